using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using System.Text;

namespace Vale.Engine;

/// <summary>
/// Decodes a video in the <c>vale-video</c> process built beside the executable (the system's FFmpeg
/// libraries): both streams from one process, pictures as planar 4:2:0 in a shared-memory ring of
/// <see cref="Slots"/> that the player leases and hands back, sound as 16-bit stereo PCM down its stdout.
/// Nothing is colour-converted or copied on the CPU on the way to a GPU; for a window whose GL draws on the
/// CPU (<see cref="RgbaPictures"/>) the decoder converts to RGBA itself, on its own threads and ahead of
/// time, so the frame only uploads. A file that breaks the decoder ends that process, and the video reports
/// why, never the game.
/// </summary>
public sealed unsafe class ValeVideoDecoder : IVideoDecoder
{
    /// <summary>Pictures in the shared ring: the one shown, those queued, and room for the decoder to work ahead.</summary>
    public const int Slots = 8;
    const int MsgInfo = 1, MsgFrame = 2, MsgAudio = 3, MsgVideoEnd = 4, MsgAudioEnd = 5, MsgError = 6, MsgWarning = 7;
    const uint InSlot = 1, InAudio = 2;
    /// <summary>The longest message the decoder sends (an audio chunk is 8 KiB); anything longer is a broken stream.</summary>
    const int MaxMessage = 1 << 20;

    readonly string _input, _shmPath;
    readonly VideoFrameQueue _frames = new();
    readonly BlockingCollection<short[]> _audio = new(new ConcurrentQueue<short[]>());
    readonly object _writeGate = new();
    readonly Process _process;
    readonly Thread _reader;
    readonly StringBuilder _stderr = new();
    readonly Stream _commands;
    MemoryMappedFile? _map;
    MemoryMappedViewAccessor? _view;
    byte* _base;
    long _slotSize;
    bool _bt709, _fullRange, _rgba;
    volatile bool _videoEnded, _audioEnded, _disposed;
    volatile string? _error;
    volatile VideoInfo? _info;

    /// <summary>The decoder executable: beside ours, as the build and the publish put it.</summary>
    public static string HelperPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "vale-video.exe" : "vale-video");
    public static bool IsAvailable => File.Exists(HelperPath);
    /// <summary>A decoder was started this run: the window makes its video shader before the first picture comes.</summary>
    internal static bool AnyOpened { get; private set; }

    /// <summary>
    /// Decoders started from now on deliver RGBA pictures (rows bottom to top) instead of planar ones. The window
    /// sets it when its GL renderer is a software one, where a colour-converting shader is CPU work on the
    /// frame's critical path while the decoder's conversion runs ahead on threads of its own.
    /// </summary>
    public static bool RgbaPictures { get; set; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public VideoInfo? Info => _info;
    public string? Error => _error;
    public bool VideoEnded => _videoEnded;
    public bool AudioEnded => _audioEnded;
    public int QueuedFrames => _frames.Count;

    public ValeVideoDecoder(string input, double startSeconds, bool wantAudio)
    {
        _input = input;
        AnyOpened = true;
        string dir = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        _shmPath = Path.Combine(dir, $"vale-video-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo(HelperPath)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false, CreateNoWindow = true,
        };
        psi.ArgumentList.Add(input);
        psi.ArgumentList.Add(Math.Max(0, startSeconds).ToString("0.######", CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(_shmPath);
        psi.ArgumentList.Add(Slots.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(wantAudio ? "1" : "0");
        psi.ArgumentList.Add(RgbaPictures ? "rgba" : "yuv420p");
        try { _process = Process.Start(psi) ?? throw new VideoException("the video decoder did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new VideoException($"the video decoder did not start: {e.Message}"); }
        _commands = _process.StandardInput.BaseStream;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) if (_stderr.Length < 4096) _stderr.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
        _reader = new Thread(Read) { IsBackground = true, Name = "video decode" };
        _reader.Start();
    }

    public VideoFrame? Peek() => _frames.Peek();
    public VideoFrame? Take() => _frames.Take();
    public bool WaitForFrame(TimeSpan timeout) => _frames.WaitForFrame(timeout);

    /// <summary>Hands a leased picture's slot back to the decoder.</summary>
    public void Recycle(VideoFrame f)
    {
        if (f.Picture != null) Send(InSlot, (uint)f.Slot);
    }

    public bool TryTakeAudio(out short[]? chunk)
    {
        if (!_audio.TryTake(out chunk)) return false;
        Send(InAudio, 0);
        return true;
    }

    public bool WaitForAudio(TimeSpan timeout, out short[]? chunk)
    {
        chunk = null;
        try
        {
            if (!_audio.TryTake(out chunk, timeout)) return false;
        }
        catch (ObjectDisposedException) { return false; }
        Send(InAudio, 0);
        return true;
    }

    public bool WaitPrepared(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (_info == null && _error == null && !_videoEnded && sw.Elapsed < timeout) Thread.Sleep(1);
        return _info != null;
    }

    void Send(uint type, uint value)
    {
        Span<byte> m = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(m, type);
        BinaryPrimitives.WriteUInt32LittleEndian(m[4..], value);
        lock (_writeGate)
        {
            if (_disposed) return;
            try { _commands.Write(m); _commands.Flush(); }
            catch (IOException) { } // the decoder is gone; the reader reports why
            catch (ObjectDisposedException) { }
        }
    }

    void Read()
    {
        var stream = _process.StandardOutput.BaseStream;
        var header = new byte[16];
        byte[] payload = new byte[8192];
        try
        {
            while (true)
            {
                if (!ReadFull(stream, header, 16)) break;
                int type = (int)BinaryPrimitives.ReadUInt32LittleEndian(header);
                int len = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4)), int.MaxValue);
                double time = BinaryPrimitives.ReadDoubleLittleEndian(header.AsSpan(8));
                if (len > MaxMessage) { Fail("the video decoder sent a broken stream"); break; }
                if (payload.Length < len) payload = new byte[len];
                if (!ReadFull(stream, payload, len)) break;
                var p = payload.AsSpan(0, len);
                switch (type)
                {
                    case MsgInfo: Prepare(p); break;
                    case MsgFrame:
                        int slot = BinaryPrimitives.ReadInt32LittleEndian(p);
                        if (_base == null || (uint)slot >= Slots) { Fail("the video decoder sent a broken stream"); return; }
                        var pic = new YuvPicture(Width, Height, _base + slot * _slotSize, _bt709, _fullRange, _rgba);
                        _frames.Add(new VideoFrame(time, pic, slot));
                        break;
                    case MsgAudio:
                        var chunk = new short[len / 2];
                        p[..(chunk.Length * 2)].CopyTo(MemoryMarshal.AsBytes(chunk.AsSpan()));
                        _audio.Add(chunk);
                        break;
                    case MsgVideoEnd: _videoEnded = true; _frames.CompleteAdding(); break;
                    case MsgAudioEnd: _audioEnded = true; _audio.CompleteAdding(); break;
                    case MsgError: if (!_disposed) _error = Encoding.UTF8.GetString(p); break;
                    case MsgWarning: if (!_disposed) Log.Warning($"video {_input}: {Encoding.UTF8.GetString(p)}"); break;
                }
            }
            // the stream ended without the video's end: the decoder died
            if (!_videoEnded && !_disposed && _error == null)
            {
                _process.WaitForExit(2000);
                string cause;
                lock (_stderr) cause = Ffmpeg.Cause(_stderr.ToString(), "");
                if (cause.Length == 0) cause = _process.HasExited ? $"the video decoder stopped (exit code {_process.ExitCode})" : "the video decoder stopped";
                Fail(cause);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or UnauthorizedAccessException)
        {
            if (!_disposed) Fail(e.Message);
        }
        finally
        {
            _videoEnded = true;
            _audioEnded = true;
            _frames.CompleteAdding();
            if (!_audio.IsAddingCompleted) _audio.CompleteAdding();
        }
    }

    void Fail(string cause)
    {
        if (_error == null) _error = cause;
    }

    void Prepare(ReadOnlySpan<byte> p)
    {
        int w = BinaryPrimitives.ReadInt32LittleEndian(p), h = BinaryPrimitives.ReadInt32LittleEndian(p[4..]);
        double fps = BinaryPrimitives.ReadDoubleLittleEndian(p[8..]), length = BinaryPrimitives.ReadDoubleLittleEndian(p[16..]);
        bool hasAudio = BinaryPrimitives.ReadInt32LittleEndian(p[24..]) != 0;
        _bt709 = BinaryPrimitives.ReadInt32LittleEndian(p[28..]) != 0;
        _fullRange = BinaryPrimitives.ReadInt32LittleEndian(p[32..]) != 0;
        int slots = BinaryPrimitives.ReadInt32LittleEndian(p[36..]);
        _slotSize = BinaryPrimitives.ReadInt64LittleEndian(p[40..]);
        string codec = Encoding.ASCII.GetString(p.Slice(48, 32)).TrimEnd('\0');
        _rgba = p.Length >= 84 && BinaryPrimitives.ReadInt32LittleEndian(p[80..]) != 0;
        long need = _rgba ? 4L * w * h : (long)w * h + 2L * ((w + 1) / 2) * ((h + 1) / 2);
        if (w <= 0 || h <= 0 || slots != Slots || _slotSize < need) throw new InvalidOperationException("the video decoder sent a broken stream");
        _map = MemoryMappedFile.CreateFromFile(_shmPath, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        _view = _map.CreateViewAccessor(0, _slotSize * Slots, MemoryMappedFileAccess.Read);
        byte* b = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref b);
        _base = b + _view.PointerOffset;
        try { File.Delete(_shmPath); } catch (IOException) { } // the mapping stays; the name is not needed
        (Width, Height) = (w, h);
        _info = new VideoInfo(w, h, fps, length, hasAudio, codec);
    }

    // False when the stream ends first.
    static bool ReadFull(Stream s, byte[] buffer, int count) => s.ReadAtLeast(buffer.AsSpan(0, count), count, throwOnEndOfStream: false) == count;

    public void Dispose()
    {
        lock (_writeGate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _commands.Dispose(); } catch (IOException) { }
        }
        Ffmpeg.Kill(_process);
        _reader.Join(TimeSpan.FromSeconds(2));
        if (_view != null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _map?.Dispose();
        _base = null;
        try { File.Delete(_shmPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        _process.Dispose();
    }
}
