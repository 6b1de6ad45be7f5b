using Vale.Engine;

namespace Vale.Shell.Boot;

/// <summary>
/// Asks the content server for the size of each package with HEAD requests, off the main thread and a few
/// at a time. Answers come back in request order. After a failure other than 404 no new request is
/// started; the answers not asked for read "not asked".
/// </summary>
public static class PackageSizer
{
    /// <summary>HEAD requests in flight at once.</summary>
    public const int Parallel = 4;

    public static Task<HeadResult[]> SizeAsync(IBootWeb web, string baseUrl, IReadOnlyList<string> names, int parallel = Parallel)
    {
        var results = new HeadResult[names.Count];
        if (names.Count == 0) return Task.FromResult(results);
        int next = -1;
        int stop = 0;
        void Worker()
        {
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= names.Count) return;
                if (Volatile.Read(ref stop) != 0) { results[i] = _notAsked; continue; }
                var head = web.Head(baseUrl + names[i]);
                results[i] = head;
                if (head.Status != 404 && !(head.IsSuccess && head.ContentLength >= 0)) Volatile.Write(ref stop, 1);
            }
        }
        var workers = Enumerable.Range(0, Math.Max(1, Math.Min(parallel, names.Count))).Select(_ => Task.Run(Worker));
        return Task.WhenAll(workers).ContinueWith(t => { t.GetAwaiter().GetResult(); return results; }, System.Threading.Tasks.TaskScheduler.Default);
    }

    static readonly HeadResult _notAsked = new(0, -1, null, null, "not asked");
}
