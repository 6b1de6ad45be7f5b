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
    /// Raised with the path of a damaged data-directory bundle that has no packaged copy to read instead; may be
    /// raised on a worker thread.
    /// </summary>
    public static event Action<string>? ContentLost;

    /// <summary>
    /// Makes every bundle file opened from the data directory repair itself when one of its payloads is damaged:
    /// the packaged copy is read from then on, the damaged file removed and the version forgotten.
    /// </summary>
    public static void Install()
    {
        BundleRepair.FallbackResolver = PackagedCopy;
        BundleRepair.DamagedContent -= OnDamaged;
        BundleRepair.DamagedContent += OnDamaged;
    }

    /// <summary>The packaged copy of a data-directory file; null for other paths or when there is none.</summary>
    public static string? PackagedCopy(string path)
    {
        var data = ContentRoots.DataPath;
        if (!path.StartsWith(data, StringComparison.Ordinal)) return null;
        var packaged = ContentRoots.AppContentPath + path[data.Length..];
        return File.Exists(packaged) ? packaged : null;
    }

    static void OnDamaged(string path, string? copy, Exception error)
    {
        if (!path.StartsWith(ContentRoots.DataPath, StringComparison.Ordinal)) return; // not installed content: its reader reports it
        if (copy != null) Log.Warning($"{path} is damaged ({error.Message}); reading the packaged {copy} instead");
        else Log.Error($"{path} is damaged ({error.Message}) and there is no packaged copy to read instead");
        Damaged(path);
        if (copy == null) ContentLost?.Invoke(path);
    }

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
