using System.Diagnostics;
using Halvix;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Boot;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>
/// The client in this process on the headless host: the real downloader, HTTP, signature check and
/// extraction against a server on loopback; only the update panel's widgets are small stand-ins.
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
        Log.Console = false;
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
        VantorConst.ApplyDeployment(DeploymentSettings.Current);
        // No packaged content here: an empty content list lets the asset bundle manager call back at Begin.
        Directory.CreateDirectory(DataPath);
        if (!File.Exists(DataPath + "files.txt")) File.WriteAllText(DataPath + "files.txt", "");
        BootServices.Reset();
        BootServices.Bundles = new TestPanel();
        new SceneObject("GameManager");
        new SceneObject("Canvas", ui: true);
        Main.Initialize();
    }

    public bool PromptShown => Gm.tips != null && Gm.tips.SceneObject.ActiveSelf;
    public string PromptText => Gm.tipsText?.text ?? "";
    public bool Running => Gm.lua != null && !EngineObject.IsAlive(Gm.obj);

    /// <summary>Steps frames (the worker thread does real I/O meanwhile) until the condition holds.</summary>
    public void Pump(Func<bool> until, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"boot stuck in {Gm.nowState}; prompt \"{(PromptShown ? PromptText : "")}\"; status \"{Gm.percent?.text}\"");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Accept() => ((TestButton)Gm.okButton!).Click();

    public void Dispose()
    {
        try { Host?.Shutdown(); } catch { }
        BootServices.Reset();
        Util.Reset();
    }
}
