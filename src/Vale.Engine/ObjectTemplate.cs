using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Vale.Engine.Templates;
using Vale.Engine.UI;

namespace Vale.Engine;

/// <summary>
/// An object template: a tree of named objects with transforms and components whose field values were authored
/// in JSON. Asset references are resolved when the template is loaded; instantiating creates the tree.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    static readonly ConditionalWeakTable<SceneObject, ObjectTemplate> _origins = new();
    static readonly HashSet<string> _warnedTypes = new(StringComparer.Ordinal);

    public TemplateNode Root { get; }
    /// <summary>Every asset reference of the tree, resolved or not.</summary>
    public IReadOnlyList<TemplateValue.AssetRef> AssetReferences { get; }

    public ObjectTemplate(string name, TemplateNode root, IReadOnlyList<TemplateValue.AssetRef>? refs = null)
    {
        Name = name;
        Root = root;
        AssetReferences = refs ?? [];
    }

    /// <summary>
    /// Parses template JSON. <paramref name="resolve"/> (bundle, asset name, type) finds referenced assets; it is
    /// called for every reference before this returns.
    /// </summary>
    public static ObjectTemplate Parse(byte[] json, string name, string source, Func<string?, string, Type, Asset?>? resolve = null)
    {
        var refs = new List<TemplateValue.AssetRef>();
        TemplateNode root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = TemplateNode.From(doc.RootElement, "", refs);
        }
        catch (JsonException e)
        {
            throw new FormatException($"template {name} in {source} is malformed at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new FormatException($"template {name} in {source}: {e.Message}", e);
        }
        if (resolve != null)
            foreach (var r in refs)
                r.Asset = resolve(r.Bundle, r.Name, AssetTypeByName(r.TypeName) ?? typeof(Asset));
        return new ObjectTemplate(name, root, refs);
    }

    /// <summary>Asset type names usable in references ("Sprite", "Font", "Texture2D", ...).</summary>
    public static Type? AssetTypeByName(string? name) => name switch
    {
        null or "" => null,
        "Sprite" => typeof(Sprite),
        "Texture" or "Texture2D" => typeof(Texture2D),
        "RenderTexture" => typeof(RenderTexture),
        "Font" => typeof(Font),
        "Material" => typeof(Material),
        "TextAsset" => typeof(TextAsset),
        "AudioClip" => typeof(AudioClip),
        "VideoClip" => typeof(VideoClip),
        "ObjectTemplate" or "GameObject" => typeof(ObjectTemplate),
        _ => throw new FormatException($"unknown asset type \"{name}\""),
    };

    /// <summary>The template a live object was made from, when it is the root of an instance.</summary>
    public static ObjectTemplate? OriginOf(SceneObject o) => _origins.TryGetValue(o, out var t) ? t : null;

    /// <summary>
    /// Off the main thread, before the first instantiation: finds the component types and members the template sets
    /// and converts its plain values once, so that the instantiation on the main thread finds the type lookups,
    /// member accessors and conversion code ready. Builds no object; a template that does not parse is left for its
    /// load to report.
    /// </summary>
    internal static void Prepare(byte[] json, string name, string source)
    {
        ObjectTemplate t;
        try { t = Parse(json, name, source); }
        catch (FormatException) { return; }
        var conv = new ValueConverter((_, _) => null, _ => { });
        Prepare(t.Root, conv);
    }

    static void Prepare(TemplateNode node, ValueConverter conv)
    {
        if (node.Rect != null) PrepareFields(typeof(UI.RectTransform), node.Rect, conv);
        foreach (var c in node.Components)
            if (c.TypeName is not ("Transform" or "RectTransform") && ComponentRegistry.Find(c.TypeName) is { } type)
                PrepareFields(type, c.Fields, conv);
        foreach (var child in node.Children) Prepare(child, conv);
    }

    static void PrepareFields(Type type, IReadOnlyList<KeyValuePair<string, TemplateValue>> fields, ValueConverter conv)
    {
        foreach (var (field, value) in fields)
        {
            if (MemberSetters.Find(type, field) is not { } m || value is TemplateValue.AssetRef or TemplateValue.ObjectRef) continue;
            // the instantiation meets and reports any value that does not convert
            try { conv.Convert(value, m.MemberType, field); }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException) { }
        }
    }

    /// <summary>
    /// Creates the tree under <paramref name="parent"/> (keeping the authored local values). The tree is built
    /// inactive and activated at the end, so components are created with their fields set and see their
    /// children, then wake in tree order.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template {Name} has been unloaded");
        var built = new List<(SceneObject Obj, TemplateNode Node, Component?[] Comps, string Path)>(Root.Count);
        var root = Build(Root, null, "", built);
        var byPath = new Dictionary<string, SceneObject>(built.Count, StringComparer.Ordinal);
        foreach (var (obj, _, _, path) in built) byPath.TryAdd(path, obj);

        var conv = new ValueConverter((r, t) => ResolveObject(r, t, byPath), msg => Log.Warning($"template {Name}: {msg}"));
        foreach (var (obj, node, comps, where) in built)
        {
            if (node.Rect != null) conv.Apply(obj.Transform, node.Rect, where + "<RectTransform>");
            for (int i = 0; i < comps.Length; i++)
            {
                var c = comps[i];
                if (c == null) continue;
                var spec = node.Components[i];
                if (spec.Fields.Count > 0) conv.Apply(c, spec.Fields, $"{where}<{spec.TypeName}>");
                if (spec.Enabled == false && c is Behaviour b) b.Enabled = false;
            }
        }
        if (parent != null) root.Transform.SetParent(parent, false);
        ApplyTransform(root, Root);
        _origins.AddOrUpdate(root, this);
        if (Root.Active) root.SetActive(true);
        return root;
    }

    SceneObject Build(TemplateNode node, SceneObject? parent, string path, List<(SceneObject, TemplateNode, Component?[], string)> built)
    {
        var types = new Type?[node.Components.Count];
        bool ui = node.Rect != null;
        for (int i = 0; i < types.Length; i++)
        {
            types[i] = ComponentType(node.Components[i]);
            if (types[i] != null && (typeof(IRequiresRect).IsAssignableFrom(types[i]) || typeof(RectTransform).IsAssignableFrom(types[i]))) ui = true;
        }
        var obj = new SceneObject(node.Name, ui);
        obj.SetActive(false);
        obj.Layer = node.Layer;
        if (node.Tag != null) obj.Tag = node.Tag;
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, false);
            ApplyTransform(obj, node);
            obj.SetActive(node.Active);
        }
        var comps = new Component?[types.Length];
        for (int i = 0; i < types.Length; i++)
            if (types[i] != null) comps[i] = obj.AddComponent(types[i]!);
        built.Add((obj, node, comps, path));
        foreach (var child in node.Children) Build(child, obj, path.Length == 0 ? child.Name : path + "/" + child.Name, built);
        return obj;
    }

    static void ApplyTransform(SceneObject obj, TemplateNode node)
    {
        var t = obj.Transform;
        // A rect transform places itself by its anchored position unless a position was authored.
        if (node.Position != null || node.Rect == null) t.LocalPosition = node.Position ?? Vector3.Zero;
        t.LocalEulerAngles = node.Rotation ?? Vector3.Zero;
        t.LocalScale = node.Scale ?? Vector3.One;
    }

    Type? ComponentType(TemplateComponent spec)
    {
        if (!spec._resolved)
        {
            spec._resolvedType = spec.TypeName is "Transform" or "RectTransform" ? null : ComponentRegistry.Find(spec.TypeName);
            spec._resolved = true;
            if (spec._resolvedType == null && spec.TypeName is not ("Transform" or "RectTransform"))
                lock (_warnedTypes)
                    if (_warnedTypes.Add(Name + "/" + spec.TypeName))
                        Log.Warning($"template {Name}: unknown component type \"{spec.TypeName}\", skipped");
        }
        return spec._resolvedType;
    }

    static object? ResolveObject(TemplateValue.ObjectRef r, Type fieldType, Dictionary<string, SceneObject> byPath)
    {
        var path = r.Path.Trim('/');
        if (path == ".") path = "";
        if (!byPath.TryGetValue(path, out var obj)) throw new ArgumentException($"no object at \"{r.Path}\" in this template");
        if (fieldType == typeof(SceneObject) || fieldType == typeof(object)) return obj;
        if (typeof(Transform).IsAssignableFrom(fieldType))
            return fieldType.IsInstanceOfType(obj.Transform) ? obj.Transform : throw new InvalidCastException($"\"{r.Path}\" has no {fieldType.Name}");
        if (typeof(Component).IsAssignableFrom(fieldType) || fieldType.IsInterface)
        {
            var want = r.Component != null ? ComponentRegistry.Find(r.Component) ?? fieldType : fieldType;
            return obj.GetComponent(want) ?? throw new InvalidCastException($"\"{r.Path}\" has no {want.Name}");
        }
        throw new InvalidCastException($"an object reference cannot fill a {fieldType.Name}");
    }

    /// <summary>
    /// Copies a live object: the root of a template instance is made again from its template, keeping the
    /// original's name, active flag and local transform. Any other object is copied by <see cref="SceneObjectCloner"/>.
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("cannot clone a destroyed object");
        if (OriginOf(original) is not { IsDestroyed: false } template) return SceneObjectCloner.Clone(original, parent);
        var copy = template.Instantiate(parent);
        copy.Name = original.Name;
        var (s, d) = (original.Transform, copy.Transform);
        d.LocalPosition = s.LocalPosition; d.LocalRotation = s.LocalRotation; d.LocalScale = s.LocalScale;
        if (s is RectTransform sr && d is RectTransform dr)
        {
            dr.AnchorMin = sr.AnchorMin; dr.AnchorMax = sr.AnchorMax; dr.Pivot = sr.Pivot;
            dr.SizeDelta = sr.SizeDelta; dr.AnchoredPosition = sr.AnchoredPosition;
        }
        copy.SetActive(original.ActiveSelf);
        return copy;
    }
}
