/*
 * Compares the client's HttpDownload with curl on one large file from a local ContentServer. Setup
 * writes the file, starts the server on its folder and creates the target folder. Clean removes
 * the target before each iteration, so both contenders write a new file, and each then checks its
 * length and throws if it is wrong.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vale.DevServer.Content;
using W;

namespace Vale.Bench.Download;

/// <summary>
/// A 200 MB package from the local content server: the client's downloader against curl on the
/// same file, server and run. Goal: at or above curl's throughput (ratio ≤ 1 in the time column).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class DownloadThroughputBench
{
    const int Size = 200 * 1024 * 1024;

    string _dir = "";
    string _target = "";
    ContentServer _server = null!;
    string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vale-bench-dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "release"));
        var chunk = new byte[1 << 20];
        new Random(1).NextBytes(chunk);
        // Size must stay a multiple of the 1 MB chunk: the division gives 200 writes, and a
        // remainder would leave the file short and fail both length checks.
        using (var f = File.Create(Path.Combine(_dir, "release", "All.zip")))
            for (int i = 0; i < Size / chunk.Length; i++)
            {
                // A new first byte for each chunk keeps all 200 different, as the index stays
                // below 256.
                chunk[0] = (byte)i;
                f.Write(chunk);
            }
        _server = ContentServer.StartAsync(Path.Combine(_dir, "release")).GetAwaiter().GetResult();
        // Relies on the server's Url ending in a slash.
        _url = _server.Url + "All.zip";
        _target = Path.Combine(_dir, "data", "All.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        Vale.Engine.Log.Console = false;
    }

    [IterationSetup]
    public void Clean()
    {
        if (File.Exists(_target))
            File.Delete(_target);
    }

    [Benchmark(Baseline = true, Description = "curl")]
    public void Curl()
    {
        // With -f curl exits with an error on an HTTP failure instead of saving the error page as
        // the file.
        using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", _target, _url]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0 || new FileInfo(_target).Length != Size)
            throw new InvalidOperationException("curl failed");
    }

    [Benchmark(Description = "HttpDownload")]
    public void Downloader()
    {
        bool done = false, failed = false;
        HttpDownload.Install.Add(_url, _target, Size, _ => done = true, _ => failed = true);
        // Update has to be called repeatedly while the download runs. The loop ends once either
        // callback has set its flag.
        while (!done && !failed)
        {
            HttpDownload.Install.Update();
            Thread.Sleep(1);
        }
        HttpDownload.Install.ExitAllThread();
        if (failed || new FileInfo(_target).Length != Size)
            throw new InvalidOperationException("download failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, true);
    }
}
