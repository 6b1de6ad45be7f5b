using Vale.Engine;

namespace Vale.Shell.Config;

/// <summary>
/// The two content roots and the location rule: a file named relative to the root is taken from the data
/// directory when it exists there, else from the packaged content. Both roots end with "/". Every reader of a
/// root, the engine's packaged resources and videos included, goes through here: <see cref="Configure"/>
/// moves them all.
/// </summary>
public static class ContentRoots
{
    static Func<string> _dataPath = () => VantorConst.DataPath;
    static Func<string> _appContentPath = VantorConst.AppContentPath;

    /// <summary>Points the roots elsewhere (tests); by default they are the build constants' two roots.</summary>
    public static void Configure(Func<string> dataPath, Func<string> appContentPath)
    {
        _dataPath = dataPath ?? throw new ArgumentNullException(nameof(dataPath));
        _appContentPath = appContentPath ?? throw new ArgumentNullException(nameof(appContentPath));
        Apply();
    }

    /// <summary>
    /// Hands the roots to the engine: its packaged content is <see cref="AppContentPath"/> and a video named
    /// by a relative path follows the location rule. Run at start and by every change of the roots.
    /// </summary>
    public static void Apply()
    {
        PackagedContent.Use(() => AppContentPath);
        VideoPlayer.LocateContent = Locate;
    }

    public static string DataPath => WithSlash(_dataPath());
    public static string AppContentPath => WithSlash(_appContentPath());

    /// <summary>The path of a content file by the location rule.</summary>
    public static string Locate(string relativeName) => RootOf(relativeName) + relativeName;

    /// <summary>
    /// The root a content file is taken from: the data directory when the file exists there, else the
    /// packaged content. This is the only place the rule is decided.
    /// </summary>
    public static string RootOf(string relativeName)
    {
        var data = DataPath;
        return File.Exists(data + relativeName) ? data : AppContentPath;
    }

    /// <summary>A full path below the data directory, moved to the packaged content when no file is there.</summary>
    public static string Relocate(string fullPath)
    {
        var data = DataPath;
        return fullPath.StartsWith(data, StringComparison.Ordinal) ? Locate(fullPath[data.Length..]) : fullPath;
    }

    /// <summary>
    /// The URL that opens a local bundle by web request: "file://" + path on iOS; on Android "file:///" + path
    /// for the data directory and the path itself for the packaged content (already a URL into the package);
    /// elsewhere a "file:///" URL.
    /// </summary>
    public static string BundleUrl(string path)
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.IPhonePlayer: return "file://" + path;
            case RuntimePlatform.Android:
                return path.StartsWith(DataPath, StringComparison.Ordinal) ? FileUrl.FromPath(path) : path;
            default: return FileUrl.FromPath(path);
        }
    }

    /// <summary>Back to the build constants' roots.</summary>
    public static void Reset() => Configure(() => VantorConst.DataPath, VantorConst.AppContentPath);

    static string WithSlash(string p)
    {
        p = p.Replace('\\', '/');
        return p.EndsWith('/') ? p : p + "/";
    }
}
