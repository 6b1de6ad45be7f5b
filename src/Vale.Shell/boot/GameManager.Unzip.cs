using System.Collections;
using Vale.Engine;
using Vale.Shell.Boot.Packages;
using Vale.Shell.Services;

namespace Vale.Shell.Boot;

// Package extraction into the data directory.
public sealed partial class GameManager
{
    /// <summary>Why the last <see cref="UnZipFile"/> stopped early; null when it unpacked everything.</summary>
    public string? unzipError;

    /// <summary>
    /// Unpacks the queued packages in order, deletes each after it unpacked, stores the new "version" once
    /// all of them did, removes stale package files and moves on to <see cref="AppState.Begin"/>. A package
    /// that fails its signature check or does not unpack is deleted (the next start fetches it again) and
    /// the failure prompt is shown; "version" then stays as it was.
    /// </summary>
    public IEnumerator UnZipFiles(List<FileInfo> files)
    {
        nowState = AppState.Unzip;
        if (PersistentSettings.GetInt("isfirst", 0) == 0)
        {
            TDClient.CustomEvent("下载完成", NoPlayer);
            TAClient.GetInstance.CustomEZEvent("end_update");
            PersistentSettings.SetInt("isfirst", 1);
        }
        if (tips != null && tips.SceneObject.ActiveSelf) tips.SceneObject.SetActive(false);
        yield return new WaitForEndOfFrame();

        unzipIndex = 0;
        var dataPath = VantorConst.DataPath;
        if (resNameQueue.Count > 0)
        {
            while (resNameQueue.Count > 0)
            {
                var path = dataPath + resNameQueue.Dequeue();
                Log.Error(path);
                if (!BootServices.Verifier.Verify(path, out var reason))
                {
                    FailUnzip(path, "refused: " + reason);
                    yield break;
                }
                yield return UnZipFile(path, dataPath);
                if (unzipError != null)
                {
                    FailUnzip(path, unzipError);
                    yield break;
                }
                File.Delete(path);
            }
            // Fixed by contract (docs/contract.md): raw number at error level; log tooling reads it.
            Log.Error(version + "version");
            PersistentSettings.SetInt("version", version);
            PersistentSettings.Save();
        }

        foreach (var f in files)
        {
            var stale = dataPath + f.Name;
            if (File.Exists(stale)) File.Delete(stale);
        }
        yield return new WaitForEndOfFrame();
        nowState = AppState.Begin;
    }

    void FailUnzip(string path, string why)
    {
        Log.Error($"package {path} not unpacked ({why}); deleted so the next start fetches it again");
        try { File.Delete(path); }
        catch (Exception e) { Log.Error($"could not delete {path}: {e.Message}"); }
        resNameQueue.Clear();
        nowState = AppState.Waitting;
        FailShow(UnzipFailText);
    }

    /// <summary>
    /// Unpacks one archive into <paramref name="savePath"/> (ending with "/"), yielding to the frame loop
    /// before every hundredth entry while the bar still moves. Entries with an absolute path or a ".."
    /// segment, the package's signature, and entries longer than they declare are skipped. A failure ends
    /// the task with <see cref="unzipError"/> set; the archive is closed on every way out.
    /// </summary>
    public IEnumerator UnZipFile(string zipFilePath, string savePath)
    {
        unzipError = null;
        SafeZipReader reader;
        try { reader = new SafeZipReader(zipFilePath, savePath); }
        catch (Exception e)
        {
            unzipError = e.Message;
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
                if ((double)value <= 0.99)
                {
                    value += 0.0004f;
                    if (unzipIndex % 100 == 0) yield return new WaitForEndOfFrame();
                }
                unzipIndex++;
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
        yield return null;

        void Fail(Exception e)
        {
            unzipError = $"{(reader.Index >= 0 ? reader.CurrentName : zipFilePath)}: {e.Message}";
            Log.Error($"unpacking {zipFilePath} failed at {unzipError}");
        }
    }
}
