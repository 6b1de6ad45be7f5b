/*
 * Kills the client process again and again during a slow update and checks that the data folder
 * holds nothing but bytes the server published. The server stays up throughout, and each new
 * client process continues over the same DataDir. After each kill CheckNothingCorrupt compares the
 * folder with the hashes from Allowed, which are computed once because the packages do not change.
 * A last client is then left to finish, and its version and content are compared with the release.
 * Progress is read from outside, through the settings file.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using Vale.DevServer.Content;
using Xunit.Abstractions;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>
/// The built client, run headless in its own process, killed with SIGKILL at random moments of a throttled
/// update and started again each time.
/// </summary>
[Collection(nameof(KillTests))] // client processes only: runs beside the engine's collection
public sealed class KillTests(ITestOutputHelper output) : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-kill-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    Release _release = null!;
    ContentServer _server = null!;
    string DataDir => _root + "/client";
    string DataPath => DataDir + "/vale/";

    static string ClientDll => BuiltClient.Dll;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(DataDir);
        _release = new Release(_root + "/release");
        _release.Versions(1001, 1005, padBytes: 1_500_000);
        _server = await ContentServer.StartAsync(_release.Root);
        // At this rate 1,500,000 bytes take 3.75 seconds, longer than the longest wait before a
        // kill (under 2.5 seconds), so kills can land in the middle of a package.
        _server.Faults.BytesPerSecond = 400_000;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch { }
    }

    string AppDir => _root + "/app";

    /// <summary>A copy of the built client with the sample game's packaged content beside it.</summary>
    void Install()
    {
        BuiltClient.Install(AppDir);
        Directory.CreateDirectory(_root + "/scripts");
        File.WriteAllText(_root + "/scripts/Main.lua", "function Main() end\nfunction OpenLoginIn() end\n");
    }

    /// <summary>
    /// Nobody is there to press the button, so --accept-update answers the prompt.
    /// </summary>
    Process StartClient() =>
        BuiltClient.Start(AppDir, _server.Url, _release.Key.Public, "--data", DataDir, "--scripts", _root + "/scripts", "--accept-update");

    /// <summary>
    /// Reads a value stored as {"version": {"i": 1005}}. The result is null before the client has
    /// saved a version; null never equals 1005, so callers treat it as not finished.
    /// </summary>
    int? InstalledVersion()
    {
        var f = DataDir + "/settings.json";
        if (!File.Exists(f)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(f));
        return doc.RootElement.TryGetProperty("version", out var v) ? v.GetProperty("i").GetInt32() : null;
    }

    /// <summary>What each unpacked file may hold: the bytes of some version's package entry.</summary>
    Dictionary<string, HashSet<string>> Allowed()
    {
        // Maps a path to a set of hashes because versions share paths: lua/v.lua has different
        // text in each one, and after a kill any of them may be installed.
        var d = new Dictionary<string, HashSet<string>>();
        foreach (var zipPath in Directory.GetFiles(_release.PackageDir, "*.zip"))
        {
            using var z = ZipFile.OpenRead(zipPath);
            foreach (var e in z.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                var ms = new MemoryStream(); s.CopyTo(ms);
                (d.TryGetValue(e.FullName, out var set) ? set : d[e.FullName] = new()).Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(ms.ToArray())));
            }
        }
        return d;
    }

    /// <summary>Every package on disk is a prefix of the server's file; every unpacked file is a real entry's bytes.</summary>
    void CheckNothingCorrupt(Dictionary<string, HashSet<string>> allowed)
    {
        // An early kill can come before the client has made its data folder.
        if (!Directory.Exists(DataPath)) return;
        foreach (var file in Directory.GetFiles(DataPath, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(DataPath, file).Replace('\\', '/');
            var bytes = File.ReadAllBytes(file);
            if (rel.EndsWith(".zip"))
            {
                var server = File.ReadAllBytes(_release.PackageDir + rel);
                // The length is compared first, since slicing the server's bytes beyond their end
                // would throw. A download cut at 300,000 bytes passes if those equal the server's
                // first 300,000.
                Assert.True(bytes.Length <= server.Length && bytes.AsSpan().SequenceEqual(server.AsSpan(0, bytes.Length)), $"{rel} is not a prefix of the server's file");
                continue;
            }
            // The path is relative to the data folder, so this skips dot names at its top level
            // only.
            if (rel.StartsWith('.')) continue; // the downloader's own state
            if (rel.EndsWith(Vale.Shell.Boot.Packages.PackageExtraction.PartialSuffix)) continue; // a file a kill cut short; the next unpack removes it
            Assert.True(allowed.TryGetValue(rel, out var ok), $"unexpected file {rel}");
            Assert.Contains(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)), ok);
        }
    }

    [Fact]
    public void KilledTwentyTimesDuringTheUpdateTheClientEndsWithTheServersBytesAndTheRightContent()
    {
        Assert.True(File.Exists(ClientDll), $"client not built at {ClientDll}");
        Install();

        var allowed = Allowed();
        // The fixed seed repeats the same delays in each run; what the client is doing at those
        // moments still depends on the machine.
        var rng = new Random(20261229);
        int killedWhileUpdating = 0;
        for (int i = 0; i < 20; i++)
        {
            using var p = StartClient();
            Thread.Sleep(rng.Next(150, 2500));
            // Read before the kill, so that a run which had already finished is not counted as
            // interrupted.
            bool done = InstalledVersion() == 1005;
            p.Kill();
            // The files are checked only after the process is gone and can no longer change them.
            p.WaitForExit();
            if (!done) killedWhileUpdating++;
            CheckNothingCorrupt(allowed);
            if (done) break;
        }

        using (var last = StartClient())
        {
            // One 60 second limit covers both waits: first for the new version to be recorded,
            // then for the package files to be removed. Killing the client between the two would
            // leave packages behind.
            var sw = Stopwatch.StartNew();
            while (InstalledVersion() != 1005 && sw.Elapsed < TimeSpan.FromSeconds(60) && !last.HasExited) Thread.Sleep(50);
            while (Directory.Exists(DataPath) && Directory.GetFiles(DataPath, "*.zip*").Length > 0 && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            if (!last.HasExited) last.Kill();
            last.WaitForExit();
        }
        output.WriteLine($"kills during the update: {killedWhileUpdating}");
        // On a fast machine the update could finish after a few rounds, and the test would then
        // pass without having tested much.
        Assert.True(killedWhileUpdating >= 5, "too few kills landed during the update to mean anything");
        Assert.Equal(1005, InstalledVersion());
        CheckNothingCorrupt(allowed);
        Assert.Equal("return 1005\n", File.ReadAllText(DataPath + "lua/v.lua"));
        // Each version brings its own pad file, so all five must be there, while lua/v.lua shows
        // only the newest.
        for (int v = 1001; v <= 1005; v++)
        {
            var pad = File.ReadAllBytes(DataPath + $"data/pad{v}.bin");
            Assert.Equal(Release.ContentOf(v, 1_500_000)[$"data/pad{v}.bin"], pad);
        }
    }
}
