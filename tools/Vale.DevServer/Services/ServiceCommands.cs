/*
 * Turns command-line arguments into a running local service and keeps it up until a stop signal.
 * Both commands parse their options, check the port, start the service, print its address and
 * wait; leaving the method then disposes the service. They return 0 after a stop and 2 on bad
 * usage.
 */
using System.Globalization;

namespace Vale.DevServer.Services;

/// <summary><c>collector</c> and <c>moderation</c>: the local stand-ins of the analytics and moderation services.</summary>
public static class ServiceCommands
{
    public const string Usage =
        "collector --port N --out FILE\n" +
        "moderation --port N --app-id ID --key KEY [--words WORD,WORD...]";

    public const string DefaultWords = "badword,坏话";

    public static async Task<int> CollectorAsync(string[] args)
    {
        if (!Parse(args, out var o, "--port", "--out") || !o.ContainsKey("--out")) return Fail("collector needs --out FILE");
        if (!TryPort(o, out int port)) return Fail("--port must be 0 to 65535");
        await using var c = await Collector.StartAsync(o["--out"], port);
        Console.WriteLine($"collector: {c.Url} storing into {Path.GetFullPath(o["--out"])} (Ctrl+C stops)");
        await WaitForStop();
        return 0;
    }

    public static async Task<int> ModerationAsync(string[] args)
    {
        if (!Parse(args, out var o, "--port", "--app-id", "--key", "--words") || !o.ContainsKey("--app-id") || !o.ContainsKey("--key"))
            return Fail("moderation needs --app-id ID and --key KEY");
        if (!TryPort(o, out int port)) return Fail("--port must be 0 to 65535");
        // The default list applies only when --words is absent; an empty value gives no words, so
        // every text passes. "a, ,b" gives "a" and "b".
        var words = (o.GetValueOrDefault("--words") ?? DefaultWords).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        await using var m = await Moderation.StartAsync(o["--app-id"], o["--key"], words, port);
        Console.WriteLine($"moderation: set ModerationHost to {m.HostSetting}; refusing {string.Join(", ", words)} (Ctrl+C stops)");
        await WaitForStop();
        return 0;
    }

    static bool Parse(string[] args, out Dictionary<string, string> o, params string[] known)
    {
        o = new();
        for (int i = 0; i < args.Length; i++)
        {
            // An option in last place has no value and is refused like an unknown one.
            if (!known.Contains(args[i]) || i + 1 >= args.Length) { Console.Error.WriteLine($"vale-devserver: bad option {args[i]}"); return false; }
            // The key is evaluated before ++i, so "--port 8080" stores "8080" under "--port" and
            // the loop moves on to the next pair. A repeated option keeps its last value.
            o[args[i]] = args[++i];
        }
        return true;
    }

    static bool TryPort(Dictionary<string, string> o, out int port)
    {
        port = 0;
        // A missing --port is valid and leaves 0. NumberStyles.None refuses signs and spaces, so
        // "-1" fails without a lower bound check.
        return !o.TryGetValue("--port", out var p) || (int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535);
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine($"vale-devserver: {message}\nusage: {Usage}");
        return 2;
    }

    static async Task WaitForStop()
    {
        var stop = new TaskCompletionSource();
        // Cancel stops the signal from ending the process at once, so the callers' await using can
        // shut the service down. TrySetResult tolerates a second signal.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
    }
}
