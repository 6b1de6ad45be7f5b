using System.Runtime.CompilerServices;
using Vale.Scripting.Native;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

/// <summary>
/// What compiled invokers need besides the conversions (<see cref="Conversions"/>): self, params arrays,
/// optional arguments, and the write-back of value-type self.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>The trailing arguments from <paramref name="idx"/> on, for a params array.</summary>
    public static T[] ArgParams<T>(LuaState s, IntPtr L, int idx, int argn)
    {
        int top = lua_gettop(L);
        if (top < idx) return Array.Empty<T>();
        var arr = new T[top - idx + 1];
        for (int i = 0; i < arr.Length; i++) arr[i] = Conversion<T>.Instance.Read(s, L, idx + i, argn + i);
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
}
