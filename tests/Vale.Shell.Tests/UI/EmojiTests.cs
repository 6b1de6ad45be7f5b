/*
 * Tests the emoji side of the UI: EmojiText, which replaces tags such as "#a" with pictures, the
 * EmojiSelect picker and the EmojiInput field. EmojiText takes its tag table and picture sheet
 * through static loaders in UISeams and keeps the parsed table in a static dictionary. The
 * constructor therefore resets the table and installs a loader that counts its calls, and Dispose
 * puts the loaders back. Mesh tests rebuild one text and read its vertices directly, while drawing
 * tests step a frame and inspect the batches in UIDrawList.
 */
using System.Numerics;
using System.Text;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Shell.UI;

namespace Vale.Shell.Tests.UI;

public class EmojiTests : IDisposable
{
    /// <summary>
    /// Tab-separated rows under a header line, which is skipped. The blank line in the middle must
    /// not count as a row or end the reading. The last three columns give a cell's corner and size
    /// as fractions of the sheet.
    /// </summary>
    const string Table = "id\ttag\tname\tx\ty\tsize\n1\t#a\tsmile\t0.5\t0.25\t0.0625\n\n2\t#b\tcry\t0\t0\t0.0625\n";
    int _loads;

    public EmojiTests()
    {
        EmojiText.ResetTable();
        // Answers one path and returns null for others, so a wrong path shows up as missing emoji.
        // The counter goes up in either case.
        UISeams.LoadEmojText = path => { _loads++; return path == "Build/emoji" ? new TextAsset("emoji", Encoding.UTF8.GetBytes(Table)) : null; };
    }

    public void Dispose()
    {
        EmojiText.ResetTable();
        UISeams.LoadEmojText = UISeams.DefaultLoadEmojText;
        UISeams.LoadEmojiSheet = _sheetLoader;
    }

    /// <summary>
    /// Field initialisers run before the constructor body and before the test, so this holds the
    /// loader as it was before a test replaced it.
    /// </summary>
    readonly Func<string, Texture2D?> _sheetLoader = UISeams.LoadEmojiSheet;

    static EmojiText Emoji(UIScreen s, string text, Vector2? at = null)
    {
        var t = s.Add("emoji", at ?? new(300, 100), new(400, 60)).AddComponent<EmojiText>();
        t.Font = UIScreen.Font;
        t.FontSize = 24;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Rebuilds at once instead of waiting for a frame, so mesh tests see the current text without
    /// drawing.
    /// </summary>
    static UIVertex[] Mesh(EmojiText t) { t.Rebuild(); return t.GetMeshVertices(); }

    [Fact]
    public void ATagInTheTableBecomesOneSquareOverTheFirstHash()
    {
        using var s = new UIScreen();
        var t = Emoji(s, "x#ay");
        var plain = new TextGenerator();
        var settings = t.GetGenerationSettings(t.RectTransform.Rect.Size);
        // The text is laid out with each tag replaced by "##", so this plain layout gives the
        // glyph positions from which the emoji square is derived.
        plain.Populate("x##y", settings);
        var v = Mesh(t);
        Assert.Equal(3 * 4, v.Length); // x, emoji, y: the second "#" is not drawn
        var (tl, tr, br, bl) = (plain.Verts[4], plain.Verts[5], plain.Verts[6], plain.Verts[7]);
        float w = tr.Position.X - tl.Position.X, g = tr.Position.Y - br.Position.Y;
        // The square's side is 70% of two hash widths, shifted right by 30% of the side and
        // centred on the glyph's height. With w = 10 and g = 12 the side is 14, the shift 4.2 and
        // d = 1.
        float side = w * 2 * 0.7f, r = side * 0.3f, d = (side - g) / 2;
        var e = v.AsSpan(4, 4);
        // The emoji's corners run from bottom left counter-clockwise, whereas the generator's
        // start at top left and run clockwise. Mixing the two orders would flip the picture.
        Assert.Equal(bl.Position + new Vector3(r, -d, 0), e[0].Position);
        Assert.Equal(br.Position + new Vector3(side + r - w, -d, 0), e[1].Position);
        Assert.Equal(tr.Position + new Vector3(side + r - w, d, 0), e[2].Position);
        Assert.Equal(tl.Position + new Vector3(r, d, 0), e[3].Position);
        Assert.Equal(side, e[1].Position.X - e[0].Position.X, 3);
        Assert.Equal(side, e[3].Position.Y - e[0].Position.Y, 3);
        Assert.Equal(plain.GetPreferredWidth("x##y", settings), t.PreferredWidth, 3);
        // The "y" quad is the generator's own.
        Assert.Equal(plain.Verts[12].Position, v[8].Position);
    }

    [Fact]
    public void EmojiTextureCoordinatesInsetTheCell()
    {
        using var s = new UIScreen();
        var e = Mesh(Emoji(s, "#a")).AsSpan(0, 4);
        // The cell of "#a" spans 0.5 to 0.5625 across and 0.25 to 0.3125 up. Each edge moves in by
        // 1/64 of the size, 0.0009765625, which gives 0.5009765625 and 0.5615234375 across; this
        // keeps sampling off the neighbouring cells.
        Assert.Equal(new Vector2(0.5009765625f, 0.2509765625f), e[0].Uv1);
        Assert.Equal(new Vector2(0.5615234375f, 0.2509765625f), e[1].Uv1);
        Assert.Equal(new Vector2(0.5615234375f, 0.3115234375f), e[2].Uv1);
        Assert.Equal(new Vector2(0.5009765625f, 0.3115234375f), e[3].Uv1);
    }

    [Theory]
    [InlineData("#9", 8, -1)]    // no row: drawn as "##"
    [InlineData("##a", 8, 1)]    // the first "#" is a glyph; the emoji starts at index 1
    [InlineData("#A", 8, -1)]    // case matters
    [InlineData("#a#b", 8, 0)]   // two emoji, four quads consumed
    public void TagsAreMatchedExactlyAndLeftToRight(string text, int vertices, int emojiAt)
    {
        using var s = new UIScreen();
        var v = Mesh(Emoji(s, text));
        Assert.Equal(vertices, v.Length);
        for (int q = 0; q < v.Length / 4; q++)
        {
            // Plain glyphs have a zero Uv1, which is how an emoji quad is recognised. The inset
            // matters here as well: the cell of "#b" starts at (0, 0), yet its first coordinate is
            // not zero.
            bool isEmoji = v[4 * q].Uv1 != Vector2.Zero;
            bool expected = emojiAt >= 0 && (text == "#a#b" || q == emojiAt);
            Assert.Equal(expected, isEmoji);
        }
    }

    [Fact]
    public void PicturesAreDrawnFromTheSheetInTheirPlaceBetweenTheGlyphs()
    {
        var sheet = new Texture2D(64, 64) { Name = "emoji" };
        UISeams.LoadEmojiSheet = path => path == "Build/emoji" ? sheet : null;
        using var s = new UIScreen();
        // Tags are two characters long, so the B and C that follow them are ordinary glyphs,
        // giving five alternating runs.
        var t = Emoji(s, "A#aB#bC");
        t.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        s.Step();
        var batches = UIDrawList.Current.Batches.Where(b => b.Texture == sheet || b.Texture == t.MainTexture).ToList();
        // string order: A, picture, B, picture, C, each run of one texture a batch
        Assert.Equal([t.MainTexture, sheet, t.MainTexture, sheet, t.MainTexture], batches.Select(b => b.Texture));
        // Six vertices are the two triangles of one quad, so each run holds exactly one glyph or
        // picture.
        Assert.Equal([6, 6, 6, 6, 6], batches.Select(b => b.VertexCount));
        var picture = batches[1].Vertices.AsSpan(0, 6).ToArray();
        // drawn at the cell of #a (v upwards there, top row first for the texture): white, with the text's alpha
        Assert.All(picture, v => Assert.Equal(new Vector2(v.Uv1.X, 1 - v.Uv1.Y), v.Uv0));
        Assert.All(picture, v => Assert.Equal(new Color32(255, 255, 255, 128), v.Color));
        Assert.Equal(0.5009765625f, picture.Min(v => v.Uv0.X), 5);
        // Flipping v turns the cell's upper edge, 0.3115234375, into the smallest value.
        Assert.Equal(1 - 0.3115234375f, picture.Min(v => v.Uv0.Y), 5);
        // between the glyphs on screen too
        float aRight = batches[0].Vertices.Take(6).Max(v => v.Position.X), bLeft = batches[2].Vertices.Take(6).Min(v => v.Position.X);
        Assert.InRange(picture.Min(v => v.Position.X), aRight, bLeft);
        // The glyphs keep the full text colour: 0.2, 0.4 and 0.6 of 255 are 51, 102 and 153. The
        // pictures above take just the alpha from it, 127.5 rounded up to 128.
        Assert.Equal(new Color32(51, 102, 153, 128), batches[0].Vertices[0].Color);
    }

    [Fact]
    public void WithoutTheSheetTheTagsStayGlyphsAndOneLineSaysWhy()
    {
        UISeams.LoadEmojiSheet = _ => null;
        using var s = new UIScreen();
        var t = Emoji(s, "A#a");
        s.Step();
        // A single non-empty batch means that no texture change happened, so the tag was drawn as
        // glyphs along with the A.
        Assert.Single(UIDrawList.Current.Batches, b => b.VertexCount > 0);
        Assert.Single(s.Logs, l => l.level == LogLevel.Warning && l.message.StartsWith("emoji sheet Build/emoji could not be loaded"));
    }

    [Fact]
    public void RichTextOffDrawsTagsAsHashes()
    {
        using var s = new UIScreen();
        var t = Emoji(s, "#a");
        t.SupportRichText = false;
        // Two characters at four vertices each; a recognised tag would have left one quad, or 4
        // vertices.
        Assert.Equal(8, Mesh(t).Length);
    }

    [Fact]
    public void TwoEmojiTextsInOneFrameLoadTheTableOnce()
    {
        using var s = new UIScreen();
        Emoji(s, "#a", new(100, 100));
        Emoji(s, "#b", new(100, 300));
        s.Step();
        Assert.Equal(1, _loads);
        Assert.Equal(2, EmojiText.m_EmojiIndexDict!.Count);
    }

    [Fact]
    public void ABadTableKeepsTheRowsReadSoFarAndIsNotLoadedAgain()
    {
        using var s = new UIScreen();
        // The second row has an x that can't be parsed. Reading stops there, so "#a" is kept and
        // "#c" is never reached, although its own row is well formed.
        UISeams.LoadEmojText = _ => { _loads++; return new TextAsset("emoji", Encoding.UTF8.GetBytes("h\n1\t#a\tx\t0\t0\t1\n2\t#b\tx\tnan?\t0\t1\n3\t#c\tx\t0\t0\t1")); };
        Emoji(s, "#a");
        s.Step();
        Emoji(s, "#c", new(100, 400));
        s.Step();
        // The partial table counts as loaded. Retrying would read the same bad data and log the
        // error again for later texts.
        Assert.Equal(1, _loads);
        Assert.Equal(["#a"], EmojiText.m_EmojiIndexDict!.Keys);
        Assert.Contains(s.Logs, l => l.level == LogLevel.Error && l.message.StartsWith("emoji table"));
    }

    [Fact]
    public void EmojiSelectCutsOneSpritePerGroupAndEmojiInputDropsTags()
    {
        using var s = new UIScreen();
        var asset = new InlineSpriteAsset { Id = 0, TexSource = new Texture2D(64, 64) };
        foreach (var tag in new[] { "smile", "cry" })
        {
            var g = new InlineSpriteGroup { Tag = tag };
            g.Frames.Add(new InlineSpriteFrame(new RectangleF(tag == "smile" ? 0 : 32, 0, 32, 32)));
            g.Frames.Add(new InlineSpriteFrame(new RectangleF(0, 32, 32, 32)));
            asset.Groups.Add(g);
        }
        // The object stays inactive until its sprite assets are filled in, because Awake cuts the
        // sprites when it is first activated and would otherwise find an empty list.
        var o = new SceneObject("picker", ui: true); o.SetActive(false);
        var select = o.AddComponent<EmojiSelect>();
        select.spriteAssets.Add(asset);
        o.SetActive(true);
        Assert.Equal(2, select.emojiCount);
        Assert.Equal("0-smile", select.GetSprite(0).Name);
        // The sprite comes from the group's first frame, (32, 0) for "cry". The second frames add
        // nothing, hence 2 sprites from 4 frames, named by asset id and tag.
        Assert.Equal(new RectangleF(32, 0, 32, 32), select.GetSprite(1).Rect);
        Assert.Equal(Vector2.Zero, select.GetSprite(1).Pivot);
        Assert.Throws<ArgumentOutOfRangeException>(() => select.GetSprite(2));
        // Awake appends without clearing, so a second run doubles the list from 2 to 4.
        select.Awake();
        Assert.Equal(4, select.emojiCount);

        var field = s.Add("chat", new(300, 300), new(300, 40));
        // Inactive for the same reason: the label must exist as a child before the input wakes up
        // and looks for its InlineText.
        field.SetActive(false);
        var label = s.Add("label", new(150, 20), new(300, 40), field.Transform).AddComponent<InlineText>();
        label.Font = UIScreen.Font;
        var input = field.AddComponent<EmojiInput>();
        field.SetActive(true);
        Assert.Same(label, input.inlineText);
        input.Text = "hi[0#smile] there[-12#a b]!";
        // A tag is a number, "#" and a name in square brackets. The number may be negative and the
        // name may contain a space; both tags go, and the text around them stays as typed.
        Assert.Equal("hi there!", input.Text);
        Assert.Equal(label.PreferredWidth, input.PreferredWidth);
    }

    [Fact]
    public void EmojiSelectSpriteAssetsAreAuthoredInATemplate()
    {
        using var s = new UIScreen();
        var sheet = new Texture2D(64, 64) { Name = "emoji" };
        var json = """
            { "name": "picker", "components": [ { "type": "EmojiSelect", "fields": { "spriteAssets": [
              { "Id": 3, "TexSource": { "$asset": "emoji", "bundle": "emoji.unity3d", "type": "Texture2D" },
                "Groups": [ { "Tag": "#1", "Frames": [[16, 0, 16, 16], [0, 16, 16, 16]] }, { "Tag": "#2", "Frames": [[32, 0, 16, 16]] } ] } ] } } ] }
            """;
        // The asset callback goes by name and hands over the test's texture, so the reference in
        // the JSON must resolve to that same instance.
        var template = ObjectTemplate.Parse(Encoding.UTF8.GetBytes(json), "picker", "test", (bundle, name, type) => name == "emoji" ? sheet : null);
        var select = template.Instantiate().GetComponent<EmojiSelect>()!;
        // Passing the log lines as the failure message shows why the template was not read as
        // expected, which a bare count would hide.
        Assert.True(2 == select.emojiCount, string.Join("\n", s.Logs.Select(l => l.message)));
        Assert.Equal(["3-#1", "3-#2"], select.sprites.Select(p => p.Name));
        Assert.Same(sheet, select.GetSprite(0).Texture);
        Assert.Equal(new RectangleF(16, 0, 16, 16), select.GetSprite(0).Rect);
        // The "or" belongs to the pattern, so the message test applies to warnings and errors
        // alike.
        Assert.DoesNotContain(s.Logs, l => l.level is LogLevel.Warning or LogLevel.Error && l.message.StartsWith("template picker"));
    }
}
