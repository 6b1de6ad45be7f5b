/*
 * Runs PackageInstaller and StagedInstall on a real temporary folder and checks that content and
 * stored version change together or stay as they were. The constructor points the static data path
 * at a fresh folder and starts capturing the log, and Dispose undoes the capture and deletes the
 * folder. Installer tests record an installed version, write old content, sign packages with the
 * test's own key pair, drive the install through Run and compare Snapshot results. Recovery tests
 * bypass the installer and build by hand the staging folder and journal that an interrupted swap
 * leaves, then call StagedInstall.Recover.
 */
using System.Collections.Concurrent;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Packages;

namespace Vale.Shell.Tests.Boot;

/// <summary>Version stamps checked before anything is written, and the all-or-nothing staged swap.</summary>
public sealed class StagedInstallTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances out of one another's folder. Backslashes become slashes
    /// because the tests build paths by joining strings with "/".
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-staged-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    string Data => _root + "/vale/";
    readonly (string Private, string Public) _key = PackageSignature.CreateKeyPair();
    /// <summary>
    /// The log event is static, so a message may come from another thread while a test reads the
    /// captured lines; hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<string> _log = new();

    public StagedInstallTests()
    {
        Log.Console = false;
        Directory.CreateDirectory(Data);
        Application.PersistentDataPath = _root;
        // Has to follow the path change, so that the settings are those of the new folder and not
        // values left by an earlier test.
        PersistentSettings.Reload();
        Log.MessageReceived += Capture;
    }

    void Capture(string message, string stackTrace, LogLevel level) => _log.Enqueue(message);

    public void Dispose()
    {
        Log.MessageReceived -= Capture;
        // A folder that cannot be deleted is left behind in the temp directory rather than failing
        // the test.
        try { Directory.Delete(_root, true); } catch { }
    }

    sealed class KeyVerifier(string publicKey) : IPackageVerifier
    {
        /// <summary>
        /// Any status other than Valid counts as a refusal, and the reason from PackageSignature is
        /// handed through unchanged.
        /// </summary>
        public bool Verify(string zipPath, out string reason) => PackageSignature.Verify(zipPath, publicKey, out reason) == SignatureStatus.Valid;
    }

    /// <summary>
    /// Puts a signed zip in the data folder as if it had been downloaded. With a null stamp it is
    /// still signed, so a refusal then comes from the missing version and not from a bad signature.
    /// </summary>
    void Package(string name, PackageStamp? stamp, params (string Name, string Text)[] entries)
    {
        var path = Data + name;
        File.WriteAllBytes(path, BootFixture.Zip(entries));
        if (stamp != null) PackageSignature.Sign(path, _key.Private, stamp);
        else PackageSignature.Sign(path, _key.Private);
    }

    void OldContent()
    {
        Directory.CreateDirectory(Data + "lua");
        File.WriteAllText(Data + "lua/a.lua", "old");
        File.WriteAllText(Data + "files.txt", "a|h|lua/a.lua|3\n");
    }

    /// <summary>
    /// Maps relative paths to file text. Zips are left out because a refused package is deleted,
    /// which would make the before and after states differ. Empty directories do not show up
    /// either.
    /// </summary>
    Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(Data, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".zip"))
            .ToDictionary(f => Path.GetRelativePath(Data, f), File.ReadAllText);

    PackageInstaller Run(int announced, bool replaces, params string[] queue)
    {
        var installer = new PackageInstaller(Data, new KeyVerifier(_key.Public));
        // Install does its work while it is enumerated, so the empty loop drives it to the end;
        // Error and the files on disk are final only after that.
        foreach (var _ in installer.Install(new Queue<string>(queue), announced, replaces)) { }
        return installer;
    }

    /// <summary>
    /// The rows show the rules: a full package needs a stamp equal to the announced version and no
    /// base, while an increment must match its file name over the version just below it. Both must
    /// be above the installed version. An increment may lie below the announced version: 1003
    /// installs over 1002 while 1005 is announced.
    /// </summary>
    public static TheoryData<string, string, int?, int?, int, int, string?> Stamps => new()
    {
        // name, package, stamped version, stamped base, announced, installed, refusal (part of the reason)
        { "a replayed full package of an older version", "All.zip", 1001, null, 1050, 1002, "announces version 1050" },
        { "an increment renamed to a later version", "1003.zip", 1002, 1001, 1003, 1002, "not version 1003 over 1002" },
        { "an increment stamped over the wrong base", "1003.zip", 1003, 1001, 1003, 1002, "not version 1003 over 1002" },
        { "a full package that is not above the installed version", "All.zip", 1002, null, 1002, 1002, "not above the installed version 1002" },
        { "an increment already installed", "1002.zip", 1002, 1001, 1005, 1002, "not above the installed version" },
        { "a package without a stamp", "1003.zip", null, null, 1003, 1002, "no version stamp" },
        { "a full package stamped as an increment", "All.zip", 1050, 1049, 1050, 1002, "announces version 1050" },
        { "the right increment", "1003.zip", 1003, 1002, 1005, 1002, null },
        { "the right full package", "All.zip", 1050, null, 1050, 1002, null },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void APackageWhoseStampDoesNotFitIsRefusedBeforeAnythingIsWritten(string why, string name, int? version, int? baseVersion, int announced, int installed, string? refusal)
    {
        PackageInstaller.RecordVersion(installed);
        OldContent();
        var before = Snapshot();
        Package(name, version is int v ? new PackageStamp(v, baseVersion) : null, ("lua/a.lua", "new"), ("lua/b.lua", "b"));
        var installer = Run(announced, name == "All.zip", name);

        // Rows without a refusal text must install. They return early because the checks further
        // down describe an untouched folder.
        if (refusal == null)
        {
            Assert.Null(installer.Error);
            Assert.Equal("new", File.ReadAllText(Data + "lua/a.lua"));
            // The stored number comes from the stamp: the increment row ends at 1003 although 1005
            // was announced.
            Assert.Equal(version, PersistentSettings.GetInt("version"));
            Assert.False(File.Exists(Data + ".vale-version"), "the stamp is not content");
            return;
        }
        Assert.Contains(refusal, installer.Error);
        Assert.Equal(before, Snapshot());
        Assert.Equal(installed, PersistentSettings.GetInt("version"));
        // A zip of the server's size counts as fully downloaded in the version check, so a refused
        // one left here would not be fetched again.
        Assert.False(File.Exists(Data + name), why);
        // The row without a stamp has no version that the log line could name, so it is left out
        // here.
        if (version is int sv) Assert.Contains(_log, l => l.Contains("refused") && l.Contains($"version {sv}") && l.Contains(refusal));
    }

    [Fact]
    public void TheStoredVersionIsTheLastPackagesNotTheAnnouncedOne()
    {
        // An announcement past what the packages reach must not lock the client out of the real next versions.
        PackageInstaller.RecordVersion(1002);
        Package("1003.zip", PackageStamp.Increment(1003), ("lua/a.lua", "1003"));
        var installer = Run(1012, false, "1003.zip");
        Assert.Null(installer.Error);
        Assert.Equal(1003, PersistentSettings.GetInt("version"));
    }

    [Fact]
    public void AFailureAfterTheFirstPackageLeavesExactlyTheOldContent()
    {
        PackageInstaller.RecordVersion(1000);
        OldContent();
        var before = Snapshot();
        Package("1001.zip", PackageStamp.Increment(1001), ("lua/a.lua", "1001"), ("lua/c.lua", "c"), ("StreamingAssets", "x"));
        // This files.txt has no field separators, so the run fails at the second package, after
        // the sound 1001.zip has been accepted. Nothing of 1001 may then reach the data folder.
        Package("1002.zip", PackageStamp.Increment(1002), ("files.txt", "garbage without fields"));
        var installer = Run(1002, false, "1001.zip", "1002.zip");

        Assert.Contains("files.txt", installer.Error);
        Assert.Equal(before, Snapshot());
        Assert.Equal(1000, PersistentSettings.GetInt("version"));
        Assert.True(File.Exists(Data + "1001.zip"), "the sound package stays, so the next start unpacks it again without downloading");
        Assert.False(File.Exists(Data + "1002.zip"));
        Assert.False(Directory.Exists(StagedInstall.StagingPath(Data)));
    }

    [Fact]
    public void TheFullPackageReplacesTheOldContentButNotTheFilesBesideIt()
    {
        PackageInstaller.RecordVersion(1002);
        OldContent();
        Directory.CreateDirectory(Data + "old/deep");
        File.WriteAllText(Data + "old/deep/x", "x");
        File.WriteAllText(Data + "output.txt", "log");
        Package("All.zip", PackageStamp.Full(1020), ("lua/b.lua", "b"), ("files.txt", "b|h|lua/b.lua|1\n"));
        var installer = Run(1020, true, "All.zip");

        Assert.Null(installer.Error);
        // Comparing the whole folder also proves removal: lua/a.lua and old/deep/x are not in the
        // package and must be gone, while output.txt beside the folders stays.
        Assert.Equal(new Dictionary<string, string> { ["lua/b.lua"] = "b", ["files.txt"] = "b|h|lua/b.lua|1\n", ["output.txt"] = "log" }, Snapshot());
        Assert.Equal(1020, PersistentSettings.GetInt("version"));
        Assert.Empty(Directory.GetFiles(Data, "*.zip"));
    }

    /// <summary>A staged install of 1001 with its journal, and how far a killed swap got before the kill.</summary>
    void CommittedAndCutShort(int moved, bool journal, bool replace)
    {
        var staging = StagedInstall.Prepare(Data);
        Directory.CreateDirectory(staging + "lua/sub");
        var files = new[] { "lua/a.lua", "lua/sub/b.lua", "files.txt" };
        // Each file's text contains its own path, so the later asserts can tell that the staged
        // file arrived and at the right place.
        foreach (var f in files) File.WriteAllText(staging + f, "new " + f);
        // One byte is no readable zip, so recovery can succeed only from the staged files, not by
        // unpacking again.
        File.WriteAllBytes(Data + "1001.zip", [1]);
        // Without a journal the staging folder is merely an unfinished preparation, and recovery
        // has to throw it away.
        if (!journal) return;
        // The journal holds the target version, the replace flag, the package to delete, the
        // directories with parents first, the files to move and a closing "end" line.
        var lines = "vale-install-journal-v1\nversion 1001\nreplace " + (replace ? 1 : 0) + "\np 1001.zip\nd lua\nd lua/sub\n"
            + string.Concat(files.Select(f => "f " + f + "\n")) + "end\n";
        File.WriteAllText(staging + StagedInstall.JournalName, lines);
        // Moves the first files as the swap would have done before the kill. With moved = 1,
        // lua/a.lua is in place and the other two still wait in staging, though the journal lists
        // all three.
        foreach (var f in files.Take(moved))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Data + f)!);
            File.Move(staging + f, Data + f, true);
        }
    }

    /// <summary>
    /// The rows stop the swap before the first move, after one file, after the last file but before
    /// cleanup, and midway through a replacing install. The last row has no journal.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(3, true, false)]
    [InlineData(2, true, true)]
    [InlineData(0, false, false)]
    public void AStartCompletesACommittedSwapAndDiscardsAnUncommittedOne(int moved, bool journal, bool replace)
    {
        PackageInstaller.RecordVersion(1000);
        OldContent();
        Directory.CreateDirectory(Data + "gone");
        File.WriteAllText(Data + "gone/x", "x");
        var before = Snapshot();
        CommittedAndCutShort(moved, journal, replace);

        // Recover returns the version it finished installing, or null when there was no committed
        // swap to finish.
        Assert.Equal(journal ? 1001 : null, StagedInstall.Recover(Data));

        Assert.False(Directory.Exists(StagedInstall.StagingPath(Data)));
        if (!journal)
        {
            Assert.Equal(before, Snapshot());
            Assert.Equal(1000, PersistentSettings.GetInt("version"));
            Assert.True(File.Exists(Data + "1001.zip"));
            return;
        }
        Assert.Equal(1001, PersistentSettings.GetInt("version"));
        Assert.Equal("new lua/sub/b.lua", File.ReadAllText(Data + "lua/sub/b.lua"));
        Assert.Equal("new files.txt", File.ReadAllText(Data + "files.txt"));
        Assert.Equal("new lua/a.lua", File.ReadAllText(Data + "lua/a.lua"));
        // In the replace row two new files were already in place, so recovery must delete gone/x
        // without losing the new files under lua.
        Assert.Equal(!replace, File.Exists(Data + "gone/x"));
        Assert.False(File.Exists(Data + "1001.zip"));
        // The first call used up the journal, so a second start finds nothing to do and does not
        // repeat the swap.
        Assert.Null(StagedInstall.Recover(Data));
    }

    [Fact]
    public void AJournalCutShortCountsAsNoCommit()
    {
        PackageInstaller.RecordVersion(1000);
        CommittedAndCutShort(0, journal: true, replace: false);
        var j = StagedInstall.StagingPath(Data) + StagedInstall.JournalName;
        // Every entry is still present and only the closing line is missing. That must be enough
        // to reject the journal, since without "end" it cannot be known whether more entries were
        // to follow.
        File.WriteAllText(j, File.ReadAllText(j).Replace("end\n", ""));
        Assert.Null(StagedInstall.Recover(Data));
        Assert.False(File.Exists(Data + "lua/sub/b.lua"));
        Assert.Equal(1000, PersistentSettings.GetInt("version"));
    }
}
