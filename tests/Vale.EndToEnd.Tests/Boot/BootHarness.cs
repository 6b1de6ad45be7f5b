using System.Diagnostics;
using Halvix;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Boot;
using Vale.Shell.Config;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>
/// The client in this process on the headless host, with the sample game's packaged content: the real
/// update panel, downloader, HTTP, signature check, extraction and asset manager against a server on loopback.
/// </summary>
public sealed class BootHarness : IDisposable
{
    public string Root { get; }
    public string DataPath => Root + "/data/vale/";
    public HeadlessHost Host { get; private set; } = null!;
    public GameManager Gm => Util.gameManager!;
    readonly string _serverUrl;
    readonly string _publicKey;

    public BootHarness(string root, string serverUrl, string publicKey)
    {
        Root = root;
        _serverUrl = serverUrl;
        _publicKey = publicKey;
        Directory.CreateDirectory(Root + "/data");
        // The boot is under test here, not the sample game's scripts: a Main.lua that only answers.
        Directory.CreateDirectory(Root + "/scripts");
        File.WriteAllText(Root + "/scripts/Main.lua", "function Main() end\nfunction OpenLoginIn() end\n");
        Log.Console = Environment.GetEnvironmentVariable("VALE_E2E_LOG") == "1";
    }

    /// <summary>Starts the client afresh over the same data directory (a new process would).</summary>
    public void Start()
    {
        try { Host?.Shutdown(); } catch { }
        Util.Reset();
        Host = new HeadlessHost();
        Application.PersistentDataPath = Root + "/data";
        PersistentSettings.Reload();
        DeploymentSettings.Current = new DeploymentSettings
        {
            ContentServer = _serverUrl, ContentPublicKey = _publicKey, DataDirectory = DataPath,
        };
        Configure?.Invoke(DeploymentSettings.Current);
        VantorConst.ApplyDeployment(DeploymentSettings.Current);
        // No packaged content here: an empty content list lets the asset bundle manager call back at Begin.
        Directory.CreateDirectory(DataPath);
        if (!File.Exists(DataPath + "files.txt")) File.WriteAllText(DataPath + "files.txt", "");
        BootServices.Reset();
        Application.InstallPath = _packagedApp.Value;
        Vale.Shell.Script.LuaClient.ScriptsFolder = Root + "/scripts";
        new SceneObject("GameManager");
        new SceneObject("Canvas", typeof(Vale.Engine.UI.Canvas));
        new SceneObject("bg", typeof(AudioSource)).Transform.SetParent(new SceneObject("Audio").Transform, false);
        Main.Initialize();
    }

    /// <summary>Changes the deployment settings of the next <see cref="Start"/> (service addresses, say).</summary>
    public Action<DeploymentSettings>? Configure { get; set; }

    public bool PromptShown => Gm.tips != null && Gm.tips.SceneObject.ActiveSelf;
    public string PromptText => Gm.tipsText?.Text ?? "";
    public bool Running => Gm.lua != null && !EngineObject.IsAlive(Gm.obj);

    /// <summary>Steps frames (the worker thread does real I/O meanwhile) until the condition holds.</summary>
    public void Pump(Func<bool> until, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"boot stuck in {Gm.nowState}; prompt \"{(PromptShown ? PromptText : "")}\"; status \"{Gm.percent?.Text}\"");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Accept() => Gm.okButton!.Transform.SceneObject.GetComponent<Vale.Engine.UI.Button>()!.OnClick.Invoke();

    /// <summary>An application folder holding the sample content built into StreamingAssets/, once per run.</summary>
    static readonly Lazy<string> _packagedApp = new(() =>
    {
        var app = Path.Combine(Path.GetTempPath(), $"vale-e2e-app-{Environment.ProcessId}").Replace('\\', '/');
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
        new Vale.Content.ContentBuilder(Path.Combine(d!.FullName, "content")).Build(app + "/StreamingAssets");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(app, true); } catch { } };
        return app;
    });

    public void Dispose()
    {
        try { Host?.Shutdown(); } catch { }
        BootServices.Reset();
        Util.Reset();
        Vale.Shell.Script.LuaClient.ScriptsFolder = null;
    }
}
