using System.Text;

namespace W;

/// <summary>
/// Remembers, per destination file, which server file (validator and size) its bytes came from,
/// so a later run resumes only bytes of the same server file. One small text file per folder,
/// ".vale-download-state", replaced atomically; lines are name TAB size TAB validator.
/// The entry is written after the destination is truncated and before its first byte, so a
/// process killed at any moment leaves either an empty file or a prefix its entry describes.
/// An entry goes when its file completes; entries whose file is gone (unpacked and deleted,
/// removed for space) are dropped at every write. The record is only ever replaced, never deleted:
/// deleting a file right after a large download can stall on the file system's journal.
/// </summary>
internal static class DownloadState
{
    // Fixed by contract (docs/contract.md): stored beside partial downloads on players' machines.
    public const string FileName = ".vale-download-state";

    static readonly object _gate = new();

    public readonly record struct Entry(long Size, string? Validator);

    public static Entry? Read(string localPath)
    {
        lock (_gate)
        {
            var all = Load(StatePath(localPath));
            return all.TryGetValue(Path.GetFileName(localPath), out var e) ? e : null;
        }
    }

    public static void Remember(string localPath, long size, string? validator)
    {
        if (validator != null && validator.AsSpan().IndexOfAny('\t', '\r', '\n') >= 0)
            validator = null;
        lock (_gate)
        {
            string path = StatePath(localPath);
            var all = Load(path);
            all[Path.GetFileName(localPath)] = new Entry(size, validator);
            Save(path, all);
        }
    }

    public static void Forget(string localPath)
    {
        lock (_gate)
        {
            string path = StatePath(localPath);
            if (!File.Exists(path))
                return;
            var all = Load(path);
            all.Remove(Path.GetFileName(localPath));
            Save(path, all);
        }
    }

    static string StatePath(string localPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(localPath)) ?? ".", FileName);

    static Dictionary<string, Entry> Load(string path)
    {
        var all = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return all;
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            var parts = line.Split('\t');
            if (parts.Length == 3 && long.TryParse(parts[1], out long size))
                all[parts[0]] = new Entry(size, parts[2].Length == 0 ? null : parts[2]);
        }
        return all;
    }

    static void Save(string path, Dictionary<string, Entry> all)
    {
        string dir = Path.GetDirectoryName(path) ?? ".";
        var sb = new StringBuilder();
        foreach (var (name, e) in all)
            if (File.Exists(Path.Combine(dir, name)))
                sb.Append(name).Append('\t').Append(e.Size).Append('\t').Append(e.Validator).Append('\n');
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, sb.ToString(), new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
    }
}
