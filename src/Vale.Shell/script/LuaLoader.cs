using Vale.Engine;
using Vale.Scripting;

// Fixed by contract (docs/contract.md): scripts reach the class by this module path.
namespace Halvix;

/// <summary>
/// The script file loader of a script host: serves scripts out of script bundles ("lua/64/" or "lua/32/"
/// + key + ".unity3d"), or, for development, loose .lua files from a folder.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    /// <summary>
    /// Opens the bundle file at a path, or returns null when it cannot be opened. The asset bundle manager
    /// may replace this; the default opens an engine asset bundle and reads its text assets.
    /// </summary>
    public static Func<string, IScriptBundle?> OpenBundle { get; set; } = EngineScriptBundle.TryOpen;

    /// <summary>The bundle names registered through <see cref="AddBundle"/>, in registration order.</summary>
    public readonly List<string> luaBundles = new();

    /// <summary>The bundle being registered; empty outside <see cref="AddBundle"/>.</summary>
    protected IScriptBundle? bundle;

    /// <summary>Makes itself the runtime's loader, in bundle mode.</summary>
    public LuaLoader()
    {
        BeZip = true;
    }

    /// <summary>Loose-file mode: scripts are read from <paramref name="scriptsFolder"/> (an absolute path).</summary>
    public LuaLoader(string scriptsFolder) : this()
    {
        BeZip = false;
        AddSearchPath(Path.GetFullPath(scriptsFolder));
    }

    /// <summary>The prefix of script bundles for this build's pointer size.</summary>
    public static string BundlePrefix => Application.PointerSize == 8 ? "lua/64/" : "lua/32/";

    /// <summary>Registers one script bundle found under <paramref name="pathUrl"/> (a root ending with "/").</summary>
    public void AddBundle(string bundleName, string pathUrl)
    {
        if (luaBundles.Contains(bundleName)) return;
        try
        {
            bundle = OpenBundle(pathUrl + bundleName);
            if (bundle == null) return;
            luaBundles.Add(bundleName);
            string key = bundleName.Replace(BundlePrefix, "").Replace(".unity3d", "").ToLowerInvariant();
            if (zipMap.TryGetValue(key, out var earlier) && !ReferenceEquals(earlier, bundle)) earlier.Unload();
            AddBundleEntry(key, bundle);
        }
        finally
        {
            bundle = null;
        }
    }

    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);

    public override void Dispose()
    {
        luaBundles.Clear();
        base.Dispose();
    }
}

/// <summary>A script bundle as an engine asset bundle: scripts are its text assets.</summary>
public sealed class EngineScriptBundle : IScriptBundle
{
    private AssetBundle? _bundle;

    private EngineScriptBundle(AssetBundle bundle) => _bundle = bundle;

    /// <summary>The bundle at <paramref name="path"/>, or null when it does not open.</summary>
    public static IScriptBundle? TryOpen(string path)
    {
        if (!File.Exists(path)) return null;
        return Vale.Shell.Assets.ContentRepair.Open(path, AssetBundle.LoadFromFile) is { } b ? new EngineScriptBundle(b) : null;
    }

    public byte[]? LoadTextAsset(string assetName)
    {
        if (_bundle is not { IsOpen: true } b) return null;
        if (b.LoadAsset<TextAsset>(assetName) is not { } text) return null;
        // the runtime keeps its own copy of the chunk: the text asset is not held for the life of the state
        byte[] bytes = text.Bytes;
        b.UnloadAsset(text);
        return bytes;
    }

    public void Unload()
    {
        _bundle?.Unload(true);
        _bundle = null;
    }
}
