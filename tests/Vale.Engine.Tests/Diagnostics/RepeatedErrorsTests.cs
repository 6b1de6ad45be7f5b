/*
 * Checks that an error repeated frame after frame is logged once in full and then only counted.
 * The tests drive a RepeatedErrors by hand with Report, Flush and a manual clock, and read the
 * result from two sides: the log lines gathered by the handler, and the Reported event with its
 * flag for a full report.
 */
namespace Vale.Engine.Tests.Diagnostics;

public sealed class RepeatedErrorsTests : IDisposable
{
    readonly ManualClock _clock = new();
    readonly List<(string Message, LogLevel Level)> _log = new();
    readonly LogHandler _handler;

    public RepeatedErrorsTests()
    {
        Log.Console = false;
        _handler = (m, _, l) => { lock (_log) _log.Add((m, l)); };
        Log.MessageReceived += _handler;
    }

    public void Dispose() => Log.MessageReceived -= _handler;

    /// <summary>
    /// Matches by prefix, because the count lines carry a number after their fixed words.
    /// </summary>
    int Lines(string start) { lock (_log) return _log.Count(l => l.Message.StartsWith(start)); }

    [Fact]
    public void AnErrorThatGoesOnIsCountedEveryHalfMinuteAndAtTheEndAndOthersAreLoggedBesideIt()
    {
        var errors = new RepeatedErrors(_clock);
        var seen = new List<bool>();
        errors.Reported += (_, _, full) => seen.Add(full);
        for (int frame = 0; frame < 60 * 65; frame++)   // 65 s at 60 frames a second, failing every frame
        {
            errors.Report(LogLevel.Exception, "boom", "at Update()");
            if (frame == 100) errors.Report(LogLevel.Error, "other", "");
            errors.Flush();
            _clock.Advance(1.0 / 60);
        }
        Assert.Equal(1, Lines("boom"));
        Assert.Equal(1, Lines("other"));
        // two counts while it went on (at 30 s and 60 s), then the rest when the run ends
        Assert.Equal(2, Lines("the error above repeated"));
        errors.Flush(all: true);
        // Splitting "the error above repeated N" at spaces puts the number at index 4.
        var counts = _log.Where(l => l.Message.StartsWith("the error above repeated")).Select(l => int.Parse(l.Message.Split(' ')[4])).ToList();
        // Of 3900 failing frames the first is logged in full, which leaves 3899 to be counted over
        // the half-minute lines and the final flush.
        Assert.Equal(60 * 65 - 1, counts.Sum());
        Assert.All(_log.Where(l => l.Message.StartsWith("the error above")), l => Assert.Equal(LogLevel.Error, l.Level));
        // Reported fires for repeats too: 3900 for boom and one for other, of which just the first
        // of each is full.
        Assert.Equal(60 * 65 + 1, seen.Count);
        Assert.Equal(2, seen.Count(full => full));
    }

    [Fact]
    public void TheFramesFlushAllocatesNothingWhileAnErrorIsRemembered()
    {
        var errors = new RepeatedErrors(_clock);
        errors.Report(LogLevel.Exception, "boom", "at Update()");
        errors.Report(LogLevel.Error, "other", "");
        // One flush beforehand keeps first-call allocations out of the measured one.
        errors.Flush(); // warm
        _clock.Advance(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        errors.Flush();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // once quiet, both are forgotten: a repeat is logged in full again
        _clock.Advance(RepeatedErrors.QuietSeconds);
        errors.Flush();
        errors.Report(LogLevel.Exception, "boom", "at Update()");
        errors.Report(LogLevel.Error, "other", "");
        Assert.Equal(2, Lines("boom"));
        Assert.Equal(2, Lines("other"));
    }
}
