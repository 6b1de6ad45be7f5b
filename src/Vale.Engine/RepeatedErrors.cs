namespace Vale.Engine;

/// <summary>
/// Logs unhandled errors so that one failing every frame does not flood the log: the first of its kind (same
/// text and stack) is logged in full; repeats are counted and summed up in one line when the error has been
/// quiet for <see cref="QuietSeconds"/>, every <see cref="SummarySeconds"/> while it goes on, and at shutdown.
/// After a quiet period the next one is logged in full again.
/// </summary>
public sealed class RepeatedErrors(IClock clock)
{
    public const double QuietSeconds = 5;
    public const double SummarySeconds = 30;

    sealed class Seen
    {
        public double Last, Since;
        public int Repeats;
        public required string Message;
    }

    readonly Dictionary<string, Seen> _seen = new();

    /// <summary>
    /// Raised for every unhandled error, repeats included, with (message, stack trace, whether it was logged in
    /// full): an error screen can show the latest without reading the log.
    /// </summary>
    public event Action<string, string, bool>? Reported;

    /// <summary>Logs the error, or counts it when the same one was logged and has not been quiet since.</summary>
    public void Report(LogLevel level, string message, string stackTrace)
    {
        double now = clock.Seconds;
        string key = message + "\n" + stackTrace;
        bool repeat;
        lock (_seen)
        {
            repeat = _seen.TryGetValue(key, out var s) && now - s.Last < QuietSeconds;
            if (repeat)
            {
                if (s!.Repeats++ == 0) s.Since = now;
                s.Last = now;
            }
            else
            {
                if (s != null) Summarise(s, now);
                _seen[key] = new Seen { Last = now, Message = message };
            }
        }
        if (!repeat) Log.Write(level, message, stackTrace);
        try { Reported?.Invoke(message, stackTrace, !repeat); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"an error report handler failed: {e.Message}", e.ToString()); }
    }

    /// <summary>Writes the counts that are due (all of them when <paramref name="all"/>); forgets errors gone quiet.</summary>
    public void Flush(bool all = false)
    {
        double now = clock.Seconds;
        lock (_seen)
        {
            if (_seen.Count == 0) return;
            // removing the current entry does not disturb a dictionary's enumeration; no copy, so a frame allocates nothing
            foreach (var (key, s) in _seen)
            {
                bool quiet = now - s.Last >= QuietSeconds;
                if (s.Repeats > 0 && (all || quiet || now - s.Since >= SummarySeconds)) Summarise(s, now);
                if (quiet || all) _seen.Remove(key);
            }
        }
    }

    static void Summarise(Seen s, double now)
    {
        if (s.Repeats == 0) return;
        Log.Error($"the error above repeated {s.Repeats} more time{(s.Repeats == 1 ? "" : "s")} in {Math.Max(0, now - s.Since):0.#} s: {FirstLine(s.Message)}");
        s.Repeats = 0;
        s.Since = now;
    }

    static string FirstLine(string m)
    {
        int nl = m.IndexOf('\n');
        return nl < 0 ? m : m[..nl];
    }
}
