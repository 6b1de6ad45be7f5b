using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.Shell.Tests.Boot;

/// <summary>The package installer driven directly, without a boot.</summary>
public sealed class PackageInstallerTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-install-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    string Data => _root + "/vale/";
    readonly FakeVerifier _verifier = new();

    public PackageInstallerTests()
    {
        Log.Console = false;
        Directory.CreateDirectory(Data);
        Application.PersistentDataPath = _root;
        PersistentSettings.Reload();
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch { }
    }

    [Fact]
    public void Entries_pause_before_the_first_and_every_hundredth_for_the_whole_package()
    {
        var path = Data + "p.zip";
        File.WriteAllBytes(path, BootFixture.Zip(Enumerable.Range(0, 2650).Select(i => ($"e/{i}.txt", i.ToString())).ToArray()));
        var installer = new PackageInstaller(Data, _verifier);
        var pausedAt = new List<int>();
        foreach (var p in installer.Extract(path, Data)) if (p == InstallPause.EndOfFrame) pausedAt.Add(installer.EntriesDone);

        // past the bar's end (2,475 entries) the frame loop still gets its turn
        Assert.Equal(Enumerable.Range(0, 27).Select(i => i * 100), pausedAt);
        Assert.Null(installer.Error);
        Assert.Equal("2649", File.ReadAllText(Data + "e/2649.txt"));
        Assert.InRange(installer.Progress, 0.99f, 0.9905f);
    }

    [Fact]
    public void Install_unpacks_in_order_deletes_packages_and_records_the_version_last()
    {
        File.WriteAllBytes(Data + "1001.zip", BootFixture.Zip(("a.txt", "1"), ("b.txt", "1")));
        File.WriteAllBytes(Data + "1002.zip", BootFixture.Zip(("a.txt", "2")));
        var installer = new PackageInstaller(Data, _verifier);
        foreach (var _ in installer.Install(new Queue<string>(["1001.zip", "1002.zip"]), 1002, replacesContent: false)) { }

        Assert.Null(installer.Error);
        Assert.Equal(("2", "1"), (File.ReadAllText(Data + "a.txt"), File.ReadAllText(Data + "b.txt")));
        Assert.Empty(Directory.GetFiles(Data, "*.zip"));
        Assert.Equal(1002, PersistentSettings.GetInt("version"));
    }

    [Fact]
    public void A_refused_package_is_deleted_the_queue_emptied_and_nothing_recorded()
    {
        PackageInstaller.RecordVersion(1000 + 5);
        File.WriteAllBytes(Data + "1006.zip", BootFixture.Zip(("a.txt", "x")));
        File.WriteAllBytes(Data + "1007.zip", BootFixture.Zip(("b.txt", "x")));
        _verifier.Refused.Add("1006.zip");
        var queue = new Queue<string>(["1006.zip", "1007.zip"]);
        var installer = new PackageInstaller(Data, _verifier);
        foreach (var _ in installer.Install(queue, 1007, replacesContent: false)) { }

        Assert.Contains("bad signature", installer.Error);
        Assert.Empty(queue);
        Assert.False(File.Exists(Data + "1006.zip"));
        Assert.False(File.Exists(Data + "a.txt"));
        Assert.Equal(1005, PersistentSettings.GetInt("version"));
    }
}
