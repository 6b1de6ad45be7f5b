using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Vale.DevServer.Content;
using Vale.DevServer.Game;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.EndToEnd.Tests.Boot;
using Vale.Shell.Boot.Packages;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>
/// The client with the sample content on the headless host, current with its content server (so it goes
/// straight to the scripts), the sample game server in this process, and a user's pointer and keyboard.
/// </summary>
sealed class SampleClient : IAsyncDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-sample-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    ContentServer _content = null!;
    public GameServer Game { get; private set; } = null!;
    public BootHarness Client { get; private set; } = null!;
    public SimulatedInput Input { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> LogLines { get; } = new();

    /// <summary>Starts the servers and the client; <paramref name="gamePort"/> overrides where the setting sends it.</summary>
    public static async Task<SampleClient> StartAsync(int? gamePort = null, Action<Vale.Shell.Config.DeploymentSettings>? configure = null)
    {
        var s = new SampleClient();
        Directory.CreateDirectory(s._root + "/release");
        s.Game = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), GameServerMode.Game);
        s.Game.Start();
        File.WriteAllText(s._root + "/release/setting_RBWTK.txt", $"Version=1000\nPort={gamePort ?? s.Game.Port}\ns1=127.0.0.1\n");
        s._content = await ContentServer.StartAsync(s._root + "/release");
        Log.MessageReceived += s.OnLog;
        s.Client = new BootHarness(s._root + "/client", s._content.Url, PackageSignature.CreateKeyPair().PublicKeyPem) { Configure = configure };
        s.Client.Start();
        // The sample game's own scripts from the packaged script bundles, not the boot tests' stand-in.
        Vale.Shell.Script.LuaClient.ScriptsFolder = null;
        s.Client.Host.Input = s.Input;
        s.Client.Pump(() => s.Client.Running);
        return s;
    }

    void OnLog(string message, string stackTrace, LogLevel level)
    {
        lock (LogLines)
        {
            LogLines.Add($"{level}: {message}");
            if (level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert) Errors.Add(message);
        }
    }

    /// <summary>Steps frames until the condition holds; every wait is for something that must come, so the limit is generous.</summary>
    public void Pump(Func<bool> until, string what, double seconds = 30)
    {
        try { Client.Pump(until, seconds); }
        catch (TimeoutException)
        {
            string log;
            lock (LogLines) log = string.Join("\n", LogLines.TakeLast(40));
            throw new TimeoutException($"waited {seconds} s for {what}; last log lines:\n{log}");
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { Client.Host.Step(); Thread.Sleep(1); }
    }

    /// <summary>The object at a path below the UI root, or null (also when it or a parent is inactive).</summary>
    public static SceneObject? Find(string path) => SceneObject.Find("Canvas")?.Transform.Find(path)?.SceneObject;

    public static bool Shown(string path) => Find(path) is { ActiveInHierarchy: true };

    public static T Get<T>(string path) where T : Component =>
        (Find(path) ?? throw new InvalidOperationException($"no {path} on the screen")).GetComponent<T>()
        ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    public static string TextOf(string path) => Get<Text>(path).text;

    /// <summary>The centre of an object's rectangle in screen pixels (top-left origin).</summary>
    public static Vector2 Centre(string path)
    {
        var corners = new Vector3[4];
        Get<RectTransform>(path).GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2);
    }

    /// <summary>Moves the pointer over the object, presses and releases, a frame each.</summary>
    public void Click(string path)
    {
        Input.MoveTo(Centre(path)); Step();
        Input.Press(); Step();
        Input.Release(); Step();
    }

    /// <summary>Clicks a field and types into it.</summary>
    public void TypeInto(string path, string text)
    {
        Click(path);
        Input.Type(text);
        Step();
    }

    public async ValueTask DisposeAsync()
    {
        Log.MessageReceived -= OnLog;
        Client?.Dispose();
        await Game.DisposeAsync();
        await _content.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A loopback port nobody listens on.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
