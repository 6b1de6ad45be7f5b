namespace Vale.Scripting.Modules;

/// <summary>
/// The ranges of light userdata values our modules hand to scripts as object ids. They are never memory, so a
/// module that takes a pointer and a size refuses them rather than reading there.
/// </summary>
internal static class ScriptHandles
{
    /// <summary>Ids of sproto.core's schema and type objects start above this.</summary>
    public const long SprotoFirst = 0x5350_0000_0000;

    /// <summary>Ids of protobuf.c's envs, readers, writers and patterns start above this.</summary>
    public const long PbcFirst = 0x5042_0000_0000;

    /// <summary>Each range's size: far more ids than a process hands out.</summary>
    public const long RangeSize = 1L << 32;

    public static bool IsHandle(IntPtr p)
    {
        long v = (long)p;
        return (v > SprotoFirst && v <= SprotoFirst + RangeSize) || (v > PbcFirst && v <= PbcFirst + RangeSize);
    }
}
