using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Scripting.Binding;

namespace Vale.Shell.UI;

/// <summary>A cell of the emoji sprite sheet: bottom-left corner and side, in texture coordinates (v up).</summary>
public struct EmojiInfo
{
    public float x, y, size;
    public EmojiInfo(float x, float y, float size) { this.x = x; this.y = y; this.size = size; }
}

/// <summary>
/// A text widget that draws "#" + letter or digit tags as emoji pictures: each tag is laid out as "##", and the
/// first "#" quad becomes a square whose second texture coordinates address the tag's cell of the emoji sheet.
/// </summary>
public class EmojiText : Text
{
    public const float ICON_SCALE_OF_DOUBLE_SYMBOLE = 0.7f;
    const string TableAsset = "Build/emoji";

    static readonly Regex _tagPattern = new(@"\#[a-z0-9A-Z]", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>The emoji table, shared by all emoji texts, loaded once by the first one drawn.</summary>
    public static Dictionary<string, EmojiInfo>? m_EmojiIndexDict;

    public readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>The emoji sheet the table's cells are in ("Build/emoji"), loaded with the table; null when it could not be.</summary>
    public static Texture2D? m_EmojiSheet;

    internal static void ResetTable()
    {
        m_EmojiIndexDict = null;
        m_EmojiSheet = null;
    }

    /// <summary>Emoji quads are drawn from the sheet at their second texture coordinates, glyphs from the font.</summary>
    public override Texture2D? SecondTexture => m_EmojiSheet;

    /// <summary>The text with every tag replaced by "##" (same length, so indices agree).</summary>
    public static string LayoutText(string text) => _tagPattern.Replace(text ?? "", "##");

    public override float PreferredWidth
    {
        get
        {
            var settings = GetGenerationSettings(RectTransform.Rect.Size);
            return CachedTextGeneratorForLayout.GetPreferredWidth(LayoutText(m_Text), settings) / PixelsPerUnit;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var settings = GetGenerationSettings(RectTransform.Rect.Size);
            return CachedTextGeneratorForLayout.GetPreferredHeight(LayoutText(m_Text), settings) / PixelsPerUnit;
        }
    }

    static void LoadTable()
    {
        var dict = new Dictionary<string, EmojiInfo>();
        m_EmojiIndexDict = dict; // counts as loaded from here on, whatever happens next
        try { m_EmojiSheet = UISeams.LoadEmojiSheet(TableAsset); }
        catch (Exception e) when (e is IOException or InvalidDataException or AssetBundleException or InvalidOperationException) { Log.Warning($"emoji sheet: {e.Message}"); }
        if (m_EmojiSheet == null) Log.Warning($"emoji sheet {TableAsset} could not be loaded: emoji tags show as their \"#\" glyphs");
        var asset = UISeams.LoadEmojText(TableAsset) ?? throw new InvalidDataException($"emoji table {TableAsset} could not be read");
        var lines = asset.Text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length < 6) throw new InvalidDataException($"emoji table line {i} has {f.Length} fields, needs 6");
            var info = new EmojiInfo(
                float.Parse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture),
                float.Parse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture),
                float.Parse(f[5], NumberStyles.Float, CultureInfo.InvariantCulture));
            dict[f[1]] = info;
        }
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (Font == null) return;
        if (m_EmojiIndexDict == null)
        {
            try { LoadTable(); }
            catch (Exception e) { Log.Error($"emoji table: {e.Message}"); }
        }
        var emojis = new Dictionary<int, EmojiInfo>();
        if (SupportRichText && m_EmojiIndexDict != null)
            foreach (Match m in _tagPattern.Matches(m_Text))
                if (m_EmojiIndexDict.TryGetValue(m.Value, out var info)) emojis[m.Index] = info;

        var gen = CachedTextGenerator;
        gen.Populate(LayoutText(m_Text), GetGenerationSettings(RectTransform.Rect.Size));
        var verts = gen.Verts;
        int n = verts.Count;
        float u = 1 / PixelsPerUnit;
        if (n < 1) { toFill.Clear(); return; }
        var p = new Vector2(verts[0].Position.X, verts[0].Position.Y) * u;
        var offset = PixelAdjustPoint(p) - p;
        toFill.Clear();
        if (offset != Vector2.Zero)
        {
            for (int i = 0; i < n; i++)
            {
                int k = i & 3;
                var v = verts[i];
                v.Position = v.Position * u + new Vector3(offset, 0);
                m_TempVerts[k] = v;
                if (k == 3) toFill.AddUIVertexQuad(m_TempVerts);
            }
            return;
        }
        int j = 0;
        while (j < n)
        {
            if (emojis.TryGetValue(j / 4, out var info) && j + 3 < n)
            {
                EmojiQuad(verts[j], verts[j + 1], verts[j + 2], verts[j + 3], info, u, m_TempVerts);
                toFill.AddUIVertexQuad(m_TempVerts);
                j += 8;
                continue;
            }
            int k = j & 3;
            var v = verts[j];
            v.Position *= u;
            m_TempVerts[k] = v;
            if (k == 3) toFill.AddUIVertexQuad(m_TempVerts);
            j++;
        }
    }

    /// <summary>The square over the first "#" glyph: side 1.4 × the glyph width, moved right by 0.3 × the side, centred vertically.</summary>
    public static void EmojiQuad(UIVertex tl, UIVertex tr, UIVertex br, UIVertex bl, EmojiInfo info, float unitsPerPixel, UIVertex[] quad)
    {
        float w = tr.Position.X - tl.Position.X;
        float g = tr.Position.Y - br.Position.Y;
        float s = w * 2 * ICON_SCALE_OF_DOUBLE_SYMBOLE;
        float r = s * 0.3f;
        float d = (s - g) * 0.5f;
        quad[0] = bl; quad[0].Position += new Vector3(r, -d, 0);
        quad[1] = br; quad[1].Position += new Vector3(s + r - w, -d, 0);
        quad[2] = tr; quad[2].Position += new Vector3(s + r - w, d, 0);
        quad[3] = tl; quad[3].Position += new Vector3(r, d, 0);
        float a = info.size * 0.03125f * 0.5f;
        quad[0].Uv1 = new Vector2(info.x + a, info.y + a);
        quad[1].Uv1 = new Vector2(info.x + info.size - a, info.y + a);
        quad[2].Uv1 = new Vector2(info.x + info.size - a, info.y + info.size - a);
        quad[3].Uv1 = new Vector2(info.x + a, info.y + info.size - a);
        for (int i = 0; i < 4; i++) quad[i].Position *= unitsPerPixel;
    }
}

/// <summary>A chat input field that keeps its text free of inline-sprite tags; shown through an inline-text widget.</summary>
public class EmojiInput : InputField, ILayoutElement
{
    public InlineText? inlineText;

    protected override void Awake()
    {
        base.Awake();
        inlineText = GetComponentInChildren<InlineText>(includeInactive: true);
        if (inlineText != null) TextComponent = inlineText;
        OnValueChanged.AddListener(t => { if (inlineText != null) SetTextWithoutNotify(inlineText.GetOutputText(t)); });
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => inlineText?.PreferredWidth ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => inlineText?.PreferredHeight ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 1;
}

/// <summary>Runs its set-up when created; scripts may run it again by its script name, Awake.</summary>
public abstract class SetUpOnCreate : Behaviour
{
    protected override void Awake() => SetUp();
    private protected abstract void SetUp();
}

/// <summary>Cuts one sprite per emoji (the first frame of every group of every asset) for the emoji picker.</summary>
public class EmojiSelect : SetUpOnCreate
{
    public List<InlineSpriteAsset> spriteAssets = new();
    /// <summary>Kept for scripts; this component never calls it.</summary>
    public Vale.Scripting.LuaFunction? ClickBtn;
    public int emojiCount;
    [LuaHidden]
    public List<Sprite> sprites = new();

    /// <summary>Appends a sprite for each group of each asset, named "{asset id}-{group tag}".</summary>
    public new void Awake()
    {
        foreach (var asset in spriteAssets)
        {
            if (asset?.TexSource == null) continue;
            foreach (var group in asset.Groups)
            {
                if (group.Frames.Count == 0) continue;
                var frame = group.Frames[0];
                var sprite = new Sprite(asset.TexSource, frame.Rect) { Pivot = Vector2.Zero, PixelsPerUnit = 1, Name = string.Format("{0}-{1}", asset.Id, group.Tag) };
                sprites.Add(sprite);
                emojiCount++;
            }
        }
    }

    private protected override void SetUp() => Awake();

    public Sprite GetSprite(int index)
    {
        if (index < 0 || index >= sprites.Count) throw new ArgumentOutOfRangeException(nameof(index), $"emoji sprite {index} is outside 0 to {sprites.Count - 1}");
        return sprites[index];
    }
}
