using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Halvix;
using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.Shell.Net;

/// <summary>
/// The TCP connection to the game server: asynchronous connect, read and write, cutting of the
/// received stream into frames (2-byte big-endian body length, then the body) and queueing of
/// connection events and messages. Completions run on I/O threads and only queue events.
/// </summary>
/// <remarks>
/// Each connect makes a new connection object. A connection that is superseded by a newer connect
/// or shut down by <see cref="OnRemove"/> is retired: its handle is closed and its late completions
/// queue nothing and touch nothing shared. A connection closed by <see cref="Close"/> stays
/// current for its completions, so the failed read it causes still reports event 102.
/// </remarks>
public sealed class SocketClient
{
    public const int MAX_READ = 8192;

    /// <summary>Largest body a frame can carry: its length is 16 bits.</summary>
    public const int MaxBodyLength = ushort.MaxValue;

    /// <summary>Event code of one received message.</summary>
    public const int MessageCode = 104;

    private const int ReceiveTimeoutMs = 1000;
    private const int SendTimeoutMs = 1000;

    /// <summary>Reading pauses while more events than this wait for the drain, so a flood cannot grow memory without bound.</summary>
    public const int MaxBacklog = 65536;

    /// <summary>Default of <see cref="MaxBacklogBytes"/>: 4 MiB of message bodies.</summary>
    public const long DefaultBacklogBytes = 4L << 20;

    /// <summary>
    /// Reading also pauses while more body bytes than this wait for the drain: large frames reach the
    /// event cap only after gigabytes. The backlog can pass it by at most one read's frames.
    /// </summary>
    public long MaxBacklogBytes { get; set; } = DefaultBacklogBytes;

    /// <summary>Default of <see cref="MaxSendBytes"/>: 4 MiB, like the receive side.</summary>
    public const long DefaultSendBytes = 4L << 20;

    /// <summary>
    /// Frame bytes that may wait to be written to the game server. A peer that stops reading would otherwise let
    /// the queue grow without bound: a frame past the cap closes the connection with the error event.
    /// </summary>
    public long MaxSendBytes { get; set; } = DefaultSendBytes;

    // The last argument is the connection the event belongs to, so a drain can drop a superseded one's events.
    private readonly EventSink _addEvent;

    /// <summary>Takes one event: its code, the message body (empty for connection events; valid only during the call) and its connection.</summary>
    internal delegate void EventSink(int code, ReadOnlySpan<byte> body, object? source);
    private readonly Func<int>? _backlog;
    private readonly Func<long>? _backlogBytes;

    // Guards client, latest, memStream and each connection's state flags and send queue.
    private readonly object _gate = new();
    private Connection? _client;
    // The most recent connection, kept after Close so its completions still report; retired when superseded.
    // Replaced and retired only on the main thread, where the drain reads it without the gate.
    private volatile Connection? _latest;
    private MemoryStream? _memStream;

    /// <summary>Name resolution; replaceable so tests can give a fixed address list.</summary>
    internal Func<string, IPAddress[]> Resolve { get; set; } = Dns.GetHostAddresses;

    /// <param name="addEvent">Queues an event; called on I/O threads. Messages come as reading buffers over their bodies.</param>
    /// <param name="backlog">How many queued events wait for the drain; reading pauses above <see cref="MaxBacklog"/>.</param>
    /// <param name="backlogBytes">How many body bytes wait for the drain; reading pauses above <see cref="MaxBacklogBytes"/>.</param>
    public SocketClient(Action<int, ByteBuffer?> addEvent, Func<int>? backlog = null, Func<long>? backlogBytes = null)
        : this(WithoutSource(addEvent), backlog, backlogBytes) { }

    /// <param name="addEvent">Queues an event with its body (messages only) and the connection it came from; called on I/O threads.</param>
    /// <param name="backlog">How many queued events wait for the drain.</param>
    /// <param name="backlogBytes">How many body bytes wait for the drain.</param>
    internal SocketClient(EventSink addEvent, Func<int>? backlog = null, Func<long>? backlogBytes = null)
    {
        this._addEvent = addEvent ?? throw new ArgumentNullException(nameof(addEvent));
        this._backlog = backlog;
        this._backlogBytes = backlogBytes;
    }

    static EventSink WithoutSource(Action<int, ByteBuffer?> addEvent)
    {
        ArgumentNullException.ThrowIfNull(addEvent);
        return (code, body, _) => addEvent(code, code == MessageCode ? new ByteBuffer(body.ToArray()) : null);
    }

    private bool BacklogFull() =>
        (_backlog is not null && _backlog() > MaxBacklog) || (_backlogBytes is not null && _backlogBytes() > MaxBacklogBytes);

    /// <summary>
    /// Whether an event queued for <paramref name="source"/> still belongs to the latest connection; events of a
    /// connection superseded by a later connect (or retired by a restart) must not reach the scripts. Main thread only.
    /// </summary>
    public bool IsCurrent(object? source)
    {
        if (source is not Connection conn) return true;
        return ReferenceEquals(conn, _latest) && !conn.Retired;
    }

    /// <summary>Creates a new, empty accumulation buffer.</summary>
    public void OnRegister()
    {
        lock (_gate)
        {
            _memStream?.Dispose();
            _memStream = new MemoryStream();
        }
    }

    /// <summary>Shuts the connection down for good (its late completions report nothing) and closes the accumulation buffer.</summary>
    public void OnRemove()
    {
        lock (_gate)
        {
            Retire(_latest);
            _latest = null;
            _client = null;
            _memStream?.Dispose();
            _memStream = null;
        }
    }

    /// <summary>Connects to the game server address and port currently set (deployment, remote setting or scripts).</summary>
    public void SendConnect() => ConnectServer(VantorConst.SocketAddress, VantorConst.SocketPort);

    /// <summary>
    /// Resolves <paramref name="host"/> on the calling thread and starts an asynchronous connect.
    /// Event 101 follows on success, 102 when the connect fails. A name that resolves to nothing
    /// or fails to resolve is logged and queues no event.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        lock (_gate)
        {
            // The previous connection, pending or up, is superseded.
            Retire(_latest);
            _latest = null;
            _client = null;
            // A new connection starts with no bytes of the old one.
            if (_memStream is null) _memStream = new MemoryStream();
            else _memStream.SetLength(0);
        }

        if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            // Like a closed port: the scripts get the connect-failure event rather than waiting for ever.
            Log.Error($"game server port {port} is out of range ({IPEndPoint.MinPort}-{IPEndPoint.MaxPort}); the connect fails");
            var failed = new Connection(new TcpClient(AddressFamily.InterNetwork));
            lock (_gate)
            {
                _client = failed;
                _latest = failed;
                EndLocked(failed, DisType.Exception);
            }
            return;
        }

        try
        {
            var addresses = Resolve(host);
            if (addresses.Length == 0)
            {
                Log.Error("host invalid");
                return;
            }

            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6
                ? AddressFamily.InterNetworkV6
                : AddressFamily.InterNetwork;
            var tcp = new TcpClient(family)
            {
                SendTimeout = SendTimeoutMs,
                ReceiveTimeout = ReceiveTimeoutMs,
                NoDelay = true,
            };
            var conn = new Connection(tcp);
            lock (_gate)
            {
                _client = conn;
                _latest = conn;
            }
            // Only the addresses of the socket's family can be reached; connecting to them saves a second lookup.
            var targets = Array.FindAll(addresses, a => a.AddressFamily == family);
            _ = ConnectAsync(conn, targets, port);
        }
        catch (Exception e)
        {
            Close();
            Log.Error(e.Message);
        }
    }

    /// <summary>Sends one body as a frame; see <see cref="WriteMessage"/>.</summary>
    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>
    /// Frames <paramref name="message"/> and starts writing it. Frames leave whole and in call order.
    /// Refuses a body over 65535 bytes; drops the frame with an error logged when not connected.
    /// </summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length > MaxBodyLength)
            throw new ArgumentException(
                $"message body of {message.Length} bytes is too long for a frame (at most {MaxBodyLength})", nameof(message));

        var frame = new byte[2 + message.Length];
        MemoryMarshal.Write(frame, Converter.GetBigEndian((ushort)message.Length));
        Buffer.BlockCopy(message, 0, frame, 2, message.Length);

        Connection? conn;
        lock (_gate)
        {
            conn = _client;
            if (conn is null || conn.Stream is null || !conn.IsUp)
            {
                conn = null;
            }
            else if (conn.PendingBytes + frame.Length > MaxSendBytes)
            {
                Log.Error($"the game server has not taken {conn.PendingBytes} bytes sent to it (cap {MaxSendBytes}); the connection is closed");
                conn.Overfull = true;
                EndLocked(conn, DisType.Exception);
                return;
            }
            else
            {
                conn.Pending.Enqueue(frame);
                conn.PendingBytes += frame.Length;
                if (conn.Writing) return;
                conn.Writing = true;
            }
        }

        if (conn is null)
        {
            Log.Error("client.connected----->>false");
            return;
        }
        _ = WriteLoop(conn);
    }

    /// <summary>Takes the bytes of a writing buffer, sends them as one frame and closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        byte[] bytes;
        try
        {
            bytes = buffer.ToBytes();
        }
        finally
        {
            if (!buffer.IsClosed) buffer.Close();
        }
        WriteMessage(bytes);
    }

    public bool IsConnected()
    {
        lock (_gate)
            return _client is { } c && c.IsUp;
    }

    /// <summary>Closes the current connection handle and forgets it. Queues no event itself.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _client?.Shut();
            _client = null;
        }
    }

    /// <summary>Bytes received and not yet cut into frames.</summary>
    public int RemainingBytes()
    {
        lock (_gate)
            return _memStream is null ? 0 : (int)(_memStream.Length - _memStream.Position);
    }

    private async Task ConnectAsync(Connection conn, IPAddress[] targets, int port)
    {
        try
        {
            await conn.Tcp.ConnectAsync(targets, port).ConfigureAwait(false);
        }
        catch (Exception)
        {
            OnDisconnected(conn, DisType.Exception);
            return;
        }
        OnConnect(conn);
    }

    private void OnConnect(Connection conn)
    {
        lock (_gate)
        {
            if (conn.Retired || conn.Ended)
            {
                conn.Shut();
                return;
            }
            try
            {
                conn.Stream = conn.Tcp.GetStream();
            }
            catch (Exception)
            {
                // Closed locally between the connect completing and here.
                EndLocked(conn, DisType.Exception);
                return;
            }
            // Queued before the first read starts, so no message can overtake it.
            _addEvent(Protocal.Connect, default, conn);
        }
        _ = ReadLoop(conn);
    }

    // Exactly one read is outstanding; the next starts after the previous bytes were cut into frames.
    private async Task ReadLoop(Connection conn)
    {
        var stream = conn.Stream!;
        var receive = conn.Receive;
        try
        {
            while (true)
            {
                // Unread bytes stay in the socket meanwhile, and TCP slows the sender down.
                while (BacklogFull() && !conn.Retired && !conn.Ended)
                    await Task.Delay(1).ConfigureAwait(false);
                int n = await stream.ReadAsync(receive.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                if (n < 1)
                {
                    // A local close can end the pending read with zero bytes instead of an error.
                    OnDisconnected(conn, conn.IsShut ? DisType.Exception : DisType.Disconnect);
                    return;
                }
                lock (_gate)
                {
                    if (conn.Retired) return;
                    OnReceive(receive, n, conn);
                }
            }
        }
        catch (Exception)
        {
            OnDisconnected(conn, DisType.Exception);
        }
    }

    /// <summary>Cuts received bytes into frames as a read completion does; lets tests feed arbitrary splits.</summary>
    internal void Receive(byte[] bytes, int length)
    {
        lock (_gate)
            OnReceive(bytes, length, null);
    }

    // Caller holds the gate.
    private void OnReceive(byte[] bytes, int length, Connection? conn)
    {
        var acc = _memStream ??= new MemoryStream();
        acc.Seek(0, SeekOrigin.End);
        acc.Write(bytes, 0, length);

        var data = acc.GetBuffer();
        int end = (int)acc.Length;
        int pos = 0;
        // A frame needs more than its two length bytes to be looked at, so an empty body that
        // ends the received bytes waits for the next read.
        while (end - pos > 2)
        {
            int n = Converter.GetBigEndian(MemoryMarshal.Read<ushort>(data.AsSpan(pos, 2)));
            if (end - pos - 2 < n) break;
            OnReceivedMessage(conn, data.AsSpan(pos + 2, n));
            pos += 2 + n;
        }

        // Keep the start of the next frame.
        int rest = end - pos;
        if (pos > 0)
        {
            Buffer.BlockCopy(data, pos, data, 0, rest);
            acc.SetLength(rest);
        }
        acc.Position = 0;
    }

    private void OnReceivedMessage(Connection? conn, ReadOnlySpan<byte> body) => _addEvent(MessageCode, body, conn);

    private void OnDisconnected(Connection conn, DisType kind)
    {
        lock (_gate)
            EndLocked(conn, kind);
    }

    private void EndLocked(Connection conn, DisType kind)
    {
        conn.Shut();
        if (ReferenceEquals(_client, conn)) _client = null;
        if (conn.Retired || conn.Ended) return;
        conn.Ended = true;
        _addEvent(kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect, default, conn);
    }

    private async Task WriteLoop(Connection conn)
    {
        var stream = conn.Stream!;
        while (true)
        {
            byte[] chunk;
            lock (_gate)
            {
                if (conn.Pending.Count == 0)
                {
                    conn.Writing = false;
                    return;
                }
                chunk = conn.Pending.Count == 1 ? conn.Pending.Dequeue() : Coalesce(conn.Pending);
            }
            try
            {
                await stream.WriteAsync(chunk).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The write cut short by closing an overfull queue was already told.
                if (!conn.Retired && !conn.Overfull) Log.Error("OnWrite--->>>" + e.Message);
            }
            lock (_gate) conn.PendingBytes -= chunk.Length;
        }
    }

    // Frames waiting behind a write go out together, still in call order.
    private static byte[] Coalesce(Queue<byte[]> pending)
    {
        int total = 0;
        foreach (var f in pending) total += f.Length;
        var all = new byte[total];
        int at = 0;
        while (pending.Count > 0)
        {
            var f = pending.Dequeue();
            Buffer.BlockCopy(f, 0, all, at, f.Length);
            at += f.Length;
        }
        return all;
    }

    private static void Retire(Connection? conn)
    {
        if (conn is null) return;
        conn.Retired = true;
        conn.Shut();
        conn.Pending.Clear();
        conn.PendingBytes = 0;
    }

    /// <summary>Address family of the socket made by the latest connect; for tests.</summary>
    internal AddressFamily? CurrentFamily
    {
        get
        {
            lock (_gate)
                return _latest?.Family;
        }
    }

    private sealed class Connection(TcpClient tcp)
    {
        public readonly TcpClient Tcp = tcp;
        public readonly AddressFamily Family = tcp.Client.AddressFamily;
        // Per connection, so a superseded connection's last read can never write into the new one's bytes.
        public readonly byte[] Receive = new byte[MAX_READ];
        public readonly Queue<byte[]> Pending = new();
        // Queued frames plus the chunk being written.
        public long PendingBytes;
        public volatile bool Overfull;
        public NetworkStream? Stream;
        public bool Writing;
        public volatile bool Retired;
        public bool Ended;
        private volatile bool _shut;

        /// <summary>Closed by this side; the read that ends because of it is a failure, not a peer close.</summary>
        public bool IsShut => _shut;

        public bool IsUp
        {
            get
            {
                if (_shut) return false;
                try { return Tcp.Connected; }
                catch (ObjectDisposedException) { return false; }
            }
        }

        public void Shut()
        {
            if (_shut) return;
            _shut = true;
            Tcp.Close();
        }
    }
}
