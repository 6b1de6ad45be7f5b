namespace Vale.Engine.Hosting;

/// <summary>A platform whose screen is a window that can go fullscreen and may sit on a scaled monitor.</summary>
public interface IWindowModes
{
    /// <summary>True while the window is borderless over its whole monitor.</summary>
    bool Fullscreen { get; }
    /// <summary>Switches between the window and borderless fullscreen on the monitor the window is on.</summary>
    void SetFullscreen(bool on);
    /// <summary>The monitor's content scale applied to the window; 1 when none applies.</summary>
    float ContentScale { get; }
}
