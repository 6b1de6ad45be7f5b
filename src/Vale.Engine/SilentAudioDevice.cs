namespace Vale.Engine;

/// <summary>
/// A device without output: voices keep time as if they played (scaled by pitch), end at the clip's length
/// and report it, so scripts and tests see the same states as on a sound card.
/// </summary>
public sealed class SilentAudioDevice(string name = "silent") : IAudioDevice
{
    /// <summary>"silent", or why there is no sound device.</summary>
    public string Name { get; } = name;
    public bool IsSilent => true;
    public IAudioVoice CreateVoice(AudioClip clip) => new TimedVoice(clip.Info.Length);
    public IPcmVoice CreateStream(int frequency, int channels) => new SilentPcmVoice(frequency, channels);
    public void Dispose() { }
}

/// <summary>The play-state and clock of a voice; devices with output drive their sound from it.</summary>
public class TimedVoice : IAudioVoice
{
    double _time;
    public double ClipLength { get; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool Loop { get; set; }
    public virtual float Volume { get; set; } = 1;
    public virtual float Pitch { get; set; } = 1;
    public virtual float Pan { get; set; }

    public TimedVoice(double clipLength) { ClipLength = Math.Max(0, clipLength); }

    public virtual double Time
    {
        get => _time;
        set => _time = ClipLength <= 0 ? 0 : Math.Clamp(value, 0, ClipLength);
    }

    /// <summary>Starts from the current time (0 after a stop or the clip's end).</summary>
    public virtual void Play()
    {
        IsPaused = false;
        // a clip of no length has nothing to play
        IsPlaying = ClipLength > 0;
    }

    public virtual void Pause() { if (IsPlaying) { IsPlaying = false; IsPaused = true; } }
    public virtual void Resume() { if (IsPaused) { IsPaused = false; IsPlaying = true; } }

    public virtual void Stop()
    {
        IsPlaying = false; IsPaused = false;
        _time = 0;
    }

    public virtual void Advance(double seconds)
    {
        if (!IsPlaying || seconds <= 0) return;
        _time += seconds * Math.Max(0, Pitch);
        if (_time < ClipLength) return;
        if (Loop) _time %= ClipLength;
        else Ended();
    }

    /// <summary>The clip ran out (not looping): stopped, back at the start.</summary>
    protected virtual void Ended() => Stop();

    public virtual void Dispose() => Stop();
}

/// <summary>A PCM stream that plays nothing: its clock runs while playing, never past what was queued.</summary>
public sealed class SilentPcmVoice(int frequency, int channels) : IPcmVoice
{
    long _queuedFrames;
    double _played, _base;
    public int Frequency { get; } = frequency;
    public int Channels { get; } = channels;
    public double QueuedSeconds => Math.Max(0, (double)_queuedFrames / Frequency - _played);
    public double PlayedSeconds => _base + _played;
    public bool IsPlaying { get; private set; }
    public float Volume { get; set; } = 1;
    public void Write(ReadOnlySpan<short> interleaved) => _queuedFrames += interleaved.Length / Channels;
    public void Play() => IsPlaying = true;
    public void Pause() => IsPlaying = false;
    public void Flush(double seconds) { _queuedFrames = 0; _played = 0; _base = seconds; }
    public void Advance(double seconds) { if (IsPlaying && seconds > 0) _played += Math.Min(seconds, QueuedSeconds); }
    public void Dispose() => IsPlaying = false;
}
