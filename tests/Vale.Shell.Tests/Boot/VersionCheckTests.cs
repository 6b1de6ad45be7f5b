using Vale.Engine;
using Vale.Shell.Boot;
using static Vale.Shell.Boot.GameManager.AppState;

namespace Vale.Shell.Tests.Boot;

public sealed class VersionCheckTests : IDisposable
{
    readonly BootFixture f = new();
    public void Dispose() => f.Dispose();

    void Installed(int version)
    {
        PersistentSettings.SetInt("version", version);
        PersistentSettings.Save();
        f.NewWorld();
    }

    static byte[] Bytes(int n) => new byte[n];

    void BootToCheck()
    {
        f.Boot();
        f.StepUntil(() => f.Gm.nowState != Loading);
        f.Step();
        f.StepUntil(() => !f.Gm.SizingPackages);
    }

    [Theory]
    [InlineData(1000, 1005, "1001,1002,1003,1004,1005")]
    [InlineData(1003, 1013, "1004,1005,1006,1007,1008,1009,1010,1011,1012,1013")]
    [InlineData(1000, 1000, "")]
    [InlineData(1005, 1002, "")]
    public void Incremental_packages_are_sized_in_version_order(int installed, int server, string expected)
    {
        if (installed != 1000) Installed(installed);
        f.Server.Setting = $"Version={server}";
        for (int v = 1001; v <= 1013; v++) f.Server.Files[$"{v}.zip"] = Bytes(100);
        BootToCheck();
        // Sizes are asked a few at a time; the queue keeps version order.
        Assert.Equal(expected, string.Join(",", f.Server.Heads.Select(u => Path.GetFileNameWithoutExtension(u)).Order()));
        Assert.Equal(expected, string.Join(",", f.Gm.resNameQueue.Select(Path.GetFileNameWithoutExtension)));
        Assert.All(f.Server.Heads, u => Assert.StartsWith(BootFixture.ResUrl + "64/", u));
        if (expected.Length == 0)
        {
            Assert.False(f.PromptShown);
            Assert.Contains(BeginUnzip, f.States);
        }
        else Assert.True(f.PromptShown);
    }

    [Fact]
    public void Prompt_counts_only_missing_bytes_and_prints_one_decimal()
    {
        f.Server.Setting = "Version=1003";
        f.Server.Files["1001.zip"] = Bytes(500_000);    // complete on disk
        f.Server.Files["1002.zip"] = Bytes(1_000_000);  // 400,000 on disk
        f.Server.Files["1003.zip"] = Bytes(1_572_864 - 600_000);
        Directory.CreateDirectory(f.DataPath);
        File.WriteAllBytes(f.DataPath + "1001.zip", Bytes(500_000));
        File.WriteAllBytes(f.DataPath + "1002.zip", Bytes(400_000));
        BootToCheck();

        Assert.Equal(1_572_864, f.Gm.needDownSize);
        Assert.Equal("检测到1.5Mb资源需要更新，是否继续？", f.PromptText);
        Assert.Equal(new[] { "1001.zip", "1002.zip", "1003.zip" }, f.Gm.resNameQueue);
        Assert.Equal(new[] { "1002.zip", "1003.zip" }, f.Gm.fileDic.Keys);
        Assert.Equal(400_000, f.Gm.fileLoadSize["1002.zip"]);
        Assert.Equal(Waitting, f.Gm.nowState);
    }

    [Fact]
    public void All_packages_complete_on_disk_skip_the_prompt()
    {
        f.Server.Setting = "Version=1001";
        var zip = BootFixture.Zip(("a.txt", "A"));
        f.Server.Files["1001.zip"] = zip;
        Directory.CreateDirectory(f.DataPath);
        File.WriteAllBytes(f.DataPath + "1001.zip", zip);
        f.Boot();
        f.StepUntil(() => f.Gm.lua != null);
        Assert.False(f.PromptShown);
        Assert.Empty(f.Downloader.Added);
        Assert.Equal("A", File.ReadAllText(f.DataPath + "a.txt"));
        Assert.Equal(1001, PersistentSettings.GetInt("version"));
    }

    void OldContentAt1003()
    {
        Installed(1003);
        f.Server.Setting = "Version=1014";
        Directory.CreateDirectory(f.DataPath + "lua/64");
        File.WriteAllText(f.DataPath + "lua/64/old.txt", "old");
        File.WriteAllBytes(f.DataPath + "1004.zip", Bytes(10));
    }

    [Fact]
    public void A_gap_of_eleven_uses_All_zip_and_keeps_old_content_while_the_prompt_is_up()
    {
        OldContentAt1003();
        f.Server.Files["All.zip"] = Bytes(3000);
        File.WriteAllBytes(f.DataPath + "All.zip", Bytes(1000));
        BootToCheck();

        Assert.Equal(new[] { BootFixture.ResUrl + "64/All.zip" }, f.Server.Heads);
        Assert.True(f.PromptShown);
        Assert.Equal("old", File.ReadAllText(f.DataPath + "lua/64/old.txt"));
        Assert.False(File.Exists(f.DataPath + "1004.zip"));
        Assert.True(File.Exists(f.DataPath + "All.zip"));
        Assert.Equal(2000, f.Gm.needDownSize);
        Assert.Equal(1000, f.Gm.fileLoadSize["All.zip"]);
        Assert.Equal(3000, f.Gm.fileDic["All.zip"]);
        Assert.Equal(new[] { "All.zip" }, f.Gm.resNameQueue);

        // Cancelling quits with the old content and its version in place.
        f.Click(f.Gm.noButton!);
        Assert.True(f.Host.Runtime.QuitRequested);
        Assert.Equal("old", File.ReadAllText(f.DataPath + "lua/64/old.txt"));
        Assert.Equal(1003, PersistentSettings.GetInt("version"));
    }

    [Theory]
    [InlineData(true, "new")]     // verified: old content goes right before the full package is unpacked
    [InlineData(false, "old")]    // refused: old content and "version" stay
    public void The_full_package_replaces_old_content_only_once_it_is_verified(bool verifies, string expected)
    {
        OldContentAt1003();
        var all = BootFixture.Zip(("lua/64/new.txt", "new"));
        f.Server.Files["All.zip"] = all;
        if (!verifies) f.Verifier.Refused.Add("All.zip");
        BootToCheck();
        f.Click(f.Gm.okButton!);
        f.Downloader.Finish(f.Downloader.Added[0], all);
        f.StepUntil(() => f.Gm.lua != null || (f.PromptShown && !f.OkShown));

        Assert.Equal(verifies, File.Exists(f.DataPath + "lua/64/new.txt"));
        Assert.Equal(!verifies, File.Exists(f.DataPath + "lua/64/old.txt"));
        Assert.Equal(expected == "new" ? 1014 : 1003, PersistentSettings.GetInt("version"));
    }

    [Fact]
    public void Full_package_size_failure_leaves_the_data_directory_untouched()
    {
        Installed(1000);
        f.Server.Setting = "Version=1020";
        f.Server.Status["All.zip"] = 500;
        Directory.CreateDirectory(f.DataPath + "lua");
        BootToCheck();
        Assert.True(Directory.Exists(f.DataPath + "lua"));
        Assert.Equal("网络异常，请检查网络！", f.PromptText);
        Assert.False(f.OkShown);
        var p = f.Gm.noButton!.Transform.LocalPosition;
        Assert.Equal((0f, -40f, 0f), (p.X, p.Y, p.Z));
    }

    [Fact]
    public void A_missing_version_is_skipped_and_other_size_failures_stop_the_check()
    {
        f.Server.Setting = "Version=1004";
        f.Server.Files["1001.zip"] = Bytes(10);
        f.Server.Files["1003.zip"] = Bytes(10);
        f.Server.Status["1004.zip"] = 0;                 // no answer
        BootToCheck();
        Assert.Equal(new[] { "1001.zip", "1003.zip" }, f.Gm.resNameQueue);
        Assert.Equal("网络异常，请检查网络！", f.PromptText);
        Assert.Equal(Waitting, f.Gm.nowState);
    }

    [Fact]
    public void Application_below_the_minimum_build_shows_the_store_prompt_and_both_buttons_quit()
    {
        f.Server.Setting = "Version=1002\nBuildID=5";
        BootServices.BuildId = () => 4;
        f.Boot();
        f.StepUntil(() => f.Gm.nowState == UpdatePackage);
        f.Step();
        Assert.True(f.PromptShown);
        Assert.Equal("检测到有新版本，请到应用商店下载", f.PromptText);
        Assert.Empty(f.Server.Heads);
        f.Click(f.Gm.okButton!);
        Assert.True(f.Host.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(true, null, 0, "网络异常，请检查网络！", "setting request failed")]
    [InlineData(false, "Port=9000\nName=x", 0, "配置文件版本错误！", "no usable \"Version\"")]
    [InlineData(false, "Version=0", 0, "配置文件版本错误！", "no usable \"Version\" (0)")]
    [InlineData(false, "Version=abc", 0, "配置文件版本错误！", "no usable \"Version\"")]
    [InlineData(false, "Version=1001", 1_000_000, "配置文件版本错误！", "setting body of 1000000 bytes is over the 65536-byte cap")]
    public void Setting_failures_show_their_prompt_log_why_and_stay_at_Loading(bool fails, string? text, long oversize, string prompt, string cause)
    {
        var warnings = new List<string>();
        LogHandler h = (m, _, l) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += h;
        f.Server.SettingFails = fails;
        f.Server.Setting = text;
        f.Server.SettingOversize = oversize;
        try { f.Boot(); for (int i = 0; i < 5; i++) f.Step(); }
        finally { Log.MessageReceived -= h; }
        Assert.Contains(warnings, w => w.Contains(prompt) && w.Contains(cause));
        for (int i = 0; i < 5; i++) f.Step();
        Assert.Equal(Loading, f.Gm.nowState);
        Assert.True(f.PromptShown);
        Assert.Equal(prompt, f.PromptText);
        Assert.False(f.OkShown);
    }

    [Fact]
    public void Setting_lines_with_CR_LF_parse_like_LF_and_build_the_server_list()
    {
        f.Boot();
        var gm = f.Gm;
        VantorConst.setting = "";
        Assert.True(gm.SplitSetting("Port = 9001\r\nVersion=1007\r\n\r\n s1 = 10.0.0.1 =ignored\r\nBuildID=3\rs2=host\nVersion=1008\nbroken line\n"));
        Assert.Equal(9001, VantorConst.SocketPort);
        Assert.Equal(1008, gm.version);
        Assert.Equal(3, gm.buildid);
        Assert.Equal("s1\n10.0.0.1|s2\nhost|", Halvix.Util.GetServers());
    }

    [Fact]
    public void A_setting_that_starts_with_a_byte_order_mark_boots()
    {
        f.Server.Setting = "\uFEFFVersion=1000\r\nPort=9002\r\n";
        f.Boot();
        f.StepUntil(() => f.Gm.lua != null);
        Assert.Equal(1000, f.Gm.version);
        Assert.False(f.PromptShown);
    }
}
