/*
 * Tests PackageInstaller by running its Extract and Install sequences to the end, with the test
 * loop standing where the game's frame loop would be. The work happens while the sequence is
 * enumerated, and a failure shows up in installer.Error, so the result is read only after the
 * loop. Packages are built in a temporary root made for the test, and the recorded version is read
 * back through PersistentSettings, which is static and is therefore pointed at that root first.
 * The last test signs a large package with a real key and times the steps one by one.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Packages;
using Vale.TestKit;
using Xunit.Abstractions;

namespace Vale.Shell.Tests.Boot;

/// <summary>The package installer driven directly, without a boot.</summary>
public sealed class PackageInstallerTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart. Backslashes are replaced because the tests build paths by
    /// joining strings with forward slashes.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-install-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    string Data => _root + "/vale/";
    readonly FakeVerifier _verifier = new();

    readonly ITestOutputHelper _output;

    public PackageInstallerTests(ITestOutputHelper output)
    {
        this._output = output;
        Log.Console = false;
        Directory.CreateDirectory(Data);
        // The path is set before Reload, so that settings held in memory from an earlier test are
        // dropped and this test's root is used.
        Application.PersistentDataPath = _root;
        PersistentSettings.Reload();
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so a failed clean-up
        // is ignored.
        try { Directory.Delete(_root, true); } catch { }
    }

    [Fact]
    public void EntriesPauseBeforeTheFirstAndEveryHundredthForTheWholePackage()
    {
        var path = Data + "p.zip";
        File.WriteAllBytes(path, BootFixture.Zip(Enumerable.Range(0, 2650).Select(i => ($"e/{i}.txt", i.ToString())).ToArray()));
        var installer = new PackageInstaller(Data, _verifier);
        // EntriesDone is read at the moment of the pause, so the list holds how many entries were
        // finished before it. With 2,650 entries that gives 0, 100 and so on up to 2600, which is
        // 27 pauses. Pauses of another kind are not counted.
        var pausedAt = new List<int>();
        foreach (var p in installer.Extract(path, Data)) if (p == InstallPause.EndOfFrame) pausedAt.Add(installer.EntriesDone);

        // past the bar's end (2,475 entries) the frame loop still gets its turn
        Assert.Equal(Enumerable.Range(0, 27).Select(i => i * 100), pausedAt);
        Assert.Null(installer.Error);
        Assert.Equal("2649", File.ReadAllText(Data + "e/2649.txt"));
        // Progress must stop close to 0.99 although the entries run past the bar's end. The small
        // upper margin leaves room for float rounding.
        Assert.InRange(installer.Progress, 0.99f, 0.9905f);
    }

    [Fact]
    public void InstallUnpacksInOrderDeletesPackagesAndRecordsTheVersionLast()
    {
        File.WriteAllBytes(Data + "1001.zip", BootFixture.Zip(("a.txt", "1"), ("b.txt", "1")));
        File.WriteAllBytes(Data + "1002.zip", BootFixture.Zip(("a.txt", "2")));
        var installer = new PackageInstaller(Data, _verifier);
        foreach (var _ in installer.Install(new Queue<string>(["1001.zip", "1002.zip"]), 1002, replacesContent: false)) { }

        Assert.Null(installer.Error);
        // Both packages hold a.txt, and the value 2 shows that 1002 was applied after 1001. Only
        // 1001 holds b.txt, so its 1 shows that the later package did not remove it.
        Assert.Equal(("2", "1"), (File.ReadAllText(Data + "a.txt"), File.ReadAllText(Data + "b.txt")));
        Assert.Empty(Directory.GetFiles(Data, "*.zip"));
        Assert.Equal(1002, PersistentSettings.GetInt("version"));
    }

    [Fact]
    public void ARefusedPackageIsDeletedTheQueueEmptiedAndNothingRecorded()
    {
        // A version is recorded first, so the check at the end can tell an untouched value from a
        // missing one.
        PackageInstaller.RecordVersion(1000 + 5);
        File.WriteAllBytes(Data + "1006.zip", BootFixture.Zip(("a.txt", "x")));
        File.WriteAllBytes(Data + "1007.zip", BootFixture.Zip(("b.txt", "x")));
        _verifier.Refused.Add("1006.zip");
        var queue = new Queue<string>(["1006.zip", "1007.zip"]);
        var installer = new PackageInstaller(Data, _verifier);
        foreach (var _ in installer.Install(queue, 1007, replacesContent: false)) { }

        Assert.Contains("bad signature", installer.Error);
        // The caller's own queue is emptied, 1007 included, although only 1006 was refused.
        // Nothing is left in it to carry on with.
        Assert.Empty(queue);
        Assert.False(File.Exists(Data + "1006.zip"));
        Assert.False(File.Exists(Data + "a.txt"));
        Assert.Equal(1005, PersistentSettings.GetInt("version"));
    }

    /// <summary>
    /// Takes raw bytes, unlike the text entries given to BootFixture.Zip, so that content which is
    /// not valid text can be packed. An entry's stream is closed before the next is created, as
    /// ZipArchive allows only one open entry in create mode, and the archive is closed before its
    /// bytes are read.
    /// </summary>
    static byte[] ZipOf(params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
                using (var s = z.CreateEntry(name).Open()) s.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The last value is a piece of the expected error, or null where the install must succeed. The
    /// sound line has four fields parted by bars and is followed by a blank line, which is
    /// accepted. The line that must fail has only two fields.
    /// </summary>
    public static TheoryData<string, string, byte[], string?> ContentLists => new()
    {
        { "a sound content list", "files.txt", "a.unity3d|h|Assets/Resources/Prefab/a.prefab|3\n\n"u8.ToArray(), null },
        { "a content list that is not UTF-8", "files.txt", [0x61, 0x7C, 0xFF, 0xFE, 0x0A], "not UTF-8" },
        { "a content line without its fields", "files.txt", "a.unity3d|h\n"u8.ToArray(), "line 1" },
        { "a manifest that is not a bundle", "StreamingAssets", "garbage"u8.ToArray(), "StreamingAssets" },
    };

    [Theory]
    [MemberData(nameof(ContentLists))]
    public void TheVersionIsStoredOnlyWhenTheUnpackedManifestAndContentListParse(string why, string name, byte[] data, string? error)
    {
        // With 1004 recorded beforehand, a rejected package must leave 1004 in place, while an
        // accepted one moves it to 1005.
        PackageInstaller.RecordVersion(1004);
        File.WriteAllBytes(Data + "1005.zip", ZipOf((name, data)));
        var installer = new PackageInstaller(Data, _verifier);
        foreach (var _ in installer.Install(new Queue<string>(["1005.zip"]), 1005, replacesContent: false)) { }

        if (error == null)
        {
            Assert.Null(installer.Error);
            Assert.Equal(1005, PersistentSettings.GetInt("version"));
            return;
        }
        Assert.Contains(error, installer.Error);
        Assert.Equal(1004, PersistentSettings.GetInt("version"));
        Assert.False(File.Exists(Data + "1005.zip"), why);
    }

    [Fact]
    public void VerifyingAndInstallingASigned5000EntryPackageNeverHoldsAFrameFor50Ms()
    {
        var key = PackageSignature.CreateKeyPair();
        var path = Data + "All.zip";
        // The fixed seed gives the same run of entry sizes each time, from 2,000 up to 29,999
        // letters plus the index, so timings of different runs can be compared.
        var random = new Random(7);
        using (var z = ZipFile.Open(path, ZipArchiveMode.Create))
            for (int i = 0; i < 5000; i++)
                using (var s = z.CreateEntry($"lua/m{i / 100}/f{i}.lua", CompressionLevel.Fastest).Open())
                    s.Write(Encoding.ASCII.GetBytes(new string((char)('a' + i % 26), random.Next(2_000, 30_000)) + i));
        // Signing comes after the archive is closed, as the zip must be complete on disk by then.
        PackageSignature.Sign(path, key.PrivateKeyPem, PackageStamp.Full(1001));

        var installer = new PackageInstaller(Data, new KeyVerifier(key.PublicKeyPem));
        double longest = 0, longestWall = 0;
        int framesVerifying = 0, frames = 0;
        string longestAt = "";
        // The enumerator is driven by hand because a foreach would hide MoveNext, and one MoveNext
        // call is the work of one frame.
        using (var steps = installer.Install(new Queue<string>(["All.zip"]), 1001, replacesContent: true).GetEnumerator())
        {
            while (true)
            {
                var sw = Stopwatch.StartNew();
                // The limit applies to the held time. Wall time also contains waits for a
                // processor core, so it is only reported and cannot fail the test on a busy
                // machine.
                bool more = FrameTimer.Measure(steps.MoveNext, out double held);
                longestWall = Math.Max(longestWall, sw.Elapsed.TotalMilliseconds);
                if (held > longest) (longest, longestAt) = (held, $"frame {frames}, entry {installer.EntriesDone}");
                // The check comes after the measurement, so the final step, which ends the
                // sequence, counts towards the longest time as well.
                if (!more) break;
                frames++;
                if (installer.EntriesDone == 0) framesVerifying++;
                Thread.Sleep(1); // the rest of a frame
            }
        }
        _output.WriteLine($"{frames} frames ({framesVerifying} while verifying); longest {longest:F1} ms at {longestAt} ({longestWall:F1} ms of wall time with the waits for a core)");
        Assert.Null(installer.Error);
        Assert.Equal(1001, PersistentSettings.GetInt("version"));
        // The pause before the first entry also falls at zero entries done, so a single frame
        // would not prove that verification itself gives way.
        Assert.True(framesVerifying > 1, "verification did not let frames run");
        Assert.True(longest < 50, $"longest frame {longest:F1} ms");
    }

    sealed class KeyVerifier(string publicKey) : IPackageVerifier
    {
        /// <summary>
        /// Only the Valid status passes. Whatever else the signature check returns becomes a
        /// refusal, with its reason handed on to the installer.
        /// </summary>
        public bool Verify(string zipPath, out string reason) => PackageSignature.Verify(zipPath, publicKey, out reason) == SignatureStatus.Valid;
    }
}
