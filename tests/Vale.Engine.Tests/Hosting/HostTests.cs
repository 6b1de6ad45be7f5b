/*
 * Runs a game host against a fake platform and checks the calls it makes, its exit code and stop
 * reason, then covers the headless real-time loop, option parsing and frame pacing. The GameHost
 * tests wrap a RecordingPlatform through Stepped and pass Run a setup callback, which may add a
 * Probe to the scene. The probe's static hooks let a test act inside Update or at quit, while the
 * platform's call list and the host's counters show what happened.
 */
using Vale.Engine.Hosting;

namespace Vale.Engine.Tests.Hosting;

public class HostTests
{
    /// <summary>A platform that records the host's calls and can refuse to open, ask to close, or fail.</summary>
    sealed class RecordingPlatform : IPlatform
    {
        public readonly List<string> Calls = new();
        public bool Refuse;
        /// <summary>
        /// Minus one switches the trigger off, here and in FailInFrame, since the frame count never
        /// goes below zero.
        /// </summary>
        public int CloseAfterFrames = -1;
        public int FailInFrame = -1;
        int _frames;

        public string Name => "recording";
        public int ScreenWidth { get; set; } = 640;
        public int ScreenHeight { get; set; } = 480;
        public float Dpi => 144;
        public IInputSource? Input { get; } = new SimulatedInput();
        public IClipboard Clipboard { get; } = new MemoryClipboard();
        public IFrameSystem? Renderer { get; } = new DrawCounter();
        public IAudioDevice AudioDevice => NullAudioDevice.Instance;
        public IVideoOutput VideoOutput => NullVideoOutput.Instance;
        public bool CloseRequested => CloseAfterFrames >= 0 && _frames >= CloseAfterFrames;

        public bool Open(HostOptions options, out string reason)
        {
            Calls.Add("open");
            reason = Refuse ? "no screen here" : "";
            return !Refuse;
        }
        /// <summary>
        /// The count rises before the failure is checked, so FailInFrame = 2 lets one frame
        /// complete and throws in the second before "begin" is recorded.
        /// </summary>
        public void BeginFrame()
        {
            _frames++;
            if (_frames == FailInFrame) throw new InvalidOperationException("the GPU went away");
            Calls.Add("begin");
        }
        public void EndFrame(bool last) => Calls.Add(last ? "end last" : "end");
        public void AbortFrame() => Calls.Add("abort");
        public void PollEvents() { }
        public void Stopped(StopReason reason) => Calls.Add("stopped " + reason);
        public void Close() => Calls.Add("close");
    }

    sealed class DrawCounter : IFrameSystem
    {
        public int Runs;
        public FramePhase Phase => FramePhase.Draw;
        public void Run() => Runs++;
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// Static because AddComponent creates the probe and the test holds no reference to set
        /// them on. A test that sets a hook must put it back to null, or probes in later tests
        /// would run it.
        /// </summary>
        public static Action? OnUpdate, OnQuit;
        protected internal override void Update() => OnUpdate?.Invoke();
        protected internal override void OnApplicationQuit() => OnQuit?.Invoke();
    }

    /// <summary>
    /// With a manual clock the frames take no real waiting, and a time limit becomes an exact
    /// number of frames.
    /// </summary>
    static GameHost Stepped(RecordingPlatform p, HostOptions o) => new(p, o, new ManualClock());

    [Fact]
    public void RunWiresThePlatformIntoTheRuntimeAndUnwiresItAfter()
    {
        var p = new RecordingPlatform();
        var host = Stepped(p, new HostOptions { Frames = 3 });
        (int, int, float) screen = default;
        bool sameInput = false;
        Input.SetClipboard("before");
        // The setup callback runs after the platform is wired in, so it can read the screen and
        // input the host installed and write to the platform's clipboard.
        Assert.Equal(0, host.Run(() =>
        {
            screen = (Screen.Width, Screen.Height, Screen.Dpi);
            sameInput = ReferenceEquals(Input.Source, p.Input);
            Input.SetClipboard("copied");
        }));
        Assert.Equal((640, 480, 144f), screen);
        Assert.True(sameInput);
        Assert.Equal("copied", p.Clipboard.GetText());
        Assert.Equal(3, ((DrawCounter)p.Renderer!).Runs);
        // The last frame is announced as such to EndFrame, and the platform hears the stop reason
        // before it is closed.
        Assert.Equal(["open", "begin", "end", "begin", "end", "begin", "end last", "stopped FrameLimit", "close"], p.Calls);
        Assert.Null(Input.Source);
        // Neither the text set before the run nor the text copied during it is left once the
        // platform's clipboard is detached.
        Assert.Equal("", Input.GetClipboard());
        Assert.Null(GameHost.Current);
    }

    [Fact]
    public void TheScreenFollowsThePlatformBetweenFrames()
    {
        var p = new RecordingPlatform();
        var seen = new List<int>();
        Stepped(p, new HostOptions { Frames = 3 }).Run(() =>
        {
            new SceneObject("probe").AddComponent<Probe>();
            // The first update still sees 640 and then widens the platform. The host passes the
            // new size on between frames, so the second and third updates see 800.
            Probe.OnUpdate = () => { seen.Add(Screen.Width); p.ScreenWidth = 800; };
        });
        Probe.OnUpdate = null;
        Assert.Equal([640, 800, 800], seen);
    }

    /// <summary>
    /// The exit code is 2 for a refused platform, 1 if something failed and 0 otherwise. It is
    /// independent of the stop reason: an update that throws does not end the run, so the window
    /// closes after two frames with WindowClosed and the code is still 1.
    /// </summary>
    public static TheoryData<string, int, StopReason, int> ExitCases => new()
    {
        // case, exit code, stop reason, frames run
        { "refused", 2, StopReason.None, 0 },
        { "setup throws", 1, StopReason.Error, 0 },
        { "platform fails mid-frame", 1, StopReason.Error, 1 },
        { "callback error, window closed", 1, StopReason.WindowClosed, 2 },
        { "window closed", 0, StopReason.WindowClosed, 2 },
        { "quit", 0, StopReason.Quit, 1 },
        { "shutdown fails", 1, StopReason.Quit, 1 },
        { "seconds", 0, StopReason.TimeLimit, 30 },
    };

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void OneExitCodeRule(string name, int exit, StopReason stop, int frames)
    {
        var p = new RecordingPlatform { Refuse = name == "refused" };
        var o = new HostOptions();
        bool setupRan = false;
        Action update = () => { };
        switch (name)
        {
            // The second frame throws in BeginFrame, so FramesRun stays at 1 and an abort is
            // expected.
            case "platform fails mid-frame": p.FailInFrame = 2; break;
            case "callback error, window closed": p.CloseAfterFrames = 2; update = () => throw new Exception("boom"); break;
            case "window closed": p.CloseAfterFrames = 2; break;
            // Quitting from the first update lets that frame finish, hence one frame run with code
            // 0.
            case "quit": update = Application.Quit; break;
            case "shutdown fails": update = Application.Quit; Probe.OnQuit = () => throw new IOException("disk full"); break;
            case "seconds": o.Seconds = 0.5; break;   // 30 frames of 1/60 s on the stepped clock
        }
        var host = Stepped(p, o);
        int code = host.Run(() =>
        {
            setupRan = true;
            if (name == "setup throws") throw new InvalidOperationException("bad start scene");
            new SceneObject("probe").AddComponent<Probe>();
            Probe.OnUpdate = update;
        });
        Probe.OnUpdate = null; Probe.OnQuit = null;

        Assert.Equal((exit, stop, frames), (code, host.StopReason, host.FramesRun));
        Assert.Equal(name != "refused", setupRan);
        // Abort belongs to a frame the platform failed in; an exception from a component's Update
        // must not cause one.
        Assert.Equal(name == "platform fails mid-frame", p.Calls.Contains("abort"));
        Assert.Equal(name == "refused" ? "open" : "close", p.Calls[^1]);   // a refused platform has nothing to close
    }

    [Fact]
    public void HeadlessRealtimeLoopPacesToTheTargetRateAndStopsOnItsCondition()
    {
        var host = new HeadlessHost(realtime: true);
        Application.TargetFrameRate = 50;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Without a condition the run can end only on a limit, and the result is false. Five
        // frames at 50 fps have four gaps of 20 ms, or 80 ms, so the lower bound of 0.07 s leaves
        // some slack.
        Assert.False(host.RunRealtime(null, maxSeconds: 10, maxFrames: 5));
        Assert.True(sw.Elapsed.TotalSeconds >= 0.07, $"5 frames at 50 fps took {sw.Elapsed.TotalSeconds:F3} s");
        Assert.Equal(StopReason.FrameLimit, host.Host.StopReason);
        // The frame count carries on from the first run: five frames are done, so two more meet
        // the condition and the result is true.
        Assert.True(host.RunRealtime(() => Time.FrameCount >= 7, maxSeconds: 10));
        Assert.Equal((7, StopReason.ConditionMet), (Time.FrameCount, host.Host.StopReason));
    }

    [Fact]
    public void ParsesWindowAndAutomationOptions()
    {
        // The leading option is unknown to the parser, which must pass over it and still read the
        // rest.
        var o = HostOptions.Parse(["--headless-not-mine", "--size", "800x600", "--frames", "12", "--seconds", "2.5",
            "--screenshot", "out/shot.png", "--debug-overlay"]);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(12, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.True(o.DebugOverlay);
        Assert.True(o.StopsByItself);

        var d = HostOptions.Parse([]);
        Assert.Equal((1280, 720, "Vale", true, false), (d.Width, d.Height, d.Title, d.Resizable, d.StopsByItself));
    }

    /// <summary>
    /// Covers a size with one part, three parts, a zero, a negative or too large a side, and counts
    /// or times that are not positive numbers.
    /// </summary>
    [Theory]
    [InlineData("--size", "800")]
    [InlineData("--size", "0x600")]
    [InlineData("--size", "-5x600")]
    [InlineData("--size", "800x600x2")]
    [InlineData("--size", "99999x10")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    public void RejectsBadValuesWithTheOptionNamed(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse([option, value]));
        Assert.Contains(option, e.Message);
        // An option at the end of the list has no value to take and must fail just as a bad value
        // does.
        Assert.Throws<ArgumentException>(() => HostOptions.Parse([option])); // value missing
    }

    [Fact]
    public void PacerHoldsTheRateAndDoesNotRaceToCatchUp()
    {
        double t = 0;
        // Time here is a plain number: each reading moves it on by 10 microseconds, so a loop that
        // polls for a deadline still ends, and a sleep adds exactly what was asked.
        var pacer = new FramePacer(() => t += 1e-5, s => t += s.TotalSeconds);

        // Frames that take 4 ms at 50 fps: each wait brings the frame to 20 ms.
        pacer.Wait(50);
        double start = t;
        for (int i = 0; i < 50; i++) { t += 0.004; pacer.Wait(50); }
        // Fifty periods of 20 ms make one second, so an error that built up from frame to frame
        // would leave this narrow range.
        Assert.InRange(t - start, 0.999, 1.002);

        // A frame of 25 ms, then one of 4 ms: the deadlines keep their places, so the two end two periods on
        // instead of losing a whole extra period after the late one.
        double onTime = t;
        t += 0.025;
        // The late frame ends 5 ms past its 20 ms deadline, so there is no wait. The next work
        // ends at 29 ms and waits about 11 ms to reach 40 ms.
        Assert.Equal(0, pacer.Wait(50), 3);
        t += 0.004;
        pacer.Wait(50);
        Assert.InRange(t - onTime, 0.039, 0.041);

        // A 100 ms stall: the next frame is not shortened to make up for it.
        t += 0.1;
        double before = t;
        double waited = pacer.Wait(50);
        // Several periods overdue, the pacer waits a full 20 ms from now, unlike after the 25 ms
        // frame, where the old deadlines were kept.
        Assert.InRange(waited, 0.019, 0.021);
        Assert.InRange(t - before, 0.019, 0.021);

        Assert.Equal(0, pacer.Wait(0)); // no target: no wait
    }

}
