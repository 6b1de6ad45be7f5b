using Vale.Engine.UI;

namespace Vale.Engine;

public enum WrapMode { Default = 0, Once = 1, Clamp = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

public enum AnimationBlendMode { Blend = 0, Additive = 1 }

public enum QueueMode { CompleteOthers = 0, PlayNow = 2 }

public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>A reference to engine-side state that compares by identity and reads as nil once the state is gone.</summary>
public abstract class TrackedReference
{
    public static bool IsAlive(TrackedReference? r) => r is { Released: false };
    internal bool Released { get; set; }
}

/// <summary>
/// A frame animation: sprites shown one after another at <see cref="FrameRate"/>, the kind the skeletal stand-in
/// plays. <see cref="FromSprites"/> groups sprites named "name_0", "name_1", ... into one clip per name.
/// </summary>
public sealed class AnimationClip : Asset
{
    public IReadOnlyList<Sprite> Frames { get; }
    public float FrameRate { get; set; }
    public WrapMode WrapMode { get; set; } = WrapMode.Loop;
    public float Length => Frames.Count / FrameRate;
    public bool Legacy { get; set; } = true;

    public AnimationClip(string name, IReadOnlyList<Sprite> frames, float frameRate = 30f)
    {
        if (frames.Count == 0) throw new ArgumentException($"animation {name} has no frames", nameof(frames));
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), "frame rate must be positive");
        Name = name;
        Frames = frames;
        FrameRate = frameRate;
    }

    /// <summary>The frame shown at <paramref name="time"/> seconds under <paramref name="wrap"/>.</summary>
    public Sprite FrameAt(float time, WrapMode wrap)
    {
        int n = Frames.Count;
        int i = (int)MathF.Floor(MathF.Max(0, time) * FrameRate);
        i = wrap switch
        {
            WrapMode.Loop => i % n,
            WrapMode.PingPong => n == 1 ? 0 : (i % (2 * n - 2)) is var k && k < n ? k : 2 * n - 2 - k,
            _ => Math.Min(i, n - 1),
        };
        return Frames[i];
    }

    public static AnimationClip[] FromSprites(IEnumerable<Sprite> sprites, float frameRate = 30f)
    {
        var groups = new SortedDictionary<string, List<(int Index, Sprite Sprite)>>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            int cut = s.Name.LastIndexOf('_');
            if (cut <= 0 || !int.TryParse(s.Name.AsSpan(cut + 1), out int index)) continue;
            string name = s.Name[..cut];
            if (!groups.TryGetValue(name, out var list)) groups[name] = list = new();
            list.Add((index, s));
        }
        return groups.Select(g => new AnimationClip(g.Key, g.Value.OrderBy(x => x.Index).Select(x => x.Sprite).ToArray(), frameRate)).ToArray();
    }
}

/// <summary>The playing state of one clip in a <see cref="LegacyAnimation"/>.</summary>
public sealed class LegacyAnimationState : TrackedReference
{
    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Time { get; set; }
    public float Speed { get; set; } = 1;
    public bool Enabled { get; set; }
    public float Weight { get; set; } = 1;
    public WrapMode WrapMode { get; set; }
    public AnimationBlendMode BlendMode { get; set; }
    public float Length => Clip.Length;
    public float NormalizedTime { get => Time / Length; set => Time = value * Length; }

    internal LegacyAnimationState(AnimationClip clip)
    {
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    internal bool Finished => WrapMode is WrapMode.Once or WrapMode.Default && Time >= Length;
}

/// <summary>Plays frame clips into the image or sprite renderer of its object.</summary>
public abstract class FramePlayer : Behaviour
{
    internal static void Show(SceneObject o, Sprite frame)
    {
        if (o.GetComponent<Image>() is { } image) image.Sprite = frame;
        else if (o.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = frame;
    }
}

/// <summary>
/// The legacy animation component (scripts know it as "Animation"): named clips, one playing at a time (or
/// queued after it).
/// </summary>
public class LegacyAnimation : FramePlayer
{
    readonly Dictionary<string, LegacyAnimationState> _states = new(StringComparer.Ordinal);
    readonly Queue<string> _queue = new();
    LegacyAnimationState? _current;

    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public WrapMode WrapMode { get; set; }
    public bool IsPlaying => _current is { Enabled: true };
    public int GetClipCount() => _states.Count;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        var named = name == null || name == clip.Name ? clip : new AnimationClip(name, clip.Frames, clip.FrameRate) { WrapMode = clip.WrapMode };
        _states[named.Name] = new LegacyAnimationState(named);
        Clip ??= named;
    }

    public void RemoveClip(string name)
    {
        if (_states.Remove(name, out var st))
        {
            st.Released = true;
            if (_current == st) _current = null;
        }
    }

    /// <summary>The state of a clip, or null.</summary>
    public LegacyAnimationState? GetState(string name) => _states.GetValueOrDefault(name);

    public bool Play() => Clip != null && Play(Clip.Name);

    public bool Play(string name) => Play(name, PlayMode.StopSameLayer);

    public bool Play(string name, PlayMode mode)
    {
        if (!_states.TryGetValue(name, out var st))
        {
            Log.Warning($"Animation on {Name}: no clip named \"{name}\"");
            return false;
        }
        if (_current != null && _current != st) _current.Enabled = false;
        _queue.Clear();
        st.Time = 0;
        st.Enabled = true;
        if (WrapMode != WrapMode.Default) st.WrapMode = WrapMode;
        _current = st;
        Show(SceneObject, st.Clip.FrameAt(0, st.WrapMode));
        return true;
    }

    /// <summary>Plays the clip after the current one ends (<see cref="QueueMode.CompleteOthers"/>) or now.</summary>
    public void PlayQueued(string name, QueueMode mode = QueueMode.CompleteOthers)
    {
        if (mode == QueueMode.PlayNow || !IsPlaying) Play(name);
        else _queue.Enqueue(name);
    }

    public bool IsPlayingClip(string name) => _current is { Enabled: true } c && c.Name == name;

    public void Stop()
    {
        if (_current != null) _current.Enabled = false;
        _current = null;
        _queue.Clear();
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && Clip != null && _current == null) Play(Clip.Name);
    }

    protected internal override void Update()
    {
        if (_current is not { Enabled: true } st) return;
        st.Time += Time.DeltaTime * st.Speed;
        Show(SceneObject, st.Clip.FrameAt(st.Time, st.WrapMode));
        if (!st.Finished) return;
        st.Enabled = false;
        _current = null;
        if (_queue.Count > 0) Play(_queue.Dequeue());
    }
}

/// <summary>
/// Plays one of its frame clips by name at <see cref="Speed"/>; clips come from <see cref="AddClip"/> or from
/// sprites named "name_0", "name_1", ... (<see cref="AddClipsFromSprites"/>), as the skeletal stand-in builds them.
/// </summary>
public class Animator : FramePlayer
{
    readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    AnimationClip? _current;

    public float Speed { get; set; } = 1;
    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }
    public string? CurrentClipName => _current?.Name;
    public bool IsPlaying => _current != null && (_current.WrapMode is WrapMode.Loop or WrapMode.PingPong || Time < _current.Length);
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public int AddClipsFromSprites(Sprite[] sprites, float frameRate = 30f)
    {
        var clips = AnimationClip.FromSprites(sprites, frameRate);
        foreach (var c in clips) AddClip(c);
        return clips.Length;
    }

    public bool HasState(string name) => _clips.ContainsKey(name);

    public void Play(string stateName) => Play(stateName, 0f);

    /// <summary>Starts a clip at a normalised time (0 = its first frame).</summary>
    public void Play(string stateName, float normalizedTime)
    {
        if (!_clips.TryGetValue(stateName, out var clip))
        {
            Log.Warning($"Animator on {Name}: no state named \"{stateName}\"");
            return;
        }
        _current = clip;
        Time = normalizedTime * clip.Length;
        Show(SceneObject, clip.FrameAt(Time, clip.WrapMode));
    }

    public void Stop() => _current = null;

    protected internal override void Update()
    {
        if (_current == null) return;
        Time += Vale.Engine.Time.DeltaTime * Speed;
        Show(SceneObject, _current.FrameAt(Time, _current.WrapMode));
    }
}
