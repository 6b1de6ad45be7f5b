using Vale.Engine;

namespace Vale.Shell.Assets;

/// <summary>
/// Reads script files out of script bundles for the script host: a bundle is named relative to the content root
/// ("lua/64/lua_logic.unity3d"), found by the location rule, opened on first use and kept open until disposed.
/// </summary>
public sealed class ScriptBundleReader : IDisposable
{
    readonly Dictionary<string, AssetBundle?> _open = new(StringComparer.Ordinal);

    /// <summary>The bytes of the text asset (such as "Main.lua.bytes"), or null when the bundle or the asset is missing.</summary>
    public byte[]? ReadScript(string bundleName, string assetName)
    {
        if (!_open.TryGetValue(bundleName, out var bundle) || bundle is { IsOpen: false })
        {
            var path = ContentRoots.Locate(bundleName);
            bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            // A missing bundle is looked for again next time: it may arrive with an update.
            if (bundle != null) _open[bundleName] = bundle;
        }
        if (bundle?.LoadAsset<TextAsset>(assetName) is not { } text) return null;
        return text.Bytes;
    }

    public void Dispose()
    {
        foreach (var b in _open.Values) b?.Unload(true);
        _open.Clear();
    }
}
