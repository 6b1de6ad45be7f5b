using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// Put on a canvas to set how it is hit: a disabled raycaster turns pointer hits off for the canvas. Canvases
/// without one are hit as if they had an enabled one.
/// </summary>
public class GraphicRaycaster : UIBehaviour, IRequiresRect
{
    /// <summary>Ignore graphics seen from behind (rotated away from the screen).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}

/// <summary>Lets a component veto hits on its object and its descendants.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Finds the raycast targets under a screen point, topmost first.</summary>
internal sealed class Raycaster
{
    readonly List<(Canvas canvas, int seq)> _roots = new();
    readonly List<(RaycastResult r, int order)> _hits = new();
    int _depth;

    public void Raycast(Runtime rt, Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        _roots.Clear();
        _hits.Clear();
        int seq = 0;
        foreach (var root in rt.RootsView) Collect(root, ref seq);
        _roots.Sort((a, b) => { int c = a.canvas.SortKey.CompareTo(b.canvas.SortKey); return c != 0 ? c : a.seq.CompareTo(b.seq); });
        for (int i = 0; i < _roots.Count; i++)
        {
            var canvas = _roots[i].canvas;
            var rc = canvas.GetComponent<GraphicRaycaster>();
            if (rc != null && !rc.IsActiveAndEnabled) continue;
            _depth = 0;
            var cam = PointerEventData.EventCameraOf(canvas);
            // Groups and clippers above a nested canvas still apply to it.
            bool blocked = canvas.Transform.Parent != null && !CanvasGroup.AllowsRaycast(canvas.Transform.Parent.SceneObject);
            if (blocked) continue;
            if (canvas.Transform.Parent != null && !InsideClippersAbove(canvas.Transform.Parent, screenPoint, cam)) continue;
            Walk(canvas.Transform, canvas, i, screenPoint, cam, isRoot: true, rc?.IgnoreReversedGraphics ?? true);
        }
        // Topmost first: later canvases, then later (deeper in draw order) graphics.
        _hits.Sort((a, b) => { int c = b.order.CompareTo(a.order); return c != 0 ? c : b.r.Depth.CompareTo(a.r.Depth); });
        foreach (var h in _hits) results.Add(h.r);
    }

    void Collect(SceneObject o, ref int seq)
    {
        if (!o.ActiveSelf) return;
        var c = o.GetComponent<Canvas>();
        if (c != null && c.IsActiveAndEnabled && c.IsSortingRoot) _roots.Add((c, seq++));
        foreach (var ch in o.Transform.Children) Collect(ch.SceneObject, ref seq);
    }

    static bool InsideClippersAbove(Transform t, Vector2 p, Camera? cam)
    {
        for (var x = t; x != null; x = x.Parent)
            foreach (var c in x.SceneObject.ComponentList)
                if (c is ICanvasRaycastFilter f && c is Behaviour { IsActiveAndEnabled: true } && !f.IsRaycastLocationValid(p, cam)) return false;
        return true;
    }

    void Walk(Transform t, Canvas canvas, int order, Vector2 p, Camera? cam, bool isRoot, bool ignoreReversed)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        Graphic? graphic = null;
        foreach (var c in o.ComponentList)
        {
            if (c is Canvas cv && !isRoot && cv.IsActiveAndEnabled && cv.OverrideSorting) return; // its own unit
            if (c is CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }) return;
            if (c is Graphic { IsActiveAndEnabled: true } g) graphic ??= g;
        }
        // A clipper that the point is outside of hides the whole subtree from hits.
        foreach (var c in o.ComponentList)
            if (c is ICanvasRaycastFilter f && c is Behaviour { IsActiveAndEnabled: true } && c is Mask or RectMask2D && !f.IsRaycastLocationValid(p, cam)) return;
        if (graphic != null)
        {
            int depth = _depth++;
            if (graphic.RaycastTarget && Hits(graphic, p, cam, ignoreReversed))
                _hits.Add((new RaycastResult(o, graphic, depth, canvas.SortingOrder, canvas.SortingLayerID, p), order));
        }
        foreach (var ch in t.Children) Walk(ch, canvas, order, p, cam, false, ignoreReversed);
    }

    static bool Hits(Graphic g, Vector2 p, Camera? cam, bool ignoreReversed)
    {
        var rt = g.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, p, cam, out var local)) return false;
        var r = rt.Rect;
        var pad = g.RaycastPadding;
        var hitRect = Rect.MinMax(r.XMin + pad.X, r.YMin + pad.Y, r.XMax - pad.Z, r.YMax - pad.W);
        if (!hitRect.Contains(local)) return false;
        if (ignoreReversed)
        {
            var fwd = Vector3.TransformNormal(Vector3.UnitZ, rt.LocalToWorld);
            if (fwd.Z < 0) return false;
        }
        foreach (var c in g.SceneObject.ComponentList)
            if (c is ICanvasRaycastFilter f and not Mask and not RectMask2D && c is Behaviour { IsActiveAndEnabled: true } && !f.IsRaycastLocationValid(p, cam)) return false;
        return g.Raycast(p, cam);
    }
}
