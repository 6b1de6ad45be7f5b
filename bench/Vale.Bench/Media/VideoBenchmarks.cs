using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vale.Engine;
using Vale.Engine.Hosting;

namespace Vale.Bench.Media;

/// <summary>A 1280x720 H.264/AAC test video made by ffmpeg for the video benchmarks.</summary>
static class BenchVideo
{
    public const int Width = 1280, Height = 720, Fps = 30;
    public const double Seconds = 10;

    static string? _file;

    public static string File()
    {
        if (_file != null && System.IO.File.Exists(_file)) return _file;
        var f = Path.Combine(Path.GetTempPath(), $"vale-bench-720p-{Environment.ProcessId}.mp4");
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=s={Width}x{Height}:r={Fps}:d={Seconds}",
            "-f", "lavfi", "-i", $"sine=f=440:d={Seconds}:r=48000", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", f);
        return _file = f;
    }

    public static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool}: {err}");
    }

    /// <summary>CPU seconds used by this process and its finished children so far (Linux /proc).</summary>
    public static double CpuSeconds()
    {
        var stat = System.IO.File.ReadAllText("/proc/self/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // fields 14 to 17 of stat (utime, stime, cutime, cstime), counted after the command name from field 3
        long ticks = long.Parse(f[11]) + long.Parse(f[12]) + long.Parse(f[13]) + long.Parse(f[14]);
        return ticks / 100.0;
    }
}

/// <summary>
/// Main-thread cost of showing one decoded 1280x720 frame: the frame step of a playing video player on the
/// headless host, with a frame ready in the queue (decoding runs on the player's worker threads and in
/// ffmpeg). Each iteration waits, outside the measurement, until the decoder has queued the frames it uses.
/// </summary>
[MemoryDiagnoser]
public class VideoPresentBenchmarks
{
    HeadlessHost _host = null!;
    VideoPlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        var file = BenchVideo.File();
        Log.Console = false;
        _host = new HeadlessHost();
        _player = new SceneObject("video").AddComponent<VideoPlayer>();
        _player.targetTexture = new RenderTexture(BenchVideo.Width, BenchVideo.Height);
        _player.url = file;
        _player.isLooping = true;
        VideoPlayer.WaitForDecoder = true;
        _player.Play();
        _host.Step(1f / BenchVideo.Fps);
        VideoPlayer.WaitForDecoder = false;
    }

    [IterationSetup]
    public void Fill()
    {
        // let the decoder fill its queue, so each measured step has its frame ready
        var sw = Stopwatch.StartNew();
        while (_player.QueuedFrames < FfmpegDecoder.QueueFrames && sw.ElapsedMilliseconds < 2000) Thread.Sleep(1);
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(FfmpegDecoder.QueueFrames)]
    public long PresentOneFrame()
    {
        _host.Step(1f / BenchVideo.Fps);
        return _player.frame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// frames shown {_player.frame}, dropped {_player.droppedFrames}");
        _host.Shutdown();
    }
}

/// <summary>
/// Whole-video cost: the player decoding and showing every frame of the 10 s 1280x720 video as fast as it
/// can (its sound fed to the silent device), beside ffmpeg alone decoding the same file to nothing
/// (`ffmpeg -i file -f null -`). Each run prints its CPU seconds (this process and its decoder children). The
/// player shows its pictures headless without converting them, as the window converts on the GPU.
/// </summary>
public class VideoCpuBenchmarks
{
    string _file = null!;
    readonly List<double> _playerCpu = new(), _ffmpegCpu = new(), _commandCpu = new();

    [GlobalSetup]
    public void Setup() { _file = BenchVideo.File(); Log.Console = false; }

    [Benchmark(Baseline = true)]
    public void FfmpegNull()
    {
        double cpu = BenchVideo.CpuSeconds();
        BenchVideo.Run("ffmpeg", "-v", "error", "-nostdin", "-i", _file, "-f", "null", "-");
        _ffmpegCpu.Add(BenchVideo.CpuSeconds() - cpu);
    }

    [Benchmark]
    public long PlayerWholeVideo() => WholeVideo(_playerCpu);

    /// <summary>The same through the ffmpeg command (RGBA converted and piped), the path kept for a machine without the decoder process.</summary>
    [Benchmark]
    public long PlayerThroughFfmpegCommand()
    {
        Ffmpeg.Folder = Path.GetDirectoryName(Ffmpeg.Find("ffmpeg"))!;
        try { return WholeVideo(_commandCpu); }
        finally { Ffmpeg.Folder = ""; }
    }

    long WholeVideo(List<double> cpuRuns)
    {
        double cpu = BenchVideo.CpuSeconds();
        var host = new HeadlessHost();
        var p = new SceneObject("video").AddComponent<VideoPlayer>();
        p.targetTexture = new RenderTexture(BenchVideo.Width, BenchVideo.Height);
        p.url = _file;
        bool ended = false;
        p.loopPointReached += _ => ended = true;
        VideoPlayer.WaitForDecoder = true;
        p.Play();
        for (int i = 0; i < BenchVideo.Seconds * BenchVideo.Fps * 2 && !ended; i++) host.Step(1f / BenchVideo.Fps);
        VideoPlayer.WaitForDecoder = false;
        long frame = p.frame;
        host.Shutdown();
        cpuRuns.Add(BenchVideo.CpuSeconds() - cpu);
        return frame;
    }

    [GlobalCleanup]
    public void Report()
    {
        static string Mean(List<double> l) => l.Count == 0 ? "-" : $"{l.Average():F2} s";
        Console.WriteLine($"// CPU per run: ffmpeg -f null {Mean(_ffmpegCpu)}, player {Mean(_playerCpu)}, player through the ffmpeg command {Mean(_commandCpu)} (for {BenchVideo.Seconds} s of video)");
    }
}
