using System.Globalization;
using System.Text;
using Vale.Engine;

namespace Vale.Shell.Boot.Packages;

/// <summary>
/// Packages unpack into a staging folder beside the data directory (same volume), never into the data directory
/// itself. Once everything is unpacked and checked, a journal naming every staged file, the version and the
/// packages is written (to a temporary name, synced, renamed: it exists whole or not at all); from then on the
/// install is committed and the swap moves the staged files into place by rename, stores the version, deletes
/// the packages and finally the journal. A start that finds a journal completes the swap (every step can be
/// repeated); a staging folder without one is an unfinished unpack and is discarded, leaving the old content.
/// </summary>
public static class StagedInstall
{
    public const string StagingSuffix = ".staging";
    public const string JournalName = "install.journal";
    const string Header = "vale-install-journal-v1";

    /// <summary>The staging folder of a data directory (ending with "/"): its sibling "{name}.staging/".</summary>
    public static string StagingPath(string dataPath)
    {
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        return data + StagingSuffix + "/";
    }

    /// <summary>True when a committed swap is waiting to be completed.</summary>
    public static bool HasJournal(string dataPath) => File.Exists(StagingPath(dataPath) + JournalName);

    /// <summary>
    /// At start, before anything reads the data directory: completes a committed swap, or discards an unfinished
    /// staging folder. Returns the version a completed swap stored, or null.
    /// </summary>
    public static int? Recover(string dataPath)
    {
        var staging = StagingPath(dataPath);
        if (!Directory.Exists(staging)) return null;
        var journal = TryReadJournal(staging + JournalName);
        if (journal == null)
        {
            Log.Warning($"discarding the unfinished unpack in {staging}: the installed content stays as it was");
            Discard(dataPath);
            return null;
        }
        Log.Warning($"completing the interrupted install of version {journal.Version} from {staging}");
        Apply(dataPath, journal);
        return journal.Version;
    }

    /// <summary>Empties (or creates) the staging folder for a new install.</summary>
    public static string Prepare(string dataPath)
    {
        // A committed swap left unfinished (its completion at start failed) is finished, never thrown away.
        if (HasJournal(dataPath)) Recover(dataPath);
        Discard(dataPath);
        var staging = StagingPath(dataPath);
        Directory.CreateDirectory(staging);
        return staging;
    }

    /// <summary>Removes the staging folder and anything in it.</summary>
    public static void Discard(string dataPath)
    {
        var staging = Path.TrimEndingDirectorySeparator(StagingPath(dataPath));
        var info = new DirectoryInfo(staging);
        if (info.LinkTarget != null) { info.Delete(); return; }
        if (info.Exists) info.Delete(true);
    }

    /// <summary>What a committed install does.</summary>
    public sealed record Journal(int Version, bool ReplacesContent, IReadOnlyList<string> Packages, IReadOnlyList<string> Directories, IReadOnlyList<string> Files);

    /// <summary>Writes the journal of what is staged (the commit point), then swaps it into place.</summary>
    public static void Commit(string dataPath, int version, bool replacesContent, IReadOnlyList<string> packages)
    {
        var staging = StagingPath(dataPath);
        var dirs = new List<string>();
        var files = new List<string>();
        Collect(staging, "", dirs, files);
        var journal = new Journal(version, replacesContent, packages, dirs, files);
        WriteJournal(staging + JournalName, journal);
        Apply(dataPath, journal);
    }

    static void Collect(string dir, string prefix, List<string> dirs, List<string> files)
    {
        foreach (var e in new DirectoryInfo(dir).EnumerateFileSystemInfos())
        {
            var rel = prefix + e.Name;
            if (prefix.Length == 0 && (e.Name == JournalName || e.Name.StartsWith(JournalName, StringComparison.Ordinal))) continue;
            if (e.LinkTarget != null) continue; // unpacking never makes links
            if (e is DirectoryInfo d)
            {
                dirs.Add(rel);
                Collect(d.FullName, rel + "/", dirs, files);
            }
            else if (!e.Name.EndsWith(PackageExtraction.PartialSuffix, StringComparison.Ordinal)) files.Add(rel);
        }
    }

    static void WriteJournal(string path, Journal j)
    {
        var sb = new StringBuilder(Header).Append('\n');
        sb.Append("version ").Append(j.Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("replace ").Append(j.ReplacesContent ? '1' : '0').Append('\n');
        foreach (var p in j.Packages) sb.Append("p ").Append(p).Append('\n');
        foreach (var d in j.Directories) sb.Append("d ").Append(d).Append('\n');
        foreach (var f in j.Files) sb.Append("f ").Append(f).Append('\n');
        sb.Append("end\n");
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(Encoding.UTF8.GetBytes(sb.ToString()));
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The journal at <paramref name="path"/>, or null when there is none or it is not whole.</summary>
    public static Journal? TryReadJournal(string path)
    {
        if (!File.Exists(path)) return null;
        string[] lines;
        try { lines = File.ReadAllText(path, new UTF8Encoding(false, true)).Split('\n'); }
        catch (Exception e) when (e is IOException or DecoderFallbackException) { Log.Warning($"install journal {path} unreadable: {e.Message}"); return null; }
        if (lines.Length < 4 || lines[0] != Header || !lines[1].StartsWith("version ", StringComparison.Ordinal)
            || !int.TryParse(lines[1].AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out int version)
            || lines[2] is not ("replace 0" or "replace 1"))
            return null;
        var packages = new List<string>();
        var dirs = new List<string>();
        var files = new List<string>();
        bool ended = false;
        foreach (var l in lines.Skip(3))
        {
            if (l == "end") { ended = true; break; }
            if (l.Length < 3 || l[1] != ' ' || !Safe(l[2..])) return null;
            var list = l[0] switch { 'p' => packages, 'd' => dirs, 'f' => files, _ => null };
            if (list == null) return null;
            list.Add(l[2..]);
        }
        return ended ? new Journal(version, lines[2] == "replace 1", packages, dirs, files) : null;
    }

    // Journal paths are relative and stay inside their folder.
    static bool Safe(string rel) =>
        rel.Length > 0 && !Path.IsPathRooted(rel) && !rel.Split('/').Any(s => s is "" or "." or "..");

    /// <summary>The swap. Every step is safe to repeat, so a swap cut short is completed by running it again.</summary>
    static void Apply(string dataPath, Journal j)
    {
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath)) + "/";
        var staging = StagingPath(dataPath);
        Directory.CreateDirectory(data);
        if (j.ReplacesContent) RemoveOldContent(data, j);
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in j.Directories) SafeFile.EnsureDirectory(data, data + d, done);
        foreach (var f in j.Files)
        {
            var from = staging + f;
            if (!File.Exists(from)) continue; // moved by an earlier run of this swap
            var to = data + f;
            SafeFile.EnsureDirectory(data, Path.GetDirectoryName(to)!, done);
            SafeFile.RemoveLink(to);
            File.Move(from, to, overwrite: true);
        }
        PackageInstaller.RecordVersion(j.Version);
        foreach (var p in j.Packages)
        {
            try { File.Delete(data + p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"could not delete the installed package {data + p}: {e.Message}"); }
        }
        File.Delete(staging + JournalName);
        Discard(dataPath);
    }

    // The full package replaces the content: what lies below the data directory's subdirectories and is not part
    // of the new content goes. Files directly in the data directory (packages, logs) are not content.
    static void RemoveOldContent(string data, Journal j)
    {
        var keepFiles = new HashSet<string>(j.Files, StringComparer.Ordinal);
        var keepDirs = new HashSet<string>(j.Directories, StringComparer.Ordinal);
        foreach (var d in new DirectoryInfo(data).GetDirectories())
            Prune(d, d.Name, keepFiles, keepDirs);
    }

    static void Prune(DirectoryInfo dir, string rel, HashSet<string> keepFiles, HashSet<string> keepDirs)
    {
        if (dir.LinkTarget != null || !keepDirs.Contains(rel))
        {
            Log.Info("removing old content " + dir.FullName);
            if (dir.LinkTarget != null) dir.Delete(); else dir.Delete(true);
            return;
        }
        foreach (var e in dir.EnumerateFileSystemInfos().ToList())
        {
            var r = rel + "/" + e.Name;
            if (e is DirectoryInfo d) Prune(d, r, keepFiles, keepDirs);
            else if (!keepFiles.Contains(r)) e.Delete();
        }
    }
}
