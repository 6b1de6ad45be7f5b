using System.Text;

namespace Vale.Shell.Tests.Script;

/// <summary>The module table of docs/scripting.md, made from the surface listing.</summary>
internal static class ScriptingDocs
{
    private const string Begin = "<!-- surface table: generated from docs/scripting-surface.txt, do not edit -->";
    private const string End = "<!-- end of surface table -->";

    public static string ModuleTable(string surface)
    {
        var modules = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var line in surface.Split('\n'))
        {
            // native modules are listed in the listing only; the docs describe them in prose
            if (line.Length == 0 || line.StartsWith(' ') || line.StartsWith("native ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            string kind = parts[0], path = parts[1];
            int dot = path.LastIndexOf('.');
            string module = dot < 0 ? "global" : path[..dot], name = dot < 0 ? path : path[(dot + 1)..];
            if (!modules.TryGetValue(module, out var list)) modules[module] = list = new();
            list.Add(kind switch
            {
                "alias" => $"`{name}` (= `{parts[3]}`)",
                "class" or "value" => $"`{name}`",
                _ => $"`{name}` ({kind})",
            });
        }
        var sb = new StringBuilder();
        sb.Append(Begin).Append('\n');
        sb.Append("| Module | Classes |\n|---|---|\n");
        foreach (var (module, names) in modules)
            sb.Append("| ").Append(module == "global" ? "global" : $"`{module}`").Append(" | ").Append(string.Join(", ", names)).Append(" |\n");
        sb.Append(End);
        return sb.ToString();
    }

    /// <summary>The docs with the generated table put in place of the previous one (appended under "## Module names" when absent).</summary>
    public static string ReplaceTable(string docs, string table)
    {
        int b = docs.IndexOf(Begin, StringComparison.Ordinal), e = docs.IndexOf(End, StringComparison.Ordinal);
        if (b >= 0 && e > b) return docs[..b] + table + docs[(e + End.Length)..];
        const string heading = "## Module names\n";
        int h = docs.IndexOf(heading, StringComparison.Ordinal);
        return h < 0 ? docs + "\n" + heading + "\n" + table + "\n" : docs.Insert(h + heading.Length, "\n" + table + "\n");
    }
}
