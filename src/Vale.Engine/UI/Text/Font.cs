namespace Vale.Engine;

public partial class Font
{
    UI.FontFace? _face;
    UI.GlyphAtlas? _atlas;

    /// <summary>The font texts use when they name none (set by the shell from its content).</summary>
    public static Font? Default { get; set; }

    internal UI.FontFace Face => _face ??= new UI.FontFace(Data);
    internal UI.GlyphAtlas Atlas => _atlas ??= new UI.GlyphAtlas(this);

    /// <summary>The texture holding the rasterised glyphs; replaced when it grows.</summary>
    public Texture2D Texture => Atlas.Texture;

    /// <summary>Raised when the glyph texture was replaced; texts using the font rebuild.</summary>
    public event Action<Font>? TextureRebuilt;
    internal void RaiseTextureRebuilt() => TextureRebuilt?.Invoke(this);

    public bool HasCharacter(int codepoint) => Face.HasGlyph(codepoint);

    /// <summary>Line height in whole pixels at a font size (ascent − descent + line gap), as text lays lines out.</summary>
    public float LineHeight(int fontSize) => MathF.Round((Face.Ascent - Face.Descent + Face.LineGap) * Face.Scale(fontSize));

    public static Font FromFile(string path) => new(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
}
