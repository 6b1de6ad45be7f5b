using System.Collections;
using System.Numerics;
using Vale.Engine;
using Vale.Shell.UI;

namespace Halvix;

/// <summary>
/// Background music on one looping player, one-shot sound effects at a position, a cache of the clips loaded
/// from the packaged resources, and the two switches scripts store ("vale_BackSound", "vale_SoundEffect").
/// The music player is an audio source on the manager's own child object "SoundManager", made with the
/// manager and destroyed with it.
/// </summary>
public class SoundManager : Behaviour
{
    public const string BackSoundKey = "vale_BackSound";
    public const string SoundEffectKey = "vale_SoundEffect";

    /// <summary>The music player.</summary>
    public AudioSource? audio;
    /// <summary>Resource path to clip; filled by <see cref="LoadAudioClip"/>, never emptied.</summary>
    public Hashtable sounds = new();

    SceneObject? _player;
    internal Func<string, AudioClip?> _loadResource = PackagedResources.Load<AudioClip>;

    protected override void Awake()
    {
        _player = new SceneObject("SoundManager");
        _player.Transform.SetParent(Transform, false);
        audio = _player.AddComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(_player)) DestroyImmediate(_player);
        _player = null;
        audio = null;
    }

    /// <summary>Stores <paramref name="clip"/> under <paramref name="key"/> unless something is stored there already.</summary>
    public void Add(string key, AudioClip? clip)
    {
        if (sounds.ContainsKey(key) || clip == null) return;
        sounds[key] = clip;
    }

    public AudioClip? Get(string key) => sounds[key] as AudioClip;

    /// <summary>
    /// The clip at <paramref name="path"/> in the packaged resources, cached. A cached clip that was unloaded
    /// since is loaded again (and, since the stale entry stays, on every later call too).
    /// </summary>
    public AudioClip? LoadAudioClip(string path)
    {
        var cached = Get(path);
        if (EngineObject.IsAlive(cached)) return cached;
        var clip = _loadResource(path);
        Add(path, clip);
        return clip;
    }

    public bool CanPlayBackSound() => PersistentSettings.GetInt(BackSoundKey, 1) == 1;
    public bool CanPlaySoundEffect() => PersistentSettings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>
    /// With <paramref name="canPlay"/>: loops the clip at <paramref name="name"/>, unless the music playing is
    /// already that clip (its name is part of <paramref name="name"/>). Without: stops the music, clears the
    /// clip and cleans memory up.
    /// </summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        var player = audio ?? throw new InvalidOperationException("the sound manager's music player is gone");
        var current = player.clip;
        if (current != null && name.Contains(current.Name, StringComparison.Ordinal))
        {
            if (canPlay) return;
        }
        else if (canPlay)
        {
            player.loop = true;
            player.clip = LoadAudioClip(name);
            player.Play();
            return;
        }
        player.Stop();
        player.clip = null;
        UISeams.ClearMemory();
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> when sound effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        AudioSource.PlayClipAtPoint(clip, position);
    }
}
