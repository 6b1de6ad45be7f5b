using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vale.DevServer.Content;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Packages;
using Xunit.Abstractions;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>
/// The built client killed with SIGKILL at random moments while it unpacks a complete, signed package that
/// carries the update panel's bundles, and while it swaps the staged files into place, and started again each
/// time: the data directory never holds a mix of old and new content that a start would use, and the client
/// always ends at the scripts with the same bytes on disk as a clean install.
/// </summary>
[Collection(nameof(UnpackKillTests))] // client processes only: runs beside the engine's collection
public sealed class UnpackKillTests(ITestOutputHelper output) : IAsyncLifetime
{
    const int Version = 1001;
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-unpackkill-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    Release _release = null!;
    ContentServer _server = null!;
    string AppDir => _root + "/app";
    string Package => _release.PackageDir + $"{Version}.zip";

    static string ClientDll => BuiltClient.Dll;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _release = new Release(_root + "/release");
        InstallClient();
        _release.Package($"{Version}.zip", PackageContent());
        _release.Setting($"Port=8668\nVersion={Version}\nBuildID=1\ns1=127.0.0.1\n");
        _release.RecordUnpacked();
        _server = await ContentServer.StartAsync(_release.Root);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch { }
    }

    void InstallClient()
    {
        BuiltClient.Install(AppDir);
        Directory.CreateDirectory(_root + "/scripts");
        File.WriteAllText(_root + "/scripts/Main.lua",
            $"function Main() end\nfunction OpenLoginIn() local f = io.open('{_root}/at-scripts', 'w') f:write('yes') f:close() end\n");
    }

    /// <summary>
    /// The panel's bundles, the manifest and the content list spread over 4,000 scripts. The font bundle carries
    /// 48 MB of padding, so that many kills land while it is being written.
    /// </summary>
    Dictionary<string, byte[]> PackageContent()
    {
        string packaged = AppDir + "/StreamingAssets/";
        string[] boot = [UpdatePanelLoader.FontBundle, UpdatePanelLoader.AtlasBundle, UpdatePanelLoader.PanelBundle, UpdatePanelLoader.MusicBundle, "StreamingAssets", "files.txt"];
        var d = new Dictionary<string, byte[]>();
        var random = new Random(Version);
        for (int i = 0; i < 4000; i++)
        {
            if (i % 1333 == 0)
                foreach (var b in boot.Skip(i / 1333 * 2).Take(2))
                    d[b] = b == UpdatePanelLoader.FontBundle ? Padded(packaged + b, 48 << 20) : File.ReadAllBytes(packaged + b);
            var text = new StringBuilder();
            while (text.Length < random.Next(3_000, 20_000)) text.Append("local x").Append(random.Next()).Append(" = ").Append(random.Next()).Append('\n');
            d[$"lua/m{i / 100}/f{i}.lua"] = Encoding.UTF8.GetBytes(text.ToString());
        }
        return d;
    }

    /// <summary>The bundle with one more entry that its index does not use.</summary>
    static byte[] Padded(string bundle, int padBytes)
    {
        var ms = new MemoryStream();
        ms.Write(File.ReadAllBytes(bundle));
        using (var z = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            var pad = new byte[padBytes];
            new Random(1).NextBytes(pad);
            using var s = z.CreateEntry("padding", System.IO.Compression.CompressionLevel.NoCompression).Open();
            s.Write(pad);
        }
        return ms.ToArray();
    }

    Process StartClient(string dataDir) =>
        BuiltClient.Start(AppDir, _server.Url, _release.Key.Public, "--data", dataDir, "--scripts", _root + "/scripts");

    static int? InstalledVersion(string dataDir)
    {
        var f = dataDir + "/settings.json";
        if (!File.Exists(f)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(f));
            return doc.RootElement.TryGetProperty("version", out var v) ? v.GetProperty("i").GetInt32() : null;
        }
        catch (Exception e) when (e is JsonException or IOException) { return null; }
    }

    /// <summary>A data directory holding only the complete package, as a finished download leaves it.</summary>
    void Fresh(string dataDir)
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        Directory.CreateDirectory(dataDir + "/vale");
        File.Copy(Package, dataDir + $"/vale/{Version}.zip");
    }

    static bool Unpacking(string dataDir) => Directory.Exists(dataDir + "/vale.staging");
    static bool Swapping(string dataDir) => File.Exists(dataDir + "/vale.staging/" + StagedInstall.JournalName);

    /// <summary>Runs the client until it has reached the scripts; false when it did not within a minute.</summary>
    bool RunToScripts(string dataDir)
    {
        File.Delete(_root + "/at-scripts");
        using var p = StartClient(dataDir);
        var sw = Stopwatch.StartNew();
        while (!File.Exists(_root + "/at-scripts") && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        return File.Exists(_root + "/at-scripts");
    }

    static SortedDictionary<string, string> Content(string dataDir)
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var root = dataDir + "/vale/";
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f);
            if (rel == "output.txt" || rel.StartsWith('.')) continue; // the client's own log and state files
            // The package is not content: the swap deletes it after storing the version, so a client killed as
            // soon as the version shows may or may not have it still.
            if (rel == $"{Version}.zip") continue;
            d[rel] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
        }
        return d;
    }

    /// <summary>Without a committed swap pending, the content is wholly the old (none here) or wholly the new.</summary>
    static void AssertOldOrNew(string dataDir, SortedDictionary<string, string> expected)
    {
        var now = Content(dataDir);
        Assert.True(now.Count == 0 || now.SequenceEqual(expected), $"a mix: {now.Count} of {expected.Count} files, {now.Count(kv => expected.TryGetValue(kv.Key, out var h) && h == kv.Value)} of them new");
    }

    [Fact]
    public void KilledThirtyTimesWhileUnpackingOrSwappingTheClientAlwaysReachesTheScriptsWithACleanInstall()
    {
        Assert.True(File.Exists(ClientDll), $"client not built at {ClientDll}");

        // The reference: a clean install of the same package, and how long its unpacking takes.
        string clean = _root + "/clean";
        Fresh(clean);
        var unpack = Stopwatch.StartNew();
        using (var p = StartClient(clean))
        {
            var sw = Stopwatch.StartNew();
            while (!Unpacking(clean) && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
            unpack.Restart();
            while (InstalledVersion(clean) != Version && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
            unpack.Stop();
            p.Kill();
            p.WaitForExit();
        }
        Assert.Equal(Version, InstalledVersion(clean));
        var expected = Content(clean);
        int window = Math.Max(50, (int)unpack.ElapsedMilliseconds);

        string data = _root + "/client";
        Fresh(data);
        var rng = new Random(20261230);
        int during = 0, inSwap = 0;
        for (int i = 0; i < 30; i++)
        {
            // The last ten kills aim at the swap: the journal is there, the files are being moved into place.
            bool atSwap = i >= 20;
            using var p = StartClient(data);
            var sw = Stopwatch.StartNew();
            while (!(atSwap ? Swapping(data) : Unpacking(data)) && !p.HasExited && InstalledVersion(data) != Version && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(1);
            Thread.Sleep(rng.Next(0, atSwap ? 8 : window));
            p.Kill();
            p.WaitForExit();
            // Read after the kill: a swap that began between a look and the kill is pending all the same.
            bool finished = InstalledVersion(data) == Version;
            bool swapping = Swapping(data);
            // What the next start reads: a committed swap is completed first, so judge the content after that.
            if (!swapping) AssertOldOrNew(data, expected);
            if (finished) Fresh(data); // nothing left to interrupt: start the install over
            else during++;
            if (swapping) inSwap++;
        }
        output.WriteLine($"unpacking took {window} ms; {during} of 30 kills landed while unpacking, {inSwap} in the swap");

        Assert.True(RunToScripts(data), "the client did not reach the scripts after the kills");
        Assert.Equal(Version, InstalledVersion(data));
        Assert.Equal(expected, Content(data));
        Assert.False(File.Exists(data + $"/vale/{Version}.zip"), "the installed package was not deleted");
        Assert.True(during >= 15, $"only {during} kills landed while unpacking");
        Assert.True(inSwap >= 3, $"only {inSwap} kills landed in the swap");
    }
}
