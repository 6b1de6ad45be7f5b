using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Halvix;
using Vale.DevServer.Game;
using Vale.Engine;
using Vale.Engine.Hosting;

namespace Vale.Shell.Tests.Net;

/// <summary>A headless world with a network manager whose script calls are recorded, and log capture.</summary>
internal sealed class NetFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly NetworkManager Manager;
    public readonly List<(string Func, object?[] Args)> Calls = [];
    public readonly List<(string Message, LogLevel Level)> Logs = [];
    /// <summary>Script functions that "exist"; calls of others are skipped, as a script host skips them.</summary>
    public HashSet<string> Defined = ["onConnected", "onConnectFailed", "onDisconnected", "onMessage", "Start"];
    public Action<string, object?[]>? OnCall;

    public NetFixture()
    {
        Host = new HeadlessHost();
        Log.Console = false;
        Log.MessageReceived += Capture;
        NetworkManager.ResetEvents();
        NetworkManager.ScriptCall = (func, args) =>
        {
            if (!Defined.Contains(func)) return null;
            lock (Calls) Calls.Add((func, args));
            OnCall?.Invoke(func, args);
            return [];
        };
        Manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
        Manager.Init();
    }

    private void Capture(string message, string stackTrace, LogLevel level)
    {
        lock (Logs) Logs.Add((message, level));
    }

    public List<string> Funcs() { lock (Calls) return Calls.Select(c => c.Func).ToList(); }

    public List<byte[]> Messages() { lock (Calls) return Calls.Where(c => c.Func == "onMessage").Select(c => (byte[])c.Args[1]!).ToList(); }

    public bool Logged(string message) { lock (Logs) return Logs.Any(l => l.Message == message); }

    /// <summary>
    /// Steps frames until the condition holds; the I/O happens on other threads meanwhile. Every wait is for
    /// something that must come, so the limit is generous: on a loaded machine loopback I/O can lag for seconds.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what} did not happen within {seconds} s; calls: {string.Join(", ", Funcs())}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a short real time span to show that nothing more arrives.</summary>
    public void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Connect(GameServer server) => Manager.ConnectServer("127.0.0.1", server.Port);

    /// <summary>
    /// A loopback socket bound to a port but not listening: connecting to it is refused, and while it is held
    /// no other process can take the port and answer.
    /// </summary>
    public static Socket RefusingPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    public static GameServer StartServer(GameServerMode mode)
    {
        var server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), mode);
        server.Start();
        return server;
    }

    public void Dispose()
    {
        Manager.UnInit();
        NetworkManager.ScriptCall = null;
        NetworkManager.DrainBudgetSetting = null; // a budget a test set ends with it
        NetworkManager.ResetEvents();
        Log.MessageReceived -= Capture;
        Host.Shutdown();
    }
}
