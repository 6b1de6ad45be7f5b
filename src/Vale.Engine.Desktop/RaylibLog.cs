using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>
/// Raylib's own messages go to the engine log. A window raylib could not create is fatal there: raylib
/// carries on into a crash, so the process stops first with the reason and exit code 2.
/// </summary>
internal static unsafe class RaylibLog
{
    static bool _installed;

    /// <summary>Set while raylib opens the window; a GLFW failure then means no window will come.</summary>
    public static bool OpeningWindow { get; set; }

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((nint)text, (nint)args); }
        catch { return; }
        Route((TraceLogLevel)level, message);
    }

    /// <summary>Takes raylib's messages while set (returns true for those it keeps out of the log).</summary>
    public static Func<TraceLogLevel, string, bool>? Intercept { get; set; }

    internal static void Route(TraceLogLevel level, string message)
    {
        if (Intercept?.Invoke(level, message) == true) return;
        bool fatal = message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
            || (OpeningWindow && message.StartsWith("GLFW: Error", StringComparison.Ordinal)
                && (message.Contains("Failed", StringComparison.Ordinal) || message.Contains("required", StringComparison.Ordinal)
                    || message.Contains("No GLX", StringComparison.Ordinal)));
        if (fatal)
        {
            string why = $"Vale: cannot open a window: {message} (an X display with OpenGL 3.3 is needed)";
            Console.Error.WriteLine(why);
            if (DesktopHost.ExitQuietlyOnGraphicsFailure) Environment.Exit(2);
            Environment.FailFast(why);
        }
        if (level >= TraceLogLevel.Error) Log.Error("raylib: " + message);
        else if (level >= TraceLogLevel.Warning) Log.Warning("raylib: " + message);
        else Log.Info("raylib: " + message);
    }
}
