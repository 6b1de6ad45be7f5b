/*
 * Post-processes a graphic's triangles to draw shadows and outlines. A property change or a switch
 * on or off marks the graphic's vertices dirty, and ModifyMesh then reads the mesh as a flat
 * vertex stream, adds tinted copies and writes it back. Both effects rest on ApplyShadow, which
 * keeps the originals at the end of the stream so that they are drawn over the copies.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Changes a graphic's vertex list after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A mesh modifier component; enabling, disabling or changing it rebuilds the graphic's mesh.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier, IRequiresRect
{
    Graphic? _graphic;
    /// <summary>
    /// Looked up on first use and kept; while no graphic is found, each access searches again.
    /// </summary>
    protected Graphic? Graphic => _graphic ??= GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
    protected void Changed() => Graphic?.SetVerticesDirty();
}

/// <summary>Draws a copy of the mesh behind it, offset and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    Color _effectColor = new(0, 0, 0, 0.5f);
    Vector2 _effectDistance = new(1, -1);
    bool _useGraphicAlpha = true;

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Changed(); } }
    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; Changed(); } }
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Changed(); } }

    readonly List<UIVertex> _stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(_stream);
        int count = _stream.Count;
        ApplyShadow(_stream, _effectColor, 0, count, _effectDistance.X, _effectDistance.Y);
        // The stream already holds the originals, so the helper is emptied first or they would be
        // drawn twice.
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    /// <summary>Inserts offset copies of stream[start..end) before the originals.</summary>
    protected void ApplyShadow(List<UIVertex> stream, Color color, int start, int end, float x, float y)
    {
        int needed = stream.Count + end - start;
        if (stream.Capacity < needed) stream.Capacity = needed;
        for (int i = start; i < end; i++)
        {
            var v = stream[i];
            // The untouched vertex goes to the end and its old slot becomes the shadow, which puts
            // the shadows earlier in the draw order.
            stream.Add(v);
            var p = v.Position;
            v.Position = new Vector3(p.X + x, p.Y + y, p.Z);
            Color32 c = color;
            // Slot i still holds the original here, so its alpha scales the shadow's: 128 with a
            // vertex alpha of 51 gives 25.
            if (_useGraphicAlpha) c.A = (byte)(c.A * stream[i].Color.A / 255);
            v.Color = c;
            stream[i] = v;
        }
    }
}

/// <summary>Four shadows around the mesh, making an outline.</summary>
public class Outline : Shadow
{
    readonly List<UIVertex> _stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(_stream);
        int n = _stream.Count;
        var d = EffectDistance;
        // Each pass works on the range the pass before it appended, which holds the untouched
        // originals. With 6 vertices the ranges start at 0, 6, 12 and 18, and the stream ends with
        // 30 vertices, the originals last.
        int start = 0, end = n;
        ApplyShadow(_stream, EffectColor, start, end, d.X, d.Y);
        start = end; end = _stream.Count;
        ApplyShadow(_stream, EffectColor, start, end, d.X, -d.Y);
        start = end; end = _stream.Count;
        ApplyShadow(_stream, EffectColor, start, end, -d.X, d.Y);
        start = end; end = _stream.Count;
        ApplyShadow(_stream, EffectColor, start, end, -d.X, -d.Y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }
}
