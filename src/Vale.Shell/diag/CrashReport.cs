using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vale.Engine;

namespace Vale.Shell.Diag;

/// <summary>
/// When the run ends in a crash (an unhandled .NET exception, or a run that ends with exit code 1), writes the
/// last <see cref="LogLines"/> lines of the log (from the log's own history) with the time, version, build,
/// platform and the exception into "crash-TIME.txt" beside the log capture file.
/// </summary>
public static class CrashReport
{
    public const int LogLines = 200;

    static readonly object _gate = new();
    static string? _lastFault;
    static bool _installed;
    static int _written;
    // records up to this number are left out of the report (tests start afresh)
    static long _after;

    /// <summary>Starts watching for faults and catching unhandled exceptions; once per process.</summary>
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
        if (level is not (LogLevel.Error or LogLevel.Exception or LogLevel.Assert)) return;
        lock (_gate) _lastFault = stackTrace.Length > 0 ? message + "\n" + stackTrace : message;
    }

    // The report's log part: each record's lines, with the stack trace of errors, the last LogLines of them.
    static List<string> LastLines()
    {
        // every record is at least one line, so the last LogLines records hold the last LogLines lines
        var lines = new List<string>();
        foreach (var r in Log.Recent(LogLines))
        {
            if (r.Sequence <= _after) continue;
            foreach (var line in r.Message.Split('\n')) lines.Add($"[{r.Level}] {line.TrimEnd('\r')}");
            if (r.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert)
                foreach (var line in r.StackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries)) lines.Add("    " + line.TrimEnd('\r'));
        }
        if (lines.Count > LogLines) lines.RemoveRange(0, lines.Count - LogLines);
        return lines;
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
        var lines = LastLines();
        string? fault;
        lock (_gate) fault = _lastFault;
        var sb = new StringBuilder();
        sb.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("version: ").Append(Application.Version).Append('\n');
        sb.Append("build: ").Append(Application.BuildNumber.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("platform: ").Append(Application.Platform).Append(", ").Append(RuntimeInformation.OSDescription)
          .Append(' ').Append(RuntimeInformation.OSArchitecture).Append(", .NET ").Append(Environment.Version).Append('\n');
        sb.Append("\nexception:\n").Append(exception ?? fault ?? "(none recorded)").Append('\n');
        sb.Append($"\nlast {lines.Count} log lines:\n");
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
        lock (_gate) _lastFault = null;
        _after = Log.Sequence;
        _written = 0;
    }
}
