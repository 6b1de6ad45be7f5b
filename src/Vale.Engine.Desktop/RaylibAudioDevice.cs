/*
 * Plays audio clips and pushed PCM through raylib, pairing each native sound with a managed clock
 * that decides whether it is playing and at what time. Open tries the sound card and returns
 * either this device or a silent one. CreateVoice picks a decoded or a streamed voice by clip
 * length, and CreateStream gives a voice for queued samples. Voices register with the device when
 * built and leave on Dispose, so closing the device can release those still open. Advance has to
 * be called regularly, since it moves the clocks, restarts loops and refills streams.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>
/// The sound card through raylib's audio device. Short clips are decoded whole once per clip and played on
/// aliases of that sound; long ones stream from their encoded bytes, one stream per voice. Play-state and time
/// follow <see cref="TimedVoice"/>, so scripts see the same states as on the silent device.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    public const double StreamAbove = 10;

    /// <summary>
    /// Voices add themselves at the end of their constructors, so one whose constructor threw is
    /// not in the list.
    /// </summary>
    readonly List<IDisposable> _open = new();
    bool _closed;

    public string Name { get; }
    public bool IsSilent => false;

    RaylibAudioDevice(string name) { Name = name; }

    /// <summary>
    /// Opens the default sound device; when none opens, a silent device whose name says why (the host logs
    /// it in one line).
    /// </summary>
    public static IAudioDevice Open()
    {
        string? reason = null;
        // Messages starting with "AUDIO:" are kept out of the log during the open, and the first
        // at warning level or above becomes the reason. The finally below removes the hook even if
        // the open throws.
        RaylibLog.Intercept = (level, m) =>
        {
            if (!m.StartsWith("AUDIO:", StringComparison.Ordinal)) return false;
            if (level >= TraceLogLevel.Warning) reason ??= m;
            return true;
        };
        AlsaQuiet.Install();
        // The counter is compared before and after, so the note covers just the messages that
        // arrived during this open.
        int alsaBefore = AlsaQuiet.Messages;
        try { Raylib.InitAudioDevice(); }
        finally { RaylibLog.Intercept = null; }
        int alsa = AlsaQuiet.Messages - alsaBefore;
        string alsaNote = alsa > 0 ? $"; ALSA reported {alsa} problems while probing" : "";
        if (!Raylib.IsAudioDeviceReady()) return new SilentAudioDevice($"no sound device opened: {reason ?? "raylib gave no reason"}{alsaNote}");
        return new RaylibAudioDevice("raylib");
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ThrowIfClosed();
        var length = clip.Info.Length;
        // A clip of exactly 10 is decoded whole; one of 10.5 streams.
        IAudioVoice v = length > StreamAbove ? new MusicVoice(this, clip) : new SoundVoice(this, clip);
        return v;
    }

    public IPcmVoice CreateStream(int frequency, int channels)
    {
        ThrowIfClosed();
        return new StreamVoice(this, frequency, channels);
    }

    void ThrowIfClosed() { if (_closed) throw new ObjectDisposedException(nameof(RaylibAudioDevice)); }

    internal void Track(IDisposable d) => _open.Add(d);
    internal void Untrack(IDisposable d) => _open.Remove(d);

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        // Iterates a copy because each voice's Dispose removes it from _open. Voices go first
        // because aliases share the samples of the decoded sounds, and those sounds must be
        // unloaded before the audio device closes.
        foreach (var d in _open.ToArray()) d.Dispose();
        _open.Clear();
        foreach (var s in _decoded) Raylib.UnloadSound(s.Sound);
        _decoded.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Raylib picks its decoder by an extension with a leading dot, so the format "ogg" becomes
    /// ".ogg".
    /// </summary>
    static string FileType(AudioClip clip) => "." + clip.Format;

    // One decoded sound per clip; voices play aliases of it.
    sealed class DecodedSound { public Sound Sound; }
    /// <summary>
    /// Owned by the device and unloaded in its Dispose, not when the last voice of a clip goes
    /// away.
    /// </summary>
    readonly List<DecodedSound> _decoded = new();

    unsafe Sound Decode(AudioClip clip)
    {
        // The handle sits on the clip and may come from another device, so it counts only if this
        // device's list holds it. Otherwise the clip is decoded again and the handle replaced.
        if (clip.BackendHandle is DecodedSound d && _decoded.Contains(d)) return d.Sound;
        Wave wave = Raylib.LoadWaveFromMemory(FileType(clip), clip.Data);
        if (wave.Data == null) throw new InvalidOperationException($"audio clip \"{clip.Name}\" ({clip.Format}) cannot be decoded");
        var s = Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the wave can be freed here.
        Raylib.UnloadWave(wave);
        var entry = new DecodedSound { Sound = s };
        _decoded.Add(entry);
        clip.BackendHandle = entry;
        return s;
    }

    /// <summary>Raylib's pan: 1 is the left speaker, 0 the right.</summary>
    static float RaylibPan(float pan) => (1f - Math.Clamp(pan, -1f, 1f)) / 2f;

    sealed class SoundVoice : TimedVoice
    {
        readonly RaylibAudioDevice _device;
        Sound _alias;
        bool _disposed;

        public SoundVoice(RaylibAudioDevice device, AudioClip clip) : base(clip.Info.Length)
        {
            _device = device;
            // An alias shares the sample data but has its own playback state, so several voices of
            // one clip can overlap.
            _alias = Raylib.LoadSoundAlias(device.Decode(clip));
            device.Track(this);
        }

        public override float Volume { get => base.Volume; set { base.Volume = value; if (!_disposed) Raylib.SetSoundVolume(_alias, value); } }
        /// <summary>
        /// Raylib gets at least 0.01, while the base class receives the value as given.
        /// </summary>
        public override float Pitch { get => base.Pitch; set { base.Pitch = value; if (!_disposed) Raylib.SetSoundPitch(_alias, Math.Max(0.01f, value)); } }
        /// <summary>
        /// A pan of -1 reaches raylib as 1, 0 as 0.5 and 1 as 0.
        /// </summary>
        public override float Pan { get => base.Pan; set { base.Pan = value; if (!_disposed) Raylib.SetSoundPan(_alias, RaylibPan(value)); } }

        public override void Play()
        {
            base.Play();
            if (_disposed || !IsPlaying) return;
            // Stopping rewinds the alias, so Play on a voice that is already sounding starts it
            // over.
            Raylib.StopSound(_alias);
            Raylib.PlaySound(_alias); // a decoded sound starts from its beginning
        }

        public override void Pause() { base.Pause(); if (!_disposed) Raylib.PauseSound(_alias); }
        public override void Resume() { base.Resume(); if (!_disposed && IsPlaying) Raylib.ResumeSound(_alias); }
        public override void Stop() { base.Stop(); if (!_disposed) Raylib.StopSound(_alias); }

        public override void Advance(double seconds)
        {
            // Taken before the clock moves, so a voice that ends within this step is not
            // restarted.
            bool was = IsPlaying;
            base.Advance(seconds);
            // a loop wrapped: the sound starts over
            if (was && IsPlaying && Loop && !_disposed && !Raylib.IsSoundPlaying(_alias)) Raylib.PlaySound(_alias);
        }

        public override void Dispose()
        {
            if (_disposed) return;
            base.Dispose();
            _disposed = true;
            Raylib.UnloadSoundAlias(_alias);
            _device.Untrack(this);
        }
    }

    sealed unsafe class MusicVoice : TimedVoice
    {
        readonly RaylibAudioDevice _device;
        Music _music;
        byte* _data;
        bool _disposed;

        public MusicVoice(RaylibAudioDevice device, AudioClip clip) : base(clip.Info.Length)
        {
            _device = device;
            // the stream reads the encoded bytes while it plays: they stay in native memory until disposed
            _data = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
            clip.Data.CopyTo(new Span<byte>(_data, clip.Data.Length));
            // Raylib expects a zero-terminated C string, hence the added "\0".
            var type = System.Text.Encoding.ASCII.GetBytes(FileType(clip) + "\0");
            fixed (byte* t = type) _music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, _data, clip.Data.Length);
            // A failed load frees the bytes here, because the voice is not yet tracked and nobody
            // could dispose it.
            if (_music.Stream.Buffer == 0 || _music.FrameCount == 0)
            {
                NativeMemory.Free(_data);
                _data = null;
                throw new InvalidOperationException($"audio clip \"{clip.Name}\" ({clip.Format}) cannot be streamed");
            }
            _music.Looping = false;
            device.Track(this);
        }

        public override float Volume { get => base.Volume; set { base.Volume = value; if (!_disposed) Raylib.SetMusicVolume(_music, value); } }
        public override float Pitch { get => base.Pitch; set { base.Pitch = value; if (!_disposed) Raylib.SetMusicPitch(_music, Math.Max(0.01f, value)); } }
        public override float Pan { get => base.Pan; set { base.Pan = value; if (!_disposed) Raylib.SetMusicPan(_music, RaylibPan(value)); } }

        public override void Play()
        {
            base.Play();
            if (_disposed || !IsPlaying) return;
            // Looping lives in the struct handed to raylib on each update, so it is set on the
            // field before playback starts.
            _music.Looping = Loop;
            Raylib.PlayMusicStream(_music);
            // A time set while the voice was not playing has reached only the clock, so the stream
            // is moved to it here.
            if (Time > 0) Raylib.SeekMusicStream(_music, (float)Time);
        }

        public override void Pause() { base.Pause(); if (!_disposed) Raylib.PauseMusicStream(_music); }
        public override void Resume() { base.Resume(); if (!_disposed && IsPlaying) Raylib.ResumeMusicStream(_music); }
        public override void Stop() { base.Stop(); if (!_disposed) Raylib.StopMusicStream(_music); }

        public override double Time
        {
            get => base.Time;
            set { base.Time = value; if (!_disposed && IsPlaying) Raylib.SeekMusicStream(_music, (float)base.Time); }
        }

        public override void Advance(double seconds)
        {
            base.Advance(seconds);
            // Raylib decodes music piece by piece, and this call refills its buffers; without it
            // the stream runs out.
            if (!_disposed && IsPlaying) Raylib.UpdateMusicStream(_music);
        }

        public override void Dispose()
        {
            if (_disposed) return;
            base.Dispose();
            _disposed = true;
            // The stream reads from _data, so it has to be unloaded before that memory is freed.
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_data);
            _data = null;
            _device.Untrack(this);
        }
    }

    /// <summary>Queued PCM into a raylib audio stream; the clock is the silent stream's, fed alongside.</summary>
    sealed unsafe class StreamVoice : IPcmVoice
    {
        /// <summary>
        /// Counted in frames, not samples: a stereo chunk holds 4096 * 2 = 8192 shorts.
        /// </summary>
        const int Buffer = 4096;
        readonly RaylibAudioDevice _device;
        readonly SilentPcmVoice _clock;
        readonly Queue<short> _queue = new();
        readonly short[] _chunk;
        AudioStream _stream;
        bool _disposed;

        public StreamVoice(RaylibAudioDevice device, int frequency, int channels)
        {
            _device = device;
            _clock = new SilentPcmVoice(frequency, channels);
            _chunk = new short[Buffer * channels];
            // This size is a global raylib setting read when a stream is loaded. It is set just
            // for this load, then returned to 0 so later streams get raylib's default.
            Raylib.SetAudioStreamBufferSizeDefault(Buffer);
            _stream = Raylib.LoadAudioStream((uint)frequency, 16, (uint)channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            device.Track(this);
        }

        public int Frequency => _clock.Frequency;
        public int Channels => _clock.Channels;
        public double QueuedSeconds => _clock.QueuedSeconds;
        public double PlayedSeconds => _clock.PlayedSeconds;
        public bool IsPlaying => _clock.IsPlaying;
        public float Volume { get => _clock.Volume; set { _clock.Volume = value; if (!_disposed) Raylib.SetAudioStreamVolume(_stream, value); } }

        public void Write(ReadOnlySpan<short> interleaved)
        {
            // The clock and the queue both take the samples: one for timing, the other for sound.
            // Nothing reaches raylib until Advance.
            _clock.Write(interleaved);
            foreach (var s in interleaved) _queue.Enqueue(s);
        }

        public void Play() { _clock.Play(); if (!_disposed) Raylib.PlayAudioStream(_stream); }
        public void Pause() { _clock.Pause(); if (!_disposed) Raylib.PauseAudioStream(_stream); }
        /// <summary>
        /// Samples already handed to raylib are not recalled; only those still queued are dropped.
        /// </summary>
        public void Flush(double seconds) { _clock.Flush(seconds); _queue.Clear(); }

        public void Advance(double seconds)
        {
            _clock.Advance(seconds);
            if (_disposed || !_clock.IsPlaying) return;
            // Refills each buffer raylib has finished with. With 3000 samples queued and a chunk
            // of 8192, 3000 are copied and the other 5192 cleared, so old samples are not heard
            // again.
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                int n = Math.Min(_chunk.Length, _queue.Count);
                for (int i = 0; i < n; i++) _chunk[i] = _queue.Dequeue();
                if (n < _chunk.Length) Array.Clear(_chunk, n, _chunk.Length - n); // ran dry: silence
                fixed (short* p = _chunk) Raylib.UpdateAudioStream(_stream, p, Buffer);
                // With nothing queued, one silent buffer is enough for this call.
                if (n == 0) break;
            }
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _clock.Dispose();
            Raylib.UnloadAudioStream(_stream);
            _device.Untrack(this);
        }
    }
}
