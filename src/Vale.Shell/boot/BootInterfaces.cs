using Vale.Shell.Boot.Packages;
using Vale.Engine;

namespace Vale.Shell.Boot;

// The collaborators the boot reaches before any script runs. Defaults are in BootServices; tests put
// small fakes there. None of these is seen by scripts.

/// <summary>One queued package download.</summary>
public interface IBootDownload
{
    /// <summary>Bytes fetched for this file since it was queued.</summary>
    long RealDownSize { get; }
    /// <summary>Bytes of the file on disk.</summary>
    long LoadedSize { get; }
    string? Error { get; }
    /// <summary>
    /// <see cref="RealDownSize"/> and the bytes this download fetches in all, read together. The total
    /// changes when bytes on disk must be fetched again or the server's file is not the size it had at the
    /// check; -1 when the downloader does not tell it.
    /// </summary>
    (long Fetched, long Need) Progress => (RealDownSize, -1);
}

/// <summary>The background downloader: queue files, pump completions on the main thread, stop the workers.</summary>
public interface IBootDownloader
{
    /// <summary>
    /// Queues <paramref name="url"/> into <paramref name="localPath"/>. <paramref name="completed"/> and
    /// <paramref name="failed"/> are called on the main thread inside <see cref="Update"/>.
    /// </summary>
    IBootDownload Add(string url, string localPath, long size, Action<IBootDownload> completed, Action<IBootDownload> failed);
    void Update();
    void ExitAllThread();
}

/// <summary>An opened asset bundle.</summary>
public interface IBootBundle
{
    object? LoadAsset(string name);
    void Unload(bool unloadAllLoadedObjects);
}

/// <summary>Opens bundles synchronously and instantiates object templates.</summary>
public interface IBootBundles
{
    /// <summary>The bundle at <paramref name="path"/>, or null when it does not open.</summary>
    IBootBundle? LoadFromFile(string path);
    SceneObject Instantiate(object template);
}

public interface IProgressBar { float Value { get; set; } }
public interface ITextView { string Text { get; set; } }

public interface IButtonView
{
    Transform Transform { get; }
    void AddClick(Action listener);
    void RemoveAllListeners();
}

/// <summary>The six widgets of the update panel.</summary>
public sealed record UpdatePanelWidgets(
    IProgressBar Slider, Transform Tips, ITextView TipsText, ITextView Percent, IButtonView NoButton, IButtonView OkButton)
{
    /// <summary>The prompt box with <paramref name="text"/> and both buttons as they are.</summary>
    public void ShowPrompt(string text)
    {
        TipsText.Text = text;
        Tips.SceneObject.SetActive(true);
    }

    /// <summary>The prompt box with one button: OK hidden, No centred (local x and z 0, y kept).</summary>
    public void ShowFailure(string text)
    {
        Tips.SceneObject.SetActive(true);
        OkButton.Transform.SceneObject.SetActive(false);
        var p = NoButton.Transform.LocalPosition;
        NoButton.Transform.LocalPosition = new System.Numerics.Vector3(0, p.Y, 0);
        TipsText.Text = text;
    }
}

/// <summary>Finds the update panel's widgets below its instance.</summary>
public interface IUpdatePanelBinder
{
    UpdatePanelWidgets Bind(SceneObject panel);
}

/// <summary>The music source "Audio/bg".</summary>
public interface IBootAudio
{
    void PlayLoop(SceneObject source, object clip);
}

/// <summary>A GET the setting task waits on.</summary>
public interface IBootGet : IWait, IDisposable
{
    bool IsDone { get; }
    /// <summary>A network error or an HTTP error status.</summary>
    bool Failed { get; }
    string? Error { get; }
    string Text { get; }
    /// <summary>The body was over the cap the request was made with; it is not kept.</summary>
    bool TooLarge => false;
    /// <summary>Body bytes announced or read.</summary>
    long BodyLength => Text.Length;
}

public interface IBootWeb
{
    /// <summary>A GET whose body is kept only up to <paramref name="maxBytes"/>.</summary>
    IBootGet Get(string url, int timeoutSeconds, long maxBytes);
    /// <summary>A blocking HEAD; the version check calls it off the main thread.</summary>
    HeadResult Head(string url);

    /// <summary>
    /// Sends the GET that a later <see cref="Get"/> with the same arguments will ask for, so that its answer may be
    /// on its way before the caller is ready to wait for it. That next <see cref="Get"/> takes it over.
    /// </summary>
    void GetAhead(string url, int timeoutSeconds, long maxBytes) { }
}

/// <summary>
/// The managers the boot drives, the same objects the scripts reach through the utility facade. Filled when
/// the managers are added to the host object; until then every call does nothing.
/// </summary>
public interface IBootManagers
{
    /// <summary>Opens the game connection's event pump.</summary>
    void InitNetwork();
    void UnInitNetwork();
    /// <summary>Loads the bundle manifest <paramref name="manifestName"/>; <paramref name="done"/> runs when it is ready.</summary>
    void InitResources(string manifestName, Action done);
    void UnInitResources();
    /// <summary>The video manager that plays the start-up logo, or null.</summary>
    Halvix.VideoManager? Video { get; }
}

/// <summary>Checks a downloaded package before anything of it is unpacked.</summary>
public interface IPackageVerifier
{
    bool Verify(string zipPath, out string reason);

    /// <summary>
    /// Before any download: null when packages can be verified, else why not. With <paramref name="required"/>
    /// false, a verifier with nothing configured passes (the packaged content needs no check).
    /// </summary>
    string? CheckReady(bool required) => null;

    /// <summary>Starts the work of <see cref="CheckReady"/> off the calling thread, so that the check later finds it done.</summary>
    void CheckAhead() { }

    /// <summary>The version stamp of a package that verified; null when it carries none.</summary>
    PackageStamp? Stamp(string zipPath) => PackageStamp.Read(zipPath);
}
