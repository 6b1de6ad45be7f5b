/*
 * Keeps one current entry per track, with a queue of followers, and drives them by elapsed time.
 * SetAnimation and AddAnimation fill the two dictionaries, Update moves the clocks, raises events
 * and promotes queued entries, and CurrentFrame picks what to show. Events go to the entry first,
 * then to the state's own delegate. A new entry shows nothing until an Update has started it.
 */
namespace Vale.Engine.Animation;

/// <summary>Plays animations on tracks: set one now, queue more after it; the highest track's frame is shown.</summary>
public sealed class AnimationState
{
    private readonly SkeletonData _data;
    private readonly Dictionary<int, TrackEntry> _current = new();
    private readonly Dictionary<int, Queue<TrackEntry>> _queued = new();

    public float TimeScale { get; set; } = 1;
    public AnimationStateEvent? Start { get; set; }
    public AnimationStateEvent? Complete { get; set; }
    public AnimationStateEvent? End { get; set; }

    public AnimationState(SkeletonData data) => _data = data;

    private SkeletalAnimation Find(string name) => _data.FindAnimation(name) ?? throw new ArgumentException($"Animation not found: {name}");

    /// <summary>Plays <paramref name="animationName"/> on the track now, replacing what was there and what was queued.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        // The name is looked up before the track is cleared, so an unknown name throws and leaves
        // the track as it was.
        var entry = new TrackEntry(Find(animationName), trackIndex, loop);
        ClearTrack(trackIndex);
        _current[trackIndex] = entry;
        return entry;
    }

    /// <summary>Queues <paramref name="animationName"/> after the track's current animation (after <paramref name="delay"/> seconds).</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var entry = new TrackEntry(Find(animationName), trackIndex, loop) { Delay = delay };
        if (!_current.ContainsKey(trackIndex)) _current[trackIndex] = entry;
        else
        {
            if (!_queued.TryGetValue(trackIndex, out var q)) _queued[trackIndex] = q = new();
            q.Enqueue(entry);
        }
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => _current.GetValueOrDefault(trackIndex);

    public void ClearTrack(int trackIndex)
    {
        // The entry is removed before End is raised, so a handler finds no current entry on the
        // track.
        if (_current.Remove(trackIndex, out var e)) RaiseEnd(e);
        _queued.Remove(trackIndex);
    }

    public void ClearTracks()
    {
        foreach (var k in _current.Keys.ToArray()) ClearTrack(k);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds.</summary>
    public void Update(float delta)
    {
        // Walks a copy, because promotion and event handlers may change the dictionary. A promoted
        // entry therefore gets its first step in the next Update.
        foreach (var (track, e) in _current.ToArray())
        {
            if (!e._started)
            {
                // The delay runs on the state's TimeScale, not the entry's. The step that uses it
                // up goes on to start the entry.
                if (e.Delay > 0) { e.Delay -= delta * TimeScale; if (e.Delay > 0) continue; }
                e._started = true;
                e.RaiseStart();
                Start?.Invoke(e);
            }
            e.TrackTime += delta * TimeScale * e.TimeScale;
            float d = e.Animation.Duration;
            // An animation without length counts as one finished loop. With duration 0.5 and track
            // time 1.2, loops is 2; a jump from 0 to 2 raises Complete once, not twice.
            int loops = d > 0 ? (int)(e.TrackTime / d) : 1;
            if (loops > e._completedLoops && (e.Loop || e._completedLoops == 0))
            {
                e._completedLoops = e.Loop ? loops : 1;
                e.RaiseComplete();
                Complete?.Invoke(e);
            }
            // A looping entry holds its track, so queued ones wait until it is replaced or
            // cleared. The successor is in place before End is raised.
            if (!e.Loop && e.TrackTime >= d && _queued.TryGetValue(track, out var q) && q.Count > 0)
            {
                _current[track] = q.Dequeue();
                RaiseEnd(e);
            }
        }
    }

    private void RaiseEnd(TrackEntry e)
    {
        e.RaiseEnd();
        End?.Invoke(e);
    }

    /// <summary>The frame to show now: the highest track that has started.</summary>
    public Sprite? CurrentFrame()
    {
        // Tracks still in their delay are skipped, letting a lower track show through. A finished
        // one-shot without a successor stays current and holds its last frame.
        foreach (var e in _current.OrderByDescending(kv => kv.Key).Select(kv => kv.Value))
            if (e._started) return e.Animation.FrameAt(e.TrackTime, e.Loop);
        return null;
    }
}
