namespace Vale.Engine;

/// <summary>
/// Plays a video into a texture: <see cref="url"/> (a file path, a file:// URL, a content path relative to the
/// content root, or http/https), play, pause, stop, seek (<see cref="time"/>), <see cref="isPlaying"/>,
/// <see cref="length"/>, the end event <see cref="loopPointReached"/>, and <see cref="targetTexture"/>, which
/// the UI draws like any texture. Decoding runs off the main thread (<see cref="ValeVideoDecoder"/>, or <see cref="FfmpegDecoder"/>); each frame the
/// player shows the newest decoded picture that is due by its clock and drops older ones. The clock is the
/// video's sound as the audio device plays it, or the frame time when the video has no sound.
/// </summary>
public class VideoPlayer : Behaviour
{
    string _url = "";
    VideoClip? _clip;
    string? _clipFile;
    IVideoDecoder? _decoder;
    VideoFrame? _shown; // the leased picture the texture shows
    VideoInfo? _info;
    IPcmVoice? _voice;
    RenderTexture? _ownTexture;
    double _clock, _seekBase;
    bool _playing, _paused, _ended, _failed, _reported;
    bool _clockRunning; // this decoder's clock runs: its first picture has been on screen for a frame
    bool _firstShown;   // this decoder's first picture went to the texture
    float _volume = 1f;

    /// <summary>Where a relative content path is found; the shell puts its content location rule here.</summary>
    public static Func<string, string> LocateContent { get; set; } = rel => Path.Combine(Application.StreamingAssetsPath, rel);

    /// <summary>
    /// Waits for the decoder whenever a due frame or sound is not decoded yet, instead of showing late:
    /// deterministic playback for tests stepping a manual clock. Off for real time, where the game must not wait.
    /// </summary>
    public static bool WaitForDecoder { get; set; }

    public string url
    {
        get => _url;
        set { if (_url != (value ?? "")) { _url = value ?? ""; _clip = null; NewSource(); } }
    }

    /// <summary>A video clip asset as the source instead of <see cref="url"/>.</summary>
    public VideoClip? clip
    {
        get => _clip;
        set { if (!ReferenceEquals(_clip, value)) { _clip = value; NewSource(); } }
    }

    // another video: what played stops, and the new one starts from its beginning
    void NewSource()
    {
        _playing = false; _paused = false;
        Close();
        _clock = 0;
        frame = -1;
    }

    public RenderTexture? targetTexture { get; set; }
    /// <summary>The texture being shown: the target, or the player's own one when there is no target.</summary>
    public Texture2D? texture => targetTexture ?? (Texture2D?)_ownTexture;
    public VideoAspectRatio aspectRatio { get; set; } = VideoAspectRatio.FitVertically;
    public bool playOnAwake { get; set; }
    public bool isLooping { get; set; }
    public bool isPlaying => _playing;
    public bool isPaused => _paused;
    public bool isPrepared => _info != null;
    /// <summary>Seconds; 0 until prepared.</summary>
    public double length => _info?.Length ?? 0;
    public int width => _info?.Width ?? 0;
    public int height => _info?.Height ?? 0;
    public double frameRate => _info?.FrameRate ?? 0;
    /// <summary>Index of the frame shown, -1 before the first.</summary>
    public long frame { get; private set; } = -1;
    /// <summary>Frames decoded and waiting to be shown.</summary>
    public int QueuedFrames => _decoder?.QueuedFrames ?? 0;
    /// <summary>Frames decoded but shown too late and skipped.</summary>
    public long droppedFrames { get; private set; }
    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); if (_voice != null) _voice.Volume = _volume; } }

    /// <summary>The clock, in seconds from the video's start; setting it seeks.</summary>
    public double time
    {
        get => _clock;
        set => Seek(value);
    }

    /// <summary>Raised once each time the video reaches its end (each loop when looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;
    /// <summary>Raised once when the video cannot be played, with the cause; the cause is also logged.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    protected internal override void Awake() { if (playOnAwake) Play(); }

    public void Play()
    {
        if (_playing) return;
        if (_paused && _decoder != null)
        {
            _paused = false; _playing = true;
            if (_clockRunning) _voice?.Play();
            return;
        }
        _paused = false;
        if (_ended || _failed) { Close(); _clock = 0; }
        if (_decoder == null && !Open(_clock)) return;
        _playing = true;
        if (_clockRunning) _voice?.Play();
    }

    public void Pause()
    {
        if (!_playing) return;
        _playing = false; _paused = true;
        _voice?.Pause();
    }

    /// <summary>Stops and goes back to the start; the picture shown stays.</summary>
    public void Stop()
    {
        _playing = false; _paused = false;
        Close();
        _clock = 0;
        frame = -1;
    }

    void Seek(double seconds)
    {
        seconds = Math.Max(0, seconds);
        if (_info != null && _info.Length > 0) seconds = Math.Min(seconds, _info.Length);
        bool wasOpen = _decoder != null;
        CloseDecoder();
        _clock = seconds;
        _ended = false;
        frame = -1;
        if (wasOpen || _playing || _paused) Open(seconds, showFirst: !_playing);
    }

    bool Open(double at, bool showFirst = false)
    {
        _failed = false; _ended = false;
        try { _decoder = OpenDecoder(Resolve(), at); }
        catch (VideoException e)
        {
            // a bad source, or a decoder that does not start: reported from the next frame's update, as a
            // decoder's failure is
            _failed = true;
            _failCause = e.Message;
            return false;
        }
        _clockRunning = false;
        _firstShown = false;
        _seekBase = at;
        _clock = at;
        if (showFirst) _showPending = true;
        return true;
    }

    bool _showPending;
    string? _failCause;
    static bool _toldCommandDecoder;

    /// <summary>
    /// The decoder process built beside the executable when it is there; else (or when <see cref="Ffmpeg.Folder"/>
    /// names an ffmpeg of its own) the ffmpeg command, which converts and scales on the CPU.
    /// </summary>
    IVideoDecoder OpenDecoder(string input, double at)
    {
        if (Ffmpeg.Folder.Length == 0 && ValeVideoDecoder.IsAvailable) return new ValeVideoDecoder(input, at, wantAudio: true);
        // an ffmpeg named by the setting is a choice; a missing decoder is a fallback and said once
        if (Ffmpeg.Folder.Length == 0 && !_toldCommandDecoder)
        {
            _toldCommandDecoder = true;
            Log.Warning($"video: no decoder at {ValeVideoDecoder.HelperPath}; decoding through the ffmpeg command, which costs more CPU");
        }
        return new FfmpegDecoder(input, at, targetTexture?.Width, targetTexture?.Height, aspectRatio, wantAudio: true, _info);
    }

    string Resolve()
    {
        if (_clip != null)
        {
            if (_clipFile == null)
            {
                _clipFile = Path.Combine(Path.GetTempPath(), $"vale-video-{Environment.ProcessId}-{Guid.NewGuid():N}");
                File.WriteAllBytes(_clipFile, _clip.Data);
            }
            return _clipFile;
        }
        var u = _url.Trim();
        if (u.Length == 0) throw new VideoException("no video source is set");
        if (u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || u.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return u;
        string path;
        if (u.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || !uri.IsFile) throw new VideoException($"\"{u}\" is not a file URL");
            path = uri.LocalPath;
        }
        else if (u.Contains("://", StringComparison.Ordinal)) throw new VideoException($"\"{u}\": only file, http and https URLs play");
        else path = Path.IsPathRooted(u) ? u : LocateContent(u);
        if (!File.Exists(path)) throw new VideoException($"no such file: {path}");
        return path;
    }

    protected internal override void Update()
    {
        if (_failCause is { } cause) { _failCause = null; Fail(cause); return; }
        var d = _decoder;
        if (d == null) return;
        if (!_playing && !_showPending) return;
        if (d.Info == null)
        {
            if (WaitForDecoder) d.WaitPrepared(TimeSpan.FromSeconds(30));
            if (d.Error != null) { Fail(d.Error); return; }
            if (d.Info == null) return;
        }
        Prepared(d);
        if (d.Error != null && d.QueuedFrames == 0 && d.Peek() == null) { Fail(d.Error); return; }

        bool starting = false;
        if (_playing && !_clockRunning)
        {
            // The clock, and the sound that drives it, start once the first picture is on screen, that is the
            // frame after it went to the texture. Starting with the decoder's first picture instead counted
            // the frame that shows it, which carries the first upload's one-time costs, and began the clock
            // out of step with the frame loop; either way the next pictures were due at once and dropped.
            if (WaitForDecoder) d.WaitForFrame(TimeSpan.FromSeconds(10));
            if (_firstShown || d.VideoEnded && d.Peek() == null)
            {
                _clockRunning = true;
                starting = true;
                _voice?.Play();
            }
        }
        if (_playing && _clockRunning) AdvanceClock(d, starting ? 0 : Time.UnscaledDeltaTime);
        Present(d);
        if (_playing) CheckEnd(d);
    }

    void Prepared(IVideoDecoder d)
    {
        _info ??= d.Info;
        if (targetTexture == null && (_ownTexture == null || _ownTexture.Width != d.Width || _ownTexture.Height != d.Height))
            _ownTexture = new RenderTexture(d.Width, d.Height) { Name = "video" };
        if (_info!.HasAudio && _voice == null)
        {
            _voice = AudioSystem.Device.CreateStream(FfmpegDecoder.AudioFrequency, FfmpegDecoder.AudioChannels);
            _voice.Volume = _volume;
            _voice.Flush(_seekBase);
            if (_playing && _clockRunning) _voice.Play();
        }
    }

    void AdvanceClock(IVideoDecoder d, double dt)
    {
        if (_voice != null && !d.AudioEnded || _voice != null && _voice.QueuedSeconds > 0)
        {
            // keep the device fed a little ahead
            while (_voice.QueuedSeconds < 0.25 && d.TryTakeAudio(out var chunk)) _voice.Write(chunk);
            if (WaitForDecoder)
                while (_voice.QueuedSeconds < dt && !d.AudioEnded && d.WaitForAudio(TimeSpan.FromSeconds(10), out var more)) _voice.Write(more!);
            _voice.Advance(dt);
            // the sound ran out before the picture: the frame time carries on from it
            _clock = _voice.QueuedSeconds > 0 || !d.AudioEnded ? _voice.PlayedSeconds : Math.Max(_clock, _voice.PlayedSeconds);
        }
        else _clock += dt;
        if (_info!.Length > 0) _clock = Math.Min(_clock, _info.Length);
    }

    void Present(IVideoDecoder d)
    {
        VideoFrame? due = null;
        double period = 1 / Math.Max(1, _info!.FrameRate), slack = period / 2; // a frame is due half a frame before its time
        // the first picture of a playing video shows whatever its time: the clock waits for it
        bool first = _showPending || _playing && !_clockRunning && !_firstShown;
        while (true)
        {
            var next = d.Peek();
            if (next == null)
            {
                if (d.VideoEnded || !(WaitForDecoder || first && due == null)) break;
                if (!d.WaitForFrame(TimeSpan.FromSeconds(10))) break;
                continue;
            }
            if (next.Time > _clock + slack && !(first && due == null)) break;
            d.Take();
            if (due != null) { droppedFrames++; d.Recycle(due); }
            due = next;
            if (_showPending) break;
            // Pictures go one a frame while the one to show is less than a frame late; only past that are the
            // late ones dropped. Taking the newest due picture instead dropped one whenever a frame ran a little
            // long while the loop's phase lay near the half-frame mark, as it may after any stall.
            if (_clock - next.Time < period) break;
        }
        if (due == null) return;
        _showPending = false;
        _firstShown = true;
        var target = texture!;
        frame = (long)Math.Round(due.Time * _info.FrameRate);
        if (due.Picture is { } picture)
        {
            // the texture shows the decoder's own buffer; the picture it showed before goes back
            target.ShowPicture(picture, targetTexture != null ? aspectRatio : VideoAspectRatio.Stretch);
            if (_shown != null) d.Recycle(_shown);
            _shown = due;
            return;
        }
        if (due.Pixels.Length == target.Pixels.Length)
        {
            Buffer.BlockCopy(due.Pixels, 0, target.Pixels, 0, due.Pixels.Length);
            target.Apply();
        }
        d.Recycle(due);
    }

    void CheckEnd(IVideoDecoder d)
    {
        if (!d.VideoEnded || d.Peek() != null) return;
        // the last frame is shown: the end comes at the video's length (or now, for a shorter stream)
        double end = _info!.Length > 0 ? _info.Length : _clock;
        bool soundLeft = _voice != null && (_voice.QueuedSeconds > 0 || !d.AudioEnded) && _clock < end;
        if (_clock + 1e-6 < end - 0.5 / Math.Max(1, _info.FrameRate) || soundLeft) return;
        if (isLooping)
        {
            CloseDecoder();
            Open(0);
            _playing = true;
            _voice?.Play();
        }
        else
        {
            _playing = false;
            _ended = true;
            CloseDecoder();
        }
        loopPointReached?.Invoke(this);
    }

    void Fail(string cause)
    {
        bool first = !_reported;
        _reported = true;
        _failed = true;
        _playing = false; _paused = false; _showPending = false;
        CloseDecoder();
        if (!first) return;
        Log.Error($"video {Describe()} cannot play: {cause}");
        errorReceived?.Invoke(this, cause);
    }

    string Describe() => _clip != null ? $"clip \"{_clip.Name}\"" : $"\"{_url}\"";

    void CloseDecoder()
    {
        if (_shown?.Picture is { } shown)
        {
            // the picture on screen stays when its decoder goes
            targetTexture?.DetachPicture(shown);
            _ownTexture?.DetachPicture(shown);
        }
        _shown = null;
        _decoder?.Dispose();
        _decoder = null;
        _voice?.Dispose();
        _voice = null;
        _showPending = false;
    }

    void Close()
    {
        CloseDecoder();
        _info = null;
        _ended = false; _failed = false; _reported = false; _failCause = null;
        if (_clipFile != null) { try { File.Delete(_clipFile); } catch (IOException) { } _clipFile = null; }
    }

    protected internal override void OnDestroy()
    {
        _playing = false;
        Close();
        loopPointReached = null;
        errorReceived = null;
    }
}
