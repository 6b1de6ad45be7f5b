using System.Diagnostics;
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;

namespace Vale.Bench.Media;

/// <summary>
/// Real-time playback in a window: a 10 s 1920x1080 60 fps H.264/AAC video played into a full-window render
/// texture under 300 UI quads, paced at 60 frames a second, in the same run: through the decoder process as the
/// window chooses (RGBA from the decoder when the GL renderer is a software one), through the decoder process
/// with the colour-converting shader forced, and through the ffmpeg command (the earlier path). Reports pictures
/// shown and dropped, frame times and CPU seconds (this process and its decoders). Needs a display of 1920x1080:
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Vale.Bench -- videowindow [--seconds 10] [--trace PREFIX] [--screenshot PREFIX]
/// </summary>
public static class VideoWindowRun
{
    public static int Run(string[] args)
    {
        double seconds = 10;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--trace") _trace = args[i + 1];
            if (args[i] == "--screenshot") _shot = args[i + 1];
        }
        if (!DesktopHost.HasDisplay(out var why)) { Console.Error.WriteLine(why); return 2; }
        string file = Path.Combine(Path.GetTempPath(), "vale-bench-1080p60.mp4");
        if (!File.Exists(file))
            BenchVideo.Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1920x1080:r=60:d=10", "-f", "lavfi", "-i", "sine=f=440:d=10:r=48000",
                "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", file);
        Log.Console = false;
        Console.WriteLine($"{Environment.ProcessorCount} cores; {file}");
        string ffmpeg = Path.GetDirectoryName(Ffmpeg.Find("ffmpeg"))!;
        foreach (var (name, key, folder, shader) in new[] { ("decoder process", "process", "", false), ("decoder, shader", "shader", "", true), ("ffmpeg command", "command", ffmpeg, false) })
        {
            Ffmpeg.Folder = folder;
            Console.WriteLine($"{name,-16} {Once(file, seconds, shader, _trace == null ? null : $"{_trace}.{key}.csv")}");
        }
        Ffmpeg.Folder = "";
        return 0;
    }

    static string? _trace, _shot;

    /// <summary>Marks the end of the frame's draw calls (before the present), for the trace.</summary>
    sealed class DrawMark(Probe probe) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Draw;
        public void Run() => probe.DrawnAt = probe.Now;
    }

    sealed class Probe : Component
    {
        public double DrawnAt, PresentedAt;
        public double Now => _clock.Elapsed.TotalMilliseconds;
        public readonly System.Text.StringBuilder Trace = new("update_ms,dt_ms,prev_draw_end_ms,prev_present_ms,queued,dropped,frame,clock_ms\n");
        public VideoPlayer? Player;
        public readonly List<double> FrameMs = new();
        public long LastFrame = -1;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        double _last;
        protected internal override void Update()
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            if (Player is { isPlaying: true } && Player.frame >= 0) FrameMs.Add(now - _last);
            _last = now;
            if (Player != null) LastFrame = Math.Max(LastFrame, Player.frame);
            if (Player != null) Attribute(now - _prev);
            if (Player != null)
                Trace.Append(System.FormattableString.Invariant($"{now:F2},{now - _prev:F2},{DrawnAt:F2},{PresentedAt:F2},{Player.QueuedFrames},{Player.droppedFrames},{Player.frame},{Player.time * 1000:F2}\n"));
            _prev = now;
        }
        double _prev;

        /// <summary>Drops by cause: in the first frames of the video, with no picture waiting the frame before (the decoder late), after a frame over one and a half periods (the loop late), or otherwise.</summary>
        public long Startup, DecoderLate, LongFrame, Other;
        long _dropped, _shownFrames;
        int _queuedBefore = -1;

        void Attribute(double dt)
        {
            long n = Player!.droppedFrames - _dropped;
            _dropped = Player.droppedFrames;
            if (Player.frame >= 0) _shownFrames++;
            if (n > 0)
            {
                if (_shownFrames <= 10) Startup += n;
                else if (_queuedBefore == 0) DecoderLate += n;
                else if (dt > 1.5 * 1000 / 60) LongFrame += n;
                else Other += n;
            }
            _queuedBefore = Player.QueuedFrames;
        }
    }

    static string Once(string file, double seconds, bool forceShader, string? trace)
    {
        var rt = new RenderTexture(1920, 1080) { Name = "video" };
        Probe? probe = null;
        VideoPlayer? player = null;
        bool ended = false;
        string pictures = "";
        double cpu0 = BenchVideo.CpuSeconds();
        var wall = Stopwatch.StartNew();
        string? shot = _shot == null ? null : $"{_shot}.{(forceShader ? "shader" : Ffmpeg.Folder.Length > 0 ? "command" : "process")}.png";
        DesktopHost.Run(new HostOptions { Width = 1920, Height = 1080, Seconds = seconds + 2, Resizable = false, ScreenshotPath = shot }, () =>
        {
            if (forceShader) ValeVideoDecoder.RgbaPictures = false;
            pictures = ValeVideoDecoder.RgbaPictures ? "RGBA from the decoder" : "planes + shader";
            player = new SceneObject("video").AddComponent<VideoPlayer>();
            player.targetTexture = rt;
            player.url = file;
            player.loopPointReached += _ => { ended = true; Application.Quit(); };
            player.Play();
            probe = new SceneObject("probe").AddComponent<Probe>();
            probe.Player = player;
            Runtime.Current.AddSystem(new DrawMark(probe));
            var p = probe;
            DesktopPlatform.Presented = () => p.PresentedAt = p.Now;
            var list = UIDrawList.Current;
            list.Clear();
            var video = new UIDrawBatch { Texture = rt };
            Desktop.UIDrawBenchmarks.Quad(video, 0, 0, 1920, 1080, new Color32(255, 255, 255, 255));
            list.Add(video);
            var ui = new UIDrawBatch { Texture = Texture2D.White };
            for (int i = 0; i < 300; i++) Desktop.UIDrawBenchmarks.Quad(ui, i % 20 * 96 + 4, i / 20 * 40 + 200, 88, 32, new Color32(30, 40, 60, 200));
            list.Add(ui);
        }, out _);
        DesktopPlatform.Presented = null;
        double cpu = BenchVideo.CpuSeconds() - cpu0;
        if (trace != null) File.WriteAllText(trace, probe!.Trace.ToString());
        var ms = probe!.FrameMs.Skip(1).OrderBy(x => x).ToArray();
        double P(double q) => ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        long dropped = player!.droppedFrames;
        if (Ffmpeg.Folder.Length > 0) pictures = "RGBA through the pipe";
        return $"[{pictures}] ended {ended}, pictures shown up to #{probe.LastFrame} of 600, dropped {dropped} (start {probe.Startup}, decoder late {probe.DecoderLate}, after a long frame {probe.LongFrame}, other {probe.Other}), frame p50 {P(0.5):F1} ms p99 {P(0.99):F1} ms max {(ms.Length > 0 ? ms[^1] : 0):F1} ms, {wall.Elapsed.TotalSeconds:F1} s wall, {cpu:F2} s CPU";
    }
}
