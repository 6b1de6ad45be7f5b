using System.Globalization;

namespace Vale.Engine.Desktop;

/// <summary>How the desktop host opens its window and when it stops by itself.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Vale";
    public bool Resizable { get; set; } = true;
    /// <summary>Stop after this many frames (automation); 0 runs until the window closes.</summary>
    public int Frames { get; set; }
    /// <summary>Stop after this many seconds of wall time (automation); 0 runs until the window closes.</summary>
    public double Seconds { get; set; }
    /// <summary>Save the last frame drawn as PNG here before the window closes.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Draw frame rate, frame time and batch count over everything.</summary>
    public bool DebugOverlay { get; set; }
    /// <summary>Colour the screen is cleared to before the UI draws (RGBA).</summary>
    public (byte R, byte G, byte B, byte A) ClearColor { get; set; } = (0, 0, 0, 255);
    /// <summary>Frame rate used when the application asks for none (<c>Application.TargetFrameRate</c> &lt;= 0).</summary>
    public int DefaultFrameRate { get; set; } = 60;

    public bool StopsByItself => Frames > 0 || Seconds > 0;

    /// <summary>
    /// Reads the window options from a command line ("--size WxH", "--frames N", "--seconds S",
    /// "--screenshot PATH", "--debug-overlay"); other arguments are left for the caller.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--size":
                    var (w, h) = ParseSize(Next());
                    o.Width = w; o.Height = h;
                    break;
                case "--frames":
                    o.Frames = ParsePositiveInt(a, Next());
                    break;
                case "--seconds":
                    var v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                        throw new ArgumentException($"--seconds wants a positive number, got \"{v}\"");
                    o.Seconds = s;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    break;
                case "--debug-overlay":
                    o.DebugOverlay = true;
                    break;
            }
        }
        return o;
    }

    /// <summary>Parses "WxH" (also "W×H" and "W,H"), each side 1 to 16384 pixels.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Trim().Split(['x', 'X', '×', ','], 2);
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new ArgumentException($"--size wants WIDTHxHEIGHT in pixels, got \"{text}\"");
    }

    static int ParsePositiveInt(string option, string v)
    {
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        throw new ArgumentException($"{option} wants a positive whole number, got \"{v}\"");
    }
}
