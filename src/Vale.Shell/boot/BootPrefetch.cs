using Vale.Engine;
using Vale.Engine.Templates;
using Vale.Shell.Assets;

namespace Vale.Shell.Boot;

/// <summary>
/// Opens the bundles the boot loads before any script runs (login music, panel font, atlas and panel) on workers
/// as soon as the content roots are known, and decompresses their payloads, so that the boot's own synchronous
/// opens find them ready. The boot still opens, loads and closes them in its own order on the main thread; a
/// bundle that does not open here is simply opened there again, which reports what is wrong and repairs it.
/// </summary>
public static class BootPrefetch
{
    static readonly Dictionary<string, Task<AssetBundle?>> _pending = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading the boot's bundles, each from where the location rule finds it now, and finding the component
    /// types the update panel's template names.
    /// </summary>
    public static void Start()
    {
        _ = Task.Run(ComponentRegistry.Prepare);
        Start([UpdatePanelLoader.MusicBundle, UpdatePanelLoader.FontBundle, UpdatePanelLoader.AtlasBundle, UpdatePanelLoader.PanelBundle]);
    }

    public static void Start(IEnumerable<string> relativeNames)
    {
        lock (_pending)
            foreach (var name in relativeNames)
            {
                var path = ContentRoots.Locate(name);
                if (!_pending.ContainsKey(path)) _pending[path] = Task.Run(() => Open(path));
            }
    }

    static AssetBundle? Open(string path)
    {
        var local = FileUrl.ToLocalPath(path);
        return File.Exists(local) ? BundleReadAhead.Open(local) : null;
    }

    /// <summary>The bundle read ahead for <paramref name="path"/>, now the caller's, after waiting for it; null when none was or it did not open.</summary>
    public static AssetBundle? Take(string path)
    {
        Task<AssetBundle?>? t;
        lock (_pending)
            if (!_pending.Remove(path, out t)) return null;
        return t.GetAwaiter().GetResult();
    }

    /// <summary>Closes what the boot did not take (a bundle it found elsewhere, say), once read.</summary>
    public static void DiscardRest()
    {
        Task<AssetBundle?>[] rest;
        lock (_pending)
        {
            rest = _pending.Values.ToArray();
            _pending.Clear();
        }
        foreach (var t in rest) _ = t.ContinueWith(static d => d.Result?.Unload(true), System.Threading.Tasks.TaskScheduler.Default);
    }
}
