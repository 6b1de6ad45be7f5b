namespace Vale.Engine;

/// <summary>The size and density of the screen the UI draws on.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
    public static float Dpi { get; internal set; } = 96;

    /// <summary>
    /// Borderless over the whole monitor. Setting it asks the platform to switch before the next frame (Alt+Enter
    /// does the same in a window); without a window only the value changes.
    /// </summary>
    public static bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value == _fullScreen && RequestedFullScreen is null) return;
            RequestedFullScreen = value;
            _fullScreen = value;
        }
    }
    static bool _fullScreen;

    /// <summary>A switch the host has not yet handed to the platform.</summary>
    internal static bool? RequestedFullScreen { get; set; }

    /// <summary>The platform's current mode, as the host reads it after a switch.</summary>
    internal static void SetFullScreenState(bool on) { _fullScreen = on; RequestedFullScreen = null; }

    /// <summary>The monitor's content scale applied to the window (1 when none is reported or scaling is off).</summary>
    public static float ContentScale { get; internal set; } = 1;

    /// <summary>Set by the host from its platform when the window (or the headless screen) changes size.</summary>
    internal static void SetSize(int width, int height) { Width = width; Height = height; }

    internal static void Reset()
    {
        Width = 1280; Height = 720; SleepTimeout = Engine.SleepTimeout.SystemSetting;
        _fullScreen = false; RequestedFullScreen = null; ContentScale = 1;
    }
}
