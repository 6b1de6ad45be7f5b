using System.Globalization;
using Vale.Engine;

namespace Vale.Shell.Boot;

/// <summary>
/// Free space of the data directory's volume against what an update needs: the bytes still to fetch plus
/// the unpacked size of every queued package, as the release records it in <see cref="RecordName"/>
/// ("name=bytes" lines beside the packages).
/// </summary>
public static class DiskSpace
{
    public const string RecordName = "unpacked.txt";
    public const string FullText = "存储空间已满，请清理后重试！";
    const float MiB = 1f / (1 << 20);

    /// <summary>Free bytes for this process on the volume holding <paramref name="dir"/>; null when it cannot be told.</summary>
    public static long? FreeBytes(string dir)
    {
        try { return new DriveInfo(Path.GetFullPath(dir)).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning($"free space of {dir} unknown ({e.Message}); not checked");
            return null;
        }
    }

    /// <summary>Whether an error text is the volume being full.</summary>
    public static bool IsFull(string? error) => error != null &&
        (error.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)
         || error.Contains("not enough space on the disk", StringComparison.OrdinalIgnoreCase)
         || error.Contains("disk full", StringComparison.OrdinalIgnoreCase));

    /// <summary>The unpacked sizes a release records, by package name; malformed lines are skipped.</summary>
    public static Dictionary<string, long> ParseRecord(string text)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', '\r', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && long.TryParse(line[(eq + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) sizes[line[..eq]] = n;
        }
        return sizes;
    }

    /// <summary>The unpacked size of the queued packages from the record's answer; 0 (and a log line) without one.</summary>
    public static long UnpackedSize(IBootGet record, IEnumerable<string> queue)
    {
        if (record.Failed || record.TooLarge)
        {
            Log.Warning($"the release records no unpacked sizes ({(record.TooLarge ? "record too large" : record.Error)}); free space is checked against the download alone");
            return 0;
        }
        var sizes = ParseRecord(record.Text);
        long sum = 0;
        foreach (var name in queue)
        {
            if (sizes.TryGetValue(name, out var n)) sum += n;
            else Log.Warning($"the release records no unpacked size for {name}");
        }
        return sum;
    }

    /// <summary>
    /// Null when the update fits. Otherwise removes the partial files of the packages to fetch (they cannot
    /// be finished), logs the figures and returns the prompt that says how much is needed.
    /// </summary>
    public static string? Check(UpdateResult update, string dataPath)
    {
        long need = update.NeedDownSize + update.UnpackedSize;
        if (need <= 0 || FreeBytes(dataPath) is not { } free || free >= need) return null;
        Log.Warning($"not enough free space in {dataPath}: {need} bytes needed ({update.NeedDownSize} to fetch, {update.UnpackedSize} unpacked), {free} free");
        foreach (var d in update.Downloads.Where(d => d.OnDisk > 0))
        {
            try { File.Delete(dataPath + d.Name); Log.Info($"removed the partial {d.Name} ({d.OnDisk} bytes): it cannot be finished"); }
            catch (IOException e) { Log.Warning($"could not remove the partial {d.Name}: {e.Message}"); }
        }
        return string.Format(CultureInfo.InvariantCulture, "存储空间不足，需要{0:F1}Mb可用空间，当前仅有{1:F1}Mb，请清理后重试！", need * MiB, free * MiB);
    }
}
