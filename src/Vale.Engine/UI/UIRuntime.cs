using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vale.Engine.UI;

/// <summary>
/// The UI state of one world: canvases, dirty graphics and layouts, the draw list and the event system. Its two
/// frame systems are added to the runtime when the first canvas appears.
/// </summary>
internal sealed class UIRuntime
{
    static readonly ConditionalWeakTable<Runtime, UIRuntime> _all = new();
    [ThreadStatic] static Runtime? _lastRuntime;
    [ThreadStatic] static UIRuntime? _last;

    readonly Runtime _runtime;
    readonly List<Canvas> _canvases = new();
    readonly List<CanvasScaler> _scalers = new();
    readonly List<LayoutGroup> _groups = new();
    readonly HashSet<Graphic> _dirtyGraphics = new();
    readonly List<Graphic> _dirtyScratch = new();
    // copies the frame's step iterates over (a callback may add or remove), kept so a frame allocates nothing
    readonly List<CanvasScaler> _scalerScratch = new();
    readonly List<Canvas> _canvasScratch = new();
    readonly List<RectTransform> _layoutScratch = new();
    int _layoutDepth;
    readonly HashSet<RectTransform> _layoutDirty = new();
    readonly VertexHelper _scratch = new();
    readonly DrawListBuilder _builder = new();
    bool _geometryDirty = true, _systemsAdded;
    int _interactivityVersion;

    public UIDrawList DrawList { get; } = new();
    public EventSystem Events { get; }
    public IReadOnlyList<Canvas> Canvases => _canvases;
    internal int InteractivityVersion => _interactivityVersion;
    /// <summary>Counts mesh rebuilds, for tests and benchmarks.</summary>
    public int MeshRebuilds { get; private set; }

    UIRuntime(Runtime rt) { _runtime = rt; Events = new EventSystem(this); }

    public static UIRuntime Get()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, _lastRuntime)) return _last!;
        var ui = _all.GetValue(rt, r => new UIRuntime(r));
        _lastRuntime = rt; _last = ui;
        return ui;
    }

    public static void TouchGeometry() => Get()._geometryDirty = true;

    public void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        if (!_systemsAdded)
        {
            _systemsAdded = true;
            _runtime.AddSystem(Events);
            _runtime.AddSystem(new LayoutSystem(this));
        }
        _geometryDirty = true;
    }

    public void Unregister(Canvas c) { _canvases.Remove(c); _geometryDirty = true; }
    public void Register(CanvasScaler s) { if (!_scalers.Contains(s)) _scalers.Add(s); }
    public void Unregister(CanvasScaler s) => _scalers.Remove(s);
    public void Register(LayoutGroup g) { if (!_groups.Contains(g)) _groups.Add(g); }
    public void Unregister(LayoutGroup g) => _groups.Remove(g);

    internal bool HasLayoutWork => _layoutDirty.Count > 0 || _geometryDirty;

    public void GroupInteractivityChanged() { _interactivityVersion++; _geometryDirty = true; }

    public void MarkGraphicDirty(Graphic g) { _dirtyGraphics.Add(g); _geometryDirty = true; }

    public void MarkAllGraphicsDirty(Canvas c)
    {
        foreach (var g in c.GetComponentsInChildren<Graphic>()) MarkGraphicDirty(g);
    }

    public static void ScaleChanged(Canvas c)
    {
        // Text is generated at the canvas's pixel scale.
        foreach (var g in c.GetComponentsInChildren<Graphic>()) if (g is Text) g.SetVerticesDirty();
    }

    public void MarkLayoutDirty(RectTransform rt) { _layoutDirty.Add(rt); _geometryDirty = true; }

    public static void NotifyChildSizeChanged(RectTransform parent)
    {
        if (parent.SceneObject.GetComponent<ILayoutGroup>() is Behaviour { IsActiveAndEnabled: true })
            LayoutRebuilder.MarkLayoutForRebuild(parent);
    }

    public static void NotifyChildrenChanged(RectTransform parent) => NotifyChildSizeChanged(parent);

    /// <summary>The frame's layout step: scalers, screen fit, layout, meshes, then the draw list if anything changed.</summary>
    public void UpdateLayoutAndMeshes()
    {
        _scalerScratch.Clear();
        _scalerScratch.AddRange(_scalers);
        foreach (var s in _scalerScratch) if (s.IsActiveAndEnabled) s.Apply();
        _scalerScratch.Clear();
        _canvasScratch.Clear();
        _canvasScratch.AddRange(_canvases);
        foreach (var c in _canvasScratch) if (c.IsActiveAndEnabled) c.FitToScreen();
        _canvasScratch.Clear();
        foreach (var g in _groups) g.CheckChildren();
        RebuildLayouts();
        RebuildMeshes();
        if (_geometryDirty)
        {
            _geometryDirty = false;
            DrawList.Replace(_builder.Build(_runtime, _canvases));
        }
    }

    /// <summary>Runs pending layout passes; layout can dirty further layouts (a fitter above a group), so it repeats a few times.</summary>
    public void RebuildLayouts()
    {
        // A layout pass can ask for layout again (a scroll view's position set from inside it): the nested pass
        // gets a list of its own instead of clearing the one being walked.
        var roots = _layoutDepth == 0 ? _layoutScratch : new List<RectTransform>();
        _layoutDepth++;
        try
        {
            for (int pass = 0; pass < 4 && _layoutDirty.Count > 0; pass++)
            {
                roots.Clear();
                roots.AddRange(_layoutDirty);
                _layoutDirty.Clear();
                foreach (var rt in roots)
                {
                    if (rt.IsDestroyed || !rt.SceneObject.ActiveInHierarchy) continue;
                    try { LayoutRebuilder.Rebuild(rt); }
                    catch (Exception e) { Log.Error($"layout of {rt.SceneObject.Name} failed: {e.Message}"); }
                }
            }
        }
        finally
        {
            roots.Clear();
            _layoutDepth--;
        }
    }

    public void RebuildMeshes()
    {
        // A rebuild can dirty others (a glyph texture that grew re-dirties every text of its font).
        for (int pass = 0; pass < 3 && _dirtyGraphics.Count > 0; pass++)
        {
            _dirtyScratch.Clear();
            _dirtyScratch.AddRange(_dirtyGraphics);
            _dirtyGraphics.Clear();
            foreach (var g in _dirtyScratch)
            {
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                // One broken graphic (a bad font, a throwing effect) must not stop the rest of the screen.
                try { g.RebuildMesh(_scratch); }
                catch (Exception e) { g.ClearMesh(); Log.Error($"mesh of {g.Name} ({g.GetType().Name}) failed: {e.Message}"); }
                MeshRebuilds++;
            }
            _dirtyScratch.Clear();
            _geometryDirty = true;
        }
    }

    sealed class LayoutSystem(UIRuntime ui) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Layout;
        public void Run() => ui.UpdateLayoutAndMeshes();
    }
}
