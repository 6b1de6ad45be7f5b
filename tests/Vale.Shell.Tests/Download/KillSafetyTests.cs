using System.Diagnostics;
using Vale.DevServer.Content;

namespace Vale.Shell.Tests.Download;

/// <summary>The downloader killed outright, over and over: what is on disk is always a prefix of a server file, and the last run completes it.</summary>
public sealed class KillSafetyTests : IAsyncLifetime
{
    DownloadFixture _fx = null!;

    public async Task InitializeAsync() => _fx = await DownloadFixture.StartAsync();
    public async Task DisposeAsync() => await _fx.DisposeAsync();

    static Process StartFetch(string url, string output, long size)
    {
        string dll = typeof(ContentServer).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", dll, "fetch", "--url", url, "--out", output, "--size", size.ToString(), "--read-timeout", "10" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    static bool IsPrefix(byte[] prefix, byte[] of) => prefix.Length <= of.Length && prefix.AsSpan().SequenceEqual(of.AsSpan(0, prefix.Length));

    [Fact]
    public void TwentyKillsLeavePrefixesAndTheFinalFileMatches()
    {
        // The server sends while a fresh process is still starting, and the socket holds what it sent: a run
        // lands that burst plus the moments before its kill. Rate and size keep that a small part of the file,
        // so most runs are cut off in the middle even when start-up takes a second.
        const int size = 6_000_000;
        var first = _fx.Publish("All.zip", size, 40);
        var second = first;
        _fx.Faults.BytesPerSecond = 1_000_000;
        string local = _fx.Local("All.zip");
        var random = new Random(41);
        int killedMidway = 0;
        bool sawSecond = false;

        for (int i = 0; i < 20; i++)
        {
            if (i == 10)
            {
                // A new version replaces the package between two runs.
                File.SetLastWriteTimeUtc(Path.Combine(_fx.Release, "All.zip"), DateTime.UtcNow.AddMinutes(-1));
                second = _fx.Publish("All.zip", size, 42);
            }
            long before = Length(local);
            using var p = StartFetch(_fx.Url("All.zip"), local, size);
            // The kill comes a random time after this run's bytes begin to land: the process's own start takes
            // from a tenth of a second to several on a loaded machine, and a kill during it tests nothing.
            var started = Stopwatch.StartNew();
            while (!p.HasExited && Length(local) == before && started.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(5);
            bool exited = p.WaitForExit(random.Next(0, 300));
            if (!exited)
            {
                p.Kill(entireProcessTree: true); // SIGKILL
                p.WaitForExit();
            }
            if (!File.Exists(local))
                continue;
            var onDisk = File.ReadAllBytes(local);
            bool ofFirst = IsPrefix(onDisk, first), ofSecond = IsPrefix(onDisk, second);
            Assert.True(ofSecond || (ofFirst && !sawSecond), $"run {i}: {onDisk.Length} bytes on disk are not a prefix of the server file");
            sawSecond |= ofSecond && !ofFirst;
            if (!exited && onDisk.Length > 0 && onDisk.Length < size)
                killedMidway++;
            if (onDisk.Length == size)
                File.Delete(local); // finished before the kill: start over so the next run is interrupted too
        }
        Assert.True(killedMidway >= 10, $"only {killedMidway} runs were killed in the middle of the body");

        _fx.Faults.BytesPerSecond = 0;
        using (var last = StartFetch(_fx.Url("All.zip"), local, size))
        {
            Assert.True(last.WaitForExit(30_000));
            Assert.Equal(0, last.ExitCode);
        }
        Assert.Equal(DownloadFixture.Sha(second), DownloadFixture.Sha(File.ReadAllBytes(local)));
    }

    [Theory]
    [InlineData(300_000)]
    [InlineData(1_012_345)]
    public void AKillLosesAtMostOneReceivedChunk(int sent)
    {
        var bytes = _fx.Publish("1001.zip", 2_000_000, 43);
        _fx.Faults.StallAfterBytes = sent; // the client has every byte sent so far and waits for more
        string local = _fx.Local("1001.zip");
        using var p = StartFetch(_fx.Url("1001.zip"), local, bytes.Length);
        var clock = Stopwatch.StartNew();
        while ((!File.Exists(local) || new FileInfo(local).Length < sent) && clock.Elapsed < TimeSpan.FromSeconds(8) && !p.HasExited)
            Thread.Sleep(20);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();

        var onDisk = File.ReadAllBytes(local);
        // Every chunk read before the kill is on disk; only a chunk in hand could be lost, and the client had none.
        Assert.True(onDisk.Length == sent, $"{sent - onDisk.Length} of {sent} received bytes lost");
        Assert.True(IsPrefix(onDisk, bytes));
    }
}
