namespace Vale.Scripting;

/// <summary>Where the runtime reports script errors and notes; forwards to the engine log.</summary>
internal static class ScriptLog
{
    public static void Info(string msg) => Vale.Engine.Log.Info(msg);
    public static void Warning(string msg) => Vale.Engine.Log.Warning(msg);
    public static void Error(string msg) => Vale.Engine.Log.Error(msg);
}
