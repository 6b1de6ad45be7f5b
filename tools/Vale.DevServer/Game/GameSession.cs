using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Vale.DevServer.Game;

/// <summary>One client connection of the sample server: a frame reader and a queued writer.</summary>
internal sealed class GameSession
{
    private static readonly object _nameLock = new();
    private const int FloodChunksAhead = 8;

    private readonly GameServer _server;
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(GameServer.SendQueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource _done;
    private int _dropped;

    public GameSession(GameServer server, int id, TcpClient tcp)
    {
        this._server = server;
        this._tcp = tcp;
        Id = id;
        _stream = tcp.GetStream();
        _done = CancellationTokenSource.CreateLinkedTokenSource(server.Stopping);
    }

    public int Id { get; }

    /// <summary>Set by a successful login.</summary>
    public volatile string? PlayerName;

    public bool TryClaimName(string name, IEnumerable<GameSession> all)
    {
        lock (_nameLock)
        {
            if (all.Any(s => s != this && string.Equals(s.PlayerName, name, StringComparison.OrdinalIgnoreCase)))
                return false;
            PlayerName = name;
            return true;
        }
    }

    public async Task RunAsync()
    {
        var writer = WriteLoop();
        try
        {
            var input = new BufferedStream(_stream, 16 * 1024);
            while (!_done.IsCancellationRequested)
            {
                var body = await Frame.ReadAsync(input, _done.Token).ConfigureAwait(false);
                if (body is null) break;
                if (_server.Mode == GameServerMode.Echo) await SendAsync(Frame.Of(body)).ConfigureAwait(false);
                else await _server.HandleAsync(this, body).ConfigureAwait(false);
            }
        }
        catch (Exception) when (_done.IsCancellationRequested || Volatile.Read(ref _dropped) != 0)
        {
            // Dropped or stopping: the read was cut short on purpose.
        }
        catch (IOException)
        {
            // The client went away mid-frame or reset the connection.
        }
        finally
        {
            _outgoing.Writer.TryComplete();
            try { await writer.ConfigureAwait(false); } catch { }
        }
    }

    public bool TrySend(byte[] body) => TrySendFrame(Frame.Of(body));

    public bool TrySendFrame(byte[] frame) => _outgoing.Writer.TryWrite(frame);

    private ValueTask SendAsync(byte[] frame) => _outgoing.Writer.WriteAsync(frame, _done.Token);

    /// <summary>Sends FloodData messages of <paramref name="size"/> bytes for <paramref name="duration"/>; returns how many.</summary>
    public async Task<long> FloodAsync(int size, TimeSpan duration)
    {
        int frameLen = 2 + size;
        int perChunk = Math.Max(1, 32 * 1024 / frameLen);
        long seq = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration && !_done.IsCancellationRequested)
        {
            var chunk = new byte[perChunk * frameLen];
            for (int i = 0; i < perChunk; i++)
            {
                var f = chunk.AsSpan(i * frameLen, frameLen);
                BinaryPrimitives.WriteUInt16BigEndian(f, (ushort)size);
                BinaryPrimitives.WriteUInt16LittleEndian(f[2..], (ushort)GameMessage.FloodData);
                BinaryPrimitives.WriteInt64LittleEndian(f[4..], seq++);
            }
            try
            {
                // Keep only a few chunks ahead of the socket: the flood must not pile up in memory.
                while (_outgoing.Reader.Count > FloodChunksAhead && !_done.IsCancellationRequested)
                    await Task.Delay(1, _done.Token).ConfigureAwait(false);
                await SendAsync(chunk).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                seq -= perChunk;
                break;
            }
        }
        return seq;
    }

    /// <summary>Ends the session now; with <paramref name="reset"/> the peer sees a reset instead of a close.</summary>
    public void Drop(bool reset)
    {
        if (Interlocked.Exchange(ref _dropped, 1) != 0) return;
        try
        {
            // A close with no time to linger is abortive: the peer sees a reset, not an end of stream.
            if (reset) _tcp.Client.Close(0);
            else _tcp.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception) { }
        _tcp.Close();
        try { _done.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task WriteLoop()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_done.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                    await _stream.WriteAsync(frame, _done.Token).ConfigureAwait(false);
            }
            // Everything queued before the reader finished is out; close so the client sees the end.
            Drop(reset: false);
        }
        catch (Exception) when (_done.IsCancellationRequested || Volatile.Read(ref _dropped) != 0)
        {
        }
        catch (IOException)
        {
            Drop(reset: false);
        }
    }
}
