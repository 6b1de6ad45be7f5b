using Vale.Engine;

namespace Vale.Shell.Assets;

/// <summary>
/// Damaged downloaded content never bricks the client: a data-directory file that does not open gives way to
/// the packaged copy of the same name, and the damaged copy is removed and the installed "version" forgotten,
/// so the next version check fetches that content again, as it does for a package that failed to unpack.
/// </summary>
public static class ContentRepair
{
    /// <summary>
    /// <paramref name="open"/> at <paramref name="path"/>; when that is a data-directory file and opening it gives
    /// null or throws, the packaged copy is opened instead (when there is one), with a warning.
    /// </summary>
    public static T? Open<T>(string path, Func<string, T?> open) where T : class
    {
        var data = ContentRoots.DataPath;
        if (!path.StartsWith(data, StringComparison.Ordinal)) return open(path);
        var packaged = ContentRoots.AppContentPath + path[data.Length..];
        T? result;
        Exception? failure = null;
        try { result = open(path); }
        catch (Exception e) when (e is AssetBundleException or InvalidDataException or IOException or InvalidOperationException)
        {
            result = null;
            failure = e;
        }
        if (result != null) return result;
        if (!File.Exists(packaged))
        {
            if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            return null;
        }
        Log.Warning($"{path} does not open{(failure != null ? " (" + failure.Message + ")" : "")}; using the packaged {packaged}");
        Damaged(path);
        return open(packaged);
    }

    /// <summary>Removes a damaged data-directory file and forgets the installed version, so the next check repairs it.</summary>
    public static void Damaged(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove damaged {path}: {e.Message}"); }
        if (PersistentSettings.HasKey("version"))
        {
            PersistentSettings.DeleteKey("version");
            PersistentSettings.Save();
        }
        Log.Warning($"damaged content {path} removed; the next version check fetches the content again");
    }
}
