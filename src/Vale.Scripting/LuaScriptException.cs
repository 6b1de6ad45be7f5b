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

    /// <summary>What is wrong, as in Lua's own text: "number expected, got string", "value out of range".</summary>
    public string Detail { get; }

    public LuaArgumentException(int argument, string expected, string got) : this(argument, $"{expected} expected, got {got}") { }

    public LuaArgumentException(int argument, string detail) : base($"bad argument #{argument} ({detail})")
    {
        Argument = argument;
        Detail = detail;
    }

    public string Format(string member) => $"bad argument #{Argument} to '{member}' ({Detail})";
}
