using System.Diagnostics;
using System.Text;

namespace Vale.Engine;

/// <summary>Severity of a log record. <see cref="Info"/> is the plain "Log" level.</summary>
public enum LogLevel { Error = 0, Assert = 1, Warning = 2, Info = 3, Exception = 4 }

public delegate void LogHandler(string message, string stackTrace, LogLevel level);

/// <summary>The engine log. Safe to call from any thread; handlers run on the calling thread.</summary>
public static class Log
{
    static readonly object Gate = new();
    static LogHandler[] _handlers = Array.Empty<LogHandler>();

    /// <summary>Echo records to stderr. Tests and headless runs may turn it off.</summary>
    public static bool Console { get; set; } = true;

    /// <summary>Raised for every record with (message, stack trace, level).</summary>
    public static event LogHandler MessageReceived
    {
        add { lock (Gate) _handlers = [.. _handlers, value]; }
        remove { lock (Gate) _handlers = _handlers.Where(h => h != value).ToArray(); }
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

    static void Write(LogLevel level, string message, string? stackTrace)
    {
        stackTrace ??= "";
        if (Console)
        {
            var tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", LogLevel.Exception => "EXCEPTION", _ => "ASSERT" };
            lock (Gate)
            {
                System.Console.Error.WriteLine($"[{tag}] {message}");
                if (level is LogLevel.Exception && stackTrace.Length > 0) System.Console.Error.WriteLine(stackTrace);
            }
        }
        foreach (var h in Volatile.Read(ref _handlers))
        {
            try { h(message, stackTrace, level); }
            catch (Exception e) { if (Console) System.Console.Error.WriteLine($"[log handler failed] {e.Message}"); }
        }
    }
}
