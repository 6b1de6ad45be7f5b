/*
 * Times a client process from its start until it logs OpenLoginIn, for two publishes of the same
 * client. Setup prepares both publishes, a signing key, the packaged content and a signed release,
 * then serves that release and launches each publish once to install it. The benchmark methods go
 * through Measure to Launch, which starts the process, reads both of its streams and kills it
 * after the marker. Launch also hands back the logged registration time, which Measure gathers by
 * name and Cleanup prints. The paths, the server and the last output live in fields, so nothing
 * can be launched before Setup has filled them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vale.DevServer.Content;

namespace Vale.Bench.Boot;

/// <summary>
/// A fresh client process, headless, from start to the scripts' "OpenLoginIn" with its content current (version
/// 1001 served and installed), published with ReadyToRun against the same publish without it. Each launch's
/// "Register lua type cost time" line is collected and its median printed at the end. The two publishes are made
/// here when they are missing (src/Vale.Client/bin/Release/net10.0/linux-x64/bench-r2r and bench-jit).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class ColdStartBench
{
    private string _dir = "", _r2r = "", _jit = "";
    private ContentServer _server = null!;
    /// <summary>
    /// Milliseconds by publish name. Measure cannot tell a warmup from a measured iteration, so
    /// warmup launches are in these lists too.
    /// </summary>
    private readonly Dictionary<string, List<double>> _registration = new();
    /// <summary>
    /// Rewritten by each Launch with the exit code, the elapsed time and the last 30 log lines, so
    /// a caller can quote it when Launch returns false.
    /// </summary>
    private string _lastOutput = "";

    [GlobalSetup]
    public void Setup()
    {
        string repo = RepoRoot();
        string bin = Path.Combine(repo, "src/Vale.Client/bin/Release/net10.0/linux-x64");
        // Both publishes are made before the server starts and outside the timed methods, so a
        // slow first build does not show in the figures.
        _r2r = Publish(repo, Path.Combine(bin, "bench-r2r"), readyToRun: true);
        _jit = Publish(repo, Path.Combine(bin, "bench-jit"), readyToRun: false);

        _dir = Path.Combine(Path.GetTempPath(), "vale-bench-start-" + Guid.NewGuid().ToString("N"));
        string tools = AppContext.BaseDirectory;
        Run("dotnet", Path.Combine(tools, "Vale.DevServer.dll"), "keygen", "--out", Path.Combine(_dir, "keys"));
        Run("dotnet", Path.Combine(tools, "Vale.Content.dll"), "build", Path.Combine(repo, "content"), Path.Combine(_dir, "packaged"));
        // The release is built from a copy, which leaves the repository's content folder
        // untouched. The line appended to Main.lua makes the copy differ from the packaged content
        // given as --previous.
        CopyTree(Path.Combine(repo, "content"), Path.Combine(_dir, "content-1001"));
        File.AppendAllText(Path.Combine(_dir, "content-1001/Lua/Main.lua"), "\nCONTENT_VERSION = 1001\n");
        Run("dotnet", Path.Combine(tools, "Vale.Content.dll"), "release", "--content", Path.Combine(_dir, "content-1001"),
            "--previous", Path.Combine(_dir, "packaged"), "--version", "1001", "--out", Path.Combine(_dir, "release"),
            "--key", Path.Combine(_dir, "keys/package-signing.key"));
        _server = ContentServer.StartAsync(Path.Combine(_dir, "release")).GetAwaiter().GetResult();
        // install 1001 once per data folder, so every measured start finds its content current
        foreach (var exe in new[] { _r2r, _jit })
        {
            var data = DataDir(exe);
            Directory.CreateDirectory(data);
            // Only this launch passes --accept-update. The measured ones pass null and rely on the
            // data folder filled here.
            if (!Launch(exe, data, "--accept-update", out _)) throw new InvalidOperationException($"{exe} did not reach OpenLoginIn after the update:\n{_lastOutput}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (name, list) in _registration)
        {
            // The median is read by position, so the list must be sorted first. For an even count
            // it is the upper of the two middle values: with 16 launches, index 8 is the ninth
            // smallest. A name is added together with its first value, so no list is empty here.
            list.Sort();
            Console.WriteLine($"// registration as logged, {name}: median {list[list.Count / 2]:F1} ms, min {list[0]:F1} ms over {list.Count} launches");
        }
        // The server is stopped before the folder it serves from is deleted.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "start to OpenLoginIn, published, JIT")]
    public void Jit() => Measure(_jit, "JIT");

    [Benchmark(Description = "start to OpenLoginIn, published, ReadyToRun")]
    public void ReadyToRun() => Measure(_r2r, "ReadyToRun");

    private void Measure(string exe, string name)
    {
        // A launch that misses the marker throws, so a stalled or crashed start is not recorded as
        // a time. When only the registration line is missing, reg is null and the launch counts
        // without adding to the list.
        if (!Launch(exe, DataDir(exe), null, out double? reg)) throw new InvalidOperationException($"{exe} did not reach OpenLoginIn:\n{_lastOutput}");
        if (reg is double ms)
        {
            if (!_registration.TryGetValue(name, out var list)) _registration[name] = list = new();
            list.Add(ms);
        }
    }

    /// <summary>
    /// Each publish keeps its own data folder, so one cannot profit from what the other has
    /// installed.
    /// </summary>
    private string DataDir(string exe) => Path.Combine(_dir, exe == _r2r ? "data-r2r" : "data-jit");

    /// <summary>
    /// The logged figure is taken as seconds and may carry an exponent, as in 1.5E-02. Launch
    /// multiplies it by 1000, so 0.25 becomes 250 ms.
    /// </summary>
    private static readonly Regex _registered = new(@"Register lua type cost time: ([0-9.Ee-]+)", RegexOptions.CultureInvariant);

    /// <summary>Runs the client until it logs OpenLoginIn (the log may go to either stream), then ends it; false when it exits or stalls first.</summary>
    private bool Launch(string exe, string data, string? extra, out double? registrationMs)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--seconds", "30", "--data", data }) psi.ArgumentList.Add(a);
        if (extra != null) psi.ArgumentList.Add(extra);
        psi.Environment["VALE_CONTENT_SERVER"] = _server.Url.TrimEnd('/');
        psi.Environment["VALE_CONTENT_PUBLIC_KEY_FILE"] = Path.Combine(_dir, "keys/package-signing.pub");
        // The handlers of the two streams can run at the same time on pool threads, so tail and
        // reg are only touched under the lock on tail.
        var tail = new Queue<string>();
        double? reg = null;
        using var reached = new ManualResetEventSlim();
        void Line(string? line)
        {
            // The process class reports the end of a stream as a null line.
            if (line == null) return;
            lock (tail)
            {
                tail.Enqueue(line);
                while (tail.Count > 30) tail.Dequeue();
                var m = _registered.Match(line);
                if (m.Success) reg = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1000;
            }
            // Set comes after the line has been stored and matched, so a registration line handled
            // earlier is already in reg when the waiting thread wakes.
            if (line.Contains("OpenLoginIn:", StringComparison.Ordinal)) reached.Set();
        }
        using var p = Process.Start(psi)!;
        // Both handlers are attached before reading begins, so no early line is lost.
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        // Wait returns as soon as the marker is seen, so the 50 ms slice does not round a
        // successful start. It only bounds how late an early exit or the 60 second limit is
        // noticed.
        while (!reached.Wait(50) && !p.HasExited && watch.Elapsed.TotalSeconds < 60) { }
        // Taken before the kill, so a marker that arrives while the process is being ended does
        // not turn a failure into a success.
        bool ok = reached.IsSet;
        try { p.Kill(); } catch (InvalidOperationException) { }
        // Without a timeout this also waits until both redirected streams are read to the end, so
        // the tail is complete, and ExitCode can only be read after the exit.
        p.WaitForExit();
        lock (tail)
        {
            registrationMs = reg;
            _lastOutput = $"exit {p.ExitCode}, after {watch.Elapsed.TotalSeconds:F1} s:\n" + string.Join("\n", tail);
        }
        return ok;
    }

    /// <summary>
    /// An executable that already exists is returned as it is. After a change to the client, delete
    /// the bench-r2r and bench-jit folders, or the old build is measured.
    /// </summary>
    private static string Publish(string repo, string outDir, bool readyToRun)
    {
        string exe = Path.Combine(outDir, "Vale.Client");
        if (File.Exists(exe)) return exe;
        Run("dotnet", "publish", Path.Combine(repo, "src/Vale.Client"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
            "-p:PublishReadyToRun=" + (readyToRun ? "true" : "false"), "-o", outDir, "-nologo", "-v", "q");
        return exe;
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is drained before waiting, because a child that fills the pipe would block and
        // never exit. Standard error is not redirected, so its messages still reach the console.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode})");
    }

    internal static string RepoRoot()
    {
        // Climbs from the folder of the running binaries until one holds Vale.sln; d becomes null
        // past the file system root, which leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("run the benchmark from inside the repository");
    }

    private static void CopyTree(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. The listing leaves out
        // the top folder itself, hence the separate call for it below.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to), true);
    }
}
