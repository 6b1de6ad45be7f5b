using Vale.Engine;
using Vale.Scripting;

namespace Vale.Shell.Assets;

/// <summary>A script bundle for the script runtime's file loader: text assets by name out of a bundle file.</summary>
public sealed class ScriptBundle : IScriptBundle
{
    readonly AssetBundle _bundle;

    ScriptBundle(AssetBundle bundle) { _bundle = bundle; }

    public string Name => _bundle.Name;

    /// <summary>Opens the bundle file at <paramref name="path"/> (a path or file URL); null when it does not open.</summary>
    public static ScriptBundle? Open(string path)
    {
        var local = FileUrl.ToLocalPath(path);
        if (!File.Exists(local)) return null;
        var b = AssetBundle.LoadFromFile(local);
        return b == null ? null : new ScriptBundle(b);
    }

    public byte[]? LoadTextAsset(string assetName) => _bundle.IsOpen ? _bundle.LoadTextBytes(assetName) : null;

    public void Unload() => _bundle.Unload(true);
}

/// <summary>
/// Reads script files out of script bundles named relative to the content root ("lua/64/lua_logic.unity3d"):
/// found by the location rule, opened on first use and kept open until disposed.
/// </summary>
public sealed class ScriptBundleReader : IDisposable
{
    readonly Dictionary<string, ScriptBundle> _open = new(StringComparer.Ordinal);

    /// <summary>The bytes of the text asset (such as "Main.lua.bytes"), or null when the bundle or the asset is missing.</summary>
    public byte[]? ReadScript(string bundleName, string assetName)
    {
        if (!_open.TryGetValue(bundleName, out var bundle))
        {
            // A missing bundle is looked for again next time: it may arrive with an update.
            bundle = ScriptBundle.Open(ContentRoots.Locate(bundleName));
            if (bundle == null) return null;
            _open[bundleName] = bundle;
        }
        return bundle.LoadTextAsset(assetName);
    }

    public void Dispose()
    {
        foreach (var b in _open.Values) b.Unload();
        _open.Clear();
    }
}
