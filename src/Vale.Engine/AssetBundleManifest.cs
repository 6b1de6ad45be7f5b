using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vale.Engine;

/// <summary>
/// Which bundle depends on which. Bundles are listed in a stable order (sorted by name when built); dependency
/// queries answer in that same order.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    public sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        /// <summary>Hex hash of the bundle file's content.</summary>
        [JsonPropertyName("hash")] public string Hash { get; set; } = "";
        [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
    }

    public sealed class Document
    {
        [JsonPropertyName("bundles")] public List<Entry> Bundles { get; set; } = new();
    }

    readonly List<Entry> _entries;
    readonly Dictionary<string, int> _order;

    public AssetBundleManifest(IEnumerable<Entry> entries)
    {
        Name = AssetName;
        _entries = entries.ToList();
        _order = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < _entries.Count; i++) _order.TryAdd(_entries[i].Name, i);
    }

    internal static AssetBundleManifest Parse(byte[] json, string source)
    {
        Document? doc;
        try { doc = BundleIndexReader.ParseManifest(json); }
        catch (JsonException e) { throw new InvalidDataException($"manifest of {source} is malformed at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e); }
        return new AssetBundleManifest(doc?.Bundles ?? new());
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Document { Bundles = _entries }, BundleIndex.Json);

    /// <summary>Every bundle name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => _entries.Select(e => e.Name).ToArray();

    public string GetAssetBundleHash(string bundleName) => Find(bundleName)?.Hash ?? "";

    /// <summary>The bundles this one names directly, in manifest order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName)
    {
        var e = Find(bundleName);
        return e == null ? [] : Sorted(e.Dependencies.Where(d => _order.ContainsKey(d)));
    }

    /// <summary>Every bundle this one needs, directly or through others, each once, in manifest order.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var start = Find(bundleName);
        if (start == null) return [];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { start.Name };
        var stack = new Stack<Entry>();
        stack.Push(start);
        var found = new List<string>();
        while (stack.Count > 0)
        {
            foreach (var d in stack.Pop().Dependencies)
            {
                if (!_order.TryGetValue(d, out var i) || !seen.Add(_entries[i].Name)) continue;
                found.Add(_entries[i].Name);
                stack.Push(_entries[i]);
            }
        }
        return Sorted(found);
    }

    Entry? Find(string name) => _order.TryGetValue(name, out var i) ? _entries[i] : null;

    string[] Sorted(IEnumerable<string> names) => names.Select(n => _entries[_order[n]].Name).Distinct(StringComparer.OrdinalIgnoreCase).OrderBy(n => _order[n]).ToArray();
}
