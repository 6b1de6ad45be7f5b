using System.Numerics;

namespace Vale.Engine;

/// <summary>
/// Plays one clip on the audio device: loop, volume, pitch, play, pause, stop, time, is-playing. A 2D source
/// (<see cref="spatialBlend"/> 0) plays at its volume, centred; a 3D one (1) is panned and attenuated by its
/// position relative to the listener (<see cref="AudioSystem.Spatialize"/>). Time runs with the frame's
/// unscaled time while the source's object is active.
/// </summary>
public class AudioSource : AudioBehaviour
{
    AudioClip? _clip;
    IAudioVoice? _voice;
    bool _loop;
    float _volume = 1f, _pitch = 1f, _pan;
    bool _mute;
    readonly List<IAudioVoice> _oneShots = new();

    /// <summary>The clip; changing it stops what was playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DropVoice();
            _clip = value;
        }
    }

    public bool loop { get => _loop; set { _loop = value; if (_voice != null) _voice.Loop = value; } }
    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }
    public bool mute { get => _mute; set => _mute = value; }
    /// <summary>-1 left to +1 right, for 2D sources.</summary>
    public float panStereo { get => _pan; set => _pan = Math.Clamp(value, -1f, 1f); }
    /// <summary>0: 2D (no position); 1: 3D, placed relative to the listener.</summary>
    public float spatialBlend { get; set; }
    public bool playOnAwake { get; set; }

    /// <summary>True while the clip plays (not when paused, stopped or at its end).</summary>
    public bool isPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get => (float)(_voice?.Time ?? 0);
        set { if (_clip != null) Voice()!.Time = value; }
    }

    /// <summary>The gain and pan last applied (after spatialisation), for diagnostics and tests.</summary>
    public (float Gain, float Pan) Applied { get; private set; }

    protected internal override void Awake() { if (playOnAwake && _clip != null) Play(); }

    public void Play()
    {
        var v = Voice();
        if (v == null) return; // no clip: nothing to hear
        v.Stop();
        Apply(v, 1f);
        v.Play();
    }

    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();
    public void Stop() => _voice?.Stop();

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, at this source's settings.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        var v = AudioSystem.Device.CreateVoice(oneShot);
        Apply(v, volumeScale);
        v.Play();
        _oneShots.Add(v);
    }

    /// <summary>Plays <paramref name="clip"/> once at a world position on a temporary object that goes when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.DestroyWhenDone = true;
        s.Play();
        return s;
    }

    /// <summary>Destroys the object once nothing plays any more (temporary one-shot players).</summary>
    internal bool DestroyWhenDone { get; set; }

    protected internal override void Update()
    {
        double dt = Time.UnscaledDeltaTime;
        if (AudioListener.pause) dt = 0;
        if (_voice != null)
        {
            Apply(_voice, 1f);
            _voice.Advance(dt);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Advance(dt);
            if (!v.IsPlaying && !v.IsPaused) { v.Dispose(); _oneShots.RemoveAt(i); }
        }
        if (DestroyWhenDone && !isPlaying && _oneShots.Count == 0) Destroy(SceneObject);
    }

    protected internal override void OnDisable()
    {
        _voice?.Stop();
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    protected internal override void OnDestroy() => DropVoice();

    IAudioVoice? Voice()
    {
        if (_clip == null) return null;
        if (_voice == null)
        {
            _voice = AudioSystem.Device.CreateVoice(_clip);
            _voice.Loop = _loop;
        }
        return _voice;
    }

    void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    void Apply(IAudioVoice v, float scale)
    {
        float gain = _volume * scale * AudioListener.volume, pan = _pan;
        if (spatialBlend > 0)
        {
            var (g, p) = AudioSystem.Spatialize(Transform.Position, AudioListener.Current);
            gain *= 1f + spatialBlend * (g - 1f);
            pan += spatialBlend * (p - pan);
        }
        if (_mute) gain = 0;
        v.Volume = gain;
        v.Pan = pan;
        v.Pitch = _pitch;
        Applied = (gain, pan);
    }
}
