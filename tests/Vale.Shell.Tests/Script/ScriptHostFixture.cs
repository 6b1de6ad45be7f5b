/*
 * Gives each script test its own headless host, temporary data and content folders, and a list of
 * captured log messages. The constructor redirects process-wide settings (content roots,
 * LuaClient's sources, the log) to these, and Dispose undoes the redirection, so every test must
 * dispose its fixture.
 */
using System.Text;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Script;

namespace Vale.Shell.Tests.Script;

/// <summary>A headless world with a data directory and packaged content in temp folders, and captured log lines.</summary>
public sealed class ScriptHostFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vale-script-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Ends in a slash because callers append relative names by plain concatenation.
    /// </summary>
    public string DataDir => Path.Combine(Root, "data") + "/";
    public string ContentDir => Path.Combine(Root, "content") + "/";
    public List<(string Message, string Trace, LogLevel Level)> Log { get; } = new();
    private readonly LogHandler _handler;

    public ScriptHostFixture()
    {
        Host = new HeadlessHost();
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ContentDir);
        Vale.Engine.Log.Console = false;
        // Appends under a lock on the list; code that may run beside logging should take the same
        // lock to read it.
        _handler = (m, t, l) => { lock (Log) Log.Add((m, t, l)); };
        Vale.Engine.Log.MessageReceived += _handler;
        Vale.Shell.Config.ContentRoots.Configure(() => DataDir, () => ContentDir);
        LuaClient.ManifestBundleNames = null;
        LuaClient.ScriptsFolder = null;
    }

    /// <summary>Writes a script bundle: a zip of text assets named as the loader expects.</summary>
    public void WriteBundle(string root, string bundleName, params (string Asset, string Code)[] assets)
    {
        string path = Path.Combine(root, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var w = new BundleWriter(bundleName);
        // The asset name is cut at the first dot while File keeps it whole: "Main.lua.bytes" is
        // stored with Name "Main" and File "Main.lua.bytes".
        foreach (var (asset, code) in assets)
            w.Add(new BundleAssetEntry { Name = asset.Split('.')[0], File = asset, Kind = AssetKind.Text }, Encoding.UTF8.GetBytes(code));
        File.WriteAllBytes(path, w.ToBytes());
    }

    public int Count(string fragment, LogLevel? level = null)
    {
        lock (Log) return Log.Count(l => l.Message.Contains(fragment) && (level == null || l.Level == level));
    }

    public void Dispose()
    {
        // The client goes before the host it runs in, and the log handler is removed after both,
        // so messages from their teardown are still captured.
        LuaClient.Instance?.Destroy();
        Host.Shutdown();
        Vale.Engine.Log.MessageReceived -= _handler;
        Vale.Shell.Config.ContentRoots.Reset();
        LuaClient.ManifestBundleNames = () => Halvix.Util.resourceManager?.manifest?.GetAllAssetBundles();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
