using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vale.DevServer.Content;
using Vale.DevServer.Game;
using Vale.Engine.Desktop;
using Vale.EndToEnd.Tests.Sample;
using Vale.TestKit;
using Xunit.Abstractions;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>A test of the Windows publish under Wine; skipped, with the reason, where Wine or mingw-w64 is missing.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute(bool window = false)
    {
        static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
        var missing = new[] { "wine", "wineserver", "x86_64-w64-mingw32-gcc", "Xvfb" }.Concat(window ? ["xdotool"] : []).Where(t => !OnPath(t)).ToList();
        if (missing.Count > 0) Skip = $"needs {string.Join(", ", missing)} (installed by .ci/run)";
    }
}

/// <summary>
/// The win-x64 player, published once per test run with the documented command, and a Wine prefix of its own
/// (a fresh machine has none) in which it runs. The classes that use it at the same time share one; the last
/// to finish removes it.
/// </summary>
public sealed class WinePlayer : IDisposable
{
    static readonly object _gate = new();
    static WineInstall? _shared;
    static int _users;
    readonly WineInstall _install;

    public WinePlayer()
    {
        lock (_gate)
        {
            _install = _shared ??= new WineInstall();
            _users++;
        }
    }

    public string Root => _install.Root;
    public string App => _install.App;
    public string Prefix => _install.Prefix;
    public void Configure(ProcessStartInfo psi) => _install.Configure(psi);

    /// <summary>A Linux path as the Windows process sees it (Wine maps Z: to /).</summary>
    public static string WinPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    public void Dispose()
    {
        lock (_gate)
        {
            if (--_users > 0) return;
            _shared = null;
        }
        _install.Dispose();
    }
}

sealed class WineInstall : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vale-wine-" + Guid.NewGuid().ToString("N"));
    public string App => Root + "/app";
    public string Prefix => Root + "/prefix";
    readonly bool _ready;
    VirtualScreen? _display;

    public WineInstall()
    {
        if (new WineFactAttribute().Skip != null) return;
        try
        {
            _display = new VirtualScreen(1280, 720);
            Run("dotnet", ["publish", Path.Combine(PublishedClient.RepoRoot, "src/Vale.Client"), "-p:PublishProfile=Player", "-r", "win-x64",
                "--artifacts-path", Root + "/artifacts", "-o", App, "-nologo", "-v", "q", "--disable-build-servers"], TimeSpan.FromMinutes(5));
            Run("wineboot", ["-i"], TimeSpan.FromMinutes(2));
            _ready = true;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Wine's settings for a run: our prefix, no debug chatter, no Gecko installer.</summary>
    public void Configure(ProcessStartInfo psi)
    {
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        // (mscoree stays: Wine's loader maps .NET images through it). No crash debugger: Wine starts one
        // outside the process tree, where it waits for ever holding the console's pipes.
        psi.Environment["WINEDLLOVERRIDES"] = "mshtml=;winedbg.exe=d";
        // Wine 8 runs .NET's write-xor-execute code pages wrongly and the runtime dies at its first full collection.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        // Off the shared test display: wineboot puts its "being updated" box in the middle of the screen, where
        // it takes the clicks meant for another suite's window. The prefix's desktop process keeps the display
        // of the run that started it, so every run starts on this one (a window run then opens its own server).
        psi.Environment["DISPLAY"] = _display!.Display;
        psi.Environment.Remove("XAUTHORITY");
    }

    void Run(string file, string[] args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = PublishedClient.RepoRoot };
        Configure(psi);
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(k);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(limit)) { p.Kill(true); throw new TimeoutException($"{file} took over {limit}"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}):\n{output}{err.Result}");
    }

    public void Dispose()
    {
        if (_ready)
        {
            // this prefix's own server, which outlives the programs it ran
            try { Run("wineserver", ["-k"], TimeSpan.FromSeconds(30)); } catch (Exception) { }
        }
        _display?.Dispose();
        try { Directory.Delete(Root, true); } catch { }
    }
}

/// <summary>A game and a content server for clients of the win-x64 player, and the ways to run them.</summary>
public abstract class WinePlayerRun(WinePlayer wine, ITestOutputHelper output) : IAsyncLifetime
{
    protected WinePlayer Wine { get; } = wine;
    protected ITestOutputHelper Output { get; } = output;
    protected string RunRoot { get; } = Path.Combine(Path.GetTempPath(), "vale-wine-run-" + Guid.NewGuid().ToString("N"));
    protected GameServer Game { get; private set; } = null!;
    ContentServer _content = null!;

    public async Task InitializeAsync()
    {
        Game = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), GameServerMode.Game);
        Game.Start();
        // the content the player carries is current: the boot goes straight to the packaged scripts
        Directory.CreateDirectory(RunRoot + "/release");
        File.WriteAllText(RunRoot + "/release/setting_RBWTK.txt", $"Port={Game.Port}\nVersion=1000\nBuildID=1\ns1=127.0.0.1\n");
        _content = await ContentServer.StartAsync(RunRoot + "/release");
    }

    public async Task DisposeAsync()
    {
        await _content.DisposeAsync();
        await Game.DisposeAsync();
        try { Directory.Delete(RunRoot, true); } catch { }
    }

    protected ProcessStartInfo Client(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RunRoot };
        psi.Environment["VALE_CONTENT_SERVER"] = _content.Url;
        psi.Environment["VALE_TA_SERVER_URL"] = "";
        psi.Environment.Remove("VALE_PERSISTENT_DIR");
        Wine.Configure(psi);
        return psi;
    }

    /// <summary>Runs a client to its own end; returns its console (stdout and stderr).</summary>
    protected static string RunToEnd(ProcessStartInfo psi, TimeSpan limit, Func<Task>? whileRunning = null)
    {
        using var p = Process.Start(psi)!;
        var console = new StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (console) console.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (console) console.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Exception? failed = null;
        try { whileRunning?.Invoke().GetAwaiter().GetResult(); }
        catch (Exception e) { failed = e; }
        bool ended = p.WaitForExit(limit);
        if (!ended) p.Kill(true);
        // The console ends once every holder of its pipes is gone, and a Wine process that outlives the client
        // may hold them on: wait a while for the rest of the text, never for ever.
        using (var drain = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
        {
            try { p.WaitForExitAsync(drain.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
        }
        string text;
        lock (console) text = console.ToString();
        if (failed != null) throw new Xunit.Sdk.XunitException($"{failed.Message}\nconsole:\n{text}");
        Assert.True(ended, $"the client ran past {limit}; console:\n{text}");
        return text;
    }

    protected static string WaitForLine(string file, string line, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        string text = "";
        while (sw.Elapsed < limit)
        {
            try { text = File.ReadAllText(file); } catch (IOException) { }
            if (text.Contains(line)) return text;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no \"{line}\" in {file} after {limit}:\n{text}");
    }
}

// The two classes run beside each other (and beside the engine's collection) over one published player.
[Collection(nameof(WindowsPlayerTests))] // client processes only: runs beside the engine's collection
public sealed class WindowsPlayerTests(WinePlayer wine, ITestOutputHelper output) : WinePlayerRun(wine, output), IClassFixture<WinePlayer>
{
    [WineFact]
    public void TheFolderCarriesTheModulesTheCallEntryAndTheirLicences()
    {
        foreach (var f in new[] { "vale_call.dll", "lua/lpeg.dll", "lua/socket/core.dll", "lua/mime/core.dll", "lua/re.lua", "lua/socket.lua", "lua/mime.lua", "lua/ltn12.lua", "lua/socket/http.lua", "lua54.dll", "raylib.dll" })
            Assert.True(File.Exists(Wine.App + "/" + f), f + " is not in the win-x64 folder");
        Assert.False(File.Exists(Wine.App + "/libvalecall.so"));
        string notices = File.ReadAllText(Wine.App + "/licenses/THIRD-PARTY-NOTICES.md");
        foreach (var f in new[] { "lua/lpeg.dll", "lua/socket/core.dll", "lua/mime/core.dll", "vale_call.dll", "raylib.dll", "lua54.dll" })
            Assert.Contains($"`{f}`", notices);
        PublishedClientTests.AssertLicenceTextsShip(Wine.App, notices, "Linux only");
        Assert.True(File.Exists(Wine.App + "/licenses/mingw-w64-copyright.txt"));
    }

    // Runs instead of the sample game: LuaSocket over loopback, LPeg and re, mime, and a bound call.
    const string Probe = """
        function Main()
          local socket, lpeg, re, mime = require "socket", require "lpeg", require "re", require "mime"
          local c = assert(socket.connect("127.0.0.1", tonumber(os.getenv("VALE_PROBE_PORT"))))
          c:settimeout(20)
          assert(c:send("你好 hello\n"))
          local line = assert(c:receive("*l"))
          c:close()
          local digits = lpeg.match(lpeg.C(lpeg.R("09") ^ 1), "2027 Vale")
          local a, b = re.match("one two", "{%a+} ' ' {%a+}")
          local v = Engine.Vector3.New(1, 2, 3)
          Debugger.Log(string.format("probe: tcp %s; lpeg %s; re %s/%s; b64 %s; bound %s", line, digits, a, b, (mime.b64("Vale")), v:Length() > 3.74 and v:Length() < 3.75 and "ok" or tostring(v:Length())))
        end
        function OpenLoginIn() end
        """;

    [WineFact]
    public async Task HeadlessTheModulesAndTheCallEntryLoadFromTheFolderAndLuaTalksTcpOverLoopback()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var echo = Task.Run(async () =>
        {
            using var c = await listener.AcceptTcpClientAsync();
            using var s = c.GetStream();
            var r = new StreamReader(s, Encoding.UTF8);
            string line = await r.ReadLineAsync() ?? "";
            await s.WriteAsync(Encoding.UTF8.GetBytes("pong:" + line + "\n"));
        });
        Directory.CreateDirectory(RunRoot + "/probe");
        File.WriteAllText(RunRoot + "/probe/Main.lua", Probe);
        string data = RunRoot + "/data";
        var psi = Client("wine", [Wine.App + "/Vale.Client.exe", "--headless", "--seconds", "20", "--data", WinePlayer.WinPath(data), "--scripts", WinePlayer.WinPath(RunRoot + "/probe")]);
        psi.Environment["VALE_PROBE_PORT"] = ((IPEndPoint)listener.LocalEndpoint).Port.ToString();
        string capture = "";
        string console = RunToEnd(psi, TimeSpan.FromSeconds(90), () =>
        {
            capture = WaitForLine(data + "/output.txt", "probe: ", TimeSpan.FromSeconds(60));
            return Task.CompletedTask;
        });
        await echo.WaitAsync(TimeSpan.FromSeconds(5));
        Output.WriteLine(console);

        Assert.Contains("probe: tcp pong:你好 hello; lpeg 2027; re one/two; b64 VmFsZQ==; bound ok", capture);
        string app = WinePlayer.WinPath(Wine.App);
        Assert.Contains($"bound calls use the native call entry {app}\\vale_call.dll", console);
        Assert.Contains($"native module lpeg loaded from {app}\\lua\\lpeg.dll", console);
        Assert.Contains($"native module socket.core loaded from {app}\\lua\\socket\\core.dll", console);
        Assert.Contains($"native module mime.core loaded from {app}\\lua\\mime\\core.dll", console);
        Assert.Contains("probe: tcp pong:你好 hello", console); // the console writes UTF-8
        Assert.DoesNotContain("bound calls use Lua wrappers", console);
        Assert.DoesNotContain("script heap has no cap", console); // the entry library carries the capped allocator too
        Assert.DoesNotContain("not found in", console);
        Assert.DoesNotContain("[EXCEPTION]", console);
    }
}

[Collection(nameof(WindowsPlayerWindowTests))] // client processes only: runs beside the engine's collection
public sealed class WindowsPlayerWindowTests(WinePlayer wine, ITestOutputHelper output) : WinePlayerRun(wine, output), IClassFixture<WinePlayer>
{
    /// <summary>
    /// Runs a client in a window of <paramref name="size"/> on a 1280x720 virtual X screen of its own, logged in
    /// as Ada by the sample's own switch, clicks into the chat field, types a line and sends it with the real
    /// keyboard, and keeps the last frame.
    /// </summary>
    async Task<(ScreenImage Shot, string Console)> LogInAndChat(string name, string file, IEnumerable<string> clientArgs, Func<string, string> path, (int W, int H) size)
    {
        // the lobby's layout scales with the window: the chat field's place in a 1280x720 one, scaled
        int fieldX = 710 * size.W / 1280, fieldY = 632 * size.H / 720;
        string data = RunRoot + "/" + name, shot = RunRoot + "/" + name + ".png";
        await using var bob = await RawGameClient.ConnectAsync(Game.Port);
        await bob.LoginAsync("Bob");
        using var screen = new VirtualScreen(1280, 720);
        var psi = Client(file, [.. clientArgs, "--size", $"{size.W}x{size.H}", "--seconds", "40", "--data", path(data), "--screenshot", path(shot)]);
        psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment["VALE_SAMPLE_LOGIN"] = "Ada";
        psi.Environment["ALSA_CONFIG_PATH"] = AlsaNull();
        string console = RunToEnd(psi, TimeSpan.FromSeconds(120), async () =>
        {
            WaitForLine(data + "/output.txt", "Lobby: entered as Ada", TimeSpan.FromSeconds(60));
            Thread.Sleep(3000); // the lobby's first frames, on a machine that may be busy
            Xdo(screen.Display, $"search --sync --name ^Vale$ windowfocus --sync %1 mousemove --window %1 {fieldX} {fieldY} click 1");
            Thread.Sleep(1000);
            Xdo(screen.Display, "type --delay 40 hi");
            Xdo(screen.Display, "key Return");
            Assert.Equal("hi", await bob.ExpectChatFromAsync("Ada").WaitAsync(TimeSpan.FromSeconds(40)));
            // the client stops by itself (--seconds) and keeps its last frame, with the line back from the server
        });
        Output.WriteLine($"{name}:\n{console}");
        return (ScreenImage.Load(shot), console);
    }

    static void Xdo(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool") { Arguments = args, UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("XAUTHORITY");
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException($"xdotool {args} hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {args} failed: {p.StandardError.ReadToEnd()}");
    }

    // in the run's own folder: a file shared by every run on the machine could be read while another writes it
    string AlsaNull()
    {
        string conf = RunRoot + "/alsa-null.conf";
        if (!File.Exists(conf)) File.WriteAllText(conf, "pcm.!default { type null }\n");
        return conf;
    }

    // A 1280x720 window and its frame do not fit a 1280x720 screen: the player opens smaller, whole, with the
    // same picture the Linux client draws at that size.
    [WineFact(window: true)]
    public async Task AWindowFitsTheScreenLogsInChatsWithTheRealKeyboardAndDrawsTheLobbyAsOnLinux()
    {
        var (win, console) = await LogInAndChat("wine", "wine", [Wine.App + "/Vale.Client.exe"], WinePlayer.WinPath, (1280, 720));
        Assert.Contains("input: presses and keys come as events from the window's messages", console);
        Assert.DoesNotContain("[EXCEPTION]", console);
        var fit = System.Text.RegularExpressions.Regex.Match(console, @"window: 1280x720 does not fit the work area 1280x\d+ of its screen; opened at (\d+)x(\d+)");
        Assert.True(fit.Success, "the window was not fitted to the screen");
        var size = (int.Parse(fit.Groups[1].Value), int.Parse(fit.Groups[2].Value));
        Assert.Equal(size, (win.Width, win.Height));
        Assert.InRange(size.Item1 * 720, size.Item2 * 1280 - 1280, size.Item2 * 1280 + 1280); // the aspect ratio kept

        var (linux, _) = await LogInAndChat("linux", "dotnet", [BuiltClient.Dll], p => p, size);
        Assert.Equal((linux.Width, linux.Height), (win.Width, win.Height));
        int differ = 0;
        for (int y = 0; y < win.Height; y++)
            for (int x = 0; x < win.Width; x++)
            {
                var (a, b) = (win.GetPixel(x, y), linux.GetPixel(x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) differ++;
            }
        // the caret in the focused chat field blinks on its own clock; everything else is the same picture
        Output.WriteLine($"{differ} of {win.Width * win.Height} pixels differ");
        Assert.True(differ < win.Width * win.Height / 500, $"{differ} pixels differ between the Windows and the Linux lobby");
        Assert.NotNull(InkBox(win, 370 * size.Item1 / 1280, 108 * size.Item2 / 720, 700 * size.Item1 / 1280, 150 * size.Item2 / 720)); // "Ada: hi" atop the chat list
    }

    static (int X0, int Y0)? InkBox(ScreenImage img, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (img.GetPixel(x, y) is { R: > 170, G: > 170, B: > 170 }) return (x, y);
        return null;
    }
}
