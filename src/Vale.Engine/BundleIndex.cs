using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vale.Engine;

/// <summary>A bundle file that cannot be read; the message names the file and what is wrong with it.</summary>
public sealed class AssetBundleException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The kinds of asset a bundle can hold, as written in the bundle index.</summary>
public static class AssetKind
{
    public const string Template = "template";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Audio = "audio";
    public const string Text = "text";
    public const string Material = "material";
    public const string Font = "font";
    public const string RenderTexture = "rendertexture";
    public const string Video = "video";
    public const string Manifest = "manifest";

    public static readonly IReadOnlyList<string> All = [Template, Texture, Sprite, Audio, Text, Material, Font, RenderTexture, Video, Manifest];

    /// <summary>The engine type an asset of this kind loads as; null for an unknown kind.</summary>
    public static Type? ClrType(string kind) => kind switch
    {
        Template => typeof(ObjectTemplate),
        Texture => typeof(Texture2D),
        Sprite => typeof(Sprite),
        Audio => typeof(AudioClip),
        Text => typeof(TextAsset),
        Material => typeof(Material),
        Font => typeof(Font),
        RenderTexture => typeof(RenderTexture),
        Video => typeof(VideoClip),
        Manifest => typeof(AssetBundleManifest),
        _ => null,
    };
}

/// <summary>
/// The index of a bundle file, stored as the zip entry <see cref="EntryName"/>. Each asset names its kind and,
/// for kinds with a payload, the zip entry holding it.
/// </summary>
public sealed class BundleIndex
{
    public const string EntryName = "bundle.json";
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    /// <summary>The bundle's name as the manifest lists it ("dependence/….unity3d").</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("assets")] public List<BundleAssetEntry> Assets { get; set; } = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // compiled metadata: the first bundle a fresh process opens skips building converters by reflection
        TypeInfoResolver = BundleJsonContext.Default,
    };
}

/// <summary>
/// Reads a bundle index (and a bundle manifest) as the serializer would, straight off the reader: the serializer's first use costs a fresh
/// process more than every bundle the boot opens, and the boot's first bundles are read before anything else.
/// Property names are matched exactly, unknown ones skipped, nulls kept; a value of the wrong kind is a
/// <see cref="JsonException"/> naming its line.
/// </summary>
static class BundleIndexReader
{
    public static BundleIndex? Parse(ReadOnlySpan<byte> utf8) => Guarded(utf8, Read);

    /// <summary>
    /// A bundle manifest's document, likewise. A null where a bundle or its list of dependencies belongs is refused
    /// here, where the serializer would pass it on to fail later at a lookup.
    /// </summary>
    public static AssetBundleManifest.Document? ParseManifest(ReadOnlySpan<byte> utf8) => Guarded(utf8, ReadManifest);

    delegate T? DocumentReader<T>(ReadOnlySpan<byte> utf8);

    // Runs a reader, turning a value of the wrong kind into a JsonException naming its line.
    static T? Guarded<T>(ReadOnlySpan<byte> utf8, DocumentReader<T> read)
    {
        try { return read(utf8); }
        catch (WrongValue e)
        {
            long at = Math.Min(e.Offset, utf8.Length);
            throw new JsonException(e.Message, null, utf8[..(int)at].Count((byte)'\n'), null);
        }
    }

    // A value of the wrong kind, at a byte offset the caller turns into a line.
    sealed class WrongValue(string message, long offset) : Exception(message)
    {
        public long Offset { get; } = offset;
    }

    static BundleIndex? Read(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        Next(ref r);
        BundleIndex? index = null;
        if (r.TokenType != JsonTokenType.Null)
        {
            Expect(ref r, JsonTokenType.StartObject, "the index");
            index = new BundleIndex();
            while (NextProperty(ref r) is { } name)
            {
                switch (name)
                {
                    case "format": index.Format = Int(ref r, name) ?? throw Wrong(ref r, name, "a number"); break;
                    case "name": index.Name = Str(ref r, name)!; break;
                    case "assets": index.Assets = Assets(ref r)!; break;
                    default: r.Skip(); break;
                }
            }
        }
        if (r.Read()) throw Wrong(ref r, "the index", "the end of the document");
        return index;
    }

    static AssetBundleManifest.Document? ReadManifest(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        Next(ref r);
        AssetBundleManifest.Document? doc = null;
        if (r.TokenType != JsonTokenType.Null)
        {
            Expect(ref r, JsonTokenType.StartObject, "the manifest");
            doc = new AssetBundleManifest.Document();
            while (NextProperty(ref r) is { } name)
            {
                if (name != "bundles") { r.Skip(); continue; }
                doc.Bundles = r.TokenType == JsonTokenType.Null ? null! : Items(ref r, name, static (ref Utf8JsonReader x, string _) => ManifestEntry(ref x));
            }
        }
        if (r.Read()) throw Wrong(ref r, "the manifest", "the end of the document");
        return doc;
    }

    static AssetBundleManifest.Entry ManifestEntry(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.StartObject, "a bundle");
        var e = new AssetBundleManifest.Entry();
        while (NextProperty(ref r) is { } name)
        {
            switch (name)
            {
                case "name": e.Name = Str(ref r, name) ?? throw Wrong(ref r, name, "a string"); break;
                case "hash": e.Hash = Str(ref r, name) ?? throw Wrong(ref r, name, "a string"); break;
                case "dependencies": e.Dependencies = Items(ref r, name, static (ref Utf8JsonReader x, string n) => Str(ref x, n) ?? throw Wrong(ref x, n, "a string")); break;
                default: r.Skip(); break;
            }
        }
        return e;
    }

    static List<BundleAssetEntry>? Assets(ref Utf8JsonReader r) => r.TokenType == JsonTokenType.Null ? null
        : Items(ref r, "assets", static (ref Utf8JsonReader x, string _) => x.TokenType == JsonTokenType.Null ? null! : Entry(ref x));

    static BundleAssetEntry Entry(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.StartObject, "an asset");
        var e = new BundleAssetEntry();
        while (NextProperty(ref r) is { } name)
        {
            switch (name)
            {
                case "name": e.Name = Str(ref r, name)!; break;
                case "file": e.File = Str(ref r, name); break;
                case "kind": e.Kind = Str(ref r, name)!; break;
                case "path": e.Path = Str(ref r, name); break;
                case "data": e.Data = Str(ref r, name); break;
                case "width": e.Width = Int(ref r, name); break;
                case "height": e.Height = Int(ref r, name); break;
                case "filter": e.Filter = Str(ref r, name); break;
                case "texture": e.Texture = Int(ref r, name); break;
                case "rect": e.Rect = Floats(ref r, name); break;
                case "border": e.Border = Floats(ref r, name); break;
                case "pivot": e.Pivot = Floats(ref r, name); break;
                case "ppu": e.PixelsPerUnit = Float(ref r, name); break;
                case "format": e.Format = Str(ref r, name); break;
                case "shader": e.Shader = Str(ref r, name); break;
                case "floats": e.Floats = Map(ref r, name, static (ref Utf8JsonReader x, string n) => Float(ref x, n) ?? throw Wrong(ref x, n, "a number")); break;
                case "colors": e.Colors = Map(ref r, name, static (ref Utf8JsonReader x, string n) => Floats(ref x, n)!); break;
                default: r.Skip(); break;
            }
        }
        return e;
    }

    delegate T ValueReader<T>(ref Utf8JsonReader r, string name);

    static SortedDictionary<string, T>? Map<T>(ref Utf8JsonReader r, string name, ValueReader<T> value)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.StartObject, name);
        var map = new SortedDictionary<string, T>();
        while (NextProperty(ref r) is { } key) map[key] = value(ref r, name);
        return map;
    }

    // The next property's name with the reader on its value; null at the end of the object.
    static string? NextProperty(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndObject) return null;
        string name = r.GetString()!;
        Next(ref r);
        return name;
    }

    static string? Str(ref Utf8JsonReader r, string name) => r.TokenType switch
    {
        JsonTokenType.String => r.GetString(),
        JsonTokenType.Null => null,
        _ => throw Wrong(ref r, name, "a string"),
    };

    static int? Int(ref Utf8JsonReader r, string name) => r.TokenType switch
    {
        JsonTokenType.Number when r.TryGetInt32(out int v) => v,
        JsonTokenType.Null => null,
        _ => throw Wrong(ref r, name, "a 32-bit integer"),
    };

    static float? Float(ref Utf8JsonReader r, string name) => r.TokenType switch
    {
        JsonTokenType.Number when r.TryGetSingle(out float v) => v,
        JsonTokenType.Null => null,
        _ => throw Wrong(ref r, name, "a number"),
    };

    static float[]? Floats(ref Utf8JsonReader r, string name) => r.TokenType == JsonTokenType.Null ? null
        : Items(ref r, name, static (ref Utf8JsonReader x, string n) => Float(ref x, n) ?? throw Wrong(ref x, n, "a number")).ToArray();

    // An array's items, each read with the reader on it.
    static List<T> Items<T>(ref Utf8JsonReader r, string name, ValueReader<T> item)
    {
        Expect(ref r, JsonTokenType.StartArray, name);
        var list = new List<T>();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return list;
            list.Add(item(ref r, name));
        }
    }

    static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new WrongValue("the index ends early", r.TokenStartIndex);
    }

    static void Expect(ref Utf8JsonReader r, JsonTokenType type, string what)
    {
        if (r.TokenType != type) throw Wrong(ref r, what, type == JsonTokenType.StartObject ? "an object" : "an array");
    }

    static WrongValue Wrong(ref Utf8JsonReader r, string what, string expected) =>
        new($"{what}: expected {expected}, found {r.TokenType}", r.TokenStartIndex);
}

[JsonSerializable(typeof(BundleIndex))]
[JsonSerializable(typeof(AssetBundleManifest.Document))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;

/// <summary>One asset of a bundle index. Which optional fields are set depends on <see cref="Kind"/>.</summary>
public sealed class BundleAssetEntry
{
    /// <summary>Name without extension, as loads ask for it ("updateapp", "loginin").</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>File name with extension ("emoji.txt", "login.lua.bytes"); loads may ask for this too.</summary>
    [JsonPropertyName("file")] public string? File { get; set; }
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    /// <summary>Project path of the source ("Assets/Resources/Build/emoji.txt").</summary>
    [JsonPropertyName("path")] public string? Path { get; set; }
    /// <summary>Zip entry with the payload (raw RGBA for textures, file bytes otherwise).</summary>
    [JsonPropertyName("data")] public string? Data { get; set; }

    [JsonPropertyName("width")] public int? Width { get; set; }
    [JsonPropertyName("height")] public int? Height { get; set; }
    /// <summary>Textures: "point" or "bilinear".</summary>
    [JsonPropertyName("filter")] public string? Filter { get; set; }

    /// <summary>Sprites and materials: index of the texture asset in this bundle.</summary>
    [JsonPropertyName("texture")] public int? Texture { get; set; }
    /// <summary>Sprites: x, y (from the texture's top-left), width, height in pixels.</summary>
    [JsonPropertyName("rect")] public float[]? Rect { get; set; }
    /// <summary>Sprites: nine-slice borders left, bottom, right, top.</summary>
    [JsonPropertyName("border")] public float[]? Border { get; set; }
    [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }
    [JsonPropertyName("ppu")] public float? PixelsPerUnit { get; set; }

    /// <summary>Audio: "wav", "ogg" or "mp3".</summary>
    [JsonPropertyName("format")] public string? Format { get; set; }

    /// <summary>Materials.</summary>
    [JsonPropertyName("shader")] public string? Shader { get; set; }
    [JsonPropertyName("floats")] public SortedDictionary<string, float>? Floats { get; set; }
    [JsonPropertyName("colors")] public SortedDictionary<string, float[]>? Colors { get; set; }

    /// <summary>True when a load asking for <paramref name="name"/> means this asset.</summary>
    public bool Matches(string name) =>
        string.Equals(Name, name, StringComparison.OrdinalIgnoreCase)
        || (File != null && string.Equals(File, name, StringComparison.OrdinalIgnoreCase))
        || (Path != null && string.Equals(Path, name, StringComparison.OrdinalIgnoreCase));
}
