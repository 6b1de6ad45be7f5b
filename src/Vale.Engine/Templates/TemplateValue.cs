/*
 * Models template field values as a small closed set of records and parses them from JSON. From
 * calls itself for arrays and objects, and treats an object with a "$asset" or "$ref" member as a
 * reference instead of plain data. Asset references are also added to the caller's list, so they
 * can be resolved later without searching the tree.
 */
using System.Text.Json;

namespace Vale.Engine.Templates;

/// <summary>A field value of a template: plain JSON data, an asset reference or an object reference.</summary>
public abstract record TemplateValue
{
    public sealed record Null : TemplateValue { public static readonly Null Instance = new(); }
    public sealed record Bool(bool Value) : TemplateValue;
    public sealed record Number(double Value) : TemplateValue;
    public sealed record Str(string Value) : TemplateValue;
    public sealed record List(IReadOnlyList<TemplateValue> Items) : TemplateValue;
    public sealed record Obj(IReadOnlyList<KeyValuePair<string, TemplateValue>> Members) : TemplateValue;

    /// <summary>
    /// {"$asset": name, "bundle": bundle, "type": type}. Resolved when the template is loaded, while the bundles it
    /// depends on are open; <see cref="Asset"/> is null when nothing matched.
    /// </summary>
    public sealed record AssetRef(string Name, string? Bundle, string? TypeName) : TemplateValue
    {
        /// <summary>
        /// Filled in after parsing. It takes part in the record's equality, so setting it changes
        /// the hash code of the reference.
        /// </summary>
        public Asset? Asset { get; internal set; }
    }

    /// <summary>{"$ref": "tips/ok", "component": "Button"}: an object of the same template, by path from its root.</summary>
    public sealed record ObjectRef(string Path, string? Component) : TemplateValue;

    internal static TemplateValue From(JsonElement e, List<AssetRef> assetRefs, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: case JsonValueKind.Undefined: return Null.Instance;
            case JsonValueKind.True: return new Bool(true);
            case JsonValueKind.False: return new Bool(false);
            // Integers are held as double too, so those beyond 2^53 can lose precision.
            case JsonValueKind.Number: return new Number(e.GetDouble());
            case JsonValueKind.String: return new Str(e.GetString()!);
            case JsonValueKind.Array:
            {
                var items = new List<TemplateValue>(e.GetArrayLength());
                // Items get the array's own path without an index, so an error inside an array
                // names the array.
                foreach (var x in e.EnumerateArray()) items.Add(From(x, assetRefs, where));
                return new List(items);
            }
            // Only JSON objects are left at this point.
            default:
            {
                // The marker decides the kind: "$asset" is tried before "$ref", and other members
                // beside a marker do not become data.
                if (e.TryGetProperty("$asset", out var an))
                {
                    if (an.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: \"$asset\" must be a name");
                    var r = new AssetRef(an.GetString()!, OptString(e, "bundle", where), OptString(e, "type", where));
                    // The same instance goes into the list and the value tree, so setting Asset
                    // through the list is seen in the tree.
                    assetRefs.Add(r);
                    return r;
                }
                if (e.TryGetProperty("$ref", out var rp))
                {
                    if (rp.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: \"$ref\" must be a path");
                    return new ObjectRef(rp.GetString()!, OptString(e, "component", where));
                }
                var members = new List<KeyValuePair<string, TemplateValue>>();
                foreach (var p in e.EnumerateObject()) members.Add(new(p.Name, From(p.Value, assetRefs, where + "." + p.Name)));
                return new Obj(members);
            }
        }
    }

    static string? OptString(JsonElement e, string name, string where)
    {
        // A missing member and an explicit null both give null; any other kind that is not a
        // string is an error.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: \"{name}\" must be a string");
        return v.GetString();
    }
}
