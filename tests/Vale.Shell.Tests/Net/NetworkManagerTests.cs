using System.Net;
using System.Net.Sockets;
using Halvix;
using Vale.DevServer.Game;
using Vale.Shell.Net;

namespace Vale.Shell.Tests.Net;

public class NetworkManagerTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    private static ByteBuffer Body(params byte[] bytes)
    {
        var b = new ByteBuffer();
        b.WriteBytes(bytes);
        return b;
    }

    [Fact]
    public async Task Connect_send_and_receive_the_echo()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        f.Connect(server);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "onConnected");
        Assert.True(f.Manager.IsConnected());

        var first = new ByteBuffer();
        first.WriteInt(7);
        first.WriteString("hi");
        f.Manager.SendMessage(first);
        Assert.True(first.IsClosed);
        f.Manager.SendMessage(new ByteBuffer());
        f.Manager.SendMessage(Body(new byte[300]));

        f.StepUntil(() => f.Messages().Count == 3, "three echoes");
        var calls = f.Calls.Where(c => c.Func == "onMessage").ToList();
        Assert.All(calls, c => Assert.Equal(104, c.Args[0]));
        var echo = new ByteBuffer(f.Messages()[0]);
        Assert.Equal(7, echo.ReadInt());
        Assert.Equal("hi", echo.ReadString());
        Assert.Empty(f.Messages()[1]);
        Assert.Equal(300, f.Messages()[2].Length);
        Assert.Equal("onConnected", f.Funcs()[0]);
    }

    [Fact]
    public async Task Frames_go_out_with_a_big_endian_length_in_call_order()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        f.Manager.ConnectServer("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = await listener.AcceptTcpClientAsync();
        f.StepUntil(() => f.Manager.IsConnected() && f.Funcs().Contains("onConnected"), "connected");

        f.Manager.SendMessage(new ByteBuffer());
        var body = new byte[300];
        body[0] = 0xAA;
        f.Manager.SendMessage(Body(body));
        for (int i = 0; i < 200; i++) f.Manager.SendMessage(Body((byte)i));

        var wire = new byte[2 + 2 + 300 + 200 * 3];
        await peer.GetStream().ReadExactlyAsync(wire).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(ByteBufferTests.Hex("00 00 01 2C AA"), wire[..5]);
        for (int i = 0; i < 200; i++)
            Assert.Equal(new byte[] { 0, 1, (byte)i }, wire.AsSpan(304 + i * 3, 3).ToArray());
    }

    [Fact]
    public void Sending_while_disconnected_logs_drops_and_closes_the_buffer()
    {
        var b = Body(1, 2);
        f.Manager.SendMessage(b);
        Assert.True(b.IsClosed);
        Assert.True(f.Logged("client.connected----->>false"));
        Assert.False(f.Manager.IsConnected());
    }

    [Fact]
    public async Task A_body_over_65535_bytes_is_refused_before_anything_is_sent()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        f.Connect(server);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "onConnected");

        var big = Body(new byte[65536]);
        Assert.Throws<ArgumentException>(() => f.Manager.SendMessage(big));
        Assert.True(big.IsClosed);
        f.Manager.SendMessage(Body(new byte[65535]));
        f.StepUntil(() => f.Messages().Count == 1, "echo of the largest body");
        Assert.Equal(65535, f.Messages()[0].Length);
    }

    [Fact]
    public async Task A_peer_close_gives_onDisconnected_and_a_reset_gives_onConnectFailed()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        f.Connect(server);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "onConnected");
        await server.WaitForSessionsAsync(1, TimeSpan.FromSeconds(5));
        server.DropAll(reset: false);
        f.StepUntil(() => f.Funcs().Contains("onDisconnected"), "onDisconnected");
        Assert.False(f.Manager.IsConnected());
        f.StepUntil(() => server.SessionCount == 0, "the server forgets the session");

        f.Calls.Clear();
        f.Connect(server);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "second onConnected");
        await server.WaitForSessionsAsync(1, TimeSpan.FromSeconds(5));
        server.DropAll(reset: true);
        f.StepUntil(() => f.Funcs().Contains("onConnectFailed"), "onConnectFailed");
        f.StepFor(0.1);
        Assert.Equal(["onConnected", "onConnectFailed"], f.Funcs());
    }

    [Fact]
    public void A_refused_connect_gives_onConnectFailed()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        f.Manager.ConnectServer("127.0.0.1", port);
        f.StepUntil(() => f.Funcs().Contains("onConnectFailed"), "onConnectFailed");
        f.StepFor(0.05);
        Assert.Equal(["onConnectFailed"], f.Funcs());
    }

    [Fact]
    public void Names_that_do_not_resolve_are_logged_and_queue_no_event()
    {
        f.Manager.Socket.Resolve = _ => [];
        f.Manager.ConnectServer("empty.example", 1);
        Assert.True(f.Logged("host invalid"));

        f.Manager.Socket.Resolve = _ => throw new SocketException((int)SocketError.HostNotFound);
        f.Manager.ConnectServer("missing.example", 1);
        Assert.Contains(f.Logs, l => l.Level == Vale.Engine.LogLevel.Error && l.Message != "host invalid");

        f.Manager.ConnectServer("127.0.0.1", 70000);
        f.StepFor(0.05);
        Assert.Empty(f.Funcs());
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void An_IPv6_first_address_gets_an_IPv6_socket()
    {
        f.Manager.Socket.Resolve = _ => [IPAddress.IPv6Loopback, IPAddress.Loopback];
        f.Manager.ConnectServer("dual.example", 9);
        Assert.Equal(AddressFamily.InterNetworkV6, f.Manager.Socket.CurrentFamily);

        f.Manager.Socket.Resolve = _ => [IPAddress.Loopback, IPAddress.IPv6Loopback];
        f.Manager.ConnectServer("dual.example", 9);
        Assert.Equal(AddressFamily.InterNetwork, f.Manager.Socket.CurrentFamily);
    }

    [Fact]
    public async Task A_local_Disconnect_reports_onConnectFailed_on_a_later_frame()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        f.Connect(server);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "onConnected");
        f.Manager.Disconnect();
        Assert.False(f.Manager.IsConnected());
        f.StepUntil(() => f.Funcs().Contains("onConnectFailed"), "onConnectFailed");
        Assert.Equal(["onConnected", "onConnectFailed"], f.Funcs());
    }

    [Fact]
    public async Task A_superseded_connection_is_closed_and_never_acts_on_the_new_one()
    {
        await using var a = NetFixture.StartServer(GameServerMode.Echo);
        await using var b = NetFixture.StartServer(GameServerMode.Echo);
        f.Connect(a);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "first onConnected");
        await a.WaitForSessionsAsync(1, TimeSpan.FromSeconds(5));

        f.Connect(b);
        f.StepUntil(() => f.Funcs().Count(x => x == "onConnected") == 2, "second onConnected");
        // The old handle was closed: server a sees its session end.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (a.SessionCount > 0 && DateTime.UtcNow < until) await Task.Delay(5);
        Assert.Equal(0, a.SessionCount);

        f.Manager.SendMessage(Body(42));
        f.StepUntil(() => f.Messages().Count == 1, "echo from b");
        f.StepFor(0.1);
        Assert.Equal(["onConnected", "onConnected", "onMessage"], f.Funcs());
        Assert.True(f.Manager.IsConnected());
    }

    [Fact]
    public async Task Connecting_again_while_a_connect_is_pending_reports_only_the_new_connection()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        for (int i = 0; i < 20; i++) f.Connect(server);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "onConnected");
        f.StepFor(0.2);
        Assert.Equal(["onConnected"], f.Funcs());
        Assert.Equal(1, server.SessionCount);
    }

    [Fact]
    public async Task Restart_delivers_no_event_of_the_old_connection_and_every_event_of_the_new()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        f.Connect(server);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "onConnected");
        f.Manager.SendMessage(Body(1));
        f.Manager.UnInit();
        Assert.True(f.Manager.Stopped);
        Assert.False(f.Manager.IsConnected());

        f.StepFor(0.1); // the old connection's closing read completes while stopped
        Assert.Equal(0, NetworkManager.PendingEvents);
        f.Calls.Clear();

        f.Manager.Init();
        f.Connect(server);
        f.Manager.SendMessage(Body(9)); // not connected yet: dropped
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "onConnected after restart");
        f.Manager.SendMessage(Body(2));
        f.StepUntil(() => f.Messages().Count == 1, "echo after restart");
        f.StepFor(0.1);
        Assert.Equal(["onConnected", "onMessage"], f.Funcs());
        Assert.Equal(new byte[] { 2 }, f.Messages()[0]);
    }

    [Fact]
    public void The_drain_delivers_by_code_skips_missing_functions_and_stops_when_stopped()
    {
        f.Defined.Remove("onDisconnected");
        var payload = new ByteBuffer(new byte[] { 5, 6, 7 });
        payload.ReadByte(); // only the unread bytes reach the script
        NetworkManager.AddEvent(Protocal.Connect, null);
        NetworkManager.AddEvent(Protocal.Disconnect, null);
        NetworkManager.AddEvent(200, payload);
        NetworkManager.AddEvent(Protocal.Exception, null);
        // A handler that queues an event sees it delivered in the same frame.
        f.OnCall = (func, _) => { if (func == "onConnected") NetworkManager.AddEvent(201, null); };

        f.Host.Step();
        Assert.Equal(["onConnected", "onMessage", "onConnectFailed", "onMessage"], f.Funcs());
        Assert.Equal(200, f.Calls[1].Args[0]);
        Assert.Equal(new byte[] { 6, 7 }, (byte[])f.Calls[1].Args[1]!);
        Assert.Equal(201, f.Calls[3].Args[0]);
        Assert.Empty((byte[])f.Calls[3].Args[1]!);
        Assert.True(payload.IsClosed);

        f.OnCall = null;
        f.Manager.UnInit();
        NetworkManager.AddEvent(Protocal.Connect, null);
        f.Host.Step();
        Assert.Equal(4, f.Calls.Count);
        f.Manager.Init();
        f.Host.Step();
        Assert.Equal(5, f.Calls.Count);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_rest_are_still_delivered()
    {
        // The first exception of a process can take longer to log than a frame's drain budget, and this test is
        // about the failure, not the budget.
        var budget = NetworkManager.DrainBudgetSetting;
        try
        {
            NetworkManager.DrainBudgetSetting = TimeSpan.FromSeconds(5);
            f.OnCall = (func, _) => { if (func == "onConnected") throw new InvalidOperationException("boom"); };
            NetworkManager.AddEvent(Protocal.Connect, null);
            NetworkManager.AddEvent(Protocal.Disconnect, null);
            f.Host.Step();
            Assert.Equal(["onConnected", "onDisconnected"], f.Funcs());
            Assert.Contains(f.Logs, l => l.Message.Contains("boom"));
        }
        finally { NetworkManager.DrainBudgetSetting = budget; }
    }

    [Fact]
    public void OnInit_calls_Start_and_destruction_is_logged()
    {
        f.Manager.OnInit();
        Assert.Equal(["Start"], f.Funcs());
        Vale.Engine.SceneObject.DestroyImmediate(f.Manager.SceneObject);
        Assert.True(f.Logged("~NetworkManager was destroy"));
    }

    [Fact]
    public void A_drain_past_its_time_budget_leaves_the_rest_in_order_for_the_next_frame()
    {
        try
        {
            // Every handler outlasts a budget of one tick, so each frame delivers exactly one event.
            NetworkManager.DrainBudgetSetting = TimeSpan.FromTicks(1);
            f.OnCall = (_, _) => Thread.Sleep(1);
            for (int i = 0; i < 4; i++) NetworkManager.AddEvent(300 + i, null);
            f.Host.Step();
            Assert.Equal([300], f.Calls.Select(c => (int)c.Args[0]!));
            Assert.Equal(3, NetworkManager.PendingEvents);
            f.Host.Step();
            f.Host.Step();
            f.Host.Step();
            Assert.Equal([300, 301, 302, 303], f.Calls.Select(c => (int)c.Args[0]!));

            // A budget that the handlers stay within delivers everything, including what they queue meanwhile.
            NetworkManager.DrainBudgetSetting = TimeSpan.FromSeconds(5);
            f.OnCall = (_, args) => { if ((int)args[0]! == 400) NetworkManager.AddEvent(402, null); };
            NetworkManager.AddEvent(400, null);
            NetworkManager.AddEvent(401, null);
            f.Host.Step();
            Assert.Equal([400, 401, 402], f.Calls.Skip(4).Select(c => (int)c.Args[0]!));
        }
        finally
        {
            NetworkManager.DrainBudgetSetting = null;
        }
    }

    [Fact]
    public async Task Reading_pauses_while_the_backlog_is_full_and_loses_nothing()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        var events = new System.Collections.Concurrent.ConcurrentQueue<int>();
        int backlog = 0;
        var client = new SocketClient((code, b) => { events.Enqueue(code); b?.Close(); }, () => Volatile.Read(ref backlog));
        client.OnRegister();
        client.ConnectServer("127.0.0.1", server.Port);
        f.StepUntil(() => events.Contains(Protocal.Connect), "connect");

        Volatile.Write(ref backlog, SocketClient.MaxBacklog + 1);
        // The read already pending when the backlog filled may still deliver; later ones wait.
        client.SendMessage(Body(1));
        f.StepUntil(() => events.Count == 2, "first echo");
        for (int i = 0; i < 5; i++) client.SendMessage(Body(2));
        f.StepFor(0.1);
        Assert.Equal(2, events.Count);

        Volatile.Write(ref backlog, 0);
        f.StepUntil(() => events.Count == 7, "echoes after the backlog cleared");
        client.OnRemove();
    }

    [Fact]
    public async Task A_flood_of_65535_byte_frames_keeps_the_backlog_under_its_byte_cap_and_loses_nothing()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Game);
        const long cap = 1 << 20;
        f.Manager.Socket.MaxBacklogBytes = cap;
        long expected = 0, floodData = 0, reported = -1, outOfOrder = 0;
        NetworkManager.ScriptCall = (func, args) =>
        {
            if (func != "onMessage") return null;
            var body = new ByteBuffer((byte[])args[1]!);
            switch (body.ReadShort())
            {
                case (ushort)GameMessage.FloodData:
                    if (body.ReadLong() != expected) outOfOrder++;
                    expected++;
                    floodData++;
                    break;
                case (ushort)GameMessage.FloodEnd:
                    reported = body.ReadLong();
                    break;
            }
            return [];
        };
        f.Connect(server);
        f.StepUntil(() => f.Manager.IsConnected(), "connect");
        var flood = new ByteBuffer();
        flood.WriteShort((ushort)GameMessage.Flood);
        flood.WriteInt(SocketClient.MaxBodyLength);
        flood.WriteInt(1500);
        f.Manager.SendMessage(flood);

        // Nothing drains for a while: reading must stop near the cap, with at most one read's frame beyond it.
        long peak = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 800)
        {
            peak = Math.Max(peak, NetworkManager.PendingBytes);
            Thread.Sleep(5);
        }
        Assert.InRange(peak, cap / 2, cap + SocketClient.MaxBodyLength);
        Assert.InRange(f.Manager.Socket.RemainingBytes(), 0, SocketClient.MaxBodyLength + 2 + SocketClient.MAX_READ);

        f.StepUntil(() => reported >= 0, "the end of the flood", seconds: 30);
        Assert.Equal(reported, floodData);
        Assert.Equal(0, outOfOrder);
        Assert.Equal(0, NetworkManager.PendingBytes);
    }

    [Fact]
    public async Task Bodies_of_every_size_arrive_intact_and_in_order_across_frames_and_budget_carry_over()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        f.Connect(server);
        f.StepUntil(() => f.Funcs().Contains("onConnected"), "onConnected");
        // Sizes that fill the shared body storage unevenly, so bodies straddle its refills while earlier ones wait.
        var sent = new List<byte[]>();
        var rng = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            var body = new byte[i % 10 == 0 ? rng.Next(20_000, SocketClient.MaxBodyLength + 1) : rng.Next(0, 700)];
            rng.NextBytes(body);
            sent.Add(body);
        }
        try
        {
            // A tiny budget leaves most events waiting from one frame to the next.
            NetworkManager.DrainBudgetSetting = TimeSpan.FromTicks(1);
            foreach (var body in sent) f.Manager.SendMessage(Body(body));
            f.StepUntil(() => f.Messages().Count == sent.Count, "every echo", seconds: 20);
        }
        finally
        {
            NetworkManager.DrainBudgetSetting = null;
        }
        var got = f.Messages();
        for (int i = 0; i < sent.Count; i++) Assert.True(sent[i].AsSpan().SequenceEqual(got[i]), $"message {i} differs");
    }
}
