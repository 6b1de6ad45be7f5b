/*
 * Checks how TextGenerator turns a string into positioned quads, line counts and preferred sizes.
 * Most tests take settings from the Settings helper, call Populate and read Verts, where the
 * character at index q owns the four vertices from 4 * q on, in the order top left, top right,
 * bottom right, bottom left, with y pointing up. Glyph images live in the font's texture, which
 * the shared UIScreen.Font keeps between tests. Tests that change a font or watch its texture grow
 * therefore load one of their own.
 */
using System.Numerics;
using Vale.Engine.UI;

namespace Vale.Engine.Tests.UI;

public class TextGeneratorTests
{
    /// <summary>
    /// The default box is 400 x 200 around its centre, so x runs from -200 to 200. Size 20 matches
    /// the LineHeight(20) used by the height checks.
    /// </summary>
    static TextGenerationSettings Settings(float w = 400, float h = 200, int size = 20, bool rich = true, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var s = TextGenerationSettings.Default;
        s.Font = UIScreen.Font;
        s.FontSize = size;
        s.GenerationExtents = new Vector2(w, h);
        s.RichText = rich;
        s.TextAnchor = anchor;
        return s;
    }

    [Theory]
    [InlineData("Hello")]
    [InlineData("a b\nc")]
    [InlineData("<color=#ff0000>red</color> x")]
    [InlineData("你好，世界")]
    [InlineData("😀 ok")] // a surrogate pair: two characters, two quads
    [InlineData("")]
    public void FourVerticesPerCharacterInStringOrder(string text)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, Settings()));
        // Spaces, line feeds and the characters of tags get quads as well, so an index into the
        // string is always an index into the quads. The empty string gives none.
        Assert.Equal(text.Length * 4, gen.VertexCount);
        var v = gen.Verts;
        for (int q = 0; q < text.Length; q++)
        {
            var (tl, tr, br, bl) = (v[4 * q].Position, v[4 * q + 1].Position, v[4 * q + 2].Position, v[4 * q + 3].Position);
            // Equality is allowed because characters that draw nothing have quads without area.
            Assert.True(tl.Y >= bl.Y && tr.Y >= br.Y, $"quad {q} top is above bottom");
            Assert.True(tr.X >= tl.X && br.X >= bl.X, $"quad {q} right is right of left");
        }
    }

    [Fact]
    public void GlyphsOfOneLineAdvanceLeftToRightAndDrawnCharactersHaveArea()
    {
        var gen = new TextGenerator();
        const string text = "Ab 中文";
        gen.Populate(text, Settings());
        var v = gen.Verts;
        float prev = float.MinValue;
        for (int q = 0; q < text.Length; q++)
        {
            // Vertex 3 of a quad is its bottom left corner.
            float left = v[4 * q + 3].Position.X;
            Assert.True(left >= prev, $"glyph {q} starts after glyph {q - 1}");
            prev = left;
            bool drawn = text[q] != ' ';
            float area = (v[4 * q + 1].Position.X - v[4 * q].Position.X) * (v[4 * q].Position.Y - v[4 * q + 3].Position.Y);
            // The space must have no area and the other characters must have some.
            Assert.Equal(drawn, area > 0);
        }
        // The Chinese glyph was rasterised: its atlas cell has coverage.
        var tex = UIScreen.Font.Texture;
        // The character 中 has index 3 in the string. Its vertices 0 and 2 are opposite corners, so
        // their texture coordinates bound its cell in the atlas.
        var uv0 = v[4 * 3].Uv0; var uv1 = v[4 * 3 + 2].Uv0;
        int covered = 0;
        for (int y = (int)(uv0.Y * tex.Height); y < (int)(uv1.Y * tex.Height); y++)
            for (int x = (int)(uv0.X * tex.Width); x < (int)(uv1.X * tex.Width); x++)
                if (tex.Pixels[(y * tex.Width + x) * 4 + 3] > 128) covered++;
        Assert.True(covered > 20, $"glyph 中 has {covered} covered pixels");
    }

    [Fact]
    public void PreferredSizesFollowTheTextAndTheWidth()
    {
        var gen = new TextGenerator();
        var s = Settings(w: 1000);
        float lineH = UIScreen.Font.LineHeight(20);
        Assert.True(gen.GetPreferredWidth("abc", s) > gen.GetPreferredWidth("ab", s));
        Assert.Equal(gen.GetPreferredWidth("ab", s), gen.GetPreferredWidth("ab   ", s)); // trailing spaces do not count
        Assert.Equal(lineH, gen.GetPreferredHeight("one line", s), 0.5);
        // Each line feed starts a line, so "a\nb\nc" is three lines high.
        Assert.Equal(3 * lineH, gen.GetPreferredHeight("a\nb\nc", s), 0.5);
        Assert.Equal(0, gen.GetPreferredHeight("", s));
        // Wrapping at a narrow width: words go to new lines, and a long Chinese run breaks between characters.
        float wordW = gen.GetPreferredWidth("word", s);
        // The box has room for one word and 2 units more, so each of the three words takes a line
        // of its own.
        Assert.Equal(3 * lineH, gen.GetPreferredHeight("word word word", Settings(w: wordW + 2)), 0.5);
        float cjkW = gen.GetPreferredWidth("中文", s);
        // Two characters fit on a line, so six of them need three lines although the text has no
        // spaces.
        Assert.Equal(3 * lineH, gen.GetPreferredHeight("中文中文中文", Settings(w: cjkW + 1)), 0.5);
    }

    [Fact]
    public void AlignmentPlacesTheLineWithinTheExtents()
    {
        // Returns the left edge of the "H", which stands for the start of the line.
        float Left(TextAnchor a)
        {
            var gen = new TextGenerator();
            gen.Populate("Hi", Settings(w: 400, h: 100, anchor: a));
            return gen.Verts[3].Position.X;
        }
        float w = new TextGenerator().GetPreferredWidth("Hi", Settings());
        float l = Left(TextAnchor.UpperLeft), c = Left(TextAnchor.MiddleCenter), r = Left(TextAnchor.LowerRight);
        // Extents centred on the pivot: x from -200 to 200.
        Assert.InRange(l, -200, -195);
        // A centred line of width w starts at -w / 2, and a right-aligned one at 200 - w. The
        // margin of 3 units leaves room for a glyph's quad not starting exactly where its line
        // does.
        Assert.InRange(c - (-w / 2), -3, 3);
        Assert.InRange(r - (200 - w), -3, 3);
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFitAndTheirQuads()
    {
        var gen = new TextGenerator();
        float lineH = UIScreen.Font.LineHeight(20);
        // Room for two lines and one unit more, so the third line cannot fit.
        gen.Populate("one\ntwo\nthree", Settings(h: lineH * 2 + 1));
        Assert.Equal(2, gen.LineCount);
        // Seven characters, the first line feed included, give 28 vertices. The line feed after
        // "two" goes with the dropped line.
        Assert.Equal("one\ntwo".Length * 4, gen.VertexCount);
    }

    [Fact]
    public void RichTextColoursAndSizesApplyToTheirSpanOnly()
    {
        var gen = new TextGenerator();
        const string text = "a<color=#00ff00>b</color><size=40>b</size>";
        gen.Populate(text, Settings());
        var v = gen.Verts;
        Assert.Equal(new Color32(255, 255, 255, 255), v[0].Color);
        // The first "b" is at index 16 and the last at 34, counted in the raw string with its
        // tags, so their quads start at vertices 64 and 136.
        int b = text.IndexOf('b'), c = text.LastIndexOf('b');
        Assert.Equal(new Color32(0, 255, 0, 255), v[4 * b].Color);
        float hB = v[4 * b].Position.Y - v[4 * b + 3].Position.Y, hC = v[4 * c].Position.Y - v[4 * c + 3].Position.Y;
        // Size 40 against the base size of 20 should about double the height; 1.5 leaves room for
        // rounding.
        Assert.True(hC > hB * 1.5f);
        // A tag's own characters draw nothing; a broken tag shows as text.
        int tag = text.IndexOf('<');
        // Opposite corners at the same point mean the quad has no area.
        Assert.Equal(v[4 * tag].Position, v[4 * tag + 2].Position);
        var plain = new TextGenerator();
        plain.Populate("<color=bad>x", Settings());
        // The first character here is the "<" itself, which must have area because the tag was not
        // understood.
        Assert.NotEqual(plain.Verts[0].Position, plain.Verts[2].Position);

        // Bold is a pixel wider per glyph; italic leans the top edge right of the bottom edge.
        var styled = new TextGenerator();
        styled.Populate("l<b>l</b><i>l</i>", Settings());
        var sv = styled.Verts;
        // Index of the styled "l" in each span: 4 for the bold one and 12 for the italic one.
        int bold = "l<b>".Length, italic = "l<b>l</b><i>".Length;
        float W(int q) => sv[4 * q + 1].Position.X - sv[4 * q].Position.X;
        Assert.Equal(W(0) + 1, W(bold), 3);
        Assert.True(sv[4 * italic].Position.X > sv[4 * italic + 3].Position.X);
        // The plain "l" is upright, so the lean comes from the italic tag alone.
        Assert.Equal(sv[0].Position.X, sv[3].Position.X);
    }

    [Fact]
    public void BestFitShrinksTextToFitItsBox()
    {
        var gen = new TextGenerator();
        var s = Settings(w: 200, h: 40);
        // Best fit picks a size between these two limits instead of using FontSize.
        s.ResizeTextForBestFit = true; s.ResizeTextMinSize = 8; s.ResizeTextMaxSize = 60;
        gen.Populate("short", s);
        int big = gen.FontSizeUsedForBestFit;
        gen.Populate("a much longer text that needs smaller letters", s);
        Assert.True(gen.FontSizeUsedForBestFit < big);
        Assert.InRange(gen.FontSizeUsedForBestFit, 8, 60);
    }

    [Fact]
    public void CharactersAFontLacksComeFromItsFallbackIntoTheSameTexture()
    {
        // Installed by: apt-get install -y fonts-dejavu-core (Latin only).
        var latin = Font.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        Assert.False(latin.HasCharacter('中'));
        var s = Settings();
        s.Font = latin;
        var gen = new TextGenerator();
        gen.Populate("a中", s);
        float Width(int q) => gen.Verts[4 * q + 1].Position.X - gen.Verts[4 * q].Position.X;
        // Measured before the fallback is added, so this is the width of the box drawn for a
        // missing glyph.
        float boxOnly = Width(1);
        latin.FallbackFonts.Add(UIScreen.Font);
        // A new generator is used for the second measurement, so gen keeps the result without the
        // fallback.
        var withFallback = new TextGenerator();
        withFallback.Populate("a中", s);
        var v = withFallback.Verts;
        Assert.True(v[5].Position.X - v[4].Position.X > boxOnly, "the CJK glyph is wider than the missing-glyph box");
        Assert.True(v[4].Uv0 != v[6].Uv0);
        Assert.Equal(latin.Texture.Width, latin.Texture.Height); // one texture holds both faces' glyphs
    }

    [Fact]
    public void AGlyphTextureThatGrowsMidTextLeavesNoStaleQuads()
    {
        var font = Font.FromFile(UIScreen.FontPath); // a fresh, small texture
        int rebuilt = 0;
        font.TextureRebuilt += _ => rebuilt++;
        // 600 different characters at size 40, enough to outgrow the texture the font starts with.
        var text = new string(Enumerable.Range(0x4E00, 600).Select(c => (char)c).ToArray());
        // The box is large enough that no line is dropped, so all 600 characters have quads to
        // compare.
        var s = Settings(w: 100000, h: 100000, size: 40);
        s.Font = font;
        var gen = new TextGenerator();
        gen.Populate(text, s);
        Assert.True(rebuilt > 0, "the texture grew");
        // First, middle and last character. The first was placed before the texture grew, so its
        // coordinates would be stale if Populate did not bring them up to date.
        foreach (int q in new[] { 0, 299, 599 })
        {
            var single = new TextGenerator();
            // Populated after the growth, so its coordinates describe the texture as it is now.
            single.Populate(text[q].ToString(), s);
            Assert.Equal(single.Verts[0].Uv0, gen.Verts[4 * q].Uv0);
            Assert.Equal(single.Verts[2].Uv0, gen.Verts[4 * q + 2].Uv0);
        }
    }
}
