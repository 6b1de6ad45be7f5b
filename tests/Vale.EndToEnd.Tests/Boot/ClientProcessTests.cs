/*
 * Runs the built client as a separate dotnet process and checks what can be seen from outside: the
 * exit code, the redirected output and the files left in the data directory. Most tests go through
 * Run or RunWith to RunClient, which points the client at a loopback address where nothing
 * answers, waits for it to end by itself and returns the exit code with the whole of standard
 * error. The help test starts its own process because it reads standard output instead. Each test
 * gets its own instance and so its own _root, which Dispose removes. The client must already be
 * built, since ClientDll only works out its path.
 */
using System.Diagnostics;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>The built client as a process: options, exit codes, the log capture file.</summary>
[Collection(nameof(ClientProcessTests))] // client processes only: runs beside the engine's collection
public sealed class ClientProcessTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-cli-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');

    public ClientProcessTests() => Directory.CreateDirectory(_root);
    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    static string ClientDll
    {
        // Climbs from the test binaries to the first folder holding Vale.sln, then goes down into
        // the client project's output.
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
            // The folder above the framework folder names the build configuration: from
            // bin/Debug/net10.0 this gives "Debug", so the tests run the client built in the same
            // configuration as themselves.
            var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
            return Path.Combine(d!.FullName, "src/Vale.Client/bin", config, "net10.0/Vale.Client.dll");
        }
    }

    (int Code, string Err) Run(params string[] args) => RunClient(ClientDll, null, args);

    (int Code, string Err) RunWith(Dictionary<string, string>? env, params string[] args) => RunClient(ClientDll, env, args);

    (int Code, string Err) RunClient(string clientDll, Dictionary<string, string>? env, params string[] args)
    {
        // Each argument is passed as its own list entry, so a path with spaces needs no quoting.
        var psi = new ProcessStartInfo("dotnet", [clientDll, .. args]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["VALE_CONTENT_SERVER"] = "http://127.0.0.1:9"; // discard port: nothing answers
        // Applied after the default content server, so a test's own value for the same variable
        // replaces it.
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the client runs. If one were left unread and filled up, the
        // client would block on writing to it and the wait below would run out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "client did not stop by itself");
        // Result waits until standard error is closed, so the text is complete and not just what
        // had arrived when the process ended.
        return (p.ExitCode, err.Result);
    }

    /// <summary>
    /// The rows include an unknown name, a frame count of zero, an option missing its value, a log
    /// level that is not accepted and a port that is not a number.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0", "--headless")]
    [InlineData("--headless", "--seconds")]
    [InlineData("--headless", "--log-level", "debug")]
    [InlineData("--headless", "--watch")]
    [InlineData("--headless", "--debugger", "host:x")]
    public void BadOptionsExitWith2AndTheUsage(params string[] args)
    {
        var (code, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: Vale.Client", err);
    }

    [Fact]
    public void ABadSettingsFileExitsWith2NamingIt()
    {
        // The file is well-formed JSON, so the refusal has to come from the unknown key and not
        // from parsing.
        File.WriteAllText(_root + "/s.json", "{ \"Nope\": 1 }");
        var (code, err) = Run("--headless", "--frames", "5", "--settings", _root + "/s.json");
        Assert.Equal(2, code);
        Assert.Contains("unknown setting \"Nope\"", err);
    }

    [Fact]
    public void HeadlessRunStopsByItselfAndCapturesItsLogInTheDataDirectory()
    {
        var (code, err) = Run("--headless", "--frames", "60", "--data", _root + "/d");
        Assert.Equal(0, code); // the failed setting request is a prompt, not an error
        var lines = File.ReadAllText(_root + "/d/output.txt").Split('\n');
        // from the host's first line to the last line of shutdown, as on the console
        var first = err.Split('\n')[0];
        // The console puts a level in front and the capture does not. For "[INFO] text" the
        // bracket is at index 5, so the slice starts at 7, just after the space.
        Assert.Equal(first[(first.IndexOf(']') + 2)..], lines[0]);
        // An entry in the capture is followed by an empty line.
        Assert.Equal("", lines[1]);
        Assert.Contains("下载setting：http://127.0.0.1:9/setting_RBWTK.txt", lines);
        // On an array this looks for a whole equal line, not a part of one. The two shutdown lines
        // show that the capture stays open until the managers are torn down.
        Assert.Contains("~GameManager was destroyed", lines);
        Assert.Contains("~NetworkManager was destroy", lines);
    }

    [Fact]
    public void TheFirstRunOfAFreshInstallIsCapturedWhole()
    {
        // no data folder yet: the run makes it, and the capture holds the run from its first line
        var fresh = _root + "/never-made/Vale";
        // The data folder is given through the environment, without --data, and its parent does
        // not exist either.
        var (code, err) = RunWith(new() { ["VALE_PERSISTENT_DIR"] = fresh }, "--headless", "--frames", "30");
        Assert.Equal(0, code);
        var capture = File.ReadAllText(fresh + "/output.txt");
        // "[INFO] " is seven characters long, hence the slice. Console lines without that prefix,
        // such as the later lines of a longer message, are not compared.
        var consoleLines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[INFO] ")).Select(l => l[7..]);
        // The added newline makes the match run to the end of a line, so a captured line that was
        // cut short would fail.
        foreach (var line in consoleLines) Assert.Contains(line + "\n", capture);
        Assert.Contains("~GameManager was destroyed\n", capture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLogLevelQuietsTheConsoleButNotTheCaptureFile(bool fromEnvironment)
    {
        // The level is given in one way per run, by variable or by option, so that neither can
        // hide a failure of the other.
        var env = fromEnvironment ? new Dictionary<string, string> { ["VALE_LOG_LEVEL"] = "warning" } : null;
        string[] level = fromEnvironment ? [] : ["--log-level", "warning"];
        // Frames for the refused setting request to come back as a prompt, which in a fresh process on a loaded
        // machine can take more than the first second.
        var (code, err) = RunWith(env, ["--headless", "--frames", "300", "--data", _root + "/d", .. level]);
        Assert.Equal(0, code);
        Assert.DoesNotContain("[INFO]", err);
        Assert.Contains("[WARN] failure prompt", err); // the refused setting request
        Assert.DoesNotContain("\u001b[", err);          // redirected: plain text
        var capture = File.ReadAllText(_root + "/d/output.txt");
        // An info message, which the console dropped at this level, must still be in the file.
        Assert.Contains("下载setting：http://127.0.0.1:9/setting_RBWTK.txt\n\n", capture);
    }

    [Fact]
    public void AnUnhandledErrorMakesTheHeadlessExitCodeNonZero()
    {
        // A damaged data-directory panel bundle gives way to the packaged one; with both damaged (a copy of the
        // client whose own panel bundle is damaged too) the panel task fails.
        var from = Path.GetDirectoryName(ClientDll)!;
        // The whole client is copied so that the damage below falls on the copy and not on the
        // build output that the other tests run.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_root, "app", Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        const string panel = "prefab/modules/updateapp/updateapp.unity3d";
        foreach (var root in new[] { _root + "/d/vale/", _root + "/app/StreamingAssets/" })
        {
            // The data directory has not been made yet, as no client has run over it, so the
            // folders for the bundle must be created first.
            Directory.CreateDirectory(Path.GetDirectoryName(root + panel)!);
            File.WriteAllText(root + panel, "not a bundle");
        }
        var (code, _) = RunClient(_root + "/app/Vale.Client.dll", null, "--headless", "--frames", "30", "--data", _root + "/d");
        Assert.Equal(1, code);
        // the crash report sits beside output.txt with the run's facts and the fault
        var report = Assert.Single(Directory.GetFiles(_root + "/d", "crash-*.txt"));
        var text = File.ReadAllText(report);
        // The two names ending in a newline are headings with their content below; the others have
        // a value on the same line.
        foreach (var field in new[] { "time: ", "version: ", "build: ", "platform: ", "exception:\n", "log lines:\n" }) Assert.Contains(field, text);
        Assert.Contains("updateapp", text);
    }

    [Fact]
    public void HelpDescribesEveryOptionEnvironmentVariableAndExitCode()
    {
        // Only standard output is redirected, so reading it to its end before waiting cannot
        // deadlock on a second pipe.
        var psi = new ProcessStartInfo("dotnet", [ClientDll, "--help"]) { UseShellExecute = false, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var help = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // The usage part is the text before the first empty line. The option names are collected
        // from it, so an option added there without a description fails this test.
        var usage = help[..help.IndexOf("\n\n", StringComparison.Ordinal)];
        var options = System.Text.RegularExpressions.Regex.Matches(usage, @"--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        Assert.Contains("--offline", options);
        // Keeps indented lines that start with a dash and have a gap of two or more spaces before
        // further text, as in "  --name VALUE  what it does". An option listed with no text after
        // it is dropped and so counts as not described.
        var described = help[help.IndexOf("Options:", StringComparison.Ordinal)..].Split('\n')
            .Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\s+-.*\S\s{2,}\S")).ToList();
        // The name may follow a space or a comma, so the long form in a line like "-x, --name" is
        // found too.
        foreach (var o in options)
            Assert.True(described.Any(l => System.Text.RegularExpressions.Regex.IsMatch(l, "(^|[ ,])" + o + @"(\b|$)")), $"{o} is not described");
        foreach (var text in new[] { "VALE_PERSISTENT_DIR", "VALE_<SETTING>", "DISPLAY", "Exit codes:", "  0  ", "  1  ", "  2  " })
            Assert.Contains(text, help);
    }

    [Fact]
    public void OfflineStartsTheScriptsWithoutAContentServer()
    {
        // RunClient still sets the address that does not answer, so an attempted setting request
        // would show up in the output. The two missing texts below therefore prove that none was
        // made.
        var (code, err) = Run("--headless", "--offline", "--frames", "240", "--data", _root + "/d");
        Assert.Equal(0, code);
        Assert.Contains("offline: remote setting and version check skipped", err);
        Assert.DoesNotContain("网络异常", err);
        Assert.DoesNotContain("下载setting", err);
        Assert.Contains("Register lua type cost time", err);
    }
}
