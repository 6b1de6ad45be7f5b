namespace Vale.Scripting;

/// <summary>A script error: the error message and the Lua traceback at the point it was raised.</summary>
public sealed class LuaScriptException : Exception
{
    public string LuaTraceback { get; }

    public LuaScriptException(string message, string traceback) : base(message)
    {
        LuaTraceback = traceback;
    }

    /// <summary>Splits "message\nstack traceback:\n..." as produced by the state's message handler.</summary>
    internal static LuaScriptException FromTraceback(string full)
    {
        int i = full.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return i < 0 ? new LuaScriptException(full, "") : new LuaScriptException(full[..i], full[(i + 1)..]);
    }

    /// <summary>The message followed by the Lua traceback, as logged.</summary>
    public string FullText => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    public override string? StackTrace => LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + "\n" + base.StackTrace;
}

/// <summary>Thrown by argument readers; the dispatcher turns it into Lua's bad-argument text.</summary>
internal sealed class LuaArgumentException : Exception
{
    public int Argument { get; }
    public string Expected { get; }
    public string Got { get; }

    public LuaArgumentException(int argument, string expected, string got) : base($"bad argument #{argument} ({expected} expected, got {got})")
    {
        Argument = argument;
        Expected = expected;
        Got = got;
    }

    public string Format(string member) => $"bad argument #{Argument} to '{member}' ({Expected} expected, got {Got})";
}
