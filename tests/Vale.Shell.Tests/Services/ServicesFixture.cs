/*
 * Builds the world a service test runs in and takes it down again. The constructor redirects the
 * log, resets the static services, starts a headless host and points data paths and deployment
 * settings at a unique temporary directory. StartScripts adds a Lua state when a test needs one,
 * and Count searches the captured log. Nearly all of this is process-wide state, so two fixtures
 * alive at once would overwrite each other.
 */
using Halvix;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using Vale.Shell.Script.Libs;
using Vale.Shell.Script;
using Vale.Shell.Services;

namespace Vale.Shell.Tests.Services;

/// <summary>A fresh engine world with its own data directory and persistent settings, and the log captured.</summary>
public sealed class ServicesFixture : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// Backslashes become slashes because all paths below are built by appending text with "/".
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vale-services-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    /// <summary>
    /// Ends with a slash, so callers append a file name directly.
    /// </summary>
    public string DataPath => Root + "/vale/";
    /// <summary>
    /// Workers may log from other threads, so every access here takes the lock on this list.
    /// </summary>
    public List<(string Message, LogLevel Level)> Log { get; } = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added.
    /// </summary>
    readonly LogHandler _handler;

    public ServicesFixture()
    {
        Vale.Engine.Log.Console = false;
        _handler = (m, _, l) => { lock (Log) Log.Add((m, l)); };
        Vale.Engine.Log.MessageReceived += _handler;
        Util.Reset();
        GTPushBinding.Reset();
        TextCheck.Reset();
        InstallIdentity.Reset();
        Host = new HeadlessHost();
        Directory.CreateDirectory(DataPath);
        Application.PersistentDataPath = Root;
        // Comes after the new data path is set, so that settings are loaded from the fresh
        // directory and not from an earlier one.
        PersistentSettings.Reload();
        DeploymentSettings.Current = new DeploymentSettings { DataDirectory = DataPath, TAServerUrl = "" };
        VantorConst.ApplyDeployment(DeploymentSettings.Current);
    }

    /// <summary>Starts the script host with a Main.lua holding <paramref name="code"/>; returns its state.</summary>
    public Vale.Scripting.LuaState StartScripts(string code)
    {
        // Writes a script bundle holding only Main.lua and points the content roots at it. Bundle,
        // roots and pointer size must all be in place before StartInit loads the script. The given
        // code runs as part of Main.lua, after empty Main and OpenLoginIn functions.
        string content = Root + "/content/";
        var w = new BundleWriter("lua/64/lua.unity3d");
        w.Add(new BundleAssetEntry { Name = "Main", File = "Main.lua.bytes", Kind = AssetKind.Text },
            System.Text.Encoding.UTF8.GetBytes("function Main() end function OpenLoginIn() end\n" + code));
        Directory.CreateDirectory(content + "lua/64");
        File.WriteAllBytes(content + "lua/64/lua.unity3d", w.ToBytes());
        Application.PointerSize = 8;
        Vale.Shell.Config.ContentRoots.Configure(() => DataPath, () => content);
        LuaClient.ManifestBundleNames = null;
        LuaClient.ScriptsFolder = null;
        LuaClient.Create().StartInit();
        return LuaClient.GetMainState()!;
    }

    public int Count(string fragment, LogLevel? level = null)
    {
        // The match is case-sensitive, and a null level counts messages of all levels.
        lock (Log) return Log.Count(l => l.Message.Contains(fragment) && (level == null || l.Level == level));
    }

    public void Dispose()
    {
        // Null when the test started no scripts.
        LuaClient.Instance?.Destroy();
        Vale.Shell.Config.ContentRoots.Reset();
        LuaClient.ManifestBundleNames = () => Util.resourceManager?.manifest?.GetAllAssetBundles();
        // Stops the analytics worker, which writes below Root, before that directory is deleted.
        TAClient.Reset();
        TDClient.Reset();
        GTPushBinding.Reset();
        TextCheck.Reset();
        InstallIdentity.Reset();
        Host.Shutdown();
        Util.Reset();
        Vale.Engine.Log.MessageReceived -= _handler;
        DeploymentSettings.Current = new DeploymentSettings();
        VantorConst.ApplyDeployment(DeploymentSettings.Current);
        // A file still in use leaves the temporary directory behind instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
