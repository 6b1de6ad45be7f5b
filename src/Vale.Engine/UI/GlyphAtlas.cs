namespace Vale.Engine.UI;

/// <summary>A rasterised glyph in the atlas: its pixel rectangle and placement relative to the pen (y down).</summary>
internal readonly record struct GlyphInfo(int AtlasX, int AtlasY, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Glyphs of one font rasterised on first use into a white texture whose alpha is the coverage. Rows are packed
/// on shelves; when the texture is full it doubles (up to 4096) and every glyph is rasterised again, which
/// changes the texture object and raises <see cref="Font.TextureRebuilt"/>.
/// </summary>
internal sealed class GlyphAtlas
{
    const int Padding = 1, MaxSize = 4096;
    readonly Font _font;
    readonly Dictionary<(FontFace face, int glyph, int size, bool bold), GlyphInfo> _glyphs = new();
    int _shelfX, _shelfY, _shelfH;
    bool _pending;
    byte[] _scratch = new byte[64 * 64];

    public Texture2D Texture { get; private set; }
    public int GlyphCount => _glyphs.Count;

    public GlyphAtlas(Font font, int size = 512)
    {
        _font = font;
        Texture = NewTexture(size);
    }

    Texture2D NewTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = _font.Name + " glyphs", Filtered = true };
        // White everywhere: only alpha carries coverage, so vertex colours tint glyphs directly. One RGBA pixel
        // (255, 255, 255, 0) as a 32-bit word, written over the whole texture at once.
        uint white = BitConverter.IsLittleEndian ? 0x00FF_FFFFu : 0xFFFF_FF00u;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(t.Pixels.AsSpan()).Fill(white);
        return t;
    }

    /// <summary>A glyph of the font's own face or of a fallback face, rasterised into this font's texture.</summary>
    public GlyphInfo Get(FontFace face, int glyph, int pixelSize, bool bold)
    {
        var key = (face, glyph, pixelSize, bold);
        if (_glyphs.TryGetValue(key, out var info)) return info;
        info = Rasterize(key);
        _glyphs[key] = info;
        return info;
    }

    /// <summary>Uploads new glyphs (once per text generation).</summary>
    public void Flush()
    {
        if (!_pending) return;
        _pending = false;
        Texture.Apply();
    }

    GlyphInfo Rasterize((FontFace face, int glyph, int size, bool bold) key)
    {
        var face = key.face;
        float scale = face.Scale(key.size);
        var (x0, y0, x1, y1) = face.BitmapBox(key.glyph, scale);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        if (w == 0 || h == 0) return new GlyphInfo(0, 0, 0, 0, x0, y0);
        int bw = key.bold ? w + 1 : w;
        if (!Reserve(bw, h, out int ax, out int ay))
        {
            Grow();
            return Rasterize(key);
        }
        if (_scratch.Length < w * h) _scratch = new byte[w * h];
        Array.Clear(_scratch, 0, w * h);
        face.Rasterize(key.glyph, scale, _scratch, w, h, w);
        var px = Texture.Pixels;
        int tw = Texture.Width;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < bw; x++)
            {
                byte a = x < w ? _scratch[y * w + x] : (byte)0;
                // Synthetic bold: the outline smeared one pixel to the right.
                if (key.bold && x > 0) a = Math.Max(a, _scratch[y * w + x - 1]);
                px[((ay + y) * tw + ax + x) * 4 + 3] = a;
            }
        _pending = true;
        return new GlyphInfo(ax, ay, bw, h, x0, y0);
    }

    bool Reserve(int w, int h, out int x, out int y)
    {
        int size = Texture.Width;
        if (_shelfX + w + Padding > size) { _shelfY += _shelfH + Padding; _shelfX = 0; _shelfH = 0; }
        if (_shelfY + h + Padding > size || w + Padding > size) { x = y = 0; return false; }
        x = _shelfX + Padding; y = _shelfY + Padding;
        _shelfX += w + Padding;
        _shelfH = Math.Max(_shelfH, h + Padding);
        return true;
    }

    void Grow()
    {
        int size = Texture.Width * 2;
        if (size > MaxSize)
        {
            // Full at the largest size: start over with only the glyphs asked for from now on.
            size = MaxSize;
            Log.Warning($"glyph atlas of {_font.Name} is full; clearing it");
        }
        var keys = size == MaxSize && Texture.Width == MaxSize ? [] : _glyphs.Keys.ToArray();
        _glyphs.Clear();
        Texture = NewTexture(size);
        _shelfX = _shelfY = _shelfH = 0;
        foreach (var k in keys) _glyphs[k] = Rasterize(k);
        _pending = true;
        _font.RaiseTextureRebuilt();
    }
}
