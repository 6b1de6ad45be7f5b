using System.Runtime.InteropServices;
using Vale.Scripting.Native;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>
/// The cap on a script state's heap. The allocator is the C entry library's <c>vale_alloc</c> wrapped around
/// Lua's own: past the cap an allocation fails, which Lua turns into its own "not enough memory" error in the
/// script that asked; the state and the client go on. Small blocks come from the allocator's own size-class pool
/// (given back when the state is closed). Without that library there is no cap (said once).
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
        // the pool's state, kept by the C side
        public long Pooled;
        public IntPtr Bump;
        public IntPtr BumpEnd;
        public IntPtr Chunks;
        public fixed long Free[PoolClasses + 1];
    }

    private const int PoolClasses = 64;

    static readonly IntPtr _alloc = ValeCall.Export("vale_alloc");
    static readonly delegate* unmanaged[Cdecl]<Account*, void> _init = (delegate* unmanaged[Cdecl]<Account*, void>)ValeCall.Export("vale_heap_init");
    static readonly delegate* unmanaged[Cdecl]<Account*, void> _release = (delegate* unmanaged[Cdecl]<Account*, void>)ValeCall.Export("vale_heap_release");
    static readonly delegate* unmanaged[Cdecl]<int> _size = (delegate* unmanaged[Cdecl]<int>)ValeCall.Export("vale_heap_size");
    static int _warned;

    /// <summary>Puts the capped allocator under <paramref name="L"/>; null when it is not available.</summary>
    public static Account* Attach(IntPtr L, long cap)
    {
        if (_alloc == IntPtr.Zero || _init == null || _release == null || _size == null || _size() != sizeof(Account))
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                ScriptLog.Warning($"script heap has no cap: this build carries no native call entry ({ValeCall.FileName}) for its allocator, or one of another version");
            return null;
        }
        var a = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        a->Cap = cap;
        void* ud;
        a->Inner = (IntPtr)lua_getallocf(L, &ud);
        a->InnerUd = (IntPtr)ud;
        _init(a);
        // The blocks made so far came from the inner allocator too, and are counted.
        a->Used = (long)lua_gc(L, LUA_GCCOUNT, 0, 0, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0, 0, 0);
        lua_setallocf(L, _alloc, a);
        return a;
    }

    /// <summary>Frees the account and the pool's chunks: only once its state is closed.</summary>
    public static void Free(Account* a)
    {
        if (a == null) return;
        _release(a);
        NativeMemory.Free(a);
    }
}
