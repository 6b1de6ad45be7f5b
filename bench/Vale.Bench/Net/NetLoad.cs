/*
 * Starts a game server as a child process, asks it for a timed flood of messages, and measures how
 * a headless client hands them to Lua. Run parses the options and calls Measure, whose Result it
 * prints and turns into an exit code. Measure steps the host by hand, so messages reach Lua inside
 * host.Step, and the counters kept in the Lua table "network" are what it polls to learn that the
 * connection is up and the flood has ended. ServerProcess.Start must return first, since its Port
 * is what the client connects to.
 */
using System.Diagnostics;
using System.Net;
using Halvix;
using System.Text.RegularExpressions;
using Vale.DevServer.Game;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Scripting;
using Vale.Shell.Net;

namespace Vale.Bench.Net;

/// <summary>
/// Load test of the game connection: the sample server sends 64-byte messages as fast as it can
/// for a fixed time; the client drains them frame by frame into a Lua "onMessage" that checks
/// every sequence number. Reports messages per second, the drain's time per frame (p50, p99, max) next to
/// the whole frame's, memory growth and drops.
/// Run: dotnet run -c Release --project bench/Vale.Bench -- netload [--seconds 10] [--fps 60] [--size 64]
/// </summary>
public static class NetLoad
{
    // Each FloodData body: short id 10, long sequence, padding. FloodEnd: short id 11, long count.
    private const string Script = """
        network = { delivered = 0, expected = 0, outOfOrder = 0, ended = 0, sent = -1, connected = 0, bytes = 0 }
        function network.onConnected() network.connected = 1 end
        function network.onMessage(code, body)
            local id = string.unpack("<I2", body)
            if id == 10 then
                local seq = string.unpack("<i8", body, 3)
                if seq ~= network.expected then network.outOfOrder = network.outOfOrder + 1 end
                network.expected = seq + 1
                network.delivered = network.delivered + 1
                network.bytes = network.bytes + #body
            elseif id == 11 then
                network.sent = string.unpack("<i8", body, 3)
                network.ended = 1
            end
        end
        """;

    /// <summary>
    /// Seconds is the span between the first and last frames that delivered messages, not the
    /// duration asked for. Drops is sent minus delivered, and the memory fields are in bytes except
    /// LuaKbAfter.
    /// </summary>
    public sealed record Result(
        double Seconds, long Sent, long Delivered, long Drops, long OutOfOrder, double MessagesPerSecond,
        long ManagedBytesBefore, long ManagedBytesAfter, long PeakWorkingSet, long WorkingSetBefore,
        int PeakQueue, long Frames, long LuaKbAfter, double DrainP50Ms, double DrainP99Ms, double DrainMaxMs,
        double BudgetMs, long PeakQueuedBytes, double FrameP50Ms, double FrameP99Ms, double FrameMaxMs)
    {
        /// <summary>
        /// Negative when the heap ends smaller than it was before the flood.
        /// </summary>
        public long ManagedGrowth => ManagedBytesAfter - ManagedBytesBefore;

        public override string ToString() => string.Join(Environment.NewLine,
            $"flood time            {Seconds:F2} s (first to last message)",
            $"sent by server        {Sent:N0}",
            $"delivered to Lua      {Delivered:N0}",
            $"drops                 {Drops:N0}",
            $"out of order          {OutOfOrder:N0}",
            $"messages per second   {MessagesPerSecond:N0}",
            $"frames drained        {Frames:N0}",
            $"peak queued events    {PeakQueue:N0} ({PeakQueuedBytes / 1024.0:N0} KiB of bodies)",
            $"drain budget          {BudgetMs:F2} ms per frame",
            $"drain per frame       p50 {DrainP50Ms:F2} ms, p99 {DrainP99Ms:F2} ms, max {DrainMaxMs:F2} ms",
            $"frame work            p50 {FrameP50Ms:F2} ms, p99 {FrameP99Ms:F2} ms, max {FrameMaxMs:F2} ms",
            $"managed heap growth   {ManagedGrowth / 1024.0:N0} KiB (after full GC: {ManagedBytesBefore / 1024.0:N0} -> {ManagedBytesAfter / 1024.0:N0} KiB)",
            $"working set           {WorkingSetBefore / 1048576.0:N1} MiB before, {PeakWorkingSet / 1048576.0:N1} MiB peak",
            $"Lua heap after        {LuaKbAfter:N0} KiB");
    }

    /// <summary>
    /// Reads one counter from the Lua table by its dotted path; Convert accepts whichever numeric
    /// type the lookup boxes.
    /// </summary>
    private static long Number(LuaState lua, string field) => Convert.ToInt64(lua["network." + field]);

    /// <summary>
    /// Returns 0 when nothing was dropped or reordered, 1 when something was, and 2 for an unknown
    /// option.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = 10;
        int fps = 60, size = 64;
        // Options are read as name and value pairs, so a last argument with no value after it is
        // ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[i + 1]); break;
                case "--fps": fps = int.Parse(args[i + 1]); break;
                case "--size": size = int.Parse(args[i + 1]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var result = Measure(TimeSpan.FromSeconds(seconds), fps, size);
        Console.WriteLine(result);
        return result.Drops == 0 && result.OutOfOrder == 0 ? 0 : 1;
    }

    /// <summary>
    /// Throws TimeoutException if the connection or the end of the flood does not come in time. On
    /// the way out the finally block shuts the host down first, then the Lua state is disposed,
    /// then the server is killed.
    /// </summary>
    public static Result Measure(TimeSpan duration, int fps, int size)
    {
        Log.Console = false;
        // The server runs in its own process so that the memory figures are the client's alone.
        using var server = ServerProcess.Start();
        using var lua = new LuaState();
        // The "network" table has to exist before the first Number call, and before messages can
        // be handed to it.
        lua.DoString(Script);
        var host = new HeadlessHost();
        try
        {
            NetworkManager.ResetEvents();
            NetworkScripting.Attach(lua);
            var manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
            manager.Init();
            manager.ConnectServer("127.0.0.1", server.Port);
            var frameTime = TimeSpan.FromSeconds(1.0 / fps);
            var deadline = Stopwatch.StartNew();
            // onConnected runs during a host step, so the wait must keep stepping; sleeping alone
            // would never see the flag change.
            while (Number(lua, "connected") == 0)
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("no connection");
                host.Step();
                Thread.Sleep(1);
            }

            // The second collection reclaims objects that the first one only queued for
            // finalization, so the baseline holds live memory rather than garbage. The same
            // sequence runs after the flood to make the two figures comparable.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long before = GC.GetTotalMemory(true);
            var proc = Process.GetCurrentProcess();
            proc.Refresh();
            long wsBefore = proc.WorkingSet64, wsPeak = wsBefore;

            // The request body is a short id, then the message size, then the duration in
            // milliseconds: 10 s is sent as 10000.
            var flood = new ByteBuffer();
            flood.WriteShort((ushort)GameMessage.Flood);
            flood.WriteInt(size);
            flood.WriteInt((int)duration.TotalMilliseconds);
            manager.SendMessage(flood);

            var clock = Stopwatch.StartNew();
            double? first = null, last = null;
            long frames = 0;
            int peakQueue = 0;
            long peakBytes = 0;
            var frameWork = new List<double>();
            var drainWork = new List<double>();
            // Allows a minute beyond the flood for the backlog to drain before the run is given
            // up.
            var limit = duration + TimeSpan.FromSeconds(60);
            // The end message stores "sent" before it sets "ended", so the count is valid once
            // this loop exits.
            while (Number(lua, "ended") == 0)
            {
                if (clock.Elapsed > limit) throw new TimeoutException("flood did not end");
                var frameStart = clock.Elapsed;
                // Sampled before the step, because the step drains the queue.
                peakQueue = Math.Max(peakQueue, NetworkManager.PendingEvents);
                peakBytes = Math.Max(peakBytes, NetworkManager.PendingBytes);
                long had = Number(lua, "delivered");
                long stepStart = Stopwatch.GetTimestamp();
                host.Step((float)frameTime.TotalSeconds);
                // Only frames that had messages to hand over count: idle frames before and after the flood say nothing.
                if (had > 0 || Number(lua, "delivered") > 0)
                {
                    // From the first delivery on, each frame is recorded until the flood ends,
                    // including one that delivers nothing.
                    frameWork.Add(Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds);
                    drainWork.Add(NetworkManager.LastDrainTime.TotalMilliseconds);
                }
                frames++;
                long now = Number(lua, "delivered");
                // True once, in the frame where the count leaves zero.
                if (now > 0 && had == 0) first = clock.Elapsed.TotalSeconds;
                if (now > had) last = clock.Elapsed.TotalSeconds;
                if (frames % 30 == 0)
                {
                    // Process caches its figures until Refresh. At 60 fps this samples twice a
                    // second.
                    proc.Refresh();
                    wsPeak = Math.Max(wsPeak, proc.WorkingSet64);
                }
                // Sleeps for what is left of the frame: at 60 fps, 10 ms of work leaves about 6.7
                // ms. An overrun is not made up later.
                var spare = frameTime - (clock.Elapsed - frameStart);
                if (spare > TimeSpan.Zero) Thread.Sleep(spare);
            }

            manager.UnInit();
            NetworkManager.ScriptCall = null;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long after = GC.GetTotalMemory(true);

            long delivered = Number(lua, "delivered");
            long sent = Number(lua, "sent");
            // The floor avoids dividing by zero when no message was delivered.
            double span = Math.Max(1e-9, (last ?? 0) - (first ?? 0));
            frameWork.Sort();
            drainWork.Sort();
            // Needs an ascending list. With 600 samples, 0.5 picks index 300, and 1 gives 600,
            // which is clamped to 599, the maximum.
            static double Pct(List<double> v, double p) => v.Count == 0 ? 0 : v[Math.Min(v.Count - 1, (int)(p * v.Count))];
            return new Result(span, sent, delivered, sent - delivered, Number(lua, "outOfOrder"),
                delivered / span, before, after, wsPeak, wsBefore, peakQueue, frames, lua.MemoryKb,
                Pct(drainWork, 0.5), Pct(drainWork, 0.99), Pct(drainWork, 1), NetworkManager.DrainBudget.TotalMilliseconds, peakBytes,
                Pct(frameWork, 0.5), Pct(frameWork, 0.99), Pct(frameWork, 1));
        }
        finally
        {
            // ScriptCall is static, so it is cleared here too for runs that end in an exception;
            // otherwise it would outlive this Lua state.
            NetworkManager.ScriptCall = null;
            host.Shutdown();
        }
    }
}

/// <summary>The sample game server started as a child process on a port the OS chooses.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        this._process = process;
        Port = port;
    }

    public int Port { get; }

    public static ServerProcess Start()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vale.DevServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "game", "--port", "0" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the game server");
        // Read asynchronously so that the wait below can be limited to 20 seconds. Just the first
        // output line is examined, and it is null if the server closes its output without writing.
        var line = p.StandardOutput.ReadLineAsync();
        var m = line.Wait(TimeSpan.FromSeconds(20)) && line.Result is { } text ? Listening().Match(text) : null;
        if (m is not { Success: true })
        {
            // No ServerProcess exists yet to dispose of the child, so it is killed here before
            // throwing.
            p.Kill();
            throw new InvalidOperationException($"game server did not report its port: {(line.IsCompleted ? line.Result : "(nothing)")}");
        }
        // Keep draining its output so it never blocks on a full pipe.
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return new ServerProcess(p, int.Parse(m.Groups[1].Value));
    }

    [GeneratedRegex(@"listening on .*:(\d+)$")]
    private static partial Regex Listening();

    /// <summary>
    /// Waits at most five seconds for the killed server to exit, then releases the process handle.
    /// </summary>
    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
