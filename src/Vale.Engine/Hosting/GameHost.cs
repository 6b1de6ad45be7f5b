namespace Vale.Engine.Hosting;

/// <summary>
/// The one host of the engine, on any platform: creates the runtime, wires the platform's screen, input,
/// clipboard and renderer into it, runs and paces the frame loop, stops it (window closed,
/// <c>Application.Quit()</c>, a frame or time limit) and turns the run into an exit code.
/// </summary>
/// <remarks>
/// Exit code of <see cref="Run"/>: 2 when the platform cannot open its screen (setup never runs); else 1 when
/// setup threw, the loop itself failed, shutting down failed, or any callback or stepped task raised an error
/// that reached the runtime during the run; else 0. The rule is the same with and without a window, whatever
/// stopped the loop.
/// </remarks>
public sealed class GameHost
{
    readonly FramePacer _pacer;
    Action? _pollEvents; // made once: a method group is a new delegate each frame
    readonly ManualClock? _steppedClock;
    Runtime? _runtime;

    /// <param name="steppedClock">
    /// A deterministic clock: every frame of the loop lasts exactly one period of the frame rate and the loop
    /// never sleeps. Without one, frames are timed and paced by the wall clock.
    /// </param>
    public GameHost(IPlatform platform, HostOptions? options = null, ManualClock? steppedClock = null, FramePacer? pacer = null)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Options = options ?? new HostOptions();
        _steppedClock = steppedClock;
        _pacer = pacer ?? new FramePacer();
    }

    /// <summary>The host started last.</summary>
    public static GameHost? Current { get; private set; }

    public IPlatform Platform { get; }
    public HostOptions Options { get; }
    public Runtime Runtime => _runtime ?? throw new InvalidOperationException("the host has not started");
    /// <summary>Frames run since <see cref="Start"/>.</summary>
    public int FramesRun { get; private set; }
    public StopReason StopReason { get; private set; }

    /// <summary>
    /// Opens the platform, starts a fresh runtime, calls <paramref name="setup"/> to build the start scene, runs
    /// frames until the loop stops, shuts the runtime down and closes the platform. Returns the exit code (see
    /// the remarks on this class).
    /// </summary>
    public int Run(Action setup)
    {
        if (!Platform.Open(Options, out var why))
        {
            Console.Error.WriteLine($"Vale: cannot open a window: {why}");
            return 2;
        }
        int exit = 0;
        try
        {
            Start();
            try { setup(); }
            catch (Exception e)
            {
                Log.Exception(e);
                StopReason = StopReason.Error;
                exit = 1;
            }
            if (exit == 0)
            {
                try { RunLoop(); }
                catch (Exception e)
                {
                    // The runtime guards callbacks; this is the host or the platform failing. Close down in order.
                    Log.Exception(e);
                    StopReason = StopReason.Error;
                    exit = 1;
                    Platform.AbortFrame();
                }
            }
            Platform.Stopped(StopReason);
            try { Shutdown(); }
            catch (Exception e)
            {
                // Saving settings can fail (disk full, folder gone); the platform still closes in order.
                Log.Exception(e);
                exit = 1;
            }
            if (Runtime.UnhandledErrors > 0) exit = 1;
        }
        finally
        {
            Detach();
            Platform.Close();
        }
        return exit;
    }

    /// <summary>Creates a fresh runtime and wires the platform into it.</summary>
    public void Start()
    {
        _runtime = Runtime.Create(_steppedClock is null ? new WallClock() : _steppedClock);
        Current = this;
        FramesRun = 0;
        StopReason = StopReason.None;
        Screen.SetFullScreenState(Options.Fullscreen);
        FollowScreen();
        Input.SetSource(Platform.Input);
        Input.UseClipboard(Platform.Clipboard);
        if (Platform.Renderer is { } renderer) _runtime.AddSystem(renderer);
        AudioSystem.UseDevice(Platform.AudioDevice, log: false);
        if (Platform.AudioDevice.IsSilent) Log.Info($"audio: no audio device on this platform ({Platform.AudioDevice.Name}), sounds play silently");
        else Log.Info($"audio device: {Platform.AudioDevice.Name}");
        if (Platform.VideoOutput.IsNull) Log.Info("video: no video output on this platform, videos end at once");
    }

    /// <summary>One frame of <paramref name="dt"/> seconds, presented; the stepped clock advances by as much.</summary>
    public void Step(float dt)
    {
        BeginFrame(dt);
        Platform.EndFrame(last: false);
    }

    /// <summary>Runs frames until a stop limit of <see cref="Options"/> is reached, the window closes or the application quits.</summary>
    public StopReason RunLoop() => RunLoop(null, Options.Frames, Options.Seconds);

    /// <summary>
    /// Runs frames until <paramref name="until"/> holds (checked before each frame), <paramref name="maxFrames"/>
    /// frames or <paramref name="maxSeconds"/> seconds of this loop have passed (0: no limit), the window closes
    /// or the application quits.
    /// </summary>
    public StopReason RunLoop(Func<bool>? until, int maxFrames, double maxSeconds)
    {
        var runtime = Runtime;
        double start = runtime.Clock.Seconds, last = start;
        int frames = 0;
        while (true)
        {
            var before = runtime.QuitRequested ? StopReason.Quit
                : Platform.CloseRequested ? StopReason.WindowClosed
                : until?.Invoke() == true ? StopReason.ConditionMet
                : StopReason.None;
            if (before != StopReason.None) return StopReason = before;

            float period = 1f / FrameRate();
            double now = runtime.Clock.Seconds;
            float dt = _steppedClock is not null || frames == 0 ? period : (float)Math.Max(now - last, 1e-5);
            last = now;
            BeginFrame(dt);
            frames++;

            var stop = runtime.QuitRequested ? StopReason.Quit
                : maxFrames > 0 && frames >= maxFrames ? StopReason.FrameLimit
                : maxSeconds > 0 && runtime.Clock.Seconds - start >= maxSeconds ? StopReason.TimeLimit
                : StopReason.None;
            Platform.EndFrame(last: stop != StopReason.None);
            if (stop != StopReason.None) return StopReason = stop;

            if (_steppedClock is null) _pacer.Wait(PacedFrameRate(), _pollEvents ??= Platform.PollEvents);
        }
    }

    /// <summary>Calls quit callbacks, saves settings and destroys every object.</summary>
    public void Shutdown() => Runtime.Shutdown();

    int FrameRate() => Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Math.Max(1, Options.DefaultFrameRate);

    // With vsync the display paces the loop unless the application asks for a rate of its own.
    int PacedFrameRate() => Options.VSync && Application.TargetFrameRate <= 0 ? 0 : FrameRate();

    void BeginFrame(float dt)
    {
        FollowScreen();
        _steppedClock?.Advance(dt);
        Platform.BeginFrame();
        Runtime.Frame(dt);
        FramesRun++;
        if (Options.ScreenshotKey != KeyCode.None && Input.GetKeyDown(Options.ScreenshotKey)) ScreenCapture.CaptureScreenshot();
    }

    void FollowScreen()
    {
        if (Platform is IWindowModes modes)
        {
            if (Screen.RequestedFullScreen is { } want && want != modes.Fullscreen) modes.SetFullscreen(want);
            Screen.SetFullScreenState(modes.Fullscreen);
            Screen.ContentScale = modes.ContentScale;
        }
        else if (Screen.RequestedFullScreen is { } want) Screen.SetFullScreenState(want);
        int w = Platform.ScreenWidth, h = Platform.ScreenHeight;
        if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height)) Screen.SetSize(w, h);
        if (Platform.Dpi > 0) Screen.Dpi = Platform.Dpi;
    }

    void Detach()
    {
        if (ReferenceEquals(Input.Source, Platform.Input)) Input.SetSource(null);
        Input.UseClipboard(null);
        if (Current == this) Current = null;
    }
}
