using System.Reflection;
using System.Text;

namespace Vale.Scripting.Binding;

public sealed partial class LuaRegistry
{
    /// <summary>
    /// The whole registered surface as text, one entry per line, sorted by script path: classes with their base and
    /// own members (kind and access), enums with their values, aliases, list classes, and lazily registered classes
    /// not resolved yet. Compared with a checked-in listing so that a renamed C# type cannot drop a name unnoticed.
    /// </summary>
    public string DescribeSurface()
    {
        ReadyAll();
        var entries = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        void Entry(string path, string head, IEnumerable<string>? lines = null)
        {
            var l = new List<string> { head };
            if (lines != null) l.AddRange(lines.Select(x => "  " + x));
            entries[path + "\0" + head] = l;
        }
        static string Path(string module, string name) => module.Length == 0 ? name : module + "." + name;

        foreach (var c in _classes)
        {
            string kind = typeof(Delegate).IsAssignableFrom(c.Type) ? "delegate"
                : IsListType(c.Type) ? "list"
                : c.IsComponent ? "component" : c.IsValueType ? "value" : "class";
            string head = $"{kind} {c.FullName}" + (c.Base != null ? " : " + c.Base.FullName : "");
            IEnumerable<string> members = IsListType(c.Type)
                ? c.MemberNames.Where(n => n == "New").Select(n => "ctor " + n).Concat(ListMembers.Select(n => "list " + n))
                : c.MemberNames.Select(n => MemberLine(c, n));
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

    private static string MemberLine(BoundClass c, string name)
    {
        var parts = new List<string>();
        if (c.StaticMethodsView().ContainsKey(name)) parts.Add("ctor");
        if (c._methods.TryGetValue(name, out var m)) parts.Add(m.Overloads.All(o => o.IsStatic) ? "static method" : "method");
        bool sg = c._staticGetters.ContainsKey(name), ss = c._staticSetters.ContainsKey(name);
        bool g = c._getters.ContainsKey(name), s = c._setters.ContainsKey(name);
        if (sg || ss) parts.Add("static field " + (sg && ss ? "rw" : sg ? "r" : "w"));
        if (g || s) parts.Add("field " + (g && s ? "rw" : g ? "r" : "w"));
        return string.Join(", ", parts) + " " + name;
    }
}
