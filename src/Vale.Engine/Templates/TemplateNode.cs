/*
 * Holds a template's object tree and builds it from JSON. From reads one node, hands its
 * components and rect to Component and Members, and calls itself for the children; field values
 * are parsed by TemplateValue.From. One refs list is passed through the whole recursion and
 * gathers the asset references found anywhere in the tree. The path argument grows with the depth
 * and serves to place format errors.
 */
using System.Numerics;
using System.Text.Json;

namespace Vale.Engine.Templates;

/// <summary>One component of a template node: its type name and the values of its fields, by member name.</summary>
public sealed class TemplateComponent
{
    public string TypeName { get; init; } = "";
    /// <summary>
    /// Null when the JSON has no "enabled", which keeps "not stated" apart from false.
    /// </summary>
    public bool? Enabled { get; init; }
    public IReadOnlyList<KeyValuePair<string, TemplateValue>> Fields { get; init; } = [];
    // Looked up once, on first instantiation.
    internal Type? _resolvedType;
    /// <summary>
    /// Separate from the type because a null type alone could mean either not looked up yet or
    /// looked up and not found.
    /// </summary>
    internal bool _resolved;
}

/// <summary>One object of a template tree.</summary>
public sealed class TemplateNode
{
    public string Name { get; init; } = "";
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string? Tag { get; init; }
    /// <summary>Values for the rect transform; non-null means the object carries one.</summary>
    public IReadOnlyList<KeyValuePair<string, TemplateValue>>? Rect { get; init; }
    public Vector3? Position { get; init; }
    public Vector3? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];
    public IReadOnlyList<TemplateNode> Children { get; init; } = [];

    /// <summary>Number of objects in this subtree, this one included.</summary>
    public int Count => 1 + Children.Sum(c => c.Count);

    /// <summary>
    /// The path is that of the parent, empty for a root. Errors about this node's own properties
    /// carry the parent's path, since the name may not have been read yet. When a simple property
    /// is repeated the last value wins, whereas repeated "components" arrays add up.
    /// </summary>
    internal static TemplateNode From(JsonElement e, string path, List<TemplateValue.AssetRef> refs)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: an object node must be a JSON object");
        string name = "";
        bool active = true;
        int layer = 0;
        string? tag = null;
        List<KeyValuePair<string, TemplateValue>>? rect = null;
        Vector3? pos = null, rot = null, scale = null;
        var comps = new List<TemplateComponent>();
        var children = new List<TemplateNode>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = p.Value.GetString() ?? ""; break;
                case "active": active = p.Value.GetBoolean(); break;
                case "layer": layer = p.Value.GetInt32(); break;
                case "tag": tag = p.Value.GetString(); break;
                case "position": pos = Vec3(p.Value, path + ".position"); break;
                case "rotation": rot = Vec3(p.Value, path + ".rotation"); break;
                case "scale": scale = Vec3(p.Value, path + ".scale"); break;
                case "rect":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}.rect must be an object");
                    rect = Members(p.Value, path + ".rect", refs);
                    break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray()) comps.Add(Component(c, path, refs));
                    break;
                // Accepted here so that it does not count as unknown, but read after the loop: the
                // paths of the children need this node's name, which may come later in the JSON.
                case "children":
                    break;
                default:
                    throw new FormatException($"{path}: unknown node property \"{p.Name}\"");
            }
        }
        // A root named "menu" gives "menu"; its child "ok" receives that as path and gives
        // "menu/ok".
        var here = path.Length == 0 ? name : path + "/" + name;
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new FormatException($"{here}: children must be an array");
            foreach (var c in ch.EnumerateArray()) children.Add(From(c, here, refs));
        }
        return new TemplateNode
        {
            Name = name, Active = active, Layer = layer, Tag = tag, Rect = rect,
            Position = pos, Rotation = rot, Scale = scale, Components = comps, Children = children,
        };
    }

    static TemplateComponent Component(JsonElement c, string path, List<TemplateValue.AssetRef> refs)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new FormatException($"{path}: a component needs a \"type\" name");
        var type = t.GetString()!;
        // A missing "enabled" gives null, but a value that is not a boolean makes GetBoolean
        // throw.
        bool? enabled = c.TryGetProperty("enabled", out var en) ? en.GetBoolean() : null;
        // The type name joins the path for messages, as in "menu<Image>", and Members then adds
        // the field name.
        var fields = c.TryGetProperty("fields", out var f) ? Members(f, $"{path}<{type}>", refs) : new();
        return new TemplateComponent { TypeName = type, Enabled = enabled, Fields = fields };
    }

    static List<KeyValuePair<string, TemplateValue>> Members(JsonElement obj, string where, List<TemplateValue.AssetRef> refs)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: fields must be an object");
        var list = new List<KeyValuePair<string, TemplateValue>>();
        // A list rather than a dictionary keeps the JSON order and any repeated names, so the
        // fields can be applied in the order they were written.
        foreach (var p in obj.EnumerateObject()) list.Add(new(p.Name, TemplateValue.From(p.Value, refs, where + "." + p.Name)));
        return list;
    }

    static Vector3 Vec3(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 3)
            throw new FormatException($"{where} must be an array of two or three numbers");
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // With two numbers z becomes 0, so [4, 5] gives (4, 5, 0).
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0);
    }
}
