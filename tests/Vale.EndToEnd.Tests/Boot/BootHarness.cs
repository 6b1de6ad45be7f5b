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
        BootServices.Reset();
        BootServices.Bundles = new TestPanel();
        // The script host runs real scripts at Run: give it the two entry functions, outside the tree under test.
        Vale.Shell.Script.LuaClient.ScriptsFolder = EntryScripts.Value;
        new SceneObject("GameManager");
        new SceneObject("Canvas", ui: true);
        Main.Initialize();
    }

    static readonly Lazy<string> EntryScripts = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "vale-e2e-scripts-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), "function Main() end function OpenLoginIn() end");
        return dir;
    });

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
