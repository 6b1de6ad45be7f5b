using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vale.DevServer.Content;
using Vale.DevServer.Game;
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Bench.Boot;

/// <summary>
/// Managed memory the main thread allocates per frame in steady state: the sample client started through its own
/// entry point, against a local content and game server, idling on the login screen for 600 frames, then in the
/// lobby for 600 frames while another player says something once a second. Bytes come from
/// GC.GetAllocatedBytesForCurrentThread between two frames' probes, less the probe's own work; frames that carried
/// a chat message (the scripts building a chat line, and the frame after, which lays it out) are counted apart, and
/// the lobby's count starts on a frame that follows no message. Runs in a window (under xvfb-run -a) or with --headless:
/// dotnet run -c Release --project bench/Vale.Bench -- frames [--headless] [--frames 600]
/// </summary>
public static class FrameAllocationRun
{
    sealed class Probe : Behaviour
    {
        public Func<int, bool>? OnFrame;
        int _frame;
        protected internal override void Update() { if (OnFrame?.Invoke(++_frame) == false) OnFrame = null; }
    }

    public static int Run(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = 600;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        return RunAsync(headless, frames).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(bool headless, int frames)
    {
        string root = Path.Combine(Path.GetTempPath(), "vale-frames-" + Guid.NewGuid().ToString("N"));
        new Vale.Content.ContentBuilder(Path.Combine(ColdStartBench.RepoRoot(), "content")).Build(root + "/app/StreamingAssets");
        await using var game = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), GameServerMode.Game);
        game.Start();
        Directory.CreateDirectory(root + "/release");
        File.WriteAllText(root + "/release/setting_RBWTK.txt", $"Version=1000\nPort={game.Port}\n");
        await using var content = await ContentServer.StartAsync(root + "/release");
        File.WriteAllText(root + "/settings.json", $$"""{ "ContentServer": "{{content.Url}}", "TAServerUrl": "", "LogLevel": "error" }""");
        Application.InstallPath = root + "/app";

        string report = "";
        using var chat = new CancellationTokenSource();
        long loginBytes = 0, lobbyQuiet = 0, lobbyChat = 0, last = 0, quietMax = 0;
        int phase = 0, loginFrames = 0, quietFrames = 0, chatFrames = 0, messages = 0, start = 0, lastArrival = -10, quietMaxFrame = 0;
        Transform? chatContent = null;
        object? newest = null;
        Task? bot = null;
        Vale.Client.Program.Started = () =>
        {
            var probe = new SceneObject("allocation probe");
            SceneObject.MarkPersistent(probe);
            probe.AddComponent<Probe>().OnFrame = f =>
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - last;
                // Arrivals are watched from the lobby's first frame, not only while counting: a message delivered
                // in the frame before counting starts still has its follow-up frame to come.
                if (chatContent != null)
                {
                    // a new line object is a message delivered; its text is laid out and drawn the frame after
                    var line = Newest(chatContent);
                    if (!ReferenceEquals(line, newest)) { newest = line; lastArrival = f; }
                }
                switch (phase)
                {
                    case 0 when Shown("login"): phase = 1; start = f; break;
                    case 1 when f - start >= 120: phase = 2; start = f; break; // settled
                    case 2:
                        loginBytes += bytes; loginFrames++;
                        if (f - start >= frames)
                        {
                            Find("login/name")!.GetComponent<InputField>()!.Text = "Ada";
                            Find("login/login")!.GetComponent<Button>()!.OnClick.Invoke();
                            phase = 3;
                        }
                        break;
                    case 3 when Shown("lobby"):
                        phase = 4; start = f;
                        chatContent = Find("lobby/chat/viewport/content")!.Transform;
                        newest = Newest(chatContent);
                        bot = Chat(game.Port, chat.Token);
                        break;
                    // settled, and counting starts on a frame that is no message's own
                    case 4 when f - start >= 180 && f - lastArrival > 1: phase = 5; start = f; break;
                    case 5:
                        if (f - lastArrival <= 1) { lobbyChat += bytes; chatFrames++; if (f == lastArrival) messages++; }
                        else
                        {
                            lobbyQuiet += bytes; quietFrames++;
                            if (bytes > quietMax) { quietMax = bytes; quietMaxFrame = f - start; }
                        }
                        if (f - start >= frames)
                        {
                            report = $"login screen   {loginFrames} frames, {loginBytes} B, {loginBytes / (double)Math.Max(1, loginFrames):F1} B per frame\n" +
                                     $"lobby, quiet   {quietFrames} frames, {lobbyQuiet} B, {lobbyQuiet / (double)Math.Max(1, quietFrames):F1} B per frame, largest {quietMax} B (frame {quietMaxFrame})\n" +
                                     $"lobby, a chat line arrived (that frame and the next)  {messages} messages, {chatFrames} frames, {lobbyChat} B, {lobbyChat / (double)Math.Max(1, messages):F0} B per message";
                            Application.Quit();
                            return false;
                        }
                        break;
                }
                // the probe's own work (finding objects, pressing login) is not the client's
                last = GC.GetAllocatedBytesForCurrentThread();
                return true;
            };
        };
        var argv = new List<string> { "--settings", root + "/settings.json", "--data", root + "/persistent", "--seconds", "120" };
        if (headless) argv.Add("--headless");
        int exit = Vale.Client.Program.Main(argv.ToArray());
        chat.Cancel();
        if (bot != null) try { await bot; } catch (OperationCanceledException) { } catch (IOException) { }
        Console.WriteLine($"{(headless ? "headless" : "window")}, exit {exit}, phase {phase}");
        Console.WriteLine(report.Length > 0 ? report : "did not reach the end: " + phase);
        try { Directory.Delete(root, true); } catch (IOException) { }
        return report.Length > 0 ? 0 : 1;
    }

    /// <summary>Another player: logs in and says something once a second.</summary>
    static async Task Chat(int port, CancellationToken stop)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port, stop);
        var s = tcp.GetStream();
        await Send(s, 1, "Bot", stop);
        _ = Task.Run(async () => { var b = new byte[4096]; while (await s.ReadAsync(b, stop) > 0) { } }, stop);
        for (int i = 0; !stop.IsCancellationRequested; i++)
        {
            await Task.Delay(1000, stop);
            await Send(s, 5, $"hello {i}", stop);
        }
    }

    static async Task Send(NetworkStream s, ushort id, string text, CancellationToken stop)
    {
        var t = Encoding.UTF8.GetBytes(text);
        var frame = new byte[2 + 2 + 2 + t.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(4 + t.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), id);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), (ushort)t.Length);
        t.CopyTo(frame, 6);
        await s.WriteAsync(frame, stop);
    }

    /// <summary>The newest chat line object: a new one appears with each message, also once old lines are dropped.</summary>
    static Transform? Newest(Transform content) => content.ChildCount == 0 ? null : content.GetChild(content.ChildCount - 1);

    static SceneObject? Find(string path) => SceneObject.Find("Canvas")?.Transform.Find(path)?.SceneObject;
    static bool Shown(string path) => Find(path) is { ActiveInHierarchy: true };
}
