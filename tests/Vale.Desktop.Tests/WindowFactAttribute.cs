using Vale.Engine.Desktop;

namespace Vale.Desktop.Tests;

/// <summary>A test that needs a real window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (!DesktopHost.HasDisplay(out var why)) Skip = $"needs a display: {why}";
        else if (needsXdotool && !File.Exists("/usr/bin/xdotool")) Skip = "needs xdotool to send X input events";
    }
}

static class Shots
{
    public static string TempPng(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vale-desktop-tests");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>Asserts a pixel's colour within a per-channel tolerance (filtering and blending round).</summary>
    public static void AssertPixel(ScreenImage img, int x, int y, int r, int g, int b, int tolerance = 3)
    {
        var p = img.GetPixel(x, y);
        bool ok = Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) is {p}, expected RGB({r}, {g}, {b}) ±{tolerance}");
    }
}
