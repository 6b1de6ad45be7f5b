using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Vale.Engine;

namespace Vale.Shell.Diag;

/// <summary>
/// Copies every message of the engine log into "output.txt" in the persistent data directory, two lines
/// per message (text, then stack trace), so the log of the latest run can be taken off a device. The client
/// puts it on its own object in the start scene, before the managers, so the whole boot is captured; it
/// starts capturing as soon as it comes alive. Messages from worker threads are captured too, one whole
/// record at a time.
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

    protected override void Awake() => InitLogger();

    /// <summary>The capture of this process, while its object lives.</summary>
    static UtilityTools? _running;

    public void InitLogger()
    {
        fullPath = Application.PersistentDataPath + "/" + FileName;
        // A reloaded start scene brings a second copy: the run's capture goes on, it is not started afresh.
        if (_running is { IsDestroyed: false } running && running.fullPath == fullPath)
        {
            Log.Info($"log capture already running into {fullPath}; kept");
            return;
        }
        if (File.Exists(fullPath)) File.Delete(fullPath);
        var dir = fullPath[..^("/" + FileName).Length];
        if (!Directory.Exists(dir)) return;
        File.Create(fullPath).Dispose();
        Log.MessageReceived += logCallBack;
        _running = this;
    }

    public void logCallBack(string condition, string stackTrace, LogLevel type)
    {
        var bytes = _utf8.GetBytes(condition + "\n" + stackTrace + "\n");
        lock (_fileGate)
        {
            FileStream fs;
            // Deleted while running: later messages are dropped, the file is not made again.
            try { fs = new FileStream(fullPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
            catch (FileNotFoundException) { return; }
            using (fs)
            {
                fs.Seek(0, SeekOrigin.End);
                fs.Write(bytes);
            }
        }
    }

    protected override void OnDestroy()
    {
        Log.MessageReceived -= logCallBack;
        if (_running == this) _running = null;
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
