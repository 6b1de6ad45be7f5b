using System.Diagnostics;
using System.Text;

namespace Vale.Engine;

/// <summary>Severity of a log record. <see cref="Info"/> is the plain "Log" level.</summary>
public enum LogLevel { Error = 0, Assert = 1, Warning = 2, Info = 3, Exception = 4 }

public delegate void LogHandler(string message, string stackTrace, LogLevel level);

/// <summary>One record of the log, numbered from 1 in the order it was written in this process.</summary>
public readonly record struct LogRecord(long Sequence, LogLevel Level, string Message, string StackTrace);

/// <summary>The engine log. Safe to call from any thread; handlers run on the calling thread.</summary>
public static class Log
{
    static readonly object _gate = new();
    static LogHandler[] _handlers = Array.Empty<LogHandler>();

    /// <summary>How many of the latest records <see cref="Recent"/> can give back.</summary>
    public const int HistoryCapacity = 4096;
    static readonly LogRecord[] _history = new LogRecord[HistoryCapacity];
    static long _written;

    /// <summary>Records written in this process so far (the sequence number of the latest).</summary>
    public static long Sequence { get { lock (_gate) return _written; } }

    /// <summary>The latest <paramref name="count"/> records (at most <see cref="HistoryCapacity"/>), oldest first.</summary>
    public static LogRecord[] Recent(int count)
    {
        lock (_gate) return HistoryAfter(Math.Max(0, _written - Math.Clamp(count, 0, HistoryCapacity)));
    }

    /// <summary>
    /// Subscribes <paramref name="handler"/> and returns, in the same step, the kept records numbered above
    /// <paramref name="after"/>: every record is then either in the result or delivered to the handler, never
    /// both and never neither. <paramref name="lost"/> counts those records that were no longer kept.
    /// </summary>
    public static LogRecord[] SubscribeWithHistory(LogHandler handler, long after, out long lost)
    {
        lock (_gate)
        {
            _handlers = [.. _handlers, handler];
            long oldest = Math.Max(0, _written - HistoryCapacity);
            lost = Math.Max(0, oldest - Math.Max(0, after));
            return HistoryAfter(Math.Max(after, oldest));
        }
    }

    // under _gate
    static LogRecord[] HistoryAfter(long after)
    {
        var result = new LogRecord[Math.Max(0, _written - after)];
        for (int i = 0; i < result.Length; i++) result[i] = _history[(after + i) % HistoryCapacity];
        return result;
    }

    /// <summary>Echo records to stderr. Tests and headless runs may turn it off.</summary>
    public static bool Console { get; set; } = true;

    /// <summary>
    /// The least severe level echoed to the console (<see cref="LogLevel.Info"/> shows everything). Only the
    /// console is filtered: handlers (the capture into output.txt) still receive every record.
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Colour console records by level; on by default when stderr is a terminal and NO_COLOR is unset.</summary>
    public static bool ConsoleColour { get; set; } = DefaultColour(System.Console.IsErrorRedirected, Environment.GetEnvironmentVariable("NO_COLOR"), Environment.GetEnvironmentVariable("TERM"));

    /// <summary>Colour only for a terminal that is not "dumb", and never when NO_COLOR is set to anything.</summary>
    public static bool DefaultColour(bool redirected, string? noColor, string? term) =>
        !redirected && string.IsNullOrEmpty(noColor) && term != "dumb";

    /// <summary>"error", "warning" (or "warn") and "info", in any case; null for anything else.</summary>
    public static LogLevel? ParseLevel(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "error" => LogLevel.Error,
        "warning" or "warn" => LogLevel.Warning,
        "info" => LogLevel.Info,
        _ => null,
    };

    /// <summary>Errors, assertions and exceptions rank as errors; then warnings; then info.</summary>
    static int Severity(LogLevel level) => level switch { LogLevel.Info => 2, LogLevel.Warning => 1, _ => 0 };

    /// <summary>Whether a record of <paramref name="level"/> is echoed when the console shows <paramref name="threshold"/> and above.</summary>
    public static bool Shows(LogLevel threshold, LogLevel level) => Severity(level) <= Severity(threshold);

    /// <summary>The console text of one record: "[TAG] message", the stack of an exception on the lines after, coloured or plain.</summary>
    public static string ConsoleText(LogLevel level, string message, string stackTrace, bool colour)
    {
        var tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", LogLevel.Exception => "EXCEPTION", _ => "ASSERT" };
        string text = $"[{tag}] {message}";
        if (level is LogLevel.Exception && stackTrace.Length > 0) text += "\n" + stackTrace.TrimEnd('\n');
        if (!colour || level == LogLevel.Info) return text;
        // ANSI: yellow for warnings, red for the rest; reset at the end so the next line is plain.
        return (level == LogLevel.Warning ? "\u001b[33m" : "\u001b[31m") + text + "\u001b[0m";
    }

    /// <summary>Raised for every record with (message, stack trace, level).</summary>
    public static event LogHandler MessageReceived
    {
        add { lock (_gate) _handlers = [.. _handlers, value]; }
        remove { lock (_gate) _handlers = _handlers.Where(h => h != value).ToArray(); }
    }

    public static void Info(object? message) => Write(LogLevel.Info, Text(message), null);
    public static void Warning(object? message) => Write(LogLevel.Warning, Text(message), null);
    public static void Error(object? message) => Write(LogLevel.Error, Text(message), CallerTrace());
    public static void Exception(Exception e) => Write(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.ToString());

    public static void InfoFormat(string format, params object?[] args) => Info(string.Format(format, args));
    public static void WarningFormat(string format, params object?[] args) => Warning(string.Format(format, args));
    public static void ErrorFormat(string format, params object?[] args) => Error(string.Format(format, args));

    /// <summary>An error record whose stack text is supplied by the caller (a script traceback, say).</summary>
    public static void ErrorWithTrace(string message, string stackTrace) => Write(LogLevel.Error, message, stackTrace);

    static string Text(object? message) => message?.ToString() ?? "Null";

    static string CallerTrace()
    {
        var st = new StackTrace(2, false);
        var sb = new StringBuilder();
        foreach (var f in st.GetFrames())
        {
            var m = f.GetMethod();
            if (m == null) continue;
            sb.Append(m.DeclaringType?.FullName).Append(':').Append(m.Name).Append("()\n");
        }
        return sb.ToString();
    }

    internal static void Write(LogLevel level, string message, string? stackTrace)
    {
        stackTrace ??= "";
        bool echo = Console && Shows(ConsoleLevel, level);
        string? text = echo ? ConsoleText(level, message, stackTrace, ConsoleColour) : null;
        LogHandler[] handlers;
        lock (_gate)
        {
            // Numbered and kept under the same lock that subscribes, so a capture that starts late misses nothing.
            _written++;
            _history[(_written - 1) % HistoryCapacity] = new LogRecord(_written, level, message, stackTrace);
            handlers = _handlers;
            if (text != null) System.Console.Error.WriteLine(text);
        }
        foreach (var h in handlers)
        {
            try { h(message, stackTrace, level); }
            catch (Exception e) { if (Console) System.Console.Error.WriteLine($"[log handler failed] {e.Message}"); }
        }
    }
}
