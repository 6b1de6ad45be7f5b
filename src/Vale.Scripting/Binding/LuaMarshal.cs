using System.Runtime.CompilerServices;
using Vale.Scripting.Native;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

/// <summary>
/// Argument readers and result writers used by compiled invokers. Readers check the script value in place
/// and throw <see cref="LuaArgumentException"/> (turned into Lua's bad-argument text by the dispatcher).
/// </summary>
internal static unsafe class LuaMarshal
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException Bad(IntPtr L, int idx, int argn, string expected)
        => new(argn, expected, LuaState.TypeName(L, idx));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ArgDouble(IntPtr L, int idx, int argn)
    {
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            if (slot != null)
            {
                byte tag = LuaStack.Tag(slot);
                if (tag == LuaStack.TagFloat) return *(double*)slot;
                if (tag == LuaStack.TagInt) return *(long*)slot;
            }
        }
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw Bad(L, idx, argn, "number");
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ArgInt64(IntPtr L, int idx, int argn)
    {
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            if (slot != null)
            {
                byte tag = LuaStack.Tag(slot);
                if (tag == LuaStack.TagInt) return *(long*)slot;
                // what the API path below gives a float: its exact value, or truncated
                if (tag == LuaStack.TagFloat) return (long)*(double*)slot;
            }
        }
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        // Fractional numbers truncate toward zero, as scripts routinely pass results of divisions.
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw Bad(L, idx, argn, "number");
        return (long)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgInt32(IntPtr L, int idx, int argn) => unchecked((int)ArgInt64(L, idx, argn));

    public static bool ArgBool(IntPtr L, int idx, int argn)
    {
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            if (slot == null) return false;
            byte tag = LuaStack.Tag(slot);
            if (tag == LuaStack.TagTrue) return true;
            if (tag is LuaStack.TagFalse or LuaStack.TagNil) return false;
        }
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t is LUA_TNIL or LUA_TNONE) return false;
        throw Bad(L, idx, argn, "boolean");
    }

    public static string? ArgString(IntPtr L, int idx, int argn)
    {
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            if (slot == null) return null;
            if (LuaStack.StringBytesOf(slot, out byte* bytes, out nuint length)) return LuaStringCache.Get(bytes, length);
            if (LuaStack.Tag(slot) == LuaStack.TagNil) return null;
        }
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring_str(L, idx, &len);
            return LuaStringCache.Get(p, len);
        }
        if (t == LUA_TNUMBER) return LuaState.ToStringRaw(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        throw Bad(L, idx, argn, "string");
    }

    public static byte[]? ArgBytes(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return LuaState.ToBytesRaw(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (s.Objects.At(L, idx) is byte[] b) return b;
        throw Bad(L, idx, argn, "string");
    }

    public static LuaFunction? ArgFunction(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return (LuaFunction)s.ToObjectAt(L, idx)!;
        if (t is LUA_TNIL or LUA_TNONE) return null;
        throw Bad(L, idx, argn, "function");
    }

    public static LuaTable? ArgTable(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) return (LuaTable)s.ToObjectAt(L, idx)!;
        if (t is LUA_TNIL or LUA_TNONE) return null;
        throw Bad(L, idx, argn, "table");
    }

    public static T? ArgDelegate<T>(LuaState s, IntPtr L, int idx, int argn) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return (T)DelegateFactory.Create(typeof(T), (LuaFunction)s.ToObjectAt(L, idx)!);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (s.Objects.At(L, idx) is T d) return d;
        throw Bad(L, idx, argn, "function");
    }

    public static object? ArgAny(LuaState s, IntPtr L, int idx, int argn) => s.ToObjectAt(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? ArgObject<T>(LuaState s, IntPtr L, int idx, int argn) where T : class
    {
        object? o = s.Objects.At(L, idx);
        if (o is T t)
        {
            if (LuaState.IsDestroyed(o)) throw Destroyed(typeof(T));
            return t;
        }
        if (o == null && lua_type(L, idx) is LUA_TNIL or LUA_TNONE) return null;
        throw Bad(L, idx, argn, typeof(T).Name);
    }

    public static T ArgStruct<T>(LuaState s, IntPtr L, int idx, int argn) where T : struct
    {
        if (s.Objects.At(L, idx) is T t) return t;
        throw Bad(L, idx, argn, typeof(T).Name);
    }

    public static T? ArgNullable<T>(LuaState s, IntPtr L, int idx, int argn) where T : struct
    {
        if (lua_type(L, idx) is LUA_TNIL or LUA_TNONE) return null;
        return (T)ArgConvert(s, L, idx, argn, typeof(T))!;
    }

    public static object? ArgConvert(LuaState s, IntPtr L, int idx, int argn, Type type)
    {
        try
        {
            return s.ToType(L, idx, type);
        }
        catch (InvalidCastException)
        {
            throw Bad(L, idx, argn, type.Name);
        }
    }

    public static T[]? ArgArray<T>(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TTABLE)
        {
            int n = (int)lua_rawlen(L, idx);
            var arr = new T[n];
            int abs = lua_absindex(L, idx);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, abs, i + 1);
                arr[i] = (T)ArgConvert(s, L, -1, argn, typeof(T))!;
                lua_pop(L, 1);
            }
            return arr;
        }
        object? o = s.Objects.At(L, idx);
        if (o is T[] a) return a;
        if (o is System.Collections.IList list) return CopyList<T>(s, L, list, argn).ToArray();
        throw Bad(L, idx, argn, "table");
    }

    public static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// A <c>List&lt;T&gt;</c> argument: a Lua array table is copied into a new list, a list object of the same type is
    /// passed as it is (the receiver decides whether to copy), another list or array object is copied.
    /// </summary>
    public static List<T>? ArgList<T>(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TTABLE) return new List<T>(ArgArray<T>(s, L, idx, argn)!);
        object? o = s.Objects.At(L, idx);
        if (o is List<T> same) return same;
        if (o is System.Collections.IList other) return CopyList<T>(s, L, other, argn);
        throw Bad(L, idx, argn, "table");
    }

    private static List<T> CopyList<T>(LuaState s, IntPtr L, System.Collections.IList list, int argn)
    {
        var copy = new List<T>(list.Count);
        foreach (var v in list)
        {
            if (v is T x) copy.Add(x);
            else
            {
                try { copy.Add((T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture)!); }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                {
                    throw new LuaArgumentException(argn, $"list of {typeof(T).Name}", v?.GetType().Name ?? "nil");
                }
            }
        }
        return copy;
    }

    /// <summary>A <see cref="Type"/> argument: a registered class table (as in <c>go:AddComponent(Halvix.ClientBehaviour)</c>) or a type object.</summary>
    public static Type? ArgType(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TTABLE && s.Registry.ClassOfTable(L, idx) is { } cls) return cls.Type;
        if (s.Objects.At(L, idx) is Type type) return type;
        throw Bad(L, idx, argn, "class");
    }

    /// <summary>The trailing arguments from <paramref name="idx"/> on, for a params array.</summary>
    public static T[] ArgParams<T>(LuaState s, IntPtr L, int idx, int argn)
    {
        int top = lua_gettop(L);
        if (top < idx) return Array.Empty<T>();
        var arr = new T[top - idx + 1];
        for (int i = 0; i < arr.Length; i++) arr[i] = (T)ArgConvert(s, L, idx + i, argn + i, typeof(T))!;
        return arr;
    }

    public static bool HasArg(IntPtr L, int idx) => lua_gettop(L) >= idx;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(LuaState s, IntPtr L) where T : class
    {
        object? o = s.Objects.At(L, 1);
        if (o is T t)
        {
            if (LuaState.IsDestroyed(o)) throw Destroyed(typeof(T));
            return t;
        }
        throw BadSelf(L, typeof(T));
    }

    public static T SelfStruct<T>(LuaState s, IntPtr L) where T : struct
    {
        if (s.Objects.At(L, 1) is T t) return t;
        throw BadSelf(L, typeof(T));
    }

    /// <summary>Stores a changed copy of a value-type self back into its userdata.</summary>
    public static void WriteBackSelf(LuaState s, IntPtr L, object value)
    {
        int id = ObjectTable.IdAt(L, 1);
        if (id != 0) s.Objects.Set(id, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception BadSelf(IntPtr L, Type t)
        => new LuaBindingException($"calling a {t.Name} member on bad self ({t.Name} expected, got {LuaState.TypeName(L, 1)})");

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static Exception Destroyed(Type t)
        => new LuaBindingException($"the {t.Name} has been destroyed but the script is still trying to use it");

    // ---------------------------------------------------------------- results

    public static void PushBool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);

    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushByteString(IntPtr L, byte[]? b)
    {
        if (b == null) lua_pushnil(L);
        else LuaState.PushBytes(L, b);
    }

    public static void PushAny(LuaState s, IntPtr L, object? v) => s.PushValue(L, v);
}
