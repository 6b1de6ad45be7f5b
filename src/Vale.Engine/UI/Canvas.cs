using System.Numerics;

namespace Vale.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a drawn UI tree. A root canvas (or a nested one with <see cref="OverrideSorting"/>) is drawn as one
/// unit, ordered by sorting layer and order; a screen-space root canvas fills the screen, scaled by
/// <see cref="ScaleFactor"/>. Its world space is in screen pixels with the origin at the bottom-left, y up.
/// </summary>
public class Canvas : Behaviour, IRequiresRect
{
    RenderMode _renderMode;
    float _scaleFactor = 1f;
    int _sortingOrder;
    string _sortingLayerName = "Default";
    bool _overrideSorting, _pixelPerfect;
    Camera? _worldCamera;

    public RenderMode RenderMode { get => _renderMode; set { _renderMode = value; Touch(); } }
    public Camera? WorldCamera { get => _worldCamera; set { _worldCamera = value; Touch(); } }
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>UI units to screen pixels; set by a canvas scaler.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set { value = Math.Max(value, 1e-4f); if (_scaleFactor != value) { _scaleFactor = value; Touch(); UIRuntime.ScaleChanged(this); } }
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public bool PixelPerfect { get => IsRootCanvas ? _pixelPerfect : RootCanvas._pixelPerfect; set { _pixelPerfect = value; Touch(); UIRuntime.ScaleChanged(this); } }

    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; Touch(); } }
    public string SortingLayerName { get => _sortingLayerName; set { _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value; Touch(); } }
    public int SortingLayerID => SortingLayer.GetLayerValueFromName(_sortingLayerName);
    /// <summary>A nested canvas that sorts by its own layer and order instead of drawing within its parent.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; Touch(); } }

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas { get { var c = this; for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p; return c; } }

    /// <summary>Whether this canvas is drawn as its own unit (root, or overriding its sorting).</summary>
    internal bool IsSortingRoot => IsRootCanvas || _overrideSorting;

    /// <summary>Sort key for drawing: overlay canvases on top, then layer, then order.</summary>
    internal (int overlay, int layer, int order) SortKey
    {
        get
        {
            var root = RootCanvas;
            return (root._renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, SortingLayerID, _sortingOrder);
        }
    }

    protected internal override void Awake() => UIRuntime.Get().Register(this);
    protected internal override void OnEnable() { Touch(); UIRuntime.Get().MarkAllGraphicsDirty(this); }
    protected internal override void OnDisable() => Touch();
    protected internal override void OnDestroy() { UIRuntime.Get().Unregister(this); Touch(); }

    void Touch() => UIRuntime.TouchGeometry();

    /// <summary>Makes a screen-space root canvas fill the screen (or its target texture) at the current scale.</summary>
    internal void FitToScreen()
    {
        if (!IsRootCanvas || _renderMode == RenderMode.WorldSpace) return;
        var rt = RectTransform;
        float w, h;
        if (TargetTexture != null) { w = TargetTexture.Width; h = TargetTexture.Height; }
        else if (_renderMode == RenderMode.ScreenSpaceCamera && _worldCamera != null) { var r = _worldCamera.PixelRect; w = r.Width; h = r.Height; }
        else { w = Screen.Width; h = Screen.Height; }
        float s = _scaleFactor;
        var size = new Vector2(w / s, h / s);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector3(w / 2, h / 2, 0);
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
        var scale = new Vector3(s, s, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Runs pending layout and mesh rebuilds now, as the frame's layout step would.</summary>
    public static void ForceUpdateCanvases() => UIRuntime.Get().UpdateLayoutAndMeshes();
}
