using Vale.Shell.Boot.Packages;
using Vale.Engine;
using Vale.Shell.Script;
using Halvix;
using Vale.Shell.Assets;

namespace Vale.Shell.Boot;

/// <summary>
/// Drives the client from a cold start to the scripts: update panel and music, remote setting, version
/// check, downloads, extraction, script host. A small state machine stepped once per frame; asynchronous
/// work (tasks, clicks, downloader callbacks) sets the next state. The decisions and the disk work live in
/// <see cref="VersionCheckPlan"/>, <see cref="DownloadMeter"/> and <see cref="PackageInstaller"/>.
/// </summary>
public sealed partial class GameManager : Behaviour, IScriptRestarter
{
    // Fixed by contract (docs/contract.md): scripts compare nowState with these spellings (Waitting) and values.
    public enum AppState { Waitting = 0, Loading = 1, CheckUpdate = 2, Download = 3, BeginUnzip = 4, Unzip = 5, Begin = 6, UnInit = 7, Run = 8, UpdatePackage = 9 }

    public string resUrl = "";
    /// <summary>Packages to unpack, in check order.</summary>
    public Queue<string> resNameQueue = new();
    public LuaClient? lua;
    /// <summary>The update panel's instance and its widgets (slider, prompt box and text, status line, No, OK).</summary>
    public SceneObject? obj;
    public Transform? canvas;
    public IProgressBar? slider;
    public Transform? tips;
    public ITextView? tipsText, percent;
    public IButtonView? noButton, okButton;
    public AppState nowState = AppState.Waitting;
    public int ScreenHeight { get; set; }
    public int ScreenWidth { get; set; }
    /// <summary>Content version and lowest application build from the remote setting; -1 until read.</summary>
    public int version = -1, buildid = -1;
    /// <summary>Package → its size on the server, and → its bytes on disk, for each package to fetch.</summary>
    public Dictionary<string, long> fileDic = new(), fileLoadSize = new();
    public List<FileInfo> files = new();
    public int unzipIndex;
    /// <summary>Seconds accumulated in <see cref="AppState.Download"/> and <see cref="AppState.UnInit"/>; the bar in <see cref="AppState.Unzip"/>.</summary>
    public float value;
    /// <summary>The download round: its files, bytes needed and fetched, speed.</summary>
    public DownloadMeter meter = new();
    public List<IBootDownload> downloadFileList => meter.Files;
    public long needDownSize => meter.NeedDownSize;
    public float downSize => meter.DownSize;
    public long downloadedSize => meter.DownloadedSize;
    public float speed => meter.Speed;

    UpdatePanelWidgets? _widgets;
    VideoManager? _video;
    UpdateResult? _update;

    // Fixed by contract (docs/contract.md): the prompt texts players see.
    public const string NetworkFailText = "网络异常，请检查网络！";
    public const string SettingVersionFailText = "配置文件版本错误！";
    public const string StoreText = "检测到有新版本，请到应用商店下载";
    public const string UnzipFailText = "资源解压失败，请重新启动游戏！";

    protected override void Awake()
    {
        BootAnalytics.Started(DeploymentSettings.Current);
        RecoverInstall();
        ContentRepair.Install();
        ContentRepair.ContentLost -= OnContentLost;
        ContentRepair.ContentLost += OnContentLost;
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        SceneObject.MarkPersistent(SceneObject);
        BootRuntime.Apply();
        resUrl = BootRuntime.ResUrl(VantorConst.ResUrl, Application.PointerSize);
        canvas = (Vale.Engine.SceneObject.Find("Canvas") ?? throw new InvalidOperationException("the start scene has no \"Canvas\"")).Transform;
        // The logo's end starts the boot, also when scripts play it again later.
        _video = Video;
        if (_video != null) _video.LogoEnded += Init;
        if (!PlayLogo()) Init();
    }

    // Before anything reads the data directory: an install cut short by a kill is completed or discarded.
    static void RecoverInstall()
    {
        try { StagedInstall.Recover(ContentRoots.DataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the interrupted install could not be completed ({e.Message}); the next start tries again");
        }
    }

    /// <summary>Starts (or restarts) the boot: music and update panel.</summary>
    public void Init()
    {
        nowState = AppState.Loading;
        // The setting and the key it needs are fetched and checked while the panel is built; the setting task
        // still logs, checks and waits in its own order, and takes this request over.
        if (!DeploymentSettings.Current.Offline)
        {
            BootServices.Verifier.CheckAhead();
            BootServices.Web.GetAhead(VantorConst.WebUrl, SettingTimeoutSeconds, RemoteSetting.MaxBytes);
        }
        StartTask(LoadMusic());
        StartTask(LoadUpdatePanel());
    }

    volatile string? _lostContent;

    // A damaged bundle with no packaged copy: the content cannot go on, but the user gets a prompt, not a dead boot.
    void OnContentLost(string path) => _lostContent = path;

    void ShowContentLost()
    {
        var path = _lostContent;
        _lostContent = null;
        if (path == null) return;
        Log.Error($"content {path} is lost; the next start fetches it again");
        if (tips == null || !EngineObject.IsAlive(obj)) return;
        nowState = AppState.Waitting;
        FailShow(SettingVersionFailText);
    }

    protected override void Update()
    {
        ShowContentLost();
        switch (nowState)
        {
            case AppState.CheckUpdate: nowState = AppState.Waitting; CheckRes(); break;
            case AppState.Download: DownloadProgress(); break;
            case AppState.BeginUnzip: BootServices.Downloader.ExitAllThread(); StartTask(UnZipFiles(files)); break;
            case AppState.Unzip: if (slider != null) slider.Value = value; break;
            case AppState.Begin:
                if (percent != null) percent.Text = "加载中";
                nowState = AppState.Waitting;
                if (slider != null) slider.Value = 1;
                OnResourceInited();
                break;
            case AppState.UnInit: RestartStep(); break;
            case AppState.Run: RunScripts(); break;
            case AppState.UpdatePackage: _widgets?.ShowPrompt(StoreText); break;
        }
    }

    void DownloadProgress()
    {
        BootServices.Downloader.Update();
        // A failed download already replaced the progress with a prompt.
        if (nowState == AppState.Waitting) return;
        value += Time.DeltaTime;
        var (fraction, text) = meter.Sample(ref value);
        if (slider == null || percent == null) return;
        slider.Value = fraction;
        percent.Text = text;
        if (fraction != 1) return;
        percent.Text = "资源解压中，请稍后";
        slider.Value = 0;
        value = 0;
    }

    /// <summary>Completion of one package download, on the main thread inside the downloader's pump.</summary>
    void OnDownloadCompleted(string key, IBootDownload file)
    {
        bool done = meter.Complete(key, file.LoadedSize, fileLoadSize.GetValueOrDefault(key));
        if (done && nowState is AppState.Download or AppState.BeginUnzip) nowState = AppState.BeginUnzip;
    }

    /// <summary>A worker failed (connection lost, error status, write error): bytes on disk stay for the next start, unless the disk is full.</summary>
    void OnDownloadFailed(string key, IBootDownload file)
    {
        if (nowState != AppState.Download) { Log.Error($"download of {key} failed: {file.Error}"); return; }
        nowState = AppState.Waitting;
        BootServices.Downloader.ExitAllThread();
        if (DiskSpace.IsFull(file.Error)) File.Delete(ContentRoots.DataPath + key);
        FailShow(DiskSpace.IsFull(file.Error) ? DiskSpace.FullText : NetworkFailText, $"download of {key} failed: {file.Error}");
    }

    /// <summary>The work of <see cref="AppState.Begin"/>: script host, game connection, asset bundles.</summary>
    public void OnResourceInited()
    {
        lua = LuaClient.Create();
        BootServices.Managers.InitNetwork();
        BootServices.Managers.InitResources(VantorConst.AssetDir, () => nowState = AppState.Run);
    }

    void RunScripts()
    {
        nowState = AppState.Waitting;
        try { lua?.StartInit(); }
        catch (Vale.Scripting.LuaScriptException e)
        {
            // the error still counts as the run's; the window shows it instead of a half-built screen
            Vale.Shell.UI.ScriptErrorScreen.Show(e, "while starting");
            throw;
        }
        okButton?.RemoveAllListeners();
        noButton?.RemoveAllListeners();
        BootAnalytics.FirstLoadingFinished();
        Destroy(obj);
    }

    /// <summary>The restart request: forget the installed version and run the boot again in a second.</summary>
    public void UnInitApp()
    {
        version = -1;
        PersistentSettings.DeleteKey(PackageInstaller.VersionKey);
        fileDic.Clear();
        fileLoadSize.Clear();
        resNameQueue.Clear();
        files = new List<FileInfo>();
        value = 0;
        meter = new DownloadMeter();
        _update = null;
        VantorConst.setting = "";
        nowState = AppState.UnInit;
    }

    void RestartStep()
    {
        value += Time.DeltaTime;
        if (value < 1) return;
        value = 0;
        BootServices.Managers.UnInitNetwork();
        if (lua != null)
        {
            lua.UnInitLuaRequired();
            DestroyImmediate(lua.SceneObject);
            lua = null;
        }
        BootServices.Managers.UnInitResources();
        Init();
    }

    public bool ScriptsStarted => lua is { Started: true };

    /// <summary>
    /// Restarts the script host alone, as a restart does ("RemoveRequiredLua", a new host, "Main",
    /// "OpenLoginIn"), keeping the game connection, the asset bundles and the window; for reloading loose
    /// scripts. False (nothing done) while the scripts have not started. Errors of the new scripts propagate.
    /// </summary>
    public bool ReloadScripts()
    {
        if (lua is not { Started: true } || nowState != AppState.Waitting) return false;
        lua.UnInitLuaRequired();
        DestroyImmediate(lua.SceneObject);
        lua = LuaClient.Create();
        lua.StartInit();
        // scripts that failed at start left the update panel up; the working ones replace it
        if (EngineObject.IsAlive(obj)) Destroy(obj);
        return true;
    }

    protected override void OnApplicationQuit() => BootServices.Downloader.ExitAllThread();
    protected override void OnDestroy()
    {
        ContentRepair.ContentLost -= OnContentLost;
        if (_video != null) _video.LogoEnded -= Init;
        Log.Info("~GameManager was destroyed");
    }
}
