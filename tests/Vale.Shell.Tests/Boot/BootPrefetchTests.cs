/*
 * Checks the work the boot does ahead of time: bundles opened early, the default font, the setting
 * request and the signature key. The common pattern is to start something early, wait for it with
 * WaitFor, and show that the ordinary call then gives the same result it would have given alone.
 * Content lies in a temporary packaged directory and a data directory that ContentRoots is pointed
 * at. BootPrefetch, ContentRoots, the log and the open bundles are static, so Dispose has to put
 * them back.
 */
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Assets;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Adapters;
using Vale.Shell.Config;

namespace Vale.Shell.Tests.Boot;

public sealed class BootPrefetchTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-prefetch-" + Guid.NewGuid().ToString("N"));
    readonly string _data, _app;
    readonly HeadlessHost _host = new();
    readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added.
    /// </summary>
    readonly LogHandler _onLog;

    public BootPrefetchTests()
    {
        Log.Console = false;
        _data = _root + "/data/";
        _app = _root + "/app/";
        Directory.CreateDirectory(_data);
        Directory.CreateDirectory(_app);
        ContentRoots.Configure(() => _data, () => _app);
        // Locked because a message may come from a thread other than the test's.
        _onLog = (m, _, level) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(m); };
        Log.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        // Closes leftover read-ahead bundles before the directory is deleted; on Windows an open
        // file would block the delete.
        BootPrefetch.DiscardRest();
        AssetBundle.UnloadAllAssetBundles(true);
        ContentRoots.Reset();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// A bundle holding one text asset named "t", enough to tell by its text which bundle was
    /// opened.
    /// </summary>
    static byte[] TextBundle(string name, string text)
    {
        var w = new BundleWriter(name);
        w.Add(new BundleAssetEntry { Name = "t", File = "t.txt", Kind = AssetKind.Text }, System.Text.Encoding.UTF8.GetBytes(text));
        return w.ToBytes();
    }

    [Fact]
    public void TheBootOpensTheBundleReadAheadAndADamagedOneIsOpenedAndReportedAsBefore()
    {
        File.WriteAllBytes(_app + "a.unity3d", TextBundle("a.unity3d", "from a"));
        File.WriteAllText(_data + "b.unity3d", "not a bundle");
        // Three cases in one start: a readable bundle, a damaged one in the data directory and one
        // that exists nowhere.
        BootPrefetch.Start(["a.unity3d", "b.unity3d", "missing.unity3d"]);
        var bundles = new EngineBootBundles();

        var a = bundles.LoadFromFile(ContentRoots.Locate("a.unity3d"));
        Assert.Equal("from a", ((TextAsset)a!.LoadAsset("t")!).Text);
        Assert.Null(bundles.LoadFromFile(ContentRoots.Locate("b.unity3d")));
        Assert.Null(bundles.LoadFromFile(ContentRoots.Locate("missing.unity3d")));
        // The damaged bundle is tried both ahead and by the boot, yet its error may appear only
        // once.
        lock (_errors) Assert.Single(_errors, e => e.Contains(_data + "b.unity3d", StringComparison.Ordinal));
        // taken once: a second open is an ordinary one
        Assert.NotNull(bundles.LoadFromFile(ContentRoots.Locate("a.unity3d")));
    }

    [Fact]
    public void ABundleTheBootDoesNotTakeIsClosed()
    {
        File.WriteAllBytes(_app + "left.unity3d", TextBundle("left.unity3d", "x"));
        BootPrefetch.Start(["left.unity3d"]);
        // Reading ahead runs in the background, so the bundle must be seen open first; otherwise
        // the discard could be tested on nothing.
        WaitFor(() => AssetBundle.FindOpen("left.unity3d") != null, "the bundle is never read ahead");
        BootPrefetch.DiscardRest();
        WaitFor(() => AssetBundle.FindOpen("left.unity3d") == null, "the bundle read ahead stays open");
        Assert.Null(BootPrefetch.Take(_app + "left.unity3d"));
    }

    [Fact]
    public void TheDefaultFontIsThePanelsFontUntilAnUpdateReplacesItsBundle()
    {
        // Climbs from the test's output directory to the one holding Vale.sln, to use the font in
        // the repository.
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Vale.sln"))) repo = Path.GetDirectoryName(repo)!;
        var ttf = File.ReadAllBytes(Path.Combine(repo, "content", "Assets", "Resources", "Fonts", "SquarePixelFont12.ttf"));
        var w = new BundleWriter(UpdatePanelLoader.FontBundle);
        w.Add(new BundleAssetEntry { Name = "SquarePixelFont12", File = "SquarePixelFont12.ttf", Kind = AssetKind.Font }, ttf);
        var bundle = w.ToBytes();
        Directory.CreateDirectory(Path.GetDirectoryName(_app + UpdatePanelLoader.FontBundle)!);
        // The packaged copy is present too, so getting the same instance below shows that the
        // remembered font was used and the bundle was not read.
        File.WriteAllBytes(_app + UpdatePanelLoader.FontBundle, bundle);

        var panelFont = new Font("SquarePixelFont12", ttf);
        UpdatePanelLoader.Remember(panelFont);
        Assert.Same(panelFont, UpdatePanelLoader.LoadPanelFont());

        // an update installs its own copy in the data directory: that one is read
        Directory.CreateDirectory(Path.GetDirectoryName(_data + UpdatePanelLoader.FontBundle)!);
        // The bytes are the same as in the packaged copy, so only the location can make the result
        // differ.
        File.WriteAllBytes(_data + UpdatePanelLoader.FontBundle, bundle);
        var updated = UpdatePanelLoader.LoadPanelFont();
        Assert.NotNull(updated);
        Assert.NotSame(panelFont, updated);
        // Clears the static reference so that later tests do not receive this font.
        UpdatePanelLoader.Remember(null);
    }

    [Fact]
    public void TheSettingGetTakesOverTheRequestSentAheadOnlyWhenItAsksTheSame()
    {
        var file = _root + "/setting.txt";
        File.WriteAllText(file, "Version=1001\n");
        var url = new Uri(file).AbsoluteUri;
        var web = new EngineWeb();
        web.GetAhead(url, 100, 1000);
        // Same address and timeout but a cap of 5 bytes. The 13 bytes of "Version=1001\n" exceed
        // it, so the answer shows that the earlier request with cap 1000 was not used.
        using (var other = web.Get(url, 100, 5))
        {
            WaitFor(() => other.IsDone, "the request never ends");
            Assert.True(other.TooLarge); // a fresh request with its own cap
        }
        web.GetAhead(url, 100, 1000);
        WaitFor(() => web.AheadDone, "the request sent ahead never ends");
        // With the file gone, the text below can only come from the request sent ahead.
        File.Delete(file);
        using (var taken = web.Get(url, 100, 1000))
        {
            Assert.True(taken.IsDone);
            Assert.Equal("Version=1001\n", taken.Text);
        }
        // taken once: the next one asks again
        using var again = web.Get(url, 100, 1000);
        WaitFor(() => again.IsDone, "the request never ends");
        Assert.True(again.Failed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKeyCheckedAheadGivesTheSameAnswer(bool usable)
    {
        var earlier = DeploymentSettings.Current;
        var key = usable ? Vale.Shell.Boot.Packages.PackageSignature.CreateKeyPair().PublicKeyPem : "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n";
        DeploymentSettings.Current = new DeploymentSettings { ContentPublicKey = key };
        try
        {
            // The answer without any work ahead is the reference. Null means the key is ready, so
            // it must be null exactly for the usable key.
            var plain = new SignatureVerifier().CheckReady(required: true);
            var verifier = new SignatureVerifier();
            verifier.CheckAhead();
            Assert.Equal(plain, verifier.CheckReady(required: true));
            Assert.Equal(usable, plain == null);
        }
        finally { DeploymentSettings.Current = earlier; }
    }

    /// <summary>
    /// Polls every 5 ms and fails with the given message after 10 seconds, so a hang in the
    /// background ends the test.
    /// </summary>
    static void WaitFor(Func<bool> done, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            Thread.Sleep(5);
        }
    }
}
