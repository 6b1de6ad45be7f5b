/*
 * Tests the network manager end to end: connecting, sending, receiving, and passing events to
 * script functions once per frame. Socket work runs on other threads and queues events; a host
 * step drains the queue on the test thread, and the fixture records the resulting script calls. A
 * test therefore acts, steps until an expected call appears, and often steps a little longer to
 * show that nothing else comes. The event queue, drain budget and script hook are static, so the
 * fixture resets them around each test. Some tests skip the network and queue events by hand, or
 * drive a SocketClient of their own.
 */
using System.Net;
using System.Net.Sockets;
using Halvix;
using Vale.DevServer.Game;
using Vale.Shell.Net;

namespace Vale.Shell.Tests.Net;

public class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets a fresh host and manager and an
    /// emptied event queue.
    /// </summary>
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes the bytes with no count in front, so the message body is exactly what was passed in.
    /// </summary>
    private static ByteBuffer Body(params byte[] bytes)
    {
        var b = new ByteBuffer();
        b.WriteBytes(bytes);
        return b;
    }

    [Fact]
    public async Task ConnectSendAndReceiveTheEcho()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        _f.Connect(server);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected");
        Assert.True(_f.Manager.IsConnected());

        var first = new ByteBuffer();
        first.WriteInt(7);
        first.WriteString("hi");
        _f.Manager.SendMessage(first);
        // SendMessage takes over the buffer and closes it, so a caller needs a new one for each
        // message.
        Assert.True(first.IsClosed);
        // The empty message is followed by another on purpose: the receiving side cuts a frame
        // only when more than its two length bytes are there, so an empty one at the end of the
        // stream would wait.
        _f.Manager.SendMessage(new ByteBuffer());
        _f.Manager.SendMessage(Body(new byte[300]));

        _f.StepUntil(() => _f.Messages().Count == 3, "three echoes");
        var calls = _f.Calls.Where(c => c.Func == "onMessage").ToList();
        Assert.All(calls, c => Assert.Equal(104, c.Args[0]));
        var echo = new ByteBuffer(_f.Messages()[0]);
        Assert.Equal(7, echo.ReadInt());
        Assert.Equal("hi", echo.ReadString());
        Assert.Empty(_f.Messages()[1]);
        Assert.Equal(300, _f.Messages()[2].Length);
        Assert.Equal("onConnected", _f.Funcs()[0]);
    }

    [Fact]
    public async Task FramesGoOutWithABigEndianLengthInCallOrder()
    {
        // A bare listener stands in for the server so that the raw bytes on the wire can be read,
        // length prefixes included.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _f.Manager.ConnectServer("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = await listener.AcceptTcpClientAsync();
        _f.StepUntil(() => _f.Manager.IsConnected() && _f.Funcs().Contains("onConnected"), "connected");

        _f.Manager.SendMessage(new ByteBuffer());
        var body = new byte[300];
        body[0] = 0xAA;
        _f.Manager.SendMessage(Body(body));
        for (int i = 0; i < 200; i++) _f.Manager.SendMessage(Body((byte)i));

        // The empty frame takes 2 bytes, the next one 2 + 300, and each of the 200 small ones 3:
        // two length bytes and one of body.
        var wire = new byte[2 + 2 + 300 + 200 * 3];
        await peer.GetStream().ReadExactlyAsync(wire).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(ByteBufferTests.Hex("00 00 01 2C AA"), wire[..5]);
        // The small frames start at 2 + 302 = 304, so frame i lies at 304 + 3i and must read 0, 1,
        // i. A frame out of order or mixed with another breaks the pattern.
        for (int i = 0; i < 200; i++)
            Assert.Equal(new byte[] { 0, 1, (byte)i }, wire.AsSpan(304 + i * 3, 3).ToArray());
    }

    /// <summary>
    /// No connect was made, so the message is dropped with a log entry and no exception, yet the
    /// buffer is closed just as after a real send.
    /// </summary>
    [Fact]
    public void SendingWhileDisconnectedLogsDropsAndClosesTheBuffer()
    {
        var b = Body(1, 2);
        _f.Manager.SendMessage(b);
        Assert.True(b.IsClosed);
        Assert.True(_f.Logged("client.connected----->>false"));
        Assert.False(_f.Manager.IsConnected());
    }

    [Fact]
    public async Task ABodyOver65535BytesIsRefusedBeforeAnythingIsSent()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        _f.Connect(server);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected");

        // One byte more than a 16-bit length can express. The buffer is closed even though the
        // call throws.
        var big = Body(new byte[65536]);
        Assert.Throws<ArgumentException>(() => _f.Manager.SendMessage(big));
        Assert.True(big.IsClosed);
        // The largest allowed body must still come back on the same connection. Had any part of
        // the refused message gone out, the server would cut the frames in the wrong place.
        _f.Manager.SendMessage(Body(new byte[65535]));
        _f.StepUntil(() => _f.Messages().Count == 1, "echo of the largest body");
        Assert.Equal(65535, _f.Messages()[0].Length);
    }

    [Fact]
    public async Task APeerCloseGivesOnDisconnectedAndAResetGivesOnConnectFailed()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        _f.Connect(server);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected");
        // The client can report its connection before the server has registered the session, and
        // DropAll would then find nothing to drop.
        await server.WaitForSessionsAsync(1, TimeSpan.FromSeconds(20));
        server.DropAll(reset: false);
        _f.StepUntil(() => _f.Funcs().Contains("onDisconnected"), "onDisconnected");
        Assert.False(_f.Manager.IsConnected());
        // Without this wait, the old session could satisfy the later wait for one session, and the
        // drop might miss the new connection.
        _f.StepUntil(() => server.SessionCount == 0, "the server forgets the session");

        _f.Calls.Clear();
        _f.Connect(server);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "second onConnected");
        await server.WaitForSessionsAsync(1, TimeSpan.FromSeconds(20));
        server.DropAll(reset: true);
        _f.StepUntil(() => _f.Funcs().Contains("onConnectFailed"), "onConnectFailed");
        // The extra frames show that a reset gives onConnectFailed alone, with no onDisconnected
        // after it.
        _f.StepFor(0.1);
        Assert.Equal(["onConnected", "onConnectFailed"], _f.Funcs());
    }

    [Theory]
    [InlineData(0)]         // a closed port
    [InlineData(70000)]     // out of range, as a remote setting may say
    [InlineData(-1)]
    public void ARefusedConnectOrAPortOutOfRangeGivesOnConnectFailed(int given)
    {
        using var refusing = NetFixture.RefusingPort(out int closed);
        // 0 in the test data stands for the refusing port, whose number is known only at run time;
        // other values are used as given.
        int port = given != 0 ? given : closed;

        _f.Manager.ConnectServer("127.0.0.1", port);
        _f.StepUntil(() => _f.Funcs().Contains("onConnectFailed"), "onConnectFailed");
        _f.StepFor(0.05);
        Assert.Equal(["onConnectFailed"], _f.Funcs());
    }

    [Fact]
    public void APeerThatNeverReadsIsClosedWithTheErrorEventOnceTheSendQueueIsFull()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // 256 << 10 is 262144, the number looked for in the error message below. A small limit
        // fills the queue sooner.
        _f.Manager.Socket.MaxSendBytes = 256 << 10;
        _f.Manager.ConnectServer("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptTcpClient(); // accepts, never reads
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected");

        var body = new byte[SocketClient.MaxBodyLength];
        // The kernel's buffers take some megabytes first; past them the queue fills. Bounded either way.
        for (int i = 0; i < 2000 && _f.Manager.IsConnected(); i++)
        {
            _f.Manager.Socket.WriteMessage(body);
            if (i % 20 == 0) _f.Host.Step();
        }
        _f.StepUntil(() => _f.Funcs().Contains("onConnectFailed"), "onConnectFailed");
        Assert.False(_f.Manager.IsConnected());
        // Log entries can be added from other threads, so the list is locked while it is searched.
        lock (_f.Logs) Assert.Contains(_f.Logs, l => l.Level == Vale.Engine.LogLevel.Error && l.Message.Contains("has not taken") && l.Message.Contains("262144"));
    }

    [Fact]
    public void NamesThatDoNotResolveAreLoggedAndQueueNoEvent()
    {
        // Replacing Resolve keeps the test off real name lookup: first a lookup that finds no
        // address, then one that throws.
        _f.Manager.Socket.Resolve = _ => [];
        _f.Manager.ConnectServer("empty.example", 1);
        Assert.True(_f.Logged("host invalid"));

        _f.Manager.Socket.Resolve = _ => throw new SocketException((int)SocketError.HostNotFound);
        _f.Manager.ConnectServer("missing.example", 1);
        // The text of the socket error depends on the platform, so it is only told apart from the
        // entry of the first case.
        Assert.Contains(_f.Logs, l => l.Level == Vale.Engine.LogLevel.Error && l.Message != "host invalid");
        _f.StepFor(0.05);
        Assert.Empty(_f.Funcs());
        // A name that fails to resolve differs from a refused connect: it is logged, but no event
        // is queued and scripts hear nothing.
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void AnIPv6FirstAddressGetsAnIPv6Socket()
    {
        // The first address in the list decides the socket's family. CurrentFamily is read right
        // after the call, so nothing has to listen on the port.
        _f.Manager.Socket.Resolve = _ => [IPAddress.IPv6Loopback, IPAddress.Loopback];
        _f.Manager.ConnectServer("dual.example", 9);
        Assert.Equal(AddressFamily.InterNetworkV6, _f.Manager.Socket.CurrentFamily);

        _f.Manager.Socket.Resolve = _ => [IPAddress.Loopback, IPAddress.IPv6Loopback];
        _f.Manager.ConnectServer("dual.example", 9);
        Assert.Equal(AddressFamily.InterNetwork, _f.Manager.Socket.CurrentFamily);
    }

    [Fact]
    public async Task ALocalDisconnectReportsOnConnectFailedOnALaterFrame()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        _f.Connect(server);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected");
        // The connection counts as closed at once, but the script hears of it through the queue on
        // a later step, and as onConnectFailed, not onDisconnected.
        _f.Manager.Disconnect();
        Assert.False(_f.Manager.IsConnected());
        _f.StepUntil(() => _f.Funcs().Contains("onConnectFailed"), "onConnectFailed");
        Assert.Equal(["onConnected", "onConnectFailed"], _f.Funcs());
    }

    [Fact]
    public async Task ASupersededConnectionIsClosedAndNeverActsOnTheNewOne()
    {
        await using var a = NetFixture.StartServer(GameServerMode.Echo);
        await using var b = NetFixture.StartServer(GameServerMode.Echo);
        _f.Connect(a);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "first onConnected");
        await a.WaitForSessionsAsync(1, TimeSpan.FromSeconds(20));

        // Connects while the first connection is still up, with no Disconnect in between; the
        // manager must close the old one itself.
        _f.Connect(b);
        _f.StepUntil(() => _f.Funcs().Count(x => x == "onConnected") == 2, "second onConnected");
        // The old handle was closed: server a sees its session end.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (a.SessionCount > 0 && DateTime.UtcNow < until) await Task.Delay(5);
        // The loop above also ends when its time is up, so this check decides whether the old
        // session really closed.
        Assert.Equal(0, a.SessionCount);

        _f.Manager.SendMessage(Body(42));
        _f.StepUntil(() => _f.Messages().Count == 1, "echo from b");
        _f.StepFor(0.1);
        // The end of the first connection must leave no trace here: no onDisconnected and no
        // onConnectFailed, which a script would take to be about the new one.
        Assert.Equal(["onConnected", "onConnected", "onMessage"], _f.Funcs());
        Assert.True(_f.Manager.IsConnected());
    }

    [Fact]
    public async Task ConnectingAgainWhileAConnectIsPendingReportsOnlyTheNewConnection()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        // Each call replaces the attempt before it, so nineteen connects are abandoned at whatever
        // stage they have reached.
        for (int i = 0; i < 20; i++) _f.Connect(server);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected");
        // Gives late events of abandoned attempts time to appear, and the server time to end
        // sessions they may have opened.
        _f.StepFor(0.2);
        Assert.Equal(["onConnected"], _f.Funcs());
        Assert.Equal(1, server.SessionCount);
    }

    [Fact]
    public async Task RestartDeliversNoEventOfTheOldConnectionAndEveryEventOfTheNew()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        _f.Connect(server);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected");
        // Its echo may arrive during or after the stop and must not reach a script in either case.
        _f.Manager.SendMessage(Body(1));
        _f.Manager.UnInit();
        Assert.True(_f.Manager.Stopped);
        Assert.False(_f.Manager.IsConnected());

        _f.StepFor(0.1); // the old connection's closing read completes while stopped
        // Nothing is drained while stopped, so a count of 0 means that the old connection's
        // closing left no event in the queue to surface after Init.
        Assert.Equal(0, NetworkManager.PendingEvents);
        _f.Calls.Clear();

        _f.Manager.Init();
        _f.Connect(server);
        _f.Manager.SendMessage(Body(9)); // not connected yet: dropped
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected after restart");
        _f.Manager.SendMessage(Body(2));
        _f.StepUntil(() => _f.Messages().Count == 1, "echo after restart");
        _f.StepFor(0.1);
        // Neither the echo of 1 nor the dropped 9 may appear; the one message is the echo of 2.
        Assert.Equal(["onConnected", "onMessage"], _f.Funcs());
        Assert.Equal(new byte[] { 2 }, _f.Messages()[0]);
    }

    [Fact]
    public void TheDrainDeliversByCodeSkipsMissingFunctionsAndStopsWhenStopped()
    {
        // With this function missing, the Disconnect event is consumed without a recorded call,
        // and the events behind it must still be delivered.
        _f.Defined.Remove("onDisconnected");
        var payload = new ByteBuffer(new byte[] { 5, 6, 7 });
        payload.ReadByte(); // only the unread bytes reach the script
        // The four events are queued before the step, and the onConnected handler adds 201 behind
        // them. The order is thus onConnected, nothing for Disconnect, onMessage for 200,
        // onConnectFailed for Exception and onMessage for 201.
        NetworkManager.AddEvent(Protocal.Connect, null);
        NetworkManager.AddEvent(Protocal.Disconnect, null);
        NetworkManager.AddEvent(200, payload);
        NetworkManager.AddEvent(Protocal.Exception, null);
        // A handler that queues an event sees it delivered in the same frame. The budget is not what this is
        // about: a loaded machine can take the default 5 ms before the four are out.
        _f.OnCall = (func, _) => { if (func == "onConnected") NetworkManager.AddEvent(201, null); };
        NetworkManager.DrainBudgetSetting = TimeSpan.FromSeconds(5);

        _f.Host.Step();
        Assert.Equal(["onConnected", "onMessage", "onConnectFailed", "onMessage"], _f.Funcs());
        Assert.Equal(200, _f.Calls[1].Args[0]);
        Assert.Equal(new byte[] { 6, 7 }, (byte[])_f.Calls[1].Args[1]!);
        Assert.Equal(201, _f.Calls[3].Args[0]);
        // An event without a buffer reaches the script as an empty array, not as null.
        Assert.Empty((byte[])_f.Calls[3].Args[1]!);
        // The drain closes the buffer once its bytes are handed over, so whoever queues an event
        // gives the buffer away.
        Assert.True(payload.IsClosed);

        _f.OnCall = null;
        _f.Manager.UnInit();
        // An event added by hand while stopped is kept but not delivered: the call count stays at
        // 4 after this step and becomes 5 on the first step after Init.
        NetworkManager.AddEvent(Protocal.Connect, null);
        _f.Host.Step();
        Assert.Equal(4, _f.Calls.Count);
        _f.Manager.Init();
        _f.Host.Step();
        Assert.Equal(5, _f.Calls.Count);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheRestAreStillDelivered()
    {
        // The first exception of a process can take longer to log than a frame's drain budget, and this test is
        // about the failure, not the budget.
        var budget = NetworkManager.DrainBudgetSetting;
        try
        {
            NetworkManager.DrainBudgetSetting = TimeSpan.FromSeconds(5);
            // The fixture records a call before it runs OnCall, so the failing onConnected still
            // appears in the list, followed by onDisconnected from the same frame.
            _f.OnCall = (func, _) => { if (func == "onConnected") throw new InvalidOperationException("boom"); };
            NetworkManager.AddEvent(Protocal.Connect, null);
            NetworkManager.AddEvent(Protocal.Disconnect, null);
            _f.Host.Step();
            Assert.Equal(["onConnected", "onDisconnected"], _f.Funcs());
            Assert.Contains(_f.Logs, l => l.Message.Contains("boom"));
        }
        finally { NetworkManager.DrainBudgetSetting = budget; }
    }

    [Fact]
    public void OnInitCallsStartAndDestructionIsLogged()
    {
        _f.Manager.OnInit();
        Assert.Equal(["Start"], _f.Funcs());
        // The fixture's Dispose still calls UnInit on this manager afterwards, so UnInit has to
        // work on a destroyed object.
        Vale.Engine.SceneObject.DestroyImmediate(_f.Manager.SceneObject);
        Assert.True(_f.Logged("~NetworkManager was destroy"));
    }

    [Fact]
    public void ADrainPastItsTimeBudgetLeavesTheRestInOrderForTheNextFrame()
    {
        try
        {
            // Every handler outlasts a budget of one tick, so each frame delivers exactly one event.
            NetworkManager.DrainBudgetSetting = TimeSpan.FromTicks(1);
            _f.OnCall = (_, _) => Thread.Sleep(1);
            for (int i = 0; i < 4; i++) NetworkManager.AddEvent(300 + i, null);
            _f.Host.Step();
            Assert.Equal([300], _f.Calls.Select(c => (int)c.Args[0]!));
            // One event of four was delivered; the rest keep their place, and the next three steps
            // take one each.
            Assert.Equal(3, NetworkManager.PendingEvents);
            _f.Host.Step();
            _f.Host.Step();
            _f.Host.Step();
            Assert.Equal([300, 301, 302, 303], _f.Calls.Select(c => (int)c.Args[0]!));

            // A budget that the handlers stay within delivers everything, including what they queue meanwhile.
            NetworkManager.DrainBudgetSetting = TimeSpan.FromSeconds(5);
            // 402 is queued while 400 is being handled, when 401 is already waiting, so it comes
            // last but in the same frame.
            _f.OnCall = (_, args) => { if ((int)args[0]! == 400) NetworkManager.AddEvent(402, null); };
            NetworkManager.AddEvent(400, null);
            NetworkManager.AddEvent(401, null);
            _f.Host.Step();
            // Skips the four calls recorded in the first half.
            Assert.Equal([400, 401, 402], _f.Calls.Skip(4).Select(c => (int)c.Args[0]!));
        }
        finally
        {
            NetworkManager.DrainBudgetSetting = null;
        }
    }

    [Fact]
    public async Task ReadingPausesWhileTheBacklogIsFullAndLosesNothing()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        var events = new System.Collections.Concurrent.ConcurrentQueue<int>();
        int backlog = 0;
        // This client is separate from the fixture's manager. Its second argument reports the
        // backlog, which the test sets by hand; the access is volatile because the client may read
        // it from an I/O thread.
        var client = new SocketClient((code, b) => { events.Enqueue(code); b?.Close(); }, () => Volatile.Read(ref backlog));
        client.OnRegister();
        client.ConnectServer("127.0.0.1", server.Port);
        _f.StepUntil(() => events.Contains(Protocal.Connect), "connect");

        Volatile.Write(ref backlog, SocketClient.MaxBacklog + 1);
        // The read already pending when the backlog filled may still deliver; later ones wait.
        client.SendMessage(Body(1));
        // Two events are the connect and the first echo. The steps serve only as a timed wait
        // here, since this client's events go straight to the callback.
        _f.StepUntil(() => events.Count == 2, "first echo");
        for (int i = 0; i < 5; i++) client.SendMessage(Body(2));
        _f.StepFor(0.1);
        // Five more messages were sent, yet none of their echoes is delivered while the backlog is
        // over its limit.
        Assert.Equal(2, events.Count);

        Volatile.Write(ref backlog, 0);
        // One connect, the first echo and the five held back make seven, so pausing lost nothing.
        _f.StepUntil(() => events.Count == 7, "echoes after the backlog cleared");
        client.OnRemove();
    }

    [Fact]
    public async Task AFloodOf65535ByteFramesKeepsTheBacklogUnderItsByteCapAndLosesNothing()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Game);
        const long cap = 1 << 20;
        // 1 << 20 is 1,048,576 bytes, room for about 16 of the largest bodies, so the flood
        // reaches the cap quickly.
        _f.Manager.Socket.MaxBacklogBytes = cap;
        long expected = 0, floodData = 0, reported = -1, outOfOrder = 0;
        // Replaces the fixture's recorder, so the large bodies are counted and not kept. Calls
        // therefore stays empty, and the test waits on IsConnected and its own counters.
        NetworkManager.ScriptCall = (func, args) =>
        {
            if (func != "onMessage") return null;
            var body = new ByteBuffer((byte[])args[1]!);
            switch (body.ReadShort())
            {
                case (ushort)GameMessage.FloodData:
                    // A wrong number is counted, not asserted, because a failing handler is only
                    // logged by the drain and would not fail the test.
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
        _f.Connect(server);
        _f.StepUntil(() => _f.Manager.IsConnected(), "connect");
        var flood = new ByteBuffer();
        flood.WriteShort((ushort)GameMessage.Flood);
        flood.WriteInt(SocketClient.MaxBodyLength);
        flood.WriteInt(1500);
        _f.Manager.SendMessage(flood);

        // Nothing drains for a while: reading must stop near the cap, with at most one read's frame beyond it.
        long peak = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The test thread only watches here and never steps the host, so nothing leaves the queue
        // and the peak shows where reading stopped.
        while (clock.ElapsedMilliseconds < 800)
        {
            peak = Math.Max(peak, NetworkManager.PendingBytes);
            Thread.Sleep(5);
        }
        // The lower bound proves that the flood really filled the queue; the upper one allows a
        // single largest body past the cap, 1,114,111 bytes in all.
        Assert.InRange(peak, cap / 2, cap + SocketClient.MaxBodyLength);
        // Bytes not yet cut into messages are bounded too, by one whole frame with its length and
        // one more read.
        Assert.InRange(_f.Manager.Socket.RemainingBytes(), 0, SocketClient.MaxBodyLength + 2 + SocketClient.MAX_READ);

        _f.StepUntil(() => reported >= 0, "the end of the flood", seconds: 30);
        // The server's own count must match the messages seen, so the pause in reading dropped
        // none.
        Assert.Equal(reported, floodData);
        Assert.Equal(0, outOfOrder);
        Assert.Equal(0, NetworkManager.PendingBytes);
    }

    [Fact]
    public async Task BodiesOfEverySizeArriveIntactAndInOrderAcrossFramesAndBudgetCarryOver()
    {
        await using var server = NetFixture.StartServer(GameServerMode.Echo);
        _f.Connect(server);
        _f.StepUntil(() => _f.Funcs().Contains("onConnected"), "onConnected");
        // Sizes that fill the shared body storage unevenly, so bodies straddle its refills while earlier ones wait.
        var sent = new List<byte[]>();
        // The fixed seed gives the same sizes and contents on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            // Every tenth body has 20,000 to 65,535 bytes, the others 0 to 699.
            var body = new byte[i % 10 == 0 ? rng.Next(20_000, SocketClient.MaxBodyLength + 1) : rng.Next(0, 700)];
            rng.NextBytes(body);
            sent.Add(body);
        }
        try
        {
            // A tiny budget leaves most events waiting from one frame to the next.
            NetworkManager.DrainBudgetSetting = TimeSpan.FromTicks(1);
            foreach (var body in sent) _f.Manager.SendMessage(Body(body));
            _f.StepUntil(() => _f.Messages().Count == sent.Count, "every echo", seconds: 20);
        }
        finally
        {
            NetworkManager.DrainBudgetSetting = null;
        }
        var got = _f.Messages();
        // Each body is compared with the one sent at the same position, so this catches a wrong
        // order as well as bytes overwritten while a message waited.
        for (int i = 0; i < sent.Count; i++) Assert.True(sent[i].AsSpan().SequenceEqual(got[i]), $"message {i} differs");
    }
}
