/*
 * Drives the boot's GameManager from creation to running scripts and checks the states it passes,
 * the prompts it shows, and what it downloads, installs and remembers. A test prepares the
 * fixture's fakes and settings, calls Boot, then steps frames until a condition holds, clicking
 * the panel's buttons where a user would decide. Tests with an update share BootToPrompt, which
 * stops at the first prompt. After that the downloads move only when the test finishes or fails
 * them. Settings and fakes have to be changed after the fixture is built and, as a rule, before
 * Boot.
 */
using Halvix;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using Vale.Shell.Script;
using Vale.Shell.Services;
using static Vale.Shell.Boot.GameManager.AppState;

namespace Vale.Shell.Tests.Boot;

public sealed class BootStateMachineTests : IDisposable
{
    readonly BootFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void FreshInstallAtVersion1000RunsThroughEveryStateToRunWithoutAPrompt()
    {
        _f.Boot();
        Assert.Equal(Loading, _f.Gm.nowState);
        // Three conditions together mark the end: the scripts exist, the state machine rests and
        // the update panel is destroyed.
        _f.StepUntil(() => _f.Gm.lua != null && _f.Gm.nowState == Waitting && !EngineObject.IsAlive(_f.Gm.obj));

        // Begin hands over to Run inside one frame here: the asset manager's callback comes at once
        Assert.Equal(new[] { Loading, CheckUpdate, BeginUnzip, Unzip, Begin, Run, Waitting }, _f.States);
        Assert.False(_f.PromptShown);
        Assert.Empty(_f.Downloader.Added);
        // The server offers version 1000, which needs no package, so no installed version is
        // recorded.
        Assert.False(PersistentSettings.HasKey("version"));
        Assert.Equal(1, PersistentSettings.GetInt("isfirst1"));
        Assert.Equal(1, PersistentSettings.GetInt("isfirst"));
        // The events must arrive once each and in this order. The isfirst flags above mark them as
        // sent, which the restart test relies on.
        Assert.Equal(new[] { "开始游戏", "下载完成", "加载完成" }, TDClient.Sent.Select(e => e.Id));
        Assert.All(TDClient.Sent, e => Assert.Equal("无玩家信息", e.Content));
        Assert.Equal(new[] { "end_update", "end_loading" }, TAClient.GetInstance.Sent);
        Assert.Equal("LuaClient", _f.Gm.lua!.Name);
        Assert.Equal(0, ((FakeButton)_f.Gm.okButton!).ListenerCount);
        Assert.Equal(1f, _f.Gm.slider!.Value);
        Assert.Equal("加载中", _f.Gm.percent!.Text);
        // creation applied the runtime settings and the 64-bit package URL
        Assert.Equal(BootFixture.ResUrl + "64/", _f.Gm.resUrl);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.True(Util.AppGameManager.IsPersistent);
    }

    [Fact]
    public void OfflineSkipsTheSettingAndTheVersionCheckAndStartsTheScripts()
    {
        _f.Server.SettingFails = true; // no content server
        DeploymentSettings.Current.Offline = true;
        _f.Boot();
        _f.StepUntil(() => _f.Gm.lua is { Started: true });
        Assert.False(_f.PromptShown);
        Assert.Empty(_f.Server.Heads);
        Assert.DoesNotContain(CheckUpdate, _f.States);
        // The version keeps -1 because the setting that would supply it is not read.
        Assert.Equal(-1, _f.Gm.version);
    }

    [Theory]
    [InlineData("missing.pem", "unreadable")]
    [InlineData("bad.pem", "not usable")]
    public void AConfiguredKeyThatDoesNotLoadStopsTheBootBeforeTheSetting(string file, string cause)
    {
        File.WriteAllText(_f.Root + "/bad.pem", "-----BEGIN PUBLIC KEY-----\nnot a key\n-----END PUBLIC KEY-----\n");
        DeploymentSettings.Current.ContentPublicKeyFile = _f.Root + "/" + file;
        // Installs the real check after the fixture has installed its fake; the fake does not look
        // at keys.
        BootServices.Verifier = new SignatureVerifier();
        var log = new List<string>();
        LogHandler keep = (m, _, _) => { lock (log) log.Add(m); };
        Log.MessageReceived += keep;
        try
        {
            _f.Boot();
            _f.StepUntil(() => _f.PromptShown);
        }
        finally { Log.MessageReceived -= keep; }
        Assert.Equal(GameManager.SettingVersionFailText, _f.PromptText);
        // The player sees a general text, so the actual cause has to be in the log.
        Assert.Contains(log, l => l.Contains("failure prompt") && l.Contains(cause));
        // No log line starting this way means that the boot stopped before asking for the setting.
        Assert.DoesNotContain(log, l => l.StartsWith("下载setting", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoKeyConfiguredAnUpdateIsRefusedBeforeAnythingIsDownloaded()
    {
        BootServices.Verifier = new SignatureVerifier();
        // Packages exist on the server and the setting is readable, so the missing key alone
        // causes the refusal.
        BootToPrompt(packages: 3);
        Assert.Equal(GameManager.SettingVersionFailText, _f.PromptText);
        Assert.Empty(_f.Downloader.Added);
        // With no OK button the player cannot go on to the download.
        Assert.False(_f.OkShown);
    }

    [Theory]
    [InlineData(60, false, 60)]
    [InlineData(144, false, 144)]
    [InlineData(144, true, -1)]   // vsync: the display paces the frames
    public void TheBootsFrameRateIsTheDeploymentsCap(int cap, bool vsync, int expected)
    {
        DeploymentSettings.Current.TargetFrameRate = cap;
        DeploymentSettings.Current.VSync = vsync;
        // Applied directly, without a boot, since the frame rate depends only on the settings
        // above.
        BootRuntime.Apply();
        Assert.Equal(expected, Application.TargetFrameRate);
    }

    [Fact]
    public void ManagersAreAddedInOrderAndKeptInUtil()
    {
        _f.Boot();
        var host = Util.AppGameManager;
        // Leaves out the object's first component, which is not one of the managers; the rest must
        // appear in the order they were added.
        var kinds = host.GetComponents<Component>().Skip(1).Select(c => c.GetType().Name);
        Assert.Equal(new[] { "ResourceManager", "NetworkManager", "SoundManager", "VideoManager", "GameManager" }, kinds);
        Assert.Same(host.GetComponent<GameManager>(), Util.GetGameManager());
        Assert.Same(host.GetComponent<SoundManager>(), Util.GetSoundManager());
        Assert.NotNull(Util.GetResourceManager()); Assert.NotNull(Util.GetNetworkManager()); Assert.NotNull(Util.GetVideoManager());
        // A second call must find the existing managers and not add them again.
        Main.Initialize();
        Assert.Single(host.GetComponents<GameManager>());
        Assert.Equal(Screen.Width, Util.ScreenWidth());
    }

    [Fact]
    public void TheManagersBelongToTheirWorldAndANewWorldStartsWithout()
    {
        _f.Boot();
        Assert.NotNull(Util.gameManager);
        Assert.NotSame(HostManagers.None, BootServices.Managers);
        // Creating a runtime makes a new world current, and the managers are looked up through the
        // current world, so they are gone without a reset.
        Runtime.Create();
        Assert.Null(Util.gameManager);
        Assert.Null(Util.GetResourceManager());
        Assert.Null(Util.m_GameManager);
        Assert.Same(HostManagers.None, BootServices.Managers);
    }

    [Fact]
    public void MissingCanvasStopsTheBootAtCreation()
    {
        // Builds the scene by hand because the fixture's Boot would add the Canvas.
        new SceneObject("GameManager");
        Main.Initialize();
        Assert.NotEqual(Loading, Util.gameManager!.nowState);
        // The exception from creation is caught and counted by the runtime, so the test sees a
        // number and not a throw.
        Assert.True(_f.Host.Runtime.UnhandledErrors > 0);
    }

    [Fact]
    public void MissingPanelBundleEndsThePanelTaskAndTheBootStaysAtLoading()
    {
        _f.Bundles.PanelMissing = true;
        _f.Boot();
        // Steps a fixed number of frames, because the expected result is that nothing changes and
        // there is no condition to wait for.
        for (int i = 0; i < 10; i++) _f.Step();
        Assert.Equal(Loading, _f.Gm.nowState);
        // Exactly one error after ten frames shows that the panel task ended and is not retried
        // each frame.
        Assert.Equal(1, _f.Host.Runtime.UnhandledErrors);
    }

    /// <summary>Boots to the download prompt with five incremental packages on the server.</summary>
    void BootToPrompt(int packages = 5, bool big = false)
    {
        // The default of 5 gives "Version=1005" and the packages 1001.zip to 1005.zip.
        _f.Server.Setting = $"Version={1000 + packages}\n";
        for (int v = 1001; v <= 1000 + packages; v++)
        {
            // Each package has a file of its own, 1000 characters long in 1001.zip and 5000 in
            // 1005.zip, and all write "lua/same.txt" with their number, so the final text shows
            // which was installed last.
            var bytes = BootFixture.Zip(($"lua/{v}.txt", new string('x', 1000 * (v - 1000))), ("lua/same.txt", v.ToString()));
            // Swaps the zip for 4 MiB of random bytes, seeded by version so that runs repeat.
            // These are not zips and serve only tests that stop before unpacking.
            if (big) { bytes = new byte[4 << 20]; new Random(v).NextBytes(bytes); }
            _f.Server.Files[$"{v}.zip"] = bytes;
        }
        _f.Boot();
        _f.StepUntil(() => _f.PromptShown);
    }

    [Fact]
    public void CompletionCallbacksInOnePumpSetBeginUnzipAfterTheLastAndResetTheSum()
    {
        BootToPrompt();
        _f.Click(_f.Gm.okButton!);
        Assert.Equal(GameManager.AppState.Download, _f.Gm.nowState);
        Assert.Equal(new[] { "1001.zip", "1002.zip", "1003.zip", "1004.zip", "1005.zip" },
            _f.Downloader.Added.Select(d => Path.GetFileName(d.LocalPath)));
        Assert.All(_f.Downloader.Added, d => Assert.StartsWith(BootFixture.ResUrl + "64/", d.Url));

        // Finish only queues the callback; the sum changes in the Step that follows.
        _f.Downloader.Finish(_f.Downloader.Added[0], _f.Server.Files["1001.zip"]);
        _f.Downloader.Finish(_f.Downloader.Added[1], _f.Server.Files["1002.zip"]);
        _f.Step();
        Assert.Equal(GameManager.AppState.Download, _f.Gm.nowState);
        Assert.Equal(_f.Server.Files["1001.zip"].Length + _f.Server.Files["1002.zip"].Length, _f.Gm.downloadedSize);

        foreach (var d in _f.Downloader.Added.Skip(2)) _f.Downloader.Finish(d, _f.Server.Files[Path.GetFileName(d.LocalPath)]);
        _f.Host.Step(); // the pump delivers three callbacks; the third one reaches the total
        Assert.Equal(0, _f.Gm.downloadedSize);
        // The same frame may already move from BeginUnzip to Unzip, so both are accepted.
        Assert.True(_f.Gm.nowState is BeginUnzip or Unzip);
        Assert.Equal("资源解压中，请稍后", _f.Gm.percent!.Text);

        _f.StepUntil(() => _f.Gm.lua != null);
        Assert.Equal(1005, PersistentSettings.GetInt("version"));
        // All five packages write this file, so "1005" proves that they were installed in
        // ascending order.
        Assert.Equal("1005", File.ReadAllText(_f.DataPath + "lua/same.txt"));
        Assert.True(File.Exists(_f.DataPath + "lua/1001.txt"));
        // Neither the packages nor files with a suffix after ".zip" may remain once installed.
        Assert.Empty(Directory.GetFiles(_f.DataPath, "*.zip*"));
        Assert.True(_f.Downloader.Exits >= 1);
    }

    [Fact]
    public void SpeedCoversTheLastFullSecondAndALongFrameCarriesOver()
    {
        BootToPrompt(big: true);
        _f.Click(_f.Gm.okButton!);
        var d = _f.Downloader.Added[0];
        const long MiB = 1 << 20;

        // RealDownSize is set by hand, so the speed depends only on these numbers and the frame
        // times.
        d.RealDownSize = MiB / 2;
        _f.Step(0.4f);
        _f.Step(0.4f);
        Assert.Equal(0f, _f.Gm.speed);                   // 0.8 s: no full window yet
        d.RealDownSize = MiB;
        _f.Step(0.4f);                                   // 1.2 s: window closes, 0.2 carried
        // The 1 MiB gained counts as 1 Mb/s although 1.2 s went by: the gain is not divided by the
        // time, and the extra 0.2 s goes to the next window.
        Assert.Equal(1f, _f.Gm.speed, 4);
        Assert.Equal(0.2f, _f.Gm.value, 4);
        d.RealDownSize = 4 * MiB;
        _f.Step(1.5f);                                   // 1.7 s: one window closes, 0.7 carried
        // 4 MiB minus the 1 MiB at the last window's close gives 3; the 0.2 s carried over plus
        // 1.5 s makes 1.7 s.
        Assert.Equal(3f, _f.Gm.speed, 4);
        Assert.Equal(0.7f, _f.Gm.value, 4);

        float total = _f.Gm.downSize;
        // Five packages of 4 MiB make 20 MiB, so 4 MiB is a share of 0.2. The text and the bar
        // must both use it.
        float part = (float)(4 * MiB) / _f.Gm.needDownSize;
        Assert.Equal(string.Format("资源更新中：{0:F1}Mb/{1:F1}Mb(下载速度：{2:F2}Mb/s)", part * total, total, 3f), _f.Gm.percent!.Text);
        Assert.Equal(part, _f.Gm.slider!.Value, 5);
    }

    [Fact]
    public void WorkerFailureShowsTheNetworkPromptInsteadOfAStuckBar()
    {
        BootToPrompt(2);
        _f.Click(_f.Gm.okButton!);
        // Only the first of two downloads fails; that alone must end the download state.
        _f.Downloader.Fail(_f.Downloader.Added[0], "connection reset");
        _f.Step();
        Assert.Equal(Waitting, _f.Gm.nowState);
        Assert.True(_f.PromptShown);
        Assert.Equal("网络异常，请检查网络！", _f.PromptText);
        Assert.False(_f.OkShown);
        _f.Click(_f.Gm.noButton!);
        // In this prompt the remaining button quits the application.
        Assert.True(_f.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void RestartKeepsFirstRunFlagsForgetsTheVersionAndBuildsANewPanel()
    {
        BootToPrompt(1);
        _f.Click(_f.Gm.okButton!);
        _f.Downloader.Finish(_f.Downloader.Added[0], _f.Server.Files["1001.zip"]);
        // Waits for the panel's destruction as well, so that the restart begins from a finished
        // boot.
        _f.StepUntil(() => _f.Gm.lua != null && !EngineObject.IsAlive(_f.Gm.obj));
        var firstPanel = _f.Gm.obj;
        var firstLua = _f.Gm.lua!;
        Assert.Equal(1001, PersistentSettings.GetInt("version"));
        // Gives the restart something to clear: the server list must be empty right after
        // UnInitApp.
        VantorConst.setting = "s1\n127.0.0.1|";

        Util.UnInitApp();
        Assert.Equal(UnInit, _f.Gm.nowState);
        Assert.False(PersistentSettings.HasKey("version"));
        Assert.Equal("", Util.GetServers());
        // Half a second is short of the one-second delay, so the scripts are still alive. The 0.6
        // s step below brings the sum to 1.1 s and triggers the teardown.
        _f.Step(0.5f);
        Assert.Equal(UnInit, _f.Gm.nowState);
        Assert.True(EngineObject.IsAlive(firstLua));
        _f.Step(0.6f);                                   // one second passed: torn down, boot again
        Assert.False(EngineObject.IsAlive(firstLua));
        Assert.Null(SceneObject.Find("LuaClient"));
        Assert.Equal(Loading, _f.Gm.nowState);
        // One panel for each of the two boots.
        Assert.Equal(2, _f.Bundles.Instantiated);

        // "version" is gone, so the same package is offered again
        _f.StepUntil(() => _f.PromptShown);
        Assert.NotSame(firstPanel, _f.Gm.obj);
        _f.Click(_f.Gm.okButton!);
        // The list still holds the first boot's download, so the newest entry is the one to
        // finish.
        _f.Downloader.Finish(_f.Downloader.Added[^1], _f.Server.Files["1001.zip"]);
        _f.StepUntil(() => _f.Gm.lua != null && !EngineObject.IsAlive(_f.Gm.obj));
        // The record spans both boots, because only the fixture's constructor clears it. A single
        // entry shows that the kept flags stopped a second sending.
        Assert.Single(TDClient.Sent, e => e.Id == "加载完成");
        Assert.Single(TDClient.Sent, e => e.Id == "下载完成");
        Assert.Equal(1, PersistentSettings.GetInt("isfirst"));
        Assert.Equal(1, PersistentSettings.GetInt("isfirst1"));
    }

    [Fact]
    public void SecondStartAtTheInstalledVersionGoesStraightToBegin()
    {
        PersistentSettings.SetInt("version", 1003);
        PersistentSettings.Save();
        // Saved first and then read back by the new world, as after a process restart.
        _f.NewWorld();
        _f.Server.Setting = "Version=1003";
        _f.Boot();
        _f.StepUntil(() => _f.Gm.lua != null);
        Assert.DoesNotContain(BeginUnzip, _f.States);
        Assert.Contains(Begin, _f.States);
        // With equal versions there are no packages whose size would have to be asked.
        Assert.Empty(_f.Server.Heads);
    }

    [Fact]
    public void RedirectedContentRootsMoveTheBootAndTheScriptLoader()
    {
        string data = _f.Root + "/elsewhere/data/", app = _f.Root + "/elsewhere/app/";
        Directory.CreateDirectory(data);
        File.WriteAllText(data + "files.txt", "");
        var package = BootFixture.Zip(("x.txt", "X"));
        // The package already lies complete in the redirected data directory, so the boot installs
        // it without a click on a download prompt.
        File.WriteAllBytes(data + "1001.zip", package);
        _f.Server.Files["1001.zip"] = package;
        _f.Server.Setting = "Version=1001";
        var bundle = new Vale.Engine.BundleWriter("lua/64/lua.unity3d");
        bundle.Add(new Vale.Engine.BundleAssetEntry { Name = "Main", File = "Main.lua.bytes", Kind = Vale.Engine.AssetKind.Text },
            System.Text.Encoding.UTF8.GetBytes("function Main() end function OpenLoginIn() from = 'redirected' end"));
        Directory.CreateDirectory(data + "lua/64");
        File.WriteAllBytes(data + "lua/64/lua.unity3d", bundle.ToBytes());
        // Turns off the fixture's script folder, so the loader has to read the script bundle from
        // the redirected data directory.
        LuaClient.ScriptsFolder = null;
        Vale.Shell.Config.ContentRoots.Configure(() => data, () => app);
        try
        {
            _f.Boot();
            _f.StepUntil(() => _f.Gm.lua != null && !EngineObject.IsAlive(_f.Gm.obj));
            // The data directory holds no panel bundles, so the lookup falls to the packaged
            // directory.
            Assert.All(_f.Bundles.Opened, p => Assert.StartsWith(app, p));
            Assert.Equal("X", File.ReadAllText(data + "x.txt"));
            Assert.False(File.Exists(_f.DataPath + "x.txt"));
            // This global is set only by the script in the bundle, so it shows which Main was run.
            Assert.Equal("redirected", LuaClient.GetMainState()!["from"]);
        }
        finally { Vale.Shell.Config.ContentRoots.Reset(); }
    }

    [Fact]
    public void ADamagedDataDirectoryPanelBundleGivesWayToThePackagedOneAndIsFetchedAgain()
    {
        string data = _f.DataPath, app = _f.Root + "/app/";
        foreach (var root in new[] { data, app })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(root + UpdatePanelLoader.FontBundle)!);
            File.WriteAllText(root + UpdatePanelLoader.FontBundle, "bundle");
        }
        // Both directories have the file, but only the data directory's copy fails to open.
        _f.Bundles.Broken.Add(data + UpdatePanelLoader.FontBundle);
        // The installed version equals the server's, so without the damage there would be nothing
        // to download.
        PackageInstaller.RecordVersion(1003);
        _f.Server.Setting = "Version=1003";
        for (int v = 1001; v <= 1003; v++) _f.Server.Files[$"{v}.zip"] = BootFixture.Zip(("x.txt", "x"));
        var warnings = new List<string>();
        LogHandler onLog = (m, _, level) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += onLog;
        Vale.Shell.Config.ContentRoots.Configure(() => data, () => app);
        try
        {
            _f.Boot();
            // Leaving Loading means that the panel was built, here from the packaged font bundle.
            _f.StepUntil(() => _f.Gm.nowState != GameManager.AppState.Loading);

            Assert.Contains(app + UpdatePanelLoader.FontBundle, _f.Bundles.Opened);
            Assert.Contains(warnings, w => w.Contains(data + UpdatePanelLoader.FontBundle) && w.Contains("using the packaged"));
            // The damaged copy must be deleted, or the lookup would prefer it again at the next
            // start.
            Assert.False(File.Exists(data + UpdatePanelLoader.FontBundle));
            // The installed version is forgotten, so this check fetches the content again (1001 to 1003).
            _f.StepUntil(() => _f.PromptShown);
            // All three increments are queued, because with the version forgotten the count starts
            // again from the base, 1000.
            Assert.Equal(["1001.zip", "1002.zip", "1003.zip"], _f.Gm.resNameQueue);
        }
        finally
        {
            // The log handler and the content roots are static, so they are put back even when an
            // assertion fails.
            Log.MessageReceived -= onLog;
            Vale.Shell.Config.ContentRoots.Reset();
        }
    }
}
