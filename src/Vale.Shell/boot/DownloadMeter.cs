using System.Globalization;
using Vale.Engine;

namespace Vale.Shell.Boot;

/// <summary>
/// One download round: the queued downloads, bytes still needed and fetched, the speed over the last full
/// one-second window, the progress line, and when the round is complete.
/// </summary>
public sealed class DownloadMeter
{
    const float MiB = 1f / (1 << 20);

    /// <summary>The downloads of this round, in the order they were queued.</summary>
    public List<IBootDownload> Files { get; } = new();
    /// <summary>Bytes still to fetch over all packages, as the version check found them.</summary>
    public long NeedDownSize { get; set; }
    /// <summary>Bytes fetched for completed packages, summed by <see cref="Complete"/>.</summary>
    public long DownloadedSize { get; private set; }
    /// <summary>Bytes fetched since the downloads were queued, over all of them.</summary>
    public long RealDown { get; private set; }
    public long LastRealDown { get; private set; }
    /// <summary>MiB/s over the last full one-second window.</summary>
    public float Speed { get; private set; }
    public float DownSize => NeedDownSize * MiB;
    /// <summary>
    /// Bytes this round fetches in all, as the downloads tell it: the check's figure until then, more when
    /// a download had to fetch bytes again or a package grew on the server.
    /// </summary>
    public long Total { get; private set; } = -1;
    public float TotalSize => (Total >= 0 ? Total : NeedDownSize) * MiB;
    /// <summary>Part of the download done, 0 to 1.</summary>
    public float Fraction => (float)RealDown / (float)(Total >= 0 ? Total : NeedDownSize);

    int _completed;

    /// <summary>
    /// Queues every package of <paramref name="sizes"/> (name → size on the server) from
    /// <paramref name="baseUrl"/> into <paramref name="dataPath"/>; the callbacks get the package name.
    /// </summary>
    public void Start(IBootDownloader downloader, IReadOnlyDictionary<string, long> sizes, string baseUrl, string dataPath,
        Action<string, IBootDownload> completed, Action<string, IBootDownload> failed)
    {
        DownloadedSize = 0;
        _completed = 0;
        foreach (var (key, size) in sizes)
        {
            var k = key;
            Files.Add(downloader.Add(baseUrl + k, dataPath + k, size, f => completed(k, f), f => failed(k, f)));
        }
    }

    /// <summary>
    /// One frame: sums what was fetched; <paramref name="window"/> holds the seconds accumulated, this
    /// frame's included. A frame longer than the window carries the excess over. Returns what the bar and
    /// the status line show: the part done (0 to 1) and the progress line written from that same value.
    /// </summary>
    public (float Fraction, string Text) Sample(ref float window)
    {
        Measure(ref window);
        float fraction = Math.Clamp(Fraction, 0f, 1f);
        return (fraction, ProgressText(fraction));
    }

    void Measure(ref float window)
    {
        long realDown = 0, total = 0;
        foreach (var f in Files)
        {
            var (fetched, need) = f.Progress;
            realDown += fetched;
            total = need < 0 || total < 0 ? -1 : total + need;
        }
        RealDown = realDown;
        Total = Files.Count > 0 ? total : -1;
        if (window < 1) return;
        window -= 1;
        Speed = (realDown - LastRealDown) * MiB;
        LastRealDown = realDown;
    }

    string ProgressText(float fraction) =>
        string.Format(CultureInfo.InvariantCulture, "资源更新中：{0:F1}Mb/{1:F1}Mb(下载速度：{2:F2}Mb/s)", fraction * TotalSize, TotalSize, Speed);

    /// <summary>
    /// One package is done: <paramref name="loadedSize"/> bytes on disk, <paramref name="before"/> of them
    /// there when it was queued. True when the round is complete (the sum is reset then).
    /// </summary>
    public bool Complete(string key, long loadedSize, long before)
    {
        // Fixed by contract (docs/contract.md): raw numbers at error level; log tooling reads them.
        Log.Error($"{DownloadedSize}    {loadedSize} {before} {key}");
        DownloadedSize += loadedSize - before;
        _completed++;
        Log.Error($"{DownloadedSize}    {NeedDownSize}");
        // The round is complete when every file is: a package that changed size on the server since the check
        // moves the sum off the check's figure either way (its signature is checked before unpacking).
        if (_completed != Files.Count) return false;
        DownloadedSize = 0;
        return true;
    }
}
