/*
 * Checks the log's numbered history: reading the latest records, and subscribing late with a
 * backlog of what was missed. Both subscriptions start from a Log.Sequence noted before the
 * records are written.
 */
namespace Vale.Engine.Tests.Diagnostics;

public sealed class LogHistoryTests
{
    public LogHistoryTests() => Log.Console = false;

    [Fact]
    public async Task RecentGivesTheLatestRecordsOldestFirstAndALateSubscriberMissesNoneInBetween()
    {
        Log.Info("a");
        Log.Warning("b");
        Log.ErrorWithTrace("c", "at x()");
        var last = Log.Recent(2);
        Assert.Equal(["b", "c"], last.Select(r => r.Message));
        Assert.Equal((LogLevel.Error, "at x()"), (last[1].Level, last[1].StackTrace));
        Assert.Equal(last[0].Sequence + 1, last[1].Sequence);
        Assert.Equal(Log.Sequence, last[1].Sequence);

        // records written from other threads while a capture subscribes land in its backlog or reach it live, once each
        long from = Log.Sequence;
        var live = new List<string>();
        LogHandler h = (m, _, _) => { lock (live) live.Add(m); };
        var writers = Task.Run(() => Parallel.For(0, 2000, i => Log.Info("m" + i)));
        await Task.Delay(1);
        // The delay aims this call into the middle of the writes. Wherever it lands, backlog and
        // live messages together must hold 2000 distinct texts, so a gap or an overlap shows in
        // the counts below.
        var backlog = Log.SubscribeWithHistory(h, from, out long lost);
        await writers;
        Log.MessageReceived -= h;
        Assert.Equal(0, lost);
        var all = backlog.Select(r => r.Message).Concat(live).Where(m => m.StartsWith('m')).ToList();
        Assert.Equal(2000, all.Count);
        Assert.Equal(2000, all.Distinct().Count());
    }

    [Fact]
    public void ABacklogLongerThanTheHistoryCountsTheLinesItLost()
    {
        long from = Log.Sequence;
        // Ten records more than the history holds push out the oldest ten, so lost is 10 and the
        // backlog is exactly full.
        for (int i = 0; i < Log.HistoryCapacity + 10; i++) Log.Info("x");
        LogHandler h = (_, _, _) => { };
        var backlog = Log.SubscribeWithHistory(h, from, out long lost);
        Log.MessageReceived -= h;
        Assert.Equal(10, lost);
        Assert.Equal(Log.HistoryCapacity, backlog.Length);
    }
}
