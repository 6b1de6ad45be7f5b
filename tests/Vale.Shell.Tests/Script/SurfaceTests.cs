/*
 * Compares the names that scripts can use with the checked-in listing and docs, and with the
 * entries LuaBinder declares. BoundSurface produces the text that most tests start from: it binds
 * a new state, touches each lazy class and describes the result. Parse turns that text into member
 * names by class, and Diff shortens a mismatch for the failure message. The fixture captures log
 * lines, which is how binding problems are detected.
 */
using System.Text;
using Vale.Engine;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.Shell.Tests.Script;

/// <summary>
/// The registered surface, as the client's bind step makes it, against the checked-in listing
/// docs/scripting-surface.txt and the module table of docs/scripting.md. After adding or renaming a script name,
/// regenerate both with VALE_UPDATE_SURFACE=1 (see docs/scripting.md).
/// </summary>
public sealed class SurfaceTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string RepoRoot
    {
        get
        {
            // Walks up from the test output folder until it finds Vale.sln, and throws if it
            // reaches the top without it.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>Binds a fresh state and resolves every lazily registered class, as first use from scripts would.</summary>
    private static string BoundSurface()
    {
        using var s = new LuaState();
        LuaBinder.Bind(s);
        // Reading the class through its module triggers its registration. The assignment to a
        // local is needed because a bare expression is not a valid Lua statement.
        foreach (var e in LuaBinder.PreloadClasses)
            s.DoString($"local _ = {e.Module}.{e.Name}");
        return s.Registry.DescribeSurface() + Vale.Scripting.Modules.NativeLibraries.DescribeModules();
    }

    [Fact]
    public void TheRegisteredSurfaceMatchesTheCheckedInListingAndTheDocs()
    {
        string surface = BoundSurface();
        string listingPath = Path.Combine(RepoRoot, "docs", "scripting-surface.txt");
        string docsPath = Path.Combine(RepoRoot, "docs", "scripting.md");
        string docs = File.ReadAllText(docsPath);
        string table = ScriptingDocs.ModuleTable(surface);
        // In update mode both files are rewritten and the test ends without comparing, so a pass
        // in this mode proves nothing about the files' earlier content.
        if (Environment.GetEnvironmentVariable("VALE_UPDATE_SURFACE") == "1")
        {
            File.WriteAllText(listingPath, surface);
            File.WriteAllText(docsPath, ScriptingDocs.ReplaceTable(docs, table));
            return;
        }
        // A missing listing counts as empty, so the failure message shows the surface's lines
        // instead of a file error.
        string expected = File.Exists(listingPath) ? File.ReadAllText(listingPath) : "";
        Assert.True(expected == surface, "the registered surface differs from docs/scripting-surface.txt (run the test with VALE_UPDATE_SURFACE=1 to regenerate):\n" + Diff(expected, surface));
        // Putting the new table in place changes nothing when the docs are current, so equality
        // with the input is the check.
        Assert.True(ScriptingDocs.ReplaceTable(docs, table) == docs, "the module table of docs/scripting.md is out of date (VALE_UPDATE_SURFACE=1 regenerates it)");
    }

    [Fact]
    public void TheBindLogsNoUnresolvedEntryAndOneWarningForOpenWork()
    {
        BoundSurface();
        Assert.Empty(_f.Log.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("script binding:")).Select(l => l.Message));
        var warnings = _f.Log.Where(l => l.Message.StartsWith("script binding:") && l.Level == LogLevel.Warning).ToList();
        Assert.True(warnings.Count <= 1, string.Join("\n", warnings.Select(w => w.Message)));
        // The search starts after "script binding:", so it finds the next ": " and what follows is
        // a comma-separated list. From "script binding: some text: A, B.c" come A and B.c, and
        // each must be an open-issue class or a member of one.
        foreach (var w in warnings)
            foreach (var name in w.Message[(w.Message.IndexOf(": ", "script binding:".Length, StringComparison.Ordinal) + 2)..].Split(", "))
                Assert.Contains(LuaBinder.OpenIssueClasses, c => name == c || name.StartsWith(c + ".", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryListedMemberOfTheAppClassesIsInTheSurface()
    {
        string surface = BoundSurface();
        var byClass = Parse(surface);
        foreach (var e in LuaBinder.GlobalClasses.Concat(LuaBinder.HalvixClasses))
        {
            string path = e.Module.Length > 0 ? e.Module + "." + e.Name : e.Name;
            // Classes with open work are skipped entirely, so neither their registration nor their
            // members are checked here.
            if (LuaBinder.OpenIssueClasses.Contains(path)) continue;
            Assert.True(byClass.TryGetValue(path, out var members), $"{path} is not registered");
            // An entry without a member list is checked only for being registered.
            foreach (var m in e.Members ?? []) Assert.Contains(m, members!);
        }
    }

    [Fact]
    public void AListedMemberTheTypeLacksIsAnErrorNamingIt()
    {
        using var s = new LuaState();
        // Registers one entry directly, without the full bind, pairing a listed name that Time
        // lacks with DeltaTime; the error must name the class and the missing member.
        var memberEntry = new LuaBinder.Entry("Engine", "Time", typeof(Time), ["DeltaTime", "NoSuchMember"]);
        LuaBinder.Register(s.Registry, memberEntry);
        Assert.Equal(1, _f.Count("script binding: Engine.Time has no member NoSuchMember", LogLevel.Error));
    }

    /// <summary>
    /// Expects a class line before any indented member line, since members go into the set opened
    /// last. A path that appears twice keeps only the later set.
    /// </summary>
    private static Dictionary<string, HashSet<string>> Parse(string surface)
    {
        var map = new Dictionary<string, HashSet<string>>();
        HashSet<string>? current = null;
        foreach (var line in surface.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (!line.StartsWith("  "))
            {
                var parts = line.Split(' ');
                map[parts[1]] = current = new HashSet<string>();
            }
            else
            {
                // "  static method Name(a: number) -> string", "  field rw Name: integer", "  list Count"
                string head = line.Trim();
                // Cutting at the first "(" or ":" leaves the name as the last word: "static method
                // Name(a: number) -> string" becomes "static method Name" and yields Name. "list
                // Count" has neither sign and yields Count directly.
                int end = head.IndexOfAny(['(', ':']);
                if (end >= 0) head = head[..end];
                current!.Add(head[(head.LastIndexOf(' ') + 1)..]);
            }
        }
        return map;
    }

    /// <summary>
    /// Lists lines found on only one side, "-" for the listing and "+" for the current surface,
    /// with at most 20 of each to keep the message readable. Lines are matched by content and not
    /// by position.
    /// </summary>
    private static string Diff(string expected, string actual)
    {
        var a = expected.Split('\n').ToHashSet();
        var b = actual.Split('\n').ToHashSet();
        var sb = new StringBuilder();
        foreach (var l in expected.Split('\n').Where(l => !b.Contains(l)).Take(20)) sb.Append("- ").Append(l).Append('\n');
        foreach (var l in actual.Split('\n').Where(l => !a.Contains(l)).Take(20)) sb.Append("+ ").Append(l).Append('\n');
        return sb.ToString();
    }
}
