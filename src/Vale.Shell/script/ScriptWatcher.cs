using System.Diagnostics;
using Vale.Engine;
using Vale.Scripting;

namespace Vale.Shell.Script;

/// <summary>
/// Development: watches the loose scripts folder and, once a burst of saves of .lua files has settled,
/// restarts the script host (<see cref="IScriptRestarter.ReloadScripts"/>). Every script under the folder is
/// compiled first; while one has a syntax error it is logged with its file and line and the running scripts
/// stay. Lives on its own persistent scene object; file events arrive on the watcher's thread and are only
/// noted there; the compile check runs on a worker, the restart in <see cref="Update"/> on the main thread.
/// The check walks the folder without following symbolic links (a link back into the tree or out of it would
/// make the walk endless or reach files that are not the project's) and reads regular files only (a FIFO
/// named like a script would block the read until someone writes to it).
/// </summary>
public sealed class ScriptWatcher : Behaviour
{
    public const string ObjectName = "ScriptWatcher";

    /// <summary>Quiet time after the last change before the scripts restart: editors save in bursts.</summary>
    public static TimeSpan Debounce { get; set; } = TimeSpan.FromMilliseconds(300);

    readonly object _gate = new();
    readonly SortedSet<string> _changed = new(StringComparer.Ordinal);
    readonly Stopwatch _sinceChange = new();
    FileSystemWatcher? _fsw;
    string _root = "";
    Func<IScriptRestarter?> _target = () => null;
    Task<List<string>>? _checking;
    string[] _checked = [];

    /// <summary>The folder watched (absolute, without a trailing separator).</summary>
    public string Folder => _root;

    /// <summary>Number of restarts done, for tests and the log.</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// Starts watching <paramref name="folder"/> on a new persistent "ScriptWatcher" object; <paramref name="target"/>
    /// gives the boot that restarts the scripts, asked again at each restart.
    /// </summary>
    public static ScriptWatcher Start(string folder, Func<IScriptRestarter?> target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(folder)) throw new ArgumentException("watching scripts needs a loose scripts folder (--scripts DIR)");
        var go = new SceneObject(ObjectName);
        SceneObject.MarkPersistent(go);
        var w = go.AddComponent<ScriptWatcher>();
        w._target = target;
        w.Watch(folder);
        return w;
    }

    void Watch(string folder)
    {
        _root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException($"scripts folder not found: {_root}");
        _fsw = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.Attributes,
        };
        _fsw.Changed += (_, e) => Note(e.FullPath);
        _fsw.Created += (_, e) => Note(e.FullPath);
        _fsw.Deleted += (_, e) => Note(e.FullPath);
        // Editors often save by writing a temporary file and renaming it over the script.
        _fsw.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
        _fsw.Error += (_, e) =>
        {
            Log.Warning($"script watch: {e.GetException().Message}; restarting the scripts to be sure");
            Note(null);
        };
        _fsw.EnableRaisingEvents = true;
        Log.Info($"script watch: restarting the scripts when a .lua file under {_root} changes");
    }

    /// <summary>Records a changed path (null: unknown, after lost events); anything but a .lua file is ignored.</summary>
    void Note(string? fullPath)
    {
        if (fullPath != null && !fullPath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return;
        lock (_gate)
        {
            _changed.Add(fullPath == null ? "*" : Path.GetRelativePath(_root, fullPath).Replace('\\', '/'));
            _sinceChange.Restart();
        }
    }

    protected override void Update()
    {
        if (_checking != null)
        {
            if (!_checking.IsCompleted) return;
            var broken = _checking.IsCompletedSuccessfully ? _checking.Result : ["the scripts could not be checked: " + _checking.Exception?.InnerException?.Message];
            _checking = null;
            Reload(_checked, broken);
            return;
        }
        string[] changed;
        lock (_gate)
        {
            if (_changed.Count == 0 || _sinceChange.Elapsed < Debounce) return;
            changed = _changed.ToArray();
            _changed.Clear();
            _sinceChange.Reset();
        }
        if (_target() is not { ScriptsStarted: true })
        {
            Log.Info($"script watch: {string.Join(", ", changed)} changed before the scripts started; they will read it");
            return;
        }
        // Compiling a large tree takes far longer than a frame.
        _checked = changed;
        var root = _root;
        _checking = Task.Run(() => FindSyntaxErrors(root));
    }

    void Reload(string[] changed, List<string> broken)
    {
        var gm = _target();
        if (gm is not { ScriptsStarted: true }) return;
        if (broken.Count > 0)
        {
            foreach (var error in broken) Log.Error($"script watch: {error}; the running scripts stay until it is fixed");
            Vale.Shell.UI.ScriptErrorScreen.Show("after a reload (the running scripts stay until it is fixed)", string.Join("\n", broken), "");
            return;
        }
        Log.Info($"script watch: {string.Join(", ", changed)} changed; restarting the scripts");
        try
        {
            if (!gm.ReloadScripts())
            {
                Log.Warning("script watch: the boot is busy; the scripts were not restarted");
                return;
            }
            Reloads++;
            Vale.Shell.UI.ScriptErrorScreen.Hide();
        }
        catch (LuaScriptException e)
        {
            // The new scripts failed while starting: they stay as far as they got, until the next save.
            Log.ErrorWithTrace($"script watch: the restarted scripts failed: {e.Message}", e.LuaTraceback);
            Vale.Shell.UI.ScriptErrorScreen.Show(e, "after a reload");
        }
    }

    /// <summary>Compiles every .lua file under <paramref name="root"/>; the messages of those that do not compile, with file and line.</summary>
    internal static List<string> FindSyntaxErrors(string root)
    {
        var errors = new List<string>();
        foreach (var file in ScriptFiles(root))
        {
            byte[] code;
            try { code = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; } // being written: its own event follows
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (LuaState.CheckSyntax(code, "@" + rel) is { } error) errors.Add(error);
        }
        return errors;
    }

    static readonly EnumerationOptions _walk = new()
    {
        RecurseSubdirectories = true,
        // Links (to files or folders, inside the tree or out of it) are neither followed nor read.
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = true,
        MatchCasing = MatchCasing.CaseInsensitive,
    };

    /// <summary>The .lua files below <paramref name="root"/> that are worth reading, in path order.</summary>
    internal static List<string> ScriptFiles(string root)
    {
        var files = new List<string>();
        foreach (var f in new DirectoryInfo(root).EnumerateFiles("*.lua", _walk))
        {
            // A FIFO, socket or device reports no length, and an empty file has nothing to compile: neither is read.
            if (f.Length == 0) continue;
            files.Add(f.FullName);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    protected override void OnDestroy()
    {
        _fsw?.Dispose();
        _fsw = null;
    }
}

/// <summary>What restarts the script host on a change: the boot.</summary>
public interface IScriptRestarter
{
    /// <summary>Whether the scripts have started, so that a restart means something.</summary>
    bool ScriptsStarted { get; }
    /// <summary>Restarts the script host alone; false when nothing was done.</summary>
    bool ReloadScripts();
}
