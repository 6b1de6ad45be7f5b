namespace Vale.Engine;

/// <summary>The size and density of the screen the UI draws on: a view of the current world's <see cref="ScreenState"/>.</summary>
public static class Screen
{
    static ScreenState S => Runtime.Current.Screen;

    public static int Width { get => S.Width; internal set => S.Width = value; }
    public static int Height { get => S.Height; internal set => S.Height = value; }
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static float Dpi { get => S.Dpi; internal set => S.Dpi = value; }

    /// <summary>
    /// Borderless over the whole monitor. Setting it asks the platform to switch before the next frame (Alt+Enter
    /// does the same in a window); without a window only the value changes.
    /// </summary>
    public static bool FullScreen
    {
        get => S.FullScreen;
        set
        {
            var s = S;
            if (value == s.FullScreen && s.RequestedFullScreen is null) return;
            s.RequestedFullScreen = value;
            s.FullScreen = value;
        }
    }

    /// <summary>A switch the host has not yet handed to the platform.</summary>
    internal static bool? RequestedFullScreen { get => S.RequestedFullScreen; set => S.RequestedFullScreen = value; }

    /// <summary>The platform's current mode, as the host reads it after a switch.</summary>
    internal static void SetFullScreenState(bool on) { var s = S; s.FullScreen = on; s.RequestedFullScreen = null; }

    /// <summary>The monitor's content scale applied to the window (1 when none is reported or scaling is off).</summary>
    public static float ContentScale { get => S.ContentScale; internal set => S.ContentScale = value; }

    /// <summary>Set by the host from its platform when the window (or the headless screen) changes size.</summary>
    internal static void SetSize(int width, int height) { var s = S; s.Width = width; s.Height = height; }
}

/// <summary>One world's screen: a new world starts at 1280x720, 96 dpi, windowed.</summary>
internal sealed class ScreenState
{
    public int Width = 1280, Height = 720;
    public int SleepTimeout = Engine.SleepTimeout.SystemSetting;
    public float Dpi = 96;
    public bool FullScreen;
    public bool? RequestedFullScreen;
    public float ContentScale = 1;
}
