/*
 * Guards the folder structure of the shell's sources with a text scan instead of a compiler.
 * FolderReferences first maps each top-level type name to the folder that declares it, then cleans
 * each file's text and records which other folders' types it names. The first test walks that
 * graph from each folder and fails with the uses along any way back; the second runs the same scan
 * on a tiny made-up tree. The result rests on the regular expressions, so a new style of
 * declaration or naming may need a change there.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Vale.Shell.Tests;

/// <summary>
/// The shell's top folders form layers: a folder may use the types of the folders below it, never of one
/// that uses it back, however long the way round. Read from the sources: each folder's top-level types, and the
/// type names every file of another folder mentions outside comments and strings.
/// </summary>
public sealed partial class FolderLayeringTests
{
    static string ShellSource
    {
        get
        {
            // Climbs from the test output to the folder that holds Vale.sln, so the depth of the
            // output folder does not matter. Passing the drive's root leaves d null, and the line
            // after the loop throws.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
            return Path.Combine(d?.FullName ?? throw new DirectoryNotFoundException("Vale.sln not found above the test output"), "src", "Vale.Shell");
        }
    }

    // A declaration at the start of a line: the sources use file-scoped namespaces, so these are the top-level types.
    [GeneratedRegex(@"(?m)^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>?,\[\]\s]+?)\s+([A-Z]\w*)")]
    private static partial Regex TopLevelType();

    // A name not reached through a member access; namespace-qualified names are unqualified first.
    [GeneratedRegex(@"(?<![\w.])[A-Z]\w*")]
    private static partial Regex Name();

    /// <summary>
    /// Strips the qualifier with its last dot, so Vale.Shell.High.Top becomes Top. Without this,
    /// the dot before Top would make Name skip it as a member access.
    /// </summary>
    [GeneratedRegex(@"\b(?:Vale\.Shell(?:\.\w+)*|Halvix|W)\.")]
    private static partial Regex NamespaceQualifier();

    /// <summary>
    /// The leftmost match wins, so two slashes inside a string go with the string, and a quote
    /// inside a comment goes with the comment. Singleline lets block comments span lines; line
    /// comments still stop at the newline through their own character class.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])'", RegexOptions.Singleline)]
    private static partial Regex CommentOrLiteral();

    /// <summary>
    /// A file in boot/sub gives "boot"; a file directly under the root has no slash and gets "." as
    /// its folder.
    /// </summary>
    static string FolderOf(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        int slash = rel.IndexOf('/');
        return slash < 0 ? "." : rel[..slash];
    }

    /// <summary>
    /// The result goes from using folder to used folder to sorted reasons such as "Bottom.cs uses
    /// Top". A folder that uses no other has no entry.
    /// </summary>
    static Dictionary<string, Dictionary<string, SortedSet<string>>> FolderReferences(string root)
    {
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .Select(f => (Folder: FolderOf(root, f), Path: f, Text: File.ReadAllText(f)))
            .ToList();
        // Declarations are gathered from all files before uses are searched, since a use may be
        // read before its declaration. Where two folders declare the same name, the first file
        // read owns it.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
            foreach (Match m in TopLevelType().Matches(f.Text))
                owner.TryAdd(m.Groups[1].Value, f.Folder);

        var refs = new Dictionary<string, Dictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            // Comments and literals go first, replaced by a space so that the words around them do
            // not run together; then the qualifiers are cut.
            var code = NamespaceQualifier().Replace(CommentOrLiteral().Replace(f.Text, " "), "");
            foreach (Match m in Name().Matches(code))
            {
                // Names that no folder declares, such as framework types, and uses within the same
                // folder are no edges.
                if (!owner.TryGetValue(m.Value, out var to) || to == f.Folder) continue;
                if (!refs.TryGetValue(f.Folder, out var byFolder)) refs[f.Folder] = byFolder = new(StringComparer.Ordinal);
                if (!byFolder.TryGetValue(to, out var why)) byFolder[to] = why = new(StringComparer.Ordinal);
                why.Add($"{Path.GetFileName(f.Path)} uses {m.Value}");
            }
        }
        return refs;
    }

    [Fact]
    public void NoShellFolderReachesBackToAFolderThatUsesIt()
    {
        var refs = FolderReferences(ShellSource);
        Assert.Contains("config", refs["boot"].Keys); // the reading works at all

        var cycles = new List<string>();
        // Sorted, so that the failure message keeps a stable order. Each folder on a cycle reports
        // a way back of its own.
        foreach (var start in refs.Keys.Order(StringComparer.Ordinal))
        {
            // Breadth-first from each folder; a way back to it is a cycle, shown with the uses along it.
            var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
            var queue = new Queue<string>([start]);
            while (queue.Count > 0)
            {
                var at = queue.Dequeue();
                foreach (var next in refs.GetValueOrDefault(at)?.Keys ?? Enumerable.Empty<string>())
                {
                    // Tested before cameFrom is filled, so start never becomes a key there and the
                    // walk back below ends at it.
                    if (next == start)
                    {
                        var path = new List<string> { $"{at} -> {start} ({string.Join("; ", refs[at][start].Take(3))})" };
                        // Rebuilds the way from its end: for a -> b -> c -> a the list begins with
                        // c -> a, then b -> c and a -> b are put in front.
                        for (var p = at; p != start; p = cameFrom[p])
                            path.Insert(0, $"{cameFrom[p]} -> {p} ({string.Join("; ", refs[cameFrom[p]][p].Take(3))})");
                        cycles.Add(string.Join("\n  ", path));
                        // Emptying the queue ends the outer loop as well, so a start reports one
                        // way back, a shortest one.
                        queue.Clear();
                        break;
                    }
                    // TryAdd refuses a folder already reached, which keeps the search finite when
                    // cycles lie elsewhere in the graph.
                    if (cameFrom.TryAdd(next, at)) queue.Enqueue(next);
                }
            }
        }
        Assert.True(cycles.Count == 0, "folders that reach back to themselves:\n  " + string.Join("\n\n  ", cycles));
    }

    [Fact]
    public void AUseBackIsFoundThroughAQualifiedNameAndNotThroughAMemberOrAComment()
    {
        var root = Directory.CreateTempSubdirectory("vale-layers-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "low"));
            Directory.CreateDirectory(Path.Combine(root, "high"));
            File.WriteAllText(Path.Combine(root, "high", "Top.cs"), "namespace Vale.Shell.High;\npublic sealed class Top { Bottom _b = new(); }\n");
            File.WriteAllText(Path.Combine(root, "low", "Bottom.cs"),
                "namespace Vale.Shell.Low;\n// Top is named here only\npublic sealed class Bottom { string _s = \"Top\"; void F() => System.Threading.Tasks.Task.Delay(1); object G() => new Vale.Shell.High.Top(); }\n");
            // A type called Delay turns Task.Delay in Bottom.cs into a trap: if member names
            // counted, low would show a second use beside Top.
            File.WriteAllText(Path.Combine(root, "high", "Delay.cs"), "namespace Vale.Shell.High;\npublic enum Delay { None }\n");
            var refs = FolderReferences(root);
            Assert.Equal(["high"], refs["low"].Keys);
            Assert.Equal(["Bottom.cs uses Top"], refs["low"]["high"]);
            Assert.Equal(["low"], refs["high"].Keys);
        }
        finally { Directory.Delete(root, true); }
    }
}
