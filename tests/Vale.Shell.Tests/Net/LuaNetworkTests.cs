/*
 * Runs the game connection from Lua scripts on a headless host, against a real echo server or a
 * port that refuses. The constructor registers the ByteBuffer and NetworkManager bindings, hands
 * the fixture's manager to Lua as netmgr and attaches the event calls to the global network table.
 * Connection tests set the static address and port, load the Module script and step the host until
 * its log or network.got shows the result. Other tests call the bindings directly to check
 * argument errors and the bytes written.
 */
using Halvix;
using Vale.DevServer.Game;
using Vale.Scripting;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using Vale.Shell.Net;

namespace Vale.Shell.Tests.Net;

/// <summary>The game connection driven from Lua on the headless host, against the sample server.</summary>
public class LuaNetworkTests : IDisposable
{
    private readonly NetFixture _f = new();
    private readonly LuaState _lua = new();
    /// <summary>
    /// The address and port are static and outlive this object, so they are saved before a test
    /// changes them and put back in Dispose.
    /// </summary>
    private readonly string _savedAddress = VantorConst.SocketAddress;
    private readonly int _savedPort = VantorConst.SocketPort;

    /// <summary>
    /// The fixture field is initialised before this body runs, so its manager exists when it
    /// becomes netmgr. After Attach, events call functions of the Lua table network, and the tests
    /// read their results there.
    /// </summary>
    public LuaNetworkTests()
    {
        _lua.Registry.BeginModule("Halvix");
        NetworkScripting.RegisterByteBuffer(_lua.Registry);
        NetworkScripting.RegisterNetworkManager(_lua.Registry);
        _lua.Registry.EndModule();
        _lua.Registry.EndRegistration();
        _lua.SetGlobal("netmgr", _f.Manager);
        NetworkScripting.Attach(_lua);
    }

    public void Dispose()
    {
        VantorConst.SocketAddress = _savedAddress;
        VantorConst.SocketPort = _savedPort;
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// On connecting, the script sends one message and later reads its echo back in the same field
    /// order. The body has 26 bytes: 2 for the short, 4 for the integer, 4 for the float, 2 + 11
    /// for the counted UTF-8 string and 3 for the buffer. WriteBuffer adds no count and ReadBuffer
    /// takes all that is left, so it must be read last.
    /// </summary>
    private const string Module = """
        network = { log = {}, got = nil }
        local ByteBuffer = Halvix.ByteBuffer
        function network.onConnected()
            table.insert(network.log, "connected")
            local b = ByteBuffer.New()
            b:WriteShort(1001)
            b:WriteInt(-5)
            b:WriteFloat(0.5)
            b:WriteString("你好 vale")
            b:WriteBuffer("\0\1\2")
            netmgr:SendMessage(b)
        end
        function network.onDisconnected() table.insert(network.log, "disconnected") end
        function network.onConnectFailed() table.insert(network.log, "failed") end
        function network.onMessage(code, body)
            table.insert(network.log, "message " .. code .. " " .. #body)
            local r = ByteBuffer.New(body)
            network.got = { r:ReadShort(), r:ReadInt(), r:ReadFloat(), r:ReadString(), r:ReadBuffer() }
            r:Close()
        end
        """;

    private string LogText() => (string)_lua.DoString("return table.concat(network.log, ',')")[0]!;

    [Fact]
    public async Task ConnectSendEchoAndReceiveThroughALuaNetworkModule()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        VantorConst.SocketAddress = "127.0.0.1";
        VantorConst.SocketPort = server.Port;
        _lua.DoString(Module);
        _lua.DoString("netmgr:SendConnect()");

        _f.StepUntil(() => _lua["network.got"] is not null, "the echo in Lua");
        Assert.Equal("connected,message 104 26", LogText());
        var got = _lua.DoString("local g = network.got return g[1], g[2], g[3], g[4], g[5]");
        // Lua may hand numbers back as integers or floats, so they are converted before comparing.
        // The C# array counts from 0, which makes got[3] the Lua value g[4].
        Assert.Equal([1001.0, -5.0, 0.5], got[..3].Select(Convert.ToDouble));
        Assert.Equal("你好 vale", got[3]);
        // The length is taken in Lua because a zero byte comes first, and the string must not end
        // there.
        Assert.Equal(3.0, Convert.ToDouble(_lua.DoString("return #network.got[5]")[0]));
        Assert.Equal(true, _lua.DoString("return netmgr:IsConnected()")[0]);

        await server.WaitForSessionsAsync(1, TimeSpan.FromSeconds(20));
        // An orderly close must arrive as onDisconnected; a reset arrives as onConnectFailed, as
        // the last test here shows.
        server.DropAll(reset: false);
        _f.StepUntil(() => LogText().EndsWith("disconnected"), "onDisconnected in Lua");
        Assert.Equal(false, _lua.DoString("return netmgr:IsConnected()")[0]);
    }

    /// <summary>
    /// Each call is pasted after "b:" and may chain further writes. The second argument is either
    /// part of the expected error or the hex of the bytes written, low byte first: -2^31 gives
    /// 00000080.
    /// </summary>
    [Theory]
    // what does not fit is refused, naming the method and the value
    [InlineData("WriteInt(2.9)", "ByteBuffer.WriteInt: 2.9 is not a whole number")]
    [InlineData("WriteByte(256)", "ByteBuffer.WriteByte: 256 is out of range for an unsigned 8-bit integer")]
    [InlineData("WriteByte(-1)", "ByteBuffer.WriteByte: -1 is out of range")]
    [InlineData("WriteShort(70000)", "ByteBuffer.WriteShort: 70000 is out of range for an unsigned 16-bit integer")]
    [InlineData("WriteInt(2^31)", "ByteBuffer.WriteInt: 2147483648 is out of range for a signed 32-bit integer")]
    [InlineData("WriteInt(0/0)", "ByteBuffer.WriteInt: NaN is out of range")]
    [InlineData("WriteLong(0.5)", "ByteBuffer.WriteLong: 0.5 is not a whole number")]
    [InlineData("WriteLong(2^63)", "ByteBuffer.WriteLong: 9.223372036854776E+18 is out of range")]
    [InlineData("WriteLong('7')", "ByteBuffer.WriteLong: number expected, got string")]
    // in range, written as before: whole floats, the ends of each range, every bit of a 64-bit integer
    [InlineData("WriteByte(255.0) b:WriteShort(0) b:WriteShort(65535) b:WriteInt(-2^31) b:WriteInt(2147483647)", "FF0000FFFF00000080FFFFFF7F")]
    [InlineData("WriteLong(math.maxinteger) b:WriteLong(math.mininteger) b:WriteLong(-2.0)", "FFFFFFFFFFFFFF7F0000000000000080FEFFFFFFFFFFFFFF")]
    public void IntegerWritesRefuseValuesThatDoNotFitAndKeepThoseThatDo(string call, string expected)
    {
        var run = $"local b = Halvix.ByteBuffer.New() b:{call} return b:ToBytes()";
        // The prefix "ByteBuffer." marks an expected error; hex digits cannot start that way.
        if (!expected.StartsWith("ByteBuffer."))
        {
            Assert.Equal(expected, Convert.ToHexString((byte[])_lua.DoString(run)[0]!));
            return;
        }
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(run));
        Assert.Contains(expected, e.Message);
        // the bad write added nothing
        Assert.Equal("", Convert.ToHexString((byte[])_lua.DoString($"local b = Halvix.ByteBuffer.New() pcall(function() b:{call} end) return b:ToBytes()")[0]!));
    }

    [Fact]
    public void ScriptsSeeErrorsForBadCallsAndInjectedEventsReachOnMessage()
    {
        _lua.DoString(Module);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("Halvix.ByteBuffer.New(1, 2)"));
        Assert.Contains("invalid arguments to ctor method: Halvix.ByteBuffer.New", e.Message);
        // One byte is in the buffer and ReadInt needs four, so the read must fail with an error
        // the script can see.
        e = Assert.Throws<LuaScriptException>(() => _lua.DoString("Halvix.ByteBuffer.New('\\1'):ReadInt()"));
        Assert.Contains("end of data", e.Message);
        e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local b = Halvix.ByteBuffer.New() b:Close() b:Close()"));
        Assert.Contains("closed", e.Message);

        // No connection is involved: the event goes straight into the queue and one step delivers
        // it. Code 250 is no connection event, so it reaches onMessage, with 2 + 4 + 4 + (2 + 1) =
        // 13 bytes.
        _lua.DoString("""
            local b = Halvix.ByteBuffer.New()
            b:WriteShort(7) b:WriteInt(1) b:WriteFloat(2) b:WriteString("x")
            Halvix.NetworkManager.AddEvent(250, Halvix.ByteBuffer.New(b:ToBytes()))
            """);
        _f.Host.Step();
        Assert.Equal("message 250 13", LogText());
    }

    [Fact]
    public void ARefusedConnectReachesOnConnectFailedInLua()
    {
        // The socket stays bound until the test ends, so no other process can take the port and
        // accept the connection.
        using var refusing = NetFixture.RefusingPort(out int port);
        VantorConst.SocketAddress = "127.0.0.1";
        VantorConst.SocketPort = port;
        _lua.DoString(Module);
        _lua.DoString("netmgr:SendConnect()");
        _f.StepUntil(() => LogText() == "failed", "onConnectFailed in Lua");
    }

    [Fact]
    public async Task AResetThenARestartFromLuaDeliversOnlyTheNewConnectionEvents()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        VantorConst.SocketAddress = "127.0.0.1";
        VantorConst.SocketPort = server.Port;
        _lua.DoString(Module);
        _lua.DoString("netmgr:SendConnect()");
        _f.StepUntil(() => _lua["network.got"] is not null, "the first echo");
        await server.WaitForSessionsAsync(1, TimeSpan.FromSeconds(20));
        server.DropAll(reset: true);
        _f.StepUntil(() => LogText().EndsWith("failed"), "onConnectFailed after a reset");

        // Connects again on the same manager without UnInit, with the log and the echo cleared so
        // that old entries cannot satisfy the wait.
        _lua.DoString("network.got = nil network.log = {} netmgr:SendConnect()");
        // The echo of the message sent on connect may come back within the same frame's drain.
        _f.StepUntil(() => LogText().StartsWith("connected"), "reconnected");
        // If the copy holds just "connected", that connection's echo is still under way. The
        // restart must then keep it out of the log, which the final comparison checks.
        string reconnected = LogText();
        Assert.Contains(reconnected, new[] { "connected", "connected,message 104 26" });
        _lua.DoString("network.got = nil netmgr:UnInit() netmgr:Init() netmgr:SendConnect()");
        _f.StepUntil(() => _lua["network.got"] is not null, "the echo after the restart");
        // Further frames give a late event of the old connection the chance to show up and fail
        // the comparison.
        _f.StepFor(0.1);
        Assert.Equal(reconnected + ",connected,message 104 26", LogText());
    }
}
