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
