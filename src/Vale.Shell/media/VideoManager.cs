using Vale.Engine;
using Vale.Scripting;
using Vale.Shell.Assets;

namespace Halvix;

/// <summary>
/// The one video player, made by <see cref="Init"/> on the host object and drawing into the resource
/// manager's render texture. At the end of a video it runs the boot's initialisation for the start-up logo
/// (<see cref="Play"/>) and calls the pending script function of <see cref="PlayVideo"/> with the video's
/// name, once. A video that cannot play counts as ended: its cause is logged once by the player, and the
/// end handler runs, so the boot and the scripts never wait for an end that will not come.
/// </summary>
public class VideoManager : Behaviour
{
    public VideoPlayer? vp;
    public LuaFunction? endluafunc;
    public string videoname = "";
    public bool isLogo;

    /// <summary>How many times a video ended (or could not play) since the manager started.</summary>
    public int Ends { get; private set; }

    /// <summary>The start-up logo (<see cref="Play"/>) ended or could not play; the boot starts from here.</summary>
    public event Action? LogoEnded;

    /// <summary>
    /// Seconds without a new frame after which a playing video counts as stalled and ends as one that cannot play
    /// (a stream that drips would otherwise never end); the deployment setting VideoStallSeconds.
    /// </summary>
    public double StallSeconds { get; set; } = Math.Max(1, DeploymentSettings.Current.VideoStallSeconds);

    // Real time, not frame time: a stall is the stream's, whatever the frame loop does meanwhile.
    bool _watching;
    long _lastFrame = long.MinValue;
    long _startedAt, _frameAt;

    /// <summary>Makes the player once, into the render texture at <paramref name="path"/>; later calls change nothing.</summary>
    public void Init(string path)
    {
        if (vp != null) return;
        vp = SceneObject.AddComponent<VideoPlayer>();
        vp.playOnAwake = false;
        vp.aspectRatio = VideoAspectRatio.FitVertically;
        vp.loopPointReached += OnEnd;
        vp.errorReceived += OnCannotPlay;
        var resources = GetComponent<ResourceManager>() ?? ResourceManager.OnHost
            ?? throw new InvalidOperationException("VideoManager.Init: there is no resource manager to load the render texture from");
        vp.targetTexture = resources.LoadRenderTexture(path);
    }

    /// <summary>Plays the start-up logo video; its end runs the boot's initialisation.</summary>
    public void Play(string url)
    {
        var p = Player(nameof(Play));
        p.url = url;
        isLogo = true;
        p.Play();
        Watch();
    }

    /// <summary>Plays a video and calls <paramref name="function"/> with <paramref name="name"/> when it ends; a function still pending is dropped uncalled.</summary>
    public void PlayVideo(string name, string url, LuaFunction? function)
    {
        var p = Player(nameof(PlayVideo));
        p.url = url;
        if (endluafunc != null && !ReferenceEquals(endluafunc, function)) endluafunc.Dispose();
        endluafunc = function;
        videoname = name;
        p.Play();
        Watch();
    }

    void Watch()
    {
        _watching = true;
        _lastFrame = long.MinValue;
        _startedAt = _frameAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    protected override void Update()
    {
        var p = vp;
        if (!_watching || p == null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (p.isPaused) { _frameAt = now; return; }
        if (p.frame != _lastFrame) { _lastFrame = p.frame; _frameAt = now; }
        double still = System.Diagnostics.Stopwatch.GetElapsedTime(_frameAt, now).TotalSeconds;
        double played = System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt, now).TotalSeconds;
        // A logo holds the boot no longer than its own length plus the stall time, however it is fed.
        bool overLong = isLogo && p.length > 0 && played > p.length + StallSeconds;
        if (still <= StallSeconds && !overLong) return;
        Log.Warning(overLong
            ? $"video \"{p.url}\" still playing {played:F1} s after its start, past its length {p.length:F1} s and {StallSeconds:F0} s more; it ends"
            : $"video \"{p.url}\" stalled: no new frame for {still:F1} s (VideoStallSeconds {StallSeconds:F0}); it ends as one that cannot play");
        p.Stop();
        OnEnd(p);
    }

    public void OnPause() => Player(nameof(OnPause)).Pause();
    public void OnStop()
    {
        Player(nameof(OnStop)).Stop();
        _watching = false;
    }
    public void SetTime(double t) => Player(nameof(SetTime)).time = t;

    VideoPlayer Player(string operation) =>
        vp ?? throw new InvalidOperationException($"VideoManager.{operation}: the video player does not exist; call VideoManager.Init first");

    void OnCannotPlay(VideoPlayer player, string cause) => OnEnd(player);

    void OnEnd(VideoPlayer player)
    {
        // a looping video goes on, and is watched afresh
        if (player.isLooping && player.isPlaying) _lastFrame = long.MinValue;
        else _watching = false;
        Ends++;
        if (isLogo)
        {
            LogoEnded?.Invoke();
            isLogo = false;
        }
        var f = endluafunc;
        if (f == null) return;
        if (!f.IsAlive) { endluafunc = null; return; } // its script state is gone
        // a script error propagates and leaves the function pending
        f.Call(videoname);
        f.Dispose();
        if (ReferenceEquals(endluafunc, f)) endluafunc = null;
    }

    protected override void OnDestroy()
    {
        if (vp != null)
        {
            vp.loopPointReached -= OnEnd;
            vp.errorReceived -= OnCannotPlay;
            DestroyImmediate(vp);
            vp = null;
        }
        endluafunc?.Dispose();
        endluafunc = null;
    }
}
