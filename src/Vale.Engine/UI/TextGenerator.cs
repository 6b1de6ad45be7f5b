/*
 * Converts a string and its settings into glyph quads, line records and pen positions, or into a
 * measured size. Populate is the cached entry point: it picks a size, by search if best fit is on,
 * and runs Layout with emit set. The preferred-size methods run the same Layout without emit, so
 * measuring and drawing break lines alike. Layout calls Styles to give each character a style,
 * breaks the string into lines, then places them by anchor and pivot. The scratch arrays and
 * _wrappedTooLong are shared by successive Layout calls, so one instance must not be used by two
 * threads at once.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// Lays a string out and emits exactly four vertices per character of the laid-out string, in string order,
/// each quad top-left, top-right, bottom-right, bottom-left. Characters that draw nothing (spaces, line feeds,
/// rich-text tags, the second half of a surrogate pair) get an empty quad at the pen so that glyph i of the
/// output is always character i of the input. Positions are generator pixels (y up) relative to the pivot of
/// the extents; pens sit on whole pixels.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Sideways shift per pixel of height above the baseline: a point 10 pixels up moves 2 to the
    /// right.
    /// </summary>
    const float ItalicShear = 0.2f;
    const int MaxPixelSize = 512;

    readonly List<UIVertex> _verts = new();
    readonly List<UILineInfo> _lines = new();
    readonly List<UICharInfo> _chars = new();
    /// <summary>
    /// Scratch that grows and is not shrunk; entries past the current string's length are left over
    /// from longer ones.
    /// </summary>
    CharStyle[] _styles = [];
    string? _lastText;
    TextGenerationSettings _lastSettings;
    bool _valid;

    public IList<UIVertex> Verts => _verts;
    public IList<UILineInfo> Lines => _lines;
    /// <summary>Pen positions of the laid-out characters (one more than the characters, for a caret at the end).</summary>
    public IList<UICharInfo> Characters => _chars;
    public int VertexCount => _verts.Count;
    public int CharacterCount => _verts.Count / 4;
    public int LineCount => _lines.Count;
    public int FontSizeUsedForBestFit { get; private set; }
    /// <summary>Bounds of the laid-out text in generator pixels.</summary>
    public Rect RectExtents { get; private set; }

    struct CharStyle
    {
        /// <summary>
        /// Set for the characters of a recognised tag. They keep their index but have no width, no
        /// glyph and no effect on line height.
        /// </summary>
        public bool Hidden;
        /// <summary>
        /// In pixels, with ScaleFactor already applied.
        /// </summary>
        public int Size;
        public bool Bold, Italic;
        public Color32 Color;
    }

    public void Invalidate() => _valid = false;

    /// <summary>Lays out the text; false if the font is missing.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= "";
        // A hit leaves the lists untouched, so a caller must not edit them and then expect a fresh
        // layout.
        if (_valid && _lastText == str && SameSettings(_lastSettings, settings)) return true;
        _verts.Clear(); _lines.Clear(); _chars.Clear();
        // Cleared until the layout is complete, so a call that ends early for lack of a font is
        // not taken for a cached result.
        _valid = false;
        if (settings.Font == null) return false;
        int size = settings.FontSize;
        if (settings.ResizeTextForBestFit) size = BestFit(str, settings);
        FontSizeUsedForBestFit = size;
        var texture = settings.Font.Atlas.Texture;
        Layout(str, settings, size, emit: true, out _, out _);
        if (settings.Font.Atlas.Texture != texture)
        {
            // The glyph texture grew while laying out: quads placed before that point address the old one.
            _verts.Clear(); _lines.Clear(); _chars.Clear();
            Layout(str, settings, size, emit: true, out _, out _);
        }
        // Comes after the possible second pass, when the glyphs this text needs have been
        // requested from the atlas.
        settings.Font.Atlas.Flush();
        _lastText = str; _lastSettings = settings; _valid = true;
        return true;
    }

    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        if (settings.Font == null) return 0;
        // With wrapping off only line feeds end a line, so the result is the width of the widest
        // one.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        Layout(str ?? "", settings, settings.FontSize, emit: false, out float w, out _);
        return w;
    }

    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        if (settings.Font == null) return 0;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        // The horizontal mode is kept, so wrapping at the extents' width counts towards the
        // height. Best fit is measured at its minimum size, the least height it could need.
        int size = settings.ResizeTextForBestFit ? settings.ResizeTextMinSize : settings.FontSize;
        settings.ResizeTextForBestFit = false;
        Layout(str ?? "", settings, size, emit: false, out _, out float h);
        return h;
    }

    /// <summary>
    /// Compares the settings that affect the output. One that Layout newly comes to read must be
    /// added here, or Populate will return quads made with its old value.
    /// </summary>
    static bool SameSettings(TextGenerationSettings a, TextGenerationSettings b) =>
        a.Font == b.Font && a.Color == b.Color && a.FontSize == b.FontSize && a.LineSpacing == b.LineSpacing && a.RichText == b.RichText &&
        a.ScaleFactor == b.ScaleFactor && a.FontStyle == b.FontStyle && a.TextAnchor == b.TextAnchor && a.ResizeTextForBestFit == b.ResizeTextForBestFit &&
        a.ResizeTextMinSize == b.ResizeTextMinSize && a.ResizeTextMaxSize == b.ResizeTextMaxSize && a.VerticalOverflow == b.VerticalOverflow &&
        a.HorizontalOverflow == b.HorizontalOverflow && a.GenerationExtents == b.GenerationExtents && a.Pivot == b.Pivot;

    /// <summary>
    /// Binary search for the largest size that fits, taking it that sizes below a fitting one fit
    /// too. With 10 to 40 the first probe is 25; a fit leaves 26 to 40, a miss 10 to 24. If nothing
    /// fits, the minimum is returned.
    /// </summary>
    int BestFit(string str, TextGenerationSettings s)
    {
        int lo = Math.Max(1, s.ResizeTextMinSize), hi = Math.Max(lo, s.ResizeTextMaxSize), best = lo;
        var probe = s;
        probe.VerticalOverflow = VerticalWrapMode.Overflow;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Layout(str, probe, mid, emit: false, out float w, out float h);
            // Must follow the probe directly, as Layout resets _wrappedTooLong on each call. Under
            // wrapping the width is no test, so a size is refused if it cuts a word or has a
            // character wider than the line.
            bool fits = h <= s.GenerationExtents.Y + 0.5f && (s.HorizontalOverflow == HorizontalWrapMode.Wrap ? !_wrappedTooLong : w <= s.GenerationExtents.X + 0.5f);
            if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }

    /// <summary>
    /// A second result of Layout, read by BestFit: true if wrapping had to cut a word or a
    /// character was wider than the line.
    /// </summary>
    bool _wrappedTooLong;

    /// <summary>Parses rich-text tags: the characters of a recognised tag are hidden and set the style of what follows.</summary>
    void Styles(string str, TextGenerationSettings s, int baseSize)
    {
        if (_styles.Length < str.Length) _styles = new CharStyle[Math.Max(str.Length, 16)];
        var baseStyle = new CharStyle
        {
            Size = baseSize, Color = s.Color,
            Bold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
        };
        if (!s.RichText)
        {
            for (int i = 0; i < str.Length; i++) _styles[i] = baseStyle;
            return;
        }
        // Each open tag keeps the style from before it, so closing it restores that style whatever
        // the tag changed.
        var stack = new List<(string tag, CharStyle before)>();
        var cur = baseStyle;
        int k = 0;
        while (k < str.Length)
        {
            if (str[k] == '<' && TryTag(str, k, s, ref cur, stack, out int len))
            {
                // Copied after TryTag has updated cur, so the tag's characters carry the style
                // that follows them, while cur itself stays visible.
                var hidden = cur; hidden.Hidden = true;
                for (int j = 0; j < len; j++) _styles[k + j] = hidden;
                k += len;
                continue;
            }
            // A '<' that starts no recognised tag also lands here and is shown as text.
            _styles[k++] = cur;
        }
    }

    static bool TryTag(string str, int at, TextGenerationSettings s, ref CharStyle cur, List<(string tag, CharStyle before)> stack, out int len)
    {
        len = 0;
        int close = str.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = str.AsSpan(at + 1, close - at - 1);
        // For "<b>" at 0 the close is at 2, the body is "b" and the length 3. The length is set
        // before the tag is recognised, so it means something only when the method returns true.
        len = close - at + 1;
        if (body.Length > 1 && body[0] == '/')
        {
            var name = body[1..].ToString();
            // Tags must close innermost first: in "<b><i>x</b>" the "</b>" is shown as text,
            // because "i" is on top of the stack.
            if (stack.Count == 0 || stack[^1].tag != name) return false;
            cur = stack[^1].before;
            stack.RemoveAt(stack.Count - 1);
            return true;
        }
        int eq = body.IndexOf('=');
        var tag = (eq < 0 ? body : body[..eq]).ToString();
        var value = eq < 0 ? "" : body[(eq + 1)..].ToString().Trim('"', '\'');
        var before = cur;
        switch (tag)
        {
            // The guards are part of the match: "b=1" is no tag, nor is a bare "size", and both
            // stay visible.
            case "b" when eq < 0: cur.Bold = true; break;
            case "i" when eq < 0: cur.Italic = true; break;
            case "color" when eq > 0:
                if (!Color.TryParseHtml(value, out var c)) return false;
                cur.Color = c;
                break;
            case "size" when eq > 0:
                if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) || sz <= 0) return false;
                // Tag sizes are in UI units like FontSize: size=20 at a scale of 1.5 becomes 30
                // pixels, and never less than 1.
                cur.Size = Math.Max(1, (int)MathF.Round(sz * s.ScaleFactor));
                break;
            default: return false;
        }
        stack.Add((tag, before));
        return true;
    }

    /// <summary>
    /// East Asian ranges in which a line may break between characters without a space. The last
    /// test needs a full code point, so surrogate pairs must be joined before calling.
    /// </summary>
    static bool IsBreakableBefore(int cp) =>
        cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xAC00 && cp <= 0xD7AF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x20000;

    /// <summary>
    /// Lines found by the breaking pass and read by the placing pass. The end is exclusive and
    /// leaves out the line feed; the width leaves out trailing spaces.
    /// </summary>
    readonly List<(int start, int end, float width, float ascent, float height)> _lineScratch = new();
    /// <summary>
    /// These three arrays run parallel to the string. A glyph of -1 means that the character draws
    /// nothing, and its _faceOf entry must then not be relied on.
    /// </summary>
    float[] _penX = [];
    int[] _glyph = [];
    FontFace[] _faceOf = [];

    /// <summary>
    /// Works in three steps: break into lines, sum their sizes, and, if emit is set, place the
    /// quads. Without emit it leaves the output lists and RectExtents alone, so it can measure
    /// freely.
    /// </summary>
    void Layout(string str, TextGenerationSettings s, int size, bool emit, out float maxWidth, out float totalHeight)
    {
        var font = s.Font!;
        var face = font.Face;
        int basePx = Math.Clamp((int)MathF.Round(size * s.ScaleFactor), 1, MaxPixelSize);
        // Must run before the loop below, which reads a style for each character.
        Styles(str, s, basePx);
        int n = str.Length;
        if (_penX.Length < n + 1) { _penX = new float[n + 1]; _glyph = new int[n + 1]; _faceOf = new FontFace[n + 1]; }
        float extW = s.GenerationExtents.X, extH = s.GenerationExtents.Y;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        _wrappedTooLong = false;

        // Break into lines: pen x per character relative to the line start.
        _lineScratch.Clear();
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        int prevGlyph = -1;
        // Runs one step past the end so that the end of the string closes the last line. "a\n"
        // therefore gives two lines, the second one empty.
        for (int i = 0; i <= n; i++)
        {
            if (i == n || str[i] == '\n')
            {
                if (n == 0) break; // an empty text has no line
                AddLine(lineStart, i, i == n ? i : i + 1);
                lineStart = i + 1; x = 0; lastBreak = -1; prevGlyph = -1;
                if (i < n) _penX[i] = 0;
                continue;
            }
            var st = _styles[i];
            char ch = str[i];
            int cp = ch;
            bool lowHalf = char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(str[i - 1]);
            if (char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(str[i + 1])) cp = char.ConvertToUtf32(ch, str[i + 1]);
            // Such a character takes no width but records the current pen, which keeps the arrays
            // in step with the string.
            if (st.Hidden || lowHalf || ch == '\r') { _glyph[i] = -1; _penX[i] = x; continue; }
            var (gf, g) = font.Resolve(cp);
            float scale = gf.Scale(Math.Min(st.Size, MaxPixelSize));
            // Glyph numbers belong to one face, so a pair is kerned only when both characters come
            // from the same one.
            if (prevGlyph >= 0 && i > 0 && _faceOf[i - 1] == gf) x += gf.Kern(prevGlyph, g) * scale;
            float adv = MathF.Round(gf.Advance(g) * scale) + (st.Bold ? 1 : 0);
            // A tab advances by four spaces of the main font, even when Resolve picked another
            // face for it.
            if (ch == '\t') adv = MathF.Round(face.Advance(face.GlyphIndex(' ')) * face.Scale(Math.Min(st.Size, MaxPixelSize))) * 4;
            _faceOf[i] = gf;
            bool space = ch == ' ' || ch == '\t' || ch == '\u3000';
            bool cjk = IsBreakableBefore(cp);
            if (cjk && i > lineStart) lastBreak = i;
            // Spaces never cause a wrap; they may hang past the edge, and AddLine leaves them out
            // of the width.
            if (wrap && !space && x + adv > extW + 0.01f)
            {
                if (i > lineStart)
                {
                    // Goes back to the last break opportunity, or cuts here if the line has none.
                    // For "ab cd" with room for four equal characters, 'd' overflows at 4 and the
                    // break is at 3, so "cd" moves down whole.
                    int breakAt = lastBreak > lineStart ? lastBreak : i;
                    if (breakAt == i && !cjk && lastBreak <= lineStart) _wrappedTooLong = true; // a word cut in two
                    AddLine(lineStart, breakAt, breakAt);
                    lineStart = breakAt; lastBreak = -1; prevGlyph = -1; x = 0;
                    // One less than the break, because continue still runs the loop's increment.
                    // breakAt is past the old line start, so each wrap makes progress.
                    i = breakAt - 1; // lay the carried-over characters out again on the new line
                    continue;
                }
                // The character is placed all the same; wrapping an already empty line would
                // repeat forever.
                _wrappedTooLong = true; // one character wider than the line
            }
            _glyph[i] = g;
            _penX[i] = x;
            x += adv;
            prevGlyph = g;
            // The next line would start after this character, so a space stays at the end of the
            // old line.
            if (space || cjk) lastBreak = i + 1;
        }

        void AddLine(int start, int end, int next)
        {
            float w = 0, maxSize = 0;
            for (int j = start; j < end; j++)
            {
                var st = _styles[j];
                if (!st.Hidden) maxSize = Math.Max(maxSize, st.Size);
                if (_glyph[j] < 0 || st.Hidden) continue;
                char ch = str[j];
                if (ch is ' ' or '\t' or '\u3000') continue; // trailing spaces do not count
                var jf = _faceOf[j];
                float scale = jf.Scale(Math.Min(st.Size, MaxPixelSize));
                w = Math.Max(w, _penX[j] + MathF.Round(jf.Advance(_glyph[j]) * scale) + (st.Bold ? 1 : 0));
            }
            // An empty line, or one made up of tags, gets the height of the base size.
            if (maxSize == 0) maxSize = basePx;
            float sc = face.Scale(maxSize);
            float ascent = MathF.Round(face.Ascent * sc);
            // LineSpacing stretches the height but not the ascent, so the extra room falls below
            // the text. With an ascent of 20, a descent of -5, a gap of 1 and a spacing of 1.5,
            // the height is 39 and the baseline stays 20 below the top.
            float height = MathF.Round((face.Ascent - face.Descent + face.LineGap) * sc * s.LineSpacing);
            _lineScratch.Add((start, end, w, ascent, height));
        }

        maxWidth = 0; totalHeight = 0;
        int keepLines = _lineScratch.Count;
        for (int l = 0; l < _lineScratch.Count; l++)
        {
            var ln = _lineScratch[l];
            // The first line that does not fit ends the text, even if a later one is smaller. With
            // a height of 50 and lines of 20, the third would reach 60, so two are kept and
            // aligned as a block of 40. Measuring skips this and counts every line.
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && totalHeight + ln.height > extH + 0.5f && emit) { keepLines = l; break; }
            totalHeight += ln.height;
            maxWidth = Math.Max(maxWidth, ln.width);
        }
        if (!emit) return;

        // Place lines within the extents by the anchor; the extents' origin is at their pivot.
        int col = (int)s.TextAnchor % 3, row = (int)s.TextAnchor / 3;
        // For a pivot of 0.5, 0.5 and extents of 200 by 100, the left edge is at -100 and the top
        // at 50.
        float left = -s.Pivot.X * extW, top = (1 - s.Pivot.Y) * extH;
        float blockTop = top - MathF.Round(row switch { 0 => 0, 1 => (extH - totalHeight) / 2, _ => extH - totalHeight });
        float y = blockTop;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Allocated once outside the loops, since stackalloc memory is not released until the
        // method returns.
        Span<UIVertex> q = stackalloc UIVertex[4];
        for (int l = 0; l < keepLines; l++)
        {
            var ln = _lineScratch[l];
            float lineLeft = left + MathF.Round(col switch { 0 => 0, 1 => (extW - ln.width) / 2, _ => extW - ln.width });
            float baseline = y - ln.ascent;
            _lines.Add(new UILineInfo(ln.start, ln.height, y, ln.width));
            // A line owns its characters up to the next line's start (its line feed included); the last kept
            // line of a truncated text stops at its own end.
            int end = l + 1 < _lineScratch.Count ? (l + 1 < keepLines ? _lineScratch[l + 1].start : ln.end) : n;
            for (int i = ln.start; i < end; i++)
            {
                var st = _styles[i];
                // Characters after the line's end, such as its line feed, sit at the end of the
                // visible text.
                float px = lineLeft + (i < ln.end ? _penX[i] : ln.width);
                int g = i < ln.end && i < n ? _glyph[i] : -1;
                char ch = i < n ? str[i] : ' ';
                var cf = g >= 0 ? _faceOf[i] : face;
                float scale = cf.Scale(Math.Min(st.Size, MaxPixelSize));
                float adv = g >= 0 ? MathF.Round(cf.Advance(g) * scale) : 0;
                _chars.Add(new UICharInfo(new Vector2(px, baseline), adv));
                GlyphInfo gi = default;
                bool draws = g >= 0 && !st.Hidden && ch is not (' ' or '\t' or '\n' or '\r' or '\u3000');
                // Get may replace the atlas texture, so the texture is read after it for the
                // coordinates below; Populate lays the text out again if that happened.
                if (draws) gi = font.Atlas.Get(cf, g, Math.Min(st.Size, MaxPixelSize), st.Bold);
                if (!draws || gi.Width == 0)
                {
                    var v = new UIVertex(new Vector3(px, baseline, 0), st.Color, Vector2.Zero);
                    // Four equal corners cover no area but still use up four vertices, which keeps
                    // quad i matched to character i.
                    q[0] = q[1] = q[2] = q[3] = v;
                }
                else
                {
                    // OffsetY counts downwards from the baseline. With a baseline of -20, an
                    // offset of -12 and a height of 15, the top is at -8 and the bottom at -23.
                    float x0 = px + gi.OffsetX, yTop = baseline - gi.OffsetY;
                    float x1 = x0 + gi.Width, yBot = yTop - gi.Height;
                    // Slants around the baseline: parts above it move right and parts below it
                    // move left.
                    float shearTop = st.Italic ? (yTop - baseline) * ItalicShear : 0, shearBot = st.Italic ? (yBot - baseline) * ItalicShear : 0;
                    var tex = font.Atlas.Texture;
                    float u0 = gi.AtlasX / (float)tex.Width, v0 = gi.AtlasY / (float)tex.Height;
                    float u1 = (gi.AtlasX + gi.Width) / (float)tex.Width, v1 = (gi.AtlasY + gi.Height) / (float)tex.Height;
                    q[0] = new UIVertex(new Vector3(x0 + shearTop, yTop, 0), st.Color, new Vector2(u0, v0));
                    q[1] = new UIVertex(new Vector3(x1 + shearTop, yTop, 0), st.Color, new Vector2(u1, v0));
                    q[2] = new UIVertex(new Vector3(x1 + shearBot, yBot, 0), st.Color, new Vector2(u1, v1));
                    q[3] = new UIVertex(new Vector3(x0 + shearBot, yBot, 0), st.Color, new Vector2(u0, v1));
                    minX = Math.Min(minX, x0); maxX = Math.Max(maxX, x1); minY = Math.Min(minY, yBot); maxY = Math.Max(maxY, yTop);
                }
                for (int k = 0; k < 4; k++) _verts.Add(q[k]);
            }
            y -= ln.height;
        }
        if (keepLines > 0)
        {
            var last = _lineScratch[keepLines - 1];
            // The caret entry after the last kept character. The loop has already lowered y past
            // that line, so adding its height back and taking off the ascent gives its baseline
            // again.
            _chars.Add(new UICharInfo(new Vector2(left + MathF.Round(col switch { 0 => 0, 1 => (extW - last.width) / 2, _ => extW - last.width }) + last.width, y + last.height - last.ascent), 0));
        }
        // If nothing was drawn, the minimum is still above the maximum and the bounds are the
        // default rectangle.
        RectExtents = minX <= maxX ? Rect.MinMax(minX, minY, maxX, maxY) : default;
    }
}
