using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vale.Engine.Desktop;

public enum StopReason { None, WindowClosed, Quit, FrameLimit, TimeLimit, Error }

/// <summary>
/// Runs the engine in a real window: each frame takes the input gathered since the last one, runs
/// <c>Runtime.Current.Frame</c> (whose Draw phase draws the UI), presents, then sleeps to
/// <c>Application.TargetFrameRate</c>, reading window events every few milliseconds while it sleeps. Stops when the window is
/// closed, the application quits, or an automation limit is reached; then shuts the runtime down and closes
/// the window.
/// </summary>
public sealed class DesktopHost
{
    readonly List<(string Path, TaskCompletionSource Done)> _shots = new();
    readonly FramePacer _pacer = new();
    readonly RaylibInput _input = new();
    bool _drawing;
    bool _closeRequested;

    /// <summary>
    /// When raylib cannot create the window it would crash; the process ends first, with exit code 2 when this
    /// is set (a user's client), else as a crash the caller cannot mistake for success (a test runner).
    /// </summary>
    public static bool ExitQuietlyOnGraphicsFailure { get; set; } = true;

    /// <summary>The host whose window is open, if any.</summary>
    public static DesktopHost? Current { get; private set; }

    public DesktopOptions Options { get; }
    public UIRenderer Renderer { get; } = new();
    public int FramesRun { get; private set; }
    public StopReason StopReason { get; private set; }

    DesktopHost(DesktopOptions options) { Options = options; }

    /// <summary>
    /// Opens the window, creates a fresh runtime, calls <paramref name="setup"/> to build the start scene, and
    /// runs frames until the host stops. Returns the process exit code: 0 after a clean stop; 1 if setup or the
    /// host itself threw, or an automated run (a frame or time limit) met an unhandled error; 2 when no window
    /// could be opened.
    /// </summary>
    public static int Run(DesktopOptions options, Action setup) => Run(options, setup, out _);

    /// <inheritdoc cref="Run(DesktopOptions, Action)"/>
    public static int Run(DesktopOptions options, Action setup, out DesktopHost? host)
    {
        host = null;
        if (Current is not null) throw new InvalidOperationException("a desktop window is already running");
        if (!HasDisplay(out var why))
        {
            Console.Error.WriteLine($"Vale: cannot open a window: {why}");
            return 2;
        }
        host = new DesktopHost(options);
        return host.RunLoop(setup);
    }

    /// <summary>
    /// True when a window can be opened: on Linux an X display must answer and OpenGL must be installed.
    /// Checked before raylib is asked, since raylib does not survive a display it cannot open.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no X display (DISPLAY is not set; run under xvfb-run -a for a virtual one)";
            return false;
        }
        if (!X11.CanConnect(display, out reason)) return false;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            reason = "OpenGL is not installed (libGL.so.1; on Debian: libgl1 libglx-mesa0 libgl1-mesa-dri)";
            return false;
        }
        NativeLibrary.Free(gl);
        return true;
    }

    static unsafe class X11
    {
        public static bool CanConnect(string display, out string reason)
        {
            reason = "";
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            {
                reason = "the X client library is not installed (libX11.so.6; on Debian: libx11-6)";
                return false;
            }
            try
            {
                var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
                var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
                nint name = Marshal.StringToCoTaskMemUTF8(display);
                nint d;
                try { d = open(name); }
                finally { Marshal.FreeCoTaskMem(name); }
                if (d == 0)
                {
                    reason = $"cannot connect to the X display \"{display}\"";
                    return false;
                }
                close(d);
                return true;
            }
            finally { NativeLibrary.Free(lib); }
        }
    }

    int RunLoop(Action setup)
    {
        RaylibLog.Install();
        var flags = ConfigFlags.AlwaysRunWindow;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        RaylibLog.OpeningWindow = true;
        try { Raylib.InitWindow(Options.Width, Options.Height, Options.Title); }
        finally { RaylibLog.OpeningWindow = false; }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Vale: cannot open a window: the graphics driver refused (is OpenGL 3.3 available?)");
            return 2;
        }
        Current = this;
        RaylibAudioDevice.Install();
        int exit = 0;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to closing the window
            Raylib.SetWindowMinSize(160, 120);

            var runtime = Runtime.Create(new WallClock());
            FollowWindowSize();
            Input.SetSource(_input);
            RaylibInput.UseSystemClipboard();
            Renderer.ClearColor = new Rgba(Options.ClearColor.R, Options.ClearColor.G, Options.ClearColor.B, Options.ClearColor.A);
            Renderer.DebugOverlay = Options.DebugOverlay;
            runtime.AddSystem(Renderer);

            try { setup(); }
            catch (Exception e)
            {
                Log.Exception(e);
                StopReason = StopReason.Error;
                exit = 1;
            }

            if (exit == 0)
            {
                try { Loop(runtime); }
                catch (Exception e)
                {
                    // The runtime guards callbacks; this is the host or the GPU failing. Close down in order.
                    Log.Exception(e);
                    StopReason = StopReason.Error;
                    exit = 1;
                    if (_drawing) { _drawing = false; Raylib.EndDrawing(); }
                }
            }
            if (StopReason == StopReason.WindowClosed && Options.ScreenshotPath is not null) RedrawForScreenshot();

            try { runtime.Shutdown(); }
            catch (Exception e)
            {
                // Saving settings can fail (disk full, folder gone); the window still closes in order.
                Log.Exception(e);
                exit = 1;
            }
            if (Options.StopsByItself && runtime.UnhandledErrors > 0) exit = 1;
        }
        finally
        {
            foreach (var (_, done) in _shots) done.TrySetException(new InvalidOperationException("the window closed before the screenshot was taken"));
            _shots.Clear();
            Renderer.Dispose();
            Input.SetSource(null);
            RaylibInput.UseMemoryClipboard();
            RaylibAudioDevice.Uninstall();
            Raylib.CloseWindow();
            Current = null;
        }
        return exit;
    }

    void Loop(Runtime runtime)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (true)
        {
            if (_closeRequested || Raylib.WindowShouldClose()) { StopReason = StopReason.WindowClosed; return; }
            FollowWindowSize();

            double now = clock.Elapsed.TotalSeconds;
            float dt = FramesRun == 0 ? 1f / Math.Max(1, FrameRate()) : (float)Math.Max(now - last, 1e-5);
            last = now;

            Raylib.BeginDrawing();
            _drawing = true;
            runtime.Frame(dt);
            FramesRun++;

            var stop = runtime.QuitRequested ? StopReason.Quit
                : Options.Frames > 0 && FramesRun >= Options.Frames ? StopReason.FrameLimit
                : Options.Seconds > 0 && clock.Elapsed.TotalSeconds >= Options.Seconds ? StopReason.TimeLimit
                : StopReason.None;
            if (stop != StopReason.None && Options.ScreenshotPath is { } path) QueueScreenshot(path);
            FinishFrame();
            if (stop != StopReason.None) { StopReason = stop; return; }

            _pacer.Wait(FrameRate(), ReadEvents);
        }
    }

    int FrameRate() => Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Options.DefaultFrameRate;

    void FinishFrame()
    {
        WritePendingScreenshots();
        _drawing = false;
        Raylib.EndDrawing(); // presents, then reads window events
        AfterEvents();
    }

    void ReadEvents()
    {
        Raylib.PollInputEvents();
        AfterEvents();
    }

    // Raylib keeps a close request only until the next read of events, so it is latched here.
    void AfterEvents()
    {
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        _input.Gather();
    }

    // The window closed between frames: draw the last frame's list once more so it can be saved.
    void RedrawForScreenshot()
    {
        Raylib.BeginDrawing();
        _drawing = true;
        try { Renderer.Draw(); }
        catch (Exception e) { Log.Exception(e); }
        QueueScreenshot(Options.ScreenshotPath!);
        FinishFrame();
    }

    void FollowWindowSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height)) Screen.SetSize(w, h);
        var scale = Raylib.GetWindowScaleDPI();
        if (scale.X > 0) Screen.Dpi = 96f * scale.X;
    }

    /// <summary>
    /// Saves the frame being drawn as PNG, just before it is shown (or the next frame's, when called between
    /// frames). The task ends when the file is written, or faults if the window closes first.
    /// </summary>
    public static Task CaptureScreenshot(string path)
    {
        var host = Current ?? throw new InvalidOperationException("no desktop window is open");
        return host.QueueScreenshot(path);
    }

    Task QueueScreenshot(string path)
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
