/*
 * Drives PackageSignature.Verify and PackageInstaller.Extract against archives written to a
 * temporary folder, then checks the status, reason text, files on disk and log warnings. Archives
 * that need an exact byte layout come from Craft, ordinary ones from Zip in PackageFixtures. Tests
 * that unpack pass the AlwaysValid verifier, walk the sequence from Extract to its end, and only
 * then read Error and the folder. xUnit makes a new instance for each test, so the folder and key
 * pair are not shared between tests, while the Log settings and event are static.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Packages;
using static Vale.Shell.Tests.Packages.PackageFixtures;

namespace Vale.Shell.Tests.Packages;

/// <summary>Hostile packages, parallel unpacking against the base library's own extraction, and links.</summary>
public sealed class PackageArchiveTests : IDisposable
{
    readonly string _dir = TempDir();
    readonly (string Private, string Public) _key = PackageSignature.CreateKeyPair();
    /// <summary>
    /// Ends in a slash so that tests can append entry names directly, as in Save + "lua/a.lua". The
    /// constructor does not create this folder.
    /// </summary>
    string Save => Path.Combine(_dir, "data") + "/";

    public PackageArchiveTests() => Log.Console = false;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A zip written by hand: blobs of data each behind one local header, and central records that
    /// point at blobs (several may point at the same one).</summary>
    static byte[] Craft((byte[] Data, bool Deflate)[] blobs, (string Name, int Blob)[] records)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        var meta = new List<(long Offset, uint Crc, int CSize, int Size, int Method)>();
        foreach (var (data, deflate) in blobs)
        {
            byte[] stored = data;
            if (deflate)
            {
                var d = new MemoryStream();
                // The deflater must be disposed before ToArray, because it writes its last block
                // only then; otherwise the stored data would be cut short.
                using (var z = new DeflateStream(d, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
                stored = d.ToArray();
            }
            uint crc = Crc32.HashToUInt32(data);
            // The position is read before the header is written, so it is the offset of the local
            // header, which the central records need. CRC and Size describe the plain data, CSize
            // the bytes really stored.
            meta.Add((ms.Position, crc, stored.Length, data.Length, deflate ? 8 : 0));
            w.Write(0x04034b50u); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)(deflate ? 8 : 0));
            w.Write(0u); w.Write(crc); w.Write(stored.Length); w.Write(data.Length);
            // The local name is the single byte 'b', whatever the central record says. The header
            // is therefore 30 + 1 bytes long, and the data of the first blob starts at offset 31.
            w.Write((ushort)1); w.Write((ushort)0); w.Write((byte)'b');
            w.Write(stored);
        }
        long cd = ms.Position;
        foreach (var (name, blob) in records)
        {
            // Sizes, CRC and offset are copied from the blob, so two records with the same blob
            // number describe the same byte range under different names.
            var m = meta[blob];
            var n = Encoding.UTF8.GetBytes(name);
            w.Write(0x02014b50u); w.Write((ushort)20); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)m.Method);
            w.Write(0u); w.Write(m.Crc); w.Write(m.CSize); w.Write(m.Size);
            w.Write((ushort)n.Length); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0);
            w.Write(0u); w.Write((uint)m.Offset); w.Write(n);
        }
        // Taken before the end record is written, so end - cd is the size of the directory alone.
        // With one stored blob of 15 bytes and one record named "a.lua", cd is 30 + 1 + 15 = 46,
        // the record takes 46 + 5 = 51 bytes, and end is 97.
        long end = ms.Position;
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)records.Length); w.Write((ushort)records.Length);
        w.Write((uint)(end - cd)); w.Write((uint)cd); w.Write((ushort)0);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row holds the case name that the switch in the test matches, the expected status, and a
    /// piece of text that the reason must contain. A new row needs its own case there, or no
    /// archive is written.
    /// </summary>
    public static TheoryData<string, SignatureStatus, string> Hostile => new()
    {
        // 200 entries sharing one stream: refused from the directory alone, nothing inflated
        { "overlapping entries", SignatureStatus.Unreadable, "overlap" },
        // honest sizes, but 100 MiB out of about 100 KiB
        { "sizes past the cap", SignatureStatus.Unreadable, "cap for a package" },
        // the data would throw when inflated: the missing signature is found first
        { "unsigned with damaged data", SignatureStatus.Missing, "no signature entry" },
        { "a byte changed in a signed package", SignatureStatus.Unreadable, "fails its CRC-32 check" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostilePackagesAreRefusedForTheRightReason(string how, SignatureStatus expected, string reason)
    {
        string path = Path.Combine(_dir, "p.zip");
        switch (how)
        {
            case "overlapping entries":
                // One deflated blob of 64 KiB of zeros is named by 200 central records, e0 to
                // e199, all with the same offset.
                File.WriteAllBytes(path, Craft([(new byte[1 << 16], true)], Enumerable.Range(0, 200).Select(i => ($"e{i}", 0)).ToArray()));
                break;
            case "sizes past the cap":
                // Each record has its own blob here, so nothing overlaps and only the total size
                // can be the ground for refusal.
                File.WriteAllBytes(path, Craft(Enumerable.Range(0, 100).Select(_ => (new byte[1 << 20], true)).ToArray(),
                    Enumerable.Range(0, 100).Select(i => ($"e{i}", i)).ToArray()));
                break;
            case "unsigned with damaged data":
                var bytes = Craft([(Encoding.ASCII.GetBytes(new string('q', 5000)), true)], [("a.lua", 0)]);
                // Offset 31 is where the deflated data starts. A first byte of 0xFF selects the
                // reserved deflate block type, so inflating fails at once, while the headers and
                // the directory stay readable.
                bytes.AsSpan(31, 8).Fill(0xFF);
                File.WriteAllBytes(path, bytes);
                break;
            case "a byte changed in a signed package":
                // Stored without compression, so that the text "signed" can be found in the
                // archive bytes after signing.
                File.WriteAllBytes(path, Craft([(Encoding.ASCII.GetBytes("print('signed')"), false)], [("a.lua", 0)]));
                PackageSignature.Sign(path, _key.Private);
                var signed = File.ReadAllBytes(path);
                // Flipping the lowest bit turns 's' into 'r'. The length stays the same but the
                // recorded CRC no longer fits, which is why the expected status is Unreadable and
                // not Invalid.
                signed[signed.AsSpan().IndexOf("signed"u8)] ^= 1;
                File.WriteAllBytes(path, signed);
                break;
        }

        Assert.Equal(expected, PackageSignature.Verify(path, _key.Public, out var why));
        // The status alone would not do: several cases share Unreadable, and only the reason shows
        // which check refused the package.
        Assert.Contains(reason, why);
    }

    [Fact]
    public void ParallelUnpackingGivesTheSameFilesAsTheBaseLibraryWithLaterEntriesWinning()
    {
        // A fixed seed repeats the same file sizes on each run with the same runtime, so a failure
        // can be reproduced.
        var random = new Random(5);
        var entries = new List<(string, string?)>();
        for (int i = 0; i < 1500; i++)
        {
            if (i % 100 == 0) entries.Add(($"lua/m{i / 100}/", null));
            entries.Add(($"lua/m{i / 100}/f{i}.lua", new string((char)('a' + i % 26), random.Next(0, 40_000))));
        }
        // This name was already added at i = 301, since 301 / 100 is 3. The archive now holds it
        // twice, and the later text has to win even when entries are unpacked in parallel.
        entries.Add(("lua/m3/f301.lua", "rewritten later in the same package"));
        entries.Add(("empty/dir/", null));
        string zip = Zip(_dir, "All.zip", entries.ToArray());
        string oracle = Path.Combine(_dir, "oracle");
        // Without overwriteFiles the repeated name would make the base library throw.
        ZipFile.ExtractToDirectory(zip, oracle, overwriteFiles: true);

        var installer = new PackageInstaller(Save, new AlwaysValid());
        foreach (var _ in installer.Extract(zip, Save)) { }

        Assert.Null(installer.Error);
        // Directories and the repeated name count too: 1500 files, 15 directories from the loop
        // and the 2 entries added after it make 1517.
        Assert.Equal(entries.Count, installer.EntriesDone);
        // Compares whole trees, so a missing file, a wrong byte or a leftover temporary file fails
        // the test.
        Assert.Equal(Tree(oracle), Tree(Save));
        Assert.Equal("rewritten later in the same package", File.ReadAllText(Save + "lua/m3/f301.lua"));
    }

    /// <summary>
    /// Maps each relative path to the SHA-256 of the file, or to "dir" for a directory, so trees
    /// under different roots can be compared and empty directories count as well.
    /// </summary>
    static SortedDictionary<string, string> Tree(string root)
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories))
            d[Path.GetRelativePath(root, p)] = File.Exists(p) ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) : "dir";
        return d;
    }

    public static TheoryData<string, string> PlantedLinks => new()
    {
        { "lua", "a directory on the way is a link" },
        { "lua/a.lua", "the file itself is a link" },
        { "lua/a.lua" + PackageExtraction.PartialSuffix, "the temporary name is a link" },
    };

    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public void UnpackingNeverWritesThroughALinkInTheDataDirectory(string planted, string _)
    {
        string outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "a.lua"), "precious");
        Directory.CreateDirectory(Save + "lua");
        if (planted == "lua")
        {
            // The name must be free before a link can take it, so the directory just made is
            // removed again.
            Directory.Delete(Save + "lua");
            Directory.CreateSymbolicLink(Save + "lua", outside);
        }
        else File.CreateSymbolicLink(Save + planted, Path.Combine(outside, "a.lua"));
        var warnings = new List<string>();
        // The lock is there because messages may arrive from several threads while entries are
        // unpacked.
        LogHandler onLog = (m, _, level) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += onLog;
        try
        {
            var installer = new PackageInstaller(Save, new AlwaysValid());
            foreach (var __ in installer.Extract(Zip(_dir, "1001.zip", ("lua/a.lua", "new")), Save)) { }
            Assert.Null(installer.Error);
        }
        finally { Log.MessageReceived -= onLog; }

        // Writing through any of the planted links would have changed this file. LinkTarget is
        // null for a path that is not a link, so the next checks show that real entries took the
        // place of the links.
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "a.lua")));
        Assert.Null(new FileInfo(Save + "lua/a.lua").LinkTarget);
        Assert.Null(new DirectoryInfo(Save + "lua").LinkTarget);
        Assert.Equal("new", File.ReadAllText(Save + "lua/a.lua"));
        // A warning that names the full path is required for the directory and file links only;
        // the temporary-name case makes no demand on the log.
        if (!planted.EndsWith(PackageExtraction.PartialSuffix))
            Assert.Contains(warnings, w => w.Contains("symbolic link") && w.Contains(Path.GetFullPath(Save + planted)));
    }

    [Fact]
    public void ADamagedEntryKeepsTheOldFileAndNoTemporaryFileIsLeft()
    {
        Directory.CreateDirectory(Save + "lua");
        File.WriteAllText(Save + "lua/a.lua", "old");
        // Stands for a run that stopped halfway. The good entry for b.lua has to replace this
        // leftover or clear it away.
        File.WriteAllText(Save + "lua/b.lua" + PackageExtraction.PartialSuffix, "left by a kill");
        var bytes = Craft([(Encoding.ASCII.GetBytes("fine"), false), (Encoding.ASCII.GetBytes("new version of a"), false)],
            [("lua/b.lua", 0), ("lua/a.lua", 1)]);
        // Changes 'n' to 'o' in the stored text of a.lua. The size still matches, so only the CRC
        // can show the damage.
        bytes[bytes.AsSpan().IndexOf("new version"u8)] ^= 1;
        string zip = Path.Combine(_dir, "1002.zip");
        File.WriteAllBytes(zip, bytes);

        var installer = new PackageInstaller(Save, new AlwaysValid());
        foreach (var _ in installer.Extract(zip, Save)) { }

        Assert.Contains("lua/a.lua", installer.Error);
        Assert.Contains("CRC-32", installer.Error);
        Assert.Equal("old", File.ReadAllText(Save + "lua/a.lua"));
        Assert.Empty(Directory.GetFiles(Save, "*" + PackageExtraction.PartialSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// Accepts any archive, so the unpacking tests can use unsigned zips and fail only on what
    /// extraction does.
    /// </summary>
    sealed class AlwaysValid : IPackageVerifier
    {
        public bool Verify(string zipPath, out string reason) { reason = ""; return true; }
    }
}
