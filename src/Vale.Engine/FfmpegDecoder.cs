using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Vale.Engine;

/// <summary>
/// One decoded picture, shown from <see cref="Time"/> seconds: RGBA rows top to bottom, or a planar
/// <see cref="Picture"/> leased from the decoder until it is handed back.
/// </summary>
public sealed class VideoFrame
{
    public VideoFrame(double time, byte[] pixels) { Time = time; Pixels = pixels; }
    public VideoFrame(double time, YuvPicture picture, int slot) { Time = time; Pixels = []; Picture = picture; Slot = slot; }

    public double Time { get; }
    public byte[] Pixels { get; }
    public YuvPicture? Picture { get; }
    /// <summary>The decoder's buffer slot a leased picture sits in.</summary>
    internal int Slot { get; }
}

/// <summary>What the video player needs of a decoder running on worker threads.</summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Output picture size.</summary>
    int Width { get; }
    int Height { get; }
    VideoInfo? Info { get; }
    string? Error { get; }
    bool VideoEnded { get; }
    bool AudioEnded { get; }
    int QueuedFrames { get; }
    VideoFrame? Peek();
    VideoFrame? Take();
    bool WaitForFrame(TimeSpan timeout);
    void Recycle(VideoFrame f);
    bool TryTakeAudio(out short[]? chunk);
    bool WaitForAudio(TimeSpan timeout, out short[]? chunk);
    bool WaitPrepared(TimeSpan timeout);
}

/// <summary>
/// Decodes a video from <see cref="Ffmpeg"/> processes on worker threads: one pipe of raw RGBA frames at a
/// constant frame rate, one of 16-bit stereo PCM. Frames wait in a small bounded queue (the worker blocks when
/// it is full), so memory stays at a few frames whatever the video's length. A seek is a new decoder started
/// at that time.
/// </summary>
public sealed class FfmpegDecoder : IVideoDecoder
{
    public const int AudioFrequency = 48000;
    public const int AudioChannels = 2;
    /// <summary>Frames decoded ahead of the picture shown.</summary>
    public const int QueueFrames = 4;
    const int AudioChunkFrames = 2048;

    readonly string _input;
    readonly double _start;
    readonly CancellationTokenSource _cancel = new();
    readonly VideoFrameQueue _frames = new(QueueFrames);
    readonly BlockingCollection<short[]> _audio = new(48);
    readonly ConcurrentBag<byte[]> _pool = new();
    readonly object _gate = new();
    readonly List<Process> _processes = new();
    readonly List<Thread> _threads = new();
    volatile bool _videoEnded, _audioEnded;
    volatile string? _error;
    volatile VideoInfo? _info;

    /// <summary>Output picture size (the target's when one is given, else the video's).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public VideoInfo? Info => _info;
    public bool IsPrepared => _info != null;
    public string? Error => _error;
    /// <summary>Every frame of the video has been queued (what is left is in the queue).</summary>
    public bool VideoEnded => _videoEnded;
    public bool AudioEnded => _audioEnded;
    public int QueuedFrames => _frames.Count;

    readonly int? _targetW, _targetH;
    readonly VideoAspectRatio _aspect;
    readonly bool _wantAudio;

    /// <param name="input">A local file path or an http(s) URL.</param>
    /// <param name="known">Probe result of an earlier decoder of the same input (a seek), to skip probing.</param>
    public FfmpegDecoder(string input, double startSeconds, int? targetWidth, int? targetHeight, VideoAspectRatio aspect, bool wantAudio, VideoInfo? known = null)
    {
        _input = input; _start = Math.Max(0, startSeconds);
        _targetW = targetWidth; _targetH = targetHeight; _aspect = aspect; _wantAudio = wantAudio;
        _info = null;
        var t = new Thread(() => Run(known)) { IsBackground = true, Name = "video decode" };
        _threads.Add(t);
        t.Start();
    }

    public VideoFrame? Peek() => _frames.Peek();
    public VideoFrame? Take() => _frames.Take();
    public bool WaitForFrame(TimeSpan timeout) => _frames.WaitForFrame(timeout);

    /// <summary>Hands a frame's buffer back for the next decoded frame.</summary>
    public void Recycle(VideoFrame f) { if (_pool.Count < QueueFrames + 2) _pool.Add(f.Pixels); }

    public bool TryTakeAudio(out short[]? chunk) => _audio.TryTake(out chunk);
    public bool WaitForAudio(TimeSpan timeout, out short[]? chunk) => _audio.TryTake(out chunk, timeout);

    /// <summary>Waits up to <paramref name="timeout"/> for the probe to finish; true when prepared.</summary>
    public bool WaitPrepared(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (_info == null && _error == null && sw.Elapsed < timeout) Thread.Sleep(2);
        return _info != null;
    }

    void Run(VideoInfo? known)
    {
        try
        {
            var info = known ?? VideoInfo.Probe(_input, TimeSpan.FromSeconds(30));
            (Width, Height) = (_targetW ?? info.Width, _targetH ?? info.Height);
            if (Width <= 0 || Height <= 0) throw new VideoException("the target has no size");
            _info = info;
            if (_cancel.IsCancellationRequested) return;
            if (_wantAudio && info.HasAudio)
            {
                var a = new Thread(ReadAudio) { IsBackground = true, Name = "video audio" };
                lock (_gate) _threads.Add(a);
                a.Start();
            }
            else { _audioEnded = true; _audio.CompleteAdding(); }
            ReadVideo(info);
        }
        catch (VideoException e) { _error = e.Message; _audioEnded = true; }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            if (!_cancel.IsCancellationRequested) _error = e.Message;
            _audioEnded = true;
        }
        finally
        {
            // the error (if any) is set first, so a reader that sees the end also sees why
            _videoEnded = true;
            _frames.CompleteAdding();
        }
    }

    string[] Seek() => _start > 0 ? ["-ss", _start.ToString("0.######", CultureInfo.InvariantCulture)] : [];

    void ReadVideo(VideoInfo info)
    {
        string fps = info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        var args = new List<string> { "-nostdin", "-v", "error" };
        args.AddRange(Seek());
        args.AddRange(["-i", _input, "-map", "0:v:0", "-an", "-sn", "-vf", Filter(info) + ",fps=" + fps, "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        var p = StartProcess(args);
        var stderr = p.StandardError.ReadToEndAsync();
        int size = Width * Height * 4;
        var stream = p.StandardOutput.BaseStream;
        long index = 0;
        try
        {
            while (!_cancel.IsCancellationRequested)
            {
                var buffer = _pool.TryTake(out var b) && b.Length == size ? b : new byte[size];
                int got = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (got < size) break; // the end (a cut last frame is dropped)
                var frame = new VideoFrame(_start + index++ / info.FrameRate, buffer);
                _frames.Add(frame, _cancel.Token);
            }
        }
        catch (OperationCanceledException) { return; }
        p.WaitForExit();
        if (_cancel.IsCancellationRequested) return;
        if (p.ExitCode != 0 && index == 0) _error = Ffmpeg.Cause(stderr.Result, $"ffmpeg failed with exit code {p.ExitCode}");
        else if (p.ExitCode != 0) Log.Warning($"video {_input}: decoding stopped early: {Ffmpeg.Cause(stderr.Result, "exit code " + p.ExitCode)}");
    }

    void ReadAudio()
    {
        try
        {
            var args = new List<string> { "-nostdin", "-v", "error" };
            args.AddRange(Seek());
            args.AddRange(["-i", _input, "-map", "0:a:0", "-vn", "-sn", "-f", "s16le", "-ac", AudioChannels.ToString(CultureInfo.InvariantCulture),
                "-ar", AudioFrequency.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
            var p = StartProcess(args);
            _ = p.StandardError.ReadToEndAsync();
            var stream = p.StandardOutput.BaseStream;
            var bytes = new byte[AudioChunkFrames * AudioChannels * 2];
            while (!_cancel.IsCancellationRequested)
            {
                int got = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                if (got <= 0) break;
                var chunk = new short[got / 2];
                Buffer.BlockCopy(bytes, 0, chunk, 0, chunk.Length * 2);
                _audio.Add(chunk, _cancel.Token);
                if (got < bytes.Length) break;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or VideoException or ObjectDisposedException or InvalidOperationException)
        {
            if (!_cancel.IsCancellationRequested) Log.Warning($"video {_input}: no sound: {e.Message}");
        }
        finally { _audioEnded = true; _audio.CompleteAdding(); }
    }

    Process StartProcess(List<string> args)
    {
        var p = Ffmpeg.Run(Ffmpeg.Start("ffmpeg", args));
        lock (_gate)
        {
            if (_cancel.IsCancellationRequested) { Ffmpeg.Kill(p); p.Dispose(); throw new OperationCanceledException(); }
            _processes.Add(p);
        }
        return p;
    }

    /// <summary>Scales the picture into the output size by the aspect rule; bars are black.</summary>
    string Filter(VideoInfo info)
    {
        int W = Width, H = Height;
        if (_targetW == null) return "null";
        var (x, y, iw, ih) = YuvPicture.Fit(info.Width, info.Height, W, H, _aspect);
        var inv = CultureInfo.InvariantCulture;
        string f = string.Format(inv, "scale={0}:{1}:flags=bilinear", iw, ih);
        if (iw < W || ih < H) f += string.Format(inv, ",pad={0}:{1}:{2}:{3}:black", Math.Max(iw, W), Math.Max(ih, H), Math.Max(x, 0), Math.Max(y, 0));
        if (iw > W || ih > H) f += string.Format(inv, ",crop={0}:{1}", W, H);
        return f;
    }

    public void Dispose()
    {
        _cancel.Cancel();
        Process[] ps;
        lock (_gate) ps = _processes.ToArray();
        foreach (var p in ps) Ffmpeg.Kill(p);
        Thread[] ts;
        lock (_gate) ts = _threads.ToArray();
        foreach (var t in ts) if (t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
        foreach (var p in ps) p.Dispose();
    }
}

/// <summary>How the picture fills the target texture.</summary>
public enum VideoAspectRatio { NoScaling = 0, FitVertically = 1, FitHorizontally = 2, FitInside = 3, FitOutside = 4, Stretch = 5 }
