using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Vale.DevServer.Game;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>A second player: a plain TCP client speaking the game protocol, reading on a background task.</summary>
sealed class RawGameClient : IAsyncDisposable
{
    public sealed record Message(GameMessage Id, byte[] Body);

    readonly TcpClient _tcp = new() { NoDelay = true };
    readonly Channel<Message> _inbox = Channel.CreateUnbounded<Message>();
    readonly CancellationTokenSource _stop = new();
    Task? _reader;

    public static async Task<RawGameClient> ConnectAsync(int port)
    {
        var c = new RawGameClient();
        await c._tcp.ConnectAsync(IPAddress.Loopback, port);
        c._reader = c.ReadLoop();
        return c;
    }

    async Task ReadLoop()
    {
        var stream = _tcp.GetStream();
        try
        {
            while (await Frame.ReadAsync(stream, _stop.Token) is { } body)
                await _inbox.Writer.WriteAsync(new Message((GameMessage)BitConverter.ToUInt16(body, 0), body));
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        finally { _inbox.Writer.TryComplete(); }
    }

    public Task SendAsync(byte[] body) => _tcp.GetStream().WriteAsync(Frame.Of(body)).AsTask();

    public Task LoginAsync(string name) => SendAsync(new BodyWriter().Short((ushort)GameMessage.Login).String(name).ToArray());

    public Task ChatAsync(string text) => SendAsync(new BodyWriter().Short((ushort)GameMessage.Chat).String(text).ToArray());

    /// <summary>
    /// The next message with this identifier; others are skipped. The default limit is generous: a client under
    /// Wine on a loaded machine can take many seconds over its first requests before its message goes out.
    /// </summary>
    public async Task<Message> ExpectAsync(GameMessage id, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(30));
        while (true)
        {
            Message m;
            try { m = await _inbox.Reader.ReadAsync(cts.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"no {id} from the server"); }
            if (m.Id == id) return m;
        }
    }

    /// <summary>The next chat line sent by <paramref name="sender"/> (a broadcast reaches its sender too).</summary>
    public async Task<string> ExpectChatFromAsync(string sender)
    {
        while (true)
        {
            var (_, name, text) = Chat((await ExpectAsync(GameMessage.ChatMessage)).Body);
            if (name == sender) return text;
        }
    }

    /// <summary>Reads a ChatMessage body: sender id, sender name, text.</summary>
    public static (int Id, string Name, string Text) Chat(byte[] body)
    {
        var r = new BodyReader(body);
        r.Short();
        return (r.Int(), r.String(), r.String());
    }

    bool _disposed;

    /// <summary>Closes the connection (the server sees the player leave); safe to call twice.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _tcp.Dispose();
        if (_reader != null) await _reader;
        _stop.Dispose();
    }
}
