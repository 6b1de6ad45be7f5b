namespace Vale.Engine;

/// <summary>
/// Where the content shipped inside the application is: the install's "StreamingAssets" folder unless the host
/// names its own root. Packaged resources, videos and <see cref="Application.StreamingAssetsPath"/> read it.
/// </summary>
public static class PackagedContent
{
    static Func<string>? _root;

    /// <summary>The install's own packaged-content folder, beside the executable, without a trailing slash.</summary>
    public static string InstallFolder => Application.InstallPath + "/StreamingAssets";

    /// <summary>The packaged content in force, without a trailing slash.</summary>
    public static string Folder => _root is { } root ? root().Replace('\\', '/').TrimEnd('/') : InstallFolder;

    /// <summary>Makes <see cref="Folder"/> follow <paramref name="root"/> (null: the install's folder).</summary>
    public static void Use(Func<string>? root)
    {
        _root = root;
        PackagedResources.RootMoved();
    }
}
