using System.Diagnostics;

namespace Vale.Engine.Hosting;

/// <summary>
/// Sleeps the frame loop to a target frame rate without vsync. Deadlines advance by whole periods so the rate
/// does not drift with sleep overshoot, and a frame that ran a little long is followed by a shorter wait
/// rather than a whole extra period (which would show as a skipped video picture); a loop that falls more
/// than a frame behind starts counting afresh instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    // Thread.Sleep overshoots by a fraction of a millisecond; the last stretch is yielded instead.
    const double SpinWindow = 0.0007;

    readonly Func<double> _now;
    readonly Action<TimeSpan> _sleep;
    double _deadline = double.NaN;

    public FramePacer() : this(StopwatchSeconds(), static t => Thread.Sleep(t)) { }

    /// <summary>With a given clock (seconds) and sleep, for tests.</summary>
    public FramePacer(Func<double> now, Action<TimeSpan> sleep) { _now = now; _sleep = sleep; }

    /// <summary>
    /// Waits until the end of the current frame's period; returns the seconds waited. <paramref name="whileWaiting"/>
    /// runs between sleeps of at most <paramref name="slice"/> (the host reads window events there, so input
    /// that arrives while it sleeps is not a frame late).
    /// </summary>
    public double Wait(int framesPerSecond, Action? whileWaiting = null, double slice = 0.004)
    {
        if (framesPerSecond <= 0) { _deadline = double.NaN; return 0; }
        double period = 1.0 / framesPerSecond;
        double start = _now();
        if (double.IsNaN(_deadline) || start - (_deadline + period) > period) _deadline = start;
        _deadline += period;
        double now = start;
        while (_deadline - now > SpinWindow)
        {
            double nap = _deadline - now - SpinWindow;
            if (whileWaiting != null) nap = Math.Min(nap, slice);
            _sleep(TimeSpan.FromSeconds(nap));
            whileWaiting?.Invoke();
            now = _now();
        }
        while (now < _deadline)
        {
            Thread.Yield();
            now = _now();
        }
        return now - start;
    }

    static Func<double> StopwatchSeconds()
    {
        var sw = Stopwatch.StartNew();
        return () => sw.Elapsed.TotalSeconds;
    }
}
