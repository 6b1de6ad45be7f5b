/*
 * Tests VideoManager inside a booted application, from the start of a video through its end to the
 * Lua function waiting for that end. The constructor makes a real video, writes the texture
 * bundle, boots, and creates a Lua table named ended, into which the functions built by Fn record
 * their calls. The common path is Init, then PlayVideo with a function or Play for the logo, then
 * PlayToEnd, then a look at ended, Inits and the function's liveness. Static player settings are
 * changed on the way and Dispose resets them. The machine must have ffmpeg with libx264.
 */
using System.Diagnostics;
using Halvix;
using Vale.Engine;
using Vale.Scripting;
using Vale.Shell.Boot;
using Vale.Shell.Script;
using Vale.Shell.Tests.Assets;
using Vale.Shell.Tests.Boot;

namespace Vale.Shell.Tests.Media;

/// <summary>The video manager on the booted host object, with a short video made by ffmpeg and real script functions.</summary>
public sealed class VideoManagerTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaState _lua = new();
    readonly string _video;
    readonly List<string> _errors = new();
    readonly LogHandler _log;

    public VideoManagerTests()
    {
        _video = _f.Root + "/short.mp4";
        Directory.CreateDirectory(_f.Root);
        // Ten frames a second for half a second give five red frames of 32 by 24, which are quick
        // to make and to play through.
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=red:s=32x24:r=10:d=0.5", "-c:v", "libx264", "-pix_fmt", "yuv420p", _video);
        Directory.CreateDirectory(_f.DataPath);
        File.WriteAllBytes(_f.DataPath + "videotexture.unity3d", ContentFixture.Bundle("videotexture.unity3d", ("VideoTexture", "VideoTexture.renderTexture", AssetKind.RenderTexture, null)));
        // Keeps error lines that mention video, so that unrelated errors do not disturb the count.
        // The lock allows for messages logged from another thread.
        _log = (m, _, l) => { if (l >= LogLevel.Error && m.Contains("video")) lock (_errors) _errors.Add(m); };
        Log.MessageReceived += _log;
        VideoPlayer.WaitForDecoder = true;
        _f.Boot();
        _lua.DoString("ended = {}");
    }

    public void Dispose()
    {
        Log.MessageReceived -= _log;
        VideoPlayer.WaitForDecoder = false;
        // Set by the case without ffmpeg; being static, it would otherwise carry over into the
        // next test.
        Ffmpeg.Folder = "";
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Reads the error stream to its end before waiting, because a tool that fills the pipe would
    /// block and never exit. A non-zero exit code throws with the tool's own error text.
    /// </summary>
    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(err);
    }

    VideoManager Vm => Util.videoManager!;
    /// <summary>
    /// Counts boot initialisations from outside, by how often the music bundle was opened. Tests
    /// compare it with a count taken earlier, not with a fixed number.
    /// </summary>
    int Inits => _f.Bundles.Opened.Count(p => p.EndsWith(UpdatePanelLoader.MusicBundle));

    /// <summary>
    /// Builds a live Lua function that adds its tag and the name it receives to ended, as in
    /// "f:intro". The body runs first, so an error there leaves no record.
    /// </summary>
    LuaFunction Fn(string tag, string body = "") =>
        (LuaFunction)_lua.DoString($"return function(n) {body} ended[#ended + 1] = '{tag}:' .. tostring(n) end")[0]!;

    /// <summary>
    /// Joins the table inside Lua, which keeps the order of the calls. An empty table gives an
    /// empty array, because empty parts are dropped.
    /// </summary>
    string[] Ended() => ((string)_lua.DoString("return table.concat(ended, ',')")[0]!).Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Takes the count first and waits for it to grow, so ends from earlier in the test do not
    /// satisfy the wait; 300 bounds it.
    /// </summary>
    void PlayToEnd()
    {
        int before = Vm.Ends;
        _f.StepUntil(() => Vm.Ends > before, 300);
    }

    [Fact]
    public void InitTwiceChangesNothingTheSecondTime()
    {
        Vm.Init("Build/VideoTexture");
        var vp = Vm.vp!;
        var target = vp.targetTexture!;
        // A marker pixel: if the second Init cleared or replaced the texture, the 99 would be
        // gone.
        target.Pixels[0] = 99;
        Vm.Init("Build/Other");
        Assert.Same(vp, Vm.vp);
        Assert.Same(target, vp.targetTexture);
        Assert.Equal(99, target.Pixels[0]);   // not released again
        Assert.Single(Vm.SceneObject.GetComponents<VideoPlayer>());
        Assert.Equal(VideoAspectRatio.FitVertically, vp.aspectRatio);
        Assert.False(vp.isPlaying);
    }

    [Fact]
    public void TheEndFunctionGetsItsNameOnce()
    {
        Vm.Init("Build/VideoTexture");
        var f = Fn("f");
        Vm.PlayVideo("intro", _video, f);
        Assert.True(Vm.vp!.isPlaying);
        PlayToEnd();
        Assert.Equal(["f:intro"], Ended());
        // The reference is released after the call, so a later end has nothing left to call.
        Assert.False(f.IsAlive);

        int inits = Inits;
        // With no function pending, a logo end still runs the boot initialisation: Inits grows by
        // one while ended stays as it was.
        Vm.Play(_video);                        // a logo end later does not call it again
        PlayToEnd();
        Assert.Equal(["f:intro"], Ended());
        Assert.Equal(inits + 1, Inits);
    }

    [Fact]
    public void ALogoEndRunsTheBootInitialisationOnceThenThePendingFunction()
    {
        Vm.Init("Build/VideoTexture");
        Vm.PlayVideo("first", _video, Fn("f"));
        // Play takes over from the running video without ending it for the script. The function
        // given to PlayVideo stays pending and is called at the logo's end, with its own name,
        // first.
        Vm.Play(_video);
        Assert.True(Vm.isLogo);
        int inits = Inits;
        PlayToEnd();
        Assert.Equal(inits + 1, Inits);
        Assert.Equal(GameManager.AppState.Loading, _f.Gm.nowState);
        Assert.False(Vm.isLogo);
        Assert.Equal(["f:first"], Ended());
        // Thirty more steps show that a finished logo does not run the initialisation again.
        for (int i = 0; i < 30; i++) _f.Step();
        Assert.Equal(inits + 1, Inits);
    }

    [Fact]
    public void OfTwoPendingFunctionsOnlyTheSecondIsEverCalled()
    {
        Vm.Init("Build/VideoTexture");
        var first = Fn("a");
        Vm.PlayVideo("one", _video, first);
        Vm.PlayVideo("two", _video, Fn("b"));
        // The second PlayVideo releases the first function at once, before either video has ended.
        Assert.False(first.IsAlive);
        PlayToEnd();
        Vm.Play(_video);
        PlayToEnd();
        Assert.Equal(["b:two"], Ended());
    }

    [Fact]
    public void AScriptErrorAtTheEndLeavesTheFunctionPending()
    {
        Vm.Init("Build/VideoTexture");
        // The flag makes the function fail on its first call and succeed on the next, since the
        // body clears it before raising the error.
        _lua.DoString("fails = true");
        var f = Fn("f", "if fails then fails = false error('boom') end");
        Vm.PlayVideo("x", _video, f);
        int errors = _f.Host.Runtime.UnhandledErrors;
        PlayToEnd();
        // The error shows up in the runtime's counter instead of reaching the test. The function
        // is released only once its call succeeds, so the same one waits for the next end.
        Assert.Equal(errors + 1, _f.Host.Runtime.UnhandledErrors);
        Assert.True(f.IsAlive);
        Assert.Same(f, Vm.endluafunc);
        Vm.Play(_video);
        PlayToEnd();
        Assert.Equal(["f:x"], Ended());
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("no ffmpeg")]
    [InlineData("unreachable")]
    public void AVideoThatCannotPlayEndsAtOnceWithOneLogLine(string kind)
    {
        string url = kind switch
        {
            "missing file" => _f.Root + "/none.mp4",
            "unreachable" => "http://127.0.0.1:9/logo.mp4",
            _ => _video,
        };
        // The folder does not exist, so ffmpeg cannot be started from it, although the video
        // itself is fine.
        if (kind == "no ffmpeg") Ffmpeg.Folder = _f.Root + "/no-ffmpeg";
        Vm.Init("Build/VideoTexture");
        Vm.PlayVideo("clip", url, Fn("f"));
        // Asked for before a step runs, so the logo inherits the pending function. Two videos were
        // requested, yet a single error line is expected below.
        Vm.Play(url);
        int inits = Inits;
        PlayToEnd();
        Assert.Equal(inits + 1, Inits);          // the logo still leads into the boot
        Assert.Equal(["f:clip"], Ended());       // and the script still hears of the end
        Assert.Single(_errors);
        for (int i = 0; i < 20; i++) _f.Step();
        Assert.Single(_errors);
    }

    [Fact]
    public void AVideoThatDripsEndsAfterTheStallTimeAndTheLogoLeadsIntoTheBoot()
    {
        // 16 KB of a real video, then a byte a second: ffmpeg never gets a whole frame
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // two requests below.
        server.Start();
        using var stop = new CancellationTokenSource();
        var bytes = File.ReadAllBytes(_video);
        _ = Task.Run(async () =>
        {
            try
            {
                // Accepts in a loop and serves each connection in a task of its own, because
                // PlayVideo and Play both ask for the address.
                while (!stop.IsCancellationRequested)
                {
                    var c = await server.AcceptTcpClientAsync(stop.Token);
                    _ = Task.Run(async () =>
                    {
                        using (c)
                        {
                            var s = c.GetStream();
                            _ = await s.ReadAsync(new byte[8192], stop.Token);
                            // Announces 100,000 bytes more than the file has, so the client keeps
                            // waiting and does not take the stream for complete.
                            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {bytes.Length + 100_000}\r\n\r\n"), stop.Token);
                            // Sends at most half of the file and no more than 16,384 bytes, so the
                            // video cannot be finished from what arrives.
                            await s.WriteAsync(bytes.AsMemory(0, Math.Min(16_384, bytes.Length / 2)), stop.Token);
                            // A byte a second keeps the connection active, so watching for a
                            // silent network would not be enough to notice this stall.
                            while (!stop.IsCancellationRequested) { await s.WriteAsync(new byte[1], stop.Token); await Task.Delay(1000, stop.Token); }
                        }
                    });
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or System.Net.Sockets.SocketException) { }
        });
        // The constructor turned waiting for the decoder on. Here no whole frame arrives, so it is
        // turned off before playback starts.
        VideoPlayer.WaitForDecoder = false;
        Vm.Init("Build/VideoTexture");
        Vm.StallSeconds = 1;
        var warnings = new List<string>();
        LogHandler h = (m, _, l) => { if (l == LogLevel.Warning && m.Contains("stalled")) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += h;
        try
        {
            int inits = Inits;
            Vm.PlayVideo("drip", $"http://127.0.0.1:{((System.Net.IPEndPoint)server.LocalEndpoint).Port}/logo.mp4", Fn("f"));
            Vm.Play($"http://127.0.0.1:{((System.Net.IPEndPoint)server.LocalEndpoint).Port}/logo.mp4");
            var clock = Stopwatch.StartNew();
            // The stall runs in real time, so this loop goes by the clock, with a 5 ms sleep
            // between steps, and gives up after 15 s instead of after a number of frames.
            while (Vm.Ends == 0 && clock.Elapsed < TimeSpan.FromSeconds(15)) { _f.Step(); Thread.Sleep(5); }
            Assert.True(Vm.Ends == 1, "the dripping video never ended");
            // The stall time is 1 s. The lower bound is a little less because the clock starts
            // after playback was requested; the upper one leaves room for a slow machine.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 8);
            Assert.Equal(inits + 1, Inits);          // the boot goes on
            Assert.Equal(["f:drip"], Ended());
            lock (warnings) Assert.Single(warnings);
            Assert.False(Vm.vp!.isPlaying);
        }
        finally
        {
            Log.MessageReceived -= h;
            // Stops the accept loop and the dripping connections, which would otherwise run on
            // after the test.
            stop.Cancel();
        }
    }

    [Fact]
    public void EveryOperationBeforeInitFailsToTheCallingScript()
    {
        LuaBinder.Bind(_lua);
        _lua.SetGlobal("vm", Vm);
        foreach (var call in new[] { "vm:Play('a.mp4')", "vm:PlayVideo('n', 'a.mp4', function() end)", "vm:OnPause()", "vm:OnStop()", "vm:SetTime(1.5)" })
        {
            // The pcall sits inside the script, so this checks that Lua itself can catch the error
            // and read its message, not merely that C# sees an exception.
            var r = _lua.DoString($"local ok, e = pcall(function() {call} end) return ok, tostring(e)");
            Assert.False((bool)r[0]!, call);
            Assert.Contains("call VideoManager.Init first", (string)r[1]!);
        }
        // None of the refused calls may create a player as a side effect.
        Assert.Null(Vm.vp);
    }

    [Fact]
    public void DestroyingTheManagerReleasesThePendingFunctionAndThePlayer()
    {
        Vm.Init("Build/VideoTexture");
        var f = Fn("f");
        Vm.PlayVideo("x", _video, f);
        var vp = Vm.vp!;
        // Destroyed while the function is still pending and before the video has ended, so both
        // have to be freed here and not by the usual end.
        EngineObject.DestroyImmediate(Vm);
        Assert.False(f.IsAlive);
        Assert.True(vp.IsDestroyed);
    }
}
