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
            if (canvas.RootCanvas.TargetTexture != null) continue; // drawn off screen: nothing to point at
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
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, ref seq);
    }

    static bool InsideClippersAbove(Transform t, Vector2 p, Camera? cam)
    {
        for (var x = t; x != null; x = x.Parent)
            foreach (var c in x.SceneObject.ComponentList)
                if (c is ICanvasRaycastFilter f && c is Behaviour { IsActiveAndEnabled: true } && !f.IsRaycastLocationValid(p, cam)) return false;
        return true;
    }

    Vector2 _world;

    void Walk(Transform t, Canvas canvas, int order, Vector2 p, Camera? cam, bool isRoot, bool ignoreReversed)
    {
        // The point in the canvas's world plane once; every rectangle is then tested forward (no inversions).
        var parentMatrix = t.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        var w = RectTransformUtility.ScreenToWorld(p, cam, canvas.RectTransform);
        _world = new Vector2(w.X, w.Y);
        Walk(t, parentMatrix, canvas, order, p, cam, isRoot, ignoreReversed);
    }

    void Walk(Transform t, Matrix4x4 parentMatrix, Canvas canvas, int order, Vector2 p, Camera? cam, bool isRoot, bool ignoreReversed)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        var m = t.LocalMatrix * parentMatrix;
        Graphic? graphic = null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas cv && !isRoot && cv.IsActiveAndEnabled && cv.OverrideSorting) return; // its own unit
            if (c is CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }) return;
            if (c is Graphic { IsActiveAndEnabled: true } g) graphic ??= g;
            // A clipper that the point is outside of hides the whole subtree from hits.
            if (c is Mask or RectMask2D && c is Behaviour { IsActiveAndEnabled: true } && t is RectTransform crt && !Inside(crt.Rect, m)) return;
        }
        if (graphic != null)
        {
            int depth = _depth++;
            if (graphic.RaycastTarget && Hits(graphic, m, p, cam, ignoreReversed))
                _hits.Add((new RaycastResult(o, graphic, depth, canvas.SortingOrder, canvas.SortingLayerID, p), order));
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], m, canvas, order, p, cam, false, ignoreReversed);
    }

    /// <summary>Whether the world point lies in a rectangle placed by a matrix (a convex quad on the plane).</summary>
    bool Inside(Rect r, Matrix4x4 m)
    {
        var a = Project(r.XMin, r.YMin, m); var b = Project(r.XMin, r.YMax, m);
        var c = Project(r.XMax, r.YMax, m); var d = Project(r.XMax, r.YMin, m);
        float s1 = Cross(a, b), s2 = Cross(b, c), s3 = Cross(c, d), s4 = Cross(d, a);
        const float eps = 1e-3f;
        return (s1 >= -eps && s2 >= -eps && s3 >= -eps && s4 >= -eps) || (s1 <= eps && s2 <= eps && s3 <= eps && s4 <= eps);

        static Vector2 Project(float x, float y, Matrix4x4 m) { var v = Vector3.Transform(new Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }
        float Cross(Vector2 from, Vector2 to) { var e = to - from; var q = _world - from; return e.X * q.Y - e.Y * q.X; }
    }

    bool Hits(Graphic g, Matrix4x4 m, Vector2 p, Camera? cam, bool ignoreReversed)
    {
        var r = g.RectTransform.Rect;
        var pad = g.RaycastPadding;
        var hitRect = Rect.MinMax(r.XMin + pad.X, r.YMin + pad.Y, r.XMax - pad.Z, r.YMax - pad.W);
        if (hitRect.Width < 0 || hitRect.Height < 0 || !Inside(hitRect, m)) return false;
        if (ignoreReversed && Vector3.TransformNormal(Vector3.UnitZ, m).Z < 0) return false;
        var comps = g.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICanvasRaycastFilter f and not Mask and not RectMask2D && comps[i] is Behaviour { IsActiveAndEnabled: true } && !f.IsRaycastLocationValid(p, cam)) return false;
        return g.Raycast(p, cam);
    }
}
