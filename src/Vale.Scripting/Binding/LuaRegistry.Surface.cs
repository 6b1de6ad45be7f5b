/*
 * Renders the registry's contents as sorted text. DescribeSurface first binds the classes still
 * waiting for first touch, then turns the class, alias, enum and lazy collections into entries.
 * For classes other than lists, MemberLines expands each name through Signature and FieldType, and
 * both name types through ScriptType, which calls itself for element and generic argument types.
 * Building the text is not a pure read: it runs deferred binding and can register lazy base
 * classes.
 */
using System.Reflection;
using System.Text;

namespace Vale.Scripting.Binding;

public sealed partial class LuaRegistry
{
    /// <summary>
    /// The whole registered surface as text, one entry per line, sorted by script path: classes with their base and
    /// own members (kind, access, and each overload's parameters and results with their script types), enums with
    /// their values, aliases, list classes, and lazily registered classes not resolved yet. Compared with a
    /// checked-in listing so that a renamed C# type or a changed signature cannot go unnoticed.
    /// </summary>
    public string DescribeSurface()
    {
        // Has to come first: a deferred class has neither its members nor its Base until Ready has
        // run, and linking can move a lazy base from _lazy into _classes, which the loops below
        // read.
        ReadyAll();
        var entries = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        void Entry(string path, string head, IEnumerable<string>? lines = null)
        {
            var l = new List<string> { head };
            if (lines != null) l.AddRange(lines.Select(x => "  " + x));
            // The head in the key keeps two different entries with one path apart, and the \0
            // sorts before any other character, so A comes before A.B.
            entries[path + "\0" + head] = l;
        }
        static string Path(string module, string name) => module.Length == 0 ? name : module + "." + name;

        foreach (var c in _classes)
        {
            string kind = typeof(Delegate).IsAssignableFrom(c.Type) ? "delegate"
                : IsListType(c.Type) ? "list"
                : c.IsComponent ? "component" : c.IsValueType ? "value" : "class";
            string head = $"{kind} {c.FullName}" + (c.Base != null ? " : " + c.Base.FullName : "");
            // List objects are pushed with the shared list metatable, not the one of their own
            // class, so only New and the common list members are shown.
            IEnumerable<string> members = IsListType(c.Type)
                ? c.MemberNames.Where(n => n == "New").Select(n => "ctor " + n).Concat(ListMembers.Select(n => "list " + n))
                : c.MemberNames.SelectMany(n => MemberLines(c, n));
            Entry(c.FullName, head, members);
        }
        foreach (var (module, name, cls) in _aliases)
            Entry(Path(module, name), $"alias {Path(module, name)} = {cls.FullName}");
        foreach (var (module, name, type) in _enums)
            Entry(Path(module, name), $"enum {Path(module, name)}",
                type.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => $"value {f.Name} = {Convert.ToInt64(f.GetRawConstantValue())}"));
        foreach (var (_, (module, name)) in _lazy)
            Entry(Path(module, name), $"lazy {Path(module, name)}");

        var sb = new StringBuilder();
        foreach (var l in entries.Values)
            foreach (var line in l) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>One line per constructor or method overload, and one per field or property with its type.</summary>
    private IEnumerable<string> MemberLines(BoundClass c, string name)
    {
        if (c.StaticMethodsView().TryGetValue(name, out var ctor))
            foreach (var o in ctor.Overloads) yield return "ctor " + Signature(name, o);
        if (c._methods.TryGetValue(name, out var m))
            foreach (var o in m.Overloads) yield return (o.IsStatic ? "static method " : "method ") + Signature(name, o);
        bool sg = c._staticGetters.TryGetValue(name, out var sget), ss = c._staticSetters.TryGetValue(name, out var sset);
        if (sg || ss) yield return $"static field {(sg && ss ? "rw" : sg ? "r" : "w")} {name}: {FieldType((sget ?? sset)!)}";
        bool g = c._getters.TryGetValue(name, out var get), st = c._setters.TryGetValue(name, out var set);
        if (g || st) yield return $"field {(g && st ? "rw" : g ? "r" : "w")} {name}: {FieldType((get ?? set)!)}";
    }

    private string Signature(string name, Overload o)
    {
        var mb = (MethodBase)o.Member;
        var ps = new List<string>();
        var results = new List<string>();
        // A constructor's result is its declaring type. The added no-argument New of a value type
        // is a generic method instead, so its return type, the struct, is used.
        Type ret = mb is MethodInfo mi ? mi.ReturnType : o.DeclaringType;
        if (ret != typeof(void)) results.Add(o.ByteStringResult && ret == typeof(byte[]) ? "string" : ScriptType(ret));
        foreach (var p in mb.GetParameters())
        {
            // By-ref parameters become extra results after the return value: bool F(int a, out int
            // b, ref int c) takes a and c, and gives the bool, b and c.
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef) results.Add(ScriptType(pt));
            if (p.IsOut) continue;
            if (p.IsDefined(typeof(ParamArrayAttribute))) ps.Add($"...{p.Name}: {ScriptType(pt.GetElementType()!)}");
            else if (p.IsOptional) ps.Add($"{p.Name}: {ScriptType(pt)} = {DefaultText(p.DefaultValue)}");
            else ps.Add($"{p.Name}: {ScriptType(pt)}");
        }
        return $"{name}({string.Join(", ", ps)})" + (results.Count > 0 ? " -> " + string.Join(", ", results) : "");
    }

    /// <summary>
    /// AddMember builds each getter and setter with exactly one overload, so index 0 exists.
    /// </summary>
    private string FieldType(BoundMember accessor)
        => ScriptType(accessor.Overloads[0].Member switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => typeof(object) });

    /// <summary>
    /// Enum must be tested before IFormattable, which it also implements, or the type name would be
    /// lost. The invariant culture keeps 0.5 from turning into 0,5 on some machines.
    /// </summary>
    private static string DefaultText(object? v) => v switch
    {
        null or DBNull or System.Reflection.Missing => "nil",
        bool b => b ? "true" : "false",
        string str => "\"" + str + "\"",
        Enum e => e.GetType().Name + "." + e,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "nil",
    };

    /// <summary>A type as scripts see it: the plain Lua types by their names, registered classes by their script names.</summary>
    private string ScriptType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[])) return ScriptType(t.GetElementType()!) + "[]";
        if (Conversions.IsGenericList(t)) return ScriptType(t.GetGenericArguments()[0]) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } u) return ScriptType(u) + "?";
        if (_byType.TryGetValue(t, out var cls)) return cls.Name;
        foreach (var (_, name, type) in _enums)
            if (type == t) return name;
        string n = Conversions.For(t).ScriptName;
        if (!t.IsGenericType || n != t.Name) return n;
        // Reached when the conversion offers only the .NET name: Pair`2 is cut at the tick and
        // becomes Pair<first, second>, each argument named by ScriptType. A type nested in a
        // generic one may have no tick, and then keeps its whole name.
        int tick = n.IndexOf('`');
        return (tick < 0 ? n : n[..tick]) + "<" + string.Join(", ", t.GetGenericArguments().Select(ScriptType)) + ">";
    }
}
