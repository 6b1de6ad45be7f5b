using System.Collections;
using Vale.Engine;
using Vale.Shell.Assets;

namespace Vale.Shell.Boot;

// Package extraction into the data directory; the work itself is the package installer's.
public sealed partial class GameManager
{
    /// <summary>True while the unpack waits for its worker threads; the frame loop keeps running meanwhile.</summary>
    public bool UnpackingInBackground { get; private set; }

    /// <summary>
    /// Unpacks the queued packages in order, stores the new "version" once all of them did, removes stale
    /// package files and moves on to <see cref="AppState.Begin"/>. A package that fails shows the prompt.
    /// </summary>
    public IEnumerator UnZipFiles(List<FileInfo> files)
    {
        nowState = AppState.Unzip;
        BootAnalytics.FirstUpdateFinished();
        if (tips != null && tips.SceneObject.ActiveSelf) tips.SceneObject.SetActive(false);
        yield return new WaitForEndOfFrame();
        var installer = new PackageInstaller(ContentRoots.DataPath, BootServices.Verifier);
        foreach (var pause in installer.Install(resNameQueue, version, _update?.ReplacesContent == true))
        {
            (unzipIndex, value) = (installer.EntriesDone, installer.Progress);
            UnpackingInBackground = installer.Waiting;
            yield return pause == InstallPause.EndOfFrame ? new WaitForEndOfFrame() : null;
        }
        UnpackingInBackground = false;
        (unzipIndex, value) = (installer.EntriesDone, installer.Progress);
        if (installer.Error != null)
        {
            nowState = AppState.Waitting;
            FailShow(DiskSpace.IsFull(installer.Error) ? DiskSpace.FullText : UnzipFailText, installer.Error);
            yield break;
        }
        installer.RemoveStale(files.Select(f => f.Name));
        yield return new WaitForEndOfFrame();
        nowState = AppState.Begin;
    }
}
