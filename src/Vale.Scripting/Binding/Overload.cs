using System.Linq.Expressions;
using System.Reflection;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

internal enum ParamKind { Number, Boolean, String, Bytes, Function, Table, Any, Object, Struct, Nullable, Array, TypeRef }

/// <summary>How one script argument is matched during overload resolution.</summary>
internal readonly record struct ParamCheck(ParamKind Kind, Type Type)
{
    public static ParamCheck For(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(object)) return new(ParamKind.Any, t);
        if (t == typeof(bool)) return new(ParamKind.Boolean, t);
        if (t.IsEnum || (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) && t != typeof(char)) || t == typeof(decimal)) return new(ParamKind.Number, t);
        if (t == typeof(string) || t == typeof(char)) return new(ParamKind.String, t);
        if (t == typeof(byte[])) return new(ParamKind.Bytes, t);
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return new(ParamKind.Function, t);
        if (t == typeof(LuaTable)) return new(ParamKind.Table, t);
        if (Nullable.GetUnderlyingType(t) is { } u) return new(ParamKind.Nullable, u);
        if (t.IsArray || LuaMarshal.IsGenericList(t)) return new(ParamKind.Array, t);
        if (t == typeof(Type)) return new(ParamKind.TypeRef, t);
        if (t.IsValueType) return new(ParamKind.Struct, t);
        return new(ParamKind.Object, t);
    }

    public bool Matches(LuaState s, IntPtr L, int idx)
    {
        int lt = lua_type(L, idx);
        switch (Kind)
        {
            case ParamKind.Any: return true;
            case ParamKind.Number: return lt == LUA_TNUMBER;
            case ParamKind.Boolean: return lt == LUA_TBOOLEAN;
            case ParamKind.String: return lt is LUA_TSTRING or LUA_TNIL;
            case ParamKind.Bytes: return lt is LUA_TSTRING or LUA_TNIL || s.Objects.At(L, idx) is byte[];
            case ParamKind.Function: return lt is LUA_TFUNCTION or LUA_TNIL || (lt == LUA_TUSERDATA && Type.IsInstanceOfType(s.Objects.At(L, idx)));
            case ParamKind.Table: return lt is LUA_TTABLE or LUA_TNIL;
            case ParamKind.Array: return lt is LUA_TTABLE or LUA_TNIL || s.Objects.At(L, idx) is System.Collections.IList;
            case ParamKind.TypeRef: return lt == LUA_TNIL || (lt == LUA_TTABLE && s.Registry.ClassOfTable(L, idx) != null) || s.Objects.At(L, idx) is Type;
            case ParamKind.Object: return lt == LUA_TNIL || (lt == LUA_TUSERDATA && Type.IsInstanceOfType(s.Objects.At(L, idx)));
            case ParamKind.Struct: return lt == LUA_TUSERDATA && Type.IsInstanceOfType(s.Objects.At(L, idx));
            case ParamKind.Nullable: return lt == LUA_TNIL || new ParamCheck(For(Type).Kind, Type).Matches(s, L, idx);
        }
        return false;
    }
}

/// <summary>One C# method, constructor or accessor behind a bound member; its invoker is compiled once, on first call.</summary>
internal sealed class Overload
{
    public readonly MemberInfo Member;
    public readonly MemberKind Kind;
    public readonly bool IsStatic;
    public readonly Type DeclaringType;
    public readonly ParamCheck[] Checks;   // includes self for instance members
    public readonly int Required;          // script arguments needed, self included
    public readonly bool HasParamsArray;
    public readonly int ResultCount;
    public readonly bool ByteStringResult;
    private LuaInvoker? _invoker;

    public Overload(MemberInfo member, MemberKind kind, Type declaringType, bool byteStringResult)
    {
        Member = member;
        Kind = kind;
        DeclaringType = declaringType;
        ByteStringResult = byteStringResult;
        var checks = new List<ParamCheck>();
        switch (member)
        {
            case MethodBase mb:
                IsStatic = mb.IsStatic || mb is ConstructorInfo;
                if (!IsStatic) checks.Add(new(declaringType.IsValueType ? ParamKind.Struct : ParamKind.Object, declaringType));
                var ps = mb.GetParameters();
                Required = checks.Count;
                int outs = 0;
                foreach (var p in ps)
                {
                    if (p.IsOut) { outs++; continue; }
                    if (p.IsDefined(typeof(ParamArrayAttribute))) { HasParamsArray = true; break; }
                    checks.Add(ParamCheck.For(p.ParameterType));
                    if (!p.IsOptional) Required = checks.Count;
                    if (p.ParameterType.IsByRef) outs++;
                }
                Type ret = mb is MethodInfo mi ? mi.ReturnType : declaringType;
                ResultCount = (ret == typeof(void) ? 0 : 1) + outs;
                break;
            case PropertyInfo or FieldInfo:
                IsStatic = member is PropertyInfo pi ? (pi.GetMethod ?? pi.SetMethod)!.IsStatic : ((FieldInfo)member).IsStatic;
                if (!IsStatic) checks.Add(new(declaringType.IsValueType ? ParamKind.Struct : ParamKind.Object, declaringType));
                if (kind == MemberKind.Setter) checks.Add(ParamCheck.For(member is PropertyInfo sp ? sp.PropertyType : ((FieldInfo)member).FieldType));
                Required = checks.Count;
                ResultCount = kind == MemberKind.Getter ? 1 : 0;
                break;
        }
        Checks = checks.ToArray();
    }

    public LuaInvoker Invoker => _invoker ??= InvokerShapes.TryCreate(this) ?? InvokerCompiler.Compile(this);

    public bool Matches(LuaState s, IntPtr L, int argc)
    {
        if (argc < Required) return false;
        if (argc > Checks.Length && !HasParamsArray) return false;
        int n = Math.Min(argc, Checks.Length);
        for (int i = 0; i < n; i++)
        {
            if (!Checks[i].Matches(s, L, i + 1)) return false;
        }
        return true;
    }
}

/// <summary>Builds invokers with expression trees: one compiled delegate per overload, no reflection per call.</summary>
internal static class InvokerCompiler
{
    private static readonly ParameterExpression _s = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression _l = Expression.Parameter(typeof(IntPtr), "L");

    private static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
    private static MethodInfo N(string name) => typeof(Native.LuaNative).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    public static LuaInvoker Compile(Overload o)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        Type t = o.DeclaringType;
        ParameterExpression? self = null;
        int idx = 1;
        if (!o.IsStatic)
        {
            self = Expression.Variable(t, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, t.IsValueType
                ? Expression.Call(M(nameof(LuaMarshal.SelfStruct)).MakeGenericMethod(t), _s, _l)
                : Expression.Call(M(nameof(LuaMarshal.Self)).MakeGenericMethod(t), _s, _l)));
            idx = 2;
        }
        int argBase = o.IsStatic ? 0 : 1; // argument numbers in messages exclude self
        int results = 0;
        switch (o.Member)
        {
            case MethodBase mb:
            {
                var args = new List<Expression>();
                var pushAfter = new List<ParameterExpression>();
                foreach (var p in mb.GetParameters())
                {
                    Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                    if (p.IsOut)
                    {
                        var v = Expression.Variable(pt, p.Name);
                        vars.Add(v);
                        args.Add(v);
                        pushAfter.Add(v);
                        continue;
                    }
                    if (p.IsDefined(typeof(ParamArrayAttribute)))
                    {
                        args.Add(Expression.Call(M(nameof(LuaMarshal.ArgParams)).MakeGenericMethod(pt.GetElementType()!), _s, _l, Expression.Constant(idx), Expression.Constant(idx - argBase)));
                        break;
                    }
                    Expression read = Reader(pt, idx, idx - argBase);
                    if (p.IsOptional)
                    {
                        object? def = p.HasDefaultValue && p.DefaultValue != null && p.DefaultValue is not DBNull ? p.DefaultValue : null;
                        Expression defExpr = def == null ? Expression.Default(pt) : Expression.Convert(Expression.Constant(def), pt);
                        read = Expression.Condition(Expression.Call(M(nameof(LuaMarshal.HasArg)), _l, Expression.Constant(idx)), read, defExpr);
                    }
                    if (p.ParameterType.IsByRef)
                    {
                        var v = Expression.Variable(pt, p.Name);
                        vars.Add(v);
                        body.Add(Expression.Assign(v, read));
                        args.Add(v);
                        pushAfter.Add(v);
                    }
                    else args.Add(read);
                    idx++;
                }
                Expression call = mb switch
                {
                    ConstructorInfo ci => Expression.New(ci, args),
                    MethodInfo mi => Expression.Call(mi.IsStatic ? null : self, mi, args),
                    _ => throw new NotSupportedException(),
                };
                Type ret = call.Type;
                if (ret == typeof(void)) body.Add(call);
                else
                {
                    body.Add(Push(call, o.ByteStringResult));
                    results++;
                }
                foreach (var v in pushAfter)
                {
                    body.Add(Push(v, false));
                    results++;
                }
                if (self != null && t.IsValueType) body.Add(Expression.Call(M(nameof(LuaMarshal.WriteBackSelf)), _s, _l, Expression.Convert(self, typeof(object))));
                break;
            }
            case PropertyInfo or FieldInfo:
            {
                Expression member = o.Member is PropertyInfo pi ? Expression.Property(self, pi) : Expression.Field(self, (FieldInfo)o.Member);
                if (o.Kind == MemberKind.Getter)
                {
                    body.Add(Push(member, o.ByteStringResult));
                    results = 1;
                }
                else
                {
                    body.Add(Expression.Assign(member, Reader(member.Type, idx, 1)));
                    if (self != null && t.IsValueType) body.Add(Expression.Call(M(nameof(LuaMarshal.WriteBackSelf)), _s, _l, Expression.Convert(self, typeof(object))));
                }
                break;
            }
        }
        body.Add(Expression.Constant(results));
        var lambda = Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), vars, body), _s, _l);
        return lambda.Compile();
    }

    public static Func<LuaState, IntPtr, int, int, T> CompileReader<T>()
    {
        var i = Expression.Parameter(typeof(int), "idx");
        var a = Expression.Parameter(typeof(int), "argn");
        return Expression.Lambda<Func<LuaState, IntPtr, int, int, T>>(Reader(typeof(T), i, a), _s, _l, i, a).Compile();
    }

    private static Expression Reader(Type t, int idx, int argn) => Reader(t, Expression.Constant(idx), Expression.Constant(argn));

    private static Expression Reader(Type t, Expression i, Expression a)
    {
        if (t == typeof(double)) return Expression.Call(M(nameof(LuaMarshal.ArgDouble)), _l, i, a);
        if (t == typeof(float) || t == typeof(decimal)) return Expression.Convert(Expression.Call(M(nameof(LuaMarshal.ArgDouble)), _l, i, a), t);
        if (t == typeof(int)) return Expression.Call(M(nameof(LuaMarshal.ArgInt32)), _l, i, a);
        if (t == typeof(long)) return Expression.Call(M(nameof(LuaMarshal.ArgInt64)), _l, i, a);
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.ArgBool)), _l, i, a);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaMarshal.ArgString)), _l, i, a);
        if (t.IsEnum || (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)))
            return Expression.Convert(Expression.Call(M(nameof(LuaMarshal.ArgInt64)), _l, i, a), t);
        if (t == typeof(byte[])) return Expression.Call(M(nameof(LuaMarshal.ArgBytes)), _s, _l, i, a);
        if (t == typeof(LuaFunction)) return Expression.Call(M(nameof(LuaMarshal.ArgFunction)), _s, _l, i, a);
        if (t == typeof(LuaTable)) return Expression.Call(M(nameof(LuaMarshal.ArgTable)), _s, _l, i, a);
        if (t == typeof(object)) return Expression.Call(M(nameof(LuaMarshal.ArgAny)), _s, _l, i, a);
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(M(nameof(LuaMarshal.ArgDelegate)).MakeGenericMethod(t), _s, _l, i, a);
        if (Nullable.GetUnderlyingType(t) is { } u) return Expression.Call(M(nameof(LuaMarshal.ArgNullable)).MakeGenericMethod(u), _s, _l, i, a);
        if (t.IsArray && t.GetArrayRank() == 1) return Expression.Call(M(nameof(LuaMarshal.ArgArray)).MakeGenericMethod(t.GetElementType()!), _s, _l, i, a);
        if (LuaMarshal.IsGenericList(t)) return Expression.Call(M(nameof(LuaMarshal.ArgList)).MakeGenericMethod(t.GetGenericArguments()[0]), _s, _l, i, a);
        if (t == typeof(Type)) return Expression.Call(M(nameof(LuaMarshal.ArgType)), _s, _l, i, a);
        if (t.IsValueType) return Expression.Call(M(nameof(LuaMarshal.ArgStruct)).MakeGenericMethod(t), _s, _l, i, a);
        return Expression.Call(M(nameof(LuaMarshal.ArgObject)).MakeGenericMethod(t), _s, _l, i, a);
    }

    private static Expression Push(Expression v, bool byteString)
    {
        Type t = v.Type;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            return Expression.Call(N(nameof(Native.LuaNative.lua_pushnumber)), _l, Expression.Convert(v, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.PushBool)), _l, v);
        if (t == typeof(string)) return Expression.Call(typeof(LuaState).GetMethod(nameof(LuaState.PushString), BindingFlags.NonPublic | BindingFlags.Static)!, _l, v);
        if (t.IsEnum) return Expression.Call(N(nameof(Native.LuaNative.lua_pushinteger)), _l, Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(t)), typeof(long)));
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
            return Expression.Call(N(nameof(Native.LuaNative.lua_pushinteger)), _l, Expression.Convert(v, typeof(long)));
        if (t == typeof(byte[]) && byteString) return Expression.Call(M(nameof(LuaMarshal.PushByteString)), _l, v);
        return Expression.Call(M(nameof(LuaMarshal.PushAny)), _s, _l, Expression.Convert(v, typeof(object)));
    }
}
