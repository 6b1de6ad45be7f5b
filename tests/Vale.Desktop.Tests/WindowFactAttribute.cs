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

/// <summary>A window test with cases; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool needsXdotool = false)
    {
        Skip = new WindowFactAttribute(needsXdotool).Skip;
    }
}

static class Shots

{
    public static string TempPng(string name)
    {
        // One folder per test process: runs from other checkouts on the same machine write the same names.
        var dir = Path.Combine(Path.GetTempPath(), $"vale-desktop-tests-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>The bounding box of the pixels in a region that pass a test (text ink, say); null if none do.</summary>
    public static (int X0, int Y0, int X1, int Y1)? Ink(ScreenImage img, int x0, int y0, int x1, int y1, Func<Rgba, bool> isInk)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (isInk(img.GetPixel(x, y)))
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        return maxX < 0 ? null : (minX, minY, maxX, maxY);
    }

    public static bool Light(Rgba p) => p.R > 170 && p.G > 170 && p.B > 170;
    public static bool Dark(Rgba p) => p.R < 90 && p.G < 90 && p.B < 90;

    /// <summary>Asserts a pixel's colour within a per-channel tolerance (filtering and blending round).</summary>
    public static void AssertPixel(ScreenImage img, int x, int y, int r, int g, int b, int tolerance = 3)
    {
        var p = img.GetPixel(x, y);
        bool ok = Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) is {p}, expected RGB({r}, {g}, {b}) ±{tolerance}");
    }
}
