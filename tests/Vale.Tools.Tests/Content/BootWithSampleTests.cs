using Halvix;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using Vale.Shell.Services;

namespace Vale.Tools.Tests.Content;

/// <summary>The boot on the headless host with the sample content as the application's packaged content.</summary>
public sealed class BootWithSampleTests : IClassFixture<BuiltSample>, IDisposable
{
    readonly string _install;
    readonly string _savedInstall = Application.InstallPath;
    HeadlessHost _host = null!;

    sealed class Setting(string? text) : IBootWeb
    {
        public IBootGet Get(string url, int timeoutSeconds, long maxBytes) => new Done(text);
        public HeadResult Head(string url) => new(404, -1, null, null, "HTTP 404");

        sealed class Done(string? text) : IBootGet
        {
            public bool KeepWaiting => false;
            public bool IsDone => true;
            public bool Failed => text == null;
            public string? Error => text == null ? "Cannot connect to destination host" : null;
            public string Text => text ?? "";
            public void Dispose() { }
        }
    }

    public BootWithSampleTests(BuiltSample sample)
    {
        Log.Console = false;
        _install = Directory.CreateTempSubdirectory("vale-install-").FullName.Replace('\\', '/');
        // The installed application: its StreamingAssets folder is the built sample.
        CopyTree(sample.Out, Path.Combine(_install, "StreamingAssets"));
    }

    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    static void ForgetManagers()
    {
        Util.m_GameManager = null;
        Util.resourceManager = null; Util.networkManager = null; Util.soundManager = null; Util.videoManager = null; Util.gameManager = null;
    }

    void Start(string? setting)
    {
        ForgetManagers();
        _host = new HeadlessHost();
        Application.InstallPath = _install;
        Application.PersistentDataPath = _install + "/persistent";
        Application.PointerSize = 8;
        PersistentSettings.Reload();
        DeploymentSettings.Current = new DeploymentSettings
        {
            ResUrl = "http://127.0.0.1:1/Android_RBWTK/", WebUrl = "http://127.0.0.1:1/setting_RBWTK.txt", DataDirectory = _install + "/data/",
        };
        VantorConst.ApplyDeployment(DeploymentSettings.Current);
        BootServices.Reset();
        BootServices.Web = new Setting(setting);
        new SceneObject("GameManager");
        new SceneObject("Canvas", ui: true);
        var audio = new SceneObject("Audio");
        new SceneObject("bg").Transform.SetParent(audio.Transform, false);
        Main.Initialize();
    }

    public void Dispose()
    {
        try { _host?.Shutdown(); } catch (Exception) { }
        BootServices.Reset();
        ForgetManagers();
        AssetBundle.UnloadAllAssetBundles(true);
        Application.InstallPath = _savedInstall;
        try { Directory.Delete(_install, true); } catch (IOException) { }
    }

    bool StepUntil(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++) { _host.Step(); Thread.Sleep(1); }
        return condition();
    }

    [Fact]
    public void LoadsTheUpdatePanelFromPackagedContentWiresItsChildrenAndPromptsOnANetworkFailure()
    {
        Start(setting: null);
        var gm = Util.gameManager!;
        Assert.True(StepUntil(() => gm.tips != null && gm.tips.SceneObject.ActiveSelf), "no failure prompt");
        var panel = SceneObject.Find("Canvas")!.Transform.Find("updateApp")!;
        Assert.NotNull(panel);
        Assert.Equal("网络异常，请检查网络！", gm.tipsText!.Text);
        Assert.Equal("资源检测中，请稍后", gm.percent!.Text);
        Assert.False(gm.okButton!.Transform.SceneObject.ActiveSelf);
        Assert.Equal(0, gm.noButton!.Transform.LocalPosition.X);
        Assert.Same(panel.Find("tips/tipsText")!.SceneObject.GetComponent<Vale.Engine.UI.Text>()!.text, gm.tipsText.Text);
    }

    [Fact]
    public void CurrentContentRunsOnToRunWithThePackagedAssetManager()
    {
        var lines = new List<string>();
        LogHandler h = (m, _, _) => { lock (lines) lines.Add(m); };
        Log.MessageReceived += h;
        Start(setting: "Version=1000\nPort=8668\n");
        var gm = Util.gameManager!;
        Assert.True(StepUntil(() => gm.nowState == GameManager.AppState.Run || (gm.lua != null && gm.nowState == GameManager.AppState.Waitting)),
            $"state {gm.nowState}");
        var rm = Util.resourceManager!;
        Assert.NotNull(rm.manifest);
        Assert.Equal("prefab/modules/updateapp/updateapp.unity3d", rm.dicDependence["Prefab/modules/updateapp/updateapp.prefab"]);
        Assert.True(StepUntil(() => rm.material.Count == 2), "grey materials did not load");
        Log.MessageReceived -= h;
        // The packaged scripts ran: Main.lua from the script bundle, Main, then OpenLoginIn with its module.
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("Main: scripts started"));
            Assert.Contains(lines, l => l.Contains("OpenLoginIn: 登录"));
        }
    }
}
