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
/// A package that fails its check or does not unpack is deleted (the next start fetches it again) and
/// the stored "version" is left as it was.
/// </summary>
public sealed class PackageInstaller(string dataPath, IPackageVerifier verifier)
{
    /// <summary>The frame loop gets a turn before every this many entries, over the whole package.</summary>
    public const int EntriesPerPause = 100;

    /// <summary>Entries handled so far, over all packages of this install.</summary>
    public int EntriesDone { get; set; }
    /// <summary>Progress for the bar, 0 to about 0.99.</summary>
    public float Progress { get; set; }
    /// <summary>Why the install stopped early; null while all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Verifies, unpacks and deletes each queued package in order, then stores <paramref name="version"/>.
    /// With <paramref name="replacesContent"/> the installed content (every subdirectory of the data
    /// directory) goes only once the full package has passed its check, right before it is unpacked.
    /// Nothing queued: nothing is stored. On failure the queue is emptied and <see cref="Error"/> is set.
    /// </summary>
    public IEnumerable<InstallPause> Install(Queue<string> packages, int version, bool replacesContent)
    {
        if (packages.Count == 0) yield break;
        while (packages.Count > 0)
        {
            var name = packages.Dequeue();
            var path = dataPath + name;
            Log.Error(path);
            if (!verifier.Verify(path, out var reason))
            {
                Fail(packages, path, "refused: " + reason);
                yield break;
            }
            if (replacesContent && name == VersionCheckPlan.FullPackage) RemoveInstalledContent();
            foreach (var p in Extract(path, dataPath)) yield return p;
            if (Error != null)
            {
                Fail(packages, path, Error);
                yield break;
            }
            File.Delete(path);
        }
        // Fixed by contract (docs/contract.md): raw number at error level; log tooling reads it.
        Log.Error(version + "version");
        RecordVersion(version);
    }

    /// <summary>
    /// Unpacks one archive into <paramref name="savePath"/> (ending with "/"). Entries with an absolute
    /// path or a ".." segment, the package's signature, and entries longer than they declare are skipped.
    /// A failure ends the sequence with <see cref="Error"/> set; the archive is closed on every way out.
    /// </summary>
    public IEnumerable<InstallPause> Extract(string zipFilePath, string savePath)
    {
        Error = null;
        SafeZipReader reader;
        try { reader = new SafeZipReader(zipFilePath, savePath); }
        catch (Exception e)
        {
            Error = e.Message;
            Log.Error($"cannot open {zipFilePath}: {e.Message}");
            yield break;
        }
        try
        {
            while (true)
            {
                bool more;
                try { more = reader.MoveNext(); }
                catch (Exception e) { Fail(e); yield break; }
                if (!more) break;
                if ((double)Progress <= 0.99) Progress += 0.0004f;
                if (EntriesDone % EntriesPerPause == 0) yield return InstallPause.EndOfFrame;
                EntriesDone++;
                try
                {
                    switch (reader.ExtractCurrent())
                    {
                        case SafeZipOutcome.SkippedUnsafePath:
                            Log.Warning($"zip entry skipped, it would leave the data directory: {reader.CurrentName}");
                            break;
                        case SafeZipOutcome.RefusedOversize:
                            Log.Warning($"zip entry skipped, its data is longer than it declares: {reader.CurrentName}");
                            break;
                    }
                }
                catch (Exception e) { Fail(e); yield break; }
            }
        }
        finally { reader.Dispose(); }
        yield return InstallPause.NextFrame;

        void Fail(Exception e)
        {
            Error = $"{(reader.Index >= 0 ? reader.CurrentName : zipFilePath)}: {e.Message}";
            Log.Error($"unpacking {zipFilePath} failed at {Error}");
        }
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

    /// <summary>Stores the installed content version.</summary>
    public static void RecordVersion(int version)
    {
        PersistentSettings.SetInt("version", version);
        PersistentSettings.Save();
    }

    void RemoveInstalledContent()
    {
        // The old content is going: until the full package is in, the data directory holds no version.
        PersistentSettings.DeleteKey("version");
        PersistentSettings.Save();
        foreach (var d in new DirectoryInfo(dataPath).GetDirectories())
        {
            Log.Info("removing old content " + d.FullName);
            d.Delete(true);
        }
    }

    void Fail(Queue<string> packages, string path, string why)
    {
        Error = why;
        Log.Error($"package {path} not unpacked ({why}); deleted so the next start fetches it again");
        try { File.Delete(path); }
        catch (Exception e) { Log.Error($"could not delete {path}: {e.Message}"); }
        packages.Clear();
    }
}
