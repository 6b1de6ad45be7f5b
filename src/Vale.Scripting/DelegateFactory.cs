/*
 * Compiles, per delegate type, an expression-tree factory that takes a script function and returns
 * a delegate bound to it. Create fetches or builds that factory and runs it. The resulting
 * delegate packs its arguments into an object array for InvokeScript, or InvokeScriptVoid when
 * nothing is returned. InvokeScript passes the first script result through ConvertResult. Once the
 * function's handle is released, the delegate does nothing and yields the default.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vale.Scripting;

/// <summary>
/// Turns a script function into a C# delegate of any delegate type. The adapter for each delegate type is
/// compiled once. A script error inside the callback is logged with its traceback and the delegate returns
/// the default value, so engine code calling it is never unwound by a script fault.
/// </summary>
public static class DelegateFactory
{
    /// <summary>
    /// The function is a parameter of the cached factory, so one entry per type serves every script
    /// function.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> _factories = new();
    private static readonly MethodInfo _invoke = typeof(DelegateFactory).GetMethod(nameof(InvokeScript), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo _invokeVoid = typeof(DelegateFactory).GetMethod(nameof(InvokeScriptVoid), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        if (delegateType == typeof(Action)) return new Action(() => InvokeScriptVoid(function, Array.Empty<object?>()));
        return _factories.GetOrAdd(delegateType, Build)(function);
    }

    public static T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p =>
        {
            // Arguments travel as copies in an object array, so a ref or out value could not be
            // written back.
            if (p.ParameterType.IsByRef) throw new NotSupportedException($"{delegateType.Name}: by-reference parameters");
            return Expression.Parameter(p.ParameterType, p.Name);
        }).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        // The outer Convert unboxes, so InvokeScript must return exactly the declared type, or
        // null where that type allows it.
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(_invokeVoid, fn, args)
            : Expression.Convert(Expression.Call(_invoke, fn, args, Expression.Constant(invoke.ReturnType, typeof(Type))), invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static void InvokeScriptVoid(LuaFunction f, object?[] args)
    {
        if (f.IsAlive) f.PCall(args);
    }

    private static object? InvokeScript(LuaFunction f, object?[] args, Type ret)
    {
        object?[]? r = f.IsAlive ? f.PCall(args) : null;
        object? v = r is { Length: > 0 } ? r[0] : null;
        try
        {
            return ConvertResult(v, ret);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            ScriptLog.Error($"callback result cannot become {ret.Name}: {e.Message}");
            return ConvertResult(null, ret);
        }
    }

    internal static object? ConvertResult(object? v, Type ret)
    {
        if (v == null) return ret.IsValueType && Nullable.GetUnderlyingType(ret) == null ? Activator.CreateInstance(ret) : null;
        if (ret.IsInstanceOfType(v)) return v;
        Type target = Nullable.GetUnderlyingType(ret) ?? ret;
        // Goes through long because script numbers may be doubles: 2.0 becomes 2, then the enum
        // value 2, whether or not it is defined.
        if (target.IsEnum) return Enum.ToObject(target, Convert.ToInt64(v));
        // Lua truth: 0 and "" count as true; nil was handled above.
        if (target == typeof(bool)) return v is not false;
        if (target == typeof(string)) return v.ToString();
        // Rounds halves to even (2.5 to int gives 2); 300 to byte overflows, which InvokeScript
        // logs and turns into 0.
        if (v is IConvertible) return Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"{v.GetType().Name} to {ret.Name}");
    }
}
