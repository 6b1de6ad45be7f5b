using System.Collections;
using System.IO.Compression;
using Vale.Engine;
using Vale.Shell.Services;

namespace Vale.Shell.Boot;

// Package extraction into the data directory.
public sealed partial class GameManager
{
    /// <summary>Why the last <see cref="UnZipFile"/> stopped early; null when it unpacked everything.</summary>
    public string? unzipError;

    const int CopyBufferSize = 2048;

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
        ZipArchive? zip = null;
        IReadOnlyList<ZipArchiveEntry> entries;
        try
        {
            zip = ZipFile.OpenRead(zipFilePath);
            entries = zip.Entries;
        }
        catch (Exception e)
        {
            zip?.Dispose();
            unzipError = e.Message;
            Log.Error($"cannot open {zipFilePath}: {e.Message}");
            yield break;
        }
        try
        {
            var buffer = new byte[CopyBufferSize];
            foreach (var entry in entries)
            {
                if ((double)value <= 0.99)
                {
                    value += 0.0004f;
                    if (unzipIndex % 100 == 0) yield return new WaitForEndOfFrame();
                }
                unzipIndex++;
                if (!ExtractEntry(entry, savePath, buffer)) yield break;
            }
        }
        finally { zip.Dispose(); }
        yield return null;
    }

    bool ExtractEntry(ZipArchiveEntry entry, string savePath, byte[] buffer)
    {
        var name = entry.FullName;
        if (BootServices.Verifier.IsReservedEntry(name)) return true;
        if (!IsSafeEntryName(name))
        {
            Log.Warning($"zip entry skipped, it would leave the data directory: {name}");
            return true;
        }
        int slash = name.LastIndexOf('/');
        var dirPart = slash < 0 ? "" : name[..(slash + 1)];
        var filePart = name[(slash + 1)..];
        var target = savePath + name;
        try
        {
            if (dirPart.Length > 0 && !Directory.Exists(savePath + dirPart)) Directory.CreateDirectory(savePath + dirPart);
            if (filePart.Length == 0) return true;
            bool oversize = false;
            using (var input = entry.Open())
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                long declared = entry.Length, written = 0;
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (written + n > declared) { oversize = true; break; }
                    output.Write(buffer, 0, n);
                    written += n;
                }
            }
            if (oversize)
            {
                File.Delete(target);
                Log.Warning($"zip entry skipped, its data is longer than it declares: {name}");
            }
            return true;
        }
        catch (Exception e)
        {
            unzipError = $"{name}: {e.Message}";
            Log.Error($"unpacking {name} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Relative, "/"-separated, without "..": nothing it names can land outside the target folder.</summary>
    internal static bool IsSafeEntryName(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Contains('\0')) return false;
        if (name[0] == '/' || (name.Length >= 2 && name[1] == ':')) return false;
        foreach (var seg in name.Split('/')) if (seg == "..") return false;
        return true;
    }
}
