using System.Diagnostics;
using System.Text;

namespace Vale.Engine;

/// <summary>Severity of a log record. <see cref="Info"/> is the plain "Log" level.</summary>
public enum LogLevel { Error = 0, Assert = 1, Warning = 2, Info = 3, Exception = 4 }

public delegate void LogHandler(string message, string stackTrace, LogLevel level);

/// <summary>The engine log. Safe to call from any thread; handlers run on the calling thread.</summary>
public static class Log
{
    static readonly object _gate = new();
    static LogHandler[] _handlers = Array.Empty<LogHandler>();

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

    static void Write(LogLevel level, string message, string? stackTrace)
    {
        stackTrace ??= "";
        if (Console && Shows(ConsoleLevel, level))
        {
            string text = ConsoleText(level, message, stackTrace, ConsoleColour);
            lock (_gate) System.Console.Error.WriteLine(text);
        }
        foreach (var h in Volatile.Read(ref _handlers))
        {
            try { h(message, stackTrace, level); }
            catch (Exception e) { if (Console) System.Console.Error.WriteLine($"[log handler failed] {e.Message}"); }
        }
    }
}
