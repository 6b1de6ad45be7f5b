using System.Net;
using Halvix;
using Vale.DevServer.Content;
using Vale.DevServer.Game;
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using Vale.Shell.Boot;
using Vale.Shell.Config;

namespace Vale.Desktop.Tests;

/// <summary>
/// The sample client's surroundings for a window test: the sample content built into a temporary install, a game
/// server and a content server to boot against, and the client started and looked into from a window's frame.
/// </summary>
sealed class SampleClientRig
{
    readonly string _savedInstall = Application.InstallPath;
    GameServer _game = null!;
    ContentServer _content = null!;

    readonly string _logoVideo;

    SampleClientRig(string root, string logoVideo) => (Root, _logoVideo) = (root, logoVideo);

    /// <summary>The temporary folder holding the install, the release and the client's data.</summary>
    public string Root { get; }

    /// <summary>Builds the install and starts the servers; the client it starts plays <paramref name="logoVideo"/> first, if one is named.</summary>
    public static async Task<SampleClientRig> StartAsync(string prefix, string logoVideo = "")
    {
        var rig = new SampleClientRig(Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")).Replace('\\', '/'), logoVideo);
        new Vale.Content.ContentBuilder(Path.Combine(RepoRoot(), "content")).Build(rig.Root + "/app/StreamingAssets");
        rig._game = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), GameServerMode.Game);
        rig._game.Start();
        Directory.CreateDirectory(rig.Root + "/release");
        File.WriteAllText(rig.Root + "/release/setting_RBWTK.txt", $"Version=1000\nPort={rig._game.Port}\n");
        rig._content = await ContentServer.StartAsync(rig.Root + "/release");
        return rig;
    }

    public async Task DisposeAsync()
    {
        ForgetManagers();
        BootServices.Reset();
        Application.InstallPath = _savedInstall;
        await _content.DisposeAsync();
        await _game.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("no Vale.sln above the test folder");
    }

    static void ForgetManagers()
    {
        Util.m_GameManager = null;
        Util.resourceManager = null; Util.networkManager = null; Util.soundManager = null; Util.videoManager = null; Util.gameManager = null;
    }

    /// <summary>Boots the client from the install against the servers.</summary>
    public void StartClient(Action<DeploymentSettings>? configure = null)
    {
        ForgetManagers();
        Application.InstallPath = Root + "/app";
        Application.PersistentDataPath = Root + "/persistent";
        PersistentSettings.Reload();
        DeploymentSettings.Current = new DeploymentSettings { ContentServer = _content.Url, DataDirectory = Root + "/persistent/vale/", LogoVideo = _logoVideo };
        configure?.Invoke(DeploymentSettings.Current);
        VantorConst.ApplyDeployment(DeploymentSettings.Current);
        BootServices.Reset();
        Vale.Client.StartScene.Load();
        Main.Initialize();
    }

    /// <summary>Runs the client in a window, with <paramref name="onFrame"/> called every frame by a probe that outlives scene loads.</summary>
    public int RunInWindow(HostOptions options, Action<int> onFrame, out GameHost host, Action<DeploymentSettings>? configure = null, Action? afterStart = null) =>
        DesktopHost.Run(options, () =>
        {
            StartClient(configure);
            afterStart?.Invoke();
            var probe = new SceneObject("probe");
            SceneObject.MarkPersistent(probe);
            FrameScript.OnFrame = onFrame;
            probe.AddComponent<FrameScript>();
        }, out host);

    public static SceneObject? Find(string path) => SceneObject.Find("Canvas")?.Transform.Find(path)?.SceneObject;
    public static bool Shown(string path) => Find(path) is { ActiveInHierarchy: true };
    public static T Get<T>(string path) where T : Component => Find(path)!.GetComponent<T>()!;

    // the lobby's panels slide in when it opens; done once every slide has run its time
    public static bool SlidIn() => Find("lobby")!.GetComponentsInChildren<Vale.Shell.UI.UIAnimation>().All(a => a.currTime > a.AllTime);

    /// <summary>A user's typing and click on the login screen, without a pointer: the widgets' own entry points.</summary>
    public static void LogIn(string name)
    {
        Get<InputField>("login/name").Text = name;
        Get<Button>("login/login").OnClick.Invoke();
    }
}
