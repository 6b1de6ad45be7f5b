namespace Vale.Engine.UI;

/// <summary>Clips the children to this object's rectangle; the mask's own graphic is drawn unless hidden.</summary>
public class Mask : UIBehaviour, IRequiresRect, ICanvasRaycastFilter
{
    bool _show = true;
    public bool ShowMaskGraphic { get => _show; set { _show = value; UIRuntime.TouchGeometry(); } }
    public Graphic? Graphic => GetComponent<Graphic>();

    protected internal override void OnEnable() => UIRuntime.TouchGeometry();
    protected internal override void OnDisable() => UIRuntime.TouchGeometry();

    /// <summary>Whether a screen point lies inside the mask's area.</summary>
    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera) =>
        !IsActive() || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}

/// <summary>Clips the children to this object's rectangle without a graphic (a scissor rectangle).</summary>
public class RectMask2D : UIBehaviour, IRequiresRect, ICanvasRaycastFilter
{
    protected internal override void OnEnable() => UIRuntime.TouchGeometry();
    protected internal override void OnDisable() => UIRuntime.TouchGeometry();

    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera) =>
        !IsActive() || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
