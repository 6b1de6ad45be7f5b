using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Marks components that need their object to carry a rect transform.</summary>
public interface IRequiresRect { }

/// <summary>Told when the rectangle of its object changed size or shape.</summary>
public interface IRectChangeListener
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// A transform with a rectangle laid out against its parent's rectangle by anchors and pivot. Local space is
/// y-up: the rectangle's minimum corner is at -Pivot × size. The anchored position is the offset of the pivot
/// from the anchor reference point; it is what layout keeps when the parent changes size.
/// </summary>
public partial class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100), _anchoredPosition;
    Rect _rect = new(-50, -50, 100, 100);
    Transform? _lastParent;
    Vector3 _lastLocal;
    bool _updating;

    /// <summary>Raised after the rectangle changed (size or position within its own space).</summary>
    public event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Recalculate(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Recalculate(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Recalculate(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Recalculate(); } } }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Recalculate(); } }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); SetLocalPositionInternal(new Vector3(LocalPosition.X, LocalPosition.Y, value.Z)); Recalculate(); }
    }

    /// <summary>The rectangle in local space (y up).</summary>
    public Rect Rect => _rect;

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Recalculate();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            Recalculate();
        }
    }

    RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets the size along one axis, keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect?._rect.Size ?? Vector2.Zero;
        var sd = _sizeDelta;
        float span = (_anchorMax[i] - _anchorMin[i]) * parentSize[i];
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Places the rectangle at an inset from one parent edge with a size, anchoring to that edge.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchorValue = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { amin.X = amax.X = anchorValue; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = amax.Y = anchorValue; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        Recalculate();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("needs an array of four corners", nameof(corners));
        var m = LocalToWorld;
        var r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = _rect;
        corners[0] = new(r.XMin, r.YMin, 0); corners[1] = new(r.XMin, r.YMax, 0);
        corners[2] = new(r.XMax, r.YMax, 0); corners[3] = new(r.XMax, r.YMin, 0);
    }

    /// <summary>Re-applies the parent's rectangle to this one and its descendants.</summary>
    public void ForceUpdateRectTransforms() => Recalculate(force: true);

    Vector2 AnchorReference(RectTransform parent)
    {
        var pr = parent._rect;
        return pr.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * pr.Size;
    }

    void SetLocalPositionInternal(Vector3 p)
    {
        bool was = _updating;
        _updating = true;
        try { LocalPosition = p; }
        finally { _updating = was; }
        _lastLocal = LocalPosition;
    }

    internal void Recalculate(bool force = false)
    {
        var parent = ParentRect;
        var parentSize = parent?._rect.Size ?? Vector2.Zero;
        var size = (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
        var rect = new Rect(-_pivot * size, size);
        if (parent != null)
        {
            var p = AnchorReference(parent) + _anchoredPosition;
            var lp = LocalPosition;
            if (lp.X != p.X || lp.Y != p.Y) SetLocalPositionInternal(new Vector3(p.X, p.Y, lp.Z));
        }
        bool changed = rect != _rect;
        _rect = rect;
        UIRuntime.TouchGeometry();
        if (changed || force)
        {
            var comps = SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is IRectChangeListener l && !comps[i].IsDestroyed) l.OnRectTransformDimensionsChange();
            RectChanged?.Invoke(this);
            var children = Children;
            for (int i = 0; i < children.Count; i++) if (children[i] is RectTransform rt) rt.Recalculate(force);
            if (Parent is RectTransform pr) UIRuntime.NotifyChildSizeChanged(pr);
        }
    }

    protected internal override void OnTransformChanged()
    {
        base.OnTransformChanged();
        UIRuntime.TouchGeometry();
        if (_updating) return;
        var parent = ParentRect;
        if (Parent != _lastParent)
        {
            // Re-parenting keeps the anchored position when the local position was kept, and follows the
            // local position when the world position was kept.
            _lastParent = Parent;
            if (parent != null && LocalPosition != _lastLocal)
                _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference(parent);
            Recalculate();
            _lastLocal = LocalPosition;
            return;
        }
        if (parent != null)
        {
            var lp = LocalPosition;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(parent);
        }
        _lastLocal = LocalPosition;
    }

    protected internal override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        UIRuntime.TouchGeometry();
        UIRuntime.NotifyChildrenChanged(this);
    }
}
