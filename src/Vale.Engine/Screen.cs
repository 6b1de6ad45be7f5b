namespace Vale.Engine;

/// <summary>The size and density of the screen the UI draws on.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
    public static float Dpi { get; internal set; } = 96;

    /// <summary>Set by the host from its platform when the window (or the headless screen) changes size.</summary>
    internal static void SetSize(int width, int height) { Width = width; Height = height; }

    internal static void Reset() { Width = 1280; Height = 720; SleepTimeout = Engine.SleepTimeout.SystemSetting; }
}
