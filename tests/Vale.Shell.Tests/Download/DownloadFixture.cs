/*
 * Gives a test a temporary root with a release folder behind a content server and a data folder
 * for the results, and drives the process-wide HttpDownload.Install from the test's own thread.
 * StartAsync has to be used to create it, because the constructor alone leaves Server null.
 * Publish writes the server's side, Url and Local name the two ends of a download, and PumpUntil
 * calls Update until the caller's condition holds. Threads and failures are reset at start and at
 * disposal, so one test's leftovers do not reach the next.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Vale.DevServer.Content;
using W;

namespace Vale.Shell.Tests.Download;

/// <summary>A release folder served on loopback and a data folder to download into; resets the shared downloader.</summary>
public sealed class DownloadFixture : IAsyncDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "vale-dl-" + Guid.NewGuid().ToString("N"));
    public string Release => Path.Combine(Root, "release");
    public string Data => Path.Combine(Root, "data");
    public ContentServer Server { get; private set; } = null!;
    public ContentFaults Faults => Server.Faults;

    public static async Task<DownloadFixture> StartAsync()
    {
        var f = new DownloadFixture();
        Directory.CreateDirectory(f.Release);
        Directory.CreateDirectory(f.Data);
        f.Server = await ContentServer.StartAsync(f.Release);
        Vale.Engine.Log.Console = false;
        HttpDownload.Install.ExitAllThread();
        HttpDownload.Install.ClearFailures();
        return f;
    }

    public byte[] Publish(string name, int length, int seed)
    {
        var bytes = new byte[length];
        // The same seed and length give the same bytes, so publishing again with another seed
        // replaces the content while the name stays.
        new Random(seed).NextBytes(bytes);
        string path = Path.Combine(Release, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public string Url(string name) => Server.Url + name;
    public string Local(string name) => Path.Combine(Data, name);

    /// <summary>Pumps the downloader on this thread, as the boot does every frame, until the condition holds.</summary>
    public static void PumpUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("the download did not finish in time");
            HttpDownload.Install.Update();
            Thread.Sleep(2);
        }
        // The condition may turn true during a pass or between two passes, so one more pass
        // handles what is still pending.
        HttpDownload.Install.Update();
    }

    public static string Sha(byte[] b) => Convert.ToHexString(SHA256.HashData(b));

    public async ValueTask DisposeAsync()
    {
        HttpDownload.Install.ExitAllThread();
        HttpDownload.Install.ClearFailures();
        // Tests may shorten this static timeout, and a leftover value would carry over into later
        // tests.
        HttpDownload.ReadTimeout = TimeSpan.FromSeconds(30);
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
