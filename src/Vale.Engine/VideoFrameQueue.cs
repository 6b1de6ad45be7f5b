using System.Collections.Concurrent;

namespace Vale.Engine;

/// <summary>
/// Decoded frames on their way from a decoder's worker to the main thread, with room to look at the next one
/// before taking it. Bounded when the worker must wait for the player; unbounded when the decoder's own buffer
/// bounds it.
/// </summary>
internal sealed class VideoFrameQueue(int? capacity = null)
{
    readonly BlockingCollection<VideoFrame> _frames = capacity is int c ? new(c) : new(new ConcurrentQueue<VideoFrame>());
    VideoFrame? _early;

    public int Count => _frames.Count;
    public bool IsAddingCompleted => _frames.IsAddingCompleted;
    public void Add(VideoFrame f, CancellationToken cancel = default) => _frames.Add(f, cancel);
    public void CompleteAdding() { if (!_frames.IsAddingCompleted) _frames.CompleteAdding(); }

    /// <summary>The next frame without taking it, or null when none is decoded yet.</summary>
    public VideoFrame? Peek()
    {
        if (_early != null) return _early;
        if (_frames.TryTake(out var f)) _early = f;
        return _early;
    }

    /// <summary>Takes the frame <see cref="Peek"/> returned.</summary>
    public VideoFrame? Take()
    {
        var f = Peek();
        _early = null;
        return f;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a frame (or the end) to be there.</summary>
    public bool WaitForFrame(TimeSpan timeout)
    {
        if (_early != null) return true;
        try
        {
            if (_frames.TryTake(out var f, timeout)) { _early = f; return true; }
        }
        catch (ObjectDisposedException) { }
        return false;
    }
}
