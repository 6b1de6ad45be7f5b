/*
 * Measures the analytics client from two sides: what Track costs its caller, and how fast events
 * arrive at a collector. The first class times bursts of Track and waits between iterations,
 * untimed, for the queue to empty. The second starts a collector in the same process and times a
 * batch until the client's Delivered count has risen by its full size. Each class keeps its files
 * in a uniquely named temp folder, which is deleted once the client is disposed.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vale.DevServer.Services;
using Vale.Shell.Services.Analytics;

namespace Vale.Bench.Services;

/// <summary>
/// What an analytics event costs the main thread (goal: under 5 µs, no allocation beyond the event), the
/// same through the script-facing wrapper's parser. Each iteration tracks a burst of 2,000 events and then
/// lets the worker take them (not timed), so every measured call is an accepted one, as in a game.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class AnalyticsTrackBench
{
    const int Burst = 2_000;
    string _dir = "";
    AnalyticsClient _client = null!;
    /// <summary>
    /// Shared by all events of the Track benchmark, so its allocation stays out of the per-event
    /// figure.
    /// </summary>
    readonly IReadOnlyDictionary<string, object?> _super = new Dictionary<string, object?> { ["zone"] = "east", ["vip"] = 3 };

    [GlobalSetup]
    public void Setup()
    {
        Vale.Engine.Log.Console = false;
        _dir = Path.Combine(Path.GetTempPath(), "vale-bench-ta-" + Guid.NewGuid().ToString("N"));
        _client = new AnalyticsClient("TA", "app", "", Path.Combine(_dir, "queue.jsonl"), "device");
    }

    [IterationCleanup]
    public void LetTheWorkerTakeThem()
    {
        // After 30 seconds the wait ends without an error, and events still waiting then take up
        // room in the next burst. The refused count printed at cleanup shows whether that
        // mattered.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (_client.Waiting > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        Console.WriteLine($"// analytics: {_client.DroppedWaiting} events refused on the main thread (too many waiting)");
        // A folder that is missing or still in use raises an IOException, which must not spoil a
        // finished run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Burst, Description = "Track (main thread)")]
    public void Track()
    {
        for (int i = 0; i < Burst; i++)
            _client.Track(new AnalyticsEvent { Type = "track", Name = "end_loading", Account = "u1", SuperProperties = _super, TimeUtc = DateTime.UtcNow });
    }

    /// <summary>
    /// These events also carry no account or super properties, so the gap to Track is not the
    /// parser's cost alone.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Burst, Description = "CustomNorEvent parse + Track")]
    public void NorEvent()
    {
        for (int i = 0; i < Burst; i++)
            _client.Track(new AnalyticsEvent { Type = "track", Name = "fight", Properties = PropertyText.ParseNor("lv;5|vip;true|tags;a,b"), TimeUtc = DateTime.UtcNow });
    }
}

/// <summary>Events per second from Track to stored at the DevServer collector, on loopback.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class AnalyticsDeliveryBench
{
    const int Events = 20_000;
    string _dir = "";
    Collector _collector = null!;
    AnalyticsClient _client = null!;

    [GlobalSetup]
    public void Setup()
    {
        Vale.Engine.Log.Console = false;
        _dir = Path.Combine(Path.GetTempPath(), "vale-bench-col-" + Guid.NewGuid().ToString("N"));
        // The collector starts first because the client needs its Url.
        _collector = Collector.StartAsync(Path.Combine(_dir, "collected.jsonl")).GetAwaiter().GetResult();
        _client = new AnalyticsClient("TA", "app", _collector.Url, Path.Combine(_dir, "queue.jsonl"), "device", capacity: 100_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client goes first, while the collector it sends to is still running.
        _client.Dispose();
        _collector.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Events, Description = "event to collector")]
    public void Deliver()
    {
        // Delivered keeps growing across iterations, so the goal is relative: if 20,000 are
        // already delivered, this batch waits for 40,000.
        long target = _client.Delivered + Events;
        for (int i = 0; i < Events; i++)
            _client.Track(new AnalyticsEvent { Type = "track", Name = "e", TimeUtc = DateTime.UtcNow });
        var until = DateTime.UtcNow.AddSeconds(120);
        while (_client.Delivered < target)
        {
            // A lost event would leave the count short for good, so the deadline turns a stall
            // into a failure instead of an endless wait.
            if (DateTime.UtcNow > until) throw new TimeoutException("collector did not receive the events");
            Thread.Sleep(1);
        }
    }
}
