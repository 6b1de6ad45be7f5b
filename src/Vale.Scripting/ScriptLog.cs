using Vale.Engine;

namespace Vale.Scripting;

/// <summary>Where the runtime reports script errors and notes: the engine log.</summary>
internal static class ScriptLog
{
    public static void Info(string msg) => Log.Info(msg);
    public static void Warning(string msg) => Log.Warning(msg);
    public static void Error(string msg) => Log.Error(msg);

    /// <summary>
    /// A script error that ended a call from C# (a callback, a resumed coroutine, a call by name): its message,
    /// with the Lua traceback as the record's stack text. Nobody handles it, so it counts towards the exit code.
    /// </summary>
    public static void ScriptError(LuaScriptException e) => Runtime.Current.ReportUnhandled(e.FullText, e.LuaTraceback);
}
