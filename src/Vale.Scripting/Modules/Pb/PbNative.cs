using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vale.Scripting.Modules.Pb;

/// <summary>
/// Lua calls of the codec's inner loops that neither allocate nor run a garbage-collection step (so no
/// finalizer can call back into managed code), imported without the GC transition; and the auxiliary
/// library's metatable helpers for the module's userdata.
/// </summary>
internal static unsafe class PbNative
{
    private const string Lib = "lua54";

    [DllImport(Lib, EntryPoint = "lua_rawget", ExactSpelling = true), SuppressGCTransition] public static extern int rawget(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_rawgeti", ExactSpelling = true), SuppressGCTransition] public static extern int rawgeti(IntPtr L, int idx, long n);
    /// <summary>Only for a string value: converting a number would allocate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr tolstring(IntPtr L, int idx, out nuint len)
    {
        len = 0;
        // a pointer, not an out parameter: that would put a marshalling stub around every call
        fixed (nuint* p = &len) return tolstringp(L, idx, p);
    }

    [DllImport(Lib, EntryPoint = "lua_tolstring", ExactSpelling = true), SuppressGCTransition] private static extern IntPtr tolstringp(IntPtr L, int idx, nuint* len);
    /// <summary>Never grows past an emergency collection, which runs no finalizers.</summary>
    [DllImport(Lib, EntryPoint = "lua_rawset", ExactSpelling = true), SuppressGCTransition] public static extern void rawset(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_rawseti", ExactSpelling = true), SuppressGCTransition] public static extern void rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, EntryPoint = "lua_next", ExactSpelling = true), SuppressGCTransition] public static extern int next(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_type", ExactSpelling = true), SuppressGCTransition] public static extern int type(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_settop", ExactSpelling = true), SuppressGCTransition] public static extern void settop(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_gettop", ExactSpelling = true), SuppressGCTransition] public static extern int gettop(IntPtr L);
    [DllImport(Lib, EntryPoint = "lua_pushvalue", ExactSpelling = true), SuppressGCTransition] public static extern void pushvalue(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_tointegerx", ExactSpelling = true), SuppressGCTransition] public static extern long tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, EntryPoint = "lua_tonumberx", ExactSpelling = true), SuppressGCTransition] public static extern double tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, EntryPoint = "lua_toboolean", ExactSpelling = true), SuppressGCTransition] public static extern int toboolean(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_rawlen", ExactSpelling = true), SuppressGCTransition] public static extern nuint rawlen(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_pushinteger", ExactSpelling = true), SuppressGCTransition] public static extern void pushinteger(IntPtr L, long n);
    [DllImport(Lib, EntryPoint = "lua_pushnumber", ExactSpelling = true), SuppressGCTransition] public static extern void pushnumber(IntPtr L, double n);
    [DllImport(Lib, EntryPoint = "lua_pushboolean", ExactSpelling = true), SuppressGCTransition] public static extern void pushboolean(IntPtr L, int b);
    [DllImport(Lib, EntryPoint = "lua_pushnil", ExactSpelling = true), SuppressGCTransition] public static extern void pushnil(IntPtr L);

    /// <summary>Grows the stack at most; no collection step runs (an emergency one runs no finalizers).</summary>
    [DllImport(Lib, EntryPoint = "lua_checkstack", ExactSpelling = true), SuppressGCTransition] public static extern int checkstack(IntPtr L, int n);

    [DllImport(Lib, EntryPoint = "luaL_newmetatable", ExactSpelling = true)] private static extern int newmetatable(IntPtr L, byte* name);
    [DllImport(Lib, EntryPoint = "luaL_setmetatable", ExactSpelling = true)] private static extern void setmetatable(IntPtr L, byte* name);
    [DllImport(Lib, EntryPoint = "luaL_testudata", ExactSpelling = true)] private static extern IntPtr testudata(IntPtr L, int idx, byte* name);

    private static byte[] C(string s) => System.Text.Encoding.ASCII.GetBytes(s + "\0");

    /// <summary>Pushes the registry's metatable of that name; true when it was just made.</summary>
    public static bool NewMetatable(IntPtr L, string name)
    {
        fixed (byte* p = C(name)) return newmetatable(L, p) != 0;
    }

    public static void SetMetatable(IntPtr L, string name)
    {
        fixed (byte* p = C(name)) setmetatable(L, p);
    }

    public static IntPtr TestUData(IntPtr L, int idx, string name)
    {
        fixed (byte* p = C(name)) return testudata(L, idx, p);
    }
}
