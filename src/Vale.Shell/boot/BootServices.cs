using Halvix;
using Vale.Engine;
using Vale.Shell.Boot.Adapters;
using Vale.Shell.Boot.Packages;
using Vale.Shell.Assets;

namespace Vale.Shell.Boot;

/// <summary>
/// Where the boot finds its collaborators, in the current world: a new world starts with the real ones (tests
/// replace them) and without managers.
/// </summary>
public static class BootServices
{
    static Collaborators S => Runtime.Current.State<Collaborators>();

    public static IBootDownloader Downloader { get => S.Downloader; set => S.Downloader = value; }
    public static IBootBundles Bundles { get => S.Bundles; set => S.Bundles = value; }
    public static IUpdatePanelBinder PanelBinder { get => S.PanelBinder; set => S.PanelBinder = value; }
    public static IBootAudio Audio { get => S.Audio; set => S.Audio = value; }
    public static IBootWeb Web { get => S.Web; set => S.Web = value; }
    public static IPackageVerifier Verifier { get => S.Verifier; set => S.Verifier = value; }
    /// <summary>The running application's build number (the SDK bridge's GetBuildID).</summary>
    public static Func<int> BuildId { get => S.BuildId; set => S.BuildId = value; }
    /// <summary>Time-out of each HEAD request of the version check, in seconds.</summary>
    public static int HeadTimeoutSeconds { get => S.HeadTimeoutSeconds; set => S.HeadTimeoutSeconds = value; }
    /// <summary>
    /// The managers on the host object, set when they are added (<c>Util.AddManager</c>). They belong to the
    /// current world, as the host object does: a new world starts with none, and <see cref="Reset"/> keeps them.
    /// </summary>
    public static IBootManagers Managers
    {
        get => S.Managers;
        set => S.Managers = value ?? HostManagers.None;
    }

    sealed class Collaborators
    {
        public IBootDownloader Downloader = new HttpDownloader();
        public IBootBundles Bundles = new EngineBootBundles();
        public IUpdatePanelBinder PanelBinder = new WidgetPanelBinder();
        public IBootAudio Audio = new EngineAudio();
        public IBootWeb Web = new EngineWeb();
        public IPackageVerifier Verifier = new SignatureVerifier();
        public Func<int> BuildId = () => Services.SDKClient.GetInstance().GetBuildID();
        public int HeadTimeoutSeconds = 15;
        public IBootManagers Managers = HostManagers.None;
    }

    /// <summary>Puts the real collaborators back in the current world (one that boots again, in tests).</summary>
    public static void Reset()
    {
        var s = S;
        var fresh = new Collaborators();
        s.Downloader = fresh.Downloader; s.Bundles = fresh.Bundles; s.PanelBinder = fresh.PanelBinder; s.Audio = fresh.Audio;
        s.Web = fresh.Web; s.Verifier = fresh.Verifier; s.BuildId = fresh.BuildId; s.HeadTimeoutSeconds = fresh.HeadTimeoutSeconds;
    }
}

/// <summary>The managers on the host object; any of them may be missing, which skips its calls.</summary>
public sealed class HostManagers(ResourceManager? resources, NetworkManager? network, VideoManager? video) : IBootManagers
{
    public static readonly HostManagers None = new(null, null, null);

    public void InitNetwork() => network?.Init();
    public void UnInitNetwork() => network?.UnInit();
    public void InitResources(string manifestName, Action done) => resources?.Initialize(manifestName, done);
    public void UnInitResources() => resources?.UnInit();
    public VideoManager? Video => video;
}

sealed class EngineWeb : IBootWeb
{
    (string Url, int Timeout, long MaxBytes, WebRequest Request)? _ahead;

    public IBootGet Get(string url, int timeoutSeconds, long maxBytes)
    {
        var ahead = _ahead;
        _ahead = null;
        if (ahead is { } a && a.Url == url && a.Timeout == timeoutSeconds && a.MaxBytes == maxBytes) return new EngineGet(a.Request);
        return new EngineGet(WebRequest.Get(url, timeoutSeconds, maxBytes).Send());
    }

    internal bool AheadDone => _ahead?.Request.IsDone == true;

    // One request ahead at a time: a newer one replaces the one not taken (a restart's boot asks afresh).
    public void GetAhead(string url, int timeoutSeconds, long maxBytes) =>
        _ahead = (url, timeoutSeconds, maxBytes, WebRequest.Get(url, timeoutSeconds, maxBytes).Send());
    public HeadResult Head(string url) => WebRequest.Head(url, BootServices.HeadTimeoutSeconds);

    sealed class EngineGet(WebRequest r) : IBootGet
    {
        public bool KeepWaiting => !r.IsDone;
        public bool IsDone => r.IsDone;
        public bool Failed => r.IsNetworkError || r.IsHttpError;
        public string? Error => r.Error;
        public string Text => r.Text;
        public bool TooLarge => r.TooLarge;
        public long BodyLength => r.BodyLength;
        public void Dispose() { }
    }
}

/// <summary>The real downloader, <see cref="W.HttpDownload.Install"/>.</summary>
sealed class HttpDownloader : IBootDownloader
{
    public IBootDownload Add(string url, string localPath, long size, Action<IBootDownload> completed, Action<IBootDownload> failed) =>
        new Item(W.HttpDownload.Install.Add(url, localPath, size, f => completed(new Item(f)), f => failed(new Item(f))));
    public void Update() => W.HttpDownload.Install.Update();
    public void ExitAllThread() => W.HttpDownload.Install.ExitAllThread();

    sealed class Item(W.DownloadFile f) : IBootDownload
    {
        public long RealDownSize => f.realDownSize;
        public long LoadedSize => f.loadedSize;
        public string? Error => f.error;
        public (long Fetched, long Need) Progress
        {
            get { f.GetDownProgress(out long fetched, out long need); return (fetched, need); }
        }
    }
}

/// <summary>Loops the clip on the object's audio source.</summary>
sealed class EngineAudio : IBootAudio
{
    public void PlayLoop(SceneObject source, object clip)
    {
        var player = source.GetComponent<AudioSource>();
        if (player == null) { Log.Warning($"no audio source on \"{source.Transform.Path}\": the login music is not played"); return; }
        if (clip is not AudioClip c) { Log.Warning($"login music: {clip.GetType().Name} is not an audio clip"); return; }
        player.loop = true;
        player.clip = c;
        player.Play();
    }
}

/// <summary>
/// Checks the package's signature against the content public key of the deployment. Without a key
/// nothing downloaded is unpacked.
/// </summary>
sealed class SignatureVerifier : IPackageVerifier
{
    /// <summary>
    /// Reads and parses the configured key before anything is downloaded: a download that cannot be verified
    /// would be fetched in full and then refused. Null when the key is usable; else why not. With
    /// <paramref name="required"/> false, no key configured at all is fine (the packaged content needs none).
    /// </summary>
    public string? CheckReady(bool required)
    {
        var s = DeploymentSettings.Current;
        string key;
        try { key = s.LoadContentPublicKey(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"content public key file {s.ContentPublicKeyFile} unreadable: {e.Message}";
        }
        if (key.Length == 0) return required ? "no content public key is configured (ContentPublicKey or ContentPublicKeyFile), so no update can be verified" : null;
        var ahead = _ahead;
        return ahead is { } a && a.Key == key ? a.Fault.GetAwaiter().GetResult() : KeyFault(key);
    }

    // The key's first parse loads the platform's cryptography; done on a worker early, the boot's check finds it ready.
    (string Key, Task<string?> Fault)? _ahead;

    public void CheckAhead()
    {
        string key;
        try { key = DeploymentSettings.Current.LoadContentPublicKey(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // CheckReady reports it
        if (key.Length > 0) _ahead = (key, Task.Run(() => KeyFault(key)));
    }

    static string? KeyFault(string key)
    {
        try { PackageSignature.CheckPublicKey(key); }
        catch (ArgumentException e) { return "content public key is not usable: " + e.Message; }
        return null;
    }

    public bool Verify(string zipPath, out string reason)
    {
        string key;
        try { key = DeploymentSettings.Current.LoadContentPublicKey(); }
        catch (Exception e) { reason = "content public key unreadable: " + e.Message; return false; }
        if (key.Length == 0) { reason = "no content public key is configured"; return false; }
        try { return PackageSignature.Verify(zipPath, key, out reason) == SignatureStatus.Valid; }
        catch (ArgumentException e) { reason = "content public key is not usable: " + e.Message; return false; }
    }
}
