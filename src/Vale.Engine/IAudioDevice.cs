namespace Vale.Engine;

/// <summary>
/// Where sound goes: the silent device (headless, or no sound card) or the desktop's audio device. One device
/// serves the whole process; audio sources open a voice on it per clip they play.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Shown in the log: "silent", "raylib (48000 Hz)".</summary>
    string Name { get; }
    bool IsSilent { get; }
    /// <summary>A voice that plays <paramref name="clip"/>, stopped, at time 0.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>A voice fed with 16-bit interleaved PCM as it arrives (a video's sound).</summary>
    IPcmVoice CreateStream(int frequency, int channels);
}

/// <summary>
/// One clip playing on a device. <see cref="Advance"/> runs once per frame with the frame's unscaled time; a
/// voice that is not looping stops at the clip's end and goes back to time 0.
/// </summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Play position in seconds, within the clip.</summary>
    double Time { get; set; }
    bool Loop { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    /// <summary>-1 full left, 0 centre, +1 full right.</summary>
    float Pan { get; set; }
    void Play();
    void Pause();
    void Resume();
    void Stop();
    void Advance(double seconds);
}

/// <summary>A PCM stream: queued samples play in order; <see cref="PlayedSeconds"/> is the stream's clock.</summary>
public interface IPcmVoice : IDisposable
{
    int Frequency { get; }
    int Channels { get; }
    /// <summary>Seconds of sound queued and not yet played.</summary>
    double QueuedSeconds { get; }
    /// <summary>Seconds played since the start (or the last <see cref="Flush"/>); never runs ahead of what was queued.</summary>
    double PlayedSeconds { get; }
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Write(ReadOnlySpan<short> interleaved);
    void Play();
    void Pause();
    /// <summary>Drops what is queued and sets the clock to <paramref name="seconds"/> (after a seek).</summary>
    void Flush(double seconds);
    void Advance(double seconds);
}
