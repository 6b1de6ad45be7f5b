using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>
/// A reference to a script value that C# keeps and uses later. Release it with <see cref="Dispose"/>;
/// a handle dropped without release is freed at the next <see cref="LuaState.ReleasePending"/>.
/// Using a released handle, or one whose state is gone, is a no-op or an <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    internal LuaState? _state;
    internal int _ref;

    private protected LuaHandle(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
        Interlocked.Increment(ref state._liveHandles);
    }

    public bool IsAlive => _state is { IsDisposed: false } && _ref > 0;

    internal void Push(IntPtr L)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        var s = _state;
        if (s != null && _ref > 0)
        {
            if (!s.IsDisposed) luaL_unref(s.Handle, LUA_REGISTRYINDEX, _ref);
            Interlocked.Decrement(ref s._liveHandles);
        }
        _state = null;
        _ref = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    ~LuaHandle()
    {
        var s = _state;
        if (s != null && _ref > 0 && !s.IsDisposed)
        {
            s.EnqueueUnref(_ref);
            Interlocked.Decrement(ref s._liveHandles);
        }
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaHandle h || h._state != _state || !IsAlive || !h.IsAlive) return ReferenceEquals(this, obj);
        IntPtr L = _state!.Handle;
        Push(L);
        h.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    public override int GetHashCode() => _ref;
}
