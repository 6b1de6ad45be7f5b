using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Vale.Engine;

namespace Vale.Shell.Diag;

/// <summary>
/// Copies every message of the engine log into "output.txt" in the persistent data directory, two lines
/// per message (text, then stack trace), so the log of the latest run can be taken off a device. The client
/// puts it on its own object in the start scene; the lines the process logged before that are copied in
/// first, and the capture goes on after its object is destroyed, so the file holds the run from its first
/// line to the last line of shutdown. Messages from worker threads are captured too, one whole record at a time.
/// </summary>
public sealed class UtilityTools : Behaviour
{
    // Fixed by contract (docs/contract.md): players and support look for this file.
    public const string FileName = "output.txt";

    public event Action<string>? callback;
    public string fullPath = "";

    static readonly object _fileGate = new();
    static readonly UTF8Encoding _utf8 = new(false);

    /// <summary>The local clock of <see cref="DoLog(string, object[])"/>; tests fix it.</summary>
    internal static Func<DateTime> _now = () => DateTime.Now;

    /// <summary>Records up to this number are not copied into a capture that starts later.</summary>
    internal static long _copiedUpTo;

    protected override void Awake() => InitLogger();

    /// <summary>The capture of this process: one at a time, and it outlives its object.</summary>
    static UtilityTools? _running;

    public void InitLogger()
    {
        fullPath = Application.PersistentDataPath + "/" + FileName;
        // A reloaded start scene brings a second copy: the run's capture goes on, it is not started afresh.
        if (_running is { } running && running.fullPath == fullPath && File.Exists(fullPath))
        {
            Log.Info($"log capture already running into {fullPath}; kept");
            return;
        }
        lock (_fileGate)
        {
            if (_running != null) Log.MessageReceived -= _running.logCallBack;
            _running = null;
            if (File.Exists(fullPath)) File.Delete(fullPath);
            var dir = fullPath[..^("/" + FileName).Length];
            // A freshly installed client has no data folder yet; its first run is the one most worth having.
            bool made = !Directory.Exists(dir);
            if (made) Directory.CreateDirectory(dir);
            File.Create(fullPath).Dispose();
            var earlier = Log.SubscribeWithHistory(logCallBack, _copiedUpTo, out long lost);
            _running = this;
            var text = new StringBuilder();
            foreach (var r in earlier) text.Append(r.Message).Append('\n').Append(r.StackTrace).Append('\n');
            // Later captures of this process start empty, as a new run's would.
            _copiedUpTo = long.MaxValue;
            Append(_utf8.GetBytes(text.ToString()));
            if (lost > 0) Log.Warning($"log capture: the first {lost} lines of this run were no longer kept and are not in {fullPath}");
            if (made) Log.Info($"log capture: made the data folder {dir}");
        }
    }

    public void logCallBack(string condition, string stackTrace, LogLevel type)
    {
        var bytes = _utf8.GetBytes(condition + "\n" + stackTrace + "\n");
        lock (_fileGate) Append(bytes);
    }

    // under _fileGate
    void Append(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        FileStream fs;
        // Deleted while running: later messages are dropped, the file is not made again.
        try { fs = new FileStream(fullPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return; }
        using (fs)
        {
            fs.Seek(0, SeekOrigin.End);
            fs.Write(bytes);
        }
    }

    /// <summary>Stops the capture of this process (tests; the client lets it run to the end).</summary>
    internal static void StopCapture()
    {
        lock (_fileGate)
        {
            if (_running != null) Log.MessageReceived -= _running.logCallBack;
            _running = null;
        }
    }

    public static void DoLog(string szMsg, params object?[] args) =>
        Log.Info(string.Format("[{0}]{1}", _now().ToString("HH:mm:ss.ffff"), string.Format(szMsg, args)));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void DoLog()
    {
        var caller = new StackFrame(1, false).GetMethod()?.Name ?? "";
        DoLog(caller.Replace("{", "{{").Replace("}", "}}"));
    }

    public void DebugLog() => Log.Error(new StackTrace(1, true).ToString());

    // Raise helper so subscribers are not flagged as unused; the capture itself never raises it.
    internal void RaiseCallback(string s) => callback?.Invoke(s);
}
