/*
 * Binds functions of the Lua C API through P/Invoke and rebuilds in C# the constants and small
 * macros that a C header would supply, since a library exports neither. No managed state is kept
 * here: values travel over the stack of the Lua state passed as the first argument. A typical call
 * pushes a function and its arguments, runs lua_pcall, then reads results from the top or an error
 * value in their place. LuaStack checks its direct memory access against these bindings and falls
 * back on their push calls when a frame has no free slot.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vale.Scripting.Native;

/// <summary>
/// Direct entry points of the Lua 5.4 library shipped with KeraLua. Calls that neither allocate inside Lua
/// nor run script code are marked <see cref="SuppressGCTransitionAttribute"/>: an allocation may start a
/// garbage-collection step that runs finalizers, which call back into managed code.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// WindowsModuleLoader and ValeCall load the library by this same name, with this assembly, so
    /// that there is one Lua core in the process. Change the name in all of these places together.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// These values are compiled in, so they must equal those of the loaded library. LUA_OK is what
    /// lua_pcall returns on success, and LUA_YIELD is what lua_resume returns when a coroutine
    /// pauses.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    /// <summary>
    /// As a result count this keeps everything the function returned, so the caller must compare
    /// lua_gettop before and after to learn how many values arrived.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// A pseudo-index, -1001000, placed below every real stack index. It depends on the library's
    /// stack limit being 1000000 slots.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    /// <summary>
    /// Integer keys inside the registry, not stack positions: read them with lua_rawgeti on
    /// LUA_REGISTRYINDEX.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_RIDX_MAINTHREAD = 1;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value and never LUA_NOREF, so the latter can mark "no
    /// reference held". luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// lua_type gives this for an index beyond the top, which keeps a missing argument distinct
    /// from an explicit nil (0).
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Memory in use comes in two parts, whole kilobytes here and the remaining bytes from
    /// LUA_GCCOUNTB: 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index, so upvalue 1 is -1001001. The
    /// index refers to the C function currently running.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // ---- state ----
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_setallocf(IntPtr L, IntPtr f, void* ud);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_getallocf(IntPtr L, void** ud);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_close(IntPtr L);
    /// <summary>
    /// Variadic in C, bound here with three fixed integers; an option that takes fewer ignores the
    /// rest.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newthread(IntPtr L);
    /// <summary>
    /// On a finish or a yield, nres receives the number of values left on top of the coroutine's
    /// stack, which the caller must pop before resuming it again.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_status(IntPtr L);

    // ---- stack (leaf calls) ----
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    // No to-be-closed slots are ever marked from C#, so settop never runs script code.
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Growing may move the stack in memory, so a slot
    /// pointer taken from LuaStack must not be used across this call.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Failure also returns 0, so only isnum tells a real zero from a value that is not
    /// convertible.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Only false, nil and a missing value give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    // Only for values already known to be strings: converting a number would allocate.
    [DllImport(Lib, EntryPoint = "lua_tolstring", ExactSpelling = true), SuppressGCTransition] public static extern byte* lua_tolstring_str(IntPtr L, int idx, nuint* len);

    // ---- allocating or possibly re-entrant calls ----
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>
    /// Lua copies the bytes, so the caller's buffer needs to stay pinned only during the call, as
    /// LuaStack.PushAscii does.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values from the stack and stores them as the closure's upvalues. The code behind fn
    /// must stay loaded as long as Lua can call it.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_gettable(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops the previous key, then pushes the next key and value, or pushes nothing and returns 0
    /// at the end. Do not call lua_tolstring on a numeric key while iterating: it turns the key
    /// into a string in place and confuses the next step.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_next(IntPtr L, int idx);
    /// <summary>
    /// Function and arguments are popped in either case; a failure leaves exactly one error value.
    /// msgh is the stack index of a message handler, or 0 for none.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_requiref(IntPtr L, byte* modname, delegate* unmanaged[Cdecl]<IntPtr, int> openf, int glb);
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_getsubtable(IntPtr L, int idx, byte* fname);
    /// <summary>
    /// Unlike lua_tolstring this leaves the original value alone and pushes the text as a new
    /// value, which the caller must pop. It may run a __tostring metamethod.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr luaL_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_len(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_concat(IntPtr L, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_where(IntPtr L, int lvl);

    /// <summary>
    /// A negative index to lua_settop names the slot that becomes the top: n = 1 gives -2 and drops
    /// one value, while n = 0 gives -1 and changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// The zero continuation means the called function cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>
    /// Moves the top value down to idx and shifts the others up: with a, b, c on the stack and idx
    /// 1, the result is c, a, b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// Rotating by -1 brings the slot at idx to the top, where settop drops it: a, b, c with idx 1
    /// becomes b, c, a and then b, c. SystemModules.Open uses this to take its traceback handler
    /// out from under the module.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }

    /// <summary>The per-state word that Lua copies into every coroutine created from the main thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr* ExtraSpace(IntPtr L) => (IntPtr*)((byte*)L - IntPtr.Size);
}
