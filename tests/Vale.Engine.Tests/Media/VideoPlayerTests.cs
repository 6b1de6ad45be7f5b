/*
 * Plays the fixture's videos through a VideoPlayer and checks pictures, times, events and errors.
 * A test makes a player with Player, advances a headless host step by step, and compares pixels
 * with the colour due at that second. The videos are shared by the class, while host and error
 * list are new for each test. Settings of the player, decoder and ffmpeg are static, so the
 * constructor sets what the tests rely on and Dispose puts it back.
 */
using Vale.Engine.Hosting;

namespace Vale.Engine.Tests.Media;

public sealed class VideoPlayerTests : IClassFixture<VideoFixture>, IDisposable
{
    const float Dt = 1f / 60f;
    const double OneFrame = 1.0 / VideoFixture.Fps;
    readonly VideoFixture _v;
    readonly HeadlessHost _host = new();
    readonly List<string> _errors = new();

    public VideoPlayerTests(VideoFixture v)
    {
        _v = v;
        Log.Console = false;
        Log.MessageReceived += OnLog;
        // With this on, the tests can expect a picture straight after a single step instead of
        // waiting for the decoder in real time.
        VideoPlayer.WaitForDecoder = true;
    }

    /// <summary>
    /// Gathers messages of Error level or above, so a test can demand none or exactly one.
    /// </summary>
    void OnLog(string message, string trace, LogLevel level) { if (level >= LogLevel.Error) lock (_errors) _errors.Add(message); }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _host.Shutdown();
        VideoPlayer.WaitForDecoder = false;
        ValeVideoDecoder.RgbaPictures = false;
        Ffmpeg.Folder = "";
    }

    VideoPlayer Player(string url, RenderTexture? target = null)
    {
        var p = new SceneObject("video").AddComponent<VideoPlayer>();
        p.url = url;
        p.targetTexture = target;
        return p;
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each: in a picture 64 wide, (10, 10) starts at (10
    /// * 64 + 10) * 4 = 2600. Alpha is left out.
    /// </summary>
    static (byte R, byte G, byte B) Pixel(Texture2D t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>
    /// The margin of 48 per channel absorbs compression loss. The fixture's colours differ from one
    /// another by 255 in at least one channel, so they cannot be confused.
    /// </summary>
    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) < 48 && Math.Abs(a.G - b.G) < 48 && Math.Abs(a.B - b.B) < 48;

    public static TheoryData<string> Formats => new() { "mp4", "webm", "vp8" };

    string File(string format) => format switch { "mp4" => _v.Mp4, "webm" => _v.WebM, _ => _v.WebM8 };

    [Theory]
    [MemberData(nameof(Formats))]
    public void ShowsEachColourAtItsTimeAndEndsOnce(string format)
    {
        var p = Player(File(format));
        int ends = 0;
        p.loopPointReached += _ => ends++;
        p.Play();
        double elapsed = 0;
        var wrong = new List<string>();
        // 300 steps are five seconds, a limit that stops the loop if a four-second video never
        // ends.
        for (int i = 0; i < 300; i++)
        {
            _host.Step(Dt);
            elapsed += Dt;
            if (!p.isPlaying) break;
            var shown = Pixel(p.texture!, 32, 24);
            // away from a change of colour, the picture is the colour of this second
            double intoSecond = elapsed - Math.Floor(elapsed);
            // Within a tenth of a second of a colour change the picture may rightly be the one
            // before or after, so those moments are not compared.
            if (intoSecond > OneFrame && intoSecond < 1 - OneFrame && !Near(shown, VideoFixture.ColourAt(elapsed)))
                wrong.Add($"{elapsed:F3}s: {shown}");
            Assert.InRange(p.time, elapsed - OneFrame, elapsed + OneFrame);
        }
        Assert.Empty(wrong);
        Assert.Equal(1, ends);
        Assert.False(p.isPlaying);
        Assert.InRange(elapsed, VideoFixture.Length - OneFrame, VideoFixture.Length + 2 * OneFrame);
        Assert.Equal((64, 48), (p.width, p.height));
        // Half a second more after the end must not raise the event again.
        for (int i = 0; i < 30; i++) _host.Step(Dt);
        Assert.Equal(1, ends);
        Assert.Empty(_errors);
    }

    [Fact]
    public void SeekLandsWithinAFrameWhilePlayingAndWhilePaused()
    {
        var p = Player(_v.Mp4);
        p.Play();
        for (int i = 0; i < 10; i++) _host.Step(Dt);
        // 2.5 s lies in the third second, so the picture must be blue, index 2. The later seek to
        // 1.2 s lands in green, index 1.
        p.time = 2.5;
        _host.Step(Dt);
        Assert.InRange(p.time, 2.5, 2.5 + OneFrame);
        Assert.True(Near(Pixel(p.texture!, 10, 10), VideoFixture.Colours[2]));

        p.Pause();
        p.time = 1.2;
        _host.Step(Dt);
        // While paused the step adds nothing, so the time is exactly the one sought.
        Assert.Equal(1.2, p.time, 6);
        Assert.True(Near(Pixel(p.texture!, 10, 10), VideoFixture.Colours[1])); // the paused picture follows the seek
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePictureAndTheTimeUntilPlay()
    {
        var p = Player(_v.Mp4);
        p.Play();
        // Thirty steps bring the video to about 0.5 s, still red. After the pause forty more take
        // it to about 1.17 s, which is green; had the 90 paused steps counted, it would be far
        // beyond that.
        for (int i = 0; i < 30; i++) _host.Step(Dt);
        p.Pause();
        double at = p.time;
        long shownFrame = p.frame;
        for (int i = 0; i < 90; i++) _host.Step(Dt);
        Assert.Equal(at, p.time);
        Assert.Equal(shownFrame, p.frame);
        Assert.True(Near(Pixel(p.texture!, 10, 10), VideoFixture.Colours[0]));
        Assert.True(p.isPaused);

        p.Play();
        for (int i = 0; i < 40; i++) _host.Step(Dt);
        Assert.InRange(p.time, at + 40 * Dt - OneFrame, at + 40 * Dt + OneFrame);
        Assert.True(Near(Pixel(p.texture!, 10, 10), VideoFixture.Colours[1]));
    }

    [Fact]
    public void FitsThePictureVerticallyIntoTheTargetAndPlaysWithoutSound()
    {
        // The target is twice as wide as the 64x48 picture. At full height the picture covers
        // columns 32 to 95, which leaves 32 black columns on either side; columns 4 and 123 lie in
        // those bars.
        var target = new RenderTexture(128, 48);
        var p = Player(_v.Silent, target);
        p.Play();
        _host.Step(Dt);
        Assert.Same(target, p.texture);
        Assert.True(Near(Pixel(target, 64, 24), VideoFixture.Colours[0]));
        Assert.True(Near(Pixel(target, 4, 24), (0, 0, 0)));   // bars left and right
        Assert.True(Near(Pixel(target, 123, 24), (0, 0, 0)));
        // With the first step this makes 71, about 1.18 s, so green must have replaced red in the
        // target.
        for (int i = 0; i < 70; i++) _host.Step(Dt);
        Assert.True(Near(Pixel(target, 64, 24), VideoFixture.Colours[1]));
    }

    [Fact]
    public void UnevenFramesShowEveryPictureAndAStallDropsOnlyWhatIsAFrameLate()
    {
        var p = Player(_v.Silent);
        p.Play();
        _host.Step(0.04f); // the first picture goes up
        _host.Step(0.04f); // it is on screen: the clock starts
        _host.Step(0.04f); // out of step with the pictures by 0.4 of one
        long last = p.frame;
        var skipped = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            // frames of 14.5 and 5.5 hundredths, a picture every 10: on average on time, each in turn late
            _host.Step(i % 2 == 0 ? 0.145f : 0.055f);
            // A frame number may stay or go up by one; a bigger jump means a picture was never
            // shown.
            if (p.frame > last + 1) skipped.Add($"{p.time:F3}s: #{last} then #{p.frame}");
            last = p.frame;
        }
        Assert.Empty(skipped);
        Assert.Equal(0, p.droppedFrames);

        _host.Step(0.45f); // a stall of four and a half pictures
        // The stall spans four or five pictures and one of them is shown, so three or four are
        // dropped.
        Assert.InRange(p.droppedFrames, 3, 4);
        Assert.InRange(p.time - p.frame * OneFrame, 0, OneFrame);
        for (int i = 0; i < 5; i++) _host.Step((float)OneFrame);
        // Steps of exactly one picture must drop nothing further once the stall is over.
        Assert.InRange(p.droppedFrames, 3, 4);
        Assert.Empty(_errors);
    }

    [Fact]
    public void ANewSourceStartsFromItsBeginning()
    {
        var p = Player(_v.Silent);
        p.Play();
        // 150 steps are 2.5 s, far enough from the start to show that the new source does not
        // inherit the old time.
        for (int i = 0; i < 150; i++) _host.Step(Dt);
        Assert.InRange(p.time, 2.4, 2.6);
        p.url = _v.Mp4;                          // while playing
        Assert.False(p.isPlaying);
        Assert.Equal(0, p.time);
        p.Play();
        _host.Step(Dt);
        Assert.InRange(p.time, 0, 2 * Dt);
        Assert.True(Near(Pixel(p.texture!, 10, 10), VideoFixture.Colours[0]));
    }

    [Fact]
    public void LoopingRestartsAtTheStartAndReportsEachEnd()
    {
        var p = Player(_v.Silent);
        p.isLooping = true;
        int ends = 0;
        p.loopPointReached += _ => ends++;
        p.Play();
        // 270 steps are 4.5 s: one pass of the four-second video and half a second of the next,
        // hence one end and red again.
        for (int i = 0; i < 4.5 * 60; i++) _host.Step(Dt);
        Assert.Equal(1, ends);
        Assert.True(p.isPlaying);
        Assert.InRange(p.time, 0.3, 0.7);
        Assert.True(Near(Pixel(p.texture!, 10, 10), VideoFixture.Colours[0]));
    }

    public static TheoryData<string, string> Unplayable => new()
    {
        { "missing", "no such file" },
        { "corrupt", "" },
        { "unreachable", "" },
        { "no ffmpeg", "not installed" },
        { "bad scheme", "only file, http and https" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AVideoThatCannotPlayReportsItsCauseOnce(string kind, string cause)
    {
        string url = kind switch
        {
            "missing" => Path.Combine(_v.Dir, "nothing-here.mp4"),
            "corrupt" => CorruptFile(),
            "unreachable" => "http://127.0.0.1:9/none.mp4",
            "no ffmpeg" => _v.Mp4,
            _ => "ftp://127.0.0.1/x.mp4",
        };
        // An ffmpeg folder that does not exist makes the tool impossible to find. The setting is
        // static and is cleared in Dispose.
        if (kind == "no ffmpeg") Ffmpeg.Folder = Path.Combine(_v.Dir, "no-such-folder");
        var p = Player(url);
        var reported = new List<string>();
        p.errorReceived += (_, c) => reported.Add(c);
        int ends = 0;
        p.loopPointReached += _ => ends++;
        p.Play();
        // Twenty steps give a failure the chance to be reported again, which the single entries
        // below rule out.
        for (int i = 0; i < 20; i++) _host.Step(Dt);
        Assert.Single(reported);
        Assert.Contains(cause, reported[0]);
        Assert.Single(_errors);
        // The cause reaches the event and the log alike, once each, and a failed video must not
        // count as one that reached its end.
        Assert.Contains(reported[0], _errors[0]);
        Assert.False(p.isPlaying);
        Assert.Equal(0, ends);
    }

    string CorruptFile()
    {
        var f = Path.Combine(_v.Dir, "corrupt.mp4");
        var bytes = new byte[4096];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        System.IO.File.WriteAllBytes(f, bytes);
        return f;
    }

    [Fact]
    public void PlaysFromAFileUrlAndAContentPath()
    {
        var before = VideoPlayer.LocateContent;
        try
        {
            // Resolves the relative path "silent.mp4" inside the fixture's folder. The locator is
            // static, so the finally block puts the previous one back even when an assertion
            // fails.
            VideoPlayer.LocateContent = rel => Path.Combine(_v.Dir, rel);
            foreach (var url in new[] { new Uri(_v.Silent).AbsoluteUri, "silent.mp4" })
            {
                var p = Player(url);
                p.Play();
                _host.Step(Dt);
                Assert.True(p.isPlaying, url);
                Assert.True(Near(Pixel(p.texture!, 10, 10), VideoFixture.Colours[0]), url);
            }
        }
        finally { VideoPlayer.LocateContent = before; }
    }

    [Theory]
    [InlineData(false, "bt470bg")]
    [InlineData(false, "bt709")]
    [InlineData(true, "bt470bg")] // converted by the decoder, as for a window whose GL draws on the CPU
    [InlineData(true, "bt709")]
    public void PicturesFromTheDecoderProcessMatchFfmpegsOwnConversion(bool rgba, string colours)
    {
        Assert.True(ValeVideoDecoder.IsAvailable, "the decoder process was not built beside the tests");
        string f = Path.Combine(_v.Dir, $"pattern-{colours}.mp4");
        VideoFixture.Run("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=64x48:r=10:d=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-colorspace", colours, f]);
        string raw = Path.Combine(_v.Dir, $"pattern-{colours}.rgba");
        // ffmpeg converts the first picture to raw RGBA, which serves as the reference for the
        // player's own pixels.
        VideoFixture.Run("ffmpeg", ["-v", "error", "-y", "-i", f, "-frames:v", "1", "-pix_fmt", "rgba", "-f", "rawvideo", raw]);
        var expected = System.IO.File.ReadAllBytes(raw);
        ValeVideoDecoder.RgbaPictures = rgba;
        var p = Player(f);
        p.Play();
        _host.Step(Dt);
        Assert.Equal(0, p.frame);
        var got = p.texture!.Pixels;
        Assert.Equal(expected.Length, got.Length);
        long diff = 0;
        // Sums the absolute difference over all bytes, alpha included; the check below divides by
        // the byte count, so its limit is a mean per channel.
        for (int i = 0; i < got.Length; i++) diff += Math.Abs(got[i] - expected[i]);
        // the same matrix; only chroma upsampling (nearest here, interpolated there) differs at colour edges
        // 601 against 709 differs by 3.5 on average, so this tells the matrices apart
        Assert.InRange(diff / (double)got.Length, 0, 1.5);
    }

    [Fact]
    public void ADecoderThatDiesMidVideoEndsTheVideoWithItsCauseOnceAndTheGameGoesOn()
    {
        Assert.True(ValeVideoDecoder.IsAvailable, "the decoder process was not built beside the tests");
        // The video runs against the real clock here, so that the decoder can die while the game
        // keeps stepping. Both loops sleep between steps to give it time and stop after 20
        // seconds.
        VideoPlayer.WaitForDecoder = false;
        var p = Player(_v.Mp4);
        var reported = new List<string>();
        p.errorReceived += (_, c) => reported.Add(c);
        p.Play();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (p.frame < 3 && sw.Elapsed < TimeSpan.FromSeconds(20)) { _host.Step(Dt); Thread.Sleep(5); }
        Assert.True(p.frame >= 3, "the video did not start");
        // Only children of this process are killed, so a decoder started by another test run on
        // the machine is left alone.
        foreach (var child in DecoderProcesses()) child.Kill();
        sw.Restart();
        while (reported.Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(20)) { _host.Step(Dt); Thread.Sleep(5); }
        for (int i = 0; i < 10; i++) _host.Step(Dt);
        Assert.Single(reported);
        Assert.Contains("decoder", reported[0]);
        Assert.False(p.isPlaying);
        Assert.NotNull(p.texture); // the last picture stays
        // Four bytes for each pixel show that the kept picture is a whole RGBA buffer.
        Assert.Equal(4, p.texture!.Pixels.Length / (p.texture.Width * p.texture.Height));
    }

    /// <summary>The decoder processes this test process started.</summary>
    static IEnumerable<System.Diagnostics.Process> DecoderProcesses()
    {
        foreach (var proc in System.Diagnostics.Process.GetProcessesByName("vale-video"))
        {
            string stat;
            // A process may exit between being listed and being read; the I/O error then just
            // skips it.
            try { stat = System.IO.File.ReadAllText($"/proc/{proc.Id}/stat"); }
            catch (IOException) { continue; }
            // The process name stands in parentheses and may itself contain spaces, so splitting
            // starts after the last closing one and the space behind it. From "812 (vale-video) S
            // 700 ..." the fields are "S", "700" and so on, and index 1 is the parent's id.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (int.Parse(fields[1]) == Environment.ProcessId) yield return proc;
        }
    }
}
