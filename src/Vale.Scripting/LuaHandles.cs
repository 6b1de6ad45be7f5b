using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>
/// A reference to a script value that C# keeps and uses later. Release it with <see cref="Dispose"/>;
/// a handle dropped without release is freed at the next <see cref="LuaState.ReleasePending"/>.
/// Using a released handle, or one whose state is gone, is a no-op or an <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    internal LuaState? State;
    internal int Ref;

    private protected LuaHandle(LuaState state, int reference)
    {
        State = state;
        Ref = reference;
        Interlocked.Increment(ref state.LiveHandles);
    }

    public bool IsAlive => State is { IsDisposed: false } && Ref > 0;

    internal void Push(IntPtr L)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
    }

    public void Dispose()
    {
        var s = State;
        if (s != null && Ref > 0)
        {
            if (!s.IsDisposed) luaL_unref(s.Handle, LUA_REGISTRYINDEX, Ref);
            Interlocked.Decrement(ref s.LiveHandles);
        }
        State = null;
        Ref = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    ~LuaHandle()
    {
        var s = State;
        if (s != null && Ref > 0 && !s.IsDisposed)
        {
            s.EnqueueUnref(Ref);
            Interlocked.Decrement(ref s.LiveHandles);
        }
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaHandle h || h.State != State || !IsAlive || !h.IsAlive) return ReferenceEquals(this, obj);
        IntPtr L = State!.Handle;
        Push(L);
        h.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    public override int GetHashCode() => Ref;
}
