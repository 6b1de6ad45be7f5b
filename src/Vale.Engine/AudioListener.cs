namespace Vale.Engine;

/// <summary>The ears of the scene: positioned sounds are panned and attenuated relative to it. One is used, the first enabled.</summary>
public class AudioListener : Behaviour
{
    // the current world's listeners: those of an earlier world (tests make a fresh one per case) are not seen
    static List<AudioListener> Listeners => Runtime.Current.Listening.Listeners;

    /// <summary>Master volume of everything heard, 0 to 1.</summary>
    public static float volume { get => Runtime.Current.Listening.Volume; set => Runtime.Current.Listening.Volume = value; }
    public static bool pause { get => Runtime.Current.Listening.Pause; set => Runtime.Current.Listening.Pause = value; }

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

/// <summary>One world's listeners, master volume and pause.</summary>
internal sealed class ListenerState
{
    public readonly List<AudioListener> Listeners = new();
    public float Volume = 1f;
    public bool Pause;
}
