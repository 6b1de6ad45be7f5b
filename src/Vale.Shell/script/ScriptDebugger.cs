using System.Globalization;
using System.Net;
using Vale.Engine;
using Vale.Scripting;

namespace Vale.Shell.Script;

/// <summary>
/// "--debugger HOST:PORT": before "Main.lua" runs, the script host connects to a remote Lua debugger that
/// speaks the mobdebug protocol (the IDE listens, the game connects) and hands the connection to the
/// debugger's client module "mobdebug", a Lua file the developer puts among their scripts; none ships with
/// the client. Every way this can fail (no client file, no LuaSocket, nothing listening) is one warning and
/// the scripts run on undebugged.
/// </summary>
public static class ScriptDebugger
{
    /// <summary>The port mobdebug debuggers listen on unless told otherwise.</summary>
    public const int DefaultPort = 8172;
    public const string DefaultHost = "127.0.0.1";

    /// <summary>The debugger to connect to; null: none.</summary>
    public static DnsEndPoint? Address { get; set; }

    /// <summary>Seconds the connection attempt may take before it counts as failed.</summary>
    public static double ConnectTimeoutSeconds { get; set; } = 3;

    /// <summary>"HOST:PORT", "HOST", ":PORT" or "[v6]:PORT"; the host defaults to loopback, the port to 8172.</summary>
    public static DnsEndPoint ParseAddress(string text)
    {
        string t = text.Trim();
        string host = t, port = "";
        if (t.StartsWith('['))
        {
            int close = t.IndexOf(']');
            if (close < 0) throw new ArgumentException($"--debugger: \"{text}\" has an unclosed [");
            host = t[1..close];
            string rest = t[(close + 1)..];
            if (rest.Length > 0 && (rest[0] != ':' || rest.Length == 1)) throw new ArgumentException($"--debugger wants HOST:PORT, got \"{text}\"");
            port = rest.Length > 0 ? rest[1..] : "";
        }
        else if (t.LastIndexOf(':') is var colon and >= 0)
        {
            if (t.IndexOf(':') != colon) throw new ArgumentException($"--debugger: write an IPv6 host in brackets, [{t}]:PORT");
            host = t[..colon];
            port = t[(colon + 1)..];
            if (port.Length == 0) throw new ArgumentException($"--debugger wants HOST:PORT, got \"{text}\"");
        }
        if (host.Length == 0) host = DefaultHost;
        int p = DefaultPort;
        if (port.Length > 0 && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out p) || p is < 1 or > 65535))
            throw new ArgumentException($"--debugger: port \"{port}\" is not 1 to 65535");
        return new DnsEndPoint(host, p);
    }

    // debugger.lua runs in the script state: connect with LuaSocket, then let the client module take the connection.
    // mobdebug.start(host, port) connects through socket.connect; for this one call socket.connect hands
    // back the connection already made, so the debugger sees exactly one session.
    static readonly string _attachChunk = EmbeddedLua("debugger.lua");

    static string EmbeddedLua(string name)
    {
        var asm = typeof(ScriptDebugger).Assembly;
        using var stream = asm.GetManifestResourceStream("Vale.Shell.Script." + name)
            ?? throw new InvalidOperationException($"script {name} is not embedded in {asm.GetName().Name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Connects the state to the debugger at <paramref name="address"/>; logs one line for the outcome.</summary>
    public static void Attach(LuaState state, DnsEndPoint address)
    {
        string where = address.Host.Contains(':') ? $"[{address.Host}]:{address.Port}" : $"{address.Host}:{address.Port}";
        string outcome, detail;
        try
        {
            var r = state.DoChunk(_attachChunk, "=debugger", address.Host, (long)address.Port, ConnectTimeoutSeconds);
            outcome = r.Length > 0 ? r[0] as string ?? "" : "";
            detail = r.Length > 1 ? FirstLine(r[1] as string ?? "") : "";
        }
        catch (LuaScriptException e)
        {
            outcome = "failed";
            detail = FirstLine(e.Message);
        }
        switch (outcome)
        {
            case "attached": Log.Info($"debugger: connected to {where}; the debugger client has the session"); break;
            case "own": Log.Warning($"debugger: connected to {where}, but the debugger client opened a connection of its own; the first one was closed"); break;
            case "noclient": Log.Warning($"debugger: no debugger client among the scripts ({detail}); add mobdebug.lua to the scripts folder to debug (see docs/scripting.md); running without a debugger"); break;
            case "nosocket": Log.Warning($"debugger: LuaSocket is not available ({detail}); running without a debugger"); break;
            case "refused": Log.Warning($"debugger: cannot connect to {where} ({detail}); running without a debugger"); break;
            default: Log.Warning($"debugger: the debugger client failed to start ({detail}); running without a debugger"); break;
        }
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return (nl < 0 ? s : s[..nl]).Trim();
    }
}
