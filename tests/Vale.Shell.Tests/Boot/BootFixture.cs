/*
 * Lets tests run the whole boot in a headless engine, with no network and with answers they set
 * themselves. NewWorld builds the engine world and installs the fakes in BootServices, Boot
 * creates the scene objects and starts Main, and Step advances frames while noting state changes.
 * The fakes answer from public fields and collections that a test fills beforehand, and they
 * record what the boot asked for. Much of the state involved is static (Util, BootServices, the
 * settings, the script folder), so NewWorld sets it afresh and Dispose resets part of it. NewWorld
 * must come before Boot, and Boot before Step.
 */
using Vale.Shell.Boot.Packages;
using System.IO.Compression;
using System.Text;
using Halvix;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using Vale.Shell.Script;
using Vale.Shell.Services;

namespace Vale.Shell.Tests.Boot;

/// <summary>
/// A fresh engine world with the start scene, a temporary data directory and fakes for everything the boot
/// reaches: content server (setting + HEAD), downloader, bundles with the update panel, signature check.
/// </summary>
public sealed class BootFixture : IDisposable
{
    public HeadlessHost Host { get; private set; } = null!;
    public string Root { get; }
    public string DataPath => Root + "/vale/";
    public FakeServer Server { get; } = new();
    public FakeDownloader Downloader { get; } = new();
    public FakeBundles Bundles { get; } = new();
    public FakeVerifier Verifier { get; } = new();
    public List<GameManager.AppState> States { get; } = new();
    public GameManager Gm => Util.gameManager!;
    public const string ResUrl = "http://content.test/Android_RBWTK/";

    public BootFixture()
    {
        // A new directory for each fixture keeps the tests' files apart. Backslashes become "/"
        // because paths are built by appending "/..." and compared as text.
        Root = Path.Combine(Path.GetTempPath(), "vale-boot-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Log.Console = false;
        // The recorded events are cleared here and not in NewWorld, so a restart within one test
        // adds to the same record.
        TDClient.Reset();
        TAClient.Reset();
        NewWorld();
    }

    /// <summary>Starts a new engine world over the same data directory, as a process restart would.</summary>
    public void NewWorld()
    {
        Util.Reset();
        Host = new HeadlessHost();
        // Set before PersistentSettings.Reload, so that the settings are read again with this
        // fixture's directory in place.
        Application.PersistentDataPath = Root;
        // Eight bytes make the boot take the 64-bit packages, under ResUrl + "64/".
        Application.PointerSize = 8;
        PersistentSettings.Reload();
        // Replaces the whole settings object, so a test that changes DeploymentSettings.Current
        // must do so after this call. The WebUrl has to keep its ending: FakeServer.Get recognises
        // the setting request by it.
        DeploymentSettings.Current = new DeploymentSettings
        {
            ResUrl = ResUrl, WebUrl = "http://content.test/setting_RBWTK.txt", DataDirectory = DataPath,
        };
        VantorConst.ApplyDeployment(DeploymentSettings.Current);
        // The asset bundle manager reads the content list at Begin; an empty one lets it call back.
        Directory.CreateDirectory(DataPath);
        // An existing list is kept, since a restart must find the data directory as the previous
        // world left it.
        if (!File.Exists(DataPath + "files.txt")) File.WriteAllText(DataPath + "files.txt", "");
        BootServices.Reset();
        BootServices.Web = Server;
        BootServices.Downloader = Downloader;
        BootServices.Bundles = Bundles;
        BootServices.Verifier = Verifier;
        // Drops downloads and callbacks of the previous world. The server, bundle and verifier
        // fakes keep what the test configured.
        Downloader.Reset();
        // The script host runs real scripts at Run: give it the two entry functions.
        Directory.CreateDirectory(Root + "/scripts");
        File.WriteAllText(Root + "/scripts/Main.lua", "function Main() end function OpenLoginIn() end");
        Vale.Shell.Script.LuaClient.ScriptsFolder = Root + "/scripts";
    }

    /// <summary>
    /// Creates the objects the boot looks for in the scene, then starts it. The first state is
    /// recorded here because Step compares with the last entry and would fail on an empty list.
    /// </summary>
    public void Boot()
    {
        new SceneObject("GameManager");
        new SceneObject("Canvas", ui: true);
        var audio = new SceneObject("Audio");
        new SceneObject("bg").Transform.SetParent(audio.Transform, false);
        Main.Initialize();
        States.Add(Gm.nowState);
    }

    /// <summary>
    /// Runs one frame and records the state found at its end. A state that is entered and left
    /// within the frame does not show up in States.
    /// </summary>
    public void Step(float dt = 1f / 60f)
    {
        Host.Step(dt);
        if (States[^1] != Gm.nowState) States.Add(Gm.nowState);
    }

    /// <summary>Steps until the condition holds (at most a few hundred frames).</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        // Size requests, verification and unpacking run on other threads: frames spent waiting for them do not
        // count (within 10 s).
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The condition is checked before each frame, so one that already holds runs no frame. It
        // is evaluated once more after the loop and must therefore have no side effects.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Step();
            // Taking one off i cancels the loop's increment, so this frame is free. After the
            // deadline frames count again, which ends the loop even if the background work hangs.
            if (Util.gameManager is { } gm && (gm.SizingPackages || gm.UnpackingInBackground) && DateTime.UtcNow < deadline) { i--; Thread.Sleep(1); }
        }
        Assert.True(condition(), $"condition not reached; states {string.Join(",", States)}");
    }

    /// <summary>
    /// False until the panel exists, so it can be polled from the first frame.
    /// </summary>
    public bool PromptShown => Gm.tips != null && Gm.tips.SceneObject.ActiveSelf;
    public string PromptText => Gm.tipsText!.Text;
    public bool OkShown => ((FakeButton)Gm.okButton!).SceneObject.ActiveSelf;

    /// <summary>Clicks a panel button as a user would.</summary>
    public void Click(IButtonView b) => ((FakeButton)b).Click();

    /// <summary>
    /// Builds a zip in memory from names and texts. A name ending in "/" becomes a directory entry
    /// without content.
    /// </summary>
    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var ms = new MemoryStream();
        // The archive leaves the stream open and is disposed before ToArray, because the zip
        // directory is written only on disposal.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                var e = z.CreateEntry(name);
                if (!name.EndsWith('/')) using (var s = e.Open()) s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    public void Dispose()
    {
        // Errors are swallowed here and at the directory delete, so that a failed shutdown does
        // not keep the static state from being reset for the next test.
        try { Host.Shutdown(); } catch { }
        BootServices.Reset();
        Util.Reset();
        LuaClient.ScriptsFolder = null;
        try { Directory.Delete(Root, true); } catch { }
    }
}

public sealed class FakeServer : IBootWeb
{
    public string? Setting = "Version=1000\n";
    public bool SettingFails;
    /// <summary>Bytes the setting body is seen to have when it is over the cap (0: it is not).</summary>
    public long SettingOversize;
    /// <summary>
    /// Keyed by bare file name, such as "1001.zip", whatever directory the URL names. A file that
    /// is not here answers 404.
    /// </summary>
    public Dictionary<string, byte[]> Files { get; } = new();
    /// <summary>
    /// Takes precedence over Files: 500 for "1001.zip" gives "HTTP 500" with length -1 even if the
    /// file exists, and 0 stands for a refused connection.
    /// </summary>
    public Dictionary<string, int> Status { get; } = new();
    public List<string> Heads { get; } = new();

    /// <summary>The release's record of unpacked sizes; null: the server has none.</summary>
    public string? Unpacked;

    /// <summary>
    /// A URL that does not end in the setting's name is answered as the request for the unpacked
    /// sizes.
    /// </summary>
    public IBootGet Get(string url, int timeoutSeconds, long maxBytes) => url.EndsWith("setting_RBWTK.txt", StringComparison.Ordinal)
        ? new Done(SettingFails || Setting == null, Setting ?? "", SettingOversize)
        : new Done(Unpacked == null, Unpacked ?? "", 0);

    public HeadResult Head(string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        // Locked because size requests arrive from other threads.
        lock (Heads) Heads.Add(url);
        if (Status.TryGetValue(name, out var st)) return new HeadResult(st, -1, null, null, st == 0 ? "connection refused" : $"HTTP {st}");
        if (Files.TryGetValue(name, out var b)) return new HeadResult(200, b.Length, null, null, null);
        return new HeadResult(404, -1, null, null, "HTTP 404");
    }

    /// <summary>
    /// A request that is finished from the start, so the boot never waits on it. The length counts
    /// characters, which equals bytes only for ASCII text, unless an oversize is given.
    /// </summary>
    sealed class Done(bool failed, string text, long oversize) : IBootGet
    {
        public bool TooLarge => oversize > 0;
        public long BodyLength => oversize > 0 ? oversize : text.Length;
        public bool KeepWaiting => false;
        public bool IsDone => true;
        public bool Failed => failed;
        public string? Error => failed ? "Cannot connect" : null;
        public string Text => text;
        public void Dispose() { }
    }
}

public sealed class FakeDownload : IBootDownload
{
    public required string Url, LocalPath;
    public required long Size;
    /// <summary>
    /// Bytes already on disk when the download was added. With 300 of 1000 present, LoadedSize
    /// starts at 300; after Finish it is 1000 and RealDownSize is 700.
    /// </summary>
    public long StartBytes;
    public long RealDownSize { get; set; }
    public long LoadedSize { get; set; }
    public string? Error { get; set; }
    public required Action<IBootDownload> Completed, Failed;
}

public sealed class FakeDownloader : IBootDownloader
{
    public List<FakeDownload> Added { get; } = new();
    /// <summary>
    /// Callbacks wait here until Update, so a test can finish several downloads and have them
    /// delivered in one pump.
    /// </summary>
    readonly Queue<Action> _pending = new();
    public int Exits;

    /// <summary>
    /// Only records the request; nothing moves until the test calls Finish or Fail.
    /// </summary>
    public IBootDownload Add(string url, string localPath, long size, Action<IBootDownload> completed, Action<IBootDownload> failed)
    {
        long start = File.Exists(localPath) ? new FileInfo(localPath).Length : 0;
        var d = new FakeDownload { Url = url, LocalPath = localPath, Size = size, StartBytes = start, LoadedSize = start, Completed = completed, Failed = failed };
        Added.Add(d);
        return d;
    }

    /// <summary>Finishes a download with the server's bytes; its callback runs in the next pump.</summary>
    public void Finish(FakeDownload d, byte[] content)
    {
        File.WriteAllBytes(d.LocalPath, content);
        d.LoadedSize = content.Length;
        d.RealDownSize = content.Length - d.StartBytes;
        _pending.Enqueue(() => d.Completed(d));
    }

    public void Fail(FakeDownload d, string error)
    {
        d.Error = error;
        _pending.Enqueue(() => d.Failed(d));
    }

    /// <summary>
    /// Runs until the queue is empty, so a callback queued by another callback is delivered in the
    /// same pump.
    /// </summary>
    public void Update() { while (_pending.TryDequeue(out var a)) a(); }
    public void ExitAllThread() => Exits++;
    public void Reset() { Added.Clear(); _pending.Clear(); Exits = 0; }
}

public sealed class FakeVerifier : IPackageVerifier
{
    /// <summary>
    /// File names, without directory, whose signature check fails.
    /// </summary>
    public HashSet<string> Refused { get; } = new();
    /// <summary>The version an unstamped "All.zip" counts as.</summary>
    public int FullVersion { get; set; }
    public bool Verify(string zipPath, out string reason)
    {
        reason = "bad signature";
        return !Refused.Contains(Path.GetFileName(zipPath));
    }

    // Packages made by the tests' zip helper carry no stamp: they count as what their name says.
    public PackageStamp? Stamp(string zipPath)
    {
        if (PackageStamp.Read(zipPath) is { } stamp) return stamp;
        var name = Path.GetFileName(zipPath);
        // "All.zip" counts as a full package of FullVersion, a name with an increment number as
        // that increment, and other names give no stamp.
        return name == "All.zip" ? PackageStamp.Full(FullVersion) : PackageStamp.IncrementVersion(name) is int n ? PackageStamp.Increment(n) : null;
    }
}

public sealed class FakeBundles : IBootBundles
{
    public bool PanelMissing;
    /// <summary>Paths whose bundle does not open (damaged files).</summary>
    public HashSet<string> Broken { get; } = new();
    public int Instantiated;
    /// <summary>
    /// Holds each path that was tried, including those that did not open.
    /// </summary>
    public List<string> Opened { get; } = new();

    public IBootBundle? LoadFromFile(string path)
    {
        Opened.Add(path);
        // The music bundle does not open, so the boot has to run without it.
        if (path.EndsWith(UpdatePanelLoader.MusicBundle)) return null;
        if (PanelMissing && path.EndsWith(UpdatePanelLoader.PanelBundle)) return null;
        if (Broken.Contains(path)) return null;
        return new Bundle();
    }

    /// <summary>
    /// Ignores the template and builds the panel from scratch. The child names and their nesting
    /// matter, since the boot finds the controls through them.
    /// </summary>
    public SceneObject Instantiate(object template)
    {
        Instantiated++;
        var root = new SceneObject("updateapp(Clone)", ui: true);
        SceneObject Child(string name, Transform parent)
        {
            var o = new SceneObject(name, ui: true);
            o.Transform.SetParent(parent, false);
            return o;
        }
        Child("slider", root.Transform).AddComponent<FakeSlider>();
        var tips = Child("tips", root.Transform);
        Child("tipsText", tips.Transform).AddComponent<FakeText>();
        var no = Child("no", tips.Transform); no.AddComponent<FakeButton>();
        no.Transform.LocalPosition = new System.Numerics.Vector3(120, -40, 3);
        Child("ok", tips.Transform).AddComponent<FakeButton>();
        var label = Child("label", root.Transform);
        Child("numText", label.Transform).AddComponent<FakeText>();
        // The prompt starts hidden, so PromptShown turns true only when the boot activates it.
        tips.SetActive(false);
        return root;
    }

    sealed class Bundle : IBootBundle
    {
        /// <summary>
        /// The asset is just its name; that is enough because Instantiate does not look at it.
        /// </summary>
        public object? LoadAsset(string name) => name;
        public void Unload(bool unloadAllLoadedObjects) { }
    }
}

public sealed class FakeSlider : Behaviour, IProgressBar
{
    float _v;
    public float Value { get => _v; set => _v = Math.Clamp(value, 0, 1); }
}

public sealed class FakeText : Behaviour, ITextView
{
    public string Text { get; set; } = "";
}

public sealed class FakeButton : Behaviour, IButtonView
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddClick(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>
    /// Goes through a copy, so a listener may add or remove listeners while the click runs.
    /// </summary>
    public void Click() { foreach (var l in _listeners.ToArray()) l(); }
}
