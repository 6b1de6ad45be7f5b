using Halvix;
using Vale.DevServer.Game;
using Vale.Scripting;
using Vale.Shell.Boot;
using Vale.Shell.Net;

namespace Vale.Shell.Tests.Net;

/// <summary>The game connection driven from Lua on the headless host, against the sample server.</summary>
public class LuaNetworkTests : IDisposable
{
    private readonly NetFixture f = new();
    private readonly LuaState lua = new();
    private readonly string savedAddress = VantorConst.SocketAddress;
    private readonly int savedPort = VantorConst.SocketPort;

    public LuaNetworkTests()
    {
        lua.Registry.BeginModule("Halvix");
        NetworkScripting.RegisterByteBuffer(lua.Registry);
        NetworkScripting.RegisterNetworkManager(lua.Registry);
        lua.Registry.EndModule();
        lua.Registry.EndRegistration();
        lua.SetGlobal("netmgr", f.Manager);
        NetworkScripting.Attach(lua);
    }

    public void Dispose()
    {
        VantorConst.SocketAddress = savedAddress;
        VantorConst.SocketPort = savedPort;
        lua.Dispose();
        f.Dispose();
    }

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

    private string LogText() => (string)lua.DoString("return table.concat(network.log, ',')")[0]!;

    [Fact]
    public async Task Connect_send_echo_and_receive_through_a_Lua_network_module()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        VantorConst.SocketAddress = "127.0.0.1";
        VantorConst.SocketPort = server.Port;
        lua.DoString(Module);
        lua.DoString("netmgr:SendConnect()");

        f.StepUntil(() => lua["network.got"] is not null, "the echo in Lua");
        Assert.Equal("connected,message 104 26", LogText());
        var got = lua.DoString("local g = network.got return g[1], g[2], g[3], g[4], g[5]");
        Assert.Equal([1001.0, -5.0, 0.5], got[..3].Select(Convert.ToDouble));
        Assert.Equal("你好 vale", got[3]);
        Assert.Equal(3.0, Convert.ToDouble(lua.DoString("return #network.got[5]")[0]));
        Assert.Equal(true, lua.DoString("return netmgr:IsConnected()")[0]);

        await server.WaitForSessionsAsync(1, TimeSpan.FromSeconds(5));
        server.DropAll(reset: false);
        f.StepUntil(() => LogText().EndsWith("disconnected"), "onDisconnected in Lua");
        Assert.Equal(false, lua.DoString("return netmgr:IsConnected()")[0]);
    }

    [Fact]
    public void Scripts_see_errors_for_bad_calls_and_injected_events_reach_onMessage()
    {
        lua.DoString(Module);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("Halvix.ByteBuffer.New(1, 2)"));
        Assert.Contains("invalid arguments to ctor method: Halvix.ByteBuffer.New", e.Message);
        e = Assert.Throws<LuaScriptException>(() => lua.DoString("Halvix.ByteBuffer.New('\\1'):ReadInt()"));
        Assert.Contains("end of data", e.Message);
        e = Assert.Throws<LuaScriptException>(() => lua.DoString("local b = Halvix.ByteBuffer.New() b:Close() b:Close()"));
        Assert.Contains("closed", e.Message);

        lua.DoString("""
            local b = Halvix.ByteBuffer.New()
            b:WriteShort(7) b:WriteInt(1) b:WriteFloat(2) b:WriteString("x")
            Halvix.NetworkManager.AddEvent(250, Halvix.ByteBuffer.New(b:ToBytes()))
            """);
        f.Host.Step();
        Assert.Equal("message 250 13", LogText());
    }

    [Fact]
    public void A_refused_connect_reaches_onConnectFailed_in_Lua()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        VantorConst.SocketAddress = "127.0.0.1";
        VantorConst.SocketPort = port;
        lua.DoString(Module);
        lua.DoString("netmgr:SendConnect()");
        f.StepUntil(() => LogText() == "failed", "onConnectFailed in Lua");
    }

    [Fact]
    public async Task A_reset_then_a_restart_from_Lua_delivers_only_the_new_connection_events()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        VantorConst.SocketAddress = "127.0.0.1";
        VantorConst.SocketPort = server.Port;
        lua.DoString(Module);
        lua.DoString("netmgr:SendConnect()");
        f.StepUntil(() => lua["network.got"] is not null, "the first echo");
        await server.WaitForSessionsAsync(1, TimeSpan.FromSeconds(5));
        server.DropAll(reset: true);
        f.StepUntil(() => LogText().EndsWith("failed"), "onConnectFailed after a reset");

        lua.DoString("network.got = nil network.log = {} netmgr:SendConnect()");
        f.StepUntil(() => LogText() == "connected", "reconnected");
        lua.DoString("netmgr:UnInit() netmgr:Init() netmgr:SendConnect()");
        f.StepUntil(() => lua["network.got"] is not null, "the echo after the restart");
        f.StepFor(0.1);
        Assert.Equal("connected,connected,message 104 26", LogText());
    }
}
