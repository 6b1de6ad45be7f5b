namespace Vale.Engine;

public partial class Font
{
    UI.FontFace? _face;
    UI.GlyphAtlas? _atlas;

    /// <summary>The font texts use when they name none (set by the shell from its content).</summary>
    public static Font? Default { get; set; }

    // The face is parsed on a worker from the moment the font exists; the first text that needs it waits for it
    // (and meets its error, if the data is no font).
    Task<UI.FontFace>? _parsing;

    internal UI.FontFace Face => _face ??= (_parsing ?? Parse()).GetAwaiter().GetResult();

    Task<UI.FontFace> Parse()
    {
        var data = Data;
        return _parsing = Task.Run(() => new UI.FontFace(data));
    }

    /// <summary>Starts parsing the face off the calling thread; texts that need it later find it ready.</summary>
    internal void BeginParse()
    {
        if (_face == null && _parsing == null) Parse();
    }
    internal UI.GlyphAtlas Atlas => _atlas ??= new UI.GlyphAtlas(this);

    /// <summary>The texture holding the rasterised glyphs; replaced when it grows.</summary>
    public Texture2D Texture => Atlas.Texture;

    /// <summary>Raised when the glyph texture was replaced; texts using the font rebuild.</summary>
    public event Action<Font>? TextureRebuilt;
    internal void RaiseTextureRebuilt() => TextureRebuilt?.Invoke(this);

    public bool HasCharacter(int codepoint) => Face.HasGlyph(codepoint);

    /// <summary>Fonts asked, in order, for characters this font lacks.</summary>
    public List<Font> FallbackFonts { get; } = new();

    /// <summary>Fonts every font falls back to after its own fallbacks (a CJK font, say).</summary>
    public static List<Font> GlobalFallbacks { get; } = new();

    /// <summary>The face and glyph that draw a character: this font's, else the first fallback that has it, else this font's missing-glyph box.</summary>
    internal (UI.FontFace face, int glyph) Resolve(int codepoint)
    {
        var own = Face;
        int g = own.GlyphIndex(codepoint);
        if (g != 0 || codepoint < 0x20) return (own, g);
        foreach (var f in FallbackFonts)
            if (f != this && f.Face.GlyphIndex(codepoint) is var fg and not 0) return (f.Face, fg);
        foreach (var f in GlobalFallbacks)
            if (f != this && f.Face.GlyphIndex(codepoint) is var fg and not 0) return (f.Face, fg);
        return (own, 0);
    }

    /// <summary>Line height in whole pixels at a font size (ascent − descent + line gap), as text lays lines out.</summary>
    public float LineHeight(int fontSize) => MathF.Round((Face.Ascent - Face.Descent + Face.LineGap) * Face.Scale(fontSize));

    public static Font FromFile(string path) => new(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
}
