/*
 * Builds the meshes of two UI graphics: one draws a sprite in one of four ways, the other draws a
 * texture directly. Setters that affect the drawing mark it dirty, and OnPopulateMesh empties the
 * VertexHelper and refills it, with Image choosing a generator by type. The generators describe
 * the sprite in fractions from 0 to 1 with y up, and Uv turns these into texture coordinates, so
 * shape and artwork are cut at the same place. PixelsPerUnit converts sprite pixels to UI units
 * for borders, tiles, native size and preferred size alike.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Draws a sprite: stretched (simple), nine-sliced, tiled as sliced, or partly filled.</summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethodType { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    /// <summary>
    /// The numbering differs from Origin180: 1 is Right here but Left there. FillOrigin stores a
    /// bare number, so changing FillMethod gives the stored value a new meaning.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    Sprite? _sprite, _overrideSprite;
    ImageType _type;
    bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    FillMethodType _fillMethod = FillMethodType.Radial360;
    float _fillAmount = 1, _ppuMultiplier = 1;
    int _fillOrigin;

    /// <summary>
    /// The sprite decides the texture, the mesh and the preferred size, so a change marks
    /// everything dirty, while assigning the sprite already held does nothing.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (selectables swap sprites this way).</summary>
    public Sprite? OverrideSprite { get => _overrideSprite ?? _sprite; set { if (_overrideSprite != value) { _overrideSprite = value; SetAllDirty(); } } }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethodType FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamping comes before the comparison, so assigning 1.5 to a full image compares 1 with 1 and
    /// causes no rebuild.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { value = Math.Clamp(value, 0, 1); if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); } } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>
    /// The floor of 0.01 keeps a zero or negative multiplier out of PixelsPerUnit, which the mesh
    /// and layout code divides by.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }
    /// <summary>Pointer hits where the sprite's alpha is below this are ignored (0 = the whole rectangle hits).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture2D MainTexture => OverrideSprite?.Texture ?? Texture2D.White;
    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Sprite pixels per UI unit.</summary>
    public float PixelsPerUnit
    {
        // A sprite of 200 pixels per unit on a canvas with a reference of 100 gives 2 at
        // multiplier 1, so 64 sprite pixels cover 32 UI units. Without a sprite or a canvas, 100
        // stands in for that side.
        get
        {
            float spritePpu = OverrideSprite?.PixelsPerUnit ?? 100;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100;
            return spritePpu / refPpu * _ppuMultiplier;
        }
    }

    public void SetNativeSize()
    {
        if (OverrideSprite is not { } s) return;
        float ppu = PixelsPerUnit;
        var rt = RectTransform;
        // With both anchors at one point SizeDelta is the size itself; with stretched anchors it
        // would be added to the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    /// <summary>Texture coordinate (top-left origin) of a point of the sprite given as fractions (x right, y up).</summary>
    Vector2 Uv(float fx, float fy)
    {
        var s = OverrideSprite;
        if (s == null) return new Vector2(fx, 1 - fy);
        var r = s.Rect; var t = s.Texture;
        // Fractions count upwards but texture rows count downwards, hence 1 - fy. For a sprite at
        // (32, 0) sized 16 by 16 in a 64 by 64 texture, its bottom-left corner (0, 0) becomes
        // (32/64, 16/64) = (0.5, 0.25).
        return new Vector2((r.X + fx * r.Width) / t.Width, (r.Y + (1 - fy) * r.Height) / t.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (OverrideSprite == null) { base.OnPopulateMesh(vh); return; }
        switch (_type)
        {
            // A sliced image whose sprite has no border fails this guard and falls through to the
            // default, the simple quad.
            case ImageType.Sliced when HasBorder: GenerateSliced(vh); break;
            case ImageType.Tiled: GenerateTiled(vh); break;
            case ImageType.Filled: GenerateFilled(vh); break;
            default: GenerateSimple(vh); break;
        }
    }

    Rect DrawingRect()
    {
        var r = GetPixelAdjustedRect();
        // The height checks come before the two ratios because both divide by a height; a flat
        // sprite or rectangle keeps the unadjusted rectangle.
        if (!_preserveAspect || OverrideSprite is not { } s || s.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = s.Rect.Width / s.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            // The sprite is relatively wider, so the width is kept and the height shrinks. A 200
            // by 100 sprite in a 100 by 100 rectangle gets height 50, and a pivot.Y of 0.5 puts
            // half of the spare 50 below it.
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, float fx0, float fy0, float fx1, float fy1)
    {
        Color32 c = Color;
        // Indices are relative to the vertices already present, which lets the sliced and tiled
        // generators add many quads to one mesh.
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(x0, y0, 0), c, Uv(fx0, fy0));
        vh.AddVert(new Vector3(x0, y1, 0), c, Uv(fx0, fy1));
        vh.AddVert(new Vector3(x1, y1, 0), c, Uv(fx1, fy1));
        vh.AddVert(new Vector3(x1, y0, 0), c, Uv(fx1, fy0));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    void GenerateSimple(VertexHelper vh)
    {
        var r = DrawingRect();
        Quad(vh, r.XMin, r.YMin, r.XMax, r.YMax, 0, 0, 1, 1);
    }

    void GenerateSliced(VertexHelper vh)
    {
        var s = OverrideSprite!;
        // The full rectangle is used rather than DrawingRect, so PreserveAspect has no effect on
        // sliced or tiled images.
        var r = GetPixelAdjustedRect();
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float ppu = PixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, rr = b.Z / ppu, t = b.W / ppu;
        // Borders larger than the rectangle shrink in proportion.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        // Height is scaled independently of width. Borders of 30 and 10 in a rectangle 20 high get
        // k = 0.5 and become 15 and 5, which leaves a middle row of no height that the loop below
        // skips.
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        float[] xs = [r.XMin, r.XMin + l, r.XMax - rr, r.XMax];
        float[] ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        float sw = s.Rect.Width, sh = s.Rect.Height;
        // These fractions come from the unshrunk border, so when the borders were scaled down
        // above, the whole corner artwork is squeezed into the smaller corner instead of being
        // cut.
        float[] fxs = [0, b.X / sw, 1 - b.Z / sw, 1];
        float[] fys = [0, b.Y / sh, 1 - b.W / sh, 1];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Cells without area are dropped: a side with no border, or a middle that the
                // borders have used up.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                Quad(vh, xs[x], ys[y], xs[x + 1], ys[y + 1], fxs[x], fys[y], fxs[x + 1], fys[y + 1]);
            }
    }

    /// <summary>Corners as in slicing; edges and centre repeat the sprite's middle at its native size, the last tile cut.</summary>
    void GenerateTiled(VertexHelper vh)
    {
        var s = OverrideSprite!;
        var r = GetPixelAdjustedRect();
        var b = s.Border;
        float ppu = PixelsPerUnit;
        float sw = s.Rect.Width, sh = s.Rect.Height;
        float tileW = (sw - b.X - b.Z) / ppu, tileH = (sh - b.Y - b.W) / ppu;
        // The borders cover the whole sprite in one direction, so there is no middle to repeat.
        // Leaving here also protects the divisions by tile size and the stepping loops below from
        // a step of zero.
        if (tileW <= 0 || tileH <= 0) { GenerateSliced(vh); return; }
        float l = b.X / ppu, bo = b.Y / ppu, rr = b.Z / ppu, t = b.W / ppu;
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        // Keep the mesh bounded for a tiny sprite in a huge rectangle: tiles grow instead.
        const int MaxTiles = 4096;
        float innerW = r.Width - l - rr, innerH = r.Height - bo - t;
        // Each doubling of both sides quarters the estimated tile count of the centre: 300 by 300
        // tiles go from 90000 to 22500, 5625 and then about 1406, where the loop stops.
        while (innerW / tileW * (innerH / tileH) > MaxTiles) { tileW *= 2; tileH *= 2; }
        float[] xs = [r.XMin, r.XMin + l, r.XMax - rr, r.XMax];
        float[] ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        float[] fxs = [0, b.X / sw, 1 - b.Z / sw, 1];
        float[] fys = [0, b.Y / sh, 1 - b.W / sh, 1];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                // Border columns and rows take the full cell as their step, so their loop runs
                // once and the artwork stretches to the cell; the middle advances by one tile.
                float stepX = x == 1 ? tileW : xs[x + 1] - xs[x], stepY = y == 1 ? tileH : ys[y + 1] - ys[y];
                // The small tolerance stops rounding error in the repeated additions from
                // producing a sliver of an extra tile at the end.
                for (float x0 = xs[x]; x0 < xs[x + 1] - 1e-4f; x0 += stepX)
                {
                    float x1 = Math.Min(x0 + stepX, xs[x + 1]);
                    // A cut tile takes the same share of the artwork as of its size. With tiles 10
                    // wide in a middle 25 wide, the third tile covers 5 and so ends halfway
                    // through the fraction range. Rows work the same way with v1.
                    float u1 = fxs[x] + (fxs[x + 1] - fxs[x]) * ((x1 - x0) / stepX);
                    for (float y0 = ys[y]; y0 < ys[y + 1] - 1e-4f; y0 += stepY)
                    {
                        float y1 = Math.Min(y0 + stepY, ys[y + 1]);
                        float v1 = fys[y] + (fys[y + 1] - fys[y]) * ((y1 - y0) / stepY);
                        Quad(vh, x0, y0, x1, y1, fxs[x], fys[y], u1, v1);
                    }
                }
            }
    }

    void GenerateFilled(VertexHelper vh)
    {
        // A nearly empty fill adds no geometry, which leaves the mesh cleared by OnPopulateMesh.
        if (_fillAmount <= 0.001f) return;
        var r = DrawingRect();
        if (_fillMethod is FillMethodType.Horizontal or FillMethodType.Vertical)
        {
            float x0 = 0, y0 = 0, x1 = 1, y1 = 1;
            // Origin 1 fills from the right or the top, and other values fill from the left or the
            // bottom. At amount 0.25 from the right, x runs from 0.75 to 1; the same fractions
            // serve as texture fractions, so the sprite is uncovered rather than squeezed.
            if (_fillMethod == FillMethodType.Horizontal) { if (_fillOrigin == 1) x0 = 1 - _fillAmount; else x1 = _fillAmount; }
            else { if (_fillOrigin == 1) y0 = 1 - _fillAmount; else y1 = _fillAmount; }
            Quad(vh, r.X + x0 * r.Width, r.Y + y0 * r.Height, r.X + x1 * r.Width, r.Y + y1 * r.Height, x0, y0, x1, y1);
            return;
        }
        // Radial: a fan from the centre (a corner, an edge middle or the middle) sweeping fillAmount of its range.
        Vector2 centre; float startAngle, range;
        // Angles are degrees counter-clockwise from the right. Each centre is paired with the
        // start angle from which a clockwise sweep of the full range stays inside the square: for
        // Radial90 at the bottom left, from 90 (up) to 0 (right). The & 3 maps an origin outside 0
        // to 3 back into that range.
        switch (_fillMethod)
        {
            case FillMethodType.Radial90:
                centre = (_fillOrigin & 3) switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                startAngle = (_fillOrigin & 3) switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 };
                range = 90;
                break;
            case FillMethodType.Radial180:
                centre = (_fillOrigin & 3) switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                startAngle = (_fillOrigin & 3) switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 };
                range = 180;
                break;
            default:
                centre = new(0.5f, 0.5f);
                startAngle = (_fillOrigin & 3) switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                range = 360;
                break;
        }
        // Clockwise sweeps from the start direction downwards in angle; counter-clockwise starts from the other
        // end of a corner's or an edge's range (the full circle starts at the same place either way).
        if (!_fillClockwise && _fillMethod != FillMethodType.Radial360) startAngle -= range;
        // Counter-clockwise Radial90 at the bottom left with amount 0.5 starts at 90 - 90 = 0 and
        // sweeps +45, so it opens from the right edge upwards.
        float sweep = range * _fillAmount * (_fillClockwise ? -1 : 1);
        var pts = new List<Vector2> { centre };
        // Steps are at most 5 degrees, so a full circle has 72; the minimum of 2 keeps small fills
        // at two triangles or more.
        int steps = Math.Max(2, (int)Math.Ceiling(Math.Abs(sweep) / 5));
        for (int i = 0; i <= steps; i++)
        {
            float a = (startAngle + sweep * i / steps) * MathF.PI / 180;
            pts.Add(BoundaryHit(centre, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        Color32 c = Color;
        int start = vh.CurrentVertCount;
        // Points lie in the unit square, so one point gives both the position in the rectangle and
        // the texture coordinate. The centre goes in first, and the triangles below share it as
        // index start.
        foreach (var p in pts) vh.AddVert(new Vector3(r.X + p.X * r.Width, r.Y + p.Y * r.Height, 0), c, Uv(p.X, p.Y));
        for (int i = 1; i < pts.Count - 1; i++) vh.AddTriangle(start, start + i, start + i + 1);
    }

    /// <summary>Where a ray from a point inside the unit square leaves it.</summary>
    static Vector2 BoundaryHit(Vector2 o, Vector2 d)
    {
        float t = float.MaxValue;
        // Per axis this finds the distance to the side the ray heads for, and the nearer side
        // wins. Components under 1e-6 count as parallel: the cosine of 90 degrees comes out as a
        // tiny non-zero number, and from a centre at x = 0 it could otherwise give distance 0 and
        // collapse the point onto the centre.
        if (d.X > 1e-6f) t = Math.Min(t, (1 - o.X) / d.X); else if (d.X < -1e-6f) t = Math.Min(t, -o.X / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (1 - o.Y) / d.Y); else if (d.Y < -1e-6f) t = Math.Min(t, -o.Y / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = o + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        // The alpha lookup is skipped when no threshold is set or there is no sprite to sample,
        // and the hit is accepted.
        if (AlphaHitTestMinimumThreshold <= 0 || OverrideSprite is not { } s) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = RectTransform.Rect;
        float fx = (local.X - r.X) / r.Width, fy = (local.Y - r.Y) / r.Height;
        var uv = Uv(Math.Clamp(fx, 0, 1), Math.Clamp(fy, 0, 1));
        var t = s.Texture;
        // A fraction of exactly 1 can give an index equal to the width or height, one past the
        // last pixel, so both indices are clamped.
        int px = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1), py = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
        // Pixels are stored row by row, four bytes each with alpha last: pixel (2, 1) of a texture
        // 64 wide has its alpha at (64 + 2) * 4 + 3 = 267.
        return t.Pixels[(py * t.Width + px) * 4 + 3] / 255f >= AlphaHitTestMinimumThreshold;
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    /// <summary>
    /// Sliced and tiled images ask just for room for their borders, since the middle can stretch or
    /// repeat; borders of 10 and 10 at 2 pixels per unit give 10. The other types ask for the
    /// sprite's native width.
    /// </summary>
    public float PreferredWidth => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) / PixelsPerUnit : s.Rect.Width / PixelsPerUnit) : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) / PixelsPerUnit : s.Rect.Height / PixelsPerUnit) : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>Draws a whole texture (or a part of it by <see cref="UvRect"/>, v up) without a sprite.</summary>
public class RawImage : MaskableGraphic
{
    Texture2D? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>
    /// MainTexture follows this field, so the material is marked dirty as well; UvRect moves
    /// texture coordinates alone and needs new vertices only.
    /// </summary>
    public Texture2D? Texture { get => _texture; set { if (_texture != value) { _texture = value; SetVerticesDirty(); SetMaterialDirty(); } } }
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }
    public override Texture2D MainTexture => _texture ?? Texture2D.White;

    public void SetNativeSize()
    {
        if (_texture == null) return;
        // The size counts the visible part: a texture 256 wide with a UvRect width of 0.5 gives
        // 128.
        RectTransform.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        var u = _uvRect;
        // UvRect measures v upwards while texture coordinates run down from the top, hence the
        // subtraction from 1. A rectangle with Y 0.5 and height 0.5 maps the bottom edge to 0.5
        // and the top edge to 0, the upper half of the texture.
        Vector2 Uv(float fx, float fy) => new(u.X + fx * u.Width, 1 - (u.Y + fy * u.Height));
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, Uv(0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, Uv(0, 1));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, Uv(1, 1));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, Uv(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
