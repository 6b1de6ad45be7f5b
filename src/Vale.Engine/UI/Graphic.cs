using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// Something drawn on a canvas. It fills a vertex list in its local space (<see cref="OnPopulateMesh"/>), the
/// mesh effects on its object modify that list in component order, and the result is kept until the graphic is
/// marked dirty again.
/// </summary>
public abstract class Graphic : UIBehaviour, IRequiresRect, IRectChangeListener
{
    Color _color = Color.White;
    Material? _material;
    bool _raycastTarget = true;
    internal UIVertex[] _meshVertices = [];
    internal int[] _meshIndices = [];
    internal int _meshVertexCount, _meshIndexCount;
    internal Rect _meshBounds;

    public static Material DefaultGraphicMaterial => Material.Default;

    public virtual Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    Color _tint = Color.White;
    /// <summary>
    /// A tint multiplied into the drawn vertices on top of <see cref="Color"/>; colour transitions and fades
    /// animate it so the authored colour is kept. Changing it re-batches without rebuilding the mesh.
    /// </summary>
    public Color TintColor { get => _tint; set { if (_tint != value) { _tint = value; UIRuntime.TouchGeometry(); } } }

    /// <summary>The material set on this graphic, or the default.</summary>
    public virtual Material Material { get => _material ?? DefaultMaterial; set { if (_material != value) { _material = value; SetMaterialDirty(); } } }
    public virtual Material DefaultMaterial => Material.Default;
    public virtual Material MaterialForRendering => Material;
    /// <summary>The texture drawn; white when the graphic has none.</summary>
    public virtual Texture2D MainTexture => Texture2D.White;

    /// <summary>
    /// A second texture (an emoji sheet): the mesh's triangles whose second texture coordinates are set (not 0, 0)
    /// are drawn from it at those coordinates (v upwards), in their place in the mesh, with the vertex alpha;
    /// the rest from <see cref="MainTexture"/>. Null: every triangle comes from the main texture.
    /// </summary>
    public virtual Texture2D? SecondTexture => null;

    public bool RaycastTarget { get => _raycastTarget; set { if (_raycastTarget != value) { _raycastTarget = value; UIRuntime.Get().GroupInteractivityChanged(); } } }
    /// <summary>Shrinks (positive) or grows the raycast area: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding { get; set; }

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    public int Depth { get; internal set; } = -1;

    public virtual void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }
    public virtual void SetVerticesDirty() { if (!IsDestroyed) UIRuntime.Get().MarkGraphicDirty(this); }
    public virtual void SetMaterialDirty() => UIRuntime.TouchGeometry();
    public virtual void SetLayoutDirty() { if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    protected internal override void OnEnable()
    {
        SetAllDirty();
    }

    protected internal override void OnDisable() { UIRuntime.TouchGeometry(); SetLayoutDirty(); }
    protected internal override void OnDestroy() => UIRuntime.TouchGeometry();

    public virtual void OnRectTransformDimensionsChange() { if (IsActiveAndEnabled) SetVerticesDirty(); }

    /// <summary>Fills the vertex list; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(1, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(1, 1));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Builds the mesh now: populate, then every enabled mesh modifier on the object in order.</summary>
    internal void RebuildMesh(VertexHelper vh)
    {
        vh.Clear();
        OnPopulateMesh(vh);
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier mod && !comps[i].IsDestroyed) mod.ModifyMesh(vh);
        vh.CopyTo(ref _meshVertices, ref _meshIndices, out _meshVertexCount, out _meshIndexCount);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < _meshVertexCount; i++)
        {
            var p = _meshVertices[i].Position;
            if (p.X < minX) minX = p.X; if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y; if (p.Y > maxY) maxY = p.Y;
        }
        _meshBounds = _meshVertexCount == 0 ? default : Rect.MinMax(minX, minY, maxX, maxY);
    }

    internal void ClearMesh() { _meshVertexCount = _meshIndexCount = 0; _meshBounds = default; }

    /// <summary>Rebuilds this graphic's mesh immediately.</summary>
    public void Rebuild() => RebuildMesh(new VertexHelper());

    /// <summary>The vertices of the current mesh in local space (a copy).</summary>
    public UIVertex[] GetMeshVertices() => _meshVertices.AsSpan(0, _meshVertexCount).ToArray();
    public int[] GetMeshIndices() => _meshIndices.AsSpan(0, _meshIndexCount).ToArray();
    public int GetMeshVertexCount() => _meshVertexCount;

    /// <summary>The rectangle, snapped to whole screen pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var r = RectTransform.Rect;
        var canvas = Canvas;
        if (canvas == null || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace) return r;
        var min = PixelAdjustPoint(r.Min);
        var max = PixelAdjustPoint(r.Max);
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>A local point moved to the nearest whole screen pixel when the canvas is pixel perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace) return point;
        var m = Transform.LocalToWorld;
        var w = Vector3.Transform(new Vector3(point, 0), m);
        var snapped = new Vector3(MathF.Round(w.X), MathF.Round(w.Y), w.Z);
        var back = Vector3.Transform(snapped, Transform.WorldToLocal);
        return new Vector2(back.X, back.Y);
    }

    /// <summary>Whether a screen point that lies inside the rectangle counts as a hit (images refine this by alpha).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Fades the tint towards a target over a duration (zero is immediate).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = TintColor.A;
        if (duration <= 0 || !IsActiveAndEnabled) { ColorTweenRunner.Stop(this); TintColor = target; return; }
        ColorTweenRunner.Start(this, target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = TintColor; c.A = alpha;
        CrossFadeColor(c, duration, ignoreTimeScale, true);
    }
}

/// <summary>A graphic that masks and clippers above it can cut.</summary>
public abstract class MaskableGraphic : Graphic
{
    bool _maskable = true;
    public bool Maskable { get => _maskable; set { _maskable = value; UIRuntime.TouchGeometry(); } }
}

/// <summary>Runs colour fades of graphics as stepped tasks.</summary>
internal static class ColorTweenRunner
{
    public static void Start(Graphic g, Color target, float duration, bool unscaled)
    {
        if (g.SceneObject.GetComponent<ColorFader>() is not { } f) f = g.SceneObject.AddComponent<ColorFader>();
        f.Begin(g, target, duration, unscaled);
    }

    public static void Stop(Graphic g) => g.SceneObject.GetComponent<ColorFader>()?.Cancel();
}

/// <summary>Hidden helper that fades a graphic's colour.</summary>
public sealed class ColorFader : Behaviour
{
    Graphic? _g; Color _from, _to; float _t, _d; bool _unscaled, _running;

    internal void Begin(Graphic g, Color to, float duration, bool unscaled)
    {
        _g = g; _from = g.TintColor; _to = to; _t = 0; _d = duration; _unscaled = unscaled; _running = true;
    }

    internal void Cancel() => _running = false;

    protected internal override void Update()
    {
        if (!_running || _g == null || _g.IsDestroyed) return;
        _t += _unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float k = Math.Clamp(_t / _d, 0, 1);
        _g.TintColor = Color.Lerp(_from, _to, k);
        if (k >= 1) _running = false;
    }
}
