/*
 * Boots GameManager in the BootFixture world and checks how the version check sizes packages,
 * prompts the player and fails. A test first sets the server's setting and files, the installed
 * version and the files on disk, then usually calls BootToCheck, which steps the world until
 * sizing is over. Queue, byte counts and prompt are final only at that point. Some tests go on to
 * click a button or finish a download and follow the flow into unpacking or quitting.
 */
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using static Vale.Shell.Boot.GameManager.AppState;

namespace Vale.Shell.Tests.Boot;

public sealed class VersionCheckTests : IDisposable
{
    readonly BootFixture _f = new();
    public void Dispose() => _f.Dispose();

    void Installed(int version)
    {
        PersistentSettings.SetInt("version", version);
        PersistentSettings.Save();
        // The new world comes after the save, so the boot under test finds the version as if an
        // earlier run had stored it.
        _f.NewWorld();
    }

    /// <summary>
    /// Zero-filled content will do because these files are only sized, not unpacked; tests that
    /// reach unpacking build a real zip.
    /// </summary>
    static byte[] Bytes(int n) => new byte[n];

    void BootToCheck()
    {
        _f.Boot();
        _f.StepUntil(() => _f.Gm.nowState != Loading);
        // One more step after leaving Loading lets the check start. Without it the next wait could
        // see SizingPackages still false and end before any size was asked for.
        _f.Step();
        _f.StepUntil(() => !_f.Gm.SizingPackages);
    }

    [Theory]
    [InlineData(1000, 1005, "1001,1002,1003,1004,1005")]
    [InlineData(1003, 1013, "1004,1005,1006,1007,1008,1009,1010,1011,1012,1013")]
    [InlineData(1000, 1000, "")]
    [InlineData(1005, 1002, "")]
    public void IncrementalPackagesAreSizedInVersionOrder(int installed, int server, string expected)
    {
        // 1000 is the packaged version, so those rows boot with no stored version at all.
        if (installed != 1000) Installed(installed);
        _f.Server.Setting = $"Version={server}";
        // The server offers 1001 to 1013 in every row, so the requested names show the range the
        // client chose and not what happened to exist.
        for (int v = 1001; v <= 1013; v++) _f.Server.Files[$"{v}.zip"] = Bytes(100);
        BootToCheck();
        // Sizes are asked a few at a time; the queue keeps version order.
        Assert.Equal(expected, string.Join(",", _f.Server.Heads.Select(u => Path.GetFileNameWithoutExtension(u)).Order()));
        Assert.Equal(expected, string.Join(",", _f.Gm.resNameQueue.Select(Path.GetFileNameWithoutExtension)));
        Assert.All(_f.Server.Heads, u => Assert.StartsWith(BootFixture.ResUrl + "64/", u));
        // With nothing to fetch the player is not asked, and boot goes straight on to the unzip
        // state.
        if (expected.Length == 0)
        {
            Assert.False(_f.PromptShown);
            Assert.Contains(BeginUnzip, _f.States);
        }
        else Assert.True(_f.PromptShown);
    }

    [Fact]
    public void PromptCountsOnlyMissingBytesAndPrintsOneDecimal()
    {
        _f.Server.Setting = "Version=1003";
        _f.Server.Files["1001.zip"] = Bytes(500_000);    // complete on disk
        _f.Server.Files["1002.zip"] = Bytes(1_000_000);  // 400,000 on disk
        _f.Server.Files["1003.zip"] = Bytes(1_572_864 - 600_000);
        Directory.CreateDirectory(_f.DataPath);
        File.WriteAllBytes(_f.DataPath + "1001.zip", Bytes(500_000));
        File.WriteAllBytes(_f.DataPath + "1002.zip", Bytes(400_000));
        BootToCheck();

        // 600,000 bytes missing from 1002.zip plus all 972,864 of 1003.zip make 1,572,864, which
        // prints as 1.5.
        Assert.Equal(1_572_864, _f.Gm.needDownSize);
        Assert.Equal("检测到1.5Mb资源需要更新，是否继续？", _f.PromptText);
        Assert.Equal(new[] { "1001.zip", "1002.zip", "1003.zip" }, _f.Gm.resNameQueue);
        // The queue names what will be unpacked, including the finished 1001.zip, while fileDic
        // holds only what still has to be downloaded.
        Assert.Equal(new[] { "1002.zip", "1003.zip" }, _f.Gm.fileDic.Keys);
        Assert.Equal(400_000, _f.Gm.fileLoadSize["1002.zip"]);
        Assert.Equal(Waitting, _f.Gm.nowState);
    }

    [Fact]
    public void AllPackagesCompleteOnDiskSkipThePrompt()
    {
        _f.Server.Setting = "Version=1001";
        // A real zip is needed because this test runs on through unpacking.
        var zip = BootFixture.Zip(("a.txt", "A"));
        _f.Server.Files["1001.zip"] = zip;
        Directory.CreateDirectory(_f.DataPath);
        File.WriteAllBytes(_f.DataPath + "1001.zip", zip);
        _f.Boot();
        // A non-null lua shows that boot has got past the install, so the unpacked file and the
        // stored version can be checked.
        _f.StepUntil(() => _f.Gm.lua != null);
        Assert.False(_f.PromptShown);
        Assert.Empty(_f.Downloader.Added);
        Assert.Equal("A", File.ReadAllText(_f.DataPath + "a.txt"));
        Assert.Equal(1001, PersistentSettings.GetInt("version"));
    }

    /// <summary>
    /// From 1003 to 1014 is a gap of eleven, one more than increments may cover, so the full
    /// package is chosen and the leftover 1004.zip becomes useless.
    /// </summary>
    void OldContentAt1003()
    {
        Installed(1003);
        _f.Server.Setting = "Version=1014";
        Directory.CreateDirectory(_f.DataPath + "lua/64");
        File.WriteAllText(_f.DataPath + "lua/64/old.txt", "old");
        File.WriteAllBytes(_f.DataPath + "1004.zip", Bytes(10));
    }

    [Fact]
    public void AGapOfElevenUsesAllZipAndKeepsOldContentWhileThePromptIsUp()
    {
        OldContentAt1003();
        _f.Server.Files["All.zip"] = Bytes(3000);
        File.WriteAllBytes(_f.DataPath + "All.zip", Bytes(1000));
        BootToCheck();

        Assert.Equal(new[] { BootFixture.ResUrl + "64/All.zip" }, _f.Server.Heads);
        Assert.True(_f.PromptShown);
        Assert.Equal("old", File.ReadAllText(_f.DataPath + "lua/64/old.txt"));
        // Stale increments are deleted during the check itself, but installed content stays until
        // the player agrees and the package is verified.
        Assert.False(File.Exists(_f.DataPath + "1004.zip"));
        Assert.True(File.Exists(_f.DataPath + "All.zip"));
        // 3000 bytes on the server less 1000 already on disk; the partial All.zip is kept so that
        // the download can resume.
        Assert.Equal(2000, _f.Gm.needDownSize);
        Assert.Equal(1000, _f.Gm.fileLoadSize["All.zip"]);
        Assert.Equal(3000, _f.Gm.fileDic["All.zip"]);
        Assert.Equal(new[] { "All.zip" }, _f.Gm.resNameQueue);

        // Cancelling quits with the old content and its version in place.
        _f.Click(_f.Gm.noButton!);
        Assert.True(_f.Host.Runtime.QuitRequested);
        Assert.Equal("old", File.ReadAllText(_f.DataPath + "lua/64/old.txt"));
        Assert.Equal(1003, PersistentSettings.GetInt("version"));
    }

    [Theory]
    [InlineData(true, "new")]     // verified: old content goes right before the full package is unpacked
    [InlineData(false, "old")]    // refused: old content and "version" stay
    public void TheFullPackageReplacesOldContentOnlyOnceItIsVerified(bool verifies, string expected)
    {
        OldContentAt1003();
        var all = BootFixture.Zip(("lua/64/new.txt", "new"));
        _f.Server.Files["All.zip"] = all;
        if (!verifies) _f.Verifier.Refused.Add("All.zip");
        // Has to equal the announced 1014, because the installer refuses a full package stamped
        // with another version.
        _f.Verifier.FullVersion = 1014;
        BootToCheck();
        _f.Click(_f.Gm.okButton!);
        _f.Downloader.Finish(_f.Downloader.Added[0], all);
        // The two rows end differently: success sets lua, while a refusal shows a prompt without
        // an OK button. Waiting for either lets one test body serve both.
        _f.StepUntil(() => _f.Gm.lua != null || (_f.PromptShown && !_f.OkShown));

        Assert.Equal(verifies, File.Exists(_f.DataPath + "lua/64/new.txt"));
        Assert.Equal(!verifies, File.Exists(_f.DataPath + "lua/64/old.txt"));
        Assert.Equal(expected == "new" ? 1014 : 1003, PersistentSettings.GetInt("version"));
    }

    [Fact]
    public void FullPackageSizeFailureLeavesTheDataDirectoryUntouched()
    {
        Installed(1000);
        _f.Server.Setting = "Version=1020";
        // A gap of twenty asks for All.zip alone, so this one failed answer stops the check before
        // old content is touched.
        _f.Server.Status["All.zip"] = 500;
        Directory.CreateDirectory(_f.DataPath + "lua");
        BootToCheck();
        Assert.True(Directory.Exists(_f.DataPath + "lua"));
        Assert.Equal("网络异常，请检查网络！", _f.PromptText);
        Assert.False(_f.OkShown);
        // With OK hidden, the remaining button is expected at x = 0.
        var p = _f.Gm.noButton!.Transform.LocalPosition;
        Assert.Equal((0f, -40f, 0f), (p.X, p.Y, p.Z));
    }

    [Fact]
    public void AMissingVersionIsSkippedAndOtherSizeFailuresStopTheCheck()
    {
        _f.Server.Setting = "Version=1004";
        _f.Server.Files["1001.zip"] = Bytes(10);
        _f.Server.Files["1003.zip"] = Bytes(10);
        _f.Server.Status["1004.zip"] = 0;                 // no answer
        BootToCheck();
        // 1002.zip is not on the server and is passed over. The missing answer for 1004.zip ends
        // the check, yet the names queued before it remain.
        Assert.Equal(new[] { "1001.zip", "1003.zip" }, _f.Gm.resNameQueue);
        Assert.Equal("网络异常，请检查网络！", _f.PromptText);
        Assert.Equal(Waitting, _f.Gm.nowState);
    }

    [Fact]
    public void ApplicationBelowTheMinimumBuildShowsTheStorePromptAndBothButtonsQuit()
    {
        _f.Server.Setting = "Version=1002\nBuildID=5";
        // Must be set before Boot, which compares it with the BuildID of the setting: 4 is below
        // 5, so the store prompt appears.
        BootServices.BuildId = () => 4;
        _f.Boot();
        _f.StepUntil(() => _f.Gm.nowState == UpdatePackage);
        _f.Step();
        Assert.True(_f.PromptShown);
        Assert.Equal("检测到有新版本，请到应用商店下载", _f.PromptText);
        // The build check comes before package sizing, so no size request may have been sent.
        Assert.Empty(_f.Server.Heads);
        _f.Click(_f.Gm.okButton!);
        Assert.True(_f.Host.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(true, null, 0, "网络异常，请检查网络！", "setting request failed")]
    [InlineData(false, "Port=9000\nName=x", 0, "配置文件版本错误！", "no usable \"Version\"")]
    [InlineData(false, "Version=0", 0, "配置文件版本错误！", "no usable \"Version\" (0)")]
    [InlineData(false, "Version=abc", 0, "配置文件版本错误！", "no usable \"Version\"")]
    [InlineData(false, "Version=1001", 1_000_000, "配置文件版本错误！", "setting body of 1000000 bytes is over the 65536-byte cap")]
    public void SettingFailuresShowTheirPromptLogWhyAndStayAtLoading(bool fails, string? text, long oversize, string prompt, string cause)
    {
        var warnings = new List<string>();
        // The list is locked because log messages can arrive from other threads.
        LogHandler h = (m, _, l) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += h;
        _f.Server.SettingFails = fails;
        _f.Server.Setting = text;
        _f.Server.SettingOversize = oversize;
        // There is no state change to wait for, since a failed setting leaves the manager in
        // Loading; a fixed number of steps is run instead.
        try { _f.Boot(); for (int i = 0; i < 5; i++) _f.Step(); }
        finally { Log.MessageReceived -= h; }
        Assert.Contains(warnings, w => w.Contains(prompt) && w.Contains(cause));
        // Five further steps show that the manager does not leave Loading later on.
        for (int i = 0; i < 5; i++) _f.Step();
        Assert.Equal(Loading, _f.Gm.nowState);
        Assert.True(_f.PromptShown);
        Assert.Equal(prompt, _f.PromptText);
        Assert.False(_f.OkShown);
    }

    [Fact]
    public void SettingLinesWithCRLFParseLikeLFAndBuildTheServerList()
    {
        _f.Boot();
        var gm = _f.Gm;
        // The field is static, so it is emptied to keep text from the boot above out of this
        // result.
        VantorConst.setting = "";
        // A lone CR also ends a line, so BuildID=3 and s2=host are separate entries. The later
        // Version=1008 replaces 1007, and the line without an equals sign is skipped without
        // failing the parse.
        Assert.True(gm.SplitSetting("Port = 9001\r\nVersion=1007\r\n\r\n s1 = 10.0.0.1 =ignored\r\nBuildID=3\rs2=host\nVersion=1008\nbroken line\n"));
        Assert.Equal(9001, VantorConst.SocketPort);
        Assert.Equal(1008, gm.version);
        Assert.Equal(3, gm.buildid);
        Assert.Equal("s1\n10.0.0.1|s2\nhost|", Halvix.Util.GetServers());
    }

    [Fact]
    public void ASettingThatStartsWithAByteOrderMarkBoots()
    {
        // If the mark stayed attached to the first key, "Version" would not be recognised and boot
        // would stop at the setting error prompt.
        _f.Server.Setting = "\uFEFFVersion=1000\r\nPort=9002\r\n";
        _f.Boot();
        _f.StepUntil(() => _f.Gm.lua != null);
        Assert.Equal(1000, _f.Gm.version);
        Assert.False(_f.PromptShown);
    }
}
