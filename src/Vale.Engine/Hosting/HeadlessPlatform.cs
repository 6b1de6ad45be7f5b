namespace Vale.Engine.Hosting;

/// <summary>
/// No window: a screen of a fixed size (changed by <see cref="Resize"/>), input from a test (or none), an
/// in-memory clipboard, nothing drawn, the silent audio device, and videos decoded into their textures.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    IInputSource? _input;

    public HeadlessPlatform(int width = 1280, int height = 720) { ScreenWidth = width; ScreenHeight = height; }

    public string Name => "headless";
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public float Dpi { get; set; } = 96;

    /// <summary>Input for the next frames; a new source takes effect at once.</summary>
    public IInputSource? Input
    {
        get => _input;
        set
        {
            if (ReferenceEquals(Engine.Input.Source, _input)) Engine.Input.SetSource(value);
            _input = value;
        }
    }

    public IClipboard Clipboard { get; } = new MemoryClipboard();
    public IFrameSystem? Renderer => null;
    public IAudioDevice AudioDevice => NullAudioDevice.Instance;
    public IVideoOutput VideoOutput => TextureVideoOutput.Instance;
    public bool CloseRequested => false;

    /// <summary>The screen's new size, seen from the next frame on.</summary>
    public void Resize(int width, int height) { ScreenWidth = width; ScreenHeight = height; }

    public bool Open(HostOptions options, out string reason)
    {
        reason = "";
        (ScreenWidth, ScreenHeight) = (options.Width, options.Height);
        return true;
    }

    public void BeginFrame() { }
    public void EndFrame(bool last) { }
    public void AbortFrame() { }
    public void PollEvents() { }
    public void Stopped(StopReason reason) { }
    public void Close() { }
}
