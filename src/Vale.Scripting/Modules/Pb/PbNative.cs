using System.Runtime.InteropServices;

namespace Vale.Scripting.Modules.Pb;

/// <summary>
/// Lua calls of the codec's inner loops that neither allocate nor run a garbage-collection step (so no
/// finalizer can call back into managed code), imported without the GC transition.
/// </summary>
internal static unsafe class PbNative
{
    private const string Lib = "lua54";

    [DllImport(Lib, EntryPoint = "lua_rawget", ExactSpelling = true), SuppressGCTransition] public static extern int rawget(IntPtr L, int idx);
    /// <summary>Only for a string value: converting a number would allocate.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", ExactSpelling = true), SuppressGCTransition] public static extern IntPtr tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>Never grows past an emergency collection, which runs no finalizers.</summary>
    [DllImport(Lib, EntryPoint = "lua_rawset", ExactSpelling = true), SuppressGCTransition] public static extern void rawset(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_rawseti", ExactSpelling = true), SuppressGCTransition] public static extern void rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, EntryPoint = "lua_next", ExactSpelling = true), SuppressGCTransition] public static extern int next(IntPtr L, int idx);
}
