/*
 * Tests ScriptDebugger from address parsing to a live connection over loopback. The constructor
 * writes a small Main.lua into the fixture's folder and points LuaClient at it; StartScripts then
 * sets the debugger address and starts the client. Tests that need a debugger client write the
 * StandIn script as mobdebug.lua beside Main.lua. Results are read from three places: the TCP
 * stream, the captured log lines that start with "debugger:", and globals left in the main Lua
 * state.
 */
using System.Net;
using System.Net.Sockets;
using Vale.Engine;
using Vale.Shell.Script;

namespace Vale.Shell.Tests.Script;

public sealed class ScriptDebuggerTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();
    private string Scripts => _f.Root + "/scripts";

    // A stand-in for the developer's debugger client: connects as the real one does and says who it is.
    private const string StandIn = """
        local socket = require "socket"
        local M = {}
        function M.start(host, port)
          standin_started = true
          local c = assert(socket.connect(host, port))
          c:send("stand-in " .. host .. " " .. port .. "\n")
          M.conn = c
          return true
        end
        return M
        """;

    public ScriptDebuggerTests()
    {
        Directory.CreateDirectory(Scripts);
        File.WriteAllText(Scripts + "/Main.lua", "function Main() main_ran = true end\nfunction OpenLoginIn() end\n");
        // Set after the fixture is built, because the fixture's constructor resets ScriptsFolder
        // to null.
        LuaClient.ScriptsFolder = Scripts;
    }

    public void Dispose()
    {
        // The address is static, so it is cleared to keep later tests from trying to connect.
        ScriptDebugger.Address = null;
        _f.Dispose();
    }

    private void StartScripts(int port)
    {
        // The address has to be in place before the client starts the scripts.
        ScriptDebugger.Address = new DnsEndPoint("127.0.0.1", port);
        LuaClient.Create().StartInit();
    }

    private List<(string Message, string Trace, LogLevel Level)> DebuggerLines()
    {
        // Takes the same lock as the fixture's log handler and copies inside it, so a message
        // arriving meanwhile cannot disturb the enumeration.
        lock (_f.Log) return _f.Log.Where(l => l.Message.StartsWith("debugger:")).ToList();
    }

    [Theory]
    [InlineData("127.0.0.1:9000", "127.0.0.1", 9000)]
    [InlineData(":9000", "127.0.0.1", 9000)]
    [InlineData("localhost", "localhost", 8172)]
    [InlineData("[::1]:9001", "::1", 9001)]
    [InlineData("[::1]", "::1", 8172)]
    public void AddressesDefaultToLoopbackAndTheMobdebugPort(string text, string host, int port)
    {
        var a = ScriptDebugger.ParseAddress(text);
        Assert.Equal((host, port), (a.Host, a.Port));
    }

    /// <summary>
    /// Covers an empty port, zero, a port above 65535, a port that is not a number, an IPv6 address
    /// without brackets and a bracket left open.
    /// </summary>
    [Theory]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:x")]
    [InlineData("::1:80")]
    [InlineData("[::1")]
    public void BadAddressesAreRefused(string text) => Assert.Throws<ArgumentException>(() => ScriptDebugger.ParseAddress(text));

    [Fact]
    public async Task TheEntryConnectsAndTheClientFileGetsThatOneConnection()
    {
        File.WriteAllText(Scripts + "/mobdebug.lua", StandIn);
        // Port 0 lets the system choose a free port, which can be read back only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Accepting begins before the scripts run and takes one connection, so anything still
        // pending at the end must be a second one.
        var accept = listener.AcceptTcpClientAsync();

        StartScripts(port);
        var line = Assert.Single(DebuggerLines());
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal(true, LuaClient.GetMainState()!["main_ran"]);

        using var conn = await accept.WaitAsync(TimeSpan.FromSeconds(20));
        using var reader = new StreamReader(conn.GetStream());
        // Had another connection come before the client's own, the accept would have taken that
        // one and this line would not arrive on it.
        Assert.Equal($"stand-in 127.0.0.1 {port}", await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.False(listener.Pending(), "the client made a second connection");
    }

    [Theory]
    [InlineData(true, "cannot connect to 127.0.0.1:")]
    [InlineData(false, "no debugger client among the scripts")]
    public void ARefusedOrImpossibleConnectionIsOneWarningAndTheScriptsRun(bool withClient, string warning)
    {
        if (withClient) File.WriteAllText(Scripts + "/mobdebug.lua", StandIn);
        int port;
        // Binding and closing at once yields a port number on which a connection is refused.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        } // closed: nothing listens there now

        StartScripts(port);

        var line = Assert.Single(DebuggerLines());
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(warning, line.Message);
        Assert.Equal(0, _f.Log.Count(l => l.Level is LogLevel.Error or LogLevel.Exception));
        var s = LuaClient.GetMainState()!;
        Assert.Equal(true, s["main_ran"]);
        Assert.Null(s["standin_started"]);
    }
}
