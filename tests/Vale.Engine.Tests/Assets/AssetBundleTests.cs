/*
 * Exercises bundle files from opening to unloading: lookup by name and type, errors for malformed
 * or damaged files, the fallback copy, payloads read ahead and loading by URL. Each test writes
 * its bundle into a temporary folder, opens it through AssetBundle and checks the assets or the
 * error text. Open throws an AssetBundleException, while LoadFromFile logs the error and returns
 * null. Open bundles, log handlers and the BundleRepair hooks are static state, so tests have to
 * undo what they set.
 */
using Vale.Engine;
using Vale.Engine.Hosting;

namespace Vale.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly HeadlessHost _host = new();

    public AssetBundleTests() { Log.Console = false; }

    /// <summary>
    /// Bundles are unloaded before the folder is deleted, so none stays open on files that are
    /// gone.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _dir.Dispose();
    }

    [Fact]
    public void LoadsAssetsByNameFileNameAndType()
    {
        var b = AssetBundle.Open(_dir.Write("mixed.unity3d", BundleFixtures.Mixed()))!;
        Assert.Equal("mixed.unity3d", b.Name);

        var tex = b.LoadAsset<Texture2D>("atlas")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(5, tex.Pixels[5]);
        // The file name with its extension finds the same instance as the bare name, so an asset
        // is not built twice.
        Assert.Same(tex, b.LoadAsset("atlas.png", typeof(Texture2D)));
        // A name that exists under another type gives null, just like an unknown name.
        Assert.Null(b.LoadAsset("atlas", typeof(AudioClip)));
        Assert.Null(b.LoadAsset("missing", typeof(Asset)));

        var sprites = b.LoadAllAssets<Sprite>();
        Assert.Equal(["left", "right"], sprites.Select(s => s.Name));
        Assert.All(sprites, s => Assert.Same(tex, s.Texture));
        // The atlas is 4 pixels wide, so x = 2 with width 2 is its right half.
        Assert.Equal(new RectangleF(2, 0, 2, 2), sprites[1].Rect);
        Assert.Equal(1, sprites[0].Border.X);

        // The text is "head\n#a"; skipping the five characters of "head\n" leaves "#a".
        Assert.Equal("#a", b.LoadAsset<TextAsset>("emoji.txt")!.Text[5..]);
        Assert.Equal("head\n#a"u8.ToArray(), b.LoadTextBytes("emoji.txt"));
        Assert.Null(b.LoadTextBytes("atlas"));
        var mat = b.LoadAsset<Material>("Gray")!;
        Assert.Equal("Sprites/DefaultGray", mat.Shader.Name);
        Assert.Same(tex, mat.MainTexture);
        Assert.Equal(1f, mat.Floats["_Stencil"]);
        Assert.Equal("wav", b.LoadAsset<AudioClip>("beep")!.Format);
        Assert.All(b.LoadAllAssets(), a => Assert.Equal("mixed.unity3d", a.BundleName));
    }

    [Fact]
    public void UnloadKeepsOrDestroysWhatWasLoaded()
    {
        var path = _dir.Write("mixed.unity3d", BundleFixtures.Mixed());
        var keep = AssetBundle.Open(path);
        var kept = keep.LoadAsset<TextAsset>("emoji")!;
        // Unload(false) closes the bundle but leaves its assets alive. The bundle can no longer be
        // found by name, and loading from it throws.
        keep.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.Null(AssetBundle.FindOpen("mixed.unity3d"));
        Assert.Throws<InvalidOperationException>(() => keep.LoadAsset("emoji"));

        // Opening the same path again makes a fresh bundle with new asset instances; the kept
        // asset is not picked up again. FindOpen ignores case.
        var drop = AssetBundle.Open(path);
        Assert.Same(drop, AssetBundle.FindOpen("MIXED.unity3d"));
        var dropped = drop.LoadAsset<TextAsset>("emoji")!;
        Assert.NotSame(kept, dropped);
        drop.Unload(true);
        Assert.True(dropped.IsDestroyed);
    }

    public static TheoryData<string, byte[], string> Broken() => new()
    {
        { "not a zip", "hello"u8.ToArray(), "not a readable bundle archive" },
        { "no index", BundleFixtures.RawZip(("data/0000", "x")), "has no index" },
        { "bad json", BundleFixtures.RawZip(("bundle.json", "{\n\"format\": 1,\n\"assets\": [ {\"name\": }\n]}")), "index is malformed at line 3" },
        { "unknown kind", BundleFixtures.RawZip(("bundle.json", """{"format":1,"assets":[{"name":"a","kind":"hologram"}]}""")), "unknown kind 'hologram'" },
        { "missing entry", BundleFixtures.RawZip(("bundle.json", """{"format":1,"assets":[{"name":"a","kind":"text","data":"data/0009"}]}""")), "missing entry 'data/0009'" },
        { "bad texture link", BundleFixtures.RawZip(("bundle.json", """{"format":1,"assets":[{"name":"s","kind":"sprite","texture":3}]}""")), "not a texture of this bundle" },
        { "newer format", BundleFixtures.RawZip(("bundle.json", """{"format":7,"assets":[]}""")), "format 7 is not supported" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void MalformedBundlesFailWithAnErrorNamingTheFile(string why, byte[] bytes, string expected)
    {
        var path = _dir.Write(why.Replace(' ', '_') + ".unity3d", bytes);
        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.Open(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(expected, e.Message);

        // LoadFromFile has to report the same failure through the log and return null. The handler
        // is removed in a finally because the event is static and would go on collecting messages
        // from later tests.
        var logged = new List<string>();
        LogHandler h = (m, _, l) => { if (l == LogLevel.Error) logged.Add(m); };
        Log.MessageReceived += h;
        try { Assert.Null(AssetBundle.LoadFromFile(path)); }
        finally { Log.MessageReceived -= h; }
        Assert.Contains(logged, m => m.Contains(path));
    }

    [Fact]
    public void TruncatedBundleNamesTheFile()
    {
        var full = BundleFixtures.Mixed();
        // A zip is read from the directory at its end. Cutting 10 bytes damages the end record,
        // while the two shorter cuts lose it altogether.
        foreach (var keep in new[] { full.Length - 10, full.Length / 2, 30 })
        {
            var path = _dir.Write($"cut{keep}.unity3d", full[..keep]);
            var e = Assert.Throws<AssetBundleException>(() => AssetBundle.Open(path));
            Assert.Contains(path, e.Message);
        }
    }

    [Fact]
    public void TextureWhosePayloadDoesNotMatchItsSizeFailsAtLoad()
    {
        var w = new BundleWriter("t.unity3d");
        // An 8x8 texture cannot be held in 10 bytes. Opening still succeeds, because the size is
        // checked when the asset is loaded.
        w.Add(new BundleAssetEntry { Name = "t", Kind = AssetKind.Texture, Width = 8, Height = 8 }, new byte[10]);
        var b = AssetBundle.Open(_dir.Write("t.unity3d", w.ToBytes()));
        var e = Assert.Throws<AssetBundleException>(() => b.LoadAsset("t"));
        Assert.Contains("t.unity3d", e.Message);
        Assert.Contains("8x8", e.Message);
    }

    /// <summary>
    /// The three cases are a payload read on demand, a payload read ahead, and the index itself.
    /// </summary>
    public static TheoryData<string, bool> StoredEntries => new() { { "data/0000", false }, { "data/0000", true }, { BundleIndex.EntryName, false } };

    [Theory]
    [MemberData(nameof(StoredEntries))]
    public void AnEntryWhoseBytesDoNotMatchItsCrcIsAMalformedBundleNamingFileAndEntry(string entry, bool prefetched)
    {
        // Stored (not deflated) payloads: only the CRC can tell that a byte changed.
        var w = new BundleWriter("s.unity3d");
        w.Add(new BundleAssetEntry { Name = "Main", File = "Main.lua", Kind = AssetKind.Text }, "print('signed')"u8.ToArray(), compress: false);
        var bytes = StoreIndex(w);
        // The marker with its quotes occurs in the index, while "signed" lies in the payload, so
        // the search lands in the entry under test.
        int at = IndexOf(bytes, entry == BundleIndex.EntryName ? "\"Main\""u8.ToArray() : "signed"u8.ToArray());
        // Flipping the lowest bit turns "signed" into "shgned", or "Main" into "Lain" in the
        // index. The index stays valid JSON, so the parser would not notice.
        bytes[at + 1] ^= 0x01;
        var path = _dir.Write("s.unity3d", bytes);

        // a payload read ahead that fails its check is left for the load, which reports it
        var e = Assert.Throws<AssetBundleException>(() =>
        {
            // A damaged index already fails in Open and a damaged payload in LoadTextBytes, so the
            // whole sequence sits inside the assertion.
            var b = AssetBundle.Open(path);
            if (prefetched) b.PrefetchData();
            return b.LoadTextBytes("Main");
        });
        Assert.Contains(path, e.Message);
        Assert.Contains($"'{entry}' fails its CRC-32 check", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADamagedPayloadIsReadFromTheFallbackCopyFromThenOnAndReportedOnce(bool hasCopy)
    {
        static byte[] Scripts(string text)
        {
            var w = new BundleWriter("lua.unity3d");
            w.Add(new BundleAssetEntry { Name = "Main", File = "Main.lua", Kind = AssetKind.Text }, System.Text.Encoding.UTF8.GetBytes(text), compress: false);
            w.Add(new BundleAssetEntry { Name = "Other", File = "Other.lua", Kind = AssetKind.Text }, System.Text.Encoding.UTF8.GetBytes("other " + text), compress: false);
            return StoreIndex(w);
        }
        var damaged = Scripts("print('downloaded')");
        // Damages the payload of Main alone. Other stays intact in this file, which is what lets
        // the test see that it too is later taken from the copy.
        damaged[IndexOf(damaged, "downloaded"u8.ToArray()) + 1] ^= 0x01;
        var path = _dir.Write("data/lua.unity3d", damaged);
        var copy = _dir.Write("app/lua.unity3d", Scripts("print('packaged')"));
        var reports = new List<(string, string?)>();
        // The event is static, so reports about other paths are ignored.
        void OnDamaged(string p, string? c, Exception e) { if (p == path) lock (reports) reports.Add((p, c)); }
        BundleRepair.FallbackResolver = p => p == path && hasCopy ? copy : null;
        BundleRepair.DamagedContent += OnDamaged;
        try
        {
            var b = AssetBundle.Open(path);
            if (!hasCopy)
            {
                // Without a copy the damage is still reported, with null as the copy, and the load
                // fails with the CRC error.
                Assert.Contains("CRC-32", Assert.Throws<AssetBundleException>(() => b.LoadTextBytes("Main")).Message);
                Assert.Equal([(path, null)], reports);
                return;
            }
            Assert.Equal("print('packaged')", System.Text.Encoding.UTF8.GetString(b.LoadTextBytes("Main")!));
            // once damaged, the whole bundle comes from the copy, so its assets stay of one version
            Assert.Equal("other print('packaged')", b.LoadAsset<TextAsset>("Other")!.Text);
            Assert.Equal("print('packaged')", b.LoadAsset<TextAsset>("Main")!.Text);
            // Three loads have taken place by now, but the damage was reported a single time.
            Assert.Equal([(path, copy)], reports);
            b.Unload(true);
        }
        finally
        {
            // Both hooks are static; left in place they would act on bundles opened by later
            // tests.
            BundleRepair.DamagedContent -= OnDamaged;
            BundleRepair.FallbackResolver = null;
        }
    }

    [Fact]
    public void AFileThatDoesNotOpenGivesWayToTheFallbackCopyAndIsReported()
    {
        var path = _dir.Write("data2/s.unity3d", "not a bundle"u8.ToArray());
        var w = new BundleWriter("s.unity3d");
        w.Add(new BundleAssetEntry { Name = "Main", File = "Main.lua", Kind = AssetKind.Text }, "print('packaged')"u8.ToArray());
        var copy = _dir.Write("app2/s.unity3d", w.ToBytes());
        var reports = new List<(string, string?)>();
        void OnDamaged(string p, string? c, Exception e) { if (p == path) lock (reports) reports.Add((p, c)); }
        BundleRepair.FallbackResolver = p => p == path ? copy : null;
        BundleRepair.DamagedContent += OnDamaged;
        try
        {
            // Here the file fails as a whole, not in one payload, so Open itself has to switch to
            // the copy and return a working bundle.
            var b = AssetBundle.Open(path);
            Assert.Equal("print('packaged')", System.Text.Encoding.UTF8.GetString(b.LoadTextBytes("Main")!));
            Assert.Equal([(path, copy)], reports);
            b.Unload(true);
        }
        finally
        {
            BundleRepair.DamagedContent -= OnDamaged;
            BundleRepair.FallbackResolver = null;
        }
    }

    // The writer deflates the index; rewrite the bundle with every entry stored.
    static byte[] StoreIndex(BundleWriter w)
    {
        using var src = new System.IO.Compression.ZipArchive(new MemoryStream(w.ToBytes()));
        var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the bytes
        // are taken.
        using (var dst = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            foreach (var e in src.Entries)
            {
                using var i = e.Open();
                using var o = dst.CreateEntry(e.FullName, System.IO.Compression.CompressionLevel.NoCompression).Open();
                i.CopyTo(o);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Gives the offset of the first match. It throws when there is none, so a changed fixture
    /// cannot lead a test to damage an unrelated byte.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle) is var i and >= 0 ? i : throw new InvalidOperationException("marker not found");

    [Fact]
    public void PayloadsReadAheadOnAWorkerLoadTheSameAssetsOnce()
    {
        var b = AssetBundle.Open(_dir.Write("mixed.unity3d", BundleFixtures.Mixed()))!;
        var worker = new Thread(b.PrefetchData);
        worker.Start();
        // The worker has finished before the first load, so the loads below find the payloads
        // already read.
        worker.Join();
        var tex = b.LoadAsset<Texture2D>("atlas")!;
        Assert.Equal((4, 2, 5), (tex.Width, tex.Height, (int)tex.Pixels[5]));
        // the read-ahead copy is handed out once; a second read comes from the archive again
        Assert.Equal("head\n#a"u8.ToArray(), b.LoadTextBytes("emoji.txt"));
        Assert.Equal("head\n#a"u8.ToArray(), b.LoadTextBytes("emoji.txt"));
        b.Unload(true);
        // Reading ahead on an unloaded bundle must return without throwing, as a late worker may
        // still call it.
        b.PrefetchData();
    }

    [Fact]
    public void MissingFileGivesNullAndAnError()
    {
        Assert.Null(AssetBundle.LoadFromFile(_dir.File("nope.unity3d")));
        Assert.Contains("nope.unity3d", Assert.Throws<AssetBundleException>(() => AssetBundle.Open(_dir.File("nope.unity3d"))).Message);
    }

    [Fact]
    public void OpensByFileUrlInTheBackground()
    {
        // The space in the folder name makes the path go through URL conversion and back.
        var path = _dir.Write("sub dir/mixed.unity3d", BundleFixtures.Mixed());
        var op = AssetBundle.LoadFromUrl(FileUrl.FromPath(path));
        // If running the host does not see the operation finish, a plain wait of up to ten seconds
        // follows.
        Assert.True(_host.RunUntil(() => op.IsDone, 10_000) || SpinUntil(() => op.IsDone));
        Assert.Null(op.Error);
        Assert.Equal("mixed.unity3d", op.AssetBundle!.Name);

        // A failed load by URL finishes normally, with a null bundle and the file named in Error.
        var bad = AssetBundle.LoadFromUrl(FileUrl.FromPath(_dir.File("absent.unity3d")));
        Assert.True(SpinUntil(() => bad.IsDone));
        Assert.Null(bad.AssetBundle);
        Assert.Contains("absent.unity3d", bad.Error);
    }

    static bool SpinUntil(Func<bool> c) => SpinWait.SpinUntil(c, TimeSpan.FromSeconds(10));

    [Theory]
    [InlineData("file:///d:/vale/a.unity3d", "d:/vale/a.unity3d")]
    [InlineData("file:///home/u/a.unity3d", "/home/u/a.unity3d")]
    [InlineData("file:////home/u/a.unity3d", "/home/u/a.unity3d")]
    [InlineData("/plain/path.unity3d", "/plain/path.unity3d")]
    public void FileUrlsMapBackToPaths(string url, string path)
    {
        // The slash before a drive letter is dropped, three or four slashes give the same rooted
        // path, and a plain path passes unchanged.
        Assert.Equal(path, FileUrl.ToLocalPath(url));
        // The round trip is checked for rooted paths, so the drive letter row is left out.
        if (path.StartsWith('/')) Assert.Equal(path, FileUrl.ToLocalPath(FileUrl.FromPath(path)));
    }
}
