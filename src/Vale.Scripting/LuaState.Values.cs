using Vale.Scripting.Binding;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Tells whether a managed object counts as destroyed (an engine object after destruction); such objects
    /// cross into scripts as nil and refuse member calls with a script error.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object o) => o is Vale.Engine.EngineObject { IsDestroyed: true };

    /// <summary>Pushes a C# value: numbers, booleans, strings, handles, engine objects, other objects as references.</summary>
    public void Push(object? value) => PushValue(_l, value);

    internal void PushValue(IntPtr L, object? value)
    {
        if (value == null) lua_pushnil(L);
        else Conversions.For(value.GetType()).PushBoxed(this, L, value);
    }

    /// <summary>Pushes the script value a handle holds; nil for null, a released handle or one of another state.</summary>
    internal void PushHandle(IntPtr L, LuaHandle? h)
    {
        if (h == null || h._state != this || !h.IsAlive) lua_pushnil(L);
        else h.Push(L);
    }

    internal void PushObjectOrNil(IntPtr L, object? o)
    {
        if (o == null) lua_pushnil(L);
        else PushObject(L, o);
    }

    /// <summary>Pushes a reference to a managed object (nil when it is destroyed).</summary>
    internal void PushObject(IntPtr L, object o)
    {
        if (IsDestroyed(o))
        {
            lua_pushnil(L);
            return;
        }
        Objects.Push(L, o, Registry.ClassFor(o.GetType()));
    }

    /// <summary>
    /// The script value at <paramref name="idx"/> as a C# value: nil → null, booleans, integers as long,
    /// other numbers as double, strings, tables and functions as handles, bound objects as themselves.
    /// </summary>
    public object? ToObject(int idx) => ToObjectAt(_l, idx);

    internal object? ToObjectAt(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return ToStringRaw(L, idx);
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA: return Objects.At(L, idx);
            default: return null;
        }
    }

    /// <summary>
    /// Converts a script value to <paramref name="type"/> (list elements): nil gives the type's default, anything
    /// else converts as an argument would; a value that does not fit raises <see cref="InvalidCastException"/>.
    /// </summary>
    internal object? ToType(IntPtr L, int idx, Type type)
    {
        if (lua_type(L, idx) is LUA_TNIL or LUA_TNONE && type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            return Activator.CreateInstance(type);
        try { return Conversions.For(type).ReadBoxed(this, L, idx, 1); }
        catch (LuaArgumentException e) { throw new InvalidCastException(e.Detail); }
    }
}

/// <summary>Wraps bytes that must reach the script as a Lua string rather than an array object.</summary>
public readonly record struct LuaByteString(byte[] Bytes);
