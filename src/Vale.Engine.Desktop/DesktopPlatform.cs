using Raylib_cs;
using Vale.Engine.Hosting;

namespace Vale.Engine.Desktop;

/// <summary>
/// The platform of a real window: raylib's window and GL context, the window's size and DPI scale, its
/// input and the system clipboard, <see cref="UIRenderer"/> in the Draw phase, and screenshots of the frame
/// being drawn, the sound card (<see cref="RaylibAudioDevice"/>, or the silent device when none opens), and
/// videos decoded into render textures that the renderer draws. One window at a time.
/// </summary>
public sealed class DesktopPlatform : IPlatform, IWindowModes, IScreenCapture
{
    readonly List<(string Path, TaskCompletionSource Done)> _shots = new();
    readonly RaylibInput _input = new();
    HostOptions _options = new();
    bool _open, _drawing, _closeRequested;
    float _contentScale = 1;
    // The window manager takes a window to the monitor only once it is shown: the start's switch waits a frame.
    bool _fullscreenAtStart;
    int _frames;

    /// <summary>The platform whose window is open, if any.</summary>
    public static DesktopPlatform? Current { get; private set; }

    public string Name => "desktop";
    public UIRenderer Renderer { get; } = new();
    IFrameSystem? IPlatform.Renderer => Renderer;
    public IInputSource? Input => _input;
    public IClipboard Clipboard { get; } = new RaylibClipboard();
    public IAudioDevice AudioDevice => _audio;
    public IVideoOutput VideoOutput => TextureVideoOutput.Instance;
    IAudioDevice _audio = NullAudioDevice.Instance;
    public int ScreenWidth => _open ? Raylib.GetScreenWidth() : _options.Width;
    public int ScreenHeight => _open ? Raylib.GetScreenHeight() : _options.Height;
    public float Dpi
    {
        get
        {
            if (!_open) return 96f;
            var scale = Raylib.GetWindowScaleDPI();
            return scale.X > 0 ? 96f * scale.X : 96f;
        }
    }
    public bool CloseRequested => _closeRequested || (_open && Raylib.WindowShouldClose());

    public bool Open(HostOptions options, out string reason)
    {
        if (Current is not null) throw new InvalidOperationException("a desktop window is already running");
        _options = options;
        if (!X11Probe.HasDisplay(out reason)) return false;
        RaylibLog.Install();
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        RaylibLog.OpeningWindow = true;
        try { Raylib.InitWindow(options.Width, options.Height, options.Title); }
        finally { RaylibLog.OpeningWindow = false; }
        if (!Raylib.IsWindowReady())
        {
            reason = "the graphics driver refused (is OpenGL 3.3 available?)";
            return false;
        }
        _open = true;
        _closeRequested = false;
        Current = this;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to closing the window
        Raylib.SetWindowMinSize(160, 120);
        Renderer.ClearColor = new Rgba(options.ClearColor.R, options.ClearColor.G, options.ClearColor.B, options.ClearColor.A);
        Renderer.DebugOverlay = options.DebugOverlay;
        _audio = RaylibAudioDevice.Open();
        string gl = GlInfo.Renderer();
        ValeVideoDecoder.RgbaPictures = GlInfo.IsSoftware(gl);
        if (ValeVideoDecoder.RgbaPictures) Log.Info($"video: the GL renderer ({gl}) draws on the CPU; the decoder converts pictures to RGBA instead of the shader");
        // fitted to the work area at the size it has once scaled for the monitor, so scaling cannot undo the fit
        var (width, height) = ApplyContentScale(options);
        WorkAreaFit.Apply(width, height);
        if (options.Fullscreen) _fullscreenAtStart = true;
        if (options.VSync) Log.Info("window: vsync on; frames are paced by the display unless the game sets a frame rate");
        return true;
    }

    // A window sized in pixels is half as big on a monitor of twice the density; it grows by the monitor's scale.
    (int Width, int Height) ApplyContentScale(HostOptions options)
    {
        _contentScale = 1;
        var reported = Raylib.GetWindowScaleDPI().X;
        if (!(reported > 1.01f)) return (options.Width, options.Height);
        if (!options.HighDpi)
        {
            Log.Info($"window: monitor scale {reported:0.##} reported, window kept at 1x (high-DPI scaling is off)");
            return (options.Width, options.Height);
        }
        _contentScale = reported;
        int w = (int)MathF.Round(options.Width * reported), h = (int)MathF.Round(options.Height * reported);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0) { w = Math.Min(w, mw); h = Math.Min(h, mh); }
        Raylib.SetWindowSize(w, h);
        Log.Info($"window: monitor scale {reported:0.##}, window and canvas scaled to {w}x{h}");
        return (w, h);
    }

    public bool Fullscreen => _open && (_fullscreenAtStart || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
    public float ContentScale => _contentScale;
    (int W, int H) _windowed;

    public void SetFullscreen(bool on)
    {
        if (!on) _fullscreenAtStart = false;
        if (!_open || on == Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        if (on) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        // raylib's own memory of the windowed size can be stale; the size before the switch is put back
        if (!on && _windowed.W > 0) Raylib.SetWindowSize(_windowed.W, _windowed.H);
        Log.Info(on ? $"window: fullscreen (borderless) on monitor {Raylib.GetCurrentMonitor()}" : $"window: windowed at {_windowed.W}x{_windowed.H}");
    }

    public void BeginFrame()
    {
        if (_input.TakeFullscreenToggle()) SetFullscreen(!Fullscreen);
        if (_fullscreenAtStart && ++_frames > 1)
        {
            _fullscreenAtStart = false;
            SetFullscreen(true);
        }
        Raylib.BeginDrawing();
        _drawing = true;
    }

    public void EndFrame(bool last)
    {
        if (last && _options.ScreenshotPath is { } path) QueueScreenshot(path);
        FinishFrame();
    }

    public void AbortFrame()
    {
        if (!_drawing) return;
        _drawing = false;
        Raylib.EndDrawing();
    }

    public void PollEvents()
    {
        Raylib.PollInputEvents();
        AfterEvents();
    }

    // The window closed between frames: draw the last frame's list once more so it can be saved.
    public void Stopped(StopReason reason)
    {
        if (reason != StopReason.WindowClosed || _options.ScreenshotPath is null) return;
        Raylib.BeginDrawing();
        _drawing = true;
        try { Renderer.Draw(); }
        catch (Exception e) { Log.Exception(e); }
        QueueScreenshot(_options.ScreenshotPath);
        FinishFrame();
    }

    public void Close()
    {
        foreach (var (_, done) in _shots) done.TrySetException(new InvalidOperationException("the window closed before the screenshot was taken"));
        _shots.Clear();
        Renderer.Dispose();
        // the engine's sources go back to the silent device before the sound card closes
        if (ReferenceEquals(AudioSystem.Device, _audio)) AudioSystem.UseDevice(null, log: false);
        else _audio.Dispose();
        _audio = NullAudioDevice.Instance;
        _input.Detach();
        // raylib keeps its window flags across windows: a window closed in fullscreen would make the next one think it is
        if (_open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        _fullscreenAtStart = false;
        _frames = 0;
        if (_open) Raylib.CloseWindow();
        ValeVideoDecoder.RgbaPictures = false;
        _open = false;
        if (Current == this) Current = null;
    }

    void FinishFrame()
    {
        WritePendingScreenshots();
        _drawing = false;
        Raylib.EndDrawing(); // presents, then reads window events
        Presented?.Invoke();
        AfterEvents();
    }

    /// <summary>Called right after each frame is presented (for frame-time measurements).</summary>
    internal static Action? Presented { get; set; }

    // Raylib keeps a close request only until the next read of events, so it is latched here.
    void AfterEvents()
    {
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        _input.Gather();
    }

    /// <summary>
    /// Saves the frame being drawn as PNG, just before it is shown (or the next frame's, when called between
    /// frames). The task ends when the file is written, or faults if the window closes first.
    /// </summary>
    public Task QueueScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a screenshot needs a file path", nameof(path));
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _shots.Add((path, done));
        return done.Task;
    }

    void WritePendingScreenshots()
    {
        if (_shots.Count == 0 || !_drawing) return;
        ScreenImage? frame = null;
        foreach (var (path, done) in _shots.ToArray())
        {
            try
            {
                frame ??= ReadFrame();
                frame.SavePng(path);
                Log.Info($"screenshot saved: {Path.GetFullPath(path)}");
                done.TrySetResult();
            }
            catch (Exception e)
            {
                Log.Error($"screenshot failed: {path}: {e.Message}");
                done.TrySetException(e);
            }
        }
        _shots.Clear();
    }

    /// <summary>The pixels drawn so far this frame (call between BeginDrawing and EndDrawing).</summary>
    static unsafe ScreenImage ReadFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        if (img.Data == null) throw new InvalidOperationException("cannot read the screen");
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            for (int i = 3; i < px.Length; i += 4) px[i] = 255; // the window is opaque whatever alpha was blended
            return new ScreenImage(img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
