using Vale.Engine.Hosting;

namespace Vale.Engine.Desktop;

/// <summary>The engine's host (<see cref="GameHost"/>) on the window platform (<see cref="DesktopPlatform"/>).</summary>
public static class DesktopHost
{
    /// <summary>
    /// When raylib cannot create the window it would crash; the process ends first, with exit code 2 when this
    /// is set (a user's client), else as a crash the caller cannot mistake for success (a test runner).
    /// </summary>
    public static bool ExitQuietlyOnGraphicsFailure { get; set; } = true;

    /// <summary>The window platform whose window is open, if any.</summary>
    public static DesktopPlatform? Current => DesktopPlatform.Current;

    /// <summary>Runs <paramref name="setup"/> and the frame loop in a window; returns the exit code of <see cref="GameHost.Run"/>.</summary>
    public static int Run(HostOptions options, Action setup) => Run(options, setup, out _);

    /// <inheritdoc cref="Run(HostOptions, Action)"/>
    public static int Run(HostOptions options, Action setup, out GameHost host)
    {
        host = new GameHost(new DesktopPlatform(), options);
        return host.Run(setup);
    }

    /// <inheritdoc cref="X11Probe.HasDisplay"/>
    public static bool HasDisplay(out string reason) => X11Probe.HasDisplay(out reason);

    /// <inheritdoc cref="DesktopPlatform.QueueScreenshot"/>
    public static Task CaptureScreenshot(string path)
    {
        var platform = Current ?? throw new InvalidOperationException("no desktop window is open");
        return platform.QueueScreenshot(path);
    }
}
