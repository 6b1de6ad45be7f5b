using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Vale.Engine.UI;

/// <summary>A parsed TrueType/OpenType face (the first face of a collection): metrics and glyph outlines.</summary>
internal sealed unsafe class FontFace
{
    readonly stbtt_fontinfo _info;
    readonly Dictionary<int, int> _glyphIndex = new();
    readonly Dictionary<int, int> _advance = new();
    readonly Dictionary<(int, int), int> _kern = new();

    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    public FontFace(byte[] data)
    {
        if (data is not { Length: > 12 }) throw new ArgumentException("font data is empty or too short");
        int offset;
        fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, 0);
        if (offset < 0) throw new InvalidDataException("not a TrueType or OpenType font");
        _info = CreateFont(data, offset) ?? throw new InvalidDataException("not a TrueType or OpenType font");
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        Ascent = a; Descent = d; LineGap = g;
        if (Ascent - Descent <= 0) throw new InvalidDataException("font has no vertical metrics");
    }

    /// <summary>Scale from font units to pixels for a font size in pixels per em.</summary>
    public float Scale(float pixelSize) => stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    public int GlyphIndex(int codepoint)
    {
        if (!_glyphIndex.TryGetValue(codepoint, out var g)) _glyphIndex[codepoint] = g = stbtt_FindGlyphIndex(_info, codepoint);
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph)
    {
        if (!_advance.TryGetValue(glyph, out var adv))
        {
            int a, lsb;
            stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
            _advance[glyph] = adv = a;
        }
        return adv;
    }

    public int Kern(int g1, int g2)
    {
        if (!_kern.TryGetValue((g1, g2), out var k)) _kern[(g1, g2)] = k = stbtt_GetGlyphKernAdvance(_info, g1, g2);
        return k;
    }

    /// <summary>Pixel box of a glyph relative to the pen on the baseline (y down).</summary>
    public (int x0, int y0, int x1, int y1) BitmapBox(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises a glyph's coverage into a w × h buffer with the given row stride.</summary>
    public void Rasterize(int glyph, float scale, byte[] into, int w, int h, int stride)
    {
        fixed (byte* p = into) stbtt_MakeGlyphBitmap(_info, p, w, h, stride, scale, scale, glyph);
    }
}
