/*
 * Describes one bound C# member as a list of argument conversions and builds the delegate that
 * runs it on a Lua stack. The Overload constructor reads the signature by reflection; Matches then
 * tests a call's argument count and types against it, and Invoker supplies the delegate.
 * InvokerCompiler.Compile walks the same parameters again to emit the reads, the call and the
 * pushes. The two walks must agree on self, out, ref, optional and params parameters, because
 * entry i of Checks stands for stack index i + 1, the index the compiled code reads.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

/// <summary>One C# method, constructor or accessor behind a bound member; its invoker is compiled once, on first call.</summary>
internal sealed class Overload
{
    public readonly MemberInfo Member;
    public readonly MemberKind Kind;
    public readonly bool IsStatic;
    public readonly Type DeclaringType;
    public readonly Conversion[] Checks;   // includes self for instance members
    public readonly int Required;          // script arguments needed, self included
    public readonly bool HasParamsArray;
    public readonly int ResultCount;
    public readonly bool ByteStringResult;
    private LuaInvoker? _invoker;

    /// <summary>
    /// For an instance method bool TryGet(string key, out int value), Checks holds self and string,
    /// Required is 2 and ResultCount is 2: the return value, then value.
    /// </summary>
    public Overload(MemberInfo member, MemberKind kind, Type declaringType, bool byteStringResult)
    {
        Member = member;
        Kind = kind;
        DeclaringType = declaringType;
        ByteStringResult = byteStringResult;
        var checks = new List<Conversion>();
        switch (member)
        {
            case MethodBase mb:
                IsStatic = mb.IsStatic || mb is ConstructorInfo;
                if (!IsStatic) checks.Add(Conversions.For(declaringType));
                var ps = mb.GetParameters();
                Required = checks.Count;
                int outs = 0;
                foreach (var p in ps)
                {
                    // An out parameter takes no script argument, so it gets no check and does not
                    // shift later stack indexes; it only adds a result.
                    if (p.IsOut) { outs++; continue; }
                    // A params array gets no entry in Checks, so Matches does not test the types
                    // of its elements; they are read by ArgParams during the call.
                    if (p.IsDefined(typeof(ParamArrayAttribute))) { HasParamsArray = true; break; }
                    checks.Add(Conversions.For(p.ParameterType));
                    // Ends as the position of the last parameter that is not optional, so an
                    // optional one placed before it still has to be passed.
                    if (!p.IsOptional) Required = checks.Count;
                    if (p.ParameterType.IsByRef) outs++;
                }
                Type ret = mb is MethodInfo mi ? mi.ReturnType : declaringType;
                // Counted the way Compile counts its pushes; a constructor yields its declaring
                // type and so has one result.
                ResultCount = (ret == typeof(void) ? 0 : 1) + outs;
                break;
            case PropertyInfo or FieldInfo:
                // A property has no static flag of its own, so it is taken from an accessor, the
                // setter when there is no getter.
                IsStatic = member is PropertyInfo pi ? (pi.GetMethod ?? pi.SetMethod)!.IsStatic : ((FieldInfo)member).IsStatic;
                if (!IsStatic) checks.Add(Conversions.For(declaringType));
                if (kind == MemberKind.Setter) checks.Add(Conversions.For(member is PropertyInfo sp ? sp.PropertyType : ((FieldInfo)member).FieldType));
                Required = checks.Count;
                ResultCount = kind == MemberKind.Getter ? 1 : 0;
                break;
        }
        Checks = checks.ToArray();
    }

    /// <summary>
    /// Tries a ready-made shape first and compiles an expression tree only when TryCreate returns
    /// null.
    /// </summary>
    public LuaInvoker Invoker => _invoker ??= InvokerShapes.TryCreate(this) ?? InvokerCompiler.Compile(this);

    /// <summary>
    /// Rejects on count before looking at types. For a static F(int a, int b = 0), Required is 1
    /// and Checks has 2 entries, so 1 or 2 arguments go on to the type checks while 0 or 3 fail.
    /// </summary>
    public bool Matches(LuaState s, IntPtr L, int argc)
    {
        if (argc < Required) return false;
        if (argc > Checks.Length && !HasParamsArray) return false;
        // The smaller count leaves out omitted optional arguments on one side and extra params
        // elements on the other.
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

    /// <summary>
    /// Looks up by name alone, so each helper named here must stay public, static and without
    /// overloads, or GetMethod throws or returns null.
    /// </summary>
    private static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// Compiles a small invoker of the same make on the calling thread (a worker), so that the expression
    /// compiler's own first use (its code and collections) is not paid inside the first bound call.
    /// </summary>
    public static void WarmUp()
    {
        var v = Expression.Variable(typeof(int), "n");
        var body = Expression.Block(typeof(int), [v],
            Expression.Assign(v, Expression.Constant(1)),
            Expression.Condition(Expression.Equal(_l, Expression.Constant(IntPtr.Zero)), v, Expression.Add(v, Expression.Constant(1))));
        // The body never touches the state, so null is fine here; a zero L takes the first branch
        // and returns 1, which is ignored.
        Expression.Lambda<LuaInvoker>(body, _s, _l).Compile()(null!, IntPtr.Zero);
    }

    /// <summary>
    /// Emits, in order: load self, read ref arguments, make the call with the other arguments read
    /// inline, push the results, write back a struct self, and return the number of results.
    /// </summary>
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
        // An instance member reads its first real argument at index 2 and a static one at index 1;
        // idx - argBase gives 1 for both.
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
                        // Both branches of a Condition must have the same type, hence the Convert
                        // above: a default of 5 for an int? parameter is a plain int constant.
                        read = Expression.Condition(Expression.Call(M(nameof(LuaMarshal.HasArg)), _l, Expression.Constant(idx)), read, defExpr);
                    }
                    // A ref argument is read into a variable first, so the call can change that
                    // variable and the new value can be pushed afterwards.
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
                // Out and ref values follow the return value in parameter order, and are never
                // pushed as byte strings.
                foreach (var v in pushAfter)
                {
                    body.Add(Push(v, false));
                    results++;
                }
                // For a struct, self is a local copy, so changes made by the call would be lost
                // unless it is boxed and stored back.
                if (self != null && t.IsValueType) body.Add(Expression.Call(M(nameof(LuaMarshal.WriteBackSelf)), _s, _l, Expression.Convert(self, typeof(object))));
                break;
            }
            case PropertyInfo or FieldInfo:
            {
                // For a static member self is null, which is what the expression factories expect.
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
        // The last expression is the block's value, so the delegate returns how many values it
        // pushed.
        body.Add(Expression.Constant(results));
        var lambda = Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), vars, body), _s, _l);
        return lambda.Compile();
    }

    /// <summary>
    /// The Instance field is read each time the invoker runs, while the reflection lookup happens
    /// once, during compilation. The int in nameof only supplies the member name; t selects the
    /// real conversion.
    /// </summary>
    private static Expression Reader(Type t, int idx, int argn)
    {
        var conv = Expression.Field(null, typeof(Conversion<>).MakeGenericType(t).GetField(nameof(Conversion<int>.Instance))!);
        return Expression.Call(conv, conv.Type.GetMethod(nameof(Conversion<int>.Read))!, _s, _l, Expression.Constant(idx), Expression.Constant(argn));
    }

    /// <summary>
    /// The conversion is chosen by the static type of the expression, not by the runtime type of
    /// the value.
    /// </summary>
    private static Expression Push(Expression v, bool byteString)
    {
        var conv = Expression.Field(null, typeof(Conversion<>).MakeGenericType(v.Type).GetField(nameof(Conversion<int>.Instance))!);
        return Expression.Call(conv, conv.Type.GetMethod(nameof(Conversion<int>.Push))!, _s, _l, v, Expression.Constant(byteString));
    }
}
