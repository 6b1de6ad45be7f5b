/*
 * Takes the boot from login music to a decision about what to download, mostly in coroutines.
 * LoadUpdatePanel fills obj and calls InitUpdate, which binds the widgets and starts LoadSetting;
 * CheckRes then compares versions and may start SizePackages. Steps hand over through nowState,
 * while failures end in FailShow's prompt. SizePackages leaves its results in resNameQueue,
 * fileDic, fileLoadSize and meter, which OkClick and UnZipFiles depend on.
 */
using System.Collections;
using Vale.Engine;
using Vale.Shell.Assets;
using Vale.Shell.Script;

namespace Vale.Shell.Boot;

// Update panel, login music, remote setting and version check.
public sealed partial class GameManager
{
    public IEnumerator LoadMusic()
    {
        if (UpdatePanelLoader.LoadMusic(BootServices.Bundles) is { } clip) PlayMusic(clip);
        yield return null;
    }

    public void PlayMusic(object clip)
    {
        if (Vale.Engine.SceneObject.Find("Audio/bg") is { } bg) BootServices.Audio.PlayLoop(bg, clip);
    }

    public IEnumerator LoadUpdatePanel()
    {
        // The finally closes bundles that were read ahead but not taken, even when loading the
        // panel throws. It has to follow the last load that could still use one.
        try { obj = UpdatePanelLoader.LoadPanel(BootServices.Bundles); }
        finally { BootPrefetch.DiscardRest(); }
        yield return null;
        InitUpdate();
    }

    public void InitUpdate()
    {
        var o = obj ?? throw new InvalidOperationException("no update panel");
        UpdatePanelLoader.Place(o, canvas);
        var w = _widgets = BootServices.PanelBinder.Bind(o);
        slider = w.Slider; tips = w.Tips; tipsText = w.TipsText; percent = w.Percent; noButton = w.NoButton; okButton = w.OkButton;
        noButton.AddClick(NoClick);
        okButton.AddClick(OkClick);
        percent.Text = "资源检测中，请稍后";
        // Started last because LoadSetting can reach FailShow, which shows its prompt only once
        // _widgets is bound.
        StartTask(LoadSetting());
    }

    const int SettingTimeoutSeconds = 100;

    public IEnumerator LoadSetting()
    {
        // Going straight to Begin bypasses CheckUpdate, so nothing is requested, queued or
        // unpacked.
        if (DeploymentSettings.Current.Offline)
        {
            Log.Info("offline: remote setting and version check skipped; the scripts start on the installed or packaged content");
            LuaClient.Prepare();
            nowState = AppState.Begin;
            yield break;
        }
        // With required false, having no key passes and only an unreadable or unusable one stops
        // the boot here, before any request.
        if (BootServices.Verifier.CheckReady(required: false) is { } keyFault)
        {
            FailShow(SettingVersionFailText, keyFault);
            yield break;
        }
        Log.Info("下载setting：" + VantorConst.WebUrl);
        // EngineWeb hands over a request begun by GetAhead only when URL, timeout and byte cap all
        // equal these; a mismatch sends a second request.
        using var req = BootServices.Web.Get(VantorConst.WebUrl, SettingTimeoutSeconds, RemoteSetting.MaxBytes);
        // the script host comes next; its runtime gets ready while the setting is on its way
        LuaClient.Prepare();
        yield return req;
        if (req.Failed) { FailShow(NetworkFailText, $"setting request failed: {req.Error}"); yield break; }
        if (req.TooLarge) { FailShow(SettingVersionFailText, $"setting body of {req.BodyLength} bytes is over the {RemoteSetting.MaxBytes}-byte cap"); yield break; }
        // SplitSetting writes version by reference, so it must run before the comparison; a
        // setting that parses but leaves version at 0 is refused too.
        if (!SplitSetting(req.Text) || version <= 0)
        {
            FailShow(SettingVersionFailText, $"setting names no usable \"Version\" ({version})");
            yield break;
        }
        nowState = AppState.CheckUpdate;
        yield return null;
    }

    /// <summary>Parses the remote setting into the port, versions and server list; false when a number is malformed.</summary>
    public bool SplitSetting(string text) => RemoteSetting.Parse(text).Apply(ref version, ref buildid);

    /// <summary>The version check: decides what to download, then sizes it off the main thread.</summary>
    public void CheckRes()
    {
        // Each check needs a new meter: Start appends to Files without clearing it, and Complete
        // compares its count with Files.Count.
        meter = new DownloadMeter();
        var dir = new DirectoryInfo(ContentRoots.DataPath);
        if (!dir.Exists) dir.Create();
        // The trailing wildcard also picks up names that continue after ".zip". Resolve later
        // receives these files' lengths by name.
        files = dir.GetFiles("*.zip*").ToList();
        // Fixed by contract (docs/contract.md): boot log lines, blanks included.
        Log.Info(version + "        =====   version");
        var plan = VersionCheckPlan.Decide(BootServices.BuildId(), buildid, PackageInstaller.InstalledVersion(), version);
        if (plan.Kind == UpdateKind.UpdatePackage) nowState = AppState.UpdatePackage;
        else if (plan.Kind == UpdateKind.Current) nowState = AppState.Begin;
        else StartTask(SizePackages(plan));
    }

    /// <summary>True while the version check waits for its size requests.</summary>
    public bool SizingPackages { get; private set; }

    IEnumerator SizePackages(VersionCheckPlan plan)
    {
        SizingPackages = true;
        var heads = PackageSizer.SizeAsync(BootServices.Web, resUrl, plan.ToSize);
        // The record is fetched while the size requests run; the loop below polls both once a
        // frame, so the main thread is not blocked.
        using var record = BootServices.Web.Get(resUrl + DiskSpace.RecordName, BootServices.HeadTimeoutSeconds, RemoteSetting.MaxBytes);
        while (!heads.IsCompleted || !record.IsDone) yield return null;
        SizingPackages = false;
        var r = _update = plan.Resolve(heads.Result, files.ToDictionary(f => f.Name, f => f.Length));
        // Must be set before DiskSpace.Check, which adds it to the download: 30 MiB to fetch and
        // 50 MiB unpacked need 80 MiB free. Without a record it is 0.
        r.UnpackedSize = DiskSpace.UnpackedSize(record, r.Queue);
        // every package to unpack is checked against the key: without a usable one, nothing is fetched in vain
        if (r.Failure == null && r.Queue.Count > 0 && BootServices.Verifier.CheckReady(required: true) is { } keyFault)
        {
            FailShow(SettingVersionFailText, keyFault);
            yield break;
        }
        foreach (var name in r.Discard)
        {
            File.Delete(ContentRoots.DataPath + name);
            files.RemoveAll(f => f.Name == name);
        }
        foreach (var name in r.Queue) resNameQueue.Enqueue(name);
        // Size is the whole package and OnDisk the part already present: 100 bytes with 40 on disk
        // leave 60 to fetch.
        foreach (var d in r.Downloads) { fileDic[d.Name] = d.Size; fileLoadSize[d.Name] = d.OnDisk; }
        meter.NeedDownSize = r.NeedDownSize;
        // The order matters: a failed sizing is reported before free space is judged, and Check
        // may delete partial files. Zero bytes to fetch skips the prompt and goes on to unpacking.
        if (r.Failure != null) FailShow(NetworkFailText, r.Failure);
        else if (DiskSpace.Check(r, ContentRoots.DataPath) is { } shortText) FailShow(shortText, "not enough free space for the update");
        else if (r.NeedDownSize != 0) _widgets?.ShowPrompt(r.PromptText);
        else nowState = AppState.BeginUnzip;
    }

    /// <summary>Presses OK on the download prompt (once); true when it did.</summary>
    public bool AcceptDownloadPrompt()
    {
        // Once OkClick has filled meter.Files this returns false, so repeated calls cannot queue
        // the packages twice.
        if (nowState != AppState.Waitting || fileDic.Count == 0 || meter.Files.Count > 0) return false;
        if (tips is not { } t || !t.SceneObject.ActiveSelf || okButton is not { } ok || !ok.Transform.SceneObject.ActiveSelf) return false;
        OkClick();
        return true;
    }

    public void OkClick()
    {
        tips?.SceneObject.SetActive(false);
        // In this state the prompt offers no download, so OK quits before the meter is touched.
        if (nowState == AppState.UpdatePackage) { Application.Quit(); return; }
        meter.Start(BootServices.Downloader, fileDic, resUrl, ContentRoots.DataPath, OnDownloadCompleted, OnDownloadFailed);
        nowState = AppState.Download;
    }

    public void NoClick()
    {
        tips?.SceneObject.SetActive(false);
        Application.Quit();
    }

    /// <summary>The one-button failure prompt; its button quits. Its cause goes to the log.</summary>
    public void FailShow(string str, string? cause = null)
    {
        Log.Warning($"failure prompt \"{str}\": {cause ?? "no cause given"}");
        // Before InitUpdate has bound the panel, the text can only go to the log.
        if (_widgets == null) Log.Error("资源下载错误:" + str);
        else _widgets.ShowFailure(str);
    }
}
