using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vale.Scripting.Binding;

/// <summary>Reads one argument of type <typeparamref name="T"/> through the type's conversion.</summary>
internal static class Arg<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaState s, IntPtr L, int idx, int argn)
    {
        // Code shared by all reference types reaches the conversion through a lookup and a virtual call; strings,
        // the common case, call theirs directly.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() && typeof(T) == typeof(string))
            return (T)(object)Conversions.String.Read(s, L, idx, argn)!;
        return Conversion<T>.Instance.Read(s, L, idx, argn);
    }
}

/// <summary>Pushes one result of type <typeparamref name="T"/> through the type's conversion.</summary>
internal static class Result<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaState s, IntPtr L, T v, bool byteString)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() && typeof(T) == typeof(string))
        {
            Conversions.String.Push(s, L, (string?)(object?)v);
            return;
        }
        Conversion<T>.Instance.Push(s, L, v, byteString);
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
        if (CallsWithoutDelegate(mi)) target.Code = mi.MethodHandle.GetFunctionPointer();
        target.ArgBase = o.Kind == MemberKind.Setter && !mi.IsStatic ? 1 : (mi.IsStatic ? 0 : 1);
        return target.Invoke;
    }

    /// <summary>
    /// Methods that no override can replace are called at their code address: a delegate to an instance
    /// method goes through a stub that moves the arguments. Instance methods returning a struct are left to
    /// the delegate, as their hidden result argument sits elsewhere than a static method's; so are methods of
    /// generic types, whose shared code needs its type context, and methods the runtime itself implements.
    /// </summary>
    private static bool CallsWithoutDelegate(MethodInfo mi)
    {
        var t = mi.DeclaringType;
        if (t == null || t.IsGenericType || t.IsInterface || t.IsValueType) return false;
        if ((mi.GetMethodImplementationFlags() & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if (mi.IsStatic) return true;
        if (mi.IsVirtual && !mi.IsFinal) return false;
        var r = mi.ReturnType;
        return r == typeof(void) || !r.IsValueType || r.IsPrimitive || r.IsEnum;
    }
}

internal abstract unsafe class ShapeBase
{
    public bool ByteString;
    public int ArgBase;
    /// <summary>The method's code when it can be called without its delegate (see <see cref="InvokerShapes"/>), else 0.</summary>
    public IntPtr Code;
    public abstract int Invoke(LuaState s, IntPtr L);

    private sealed class SeenType(Type type, bool engine)
    {
        public readonly IntPtr Handle = type.TypeHandle.Value;
        public readonly bool Engine = engine;
    }

    // the first type of self this member saw: a call on another object of exactly that type needs no cast
    private SeenType? _seen;

    private sealed class RawData
    {
        public byte Data;
    }

    /// <summary>
    /// The object's type handle, read from its header through a tracked reference (so a collection may move it):
    /// GetType is a call where this is a load.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IntPtr TypeHandleOf(object o) => Unsafe.Add(ref Unsafe.As<byte, IntPtr>(ref Unsafe.As<RawData>(o).Data), -1);

    /// <summary>Self when it has exactly the type seen first and is not destroyed; null sends the caller to the full check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected object? SeenSelf(LuaState s, IntPtr L)
    {
        object? o = s.Objects.At(L, 1);
        SeenType? seen = _seen;
        if (o == null || seen == null || TypeHandleOf(o) != seen.Handle || seen.Engine && LuaState.IsDestroyed(o)) return null;
        return o;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    protected T CheckedSelf<T>(LuaState s, IntPtr L) where T : class
    {
        T t = LuaMarshal.Self<T>(s, L);
        // kept once: a member called on objects of several types takes the full check for the others
        _seen ??= new SeenType(t.GetType(), t is Vale.Engine.EngineObject);
        return t;
    }
}

internal sealed unsafe class IFunc0<T, R> : ShapeBase where T : class
{
    public Func<T, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = SeenSelf(s, L) is { } o ? Unsafe.As<T>(o) : CheckedSelf<T>(s, L);
        R r = Code != 0 ? ((delegate*<T, R>)Code)(self) : Fn(self);
        Result<R>.Push(s, L, r, ByteString);
        return 1;
    }
}

internal sealed unsafe class IFunc1<T, A, R> : ShapeBase where T : class
{
    public Func<T, A, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = SeenSelf(s, L) is { } o ? Unsafe.As<T>(o) : CheckedSelf<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        R r = Code != 0 ? ((delegate*<T, A, R>)Code)(self, a) : Fn(self, a);
        Result<R>.Push(s, L, r, ByteString);
        return 1;
    }
}

internal sealed unsafe class IFunc2<T, A, B, R> : ShapeBase where T : class
{
    public Func<T, A, B, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = SeenSelf(s, L) is { } o ? Unsafe.As<T>(o) : CheckedSelf<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        B b = Arg<B>.Read(s, L, 3, 2);
        R r = Code != 0 ? ((delegate*<T, A, B, R>)Code)(self, a, b) : Fn(self, a, b);
        Result<R>.Push(s, L, r, ByteString);
        return 1;
    }
}

internal sealed unsafe class IFunc3<T, A, B, C, R> : ShapeBase where T : class
{
    public Func<T, A, B, C, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = SeenSelf(s, L) is { } o ? Unsafe.As<T>(o) : CheckedSelf<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        B b = Arg<B>.Read(s, L, 3, 2);
        C c = Arg<C>.Read(s, L, 4, 3);
        R r = Code != 0 ? ((delegate*<T, A, B, C, R>)Code)(self, a, b, c) : Fn(self, a, b, c);
        Result<R>.Push(s, L, r, ByteString);
        return 1;
    }
}

internal sealed unsafe class IAct0<T> : ShapeBase where T : class
{
    public Action<T> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = SeenSelf(s, L) is { } o ? Unsafe.As<T>(o) : CheckedSelf<T>(s, L);
        if (Code != 0) ((delegate*<T, void>)Code)(self);
        else Fn(self);
        return 0;
    }
}

internal sealed unsafe class IAct1<T, A> : ShapeBase where T : class
{
    public Action<T, A> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = SeenSelf(s, L) is { } o ? Unsafe.As<T>(o) : CheckedSelf<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        if (Code != 0) ((delegate*<T, A, void>)Code)(self, a);
        else Fn(self, a);
        return 0;
    }
}

internal sealed unsafe class IAct2<T, A, B> : ShapeBase where T : class
{
    public Action<T, A, B> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = SeenSelf(s, L) is { } o ? Unsafe.As<T>(o) : CheckedSelf<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        B b = Arg<B>.Read(s, L, 3, 2);
        if (Code != 0) ((delegate*<T, A, B, void>)Code)(self, a, b);
        else Fn(self, a, b);
        return 0;
    }
}

internal sealed unsafe class IAct3<T, A, B, C> : ShapeBase where T : class
{
    public Action<T, A, B, C> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        T self = SeenSelf(s, L) is { } o ? Unsafe.As<T>(o) : CheckedSelf<T>(s, L);
        A a = Arg<A>.Read(s, L, 2, 1);
        B b = Arg<B>.Read(s, L, 3, 2);
        C c = Arg<C>.Read(s, L, 4, 3);
        if (Code != 0) ((delegate*<T, A, B, C, void>)Code)(self, a, b, c);
        else Fn(self, a, b, c);
        return 0;
    }
}

internal sealed unsafe class SFunc0<R> : ShapeBase
{
    public Func<R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        R r = Code != 0 ? ((delegate*<R>)Code)() : Fn();
        Result<R>.Push(s, L, r, ByteString);
        return 1;
    }
}

internal sealed unsafe class SFunc1<A, R> : ShapeBase
{
    public Func<A, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        R r = Code != 0 ? ((delegate*<A, R>)Code)(a) : Fn(a);
        Result<R>.Push(s, L, r, ByteString);
        return 1;
    }
}

internal sealed unsafe class SFunc2<A, B, R> : ShapeBase
{
    public Func<A, B, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        B b = Arg<B>.Read(s, L, 2, 2);
        R r = Code != 0 ? ((delegate*<A, B, R>)Code)(a, b) : Fn(a, b);
        Result<R>.Push(s, L, r, ByteString);
        return 1;
    }
}

internal sealed unsafe class SFunc3<A, B, C, R> : ShapeBase
{
    public Func<A, B, C, R> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        B b = Arg<B>.Read(s, L, 2, 2);
        C c = Arg<C>.Read(s, L, 3, 3);
        R r = Code != 0 ? ((delegate*<A, B, C, R>)Code)(a, b, c) : Fn(a, b, c);
        Result<R>.Push(s, L, r, ByteString);
        return 1;
    }
}

internal sealed unsafe class SAct0 : ShapeBase
{
    public Action Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        if (Code != 0) ((delegate*<void>)Code)();
        else Fn();
        return 0;
    }
}

internal sealed unsafe class SAct1<A> : ShapeBase
{
    public Action<A> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        if (Code != 0) ((delegate*<A, void>)Code)(a);
        else Fn(a);
        return 0;
    }
}

internal sealed unsafe class SAct2<A, B> : ShapeBase
{
    public Action<A, B> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        B b = Arg<B>.Read(s, L, 2, 2);
        if (Code != 0) ((delegate*<A, B, void>)Code)(a, b);
        else Fn(a, b);
        return 0;
    }
}

internal sealed unsafe class SAct3<A, B, C> : ShapeBase
{
    public Action<A, B, C> Fn = null!;
    public override int Invoke(LuaState s, IntPtr L)
    {
        A a = Arg<A>.Read(s, L, 1, 1);
        B b = Arg<B>.Read(s, L, 2, 2);
        C c = Arg<C>.Read(s, L, 3, 3);
        if (Code != 0) ((delegate*<A, B, C, void>)Code)(a, b, c);
        else Fn(a, b, c);
        return 0;
    }
}
