namespace Vale.Engine;

/// <summary>The ears of the scene: positioned sounds are panned and attenuated relative to it. One is used, the first enabled.</summary>
public class AudioListener : Behaviour
{
    static readonly List<AudioListener> _live = new();
    static Runtime? _world;

    // listeners of an earlier world (tests make a fresh one per case) are forgotten, not destroyed
    static List<AudioListener> Listeners
    {
        get
        {
            if (!ReferenceEquals(_world, Runtime.Current)) { _live.Clear(); _world = Runtime.Current; volume = 1f; pause = false; }
            return _live;
        }
    }

    /// <summary>Master volume of everything heard, 0 to 1.</summary>
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }

    /// <summary>The listener in use, or null.</summary>
    public static AudioListener? Current
    {
        get
        {
            foreach (var l in Listeners) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        if (!Listeners.Contains(this)) Listeners.Add(this);
        if (Listeners.Count(l => l.IsActiveAndEnabled) > 1) Log.Warning($"more than one audio listener is enabled; \"{Current?.Name}\" is used");
    }

    protected internal override void OnDisable() => Listeners.Remove(this);
}

/// <summary>Base of the components that make sound.</summary>
public abstract class AudioBehaviour : Behaviour { }
