using Vale.Engine;
using Vale.Shell.Boot.Packages;

namespace Vale.Shell.Boot;

/// <summary>Where an install gives the frame loop its turn.</summary>
public enum InstallPause
{
    /// <summary>Wait for the end of the current frame.</summary>
    EndOfFrame,
    /// <summary>Wait for the next frame.</summary>
    NextFrame,
}

/// <summary>
/// Installs downloaded packages into the data directory: verify, extract, record. Runs as a sequence of
/// pauses that the caller turns into frame waits, so it can be driven by a stepped task or directly.
/// A package that fails its check or does not unpack is deleted (the next start fetches it again), the
/// data directory keeps its old content and the stored "version" is left as it was.
/// </summary>
public sealed class PackageInstaller(string dataPath, IPackageVerifier verifier)
{
    /// <summary>The frame loop gets a turn before every this many entries, over the whole package.</summary>
    public const int EntriesPerPause = 100;

    /// <summary>Entries handled so far, over all packages of this install.</summary>
    public int EntriesDone { get; set; }
    /// <summary>Progress for the bar, 0 to about 0.99.</summary>
    public float Progress { get; set; }
    /// <summary>True while the install waits for its worker threads (verifying or unpacking).</summary>
    public bool Waiting { get; private set; }
    /// <summary>Why the install stopped early; null while all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Verifies each queued package (signature, then its version stamp against <paramref name="version"/>, the
    /// announced version, and the installed one) and unpacks it into the staging folder, in order; then checks
    /// what was staged and swaps it into the data directory in one committed step that stores the version of the
    /// last package. With <paramref name="replacesContent"/> the full package's content replaces the installed
    /// content. Nothing queued: nothing is stored. On any failure before the commit the data directory keeps
    /// exactly its old content, the failing package is deleted, the queue emptied and <see cref="Error"/> set.
    /// </summary>
    public IEnumerable<InstallPause> Install(Queue<string> packages, int version, bool replacesContent)
    {
        if (packages.Count == 0) yield break;
        var prepare = Task.Run(() => StagedInstall.Prepare(dataPath));
        foreach (var p in Await(prepare)) yield return p;
        if (!prepare.IsCompletedSuccessfully)
        {
            Fail(packages, null, "the staging folder could not be made: " + prepare.Exception?.InnerException?.Message);
            yield break;
        }
        var staging = prepare.Result;
        int installed = InstalledVersion();
        string last = "";
        int? reached = null;
        var names = new List<string>();
        while (packages.Count > 0)
        {
            var name = packages.Dequeue();
            var path = dataPath + name;
            Log.Error(path);
            // Hashing a large package takes far longer than a frame: it runs on worker threads meanwhile.
            string reason = "";
            PackageStamp? stamp = null;
            var check = Task.Run(() =>
            {
                if (!verifier.Verify(path, out reason)) return false;
                stamp = verifier.Stamp(path);
                return true;
            });
            foreach (var p in Await(check)) yield return p;
            if (!check.IsCompletedSuccessfully || !check.Result)
            {
                Fail(packages, path, "refused: " + (check.Exception?.InnerException?.Message ?? reason));
                yield break;
            }
            if (PackageStamp.Problem(name, stamp, version, installed, reached) is { } wrong)
            {
                Log.Error($"package {path} refused, its version does not fit: {wrong}");
                Fail(packages, path, "refused: " + wrong);
                yield break;
            }
            foreach (var p in Extract(path, staging)) yield return p;
            if (Error != null)
            {
                Fail(packages, path, Error);
                yield break;
            }
            reached = stamp!.Version;
            names.Add(name);
            last = path;
        }
        if (ContentCheck.Problem(staging) is { } problem)
        {
            Fail(packages, last, problem);
            yield break;
        }
        int stored = reached!.Value;
        if (stored != version)
            Log.Warning($"the packages reach version {stored}, the setting announces {version}: {stored} is stored, so the next check asks for the rest");
        // Fixed by contract (docs/contract.md): raw number at error level; log tooling reads it.
        Log.Error(stored + "version");
        // Renames and the settings file's sync can take far longer than a frame on a busy disk.
        var commit = OffThread(() => StagedInstall.Commit(dataPath, stored, replacesContent, names));
        foreach (var p in Await(commit)) yield return p;
        if (!commit.IsCompletedSuccessfully)
        {
            Error = "the staged content could not be moved into place: " + commit.Exception?.InnerException?.Message;
            Log.Error(Error + "; the next start completes it");
        }
    }

    static Task OffThread(Action work) => Task.Run(work);

    IEnumerable<InstallPause> Await(Task task)
    {
        Waiting = true;
        while (!task.IsCompleted) yield return InstallPause.NextFrame;
        Waiting = false;
    }

    /// <summary>
    /// Unpacks one archive into <paramref name="savePath"/> (ending with "/"). Entries with an absolute
    /// path or a ".." segment and the package's signature are skipped; an entry whose data does not match its
    /// declared size or CRC-32 fails the package. The work runs on worker threads; this sequence follows it
    /// entry by entry in archive order, so the progress and the frame pauses are those of one entry after
    /// another, with extra next-frame pauses only while the workers have not reached the entry yet.
    /// A failure ends the sequence with <see cref="Error"/> set; the archive is closed on every way out.
    /// </summary>
    public IEnumerable<InstallPause> Extract(string zipFilePath, string savePath)
    {
        Error = null;
        using var work = new PackageExtraction(zipFilePath, savePath);
        Waiting = true;
        while (!work.Opened) yield return InstallPause.NextFrame;
        Waiting = false;
        if (work.OpenError != null)
        {
            Error = work.OpenError;
            Log.Error($"cannot open {zipFilePath}: {work.OpenError}");
            yield break;
        }
        var entries = work.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if ((double)Progress <= 0.99) Progress += 0.0004f;
            if (EntriesDone % EntriesPerPause == 0) yield return InstallPause.EndOfFrame;
            EntriesDone++;
            Waiting = true;
            while (!work.IsDone(i)) yield return InstallPause.NextFrame;
            Waiting = false;
            switch (work.Outcome(i, out var error))
            {
                case var _ when error != null:
                    Error = $"{entries[i].Name}: {error}";
                    Log.Error($"unpacking {zipFilePath} failed at {Error}");
                    yield break;
                case SafeZipOutcome.SkippedUnsafePath:
                    Log.Warning($"zip entry skipped, it would leave the data directory: {entries[i].Name}");
                    break;
            }
        }
        yield return InstallPause.NextFrame;
    }

    /// <summary>Deletes the given package files of earlier runs that are still in the data directory.</summary>
    public void RemoveStale(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var stale = dataPath + name;
            if (File.Exists(stale)) File.Delete(stale);
        }
    }

    // Fixed by contract (docs/contract.md): the persistent key of the installed content version.
    public const string VersionKey = "version";

    /// <summary>The installed content version; 1000 when none is stored.</summary>
    public static int InstalledVersion() => PersistentSettings.GetInt(VersionKey, 1000);

    /// <summary>Stores the installed content version.</summary>
    public static void RecordVersion(int version)
    {
        PersistentSettings.SetInt(VersionKey, version);
        PersistentSettings.Save();
    }

    void Fail(Queue<string> packages, string? path, string why)
    {
        Error = why;
        if (path != null)
        {
            Log.Error($"package {path} not unpacked ({why}); deleted so the next start fetches it again");
            try { File.Delete(path); }
            catch (Exception e) { Log.Error($"could not delete {path}: {e.Message}"); }
        }
        else Log.Error($"install not started: {why}");
        packages.Clear();
        try { StagedInstall.Discard(dataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"could not remove the staging folder: {e.Message}"); }
    }
}
