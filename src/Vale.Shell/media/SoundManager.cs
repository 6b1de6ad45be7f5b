using System.Numerics;
using Vale.Engine;

namespace Halvix;

/// <summary>Music and sound effects. Waiting for the sound issue: the operations exist and do nothing yet.</summary>
public class SoundManager : Behaviour
{
    public object? LoadAudioClip(string path) => null;
    // Fixed by contract (docs/contract.md): persistent keys written by scripts.
    public bool CanPlayBackSound() => PersistentSettings.GetInt("vale_BackSound", 1) == 1;
    public bool CanPlaySoundEffect() => PersistentSettings.GetInt("vale_SoundEffect", 1) == 1;
    public void PlayBacksound(string name, bool canPlay) { }
    public void Play(object? clip, Vector3 position) { }
}
