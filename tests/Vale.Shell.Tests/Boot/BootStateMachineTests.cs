using Halvix;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Script;
using Vale.Shell.Services;
using static Vale.Shell.Boot.GameManager.AppState;

namespace Vale.Shell.Tests.Boot;

public sealed class BootStateMachineTests : IDisposable
{
    readonly BootFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Fresh_install_at_version_1000_runs_through_every_state_to_Run_without_a_prompt()
    {
        f.Boot();
        Assert.Equal(Loading, f.Gm.nowState);
        f.StepUntil(() => f.Gm.lua != null && f.Gm.nowState == Waitting && !EngineObject.IsAlive(f.Gm.obj));

        // Begin hands over to Run inside one frame here: the asset manager's callback comes at once
        Assert.Equal(new[] { Loading, CheckUpdate, BeginUnzip, Unzip, Begin, Run, Waitting }, f.States);
        Assert.False(f.PromptShown);
        Assert.Empty(f.Downloader.Added);
        Assert.False(PersistentSettings.HasKey("version"));
        Assert.Equal(1, PersistentSettings.GetInt("isfirst1"));
        Assert.Equal(1, PersistentSettings.GetInt("isfirst"));
        Assert.Equal(new[] { "开始游戏", "下载完成", "加载完成" }, TDClient.Sent.Select(e => e.Id));
        Assert.All(TDClient.Sent, e => Assert.Equal("无玩家信息", e.Content));
        Assert.Equal(new[] { "end_update", "end_loading" }, TAClient.GetInstance.Sent);
        Assert.Equal("LuaClient", f.Gm.lua!.Name);
        Assert.Equal(0, ((FakeButton)f.Gm.okButton!).ListenerCount);
        Assert.Equal(1f, f.Gm.slider!.Value);
        Assert.Equal("加载中", f.Gm.percent!.Text);
        // creation applied the runtime settings and the 64-bit package URL
        Assert.Equal(BootFixture.ResUrl + "64/", f.Gm.resUrl);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.True(Util.AppGameManager.IsPersistent);
    }

    [Fact]
    public void Managers_are_added_in_order_and_kept_in_Util()
    {
        f.Boot();
        var host = Util.AppGameManager;
        var kinds = host.GetComponents<Component>().Skip(1).Select(c => c.GetType().Name);
        Assert.Equal(new[] { "ResourceManager", "NetworkManager", "SoundManager", "VideoManager", "GameManager" }, kinds);
        Assert.Same(host.GetComponent<GameManager>(), Util.GetGameManager());
        Assert.Same(host.GetComponent<SoundManager>(), Util.GetSoundManager());
        Assert.NotNull(Util.GetResourceManager()); Assert.NotNull(Util.GetNetworkManager()); Assert.NotNull(Util.GetVideoManager());
        Main.Initialize();
        Assert.Single(host.GetComponents<GameManager>());
        Assert.Equal(Screen.Width, Util.ScreenWidth());
    }

    [Fact]
    public void Missing_canvas_stops_the_boot_at_creation()
    {
        new SceneObject("GameManager");
        Main.Initialize();
        Assert.NotEqual(Loading, Util.gameManager!.nowState);
        Assert.True(f.Host.Runtime.UnhandledErrors > 0);
    }

    [Fact]
    public void Missing_panel_bundle_ends_the_panel_task_and_the_boot_stays_at_Loading()
    {
        f.Bundles.PanelMissing = true;
        f.Boot();
        for (int i = 0; i < 10; i++) f.Step();
        Assert.Equal(Loading, f.Gm.nowState);
        Assert.Equal(1, f.Host.Runtime.UnhandledErrors);
    }

    /// <summary>Boots to the download prompt with five incremental packages on the server.</summary>
    void BootToPrompt(int packages = 5, bool big = false)
    {
        f.Server.Setting = $"Version={1000 + packages}\n";
        for (int v = 1001; v <= 1000 + packages; v++)
        {
            var bytes = BootFixture.Zip(($"lua/{v}.txt", new string('x', 1000 * (v - 1000))), ("lua/same.txt", v.ToString()));
            if (big) { bytes = new byte[4 << 20]; new Random(v).NextBytes(bytes); }
            f.Server.Files[$"{v}.zip"] = bytes;
        }
        f.Boot();
        f.StepUntil(() => f.PromptShown);
    }

    [Fact]
    public void Completion_callbacks_in_one_pump_set_BeginUnzip_after_the_last_and_reset_the_sum()
    {
        BootToPrompt();
        f.Click(f.Gm.okButton!);
        Assert.Equal(GameManager.AppState.Download, f.Gm.nowState);
        Assert.Equal(new[] { "1001.zip", "1002.zip", "1003.zip", "1004.zip", "1005.zip" },
            f.Downloader.Added.Select(d => Path.GetFileName(d.LocalPath)));
        Assert.All(f.Downloader.Added, d => Assert.StartsWith(BootFixture.ResUrl + "64/", d.Url));

        f.Downloader.Finish(f.Downloader.Added[0], f.Server.Files["1001.zip"]);
        f.Downloader.Finish(f.Downloader.Added[1], f.Server.Files["1002.zip"]);
        f.Step();
        Assert.Equal(GameManager.AppState.Download, f.Gm.nowState);
        Assert.Equal(f.Server.Files["1001.zip"].Length + f.Server.Files["1002.zip"].Length, f.Gm.downloadedSize);

        foreach (var d in f.Downloader.Added.Skip(2)) f.Downloader.Finish(d, f.Server.Files[Path.GetFileName(d.LocalPath)]);
        f.Host.Step(); // the pump delivers three callbacks; the third one reaches the total
        Assert.Equal(0, f.Gm.downloadedSize);
        Assert.True(f.Gm.nowState is BeginUnzip or Unzip);
        Assert.Equal("资源解压中，请稍后", f.Gm.percent!.Text);

        f.StepUntil(() => f.Gm.lua != null);
        Assert.Equal(1005, PersistentSettings.GetInt("version"));
        Assert.Equal("1005", File.ReadAllText(f.DataPath + "lua/same.txt"));
        Assert.True(File.Exists(f.DataPath + "lua/1001.txt"));
        Assert.Empty(Directory.GetFiles(f.DataPath, "*.zip*"));
        Assert.True(f.Downloader.Exits >= 1);
    }

    [Fact]
    public void Speed_covers_the_last_full_second_and_a_long_frame_carries_over()
    {
        BootToPrompt(big: true);
        f.Click(f.Gm.okButton!);
        var d = f.Downloader.Added[0];
        const long MiB = 1 << 20;

        d.RealDownSize = MiB / 2;
        f.Step(0.4f);
        f.Step(0.4f);
        Assert.Equal(0f, f.Gm.speed);                   // 0.8 s: no full window yet
        d.RealDownSize = MiB;
        f.Step(0.4f);                                   // 1.2 s: window closes, 0.2 carried
        Assert.Equal(1f, f.Gm.speed, 4);
        Assert.Equal(0.2f, f.Gm.value, 4);
        d.RealDownSize = 4 * MiB;
        f.Step(1.5f);                                   // 1.7 s: one window closes, 0.7 carried
        Assert.Equal(3f, f.Gm.speed, 4);
        Assert.Equal(0.7f, f.Gm.value, 4);

        float total = f.Gm.downSize;
        float part = (float)(4 * MiB) / f.Gm.needDownSize;
        Assert.Equal(string.Format("资源更新中：{0:F1}Mb/{1:F1}Mb(下载速度：{2:F2}Mb/s)", part * total, total, 3f), f.Gm.percent!.Text);
        Assert.Equal(part, f.Gm.slider!.Value, 5);
    }

    [Fact]
    public void Worker_failure_shows_the_network_prompt_instead_of_a_stuck_bar()
    {
        BootToPrompt(2);
        f.Click(f.Gm.okButton!);
        f.Downloader.Fail(f.Downloader.Added[0], "connection reset");
        f.Step();
        Assert.Equal(Waitting, f.Gm.nowState);
        Assert.True(f.PromptShown);
        Assert.Equal("网络异常，请检查网络！", f.PromptText);
        Assert.False(f.OkShown);
        f.Click(f.Gm.noButton!);
        Assert.True(f.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void Restart_keeps_first_run_flags_forgets_the_version_and_builds_a_new_panel()
    {
        BootToPrompt(1);
        f.Click(f.Gm.okButton!);
        f.Downloader.Finish(f.Downloader.Added[0], f.Server.Files["1001.zip"]);
        f.StepUntil(() => f.Gm.lua != null && !EngineObject.IsAlive(f.Gm.obj));
        var firstPanel = f.Gm.obj;
        var firstLua = f.Gm.lua!;
        Assert.Equal(1001, PersistentSettings.GetInt("version"));
        VantorConst.setting = "s1\n127.0.0.1|";

        Util.UnInitApp();
        Assert.Equal(UnInit, f.Gm.nowState);
        Assert.False(PersistentSettings.HasKey("version"));
        Assert.Equal("", Util.GetServers());
        f.Step(0.5f);
        Assert.Equal(UnInit, f.Gm.nowState);
        Assert.True(EngineObject.IsAlive(firstLua));
        f.Step(0.6f);                                   // one second passed: torn down, boot again
        Assert.False(EngineObject.IsAlive(firstLua));
        Assert.Null(SceneObject.Find("LuaClient"));
        Assert.Equal(Loading, f.Gm.nowState);
        Assert.Equal(2, f.Bundles.Instantiated);

        // "version" is gone, so the same package is offered again
        f.StepUntil(() => f.PromptShown);
        Assert.NotSame(firstPanel, f.Gm.obj);
        f.Click(f.Gm.okButton!);
        f.Downloader.Finish(f.Downloader.Added[^1], f.Server.Files["1001.zip"]);
        f.StepUntil(() => f.Gm.lua != null && !EngineObject.IsAlive(f.Gm.obj));
        Assert.Single(TDClient.Sent, e => e.Id == "加载完成");
        Assert.Single(TDClient.Sent, e => e.Id == "下载完成");
        Assert.Equal(1, PersistentSettings.GetInt("isfirst"));
        Assert.Equal(1, PersistentSettings.GetInt("isfirst1"));
    }

    [Fact]
    public void Second_start_at_the_installed_version_goes_straight_to_Begin()
    {
        PersistentSettings.SetInt("version", 1003);
        PersistentSettings.Save();
        f.NewWorld();
        f.Server.Setting = "Version=1003";
        f.Boot();
        f.StepUntil(() => f.Gm.lua != null);
        Assert.DoesNotContain(BeginUnzip, f.States);
        Assert.Contains(Begin, f.States);
        Assert.Empty(f.Server.Heads);
    }

    [Fact]
    public void Redirected_content_roots_move_the_boot_and_the_script_loader()
    {
        string data = f.Root + "/elsewhere/data/", app = f.Root + "/elsewhere/app/";
        Directory.CreateDirectory(data);
        File.WriteAllText(data + "files.txt", "");
        var package = BootFixture.Zip(("x.txt", "X"));
        File.WriteAllBytes(data + "1001.zip", package);
        f.Server.Files["1001.zip"] = package;
        f.Server.Setting = "Version=1001";
        var bundle = new Vale.Engine.BundleWriter("lua/64/lua.unity3d");
        bundle.Add(new Vale.Engine.BundleAssetEntry { Name = "Main", File = "Main.lua.bytes", Kind = Vale.Engine.AssetKind.Text },
            System.Text.Encoding.UTF8.GetBytes("function Main() end function OpenLoginIn() from = 'redirected' end"));
        Directory.CreateDirectory(data + "lua/64");
        File.WriteAllBytes(data + "lua/64/lua.unity3d", bundle.ToBytes());
        LuaClient.ScriptsFolder = null;
        Vale.Shell.Assets.ContentRoots.Configure(() => data, () => app);
        try
        {
            f.Boot();
            f.StepUntil(() => f.Gm.lua != null && !EngineObject.IsAlive(f.Gm.obj));
            Assert.All(f.Bundles.Opened, p => Assert.StartsWith(app, p));
            Assert.Equal("X", File.ReadAllText(data + "x.txt"));
            Assert.False(File.Exists(f.DataPath + "x.txt"));
            Assert.Equal("redirected", LuaClient.GetMainState()!["from"]);
        }
        finally { Vale.Shell.Assets.ContentRoots.Reset(); }
    }

    [Fact]
    public void A_damaged_data_directory_panel_bundle_gives_way_to_the_packaged_one_and_is_fetched_again()
    {
        string data = f.DataPath, app = f.Root + "/app/";
        foreach (var root in new[] { data, app })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(root + UpdatePanelLoader.FontBundle)!);
            File.WriteAllText(root + UpdatePanelLoader.FontBundle, "bundle");
        }
        f.Bundles.Broken.Add(data + UpdatePanelLoader.FontBundle);
        PackageInstaller.RecordVersion(1003);
        f.Server.Setting = "Version=1003";
        for (int v = 1001; v <= 1003; v++) f.Server.Files[$"{v}.zip"] = BootFixture.Zip(("x.txt", "x"));
        var warnings = new List<string>();
        LogHandler onLog = (m, _, level) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += onLog;
        Vale.Shell.Assets.ContentRoots.Configure(() => data, () => app);
        try
        {
            f.Boot();
            f.StepUntil(() => f.Gm.nowState != GameManager.AppState.Loading);

            Assert.Contains(app + UpdatePanelLoader.FontBundle, f.Bundles.Opened);
            Assert.Contains(warnings, w => w.Contains(data + UpdatePanelLoader.FontBundle) && w.Contains("using the packaged"));
            Assert.False(File.Exists(data + UpdatePanelLoader.FontBundle));
            // The installed version is forgotten, so this check fetches the content again (1001 to 1003).
            f.StepUntil(() => f.PromptShown);
            Assert.Equal(["1001.zip", "1002.zip", "1003.zip"], f.Gm.resNameQueue);
        }
        finally
        {
            Log.MessageReceived -= onLog;
            Vale.Shell.Assets.ContentRoots.Reset();
        }
    }
}
