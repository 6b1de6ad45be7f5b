using System.Diagnostics;
using Vale.Engine;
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
    private static readonly object m_lockObject = new();
    private static readonly Queue<(int Code, ByteBuffer? Payload, object? Source)> mEvents = new();

    /// <summary>
    /// Calls the function of the script module "network" with the given name and arguments and returns
    /// its results, or null when the scripts define no such function. Set by the script host; while it
    /// is unset, events are logged and dropped.
    /// </summary>
    public static Func<string, object?[], object?[]?>? ScriptCall { get; set; }

    /// <summary>
    /// Longest time one frame's drain runs. Events still queued then wait, in order, for the next
    /// frame, so a server that sends faster than the scripts handle cannot stall the frame loop.
    /// </summary>
    public static TimeSpan DrainBudget { get; set; } = TimeSpan.FromMilliseconds(100);

    private SocketClient? socket;
    private bool stop;
    private bool warnedNoScripts;

    /// <summary>The socket client, created on first use and kept for the component's life.</summary>
    internal SocketClient Socket => socket ??= new SocketClient(AddConnectionEvent, () => PendingEvents);

    internal bool Stopped => stop;

    /// <summary>Starts (or restarts) delivery with a new, empty accumulation buffer; queued events are kept.</summary>
    public void Init()
    {
        stop = false;
        Socket.OnRegister();
    }

    /// <summary>
    /// Stops delivery, shuts the connection down and empties the queue. The closed connection reports
    /// nothing afterwards, so the scripts of the next <see cref="Init"/> see no event of it.
    /// </summary>
    public void UnInit()
    {
        stop = true;
        socket?.OnRemove();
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
            if (!warnedNoScripts)
            {
                warnedNoScripts = true;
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
        lock (m_lockObject)
            mEvents.Enqueue((code, buffer, null));
    }

    // An event of one connection; the drain drops it when a later connect has superseded that connection.
    private static void AddConnectionEvent(int code, ByteBuffer? buffer, object? source)
    {
        lock (m_lockObject)
            mEvents.Enqueue((code, buffer, source));
    }

    /// <summary>Events waiting for the drain.</summary>
    public static int PendingEvents
    {
        get
        {
            lock (m_lockObject)
                return mEvents.Count;
        }
    }

    /// <summary>Connects to <c>VantorConst.SocketAddress</c> and <c>VantorConst.SocketPort</c>.</summary>
    public void SendConnect() => Socket.SendConnect();

    /// <summary>Connects to the given host and port (not offered to scripts, which go through the settings).</summary>
    public void ConnectServer(string host, int port) => Socket.ConnectServer(host, port);

    /// <summary>Sends the buffer's bytes as one frame, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer) => Socket.SendMessage(buffer);

    public bool IsConnected() => socket?.IsConnected() ?? false;

    /// <summary>Closes the connection; queues no event itself (the cut-off read later reports 102).</summary>
    public void Disconnect() => socket?.Close();

    protected override void Update()
    {
        if (stop) return;
        // Events queued while the drain runs are delivered in the same frame, within the budget.
        long until = Stopwatch.GetTimestamp() + (long)(DrainBudget.TotalSeconds * Stopwatch.Frequency);
        while (!stop && Stopwatch.GetTimestamp() < until)
        {
            int code;
            ByteBuffer? payload;
            object? source;
            lock (m_lockObject)
            {
                if (mEvents.Count == 0) break;
                (code, payload, source) = mEvents.Dequeue();
            }
            if (source != null && socket != null && !socket.IsCurrent(source))
            {
                if (payload is { IsClosed: false }) payload.Close();
                continue;
            }
            try
            {
                switch (code)
                {
                    case Protocal.Connect: CallMethod("onConnected"); break;
                    case Protocal.Exception: CallMethod("onConnectFailed"); break;
                    case Protocal.Disconnect: CallMethod("onDisconnected"); break;
                    default: CallMethod("onMessage", code, ReadBody(payload)); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                if (payload is { IsClosed: false }) payload.Close();
            }
        }
    }

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        Log.Info("~NetworkManager was destroy");
    }

    private static byte[] ReadBody(ByteBuffer? payload) =>
        payload is { IsReader: true, IsClosed: false } ? payload.ReadBuffer() : [];

    private static void ClearEvents()
    {
        lock (m_lockObject)
        {
            while (mEvents.Count > 0)
            {
                var (_, payload, _) = mEvents.Dequeue();
                if (payload is { IsClosed: false }) payload.Close();
            }
            // A flood may have grown the queue; give the space back.
            mEvents.TrimExcess();
        }
    }

    /// <summary>Empties the class-wide queue; for a fresh world in tests.</summary>
    internal static void ResetEvents() => ClearEvents();
}
