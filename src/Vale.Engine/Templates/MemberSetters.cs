using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vale.Engine.Templates;

/// <summary>A settable field or property of a type, with compiled accessors.</summary>
public sealed class MemberAccess
{
    public required string Name { get; init; }
    public required Type MemberType { get; init; }
    /// <summary>Null for members without a setter (values are then written into the existing instance).</summary>
    public Action<object, object?>? Set { get; init; }
    public required Func<object, object?> Get { get; init; }
}

/// <summary>
/// Finds members by name (exact case first, then ignoring case) and compiles their accessors once per type and
/// name. Public properties win over fields; non-public fields are allowed so components can keep authored state private.
/// </summary>
public static class MemberSetters
{
    static readonly ConcurrentDictionary<(Type, string), MemberAccess?> Cache = new();
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MemberAccess? Find(Type type, string name) => Cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    static MemberAccess? Build(Type type, string name)
    {
        var member = Lookup(type, name);
        if (member == null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = type.IsValueType ? (Expression)Expression.Unbox(target, type) : Expression.Convert(target, type);
        Type memberType;
        Expression access;
        bool canSet;
        switch (member)
        {
            case PropertyInfo p:
                memberType = p.PropertyType;
                access = Expression.Property(typed, p);
                canSet = p.SetMethod != null;
                break;
            case FieldInfo f:
                memberType = f.FieldType;
                access = Expression.Field(typed, f);
                canSet = !f.IsInitOnly && !f.IsLiteral;
                break;
            default: return null;
        }
        var getter = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        Action<object, object?>? setter = null;
        if (canSet && !type.IsValueType)
        {
            var assign = Expression.Assign(access, Expression.Convert(value, memberType));
            setter = Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
        }
        else if (canSet)
        {
            // Boxed structs: set through reflection so the box itself changes.
            setter = member is PropertyInfo pi ? (o, v) => pi.SetValue(o, v) : (o, v) => ((FieldInfo)member).SetValue(o, v);
        }
        return new MemberAccess { Name = member.Name, MemberType = memberType, Set = setter, Get = getter };
    }

    // Public properties first (so authored values go through their setters), then public fields, then
    // non-public fields and properties; within each group exact case wins over a case-insensitive match.
    static MemberInfo? Lookup(Type type, string name)
    {
        var members = new List<MemberInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            members.AddRange(t.GetProperties(All | BindingFlags.DeclaredOnly).Where(p => p.GetIndexParameters().Length == 0));
            members.AddRange(t.GetFields(All | BindingFlags.DeclaredOnly).Where(f => !f.Name.Contains('<')));
        }
        static int Rank(MemberInfo m) => m switch
        {
            PropertyInfo p when p.GetMethod?.IsPublic == true => 0,
            FieldInfo f when f.IsPublic => 1,
            FieldInfo => 2,
            _ => 3,
        };
        return members.Where(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
            .OrderBy(Rank).ThenBy(m => m.Name == name ? 0 : 1).FirstOrDefault();
    }
}
