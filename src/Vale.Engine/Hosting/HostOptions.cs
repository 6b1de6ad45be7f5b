using System.Globalization;

namespace Vale.Engine.Hosting;

/// <summary>How the host opens its screen and when it stops by itself; read once from the command line.</summary>
public sealed class HostOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Vale";
    public bool Resizable { get; set; } = true;
    /// <summary>Stop after this many frames (automation); 0 runs until the window closes or the application quits.</summary>
    public int Frames { get; set; }
    /// <summary>Stop after this many seconds of wall time (automation); 0 runs until the window closes or the application quits.</summary>
    public double Seconds { get; set; }
    /// <summary>Save the last frame drawn as PNG here before the window closes (a window only).</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Draw frame rate, frame time and batch count over everything.</summary>
    public bool DebugOverlay { get; set; }
    /// <summary>Colour the screen is cleared to before the UI draws (RGBA).</summary>
    public (byte R, byte G, byte B, byte A) ClearColor { get; set; } = (0, 0, 0, 255);
    /// <summary>Frame rate used when the application asks for none (<c>Application.TargetFrameRate</c> &lt;= 0).</summary>
    public int DefaultFrameRate { get; set; } = 60;
    /// <summary>Open borderless over the whole of the current monitor.</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Present in step with the display; the frame cap then applies only when the application sets one.</summary>
    public bool VSync { get; set; }
    /// <summary>Grow the window and the canvas by the monitor's content scale when it reports one above 1.</summary>
    public bool HighDpi { get; set; } = true;
    /// <summary>The key that saves a screenshot into the data folder; <see cref="KeyCode.None"/> for none.</summary>
    public KeyCode ScreenshotKey { get; set; } = KeyCode.F12;
    /// <summary>Options given on the command line (their names without dashes), which settings files do not replace.</summary>
    public HashSet<string> Given { get; } = new();

    public bool StopsByItself => Frames > 0 || Seconds > 0;

    /// <summary>
    /// Reads the host options from a command line ("--headless", "--size WxH", "--frames N", "--seconds S",
    /// "--screenshot PATH", "--debug-overlay", "--fullscreen"/"--windowed", "--vsync"/"--no-vsync", "--no-hidpi",
    /// "--fps N"); other arguments are left for the caller.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            o.TryParse(a, () => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value"));
        }
        return o;
    }

    /// <summary>
    /// Takes one option of the host, reading its value through <paramref name="next"/>; false when the option
    /// is not the host's. Throws <see cref="ArgumentException"/> naming the option for a bad value.
    /// </summary>
    public bool TryParse(string option, Func<string> next)
    {
        switch (option)
        {
            case "--headless":
                Headless = true;
                return true;
            case "--size":
                (Width, Height) = ParseSize(next());
                return true;
            case "--frames":
                Frames = ParsePositiveInt(option, next());
                return true;
            case "--seconds":
                var v = next();
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                    throw new ArgumentException($"--seconds wants a positive number, got \"{v}\"");
                Seconds = s;
                return true;
            case "--screenshot":
                ScreenshotPath = next();
                return true;
            case "--debug-overlay":
                DebugOverlay = true;
                return true;
            case "--fullscreen" or "--windowed":
                Fullscreen = option == "--fullscreen";
                Given.Add("fullscreen");
                return true;
            case "--vsync" or "--no-vsync":
                VSync = option == "--vsync";
                Given.Add("vsync");
                return true;
            case "--no-hidpi":
                HighDpi = false;
                Given.Add("hidpi");
                return true;
            case "--fps":
                DefaultFrameRate = ParsePositiveInt(option, next());
                Given.Add("fps");
                return true;
            default:
                return false;
        }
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
