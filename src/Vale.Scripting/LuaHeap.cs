using System.Runtime.InteropServices;
using Vale.Scripting.Native;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>
/// The cap on a script state's heap. The allocator is the C entry library's <c>vale_alloc</c> wrapped around
/// Lua's own: past the cap an allocation fails, which Lua turns into its own "not enough memory" error in the
/// script that asked; the state and the client go on. Without that library there is no cap (said once).
/// </summary>
internal static unsafe class LuaHeap
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Account
    {
        public long Used;
        public long Cap;
        public long Refused;
        public IntPtr Inner;
        public IntPtr InnerUd;
    }

    static readonly IntPtr _alloc = ValeCall.Export("vale_alloc");
    static int _warned;

    /// <summary>Puts the capped allocator under <paramref name="L"/>; null when it is not available.</summary>
    public static Account* Attach(IntPtr L, long cap)
    {
        if (_alloc == IntPtr.Zero)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                ScriptLog.Warning($"script heap has no cap: this build carries no native call entry ({ValeCall.FileName}) for its allocator");
            return null;
        }
        var a = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        a->Cap = cap;
        void* ud;
        a->Inner = (IntPtr)lua_getallocf(L, &ud);
        a->InnerUd = (IntPtr)ud;
        // The blocks made so far came from the inner allocator too, and are counted.
        a->Used = (long)lua_gc(L, LUA_GCCOUNT, 0, 0, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0, 0, 0);
        lua_setallocf(L, _alloc, a);
        return a;
    }

    public static void Free(Account* a)
    {
        if (a != null) NativeMemory.Free(a);
    }
}
