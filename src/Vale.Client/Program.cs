using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using Vale.Shell.Diag;
using Vale.Shell.Script;

namespace Vale.Client;

/// <summary>
/// The client: reads its options and deployment settings, builds the start scene (host "GameManager",
/// UI root "Canvas", music source "Audio/bg") and hands over to <see cref="Main.Initialize"/>.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Vale.Client [--headless] [--frames N | --seconds S] [--scripts DIR [--watch]] [--offline] [--data DIR]\n" +
        "                   [--settings FILE] [--accept-update] [--size WxH] [--fullscreen | --windowed] [--vsync | --no-vsync]\n" +
        "                   [--fps N] [--no-hidpi] [--screenshot FILE.png] [--debug-overlay] [--log-level error|warning|info]\n" +
        "                   [--debugger [HOST][:PORT]]";

    /// <summary>What --help prints: the usage, then every option, environment variable and exit code.</summary>
    public const string Help = Usage + """


        Options:
          --headless             run without a window (no display needed; nothing is drawn)
          --frames N             stop by itself after N frames
          --seconds S            stop by itself after S seconds of wall time
          --size WxH             window (or headless screen) size in pixels, default 1280x720
          --fullscreen           borderless over the whole current monitor (setting Fullscreen); Alt+Enter switches
          --windowed             a window even when the settings say Fullscreen
          --vsync, --no-vsync    present in step with the display, or not (setting VSync, default off)
          --fps N                frame cap while the scripts set none (setting TargetFrameRate, default 60)
          --no-hidpi             keep the window at 1x on a high-density monitor (setting HighDpi, default on)
          --screenshot FILE.png  save the last frame drawn before the window closes; F12 saves one any time
                                 into the data folder (setting ScreenshotKey)
          --debug-overlay        draw frame rate, frame time and batch count over everything
          --scripts DIR          run the loose Lua scripts in DIR instead of the script bundles
          --watch                with --scripts: reload the scripts when a .lua file in DIR changes
          --offline              skip the remote setting and the version check and start the scripts on the
                                 installed or packaged content (setting Offline)
          --data DIR             keep the log, settings and downloaded content under DIR
          --settings FILE        read the deployment settings from FILE instead of vale.settings.json beside the
                                 executable; relative paths in it are taken from FILE's folder
          --accept-update        answer the download prompt with OK (automation)
          --log-level LEVEL      least severe console level: error, warning or info (output.txt gets everything)
          --debugger [HOST][:PORT]  connect to a mobdebug remote debugger (default 127.0.0.1:8172)
          -h, --help             print this text

        Environment:
          VALE_<SETTING>         any deployment setting in upper snake case (ContentServer -> VALE_CONTENT_SERVER,
                                 Offline -> VALE_OFFLINE=1); see docs/settings.md
          VALE_PERSISTENT_DIR    the data folder (output.txt, settings, screenshots, crash reports)
          VALE_FFMPEG_DIR        folder holding ffmpeg and ffprobe for video
          VALE_LUA_API_STACK, VALE_LUA_NO_NATIVE_CALL  script binding switches for diagnosis (docs/scripting.md)
          DISPLAY                the X display to open the window on (Linux)
          NO_COLOR, TERM         plain console text when NO_COLOR is set or TERM is dumb

        Exit codes:
          0  the window was closed, the game quit, or a frame or time limit was reached, with no error
          1  an error: the start failed, the loop failed, a script or callback raised an unhandled error, or the
             process crashed (a crash report crash-TIME.txt is written beside output.txt)
          2  a bad command line or settings file, or no window could be opened (no X display or OpenGL 3.3)
        """;

    /// <summary>
    /// Windows consoles (and pipes, which .NET encodes with the console's code page) default to the system's
    /// ANSI code page, which prints chat and log text in Chinese as "??". Linux and macOS are UTF-8 already.
    /// </summary>
    static void UseUtf8Console()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { Console.OutputEncoding = new System.Text.UTF8Encoding(false); }
        catch (IOException e) { Console.Error.WriteLine($"console: output stays in code page {Console.OutputEncoding.CodePage}: {e.Message}"); }
    }

    /// <summary>Runs once the start scene is up, inside the first frame: where an in-process benchmark adds its probe.</summary>
    public static Action? Started { get; set; }

    public static int Main(string[] args)
    {
        UseUtf8Console();
        ClientOptions o;
        try { o = ClientOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.Help) { Console.WriteLine(Help); return 0; }
        CrashReport.Install();
        if (o.LogLevel is { } cliLevel) Log.ConsoleLevel = cliLevel;
        // The boot's first step that waits is the remote setting; its HTTP code is made ready meanwhile.
        HttpWarmup.Start();

        DeploymentSettings settings;
        try { settings = DeploymentSettings.Load(o.SettingsFile); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"deployment settings: {e.Message}");
            return 2;
        }
        if (o.LogLevel == null)
        {
            if (Log.ParseLevel(settings.LogLevel) is not { } level)
            {
                Console.Error.WriteLine($"deployment settings: LogLevel \"{settings.LogLevel}\" is not one of error, warning, info");
                return 2;
            }
            Log.ConsoleLevel = level;
        }
        if (o.ScriptsDir != null) settings.ScriptsDirectory = Path.GetFullPath(o.ScriptsDir);
        if (o.Offline) settings.Offline = true;
        try { ApplyWindowSettings(o.Host, settings); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"deployment settings: {e.Message}");
            return 2;
        }
        if (o.DataDir != null)
        {
            var dir = Path.GetFullPath(o.DataDir).Replace('\\', '/').TrimEnd('/');
            Directory.CreateDirectory(dir);
            Application.PersistentDataPath = dir;
            settings.DataDirectory = dir + "/" + VantorConst.AppName + "/";
        }
        DeploymentSettings.Current = settings;
        if (settings.ScriptsDirectory.Length > 0) LuaClient.ScriptsFolder = settings.ScriptsDirectory;
        if (o.Watch && !Directory.Exists(settings.ScriptsDirectory))
        {
            Console.Error.WriteLine(settings.ScriptsDirectory.Length == 0 ? "--watch needs a loose scripts folder (--scripts DIR)" : $"--watch: scripts folder not found: {settings.ScriptsDirectory}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        VantorConst.ApplyDeployment(settings);
        // The content roots are known: the bundles the boot opens first are read meanwhile.
        BootPrefetch.Start();
        if (o.Debugger is { } debugger) ScriptDebugger.Address = debugger;

        // The client never knows which platform it has: the same host runs the same start scene on either.
        IPlatform platform = o.Host.Headless ? new HeadlessPlatform() : new DesktopPlatform();
        int exit = new GameHost(platform, o.Host).Run(() =>
        {
            StartScene.Load(o.AcceptUpdate);
            Vale.Shell.Boot.Main.Initialize();
            if (o.Watch) ScriptWatcher.Start(settings.ScriptsDirectory, () => Halvix.Util.gameManager);
            Started?.Invoke();
        });
        if (exit == 1) CrashReport.Write(null);
        return exit;
    }

    /// <summary>The window settings of the settings file, where the command line did not give them.</summary>
    public static void ApplyWindowSettings(HostOptions host, DeploymentSettings settings)
    {
        if (!host.Given.Contains("fullscreen")) host.Fullscreen = settings.Fullscreen;
        if (!host.Given.Contains("vsync")) host.VSync = settings.VSync;
        if (!host.Given.Contains("hidpi")) host.HighDpi = settings.HighDpi;
        if (!host.Given.Contains("fps"))
        {
            if (settings.TargetFrameRate <= 0) throw new ArgumentException($"TargetFrameRate wants a positive number of frames per second, got {settings.TargetFrameRate}");
            host.DefaultFrameRate = settings.TargetFrameRate;
        }
        // the boot sets the frame rate from the settings: the command line's choice goes there too
        settings.TargetFrameRate = host.DefaultFrameRate;
        settings.VSync = host.VSync;
        var key = settings.ScreenshotKey.Trim();
        if (key.Length == 0) host.ScreenshotKey = KeyCode.None;
        else if (Enum.TryParse<KeyCode>(key, ignoreCase: true, out var k) && Enum.IsDefined(k) && !int.TryParse(key, out _)) host.ScreenshotKey = k;
        else throw new ArgumentException($"ScreenshotKey \"{settings.ScreenshotKey}\" is not a key name (F12, Print, ...)");
    }
}

/// <summary>The start scene: log capture, the host object, the UI root and the music source.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Load(bool acceptUpdate = false)
    {
        SceneManager.BuildScenes.Add(Name);
        SceneManager.Builders[Name] = _ => Build(acceptUpdate);
        SceneManager.LoadScene(0);
    }

    static void Build(bool acceptUpdate)
    {
        // Persistent objects of an earlier load of this scene are still there: a reload does not double them.
        if (SceneObject.Find("UtilityTools") == null)
        {
            var tools = new SceneObject("UtilityTools");
            SceneObject.MarkPersistent(tools);
            tools.AddComponent<UtilityTools>();
        }
        if (SceneObject.Find("GameManager") == null) new SceneObject("GameManager");
        var canvas = new SceneObject("Canvas", typeof(Canvas), typeof(CanvasScaler));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var audio = new SceneObject("Audio");
        new SceneObject("bg", typeof(AudioSource)).Transform.SetParent(audio.Transform, false);
        if (acceptUpdate) SceneObject.MarkPersistent(new SceneObject("Automation", typeof(AcceptUpdate)));
    }
}

/// <summary>Automation: presses OK on the download prompt once it is up.</summary>
public sealed class AcceptUpdate : Behaviour
{
    protected override void Update()
    {
        if (Halvix.Util.gameManager?.AcceptDownloadPrompt() == true) Log.Info("automation: download prompt accepted");
    }
}

/// <summary>The client's command line: its own options, and the host's (<see cref="HostOptions"/>), read in one pass.</summary>
public sealed record ClientOptions
{
    public HostOptions Host { get; init; } = new();
    public string? ScriptsDir { get; init; }
    public string? DataDir { get; init; }
    public string? SettingsFile { get; init; }
    public bool Help { get; init; }
    /// <summary>Restart the script host when a .lua file under the loose scripts folder changes.</summary>
    public bool Watch { get; init; }
    /// <summary>Console log level; null leaves it to the deployment setting.</summary>
    public LogLevel? LogLevel { get; init; }
    /// <summary>The remote script debugger to connect to, or null.</summary>
    public System.Net.DnsEndPoint? Debugger { get; init; }
    /// <summary>Skip the remote setting and version check; start on the content at hand.</summary>
    public bool Offline { get; init; }
    /// <summary>Automation: answer the download prompt with OK as a user would.</summary>
    public bool AcceptUpdate { get; init; }

    public static ClientOptions Parse(string[] args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--scripts": o = o with { ScriptsDir = Next() }; break;
                case "--data": o = o with { DataDir = Next() }; break;
                case "--settings": o = o with { SettingsFile = Next() }; break;
                case "--accept-update": o = o with { AcceptUpdate = true }; break;
                case "--watch": o = o with { Watch = true }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "--log-level":
                    var lv = Next();
                    o = o with { LogLevel = Log.ParseLevel(lv) ?? throw new ArgumentException($"--log-level wants error, warning or info, got \"{lv}\"") };
                    break;
                case "--debugger": o = o with { Debugger = ScriptDebugger.ParseAddress(Next()) }; break;
                case "-h" or "--help": o = o with { Help = true }; break;
                default:
                    if (!o.Host.TryParse(a, Next)) throw new ArgumentException($"unknown option {a}");
                    break;
            }
        }
        return o;
    }
}
