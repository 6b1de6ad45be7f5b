using System.Collections;
using System.Globalization;
using Vale.Engine;
using Halvix;

namespace Vale.Shell.Boot;

// Update panel, login music, remote setting and version check.
public sealed partial class GameManager
{
    public const string MusicBundle = "music/loginin.unity3d";
    public const string FontBundle = "dependence/2a60e4c1e129fab46baaa91335fe746b.unity3d";
    public const string AtlasBundle = "dependence/95f10ecd30615d247bbc16b2066f576d.unity3d";
    public const string PanelBundle = "prefab/modules/updateapp/updateapp.unity3d";

    public IEnumerator LoadMusic()
    {
        music = BootServices.Bundles.LoadFromFile(VantorConst.Locate(MusicBundle));
        if (music != null)
        {
            var clip = music.LoadAsset("loginin");
            if (clip != null) PlayMusic(clip);
            music.Unload(false);
        }
        yield return null;
    }

    public void PlayMusic(object clip)
    {
        var bg = Vale.Engine.SceneObject.Find("Audio/bg");
        if (bg == null) return;
        BootServices.Audio.PlayLoop(bg, clip);
    }

    public IEnumerator LoadUpdatePanel()
    {
        var bundles = BootServices.Bundles;
        font = bundles.LoadFromFile(VantorConst.Locate(FontBundle));
        font?.LoadAsset("SquarePixelFont12");
        atlas = bundles.LoadFromFile(VantorConst.Locate(AtlasBundle));
        atlas?.LoadAsset("updateapp");
        panel = bundles.LoadFromFile(VantorConst.Locate(PanelBundle));
        if (panel == null) throw new InvalidOperationException($"update panel bundle {PanelBundle} did not open");
        var template = panel.LoadAsset("updateapp") ?? throw new InvalidOperationException("object template \"updateapp\" not found");
        obj = bundles.Instantiate(template);
        panel.Unload(false);
        (atlas ?? throw new InvalidOperationException($"update panel atlas bundle {AtlasBundle} did not open")).Unload(false);
        (font ?? throw new InvalidOperationException($"update panel font bundle {FontBundle} did not open")).Unload(false);
        yield return null;
        InitUpdate();
    }

    public void InitUpdate()
    {
        var o = obj ?? throw new InvalidOperationException("no update panel");
        o.Transform.SetParent(canvas, false);
        o.Name = "updateApp";
        o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        o.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        o.Transform.LocalScale = System.Numerics.Vector3.One;

        var w = BootServices.PanelBinder.Bind(o);
        slider = w.slider; tips = w.tips; tipsText = w.tipsText; percent = w.percent; noButton = w.noButton; okButton = w.okButton;
        noButton.AddClick(NoClick);
        okButton.AddClick(OkClick);
        percent.text = "资源检测中，请稍后";
        StartTask(LoadSetting());
    }

    public IEnumerator LoadSetting()
    {
        Log.Info("下载setting：" + VantorConst.WebUrl);
        using var req = BootServices.Web.Get(VantorConst.WebUrl, 100);
        yield return req;
        if (req.Failed)
        {
            Log.Warning($"setting request failed: {req.Error}");
            FailShow(NetworkFailText);
            yield break;
        }
        if (!SplitSetting(req.Text) || version <= 0)
        {
            FailShow(SettingVersionFailText);
            yield break;
        }
        nowState = AppState.CheckUpdate;
        yield return null;
    }

    /// <summary>
    /// Parses the remote setting. Returns false when "Port", "Version" or "BuildID" is not a decimal
    /// integer; lines without "=" are skipped.
    /// </summary>
    public bool SplitSetting(string text)
    {
        bool ok = true;
        foreach (var raw in text.Split('\n', '\r'))
        {
            if (raw.Length == 0) continue;
            int eq = raw.IndexOf('=');
            if (eq < 0)
            {
                if (raw.Trim().Length > 0) Log.Warning($"setting line without \"=\" skipped: {raw}");
                continue;
            }
            int eq2 = raw.IndexOf('=', eq + 1);
            var key = raw[..eq].Trim();
            var val = (eq2 < 0 ? raw[(eq + 1)..] : raw[(eq + 1)..eq2]).Trim();
            if (key.Length == 0) continue;
            switch (key)
            {
                case "Port":
                case "Version":
                case "BuildID":
                    if (!int.TryParse(val, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    {
                        Log.Error($"setting \"{key}\" is not a decimal integer: {val}");
                        ok = false;
                        break;
                    }
                    if (key == "Port") VantorConst.SocketPort = n;
                    else if (key == "Version") version = n;
                    else buildid = n;
                    break;
                default:
                    VantorConst.setting += key + "\n" + val + "|";
                    break;
            }
        }
        return ok;
    }

    /// <summary>The version check: decides what to download, sizes it and asks the user.</summary>
    public void CheckRes()
    {
        if (BootServices.BuildId() < buildid)
        {
            nowState = AppState.UpdatePackage;
            return;
        }
        needDownSize = 0;
        var dataPath = VantorConst.DataPath;
        var dir = new DirectoryInfo(dataPath);
        if (!dir.Exists) dir.Create();
        var subdirs = dir.GetDirectories();
        files = dir.GetFiles("*.zip*").ToList();

        // Fixed by contract (docs/contract.md): boot log lines, blanks included.
        Log.Info(version + "        =====   version");
        int local = PersistentSettings.GetInt("version", 1000);
        if (local != 1000 && local == version)
        {
            nowState = AppState.Begin;
            return;
        }
        int diff = version - local;
        if (diff <= 10)
        {
            for (int i = 1; i <= diff; i++)
            {
                Log.Info(local + "     localVersion");
                var name = string.Format(CultureInfo.InvariantCulture, "{0}.zip", local + i);
                Log.Info(name + "     name");
                var onDisk = files.FirstOrDefault(f => f.Name == name);
                long loaded = onDisk?.Length ?? 0;
                var head = BootServices.Web.Head(resUrl + name);
                Log.Info(loaded + "     loadedSize");
                if (head.Status == 404) continue;
                if (!head.IsSuccess || head.ContentLength < 0)
                {
                    Log.Error($"size request for {name} failed: {head.Error ?? "no content length"}");
                    FailShow(NetworkFailText);
                    return;
                }
                if (loaded > head.ContentLength && onDisk != null)
                {
                    // Longer than the server's file: not a prefix of it, fetch it again.
                    onDisk.Delete();
                    files.Remove(onDisk);
                    loaded = 0;
                }
                if (head.ContentLength != loaded)
                {
                    needDownSize += head.ContentLength - loaded;
                    fileLoadSize[name] = loaded;
                    fileDic[name] = head.ContentLength;
                }
                resNameQueue.Enqueue(name);
            }
        }
        else
        {
            const string all = "All.zip";
            var head = BootServices.Web.Head(resUrl + all);
            if (!head.IsSuccess || head.ContentLength < 0)
            {
                Log.Error($"size request for {all} failed: {head.Error ?? "no content length"}");
                FailShow(NetworkFailText);
                return;
            }
            needDownSize = head.ContentLength;
            long loaded = 0;
            foreach (var f in files.ToArray())
            {
                if (f.Name.EndsWith(all, StringComparison.Ordinal))
                {
                    Log.Info("data.Name = " + f.Name);
                    loaded += f.Length;
                    Log.Info("loadedSize = " + loaded);
                }
                else
                {
                    f.Delete();
                    files.Remove(f);
                }
            }
            foreach (var d in subdirs) if (d.Exists) d.Delete(true);
            if (loaded > head.ContentLength)
            {
                foreach (var f in files.Where(f => f.Name.EndsWith(all, StringComparison.Ordinal)).ToArray()) { f.Delete(); files.Remove(f); }
                loaded = 0;
            }
            Log.Info("needSize = " + needDownSize);
            needDownSize -= loaded;
            fileLoadSize[all] = loaded;
            fileDic[all] = head.ContentLength;
            resNameQueue.Enqueue(all);
        }
        Log.Info(needDownSize + "     needDownSize");
        if (needDownSize != 0)
        {
            downSize = needDownSize * (1f / (1 << 20));
            if (tipsText != null) tipsText.text = string.Format(CultureInfo.InvariantCulture, "检测到{0:F1}Mb资源需要更新，是否继续？", downSize);
            tips?.SceneObject.SetActive(true);
        }
        else nowState = AppState.BeginUnzip;
    }

    public void OkClick()
    {
        tips?.SceneObject.SetActive(false);
        if (nowState == AppState.UpdatePackage)
        {
            Application.Quit();
            return;
        }
        downloadedSize = 0;
        completedDownloads = 0;
        var dataPath = VantorConst.DataPath;
        foreach (var (key, size) in fileDic)
        {
            var k = key;
            downloadFileList.Add(BootServices.Downloader.Add(resUrl + k, dataPath + k, size,
                f => OnDownloadCompleted(k, f), f => OnDownloadFailed(k, f)));
        }
        nowState = AppState.Download;
    }

    public void NoClick()
    {
        tips?.SceneObject.SetActive(false);
        Application.Quit();
    }

    /// <summary>The one-button failure prompt; its button quits.</summary>
    public void FailShow(string str)
    {
        if (tips == null || okButton == null || noButton == null || tipsText == null)
        {
            Log.Error("资源下载错误:" + str);
            return;
        }
        tips.SceneObject.SetActive(true);
        okButton.transform.SceneObject.SetActive(false);
        var p = noButton.transform.LocalPosition;
        noButton.transform.LocalPosition = new System.Numerics.Vector3(0, p.Y, 0);
        tipsText.text = str;
    }
}
