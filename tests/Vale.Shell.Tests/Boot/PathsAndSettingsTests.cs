/*
 * Tests how the shell works out its directories, URLs, server address and stored settings from the
 * platform, the deployment settings and the environment. Nearly all of that is static state: a
 * test sets Application, VantorConst, DeploymentSettings or ContentRoots and then reads the
 * derived values. The constructor puts a known start in place, and Dispose puts back the platform,
 * the drive check and the default deployment settings. A test that changes the content roots or
 * the socket address resets them itself. Files are written under a temporary folder made for the
 * test.
 */
using Halvix;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Boot;
using Vale.Shell.Config;

namespace Vale.Shell.Tests.Boot;

public sealed class PathsAndSettingsTests : IDisposable
{
    readonly string _tmp = Path.Combine(Path.GetTempPath(), "vale-paths-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    /// <summary>
    /// Captured while the object is being built, before a test can replace the drive check, so that
    /// Dispose can put the same function back.
    /// </summary>
    readonly Func<bool> _driveD = VantorConst._windowsDriveD;

    public PathsAndSettingsTests()
    {
        Directory.CreateDirectory(_tmp);
        Log.Console = false;
        // The host is built only for the effect of its construction, as no reference to it is
        // kept.
        _ = new HeadlessHost();
        DeploymentSettings.Current = new DeploymentSettings();
    }

    public void Dispose()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        VantorConst._windowsDriveD = _driveD;
        DeploymentSettings.Current = new DeploymentSettings();
        try { Directory.Delete(_tmp, true); } catch { }
    }

    /// <summary>
    /// Most rows append vale/ to the persistent path. The editor row uses the folder beside Assets,
    /// so /p/proj/Assets gives /p/proj/vale/. The Windows player uses drive D when the check finds
    /// it and the persistent path otherwise. An override in the deployment settings beats the
    /// platform rule and gains a closing slash.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "/data/x", "/opt/app", true, "", "/data/x/vale/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/var/docs", "/opt/app", true, "", "/var/docs/vale/")]
    [InlineData(RuntimePlatform.OSXEditor, "/home/u/.local", "/p/proj/Assets", true, "", "/p/proj/vale/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "C:/Users/u/AppData", "C:/Games/Vale", true, "", "d:/vale/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "C:/Users/u/AppData", "C:/Games/Vale", false, "", "C:/Users/u/AppData/vale/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/home/u/.local/share/Vale", "/opt/vale", true, "", "/home/u/.local/share/Vale/vale/")]
    [InlineData(RuntimePlatform.OSXPlayer, "/Users/u/Library/Vale", "/Applications/Vale", true, "", "/Users/u/Library/Vale/vale/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/home/u", "/opt/vale", true, "/srv/content", "/srv/content/")]
    public void DataPathFollowsThePlatformRuleAndTheDeploymentOverride(
        RuntimePlatform platform, string persistent, string install, bool driveD, string over, string expected)
    {
        Application.Platform = platform;
        Application.PersistentDataPath = persistent;
        Application.InstallPath = install;
        // Replacing the check lets both Windows rows run on a machine with or without such a
        // drive.
        VantorConst._windowsDriveD = () => driveD;
        DeploymentSettings.Current = new DeploymentSettings { DataDirectory = over };
        Assert.Equal(expected, VantorConst.DataPath);
        Assert.Equal(expected, Util.DataPath);
    }

    /// <summary>
    /// All three forms end in a slash, so callers can append a relative name directly. The Android
    /// form is a jar URL that points inside the package file, not a directory path.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "/data/app/vale.apk", "jar:file:///data/app/vale.apk!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/var/app/Vale.app/Data", "/var/app/Vale.app/Data/Raw/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/opt/vale", "/opt/vale/StreamingAssets/")]
    public void AppContentPathHasThePlatformForm(RuntimePlatform platform, string install, string expected)
    {
        Application.Platform = platform;
        Application.InstallPath = install;
        Assert.Equal(expected, VantorConst.AppContentPath());
        Assert.Equal(expected, Util.AppContentPath());
        Assert.Equal(expected + "lua/lua.unity3d", VantorConst.AppContentPath() + "lua/lua.unity3d");
    }

    [Fact]
    public void RelativePathUrlsAndTheLocationRule()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.InstallPath = _tmp + "/app";
        Application.PersistentDataPath = _tmp + "/p";
        // The three platforms differ in the root they use: a player reads the packaged content,
        // Android reads the data directory, and the editor reads Assets under the current folder.
        Assert.Equal("file://" + _tmp + "/app/StreamingAssets/", Util.GetRelativePath());
        Application.Platform = RuntimePlatform.Android;
        Assert.Equal("file:///" + _tmp + "/p/vale/", Util.GetRelativePath());
        Application.Platform = RuntimePlatform.LinuxEditor;
        Assert.Equal("file://" + Directory.GetCurrentDirectory() + "/Assets/StreamingAssets/", Util.GetRelativePath());

        Application.Platform = RuntimePlatform.LinuxPlayer;
        Directory.CreateDirectory(_tmp + "/p/vale");
        File.WriteAllText(_tmp + "/p/vale/files.txt", "");
        // Clears roots that were configured elsewhere, so Locate works from the Application paths
        // set above.
        Vale.Shell.Config.ContentRoots.Reset();
        Assert.Equal(_tmp + "/p/vale/files.txt", Vale.Shell.Config.ContentRoots.Locate("files.txt"));
        // The file other.txt exists in neither place. Locate still answers with the packaged path,
        // so a returned path does not prove that the file is there.
        Assert.Equal(_tmp + "/app/StreamingAssets/other.txt", Vale.Shell.Config.ContentRoots.Locate("other.txt"));
    }

    [Fact]
    public void ConfiguredRootsMoveEveryReaderOfThePackagedContentAndTheResetBringsThemBack()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.InstallPath = _tmp + "/install";
        string data = _tmp + "/data/", app = _tmp + "/app/";
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(app);
        // Builds a bundle with one text asset and puts it only in the app root. Loading it later
        // proves that the resource reader follows the configured root.
        var w = new BundleWriter(PackagedResources.BundleFileName);
        w.Add(new BundleAssetEntry { Name = "Text/hello", File = "Text/hello.txt", Kind = AssetKind.Text }, "packaged"u8.ToArray());
        File.WriteAllBytes(app + PackagedResources.BundleFileName, w.ToBytes());
        File.WriteAllText(data + "intro.mp4", "");
        // The roots are static, so the reset sits in a finally block and a failed check cannot
        // pass them on to other tests.
        try
        {
            ContentRoots.Configure(() => data, () => app);
            // The configured root ends in a slash but this property gives it without one, while
            // the Util paths below keep it.
            Assert.Equal(_tmp + "/app", Application.StreamingAssetsPath);
            Assert.Equal("packaged", PackagedResources.Load<TextAsset>("Text/hello")?.Text);
            Assert.Equal("file://" + app, Util.GetRelativePath());
            Assert.Equal(app, Util.AppContentPath());
            Assert.Equal(data, Util.DataPath);
            // A video by relative name follows the location rule: the data directory first.
            Assert.Equal(data + "intro.mp4", VideoPlayer.LocateContent("intro.mp4"));
            Assert.Equal(app + "outro.mp4", VideoPlayer.LocateContent("outro.mp4"));
        }
        finally { ContentRoots.Reset(); }
        // After the reset the paths come from InstallPath again. No bundle exists there, so the
        // null result also shows that the asset loaded before is not served from memory.
        Assert.Equal(_tmp + "/install/StreamingAssets", Application.StreamingAssetsPath);
        Assert.Null(PackagedResources.Load<TextAsset>("Text/hello"));
        Assert.Equal("file://" + _tmp + "/install/StreamingAssets/", Util.GetRelativePath());
    }

    [Fact]
    public void GameServerAddressStartsAt8668AndFollowsSetIpAndSetPort()
    {
        // The address and port are static, so the defaults are applied first to make the start
        // independent of other tests, and again at the end to undo SetIp and SetPort.
        VantorConst.ApplyDeployment(new DeploymentSettings());
        Assert.Equal(8668, VantorConst.SocketPort);
        Assert.Equal("127.0.0.1", VantorConst.SocketAddress);
        Util.SetIp("10.1.2.3");
        Util.SetPort(9100);
        Assert.Equal(("10.1.2.3", 9100), (VantorConst.SocketAddress, VantorConst.SocketPort));
        VantorConst.ApplyDeployment(new DeploymentSettings());
    }

    [Fact]
    public void DeploymentSettingsReadTheFileThenTheEnvironment()
    {
        var file = _tmp + "/vale.settings.json";
        // The comment and the trailing comma are deliberate, as Load has to accept both in a
        // settings file.
        File.WriteAllText(file, """
            { // loopback test server
              "ContentServer": "http://127.0.0.1:9000/",
              "SocketPort": 7000,
              "TDChannel": "qa",
            }
            """);
        // The environment is passed in as a dictionary, so variables of the test machine play no
        // part. SocketPort is given in both places, and the 7100 from here must win over the
        // file's 7000.
        var s = DeploymentSettings.Load(file, new Dictionary<string, string?>
        {
            ["VALE_SOCKET_PORT"] = "7100", ["VALE_TA_APP_ID"] = "abc", ["VALE_DATA_DIRECTORY"] = "/d",
        });
        // The server address already ends in a slash, and the derived URLs must not double it.
        Assert.Equal("http://127.0.0.1:9000/Android_RBWTK/", s.EffectiveResUrl);
        Assert.Equal("http://127.0.0.1:9000/setting_RBWTK.txt", s.EffectiveWebUrl);
        Assert.Equal(7100, s.SocketPort);
        Assert.Equal("qa", s.TDChannel);
        Assert.Equal("abc", s.TAAppId);
        Assert.Equal("/d", s.DataDirectory);
        Assert.Equal("", s.ModerationKey);
        Assert.Equal(10, s.ModerationTimeoutSeconds);

        var d = new DeploymentSettings();
        Assert.Equal("http://127.0.0.1:8080/Android_RBWTK/", d.EffectiveResUrl);
        // Only the shape of the default ids is checked: 32 hex digits, lower case for one and
        // upper case for the other.
        Assert.Matches("^[0-9a-f]{32}$", d.TAAppId);
        Assert.Matches("^[0-9A-F]{32}$", d.TDAppId);
    }

    [Fact]
    public void RelativePathsInASettingsFileAreTakenFromItsFolderAndFlagsAreBooleans()
    {
        Directory.CreateDirectory(_tmp + "/app/keys");
        File.WriteAllText(_tmp + "/app/keys/content.pem", "PEM");
        File.WriteAllText(_tmp + "/app/vale.settings.json", """
            { "ContentPublicKeyFile": "keys/content.pem", "DataDirectory": "../data", "ScriptsDirectory": "/abs/lua",
              "Fullscreen": true, "Offline": false }
            """);
        // the test process's current folder is not the settings file's
        var s = DeploymentSettings.Load(_tmp + "/app/vale.settings.json", new Dictionary<string, string?> { ["VALE_V_SYNC"] = "1", ["VALE_OFFLINE"] = "yes" });
        Assert.Equal(Path.GetFullPath(_tmp + "/app/keys/content.pem"), s.ContentPublicKeyFile);
        Assert.Equal("PEM", s.LoadContentPublicKey());
        // The settings file lies in the app folder, so ../data leads to the data folder beside it.
        // The absolute scripts path is kept as written.
        Assert.Equal(Path.GetFullPath(_tmp + "/data"), s.DataDirectory);
        Assert.Equal("/abs/lua", s.ScriptsDirectory);
        Assert.True(s.Fullscreen && s.VSync && s.Offline && s.HighDpi);
        // A file is stricter than the environment: the number 1 is refused here, though the text 1
        // was accepted from a variable above.
        File.WriteAllText(_tmp + "/b.json", "{ \"VSync\": 1 }");
        Assert.Contains("must be true or false", Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(_tmp + "/b.json", new Dictionary<string, string?>())).Message);
        // With a null path no file is read, so the error can come only from the variable's value.
        Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(null, new Dictionary<string, string?> { ["VALE_FULLSCREEN"] = "maybe" }));
    }

    /// <summary>
    /// The second row shows that a number in quotes is refused in a file, although environment
    /// values are text and are parsed. The last row is cut off in the middle of a value.
    /// </summary>
    [Theory]
    [InlineData("""{ "Nope": "x" }""", "unknown setting")]
    [InlineData("""{ "SocketPort": "80" }""", "must be an integer")]
    [InlineData("""[1]""", "expected a JSON object")]
    [InlineData("""{ "ResUrl": """, "not valid JSON")]
    public void BadDeploymentFilesAreRefusedWithAClearMessage(string json, string message)
    {
        var file = _tmp + "/bad.json";
        File.WriteAllText(file, json);
        var e = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(file, new Dictionary<string, string?>()));
        Assert.Contains(message, e.Message);
        // A path that is named but missing is an error of its own kind and does not fall back to
        // the defaults.
        Assert.Throws<FileNotFoundException>(() => DeploymentSettings.Load(_tmp + "/missing.json", new Dictionary<string, string?>()));
    }

    /// <summary>
    /// A run of capitals stays together except for its last letter, which starts the next word:
    /// TAAppId splits into TA, App and Id.
    /// </summary>
    [Theory]
    [InlineData("ResUrl", "VALE_RES_URL")]
    [InlineData("TAAppId", "VALE_TA_APP_ID")]
    [InlineData("ContentPublicKeyFile", "VALE_CONTENT_PUBLIC_KEY_FILE")]
    public void EnvironmentNamesAreUpperSnakeCase(string property, string env) =>
        Assert.Equal(env, DeploymentSettings.EnvironmentName(property));

    [Fact]
    public void SettingsSurviveARestartAndAnInterruptedWrite()
    {
        Application.PersistentDataPath = _tmp;
        // Drops what is in memory, so the test starts from the new path and not from values of an
        // earlier test.
        PersistentSettings.Reload();
        PersistentSettings.SetInt("version", 1005);
        PersistentSettings.SetInt("isfirst1", 1);
        PersistentSettings.Save();

        // A write cut off before its rename leaves a partial temporary file behind.
        File.WriteAllText(PersistentSettings.FilePath + ".tmp", "{ \"version\": { \"i\": 10");
        PersistentSettings.Reload();
        // The fallback of 1000 differs from the stored 1005, so settings lost to the partial file
        // would show up here.
        Assert.Equal(1005, PersistentSettings.GetInt("version", 1000));
        Assert.Equal(1, PersistentSettings.GetInt("isfirst1"));
        // The partial temporary file is still there, and a later save has to work in spite of it.
        PersistentSettings.SetInt("version", 1006);
        PersistentSettings.Save();
        PersistentSettings.Reload();
        Assert.Equal(1006, PersistentSettings.GetInt("version"));
    }
}
