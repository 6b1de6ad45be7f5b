/*
 * Accepts TCP clients and answers their messages. Start launches AcceptLoop, which registers a
 * GameSession for each client and leaves RunSession to run it to its end, remove it and tell the
 * other players. In Game mode the session's read loop passes each body to HandleAsync, which picks
 * a handler by identifier; replies go into that session's queue, and Broadcast fills the queues of
 * the logged-in sessions. These tasks share the session dictionary, and a non-null PlayerName is
 * what marks a session as logged in.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vale.DevServer.Game;

public enum GameServerMode
{
    /// <summary>Every frame received is sent back unchanged.</summary>
    Echo,
    /// <summary>Login, lobby, chat broadcast, ping and flood (docs/game-protocol.md).</summary>
    Game,
}

/// <summary>
/// The sample game server: TCP, frames of a 2-byte big-endian length and a body. Each session has
/// its own bounded send queue and writer, so a slow client never holds up the others; a client
/// whose queue overflows on a broadcast is disconnected.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int MaxNameLength = 32;
    public const int MaxChatLength = 512;
    public const int MaxFloodMs = 60_000;
    /// <summary>
    /// Counts queue entries, not bytes. With 4096 waiting, TrySend returns false instead of
    /// blocking; a flood chunk holding many frames takes one entry.
    /// </summary>
    internal const int SendQueueCapacity = 4096;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly Action<string> _log;
    private Task? _acceptLoop;
    /// <summary>
    /// Incremented before use, so the first session gets 1, and a refused login can answer with id
    /// 0.
    /// </summary>
    private int _nextSessionId;

    public GameServer(IPEndPoint endpoint, GameServerMode mode, Action<string>? log = null)
    {
        _listener = new TcpListener(endpoint);
        Mode = mode;
        this._log = log ?? (_ => { });
    }

    public GameServerMode Mode { get; }

    /// <summary>The bound endpoint; its port is the one the OS chose when started on port 0.</summary>
    public IPEndPoint LocalEndpoint => (IPEndPoint)_listener.LocalEndpoint;

    public int Port => LocalEndpoint.Port;

    public int SessionCount => _sessions.Count;

    internal CancellationToken Stopping => _stopping.Token;

    /// <summary>
    /// Binding happens before the loop starts, so an address in use throws SocketException to the
    /// caller. AcceptLoop returns at its first pending accept, and the endpoint logged afterwards
    /// already has its real port.
    /// </summary>
    public void Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoop();
        _log($"game server ({Mode.ToString().ToLowerInvariant()}) listening on {LocalEndpoint}");
    }

    /// <summary>Ends every session: a normal close, or a reset (RST) when <paramref name="reset"/> is true.</summary>
    public void DropAll(bool reset)
    {
        foreach (var s in _sessions.Values) s.Drop(reset);
    }

    /// <summary>Waits until at least <paramref name="count"/> sessions are open.</summary>
    public async Task WaitForSessionsAsync(int count, TimeSpan timeout)
    {
        // Sessions count from connection, not from login. The count is tested before the deadline,
        // so a zero timeout still succeeds when enough are open.
        var until = DateTime.UtcNow + timeout;
        while (_sessions.Count < count)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{_sessions.Count} of {count} sessions after {timeout}");
            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Cancelling comes before stopping the listener, so that AcceptLoop takes the exception from
    /// its interrupted accept as the normal end and not as a failure to log and retry. A second
    /// call returns at once.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        _listener.Stop();
        foreach (var s in _sessions.Values) s.Drop(reset: false);
        if (_acceptLoop is not null)
        {
            try { await _acceptLoop.ConfigureAwait(false); } catch { }
        }
        _stopping.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await _listener.AcceptTcpClientAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                _log($"accept failed: {e.Message}");
                continue;
            }
            // Sends small messages such as Pong at once instead of holding them back to be merged
            // with later data.
            tcp.NoDelay = true;
            var session = new GameSession(this, Interlocked.Increment(ref _nextSessionId), tcp);
            // Registration must come before the session runs: RunSession removes this entry when
            // it ends, and the lobby, broadcasts and name check find sessions only through the
            // dictionary. The task is not awaited, so that the loop can accept the next client;
            // RunSession logs its exceptions itself.
            _sessions[session.Id] = session;
            _ = RunSession(session);
        }
    }

    private async Task RunSession(GameSession session)
    {
        try
        {
            await session.RunAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log($"session {session.Id}: {e.Message}");
        }
        finally
        {
            // Removing first keeps the leaving player out of any lobby list built after the others
            // hear of it. A session that never logged in goes without a broadcast. Drop does
            // nothing if the session was dropped earlier.
            _sessions.TryRemove(session.Id, out _);
            if (session.PlayerName is not null)
                Broadcast(new BodyWriter().Short((ushort)GameMessage.PlayerLeft).Int(session.Id).ToArray(), except: session);
            session.Drop(reset: false);
        }
    }

    internal void Log(string message) => _log(message);

    /// <summary>Handles one body of a game-mode session.</summary>
    internal async Task HandleAsync(GameSession session, byte[] body)
    {
        GameMessage id;
        try
        {
            var r = new BodyReader(body);
            // The cast accepts any 16-bit value, so unknown identifiers get as far as the default
            // case below. Only a body under 2 bytes fails here, and its error names request 0
            // because there is no identifier to quote.
            id = (GameMessage)r.Short();
        }
        catch (FormatException)
        {
            session.TrySend(Error(0, "message shorter than its identifier"));
            return;
        }

        try
        {
            switch (id)
            {
                case GameMessage.Login: Login(session, body); break;
                // Require sends the refusal itself when it returns false, and matching then goes
                // on to the later cases. The empty case near the end catches the message there;
                // without it, a lobby request before login would get a second error, "unknown
                // message 3".
                case GameMessage.LobbyRequest when Require(session, id): session.TrySend(Lobby()); break;
                case GameMessage.Chat when Require(session, id): Chat(session, body); break;
                case GameMessage.Ping: Ping(session, body); break;
                // The session's read loop awaits this call, so a Ping or Logout sent during a
                // flood is not read until the flood is over.
                case GameMessage.Flood: await FloodAsync(session, body).ConfigureAwait(false); break;
                case GameMessage.Logout: session.Drop(reset: false); break;
                case GameMessage.LobbyRequest or GameMessage.Chat: break; // refused by Require
                default: session.TrySend(Error((ushort)id, $"unknown message {(ushort)id}")); break;
            }
        }
        catch (FormatException e)
        {
            // Any handler whose body ends inside a field lands here; the client gets an error
            // naming its request, and the session stays open.
            session.TrySend(Error((ushort)id, e.Message));
        }
    }

    private bool Require(GameSession session, GameMessage id)
    {
        if (session.PlayerName is not null) return true;
        session.TrySend(Error((ushort)id, "not logged in"));
        return false;
    }

    private void Login(GameSession session, byte[] body)
    {
        var r = new BodyReader(body);
        r.Short();
        var name = r.String().Trim();
        string? refusal = null;
        // TryClaimName must stay last, because it sets PlayerName as it succeeds and so completes
        // the login. It compares names ignoring case under a lock common to all sessions, so of
        // two clients claiming "Ann" and "ann" together only one gets through. The length is
        // checked after trimming.
        if (session.PlayerName is not null) refusal = "already logged in";
        else if (name.Length == 0) refusal = "name is empty";
        else if (name.Length > MaxNameLength) refusal = $"name longer than {MaxNameLength} characters";
        else if (name.Any(char.IsControl)) refusal = "name holds control characters";
        else if (!session.TryClaimName(name, _sessions.Values)) refusal = "name in use";

        // Both outcomes share one layout: a result byte, an id and a string, which holds the name
        // after success and the reason after a refusal.
        var reply = new BodyWriter().Short((ushort)GameMessage.LoginResult);
        if (refusal is not null)
        {
            session.TrySend(reply.Byte(0).Int(0).String(refusal).ToArray());
            return;
        }
        session.TrySend(reply.Byte(1).Int(session.Id).String(name).ToArray());
        Broadcast(new BodyWriter().Short((ushort)GameMessage.PlayerJoined).Int(session.Id).String(name).ToArray(), except: session);
        _log($"session {session.Id} logged in as {name}");
    }

    private byte[] Lobby()
    {
        // ToList fixes the set of players, so the count written matches the entries that follow
        // even when someone logs in or leaves meanwhile.
        var players = _sessions.Values.Where(s => s.PlayerName is not null).OrderBy(s => s.Id).ToList();
        var w = new BodyWriter().Short((ushort)GameMessage.Lobby).Short((ushort)players.Count);
        foreach (var p in players) w.Int(p.Id).String(p.PlayerName!);
        return w.ToArray();
    }

    private void Chat(GameSession session, byte[] body)
    {
        var r = new BodyReader(body);
        r.Short();
        var text = r.String();
        if (text.Length == 0 || text.Length > MaxChatLength)
        {
            session.TrySend(Error((ushort)GameMessage.Chat, $"chat text must hold 1 to {MaxChatLength} characters"));
            return;
        }
        var msg = new BodyWriter().Short((ushort)GameMessage.ChatMessage)
            .Int(session.Id).String(session.PlayerName!).String(text)
            .Long(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToArray();
        // The sender is not excepted, so it gets its own line back with the server's time, like
        // everyone else.
        Broadcast(msg, except: null);
    }

    private static void Ping(GameSession session, byte[] body)
    {
        var r = new BodyReader(body);
        r.Short();
        // The client's value goes back unchanged, so the client can measure the round trip on its
        // own clock; the server's time is added as a second field.
        long t = r.Long();
        session.TrySend(new BodyWriter().Short((ushort)GameMessage.Pong).Long(t)
            .Long(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToArray());
    }

    private async Task FloodAsync(GameSession session, byte[] body)
    {
        var r = new BodyReader(body);
        r.Short();
        int size = r.Int();
        int ms = r.Int();
        // Each flood message needs 2 bytes for its identifier and 8 for its sequence number, hence
        // the minimum of 10. A time of 0 ms is allowed and leads straight to a FloodEnd with a
        // count of 0.
        if (size < 10 || size > Frame.MaxBody || ms < 0 || ms > MaxFloodMs)
        {
            session.TrySend(Error((ushort)GameMessage.Flood, $"flood needs a body size of 10 to {Frame.MaxBody} bytes and at most {MaxFloodMs} ms"));
            return;
        }
        long sent = await session.FloodAsync(size, TimeSpan.FromMilliseconds(ms)).ConfigureAwait(false);
        // FloodEnd goes through the same queue as the data and so arrives after it. Data is queued
        // in whole chunks, so the count is a multiple of the chunk size: for size 1000, 32768 /
        // 1002 = 32 messages.
        session.TrySend(new BodyWriter().Short((ushort)GameMessage.FloodEnd).Long(sent).ToArray());
        _log($"session {session.Id}: flood of {sent} messages of {size} bytes in {ms} ms");
    }

    private void Broadcast(byte[] body, GameSession? except)
    {
        // One array is shared by all the queues, so it must not be changed after this point.
        var frame = Frame.Of(body);
        foreach (var s in _sessions.Values)
        {
            if (s == except || s.PlayerName is null) continue;
            if (!s.TrySendFrame(frame))
            {
                _log($"session {s.Id}: send queue full, disconnecting");
                // Drop only closes the connection; the entry is removed when that session's
                // RunSession finishes, which also sends PlayerLeft to the rest.
                s.Drop(reset: false);
            }
        }
    }

    internal static byte[] Error(ushort request, string message) =>
        new BodyWriter().Short((ushort)GameMessage.Error).Short(request).String(message).ToArray();
}
