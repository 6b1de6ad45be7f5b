/*
 * Plays sprite-frame animations on numbered tracks and shows the result in a UI image.
 * SkeletonData holds the animations by name, and AnimationState turns them into TrackEntry
 * objects, one current per track with others queued behind it. SkeletonGraphic drives this: its
 * Update advances the state by scaled frame time, then Apply asks the state for the frame to show
 * and copies it to the Skeleton and the Image. Setting SkeletonData builds the skeleton and state,
 * so StartingAnimation and StartingLoop count only if set before that or before another
 * Initialize(true).
 */
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Shell.Script.Libs;

public delegate void AnimationStateEvent(TrackEntry entry);

/// <summary>A named frame animation: sprites shown one after another at a frame rate.</summary>
public sealed class SkeletalAnimation
{
    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float FrameRate { get; }
    /// <summary>
    /// Seconds for one pass: 12 frames at 30 per second last 0.4. The constructor's check on the
    /// rate keeps the divisor above zero, and an animation without frames lasts 0.
    /// </summary>
    public float Duration => Frames.Count / FrameRate;

    public SkeletalAnimation(string name, IReadOnlyList<Sprite> frames, float frameRate = 30f)
    {
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate));
        Name = name;
        Frames = frames;
        FrameRate = frameRate;
    }

    /// <summary>The frame shown <paramref name="time"/> seconds in.</summary>
    public Sprite? FrameAt(float time, bool loop)
    {
        // Must come first: with no frames the modulo below would divide by zero and the clamp
        // range would be inverted.
        if (Frames.Count == 0) return null;
        int i = (int)(time * FrameRate);
        // Adding the count before the second modulo keeps a negative index in range: with 4
        // frames, -1 becomes 3. Without looping, time past the end holds the last frame.
        i = loop ? ((i % Frames.Count) + Frames.Count) % Frames.Count : Math.Clamp(i, 0, Frames.Count - 1);
        return Frames[i];
    }
}

/// <summary>The animations of one character, by name.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletalAnimation> _animations = new(StringComparer.Ordinal);

    public string Name { get; }
    public IEnumerable<SkeletalAnimation> Animations => _animations.Values;

    public SkeletonData(string name) => Name = name;

    public SkeletonData Add(SkeletalAnimation a)
    {
        // A second animation of the same name replaces the first.
        _animations[a.Name] = a;
        return this;
    }

    public SkeletalAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>
    /// Groups sprites named "animation_frame" (for instance "attack_0", "attack_1") into animations, frames
    /// ordered by their number.
    /// </summary>
    public static SkeletonData FromSprites(string name, IEnumerable<Sprite> sprites, float frameRate = 30f)
    {
        var data = new SkeletonData(name);
        // The part before the last underscore names the group, so "run_fast_3" belongs to
        // "run_fast". A name with no underscore, or only a leading one, is used whole.
        var groups = sprites.GroupBy(s => s.Name.LastIndexOf('_') is int p and > 0 ? s.Name[..p] : s.Name, StringComparer.Ordinal);
        foreach (var g in groups)
        {
            // Sorting by number puts "attack_10" after "attack_2", which text order would not. A
            // suffix that is no number counts as 0, and equal numbers keep their incoming order
            // because OrderBy is stable.
            var frames = g.OrderBy(s => s.Name.LastIndexOf('_') is int p and > 0 && int.TryParse(s.Name[(p + 1)..], out int n) ? n : 0).ToList();
            data.Add(new SkeletalAnimation(g.Key, frames, frameRate));
        }
        return data;
    }
}

/// <summary>The pose holder of a skeleton: here, the frame currently shown.</summary>
public sealed class Skeleton
{
    public SkeletonData Data { get; }
    public Sprite? CurrentFrame { get; internal set; }
    public bool FlipX { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    public Skeleton(SkeletonData data) => Data = data;

    /// <summary>
    /// Lasts only until the next Apply of the owning graphic, which writes the frame again.
    /// </summary>
    public void SetToSetupPose() => CurrentFrame = null;
}

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    public SkeletalAnimation Animation { get; }
    public int TrackIndex { get; }
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>
    /// Seconds left before the entry starts, counted down by AnimationState.Update only once the
    /// entry is current on its track.
    /// </summary>
    public float Delay { get; set; }
    public float TrackTime { get; set; }
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
    public AnimationStateEvent? Start { get; set; }
    public AnimationStateEvent? Complete { get; set; }
    public AnimationStateEvent? End { get; set; }
    internal bool Started;
    /// <summary>
    /// Passes already reported through Complete; without looping it goes from 0 to 1 and stays
    /// there.
    /// </summary>
    internal int CompletedLoops;

    internal TrackEntry(SkeletalAnimation animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
    }

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
}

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
        // The lookup runs before the track is cleared, so an unknown name throws and leaves the
        // track playing.
        var entry = new TrackEntry(Find(animationName), trackIndex, loop);
        ClearTrack(trackIndex);
        _current[trackIndex] = entry;
        return entry;
    }

    /// <summary>Queues <paramref name="animationName"/> after the track's current animation (after <paramref name="delay"/> seconds).</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var entry = new TrackEntry(Find(animationName), trackIndex, loop) { Delay = delay };
        // On an empty track the entry becomes current at once, yet its delay still has to run out
        // before it starts.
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
        // End is raised even if the entry was still waiting out its delay; queued entries are
        // dropped without an event.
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
        // Iterates over a copy because handlers and the queue step below change the dictionary. An
        // entry that becomes current during this call is first advanced by the next one.
        foreach (var (track, e) in _current.ToArray())
        {
            if (!e.Started)
            {
                // With a delay of 0.5 and steps of 0.2 the entry waits two calls and starts on the
                // third, which also adds its full step to TrackTime.
                if (e.Delay > 0) { e.Delay -= delta * TimeScale; if (e.Delay > 0) continue; }
                e.Started = true;
                e.RaiseStart();
                Start?.Invoke(e);
            }
            e.TrackTime += delta * TimeScale * e.TimeScale;
            float d = e.Animation.Duration;
            // Whole passes so far: 0.9 seconds into a 0.4 second animation gives 2. A zero
            // duration counts as one pass, so an empty animation completes on its first step.
            int loops = d > 0 ? (int)(e.TrackTime / d) : 1;
            // A step that crosses several loop ends raises Complete once and moves the count to
            // the latest pass.
            if (loops > e.CompletedLoops && (e.Loop || e.CompletedLoops == 0))
            {
                e.CompletedLoops = e.Loop ? loops : 1;
                e.RaiseComplete();
                Complete?.Invoke(e);
            }
            // A looping entry holds the queue back until its Loop is cleared or the track is
            // replaced. A finished entry with nothing queued stays current and keeps showing its
            // last frame.
            if (!e.Loop && e.TrackTime >= d && _queued.TryGetValue(track, out var q) && q.Count > 0)
            {
                // The successor is put in place before End is raised, so a handler calling
                // GetCurrent already sees it.
                _current[track] = q.Dequeue();
                RaiseEnd(e);
            }
        }
    }

    /// <summary>
    /// The entry's own handler runs before the state's, the same order Update uses for Start and
    /// Complete.
    /// </summary>
    private void RaiseEnd(TrackEntry e)
    {
        e.RaiseEnd();
        End?.Invoke(e);
    }

    /// <summary>The frame to show now: the highest track that has started.</summary>
    public Sprite? CurrentFrame()
    {
        // A higher track still waiting out its delay is passed over, so a lower one stays visible
        // until it starts.
        foreach (var e in _current.OrderByDescending(kv => kv.Key).Select(kv => kv.Value))
            if (e.Started) return e.Animation.FrameAt(e.TrackTime, e.Loop);
        return null;
    }
}

/// <summary>
/// A UI skeleton: plays named frame animations into the <see cref="Image"/> on the same object every frame.
/// </summary>
public sealed class SkeletonGraphic : Behaviour
{
    private SkeletonData? _data;

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }
    public string? StartingAnimation { get; set; }
    public bool StartingLoop { get; set; } = true;
    public float TimeScale { get; set; } = 1;
    public bool Freeze { get; set; }

    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Initialize(true);
        }
    }

    /// <summary>Builds the skeleton and state for the data (again when <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        // With overwrite false an existing state keeps its tracks and handlers; with true a new
        // state replaces it, and handlers set on the old one do not carry over.
        if (_data == null || (!overwrite && AnimationState != null)) return;
        Skeleton = new Skeleton(_data);
        AnimationState = new AnimationState(_data);
        // Checked first because SetAnimation throws on an unknown name; here such a name just
        // starts nothing.
        if (!string.IsNullOrEmpty(StartingAnimation) && _data.FindAnimation(StartingAnimation) != null)
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        // The starting entry is not marked started until the first Update, so no frame is found
        // yet and the image keeps its sprite.
        Apply();
    }

    protected override void Update()
    {
        if (Freeze || AnimationState == null) return;
        // Three scales multiply on the way to TrackTime: this one, the state's and the entry's.
        AnimationState.Update(Time.DeltaTime * TimeScale);
        Apply();
    }

    private void Apply()
    {
        var frame = AnimationState?.CurrentFrame();
        if (Skeleton != null) Skeleton.CurrentFrame = frame;
        // Without a frame the image keeps the last sprite it was given.
        if (frame != null && GetComponent<Image>() is { } image) image.Sprite = frame;
    }
}
