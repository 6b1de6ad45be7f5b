using Vale.Engine;
using Vale.Shell.Script;
using Vale.Shell.Services;
using Halvix;

namespace Vale.Shell.Boot;

/// <summary>
/// Drives the client from a cold start to the scripts: update panel and music, remote setting, version
/// check, downloads, extraction, script host. A small state machine stepped once per frame; asynchronous
/// work (tasks, clicks, downloader callbacks) sets the next state.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public enum AppState
    {
        Waitting = 0,
        Loading = 1,
        CheckUpdate = 2,
        Download = 3,
        BeginUnzip = 4,
        Unzip = 5,
        Begin = 6,
        UnInit = 7,
        Run = 8,
        UpdatePackage = 9,
    }

    public string resUrl = "";
    public Queue<string> resNameQueue = new();
    public float downSize;
    public long needDownSize;
    public LuaClient? lua;
    public SceneObject? obj;
    public Transform? canvas;
    public IProgressBar? slider;
    public Transform? tips;
    public ITextView? tipsText;
    public ITextView? percent;
    public IButtonView? noButton;
    public IButtonView? okButton;
    public AppState nowState = AppState.Waitting;
    public int ScreenHeight { get; set; }
    public int ScreenWidth { get; set; }
    public long downloadedSize;
    public IBootBundle? music;
    public IBootBundle? font;
    public IBootBundle? atlas;
    public IBootBundle? panel;
    public int version = -1;
    public int buildid = -1;
    public Dictionary<string, long> fileDic = new();
    public Dictionary<string, long> fileLoadSize = new();
    public List<IBootDownload> downloadFileList = new();
    public List<FileInfo> files = new();
    public int unzipIndex;
    public long lastRealDown;
    public float speed;
    public long realDown;
    public float value;

    /// <summary>Downloads whose completion callback has run, this round.</summary>
    int completedDownloads;

    public const string NetworkFailText = "网络异常，请检查网络！";
    public const string SettingVersionFailText = "配置文件版本错误！";
    public const string StoreText = "检测到有新版本，请到应用商店下载";
    public const string UnzipFailText = "资源解压失败，请重新启动游戏！";
    const string NoPlayer = "无玩家信息";

    protected override void Awake()
    {
        var d = DeploymentSettings.Current;
        TAClient.GetInstance.Init(d.TAAppId, d.TAServerUrl);
        TDClient.Init(d.TDAppId, d.TDChannel);
        TDClient.CustomEvent("开始游戏", NoPlayer);

        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        SceneObject.MarkPersistent(SceneObject);

        Application.MaxConnectionsPerServer = 500;
        WebRequest.ResetClient();
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Application.TargetFrameRate = VantorConst.GameFrameRate;
        Application.RunInBackground = true;

        resUrl = VantorConst.ResUrl + (Application.PointerSize == 8 ? "64/" : Application.PointerSize == 4 ? "32/" : "");
        canvas = (Vale.Engine.SceneObject.Find("Canvas") ?? throw new InvalidOperationException("the start scene has no \"Canvas\"")).Transform;
        if (!PlayLogo()) Init();
    }

    /// <summary>Starts (or restarts) the boot: music and update panel.</summary>
    public void Init()
    {
        nowState = AppState.Loading;
        StartTask(LoadMusic());
        StartTask(LoadUpdatePanel());
    }

    protected override void Update()
    {
        switch (nowState)
        {
            case AppState.CheckUpdate:
                nowState = AppState.Waitting;
                CheckRes();
                break;
            case AppState.Download:
                DownloadProgress();
                break;
            case AppState.BeginUnzip:
                BootServices.Downloader.ExitAllThread();
                StartTask(UnZipFiles(files));
                break;
            case AppState.Unzip:
                if (slider != null) slider.value = value;
                break;
            case AppState.Begin:
                if (percent != null) percent.text = "加载中";
                nowState = AppState.Waitting;
                if (slider != null) slider.value = 1;
                OnResourceInited();
                break;
            case AppState.UnInit:
                RestartStep();
                break;
            case AppState.Run:
                RunScripts();
                break;
            case AppState.UpdatePackage:
                if (tipsText != null) tipsText.text = StoreText;
                tips?.SceneObject.SetActive(true);
                break;
        }
    }

    void DownloadProgress()
    {
        BootServices.Downloader.Update();
        // A failed download already replaced the progress with a prompt.
        if (nowState == AppState.Waitting) return;

        long sum = 0;
        foreach (var f in downloadFileList) sum += f.realDownSize;
        realDown = sum;

        value += Time.DeltaTime;
        if (value >= 1)
        {
            value -= 1;
            speed = (float)(realDown - lastRealDown) * (1f / (1 << 20));
            lastRealDown = realDown;
        }

        if (slider == null || percent == null) return;
        slider.value = (float)realDown / (float)needDownSize;
        percent.text = string.Format("资源更新中：{0:F1}Mb/{1:F1}Mb(下载速度：{2:F2}Mb/s)", slider.value * downSize, downSize, speed);
        if (slider.value == 1)
        {
            percent.text = "资源解压中，请稍后";
            slider.value = 0;
            value = 0;
        }
    }

    /// <summary>Completion of one package download, on the main thread inside the downloader's pump.</summary>
    internal void OnDownloadCompleted(string key, IBootDownload file)
    {
        long before = fileLoadSize.TryGetValue(key, out var b) ? b : 0;
        Log.Error($"{downloadedSize}    {file.loadedSize} {before} {key}");
        downloadedSize += file.loadedSize - before;
        completedDownloads++;
        Log.Error($"{downloadedSize}    {needDownSize}");
        // Every file done also counts as done: a package that changed size on the server since the
        // check would otherwise leave the sum short forever; its signature is checked before unpacking.
        if (downloadedSize == needDownSize || (completedDownloads == downloadFileList.Count && nowState == AppState.Download))
        {
            downloadedSize = 0;
            nowState = AppState.BeginUnzip;
        }
    }

    /// <summary>A worker failed (connection lost, error status, write error): bytes on disk stay for the next start.</summary>
    internal void OnDownloadFailed(string key, IBootDownload file)
    {
        Log.Error($"download of {key} failed: {file.error}");
        if (nowState != AppState.Download) return;
        nowState = AppState.Waitting;
        BootServices.Downloader.ExitAllThread();
        FailShow(NetworkFailText);
    }

    /// <summary>The work of <see cref="AppState.Begin"/>: script host, game connection, asset bundles.</summary>
    public void OnResourceInited()
    {
        var host = new Vale.Engine.SceneObject("LuaClient");
        lua = host.AddComponent<LuaClient>();
        Util.networkManager?.Init();
        Util.resourceManager?.Initialize(VantorConst.AssetDir, () => nowState = AppState.Run);
    }

    void RunScripts()
    {
        nowState = AppState.Waitting;
        lua?.StartInit();
        okButton?.RemoveAllListeners();
        noButton?.RemoveAllListeners();
        if (PersistentSettings.GetInt("isfirst1", 0) == 0)
        {
            TDClient.CustomEvent("加载完成", NoPlayer);
            TAClient.GetInstance.CustomEZEvent("end_loading");
            PersistentSettings.SetInt("isfirst1", 1);
        }
        Destroy(obj);
    }

    /// <summary>The restart request: forget the installed version and run the boot again in a second.</summary>
    public void UnInitApp()
    {
        version = -1;
        PersistentSettings.DeleteKey("version");
        fileDic.Clear();
        fileLoadSize.Clear();
        downloadFileList.Clear();
        resNameQueue.Clear();
        files = new List<FileInfo>();
        lastRealDown = 0; speed = 0; realDown = 0; value = 0;
        downSize = 0;
        needDownSize = 0;
        completedDownloads = 0;
        VantorConst.setting = "";
        nowState = AppState.UnInit;
    }

    void RestartStep()
    {
        value += Time.DeltaTime;
        if (value < 1) return;
        value = 0;
        Util.networkManager?.UnInit();
        if (lua != null)
        {
            lua.UnInitLuaRequired();
            DestroyImmediate(lua.SceneObject);
            lua = null;
        }
        Util.resourceManager?.UnInit();
        Init();
    }

    protected override void OnApplicationQuit() => BootServices.Downloader.ExitAllThread();

    protected override void OnDestroy() => Log.Info("~GameManager was destroyed");
}
