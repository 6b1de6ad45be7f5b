using System.Diagnostics;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Net;

// Fixed by contract (docs/contract.md): scripts reach the class by this module path, so it is not Vale.Shell.Net.
namespace Halvix;

/// <summary>
/// The scripts' side of the game connection: connect, send, ask, disconnect; once per frame on the
/// main thread it turns queued connection events and received messages into calls of the
/// script module "network" ("onConnected", "onConnectFailed", "onDisconnected", "onMessage").
/// </summary>
public class NetworkManager : Behaviour
{
    // Fixed by contract (docs/contract.md): the module and functions the scripts define.
    /// <summary>Module whose functions the drain calls.</summary>
    public const string ScriptModule = "network";

    // Class-wide, like the queue it guards: the socket client enqueues from I/O threads.
    private static readonly object _lockObject = new();
    private static readonly Queue<Event> _events = new();
    // Body bytes held by mEvents; the socket client pauses reading above its byte cap.
    private static long _bytes;

    // A received message's body sits in a shared segment (Body, Offset, Bytes); an event that scripts inject
    // carries their ByteBuffer. Bodies are copied into large reused segments rather than arrays of their own: a
    // flood keeps tens of thousands of bodies queued, and as separate objects they would survive into the older
    // GC generations, whose collections then stall the frame.
    private readonly record struct Event(int Code, ByteBuffer? Payload, byte[]? Body, int Offset, int Bytes, object? Source);

    private const int SegmentSize = 256 * 1024;
    private const int MaxSpareSegments = 8;
    // All under m_lockObject. The I/O side appends to writeSegment; the drain holds on to readSegment while it
    // delivers from it and recycles it once it has moved on (the queue is in order, so nothing refers to it then).
    private static byte[]? _writeSegment;
    private static int _writePos;
    private static byte[]? _readSegment;
    private static readonly Stack<byte[]> _spareSegments = new();

    /// <summary>Delivers one message to the script function "onMessage" of the module "network": code and body.</summary>
    public delegate void MessageCall(int code, ReadOnlySpan<byte> body);

    private static Func<string, object?[], object?[]?>? _scriptCall;

    /// <summary>
    /// Calls the function of the script module "network" with the given name and arguments and returns
    /// its results, or null when the scripts define no such function. Set by the script host; while it
    /// is unset, events are logged and dropped. Setting it clears <see cref="ScriptMessageCall"/>, which
    /// belongs to the same script host.
    /// </summary>
    public static Func<string, object?[], object?[]?>? ScriptCall
    {
        get => _scriptCall;
        set
        {
            _scriptCall = value;
            ScriptMessageCall = null;
        }
    }

    /// <summary>
    /// The script host's allocation-free way to call "onMessage"; when unset, messages go through
    /// <see cref="ScriptCall"/> with the body as a byte array. Set after <see cref="ScriptCall"/>.
    /// </summary>
    public static MessageCall? ScriptMessageCall { get; set; }

    /// <summary>Share of a frame's period that the drain may use.</summary>
    public const double DrainFrameShare = 0.3;

    /// <summary>
    /// An explicit drain budget; null takes the deployment's "NetworkDrainBudgetMs", else
    /// <see cref="DrainFrameShare"/> of the target frame period (5 ms at 60 fps).
    /// </summary>
    public static TimeSpan? DrainBudgetSetting { get; set; }

    /// <summary>
    /// Longest time one frame's drain runs. Events still queued then wait, in order, for the next
    /// frame, so a server that sends faster than the scripts handle cannot stall the frame loop.
    /// </summary>
    public static TimeSpan DrainBudget
    {
        get
        {
            if (DrainBudgetSetting is { } set) return set;
            int ms = DeploymentSettings.Current.NetworkDrainBudgetMs;
            if (ms > 0) return TimeSpan.FromMilliseconds(ms);
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : VantorConst.GameFrameRate;
            return TimeSpan.FromSeconds(DrainFrameShare / fps);
        }
    }

    private SocketClient? _socket;
    private bool _stop;
    private bool _warnedNoScripts;

    /// <summary>The socket client, created on first use and kept for the component's life.</summary>
    internal SocketClient Socket => _socket ??= new SocketClient(AddConnectionEvent, () => PendingEvents, () => PendingBytes)
    {
        MaxBacklogBytes = DeploymentSettings.Current.GameBacklogBytes,
        MaxSendBytes = DeploymentSettings.Current.GameSendQueueBytes,
    };

    internal bool Stopped => _stop;

    /// <summary>Starts (or restarts) delivery with a new, empty accumulation buffer; queued events are kept.</summary>
    public void Init()
    {
        _stop = false;
        Socket.OnRegister();
    }

    /// <summary>
    /// Stops delivery, shuts the connection down and empties the queue. The closed connection reports
    /// nothing afterwards, so the scripts of the next <see cref="Init"/> see no event of it.
    /// </summary>
    public void UnInit()
    {
        _stop = true;
        _socket?.OnRemove();
        ClearEvents();
    }

    /// <summary>Calls the script function "Start" of the module "network".</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Calls the function <paramref name="func"/> of the module "network"; null when it is not defined.</summary>
    public object?[]? CallMethod(string func, params object?[] args)
    {
        var call = ScriptCall;
        if (call is null)
        {
            if (!_warnedNoScripts)
            {
                _warnedNoScripts = true;
                Log.Warning($"network: no script host; \"{func}\" and further calls are dropped");
            }
            return null;
        }
        return call(func, args ?? []);
    }

    public void Unload() { }

    /// <summary>Queues an event for the next drain. Safe from any thread.</summary>
    public static void AddEvent(int code, ByteBuffer? buffer)
    {
        int bytes = buffer is { IsReader: true, IsClosed: false } ? buffer.Remaining : 0;
        lock (_lockObject)
        {
            _events.Enqueue(new Event(code, buffer, null, 0, bytes, null));
            _bytes += bytes;
        }
    }

    // An event of one connection; the drain drops it when a later connect has superseded that connection.
    private static void AddConnectionEvent(int code, ReadOnlySpan<byte> body, object? source)
    {
        lock (_lockObject)
        {
            if (code != SocketClient.MessageCode)
            {
                _events.Enqueue(new Event(code, null, null, 0, 0, source));
                return;
            }
            if (_writeSegment is null || _writePos + body.Length > SegmentSize)
            {
                _writeSegment = _spareSegments.Count > 0 ? _spareSegments.Pop() : new byte[SegmentSize];
                _writePos = 0;
            }
            body.CopyTo(_writeSegment.AsSpan(_writePos));
            _events.Enqueue(new Event(code, null, _writeSegment, _writePos, body.Length, source));
            _writePos += body.Length;
            _bytes += body.Length;
        }
    }

    // Caller holds m_lockObject. The event about to be delivered lives in `segment` (null: no body segment).
    private static void MoveReadSegment(byte[]? segment)
    {
        if (segment is null || ReferenceEquals(segment, _readSegment)) return;
        if (_readSegment is not null && !ReferenceEquals(_readSegment, _writeSegment) && _spareSegments.Count < MaxSpareSegments)
            _spareSegments.Push(_readSegment);
        _readSegment = segment;
    }

    /// <summary>Events waiting for the drain.</summary>
    public static int PendingEvents
    {
        get
        {
            lock (_lockObject)
                return _events.Count;
        }
    }

    /// <summary>Body bytes of the events waiting for the drain.</summary>
    public static long PendingBytes
    {
        get
        {
            lock (_lockObject)
                return _bytes;
        }
    }

    /// <summary>Connects to <c>VantorConst.SocketAddress</c> and <c>VantorConst.SocketPort</c>.</summary>
    public void SendConnect() => Socket.SendConnect();

    /// <summary>Connects to the given host and port (not offered to scripts, which go through the settings).</summary>
    public void ConnectServer(string host, int port) => Socket.ConnectServer(host, port);

    /// <summary>Sends the buffer's bytes as one frame, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer) => Socket.SendMessage(buffer);

    public bool IsConnected() => _socket?.IsConnected() ?? false;

    /// <summary>Closes the connection; queues no event itself (the cut-off read later reports 102).</summary>
    public void Disconnect() => _socket?.Close();

    protected override void Update()
    {
        if (_stop) return;
        // Events queued while the drain runs are delivered in the same frame, within the budget.
        long start = Stopwatch.GetTimestamp();
        long until = start + (long)(DrainBudget.TotalSeconds * Stopwatch.Frequency);
        var sock = _socket;
        while (!_stop)
        {
            Event e;
            lock (_lockObject)
            {
                if (!_events.TryDequeue(out e))
                {
                    // Everything delivered: the segment can fill again from its start.
                    if (_readSegment is not null && ReferenceEquals(_readSegment, _writeSegment)) _writePos = 0;
                    break;
                }
                _bytes -= e.Bytes;
                MoveReadSegment(e.Body);
            }
            if (e.Source != null && sock != null && !sock.IsCurrent(e.Source))
            {
                Release(e.Payload);
                continue;
            }
            try
            {
                switch (e.Code)
                {
                    case Protocal.Connect: CallMethod("onConnected"); break;
                    case Protocal.Exception: CallMethod("onConnectFailed"); break;
                    case Protocal.Disconnect: CallMethod("onDisconnected"); break;
                    default: Deliver(e); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            finally
            {
                Release(e.Payload);
            }
            if (Stopwatch.GetTimestamp() >= until) break;
        }
        LastDrainTime = Stopwatch.GetElapsedTime(start);
    }

    /// <summary>How long the latest frame's drain ran; for load measurements.</summary>
    internal static TimeSpan LastDrainTime { get; private set; }

    private void Deliver(in Event e)
    {
        if (ScriptMessageCall is { } fast && ScriptCall is not null)
        {
            if (e.Body is { } segment) fast(e.Code, segment.AsSpan(e.Offset, e.Bytes));
            else fast(e.Code, ReadBody(e.Payload));
            return;
        }
        CallMethod("onMessage", e.Code, e.Body is { } seg ? seg.AsSpan(e.Offset, e.Bytes).ToArray() : ReadBody(e.Payload));
    }

    private static void Release(ByteBuffer? payload)
    {
        if (payload is { IsClosed: false }) payload.Close();
    }

    protected override void OnDestroy()
    {
        _socket?.OnRemove();
        Log.Info("~NetworkManager was destroy");
    }

    private static byte[] ReadBody(ByteBuffer? payload) =>
        payload is { IsReader: true, IsClosed: false } ? payload.ReadBuffer() : [];

    private static void ClearEvents()
    {
        lock (_lockObject)
        {
            while (_events.TryDequeue(out var e)) Release(e.Payload);
            _bytes = 0;
            _writeSegment = _readSegment = null;
            _writePos = 0;
            _spareSegments.Clear();
            // A flood may have grown the queue; give the space back.
            _events.TrimExcess();
        }
    }

    /// <summary>Empties the class-wide queue; for a fresh world in tests.</summary>
    internal static void ResetEvents() => ClearEvents();
}
