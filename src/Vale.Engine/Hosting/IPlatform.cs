namespace Vale.Engine.Hosting;

/// <summary>
/// What the host needs from the machine it runs on: a screen with a size and density, input, a clipboard, a
/// renderer, an audio device and a video output, and the frame boundaries of a window. The headless platform
/// and the desktop window are the two implementations; the host and the engine never know which one they have.
/// </summary>
public interface IPlatform
{
    /// <summary>Short name for log lines ("headless", "desktop").</summary>
    string Name { get; }

    /// <summary>Screen size in pixels, valid after <see cref="Open"/>; read again before every frame.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Screen density in dots per inch (96 at a scale of 1).</summary>
    float Dpi { get; }

    /// <summary>Input for each frame; null when the platform has none.</summary>
    IInputSource? Input { get; }
    IClipboard Clipboard { get; }
    /// <summary>The draw-phase system that puts the UI on screen; null draws nothing.</summary>
    IFrameSystem? Renderer { get; }
    IAudioDevice AudioDevice { get; }
    IVideoOutput VideoOutput { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Opens the window (or the screen); false with a reason when it cannot.</summary>
    bool Open(HostOptions options, out string reason);
    /// <summary>Just before the runtime's frame: follow the window size, start drawing.</summary>
    void BeginFrame();
    /// <summary>Just after the runtime's frame: present it. <paramref name="last"/> when the host stops after it.</summary>
    void EndFrame(bool last);
    /// <summary>Ends a frame that failed half way, without presenting anything more of it.</summary>
    void AbortFrame();
    /// <summary>Called between frames while the host waits for the next one; reads window events.</summary>
    void PollEvents();
    /// <summary>The loop has ended for this reason; the runtime is not shut down yet.</summary>
    void Stopped(StopReason reason);
    /// <summary>Closes the window and releases what <see cref="Open"/> made.</summary>
    void Close();
}
