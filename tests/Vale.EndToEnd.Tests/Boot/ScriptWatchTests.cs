using System.Diagnostics;
using System.Net;
using Halvix;
using Vale.DevServer.Content;
using Vale.DevServer.Game;
using Vale.Engine;
using Vale.Shell.Boot.Packages;
using Vale.Shell.Script;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>
/// The client running loose scripts with the watch on: saving a script restarts the script host while the
/// game connection stays; a syntax error is reported and the running scripts go on.
/// </summary>
public sealed class ScriptWatchTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-watch-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    ContentServer _content = null!;
    GameServer _game = null!;
    BootHarness _client = null!;
    ScriptWatcher _watcher = null!;
    readonly List<(LogLevel Level, string Message)> _log = new();
    string Scripts => _client.Root + "/scripts";

    // Main.lua with a version mark; the module keeps state that only a fresh host forgets.
    static string MainLua(string version) => $$"""
        local counter = require "Logic.Counter"
        VERSION = "{{version}}"
        function Main()
            counter.mains = counter.mains + 1
            Debugger.Log("main {{version}} mains=" .. counter.mains)
            local nm = Halvix.Util.GetNetworkManager()
            if not nm:IsConnected() then nm:SendConnect() end
        end
        function OpenLoginIn()
            UpdateBeat:Add(function() counter.frames = counter.frames + 1 end)
        end
        function Frames() return counter.frames end
        function RemoveRequiredLua()
            Debugger.Log("remove {{version}}")
            package.loaded["Logic.Counter"] = nil
        end
        """;

    public async Task InitializeAsync()
    {
        _game = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), GameServerMode.Game);
        _game.Start();
        Directory.CreateDirectory(_root + "/release");
        File.WriteAllText(_root + "/release/setting_RBWTK.txt", $"Version=1000\nPort={_game.Port}\ns1=127.0.0.1\n");
        _content = await ContentServer.StartAsync(_root + "/release");
        Log.MessageReceived += OnLog;
        _client = new BootHarness(_root + "/client", _content.Url, PackageSignature.CreateKeyPair().PublicKeyPem);
        Directory.CreateDirectory(Scripts + "/Logic");
        File.WriteAllText(Scripts + "/Logic/Counter.lua", "return { mains = 0, frames = 0 }\n");
        File.WriteAllText(Scripts + "/Main.lua", MainLua("v1"));
        _client.Start();
        _watcher = ScriptWatcher.Start(Scripts, () => Util.gameManager);
        _client.Pump(() => _client.Running && Util.networkManager!.IsConnected());
    }

    public async Task DisposeAsync()
    {
        Log.MessageReceived -= OnLog;
        _client.Dispose();
        await _content.DisposeAsync();
        await _game.DisposeAsync();
        try { Directory.Delete(_root, true); } catch { }
    }

    void OnLog(string message, string stackTrace, LogLevel level)
    {
        lock (_log) _log.Add((level, message));
    }

    int Count(Func<(LogLevel Level, string Message), bool> match)
    {
        lock (_log) return _log.Count(match);
    }

    /// <summary>Steps frames for a while: long enough for a debounced restart to have happened if one was due.</summary>
    void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { _client.Host.Step(); Thread.Sleep(2); }
    }

    long Frames() => (long)LuaClient.GetMainState()!.CallByName("Frames")![0]!;

    [Fact]
    public void ASavedScriptRestartsTheHostOnceAndASyntaxErrorKeepsTheRunningScripts()
    {
        Assert.Equal(1, Count(l => l.Message == "main v1 mains=1"));
        var firstHost = LuaClient.Instance;
        var connection = Util.networkManager!;

        // A burst of saves, as editors make them: one restart once they settle.
        for (int i = 0; i < 4; i++)
        {
            File.WriteAllText(Scripts + "/Main.lua", MainLua(i < 3 ? "draft" : "v2"));
            StepFor(0.05);
        }
        _client.Pump(() => Count(l => l.Message.StartsWith("main v2")) > 0, 10);
        StepFor(1);

        Assert.Equal(1, Count(l => l.Message == "remove v1"));
        Assert.Equal(1, Count(l => l.Message == "main v2 mains=1")); // the module's old count is gone
        Assert.Equal(0, Count(l => l.Message.StartsWith("main draft")));
        Assert.Equal(1, _watcher.Reloads);
        Assert.NotSame(firstHost, LuaClient.Instance);
        Assert.Single(Runtime.Current.RootsView, r => r.Name == LuaClient.ObjectName && !r.IsDestroyed);
        Assert.True(connection.IsConnected());
        Assert.Equal(1, _game.SessionCount);

        // A syntax error: one error line with file and line; the v2 scripts keep running.
        int errorsBefore = Count(l => l.Level == LogLevel.Error);
        var host = LuaClient.Instance;
        File.WriteAllText(Scripts + "/Logic/Counter.lua", "return { mains = 0,\n  frames = = 0 }\n");
        StepFor(1.5);
        var errors = _log.Where(l => l.Level == LogLevel.Error).Skip(errorsBefore).Select(l => l.Message).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("Logic/Counter.lua:2:", error);
        Assert.Same(host, LuaClient.Instance);
        Assert.Equal("v2", LuaClient.GetMainState()!["VERSION"]);
        long frames = Frames();
        StepFor(0.2);
        Assert.True(Frames() > frames, "the running scripts' beats stopped");
        Assert.Equal(1, _watcher.Reloads);

        // Fixed: the scripts restart again.
        File.WriteAllText(Scripts + "/Logic/Counter.lua", "return { mains = 10, frames = 0 }\n");
        _client.Pump(() => Count(l => l.Message == "main v2 mains=11") == 1, 10);
        Assert.Equal(2, _watcher.Reloads);
        Assert.True(connection.IsConnected());
    }
}
