namespace Vale.Engine;

/// <summary>
/// Assets shipped inside the application, loaded by their path below the resources folder without extension
/// ("Sound/click"). They live in the bundle <see cref="BundleFileName"/> of the packaged content and are never
/// replaced by downloads.
/// </summary>
public static class PackagedResources
{
    public const string BundleFileName = "resources.unity3d";
    static readonly object _gate = new();
    static AssetBundle? _bundle;
    static string? _root;
    static bool _missingLogged;

    /// <summary>The folder holding the packaged content; null (the default) follows <see cref="Application.StreamingAssetsPath"/>.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string Root
    {
        get => _root ?? Application.StreamingAssetsPath;
        set { lock (_gate) { Close(); _root = value?.TrimEnd('/', '\\'); } }
    }

    // The packaged content moved: a bundle opened from the default root is closed, so the next load reads the
    // root in force. A root set here stays.
    internal static void RootMoved()
    {
        lock (_gate) if (_root == null) Close();
    }

    public static Asset? Load(string path) => Load(path, typeof(Asset));
    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> of the given type, or null when there is none.</summary>
    public static Asset? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        var b = Bundle();
        return Named(b?.LoadAsset(path.Replace('\\', '/').Trim('/'), type));
    }

    public static T[] LoadAll<T>() where T : Asset
    {
        var all = Bundle()?.LoadAllAssets<T>() ?? [];
        foreach (var a in all) Named(a);
        return all;
    }

    // An asset is called by its file name, as an asset from a bundle is ("Sound/click" is "click").
    static Asset? Named(Asset? a)
    {
        if (a != null && a.Name.LastIndexOf('/') is var slash and >= 0) a.Name = a.Name[(slash + 1)..];
        return a;
    }

    static AssetBundle? Bundle()
    {
        lock (_gate)
        {
            if (_bundle is { IsOpen: true }) return _bundle;
            var file = Path.Combine(Root, BundleFileName);
            if (!File.Exists(file))
            {
                if (!_missingLogged) { _missingLogged = true; Log.Warning($"no packaged resources at {file}"); }
                return null;
            }
            _bundle = AssetBundle.LoadFromFile(file);
            return _bundle;
        }
    }

    /// <summary>Closes the resources bundle, keeping what was loaded; the next load opens it again.</summary>
    public static void Close()
    {
        lock (_gate)
        {
            _bundle?.Unload(false);
            _bundle = null;
            _missingLogged = false;
        }
    }
}
