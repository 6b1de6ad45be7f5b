using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vale.Engine;

namespace Vale.Shell.Diag;

/// <summary>
/// Keeps the last <see cref="LogLines"/> lines of the log in memory and, when the run ends in a crash (an
/// unhandled .NET exception, or a run that ends with exit code 1), writes them with the time, version,
/// build, platform and the exception into "crash-TIME.txt" beside the log capture file.
/// </summary>
public static class CrashReport
{
    public const int LogLines = 200;

    static readonly object _gate = new();
    static readonly Queue<string> _lines = new();
    static string? _lastFault;
    static bool _installed;
    static int _written;

    /// <summary>Starts keeping log lines and catching unhandled exceptions; once per process.</summary>
    public static void Install()
    {
        lock (_gate)
        {
            if (_installed) return;
            _installed = true;
        }
        Log.MessageReceived += Keep;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Write(e.ExceptionObject.ToString());
            // The runtime would end the process with a signal's code; a crash is exit code 1.
            if (e.IsTerminating) Environment.Exit(1);
        };
    }

    static void Keep(string message, string stackTrace, LogLevel level)
    {
        lock (_gate)
        {
            foreach (var line in message.Split('\n')) Add($"[{level}] {line.TrimEnd('\r')}");
            if (level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert)
            {
                foreach (var line in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Add("    " + line.TrimEnd('\r'));
                _lastFault = stackTrace.Length > 0 ? message + "\n" + stackTrace : message;
            }
        }
    }

    static void Add(string line)
    {
        _lines.Enqueue(line);
        while (_lines.Count > LogLines) _lines.Dequeue();
    }

    /// <summary>The last error or exception the log saw, with its trace; null when none.</summary>
    public static string? LastFault { get { lock (_gate) return _lastFault; } }

    /// <summary>
    /// Writes the report (once per process) for <paramref name="exception"/>, or for the last error logged when
    /// null. Returns its path, or null when it could not be written (said in the log).
    /// </summary>
    public static string? Write(string? exception, DateTime? at = null)
    {
        if (Interlocked.Exchange(ref _written, 1) == 1) return null;
        var now = at ?? DateTime.Now;
        string[] lines;
        string? fault;
        lock (_gate) { lines = _lines.ToArray(); fault = _lastFault; }
        var sb = new StringBuilder();
        sb.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("version: ").Append(Application.Version).Append('\n');
        sb.Append("build: ").Append(Application.BuildNumber.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("platform: ").Append(Application.Platform).Append(", ").Append(RuntimeInformation.OSDescription)
          .Append(' ').Append(RuntimeInformation.OSArchitecture).Append(", .NET ").Append(Environment.Version).Append('\n');
        sb.Append("\nexception:\n").Append(exception ?? fault ?? "(none recorded)").Append('\n');
        sb.Append($"\nlast {lines.Length} log lines:\n");
        foreach (var l in lines) sb.Append(l).Append('\n');
        try
        {
            var dir = Application.PersistentDataPath;
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
            Log.Error($"crash report written: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"crash report could not be written: {e.Message}");
            return null;
        }
    }

    internal static void ResetForTests()
    {
        lock (_gate) { _lines.Clear(); _lastFault = null; }
        _written = 0;
    }
}
