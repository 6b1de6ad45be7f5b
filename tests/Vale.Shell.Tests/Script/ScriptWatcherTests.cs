/*
 * Tests ScriptWatcher on a folder built to trap a careless directory walk: links that form cycles,
 * a link to a folder outside, and a named pipe with a .lua name. One test checks which files the
 * walk and the syntax check pick up. The other edits a script, then steps the headless host until
 * the watcher asks a counting Restarter for a reload, timing every frame on the way.
 */
using System.Diagnostics;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Script;

namespace Vale.Shell.Tests.Script;

/// <summary>The script watch over a folder that holds links back into itself and a FIFO named like a script.</summary>
public sealed class ScriptWatcherTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("vale-watch-").FullName;
    readonly string _outside = Directory.CreateTempSubdirectory("vale-watch-outside-").FullName;
    readonly HeadlessHost _host = new();

    /// <summary>
    /// Reports that scripts are running and that each reload worked, and only counts the requests.
    /// </summary>
    sealed class Restarter : IScriptRestarter
    {
        public int Restarts;
        public bool ScriptsStarted => true;
        public bool ReloadScripts() { Restarts++; return true; }
    }

    public ScriptWatcherTests() => Log.Console = false;

    public void Dispose()
    {
        _host.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
        try { Directory.Delete(_outside, true); } catch (IOException) { }
    }

    void HostileTree()
    {
        Directory.CreateDirectory(_root + "/sub");
        File.WriteAllText(_root + "/Main.lua", "function Main() end\n");
        File.WriteAllText(_root + "/sub/Mod.lua", "return {}\n");
        // This link leads back to the root and the next one from sub to its parent, so a walk that
        // followed either would visit the same files again and again.
        File.CreateSymbolicLink(_root + "/loop", ".");
        File.CreateSymbolicLink(_root + "/sub/up", "..");
        File.WriteAllText(_outside + "/Broken.lua", "this is not lua (");
        File.CreateSymbolicLink(_root + "/out", _outside);
        // Opening a pipe for reading blocks until something writes to it, and nothing does here,
        // so reading pipe.lua would hang.
        using var p = Process.Start("mkfifo", _root + "/pipe.lua");
        p.WaitForExit();
    }

    [Fact]
    public async Task TheWalkFollowsNoLinkAndReadsNoFifo()
    {
        HostileTree();
        // Runs on another thread with a time limit, so a walk that loops or blocks fails the test
        // instead of stalling it.
        var files = await Task.Run(() => ScriptWatcher.ScriptFiles(_root)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new[] { _root + "/Main.lua", _root + "/sub/Mod.lua" }, files);
        var errors = await Task.Run(() => ScriptWatcher.FindSyntaxErrors(_root)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(errors); // the broken script outside the tree is not the project's
    }

    [Fact]
    public void ASaveRestartsTheScriptsWithoutHoldingTheMainThread()
    {
        HostileTree();
        var target = new Restarter();
        var watcher = ScriptWatcher.Start(_root, () => target);
        // The edit comes after Start, so it counts as a change to the watched folder.
        File.WriteAllText(_root + "/Main.lua", "function Main() print(2) end\n");
        var clock = Stopwatch.StartNew();
        double longest = 0;
        // The watcher makes progress while the host steps; the time limit ends the loop if no
        // reload ever comes.
        while (watcher.Reloads == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var frame = Stopwatch.StartNew();
            _host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(5);
        }
        Assert.Equal(1, watcher.Reloads);
        // Counting at the target as well shows that one save led to exactly one restart.
        Assert.Equal(1, target.Restarts);
        Assert.True(longest < 1000, $"a frame took {longest:F0} ms");
    }
}
