/*
 * Flattens the active canvases of a scene into an ordered list of batches with vertices in screen
 * pixels. Build collects the sorting canvases, orders them, and has Emit walk each one
 * depth-first, passing matrix, alpha and clip down to the children. Append and AppendSplit copy a
 * graphic's mesh into the batch that Open returns, which changes when texture, material or clip
 * does. The target, screen height, canvas and open batch are fields set per canvas before the
 * walk, because the helpers read them. Batches are pooled, so a new Build overwrites those of the
 * previous result.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Walks the canvases in draw order and batches their graphics' meshes in screen pixels.</summary>
internal sealed class DrawListBuilder
{
    readonly List<(Canvas canvas, int seq)> _roots = new();
    List<UIDrawBatch> _out = new();
    // Batches and their arrays are reused from one rebuild to the next: a batch is valid until the next rebuild.
    readonly List<UIDrawBatch> _pool = new();
    /// <summary>
    /// Number of pooled batches handed out in the current build; the next build uses it to presize
    /// its list.
    /// </summary>
    int _used;
    UIDrawBatch? _open;
    float _screenHeight;
    RenderTexture? _target;
    Canvas? _canvas;

    public List<UIDrawBatch> Build(Runtime rt, IReadOnlyList<Canvas> canvases)
    {
        _roots.Clear();
        int seq = 0;
        foreach (var root in rt.RootsView) CollectCanvases(root, ref seq);
        _roots.Sort((a, b) =>
        {
            // List.Sort is unstable, so equal sort keys fall back to the hierarchy order recorded
            // in seq.
            int c = a.canvas.SortKey.CompareTo(b.canvas.SortKey);
            return c != 0 ? c : a.seq.CompareTo(b.seq);
        });
        // The list must be sized before _used is reset, since _used still holds the last build's
        // batch count here.
        _out = new List<UIDrawBatch>(_used);
        _used = 0;
        foreach (var (canvas, _) in _roots)
        {
            var root = canvas.RootCanvas;
            _target = root.TargetTexture;
            _screenHeight = _target?.Height ?? Screen.Height;
            _canvas = canvas;
            // Open does not compare canvas or target, so clearing the open batch is what keeps two
            // canvases from sharing one.
            _open = null;
            var t = canvas.Transform;
            // Starts from the parent's matrix because Emit multiplies in the canvas's own local
            // matrix. Alpha and clip below start at the parent for the same reason.
            var parentMatrix = t.Parent?.LocalToWorld ?? Matrix4x4.Identity;
            // World-space canvases are seen through their camera; screen-space ones are already in pixels.
            if (root.RenderMode == RenderMode.WorldSpace && root.WorldCamera is { } cam) parentMatrix *= cam.WorldToScreenMatrix;
            float alpha = t.Parent == null ? 1f : CanvasGroup.GetAlpha(t.Parent.SceneObject);
            RectangleF? clip = t.Parent == null ? null : ClipAbove(t.Parent);
            Emit(t, parentMatrix, alpha, clip, isCanvasRoot: true);
        }
        return _out;
    }

    void CollectCanvases(SceneObject o, ref int seq)
    {
        // An inactive object hides its whole subtree. Otherwise the walk goes on below a canvas
        // that was found, so nested sorting canvases get their own entries, numbered parent first.
        if (!o.ActiveSelf) return;
        var c = o.GetComponent<Canvas>();
        if (c != null && c.IsActiveAndEnabled && c.IsSortingRoot) _roots.Add((c, seq++));
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectCanvases(children[i].SceneObject, ref seq);
    }

    /// <summary>
    /// Intersects the bounds of the enabled clippers from t up to the root. Null means nothing
    /// clips, which differs from an empty rectangle, where nothing is visible.
    /// </summary>
    RectangleF? ClipAbove(Transform t)
    {
        RectangleF? clip = null;
        for (var p = t; p != null; p = p.Parent)
            if (p is RectTransform rt && IsClipper(p.SceneObject)) clip = Intersect(clip, ScreenBounds(rt, p.LocalToWorld));
        return clip;
    }

    static bool IsClipper(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is RectMask2D { IsActiveAndEnabled: true } || c is Mask { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Alpha and clip are passed by value, so what an object changes reaches its descendants but
    /// not its siblings. isCanvasRoot stops the canvas being drawn from taking the early return
    /// meant for nested ones.
    /// </summary>
    void Emit(Transform t, Matrix4x4 parentMatrix, float alpha, RectangleF? clip, bool isCanvasRoot = false)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        var m = t.LocalMatrix * parentMatrix;
        Graphic? graphic = null;
        bool hideGraphic = false, clips = false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas cv when !isCanvasRoot && cv.IsActiveAndEnabled && cv.OverrideSorting:
                    return; // drawn as its own unit
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // Group alphas multiply: 0.5 inside 0.5 gives 0.25, but a group that ignores
                    // its parents starts again at 0.5.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Graphic gr when gr.IsActiveAndEnabled:
                    graphic ??= gr;
                    break;
                case Mask mk when mk.IsActiveAndEnabled:
                    clips = true; hideGraphic = !mk.ShowMaskGraphic;
                    break;
                case RectMask2D rm when rm.IsActiveAndEnabled:
                    clips = true;
                    break;
            }
        }
        // Drawn before the children so they land on top, and before the clip is narrowed, so a
        // mask does not cut its own graphic. A graphic that is not maskable gets no clip.
        if (graphic != null && !hideGraphic) Append(graphic, m, alpha, graphic is MaskableGraphic { Maskable: false } ? null : clip);
        if (clips && t is RectTransform rt) clip = Intersect(clip, ScreenBounds(rt, m));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Emit(children[i], m, alpha, clip);
    }

    RectangleF ScreenBounds(RectTransform rt, Matrix4x4 m)
    {
        var r = rt.Rect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Four corners are needed because the matrix may rotate the rectangle. The result is the
        // upright box around them, so a 100 by 100 mask turned by 45 degrees clips to about 141 by
        // 141.
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        foreach (var c in corners)
        {
            var w = Vector3.Transform(new Vector3(c, 0), m);
            float sy = _screenHeight - w.Y;
            minX = Math.Min(minX, w.X); maxX = Math.Max(maxX, w.X); minY = Math.Min(minY, sy); maxY = Math.Max(maxY, sy);
        }
        return new RectangleF(minX, minY, maxX - minX, maxY - minY);
    }

    static RectangleF? Intersect(RectangleF? a, RectangleF b)
    {
        if (a is not { } r) return b;
        float x0 = Math.Max(r.X, b.X), y0 = Math.Max(r.Y, b.Y), x1 = Math.Min(r.XMax, b.XMax), y1 = Math.Min(r.YMax, b.YMax);
        // Disjoint rectangles give a zero size rather than a negative one: spans 0 to 10 and 20 to
        // 30 yield x 20, width 0. Append then drops whatever is drawn under that clip.
        return new RectangleF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void Append(Graphic g, Matrix4x4 m, float alpha, RectangleF? clip)
    {
        int vc = g._meshVertexCount, ic = g._meshIndexCount;
        if (vc == 0 || ic == 0) return;
        var verts = g._meshVertices;
        if (clip is { } cr)
        {
            // Skip graphics wholly outside their clip (long scrolled lists).
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            var b = g._meshBounds;
            Span<Vector2> corners = [new(b.XMin, b.YMin), new(b.XMin, b.YMax), new(b.XMax, b.YMax), new(b.XMax, b.YMin)];
            foreach (var c in corners)
            {
                var w = Vector3.Transform(new Vector3(c, 0), m);
                float sy = _screenHeight - w.Y;
                minX = Math.Min(minX, w.X); maxX = Math.Max(maxX, w.X); minY = Math.Min(minY, sy); maxY = Math.Max(maxY, sy);
            }
            if (maxX < cr.X || minX > cr.XMax || maxY < cr.Y || minY > cr.YMax || cr.Width <= 0 || cr.Height <= 0) return;
        }
        var tex = g.MainTexture ?? Texture2D.White;
        var mat = g.MaterialForRendering;
        if (g.SecondTexture is { IsDestroyed: false } second && UsesSecondCoords(verts, vc))
        {
            AppendSplit(g, m, alpha, clip, tex, second, mat);
            return;
        }
        var batch = Open(tex, mat, clip);
        // Reserve room before fetching the arrays below, since a growing array has to be replaced
        // by a new one.
        batch.EnsureCapacity(batch.VertexCount + vc, batch.IndexCount + ic);
        int baseV = batch.VertexCount;
        var dst = batch.Vertices;
        var tint = g.TintColor;
        bool tinted = tint != Color.White;
        bool fade = alpha < 1f;
        for (int i = 0; i < vc; i++) dst[baseV + i] = ToScreen(verts[i], m, tint, tinted, alpha, fade);
        var src = g._meshIndices;
        var di = batch.Indices;
        int baseI = batch.IndexCount;
        // Mesh indices count from the mesh's own first vertex, so they are shifted: with 8
        // vertices already in the batch, index 2 becomes 10.
        for (int i = 0; i < ic; i++) di[baseI + i] = src[i] + baseV;
        batch.VertexCount += vc;
        batch.IndexCount += ic;
    }

    UIDrawBatch Open(Texture2D tex, Material mat, RectangleF? clip)
    {
        var batch = _open;
        // Just the latest batch is a candidate, because joining an earlier one would change the
        // draw order. Textures A, B, A therefore make three batches.
        if (batch == null || batch.Texture != tex || batch.Material != mat || batch.Clip != clip)
        {
            if (_used == _pool.Count) _pool.Add(new UIDrawBatch());
            batch = _pool[_used++];
            batch.Texture = tex; batch.Material = mat; batch.Clip = clip; batch.Target = _target; batch.Canvas = _canvas;
            // Resetting the counts discards the old contents while the arrays stay for reuse.
            batch.VertexCount = 0; batch.IndexCount = 0;
            _out.Add(batch);
            _open = batch;
        }
        return batch;
    }

    UIVertex ToScreen(UIVertex v, Matrix4x4 m, Color tint, bool tinted, float alpha, bool fade)
    {
        var w = Vector3.Transform(v.Position, m);
        v.Position = new Vector3(w.X, _screenHeight - w.Y, w.Z);
        if (tinted) v.Color = (Color)v.Color * tint;
        // Adding 0.5 turns the truncating cast into rounding: 255 at alpha 0.5 gives 128.
        if (fade) v.Color.A = (byte)(v.Color.A * alpha + 0.5f);
        return v;
    }

    static bool UsesSecondCoords(UIVertex[] verts, int count)
    {
        for (int i = 0; i < count; i++) if (verts[i].Uv1 != Vector2.Zero) return true;
        return false;
    }

    /// <summary>
    /// A mesh drawn from two textures: its triangles in mesh order, each run of triangles from one texture a
    /// batch of its own, so the pictures sit exactly where the mesh put them between the glyphs. A triangle
    /// with second texture coordinates is drawn from <paramref name="second"/> at them (v up there, top row
    /// first here), white with the glyph's alpha: the picture keeps its own colours.
    /// </summary>
    void AppendSplit(Graphic g, Matrix4x4 m, float alpha, RectangleF? clip, Texture2D main, Texture2D second, Material mat)
    {
        var verts = g._meshVertices;
        var src = g._meshIndices;
        // Rounds down to whole triangles: 11 indices are treated as 9.
        int vc = g._meshVertexCount, ic = g._meshIndexCount - g._meshIndexCount % 3;
        var tint = g.TintColor;
        bool tinted = tint != Color.White, fade = alpha < 1f;
        for (int t = 0; t < ic; t += 3)
        {
            int i0 = src[t], i1 = src[t + 1], i2 = src[t + 2];
            // The cast turns a negative index into a huge one, so one comparison checks both ends;
            // a triangle with a bad index is left out.
            if ((uint)i0 >= (uint)vc || (uint)i1 >= (uint)vc || (uint)i2 >= (uint)vc) continue;
            // One nonzero corner is enough, since a picture's own corner may lie at (0, 0).
            bool picture = verts[i0].Uv1 != Vector2.Zero || verts[i1].Uv1 != Vector2.Zero || verts[i2].Uv1 != Vector2.Zero;
            var batch = Open(picture ? second : main, mat, clip);
            batch.EnsureCapacity(batch.VertexCount + 3, batch.IndexCount + 3);
            // Vertices are copied per corner instead of shared, because neighbouring triangles can
            // go to different batches. A quad takes six vertices here.
            foreach (int i in (ReadOnlySpan<int>)[i0, i1, i2])
            {
                var v = ToScreen(verts[i], m, tint, tinted, alpha, fade);
                if (picture)
                {
                    v.Uv0 = new Vector2(v.Uv1.X, 1f - v.Uv1.Y);
                    // Runs after ToScreen, so the alpha kept here already includes tint and group
                    // fade, while the tint's colour is dropped.
                    v.Color = new Color32(255, 255, 255, v.Color.A);
                }
                // The index is written before VertexCount advances, so it names the slot the next
                // line fills.
                batch.Indices[batch.IndexCount++] = batch.VertexCount;
                batch.Vertices[batch.VertexCount++] = v;
            }
        }
    }
}
