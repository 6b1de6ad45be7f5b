using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

/// <summary>
/// Reads one argument of type <typeparamref name="T"/>. Common types are direct; others use a reader compiled
/// once per type.
/// </summary>
internal static class Arg<T>
{
    private static Func<LuaState, IntPtr, int, int, T>? _slow;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaState s, IntPtr L, int idx, int argn)
    {
        if (typeof(T) == typeof(double)) { double v = LuaMarshal.ArgDouble(L, idx, argn); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)LuaMarshal.ArgDouble(L, idx, argn); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = LuaMarshal.ArgInt32(L, idx, argn); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = LuaMarshal.ArgInt64(L, idx, argn); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = LuaMarshal.ArgBool(L, idx, argn); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)LuaMarshal.ArgString(L, idx, argn)!;
        return (_slow ??= InvokerCompiler.CompileReader<T>())(s, L, idx, argn);
    }
}

/// <summary>Pushes one result of type <typeparamref name="T"/>.</summary>
internal static class Result<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaState s, IntPtr L, T v, bool byteString)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref v)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0); return; }
        if (typeof(T) == typeof(string)) { LuaState.PushString(L, (string?)(object?)v); return; }
        if (typeof(T) == typeof(byte[]) && byteString) { LuaMarshal.PushByteString(L, (byte[]?)(object?)v); return; }
        s.PushValue(L, v);
    }
}

/// <summary>
/// Ready-made invokers for methods and properties with up to three plain parameters: a direct delegate to the
/// method, normal JIT-compiled code around it. Everything else is compiled from expression trees.
/// </summary>
internal static class InvokerShapes
{
    public static LuaInvoker? TryCreate(Overload o)
    {
        if (o.Member is ConstructorInfo) return null;
        MethodInfo? mi = o.Member switch
        {
            MethodInfo m => m,
            PropertyInfo p when o.Kind == MemberKind.Getter => p.GetMethod,
            PropertyInfo p when o.Kind == MemberKind.Setter => p.SetMethod,
            _ => null,
        };
        if (mi == null || mi.IsGenericMethod || o.DeclaringType.IsValueType && !mi.IsStatic) return null;
        if (!mi.IsStatic && mi.DeclaringType != null && mi.DeclaringType.IsValueType) return null;
        var ps = mi.GetParameters();
        if (ps.Length > 3 || ps.Any(p => p.ParameterType.IsByRef || p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute)))) return null;
        var types = new List<Type>();
        if (!mi.IsStatic) types.Add(o.DeclaringType);
        types.AddRange(ps.Select(p => p.ParameterType));
        bool isVoid = mi.ReturnType == typeof(void);
        if (!isVoid) types.Add(mi.ReturnType);
        if (types.Any(t => t.IsPointer || t.IsByRefLike)) return null;
        int n = ps.Length;
        Type? shape = (mi.IsStatic, isVoid, n) switch
        {
            (false, false, 0) => typeof(IFunc0<,>),
            (false, false, 1) => typeof(IFunc1<,,>),
            (false, false, 2) => typeof(IFunc2<,,,>),
            (false, false, 3) => typeof(IFunc3<,,,,>),
            (false, true, 0) => typeof(IAct0<>),
            (false, true, 1) => typeof(IAct1<,>),
            (false, true, 2) => typeof(IAct2<,,>),
            (false, true, 3) => typeof(IAct3<,,,>),
            (true, false, 0) => typeof(SFunc0<>),
            (true, false, 1) => typeof(SFunc1<,>),
            (true, false, 2) => typeof(SFunc2<,,>),
            (true, false, 3) => typeof(SFunc3<,,,>),
            (true, true, 0) => typeof(SAct0),
            (true, true, 1) => typeof(SAct1<>),
            (true, true, 2) => typeof(SAct2<,>),
            (true, true, 3) => typeof(SAct3<,,>),
            _ => null,
        };
        if (shape == null) return null;
        var closed = shape.IsGenericTypeDefinition ? shape.MakeGenericType(types.ToArray()) : shape;
        var fnType = closed.GetField("Fn")!.FieldType;
        var fn = Delegate.CreateDelegate(fnType, null, mi, throwOnBindFailure: false);
        if (fn == null) return null;
        var target = (ShapeBase)Activator.CreateInstance(closed)!;
        closed.GetField("Fn")!.SetValue(target, fn);
        target.ByteString = o.ByteStringResult;
        target.ArgBase = o.Kind == MemberKind.Setter && !mi.IsStatic ? 1 : (mi.IsStatic ? 0 : 1);
        return target.Invoke;
    }
}

internal abstract class ShapeBase
{
    public bool ByteString;
    public int ArgBase;
    public abstract int Invoke(LuaState s, IntPtr L);
}

internal sealed class IFunc0<T, R> : ShapeBase where T : class
{
    public Func<T, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L) { Result<R>.Push(s, L, Fn(LuaMarshal.Self<T>(s, L)), ByteString); return 1; }
}

internal sealed class IFunc1<T, A, R> : ShapeBase where T : class
{
    public Func<T, A, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = LuaMarshal.Self<T>(s, L);
        Result<R>.Push(s, L, Fn(self, Arg<A>.Read(s, L, 2, 1)), ByteString);
        return 1;
    }
}

internal sealed class IFunc2<T, A, B, R> : ShapeBase where T : class
{
    public Func<T, A, B, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = LuaMarshal.Self<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        B b = Arg<B>.Read(s, L, 3, 2);
        Result<R>.Push(s, L, Fn(self, a, b), ByteString);
        return 1;
    }
}

internal sealed class IFunc3<T, A, B, C, R> : ShapeBase where T : class
{
    public Func<T, A, B, C, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = LuaMarshal.Self<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        B b = Arg<B>.Read(s, L, 3, 2);
        C c = Arg<C>.Read(s, L, 4, 3);
        Result<R>.Push(s, L, Fn(self, a, b, c), ByteString);
        return 1;
    }
}

internal sealed class IAct0<T> : ShapeBase where T : class
{
    public Action<T> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L) { Fn(LuaMarshal.Self<T>(s, L)); return 0; }
}

internal sealed class IAct1<T, A> : ShapeBase where T : class
{
    public Action<T, A> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = LuaMarshal.Self<T>(s, L);
        Fn(self, Arg<A>.Read(s, L, 2, 1));
        return 0;
    }
}

internal sealed class IAct2<T, A, B> : ShapeBase where T : class
{
    public Action<T, A, B> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = LuaMarshal.Self<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        Fn(self, a, Arg<B>.Read(s, L, 3, 2));
        return 0;
    }
}

internal sealed class IAct3<T, A, B, C> : ShapeBase where T : class
{
    public Action<T, A, B, C> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = LuaMarshal.Self<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        B b = Arg<B>.Read(s, L, 3, 2);
        Fn(self, a, b, Arg<C>.Read(s, L, 4, 3));
        return 0;
    }
}

internal sealed class SFunc0<R> : ShapeBase
{
    public Func<R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L) { Result<R>.Push(s, L, Fn(), ByteString); return 1; }
}

internal sealed class SFunc1<A, R> : ShapeBase
{
    public Func<A, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L) { Result<R>.Push(s, L, Fn(Arg<A>.Read(s, L, 1, 1)), ByteString); return 1; }
}

internal sealed class SFunc2<A, B, R> : ShapeBase
{
    public Func<A, B, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        Result<R>.Push(s, L, Fn(a, Arg<B>.Read(s, L, 2, 2)), ByteString);
        return 1;
    }
}

internal sealed class SFunc3<A, B, C, R> : ShapeBase
{
    public Func<A, B, C, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        B b = Arg<B>.Read(s, L, 2, 2);
        Result<R>.Push(s, L, Fn(a, b, Arg<C>.Read(s, L, 3, 3)), ByteString);
        return 1;
    }
}

internal sealed class SAct0 : ShapeBase
{
    public Action Fn = null!;
    public override int Invoke(LuaState s, IntPtr L) { Fn(); return 0; }
}

internal sealed class SAct1<A> : ShapeBase
{
    public Action<A> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L) { Fn(Arg<A>.Read(s, L, 1, 1)); return 0; }
}

internal sealed class SAct2<A, B> : ShapeBase
{
    public Action<A, B> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        Fn(a, Arg<B>.Read(s, L, 2, 2));
        return 0;
    }
}

internal sealed class SAct3<A, B, C> : ShapeBase
{
    public Action<A, B, C> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        B b = Arg<B>.Read(s, L, 2, 2);
        Fn(a, b, Arg<C>.Read(s, L, 3, 3));
        return 0;
    }
}
