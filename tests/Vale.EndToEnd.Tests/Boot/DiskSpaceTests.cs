/*
 * Boots the in-process client with its data folder on a 1 MiB volume and checks what happens when
 * space runs out before the download, during it and during the unpack. InitializeAsync mounts the
 * volume before a client exists; each test then calls Start to publish versions and serve them,
 * and drives _client with Pump and Accept. Where mounting is not permitted the tests return at
 * once and count as passed. Clean-up goes from the client to the server and then the volume, so
 * nothing is still writing there when it is detached.
 */
using System.Diagnostics;
using Vale.DevServer.Content;
using Vale.Engine;
using Vale.Shell.Boot;
using W;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>The update on a small disk: a 1 MiB tmpfs holds the client's data folder.</summary>
public sealed class DiskSpaceTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-e2e-disk-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    /// <summary>
    /// Must equal the harness's Root + "/data" for the root given in Start, otherwise the client
    /// would write beside the small volume and not on it.
    /// </summary>
    string Mount => _root + "/client/data";
    Release _release = null!;
    ContentServer? _dev;
    BootHarness _client = null!;
    bool _mounted;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Mount);
        _release = new Release(_root + "/release");
        _mounted = Run("mount", $"-t tmpfs -o size=1m tmpfs {Mount}");
        if (!_mounted) Console.WriteLine("skipped: mounting a tmpfs is not permitted here (needs root)");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Client and server are still null when a test returned early for lack of a mount.
        _client?.Dispose();
        HttpDownload.Install.ExitAllThread();
        if (_dev != null) await _dev.DisposeAsync();
        // The lazy option detaches the volume even if a file on it is still open. It has to come
        // before the delete, because a mount point cannot be removed.
        if (_mounted) Run("umount", "-l " + Mount);
        try { Directory.Delete(_root, true); } catch { }
    }

    static bool Run(string file, string args)
    {
        // A program that cannot be started throws Win32Exception, which counts as failure just
        // like a non-zero exit code or a run over ten seconds.
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            if (!p.WaitForExit(10_000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    async Task Start(int to, int padBytes)
    {
        _release.Versions(1001, to, padBytes);
        _dev = await ContentServer.StartAsync(_release.Root);
        _client = new BootHarness(_root + "/client", _dev.Url, _release.Key.Public);
    }

    [Fact]
    public async Task AnUpdateThatCannotFitSaysHowMuchIsNeededAndWritesNothing()
    {
        if (!_mounted) return;
        // Two versions with 400,000 bytes of padding each take 800,000 of the volume's 1,048,576
        // bytes once unpacked, before their packages are counted.
        await Start(1002, padBytes: 400_000);
        // An earlier run left part of the first package.
        Directory.CreateDirectory(_client.DataPath);
        File.WriteAllBytes(_client.DataPath + "1001.zip", File.ReadAllBytes(_release.PackageDir + "1001.zip")[..100_000]);
        _client.Start();
        _client.Pump(() => _client.PromptShown);

        // The expected need is what is left to download plus the unpacked sizes from the record.
        // The 100,000 bytes already on disk are subtracted, and All.zip is left out because the
        // update goes through the two single packages.
        long need = new[] { "1001.zip", "1002.zip" }.Sum(n => new FileInfo(_release.PackageDir + n).Length) - 100_000
                    + DiskSpace.ParseRecord(File.ReadAllText(_release.PackageDir + DiskSpace.RecordName)).Where(kv => kv.Key != "All.zip").Sum(kv => kv.Value);
        Assert.StartsWith(string.Format("存储空间不足，需要{0:F1}Mb可用空间", need / 1048576f), _client.PromptText);
        // With the button hidden, the user cannot start an update that would not fit.
        Assert.False(_client.Gm.okButton!.Transform.SceneObject.ActiveSelf);
        Assert.Empty(Directory.GetFiles(_client.DataPath, "*.zip*"));                 // the partial package is gone too
        Assert.DoesNotContain(_dev!.Requests, r => r.Method == "GET" && r.Path.EndsWith(".zip"));
    }

    [Fact]
    public async Task ADiskThatFillsUpDuringTheDownloadIsItsOwnPromptAndKeepsNoPartialPackage()
    {
        if (!_mounted) return;
        await Start(1001, padBytes: 200_000);
        _dev!.Faults.BytesPerSecond = 400_000;
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        Assert.True(_client.Gm.okButton!.Transform.SceneObject.ActiveSelf);          // it fits: the download prompt

        // Something else fills the disk while the user decides.
        try
        {
            using var filler = File.Create(Mount + "/filler.bin");
            var block = new byte[64 * 1024];
            // 64 blocks of 64 KiB make 4 MiB, four times the volume, so the loop ends in the
            // IOException caught below with the disk full.
            for (int i = 0; i < 64; i++) filler.Write(block);
        }
        catch (IOException) { }
        _client.Accept();
        // Pump returns at once if a prompt is showing, so this relies on Accept having closed the
        // download prompt.
        _client.Pump(() => _client.PromptShown, 20);
        Assert.Equal(DiskSpace.FullText, _client.PromptText);
        Assert.False(File.Exists(_client.DataPath + "1001.zip"));
    }

    [Fact]
    public async Task ADiskThatFillsUpDuringTheUnpackLeavesExactlyTheOldContent()
    {
        if (!_mounted) return;
        await Start(1001, padBytes: 0);
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        _client.Accept();
        _client.Pump(() => _client.Running);
        // Hashes of the installed 1001 content. The log and the analytics files are left out
        // because a later run may change them.
        var before = Directory.GetFiles(_client.DataPath, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("output.txt") && !Path.GetFileName(f).StartsWith(".vale-analytics")).ToDictionary(f => f, Release.Sha256);

        // 1002 is complete on disk: a small file first, then an entry that inflates past the 1 MiB volume.
        var path = _release.PackageDir + "1002.zip";
        using (var z = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            using (var s = z.CreateEntry("lua/v.lua").Open()) s.Write("return 1002\n"u8);
            // 8 << 20 is 8,388,608 zero bytes, which compress to a few kilobytes: the package fits
            // on the volume, its content does not.
            using (var s = z.CreateEntry("data/big.bin", System.IO.Compression.CompressionLevel.SmallestSize).Open()) s.Write(new byte[8 << 20]);
        }
        // Signed once the archive is closed and its bytes are final, so that the update gets past
        // the signature check and fails in the unpack.
        Vale.Shell.Boot.Packages.PackageSignature.Sign(path, _release.Key.Private, Vale.Shell.Boot.Packages.PackageStamp.Increment(1002));
        File.Copy(path, _client.DataPath + "1002.zip");
        // Announces version 1002, which makes the next start see an update.
        _release.Setting("Port=8668\nVersion=1002\nBuildID=1\ns1=127.0.0.1\n");
        _client.Start();
        _client.Pump(() => _client.PromptShown, 20);

        Assert.Contains(_client.PromptText, new[] { DiskSpace.FullText, GameManager.UnzipFailText });
        Assert.Equal(1001, PersistentSettings.GetInt("version"));
        // This entry comes first in the package and would fit, so the old text shows that files
        // are not replaced before the whole package has been unpacked.
        Assert.Equal("return 1001\n", File.ReadAllText(_client.DataPath + "lua/v.lua"));
        Assert.False(Directory.Exists(_client.DataPath + "data"));
        Assert.False(Directory.Exists(Vale.Shell.Boot.Packages.StagedInstall.StagingPath(_client.DataPath)));
        foreach (var (f, h) in before) Assert.True(h == Release.Sha256(f), f + " changed");
    }
}
