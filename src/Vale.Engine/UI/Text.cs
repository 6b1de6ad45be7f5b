/*
 * Holds a string and its style settings and turns them into mesh quads and preferred sizes.
 * Setters mark the graphic dirty; OnPopulateMesh then has one TextGenerator lay the string out in
 * pixels and scales the result to UI units, while the preferred sizes are measured by a second
 * generator. GetGenerationSettings feeds both paths, so they agree on font and style. While
 * enabled, the widget listens for its font's glyph texture being replaced, since vertices already
 * made hold coordinates into the old texture.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// A text widget. Text is generated at the canvas's pixel scale (<see cref="PixelsPerUnit"/>) and the generator's
/// quads are copied in order, scaled back to UI units.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    protected string m_Text = "";
    Font? _font;
    int _fontSize = 14, _minSize = 10, _maxSize = 40;
    FontStyle _fontStyle;
    float _lineSpacing = 1;
    bool _richText = true, _bestFit, _alignByGeometry;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    /// <summary>
    /// The font whose event is hooked now, kept apart from _font so that the handler is removed
    /// from the right one after _font changes.
    /// </summary>
    Font? _subscribed;
    /// <summary>
    /// Limits the missing-font warning to one per widget, since the mesh may be rebuilt many times.
    /// </summary>
    bool _noFontLogged;
    readonly UIVertex[] _tempVerts = new UIVertex[4];
    readonly TextGenerator _gen = new(), _genLayout = new();

    public TextGenerator CachedTextGenerator => _gen;
    public TextGenerator CachedTextGeneratorForLayout => _genLayout;

    public Font? Font
    {
        get => _font;
        set { if (_font == value) return; _font = value; Subscribe(); SetAllDirty(); }
    }

    /// <summary>The shown string, rich-text tags included. (Named as scripts know it.)</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            // Null is stored as an empty string, so setting null on an empty text counts as no
            // change.
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; SetAllDirty(); } } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetAllDirty(); } } }
    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; SetAllDirty(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetAllDirty(); } } }
    public bool AlignByGeometry { get => _alignByGeometry; set { _alignByGeometry = value; SetAllDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; SetAllDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { if (_vOverflow != value) { _vOverflow = value; SetAllDirty(); } } }
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetAllDirty(); } } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = value; SetAllDirty(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = value; SetAllDirty(); } }

    public override Texture2D MainTexture => _font?.Texture ?? Texture2D.White;

    /// <summary>Generator pixels per UI unit: the canvas's scale factor.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var c = Canvas;
            if (c == null) return 1;
            return c.ScaleFactor;
        }
    }

    void Subscribe()
    {
        // Unhooking first lets the font setter and OnEnable both call this without leaving two
        // handlers. An inactive widget stays unhooked, so the font holds no reference to it
        // through the event.
        if (_subscribed != null) _subscribed.TextureRebuilt -= OnFontRebuilt;
        _subscribed = IsActiveAndEnabled ? _font : null;
        if (_subscribed != null) _subscribed.TextureRebuilt += OnFontRebuilt;
    }

    void OnFontRebuilt(Font f)
    {
        // The string and settings have not changed, so without this Populate would return its
        // cached quads with texture coordinates from the old glyph texture.
        _gen.Invalidate();
        if (!IsDestroyed) SetVerticesDirty();
    }

    /// <summary>
    /// Sets the field directly, without hooking the event; Subscribe does that in OnEnable.
    /// </summary>
    protected internal override void Awake() { _font ??= Font.Default; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_subscribed != null) { _subscribed.TextureRebuilt -= OnFontRebuilt; _subscribed = null; }
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        float ppu = PixelsPerUnit;
        var s = TextGenerationSettings.Default;
        // Extents go in as pixels, but the font size stays in UI units because the generator
        // applies ScaleFactor to it. At scale 2, a width of 100 becomes 200 and size 14 is laid
        // out at 28 pixels.
        s.GenerationExtents = extents * ppu;
        s.Font = _font;
        s.FontSize = _fontSize;
        s.ScaleFactor = ppu;
        s.ResizeTextForBestFit = _bestFit;
        s.ResizeTextMinSize = _minSize;
        s.ResizeTextMaxSize = _maxSize;
        s.Color = Color;
        s.TextAnchor = _alignment;
        s.AlignByGeometry = _alignByGeometry;
        s.FontStyle = _fontStyle;
        s.LineSpacing = _lineSpacing;
        s.RichText = _richText;
        s.HorizontalOverflow = _hOverflow;
        s.VerticalOverflow = _vOverflow;
        s.Pivot = RectTransform.Pivot;
        s.GenerateOutOfBounds = false;
        return s;
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (_font == null)
        {
            if (!_noFontLogged && !string.IsNullOrEmpty(m_Text))
            {
                _noFontLogged = true;
                Log.Warning($"text {Name} has no font and draws nothing");
            }
            toFill.Clear();
            return;
        }
        var extents = RectTransform.Rect.Size;
        var gen = CachedTextGenerator;
        gen.Populate(m_Text, GetGenerationSettings(extents));
        var verts = gen.Verts;
        float unitsPerPixel = 1 / PixelsPerUnit;
        int count = verts.Count;
        toFill.Clear();
        if (count <= 0) return;
        var p0 = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unitsPerPixel;
        // The shift that puts the first vertex on the pixel grid is used for the whole text, so
        // the spacing between glyphs is kept.
        var roundingOffset = PixelAdjustPoint(p0) - p0;
        for (int i = 0; i < count; i++)
        {
            // Four vertices make a quad, so vertex 5 fills slot 1 of the second quad, and slot 3
            // completes it.
            int k = i & 3;
            var v = verts[i];
            // This changes the local struct copy. The generator's own list stays in pixels, which
            // matters because a later Populate may reuse it.
            v.Position *= unitsPerPixel;
            if (roundingOffset != Vector2.Zero) v.Position += new Vector3(roundingOffset, 0);
            _tempVerts[k] = v;
            if (k == 3) toFill.AddUIVertexQuad(_tempVerts);
        }
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth
    {
        get
        {
            // Zero extents do no harm, since GetPreferredWidth turns wrapping off and only line
            // feeds break lines. The pixel result is divided back to UI units.
            var s = GetGenerationSettings(Vector2.Zero);
            return CachedTextGeneratorForLayout.GetPreferredWidth(m_Text, s) / PixelsPerUnit;
        }
    }
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    /// <summary>Height the text needs at the rectangle's current width.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            // The width decides where lines wrap, so it must be settled before this is read; the
            // height can be 0 because measuring never truncates.
            var s = GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0));
            return CachedTextGeneratorForLayout.GetPreferredHeight(m_Text, s) / PixelsPerUnit;
        }
    }
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
