using System.Numerics;

namespace Vale.Engine;

/// <summary>An asset: loaded from a bundle or the packaged resources, or made at run time.</summary>
public abstract partial class Asset : EngineObject
{
    /// <summary>The bundle it was loaded from, if any.</summary>
    public string? BundleName { get; internal set; }
}

/// <summary>Any image the renderer can sample: its size in pixels.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}

/// <summary>An RGBA image in memory. The renderer uploads it when <see cref="Version"/> changes.</summary>
public partial class Texture2D : Texture
{
    public override int Width { get; }
    public override int Height { get; }
    readonly byte[] _pixels;
    YuvPicture? _picture;
    VideoAspectRatio _pictureAspect;
    bool _pictureConverted;

    /// <summary>RGBA, 8 bits per channel, rows top to bottom (a video picture shown is converted on first read).</summary>
    public byte[] Pixels
    {
        get
        {
            if (_picture != null && !_pictureConverted)
            {
                _picture.ToRgba(_pixels, Width, Height, _pictureAspect);
                _pictureConverted = true;
            }
            return _pixels;
        }
    }

    public int Version { get; private set; }

    /// <summary>The video picture the texture shows instead of its pixels, until pixels are applied again.</summary>
    internal YuvPicture? Picture => _picture;
    internal VideoAspectRatio PictureAspect => _pictureAspect;

    /// <summary>
    /// Shows a video picture, fitted by <paramref name="aspect"/>: the window converts it on the GPU, and
    /// <see cref="Pixels"/> converts it only when read.
    /// </summary>
    internal void ShowPicture(YuvPicture picture, VideoAspectRatio aspect)
    {
        _picture = picture;
        _pictureAspect = aspect;
        _pictureConverted = false;
        Version++;
    }

    /// <summary>Keeps the picture shown after its decoder goes, by copying it out of the decoder's memory.</summary>
    internal void DetachPicture(YuvPicture leased)
    {
        if (ReferenceEquals(_picture, leased)) _picture = leased.Detach();
    }
    public bool Filtered { get; set; } = true;
    /// <summary>The backend's GPU copy; owned by the renderer.</summary>
    public object? BackendHandle { get; set; }

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again; they replace a video picture shown.</summary>
    public void Apply()
    {
        _picture = null;
        Version++;
    }

    public static Texture2D White { get; } = new(1, 1, [255, 255, 255, 255]) { Name = "white" };
}

/// <summary>A texture the renderer draws into (a video frame target, say).</summary>
public partial class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height) : base(width, height) { }
}

/// <summary>A rectangle of a texture, with nine-slice borders (left, bottom, right, top) in pixels.</summary>
public partial class Sprite : Asset
{
    public Texture2D Texture { get; }
    /// <summary>Rectangle in texture pixels, origin at the texture's top-left.</summary>
    public RectangleF Rect { get; }
    public Vector4 Border { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;

    public Sprite(Texture2D texture, RectangleF rect) { Texture = texture; Rect = rect; }

    public static Sprite Create(Texture2D t) => new(t, new RectangleF(0, 0, t.Width, t.Height)) { Name = t.Name };
}

/// <summary>A float rectangle (x, y from the top-left, width, height).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>A TrueType or OpenType font file.</summary>
public partial class Font : Asset
{
    public byte[] Data { get; }
    public Font(string name, byte[] data) { Name = name; Data = data; }
}

/// <summary>A shader, found by name.</summary>
public sealed partial class Shader : Asset
{
    static readonly Dictionary<string, Shader> _known = new(StringComparer.Ordinal);
    Shader(string name) { Name = name; }

    /// <summary>Built-in shaders are always found: "UI/Default", "Sprites/Default", "Sprites/DefaultGray".</summary>
    public static Shader? Find(string name)
    {
        lock (_known)
        {
            if (_known.TryGetValue(name, out var s)) return s;
            if (name is "UI/Default" or "Sprites/Default" or "Sprites/DefaultGray" or "UI/DefaultFont")
                return _known[name] = new Shader(name);
            return null;
        }
    }

    /// <summary>Makes a shader name known (content can bring its own).</summary>
    public static Shader Register(string name) { lock (_known) return _known.TryGetValue(name, out var s) ? s : _known[name] = new Shader(name); }
}

/// <summary>A shader with its property values.</summary>
public partial class Material : Asset
{
    public Shader Shader { get; set; }
    public Texture2D? MainTexture { get; set; }
    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, Vector4> Colors { get; } = new();

    public Material(Shader shader) { Shader = shader; Name = shader.Name; }
    public Material(Material other) : this(other.Shader)
    {
        Name = other.Name; MainTexture = other.MainTexture;
        foreach (var (k, v) in other.Floats) Floats[k] = v;
        foreach (var (k, v) in other.Colors) Colors[k] = v;
    }

    public static Material Default { get; } = new(Shader.Find("UI/Default")!);
}

/// <summary>Raw bytes with a name ("emoji.txt", "login.lua.bytes").</summary>
public partial class TextAsset : Asset
{
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
}

/// <summary>An encoded audio file (WAV, OGG, MP3); decoded by the audio backend.</summary>
public partial class AudioClip : Asset
{
    public byte[] Data { get; }
    /// <summary>File type, lower case without the dot: "wav", "ogg", "mp3".</summary>
    public string Format { get; }
    public AudioClip(string name, string format, byte[] data) { Name = name; Format = format; Data = data; }
}

/// <summary>An encoded video (MP4, WebM, AVI: whatever ffmpeg reads); played by the video player.</summary>
public partial class VideoClip : Asset
{
    public byte[] Data { get; }
    public VideoClip(string name, byte[] data) { Name = name; Data = data; }
}
