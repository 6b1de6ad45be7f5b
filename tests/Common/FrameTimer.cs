using System.Diagnostics;

namespace Vale.TestKit;

/// <summary>
/// Times work done on the calling thread as its wall time less the time the thread stood ready in the
/// scheduler's run queue. On a machine shared with other builds a thread can wait for a core for longer than a
/// frame, which says nothing about the work; time spent running, blocked on a lock or in a collection still counts.
/// Where the kernel does not report the wait (not Linux) this is plain wall time.
/// </summary>
static class FrameTimer
{
    const string SchedStat = "/proc/thread-self/schedstat";

    /// <summary>How long <paramref name="work"/> held the thread, in milliseconds.</summary>
    public static double Measure(Action work)
    {
        long waitBefore = RunQueueWaitNs();
        var clock = Stopwatch.StartNew();
        work();
        double wall = clock.Elapsed.TotalMilliseconds;
        long waited = RunQueueWaitNs() - waitBefore;
        return Math.Max(0, wall - waited / 1e6);
    }

    /// <summary>Like <see cref="Measure(Action)"/>, for work that returns a value.</summary>
    public static T Measure<T>(Func<T> work, out double milliseconds)
    {
        T result = default!;
        milliseconds = Measure(() => result = work());
        return result;
    }

    // The second field: nanoseconds this thread has spent runnable but not running.
    static long RunQueueWaitNs()
    {
        try
        {
            var fields = File.ReadAllText(SchedStat).Split(' ');
            return fields.Length > 1 && long.TryParse(fields[1], out long ns) ? ns : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }
}
