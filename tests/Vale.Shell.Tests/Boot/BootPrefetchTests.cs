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
    readonly LogHandler _onLog;

    public BootPrefetchTests()
    {
        Log.Console = false;
        _data = _root + "/data/";
        _app = _root + "/app/";
        Directory.CreateDirectory(_data);
        Directory.CreateDirectory(_app);
        ContentRoots.Configure(() => _data, () => _app);
        _onLog = (m, _, level) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(m); };
        Log.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        BootPrefetch.DiscardRest();
        AssetBundle.UnloadAllAssetBundles(true);
        ContentRoots.Reset();
        Directory.Delete(_root, true);
    }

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
        BootPrefetch.Start(["a.unity3d", "b.unity3d", "missing.unity3d"]);
        var bundles = new EngineBootBundles();

        var a = bundles.LoadFromFile(ContentRoots.Locate("a.unity3d"));
        Assert.Equal("from a", ((TextAsset)a!.LoadAsset("t")!).Text);
        Assert.Null(bundles.LoadFromFile(ContentRoots.Locate("b.unity3d")));
        Assert.Null(bundles.LoadFromFile(ContentRoots.Locate("missing.unity3d")));
        lock (_errors) Assert.Single(_errors, e => e.Contains(_data + "b.unity3d", StringComparison.Ordinal));
        // taken once: a second open is an ordinary one
        Assert.NotNull(bundles.LoadFromFile(ContentRoots.Locate("a.unity3d")));
    }

    [Fact]
    public void ABundleTheBootDoesNotTakeIsClosed()
    {
        File.WriteAllBytes(_app + "left.unity3d", TextBundle("left.unity3d", "x"));
        BootPrefetch.Start(["left.unity3d"]);
        WaitFor(() => AssetBundle.FindOpen("left.unity3d") != null, "the bundle is never read ahead");
        BootPrefetch.DiscardRest();
        WaitFor(() => AssetBundle.FindOpen("left.unity3d") == null, "the bundle read ahead stays open");
        Assert.Null(BootPrefetch.Take(_app + "left.unity3d"));
    }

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
