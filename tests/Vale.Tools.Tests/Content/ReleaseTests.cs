using System.IO.Compression;
using Vale.Content;
using Vale.Shell.Boot.Packages;

namespace Vale.Tools.Tests.Content;

public sealed class ReleaseTests : IDisposable
{
    readonly SourceTree _src = SourceTree.Small();
    readonly string _work = Directory.CreateTempSubdirectory("vale-rel-").FullName;
    readonly (string Private, string Public) _key = PackageSignature.CreateKeyPair();

    public void Dispose()
    {
        _src.Dispose();
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    string Dir(string name) => Path.Combine(_work, name);

    Release Make(int version, string outDir, string? previous) => new()
    {
        ContentDir = _src.Root, Previous = previous, Version = version, OutDir = outDir, PrivateKeyPem = _key.Private,
        Servers = [("本地服", "127.0.0.1:8668")],
    };

    static string[] Entries(string zip)
    {
        using var z = ZipFile.OpenRead(zip);
        return z.Entries.Select(e => e.FullName).Where(n => !PackageSignature.IsPackageInfoEntry(n)).Order(StringComparer.Ordinal).ToArray();
    }

    static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void IncrementalPackageHoldsExactlyTheFilesThatChanged()
    {
        // Builds of the old and the new content, to know the truth independently of the release's state file.
        new ContentBuilder(_src.Root).Build(Dir("build1"));
        Make(1001, Dir("r1"), null).Write();

        _src.Put("Lua/UI/Login/LoginPanel.lua", "return { changed = true }\n");
        _src.Put("Assets/Resources/Atlas/b.png", SourceTree.Png(99));
        new ContentBuilder(_src.Root).Build(Dir("build2"));
        Make(1002, Dir("r2"), Dir("r1")).Write();

        var (before, after) = (Files(Dir("build1")), Files(Dir("build2")));
        foreach (var set in Release.Sets)
        {
            var other = set == "64" ? "lua/32/" : "lua/64/";
            var changed = after.Where(kv => kv.Key is not (".vale-content" or "resources.unity3d") && !kv.Key.StartsWith(other)
                                            && (!before.TryGetValue(kv.Key, out var old) || !old.AsSpan().SequenceEqual(kv.Value)))
                               .Select(kv => kv.Key).Order(StringComparer.Ordinal).ToArray();
            Assert.Contains($"lua/{set}/lua_ui_login.unity3d", changed);
            Assert.Contains("dependence/atlas.unity3d", changed);
            Assert.DoesNotContain($"lua/{set}/lua.unity3d", changed);

            var pkgDir = Path.Combine(Dir("r2"), Release.PlatformFolder, set);
            Assert.Equal(changed, Entries(Path.Combine(pkgDir, "1002.zip")));
            Assert.Equal(after.Keys.Where(k => k is not (".vale-content" or "resources.unity3d") && !k.StartsWith(other)).Order(StringComparer.Ordinal),
                Entries(Path.Combine(pkgDir, "All.zip")));
            Assert.True(File.Exists(Path.Combine(pkgDir, "1001.zip")));   // the older package is served too

            foreach (var zip in new[] { "1001.zip", "1002.zip", "All.zip" })
                Assert.Equal(SignatureStatus.Valid, PackageSignature.Verify(Path.Combine(pkgDir, zip), _key.Public, out _));
            // Each package says which version it is, under the signature.
            Assert.Equal(new[] { PackageStamp.Increment(1001), PackageStamp.Increment(1002), PackageStamp.Full(1002) },
                new[] { "1001.zip", "1002.zip", "All.zip" }.Select(z => PackageStamp.Read(Path.Combine(pkgDir, z))));

            // The release records each package's unpacked size, the copied older one included.
            var all = after.Where(kv => kv.Key is not (".vale-content" or "resources.unity3d") && !kv.Key.StartsWith(other)).Sum(kv => (long)kv.Value.Length);
            var record = Vale.Shell.Boot.DiskSpace.ParseRecord(File.ReadAllText(Path.Combine(pkgDir, "unpacked.txt")));
            Assert.Equal(new[] { "1001.zip", "1002.zip", "All.zip" }, record.Keys);
            Assert.Equal(all, record["All.zip"]);
            Assert.Equal(changed.Sum(k => (long)after[k].Length), record["1002.zip"]);

            // Unpacked over the old content, the incremental package gives exactly the new content.
            var unpacked = new Dictionary<string, byte[]>(before.Where(kv => !kv.Key.StartsWith(other) && kv.Key is not (".vale-content" or "resources.unity3d")));
            using (var z = ZipFile.OpenRead(Path.Combine(pkgDir, "1002.zip")))
                foreach (var e in z.Entries.Where(e => !PackageSignature.IsPackageInfoEntry(e.FullName)))
                {
                    using var ms = new MemoryStream();
                    using (var s = e.Open()) s.CopyTo(ms);
                    unpacked[e.FullName] = ms.ToArray();
                }
            foreach (var (k, v) in unpacked) Assert.True(after[k].AsSpan().SequenceEqual(v), k);
        }
        Assert.Equal("Version=1002\nBuildID=1\nPort=8668\n本地服=127.0.0.1:8668\n", File.ReadAllText(Path.Combine(Dir("r2"), Release.SettingFile)));
    }

    [Fact]
    public void NothingChangedGivesAnEmptyPackageAndTheSameEntriesInAll()
    {
        Make(1001, Dir("r"), null).Write();
        var all1 = File.ReadAllBytes(Path.Combine(Dir("r"), Release.PlatformFolder, "64", "All.zip"));
        Make(1002, Dir("r"), Dir("r")).Write();   // released into the same folder
        var pkg = Path.Combine(Dir("r"), Release.PlatformFolder, "64");
        Assert.Empty(Entries(Path.Combine(pkg, "1002.zip")));
        Assert.NotEmpty(Entries(Path.Combine(pkg, "1001.zip")));
        Assert.Equal(Entries(Path.Combine(pkg, "All.zip")), Entries(WriteTemp(all1)));
    }

    string WriteTemp(byte[] b) { var p = Path.Combine(_work, Guid.NewGuid() + ".zip"); File.WriteAllBytes(p, b); return p; }

    [Fact]
    public void APackagedBuildCanBeTheBaselineAndVersionsMustRise()
    {
        new ContentBuilder(_src.Root).Build(Dir("shipped"));
        Make(1001, Dir("r"), Dir("shipped")).Write();
        Assert.Empty(Entries(Path.Combine(Dir("r"), Release.PlatformFolder, "32", "1001.zip")));

        var e = Assert.Throws<ContentException>(() => Make(1001, Dir("r2"), Dir("r")).Write());
        Assert.Contains("not above", e.Message);
        Assert.Contains(Release.StateFile, e.Message);
        Assert.Throws<ContentException>(() => Make(1003, Dir("r3"), _src.Root).Write());   // neither a release nor a build
    }

    [Fact]
    public void CommandLineChecksItsOptions()
    {
        var err = new StringWriter();
        Assert.Equal(1, Cli.Run(["release", "--content", _src.Root, "--previous", "none", "--version", "x1", "--out", Dir("o"), "--key", "k"], TextWriter.Null, err));
        Assert.Contains("whole number", err.ToString());
        Assert.Equal(1, Cli.Run(["release", "--content", _src.Root, "--previous", "none", "--version", "1001", "--out", Dir("o"), "--key", Dir("absent.pem")], TextWriter.Null, err));
        Assert.Contains("absent.pem", err.ToString());

        File.WriteAllText(Dir("k.pem"), _key.Private);
        var output = new StringWriter();
        Assert.Equal(0, Cli.Run(["release", "--content", _src.Root, "--previous", "none", "--version", "1001", "--out", Dir("o"), "--key", Dir("k.pem"), "--build-id", "7", "--server", "s1=10.0.0.1"], output, err));
        Assert.StartsWith("Version=1001\nBuildID=7\n", File.ReadAllText(Path.Combine(Dir("o"), Release.SettingFile)));
        Assert.Contains("All.zip", output.ToString());
    }
}
