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
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushinteger(L, l); return;
            case LuaHandle h:
                if (h._state != this || !h.IsAlive) lua_pushnil(L);
                else h.Push(L);
                return;
            case LuaByteString bs: PushBytes(L, bs.Bytes); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case short or byte or sbyte or ushort or uint: lua_pushinteger(L, Convert.ToInt64(value)); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: PushString(L, c.ToString()); return;
        }
        PushObject(L, value);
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

    /// <summary>Converts a script value to <paramref name="type"/> (used by generic paths such as delegates and arrays).</summary>
    internal object? ToType(IntPtr L, int idx, Type type)
    {
        if (type == typeof(object)) return ToObjectAt(L, idx);
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(string)) return t == LUA_TSTRING || t == LUA_TNUMBER ? ToStringRaw(L, idx) : ToObjectAt(L, idx)?.ToString();
        if (target == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (target == typeof(byte[]) && t == LUA_TSTRING) return ToBytesRaw(L, idx);
        if (target == typeof(LuaFunction)) return t == LUA_TFUNCTION ? ToObjectAt(L, idx) : null;
        if (target == typeof(LuaTable)) return t == LUA_TTABLE ? ToObjectAt(L, idx) : null;
        if (typeof(Delegate).IsAssignableFrom(target) && t == LUA_TFUNCTION)
            return DelegateFactory.Create(target, (LuaFunction)ToObjectAt(L, idx)!);
        if (target.IsEnum) return Enum.ToObject(target, lua_tointegerx(L, idx, null) is var n && lua_isinteger(L, idx) != 0 ? n : (long)lua_tonumberx(L, idx, null));
        if (target.IsPrimitive || target == typeof(decimal))
        {
            if (t != LUA_TNUMBER) throw new InvalidCastException($"number expected, got {TypeName(L, idx)}");
            object num = lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            return Convert.ChangeType(num, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (t == LUA_TTABLE && target.IsArray && target.GetArrayRank() == 1) return TableToArray(L, idx, target.GetElementType()!);
        if (t == LUA_TTABLE && target.IsValueType && StructFromNumbers(L, idx, target) is { } made) return made;
        object? o = ToObjectAt(L, idx);
        if (o == null || target.IsInstanceOfType(o)) return o;
        throw new InvalidCastException($"{target.Name} expected, got {TypeName(L, idx)}");
    }

    // Nested lists ({{0, 0, 1, 1}, {1, 1, 1, 1}}): each element converted by the same rules.
    private Array TableToArray(IntPtr L, int idx, Type element)
    {
        int abs = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, abs);
        var a = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            try { a.SetValue(ToType(L, -1, element), i); }
            finally { lua_pop(L, 1); }
        }
        return a;
    }

    /// <summary>
    /// A value type from a list of numbers ({0, 0, 1, 1} for a curve key): its public constructor taking that
    /// many numbers, later parameters being optional; null when the table is not such a list.
    /// </summary>
    private object? StructFromNumbers(IntPtr L, int idx, Type target)
    {
        int abs = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, abs);
        if (n == 0) return null;
        var nums = new double[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            bool isNum = lua_type(L, -1) == LUA_TNUMBER;
            nums[i] = isNum ? lua_tonumberx(L, -1, null) : 0;
            lua_pop(L, 1);
            if (!isNum) return null;
        }
        var ctor = target.GetConstructors().OrderBy(c => c.GetParameters().Length).FirstOrDefault(c =>
            c.GetParameters() is var ps && ps.Length >= n && ps.All(p => p.ParameterType.IsPrimitive && p.ParameterType != typeof(bool) && p.ParameterType != typeof(char))
            && ps.Skip(n).All(p => p.HasDefaultValue));
        if (ctor == null) return null;
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            args[i] = i < n ? Convert.ChangeType(nums[i], ps[i].ParameterType, System.Globalization.CultureInfo.InvariantCulture) : ps[i].DefaultValue;
        return ctor.Invoke(args);
    }
}

/// <summary>Wraps bytes that must reach the script as a Lua string rather than an array object.</summary>
public readonly record struct LuaByteString(byte[] Bytes);
