using Vale.Engine;

namespace Vale.Scripting;

/// <summary>Where the runtime reports script errors and notes: the engine log.</summary>
internal static class ScriptLog
{
    public static void Info(string msg) => Log.Info(msg);
    public static void Warning(string msg) => Log.Warning(msg);
    public static void Error(string msg) => Log.Error(msg);

    /// <summary>A script error: its message, with the Lua traceback as the record's stack text.</summary>
    public static void ScriptError(LuaScriptException e) => Log.ErrorWithTrace(e.FullText, e.LuaTraceback);
}
