using System.Collections.Concurrent;
using System.Reflection;

namespace Vale.Engine.Templates;

/// <summary>A settable field or property of a type, with its accessors.</summary>
public sealed class MemberAccess
{
    public required string Name { get; init; }
    public required Type MemberType { get; init; }
    /// <summary>Null for members without a setter (values are then written into the existing instance).</summary>
    public Action<object, object?>? Set { get; init; }
    public required Func<object, object?> Get { get; init; }
}

/// <summary>
/// Finds members by name (exact case first, then ignoring case) and makes their accessors once per type and
/// name. Public properties win over fields; non-public fields are allowed so components can keep authored state private.
/// </summary>
public static class MemberSetters
{
    static readonly ConcurrentDictionary<(Type, string), MemberAccess?> _cache = new();
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MemberAccess? Find(Type type, string name) => _cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    // Reflection accessors rather than compiled expression trees: templates set each member a few times, and compiling
    // two lambdas per member cost a fresh process tens of milliseconds before its first screen. The runtime speeds up
    // a reflection call that is used often on its own. Exceptions reach the caller unwrapped, as a direct call's would.
    static MemberAccess? Build(Type type, string name)
    {
        var member = Lookup(type, name);
        const BindingFlags Direct = BindingFlags.DoNotWrapExceptions;
        switch (member)
        {
            case PropertyInfo p:
            {
                var get = p.GetMethod;
                var set = p.SetMethod;
                return new MemberAccess
                {
                    Name = p.Name,
                    MemberType = p.PropertyType,
                    Get = get == null ? _ => throw new ArgumentException($"{type.Name}.{p.Name} cannot be read") : o => get.Invoke(o, Direct, null, null, null),
                    Set = set == null ? null : (o, v) => set.Invoke(o, Direct, null, [v], null),
                };
            }
            case FieldInfo f:
                return new MemberAccess
                {
                    Name = f.Name,
                    MemberType = f.FieldType,
                    Get = f.GetValue,
                    Set = f.IsInitOnly || f.IsLiteral ? null : f.SetValue,
                };
            default:
                return null;
        }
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
