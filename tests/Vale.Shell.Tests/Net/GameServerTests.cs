/*
 * Plays the client side of the sample server's game protocol over real loopback connections. Each
 * test starts its own server and one or two Player objects, whose sockets put events into a
 * blocking queue that the test thread reads. A message body starts with a 16-bit identifier, which
 * Send writes and Expect reads off before the fields are checked in wire order. Covered are login
 * and its refusals, the lobby, chat, error replies and a numbered flood of data.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Halvix;
using Vale.DevServer.Game;
using Vale.Shell.Net;

namespace Vale.Shell.Tests.Net;

/// <summary>The sample server's game protocol, spoken by the client's own socket and byte buffer.</summary>
public class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit runs before the test. Each test gets its own server, so
    /// a name such as "Taken" is free again for the next one.
    /// </summary>
    private GameServer _server = null!;

    public Task InitializeAsync()
    {
        Vale.Engine.Log.Console = false;
        _server = NetFixture.StartServer(GameServerMode.Game);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private sealed class Player
    {
        /// <summary>
        /// Events may be added by the socket's I/O threads while the test thread waits in Next,
        /// hence a blocking collection.
        /// </summary>
        private readonly BlockingCollection<(int Code, byte[]? Body)> _events = new();
        public readonly SocketClient Socket;

        /// <summary>
        /// Returns only after the Connect event has come, so the caller can send at once.
        /// SendMessage on an unconnected socket would drop the message.
        /// </summary>
        public Player(int port)
        {
            Socket = new SocketClient((code, buf) => _events.Add((code, buf?.ReadBuffer())));
            Socket.OnRegister();
            Socket.ConnectServer("127.0.0.1", port);
            Assert.Equal(Protocal.Connect, Next().Code);
        }

        public (int Code, byte[]? Body) Next()
        {
            Assert.True(_events.TryTake(out var e, TimeSpan.FromSeconds(20)), "no event within 20 s");
            return e;
        }

        /// <summary>The next message with the given identifier, skipping others.</summary>
        public ByteBuffer Expect(GameMessage id)
        {
            // The returned buffer stands just past the identifier, ready for the first field. A
            // code other than MessageCode, such as a disconnect, fails at once instead of being
            // skipped. The clock is checked between messages, so a last wait inside Next can run
            // past the 20 seconds.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                var (code, body) = Next();
                Assert.Equal(SocketClient.MessageCode, code);
                var b = new ByteBuffer(body);
                if (b.ReadShort() == (ushort)id) return b;
            }
            throw new TimeoutException($"no {id}");
        }

        public void Send(GameMessage id, Action<ByteBuffer>? fields = null)
        {
            var b = new ByteBuffer();
            b.WriteShort((ushort)id);
            fields?.Invoke(b);
            Socket.SendMessage(b);
        }

        /// <summary>
        /// A successful result holds the byte 1, the new player id and the name as the server took
        /// it; the id is returned for later comparison.
        /// </summary>
        public int Login(string name)
        {
            Send(GameMessage.Login, b => b.WriteString(name));
            var r = Expect(GameMessage.LoginResult);
            Assert.Equal(1, r.ReadByte());
            int id = r.ReadInt();
            Assert.Equal(name, r.ReadString());
            return id;
        }
    }

    [Fact]
    public void LoginLobbyAndChatBroadcastBetweenTwoClients()
    {
        var ann = new Player(_server.Port);
        var bob = new Player(_server.Port);
        // Ann must log in before Bob: she can then be told of his joining, and the lobby lists her
        // first.
        int annId = ann.Login("Ann");
        int bobId = bob.Login("鲍勃");

        var joined = ann.Expect(GameMessage.PlayerJoined);
        Assert.Equal(bobId, joined.ReadInt());
        Assert.Equal("鲍勃", joined.ReadString());

        bob.Send(GameMessage.LobbyRequest);
        var lobby = bob.Expect(GameMessage.Lobby);
        Assert.Equal(2, lobby.ReadShort());
        // C# evaluates tuple elements from left to right, so the id is read before the name, as
        // they lie in the message.
        Assert.Equal((annId, "Ann"), (lobby.ReadInt(), lobby.ReadString()));
        Assert.Equal((bobId, "鲍勃"), (lobby.ReadInt(), lobby.ReadString()));

        // The sender gets the broadcast too, so the same checks run for both players.
        ann.Send(GameMessage.Chat, b => b.WriteString("hello 你好"));
        foreach (var p in new[] { ann, bob })
        {
            var chat = p.Expect(GameMessage.ChatMessage);
            Assert.Equal(annId, chat.ReadInt());
            Assert.Equal("Ann", chat.ReadString());
            Assert.Equal("hello 你好", chat.ReadString());
            Assert.True(chat.ReadLong() > 0);
        }

        ann.Send(GameMessage.Logout);
        // Uses Next and not Expect, because the disconnect must be the very next event after Ann's
        // logout.
        Assert.Equal(Protocal.Disconnect, ann.Next().Code);
        Assert.Equal(annId, bob.Expect(GameMessage.PlayerLeft).ReadInt());
        bob.Socket.OnRemove();
    }

    /// <summary>
    /// The server allows 32 characters and the last name has 39. "Taken" is refused because the
    /// first player holds it during the test.
    /// </summary>
    [Theory]
    [InlineData("", "name is empty")]
    [InlineData("Taken", "name in use")]
    [InlineData("a-name-that-is-far-too-long-to-be-shown", "name longer than 32 characters")]
    public void RefusedLoginsSayWhy(string name, string reason)
    {
        var first = new Player(_server.Port);
        first.Login("Taken");
        var p = new Player(_server.Port);
        p.Send(GameMessage.Login, b => b.WriteString(name));
        var r = p.Expect(GameMessage.LoginResult);
        // A refusal has the layout of a success, with 0 as the flag and the reason where the name
        // would be; the integer between them is read only to get past it.
        Assert.Equal(0, r.ReadByte());
        r.ReadInt();
        Assert.Equal(reason, r.ReadString());
        first.Socket.OnRemove();
        p.Socket.OnRemove();
    }

    [Fact]
    public void RequestsBeforeLoginUnknownAndMalformedMessagesGetErrors()
    {
        var p = new Player(_server.Port);
        p.Send(GameMessage.Chat, b => b.WriteString("hi"));
        var e = p.Expect(GameMessage.Error);
        Assert.Equal((ushort)GameMessage.Chat, e.ReadShort());
        Assert.Equal("not logged in", e.ReadString());

        p.Send((GameMessage)999);
        e = p.Expect(GameMessage.Error);
        Assert.Equal(999, e.ReadShort());

        p.Send(GameMessage.Login, b => b.WriteByte(5)); // a string count cut short
        e = p.Expect(GameMessage.Error);
        Assert.Equal((ushort)GameMessage.Login, e.ReadShort());

        // The pong shows that the connection outlived three errors, and that a ping needs no
        // login.
        p.Send(GameMessage.Ping, b => b.WriteLong(12345));
        var pong = p.Expect(GameMessage.Pong);
        Assert.Equal(12345, pong.ReadLong());
        p.Socket.OnRemove();
    }

    [Fact]
    public void AFloodDeliversNumberedMessagesInOrderAndReportsTheCount()
    {
        var p = new Player(_server.Port);
        p.Send(GameMessage.Flood, b => { b.WriteInt(64); b.WriteInt(200); });
        long expected = 0;
        while (true)
        {
            // Reads each event directly, since Expect would skip messages and so hide a gap or a
            // stray one.
            var (code, body) = p.Next();
            var b = new ByteBuffer(body);
            var id = (GameMessage)b.ReadShort();
            if (id == GameMessage.FloodEnd)
            {
                // Numbering starts at 0, so after the last message the next expected number equals
                // the count received, which the server must report.
                Assert.Equal(expected, b.ReadLong());
                break;
            }
            Assert.Equal(GameMessage.FloodData, id);
            Assert.Equal(64, body!.Length);
            Assert.Equal(expected++, b.ReadLong());
        }
        // Without this, a flood that sent nothing would pass with a count of 0.
        Assert.True(expected > 0);
        p.Socket.OnRemove();
    }
}
