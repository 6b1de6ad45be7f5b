using System.Diagnostics;
using System.Net;
using System.Reflection;
using System.Text;
using Vale.DevServer.Content;
using Vale.DevServer.Game;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Packages;
using Xunit.Abstractions;
using Vale.Shell.Config;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>The player's build, published once per test run into a temporary folder with the documented command.</summary>
public sealed class PublishedClient : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vale-publish-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    public string App => Root + "/app";
    public string Log { get; }

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public PublishedClient()
    {
        // Build outputs go under the temporary folder too (--artifacts-path): the checkout's bin/ and obj/, which
        // other suites are running from, are left alone.
        var psi = new ProcessStartInfo("dotnet",
            ["publish", Path.Combine(RepoRoot, "src/Vale.Client"), "-p:PublishProfile=Player", "-r", "linux-x64",
             "--artifacts-path", Root + "/artifacts", "-o", App, "-nologo", "-v", "q", "--disable-build-servers"])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot,
        };
        // The test host's MSBuild variables would point the publish at the test run's own SDK state.
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(k);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("dotnet publish took over 5 minutes"); }
        Log = output + err.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish failed ({p.ExitCode}):\n{Log}");
    }

    public long SizeBytes => Directory.EnumerateFiles(App, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch { }
    }
}

[Collection(nameof(PublishedClientTests))] // client processes only: runs beside the engine's collection
public sealed class PublishedClientTests(PublishedClient published, ITestOutputHelper output) : IClassFixture<PublishedClient>, IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-published-run-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    GameServer _game = null!;
    ContentServer _content = null!;
    (string Private, string Public) _key;

    public async Task InitializeAsync()
    {
        _game = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), GameServerMode.Game);
        _game.Start();
        Directory.CreateDirectory(_root + "/release");
        _content = await ContentServer.StartAsync(_root + "/release");
    }

    public async Task DisposeAsync()
    {
        await _content.DisposeAsync();
        await _game.DisposeAsync();
        try { Directory.Delete(_root, true); } catch { }
    }

    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    /// <summary>
    /// Starts the published executable. As root it runs in a mount namespace of its own in which the
    /// checkout is an empty folder, so a path into the build tree cannot resolve.
    /// </summary>
    Process Start(out bool treeHidden, params string[] args)
    {
        string exe = published.App + "/Vale.Client";
        treeHidden = CanHide();
        var psi = treeHidden
            ? new ProcessStartInfo("unshare", ["-m", "--propagation", "private", "sh", "-c", "mount -t tmpfs -o size=1m vale-hidden \"$0\" && exec \"$@\"", PublishedClient.RepoRoot, exe, .. args])
            : new ProcessStartInfo(exe, args);
        psi.UseShellExecute = false;
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.WorkingDirectory = _root;
        psi.Environment["VALE_CONTENT_SERVER"] = _content.Url;
        psi.Environment["VALE_CONTENT_PUBLIC_KEY"] = _key.Public;
        psi.Environment["VALE_TA_SERVER_URL"] = ""; // no collector here: analytics events stay in their queue file
        psi.Environment.Remove("VALE_PERSISTENT_DIR");
        return Process.Start(psi)!;
    }

    static bool CanHide()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-m", "--propagation", "private", "sh", "-c", "mount -t tmpfs -o size=1m vale-probe /mnt"])
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The sample release 1001 on top of the content the client carries, as run.sh makes it.</summary>
    void WriteRelease()
    {
        _key = PackageSignature.CreateKeyPair();
        string content = Path.Combine(PublishedClient.RepoRoot, "content");
        new Vale.Content.ContentBuilder(content).Build(_root + "/packaged");
        CopyTree(content, _root + "/content-1001");
        File.AppendAllText(_root + "/content-1001/Lua/Main.lua", "\nCONTENT_VERSION = 1001\n");
        new Vale.Content.Release
        {
            ContentDir = _root + "/content-1001", Previous = _root + "/packaged", Version = 1001,
            OutDir = _root + "/release", PrivateKeyPem = _key.Private, Port = _game.Port,
        }.Write();
    }

    [Fact]
    public void ThePublishedFolderUpdatesAndReachesTheScriptsWithoutTheBuildTree()
    {
        WriteRelease();
        output.WriteLine($"published folder: {published.SizeBytes / (1024.0 * 1024.0):F1} MiB in {Directory.EnumerateFiles(published.App, "*", SearchOption.AllDirectories).Count()} files");
        string data = _root + "/data";
        using var p = Start(out bool hidden, "--headless", "--seconds", "90", "--data", data, "--accept-update");
        output.WriteLine(hidden ? "build tree hidden from the client" : "cannot hide the build tree here (not root?); ran from the temporary folder only");
        var stderr = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();

        var sw = Stopwatch.StartNew();
        string capture = "";
        while (sw.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited)
        {
            try { capture = File.ReadAllText(data + "/output.txt"); } catch (IOException) { }
            if (capture.Contains("OpenLoginIn: 登录, content 1001")) break;
            Thread.Sleep(100);
        }
        // The Lua C modules and the native call entry in use are the folder's own copies, not the system's.
        string maps = "";
        try { maps = File.ReadAllText($"/proc/{p.Id}/maps"); } catch (IOException) { }
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        foreach (var lib in new[] { "/lua/lpeg.so", "/lua/socket/core.so", "/libvalecall.so", "/liblua54.so" })
            Assert.Contains(published.App + lib, maps);
        Assert.DoesNotContain("/usr/lib/x86_64-linux-gnu/lua/", maps);
        string err;
        lock (stderr) err = stderr.ToString();
        Assert.True(capture.Contains("OpenLoginIn: 登录, content 1001"), $"the scripts of release 1001 did not start; console:\n{err}");
        Assert.Contains("Main: scripts started", capture);
        // The boot's fixed download diagnostics are at error level, so errors are not counted; failures are.
        Assert.DoesNotContain("Load failed", capture);
        Assert.DoesNotContain("stack traceback", capture);
        Assert.DoesNotContain("[EXCEPTION]", err);
        Assert.DoesNotContain("bound calls use Lua wrappers", err); // the native call entry loads from the folder
        Assert.DoesNotContain("not found in", err);                  // every Lua C module was found
    }

    /// <summary>Every licence text the notices name is in the folder, except on lines marked for another platform.</summary>
    internal static void AssertLicenceTextsShip(string app, string notices, string otherPlatform)
    {
        foreach (var line in notices.Split('\n').Where(l => !l.Contains(otherPlatform)))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(line, @"`([^`/]+/)?([^`]+\.(txt|md))`"))
                Assert.True(File.Exists(app + "/licenses/" + m.Groups[1].Value + m.Groups[2].Value), $"licence text {m.Value} is missing");
    }

    [Fact]
    public void TheFolderCarriesItsSettingsFileAndALicenceForEverythingThirdParty()
    {
        // The settings file parses, holds every setting, and its values are the built-in defaults.
        string file = published.App + "/" + DeploymentSettings.FileName;
        var shipped = DeploymentSettings.Load(file, new Dictionary<string, string?>());
        var defaults = new DeploymentSettings();
        string text = File.ReadAllText(file);
        Assert.Contains("//", text);
        foreach (var prop in typeof(DeploymentSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            Assert.Contains($"\"{prop.Name}\":", text);
            Assert.Equal(prop.GetValue(defaults), prop.GetValue(shipped));
        }

        // Every third-party library in the folder is named in the notices, and every text the notices name is there.
        string notices = File.ReadAllText(published.App + "/licenses/THIRD-PARTY-NOTICES.md");
        var ours = new[] { "Vale.", "System.", "Microsoft.", "mscorlib", "netstandard", "WindowsBase", "libSystem.", "libclr", "libcoreclr", "libhost", "libmscor" };
        var libraries = Directory.EnumerateFiles(published.App, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(published.App, f).Replace('\\', '/'))
            .Where(f => (f.EndsWith(".dll") || f.EndsWith(".so")) && !f.StartsWith("licenses/"))
            .Where(f => !ours.Any(o => Path.GetFileName(f).StartsWith(o)) && f != "libvalecall.so")
            .ToList();
        Assert.Contains("liblua54.so", libraries);
        Assert.Contains("lua/socket/core.so", libraries);
        foreach (var lib in libraries) Assert.True(notices.Contains($"`{lib}`") || notices.Contains(lib), $"{lib} ships without a licence notice");
        AssertLicenceTextsShip(published.App, notices, "Windows only");
        Assert.True(File.Exists(published.App + "/libvalecall.so"));
        Assert.True(File.Exists(published.App + "/StreamingAssets/StreamingAssets"));
        // the Lua halves scripts require: LPeg's re beside LuaSocket's files
        foreach (var lua in new[] { "re.lua", "socket.lua", "ltn12.lua" }) Assert.True(File.Exists(published.App + "/lua/" + lua), lua + " is not shipped");
    }
}
