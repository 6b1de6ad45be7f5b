using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Base of event records; a handler that <see cref="Use"/>s one stops later handlers from acting on it.</summary>
public abstract class AbstractEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public virtual void Reset() => Used = false;
}

public class BaseEventData : AbstractEventData
{
    public EventSystem EventSystem { get; }
    public BaseEventData(EventSystem eventSystem) { EventSystem = eventSystem; }
    public SceneObject? SelectedObject { get => EventSystem.CurrentSelectedObject; set => EventSystem.SetSelectedObject(value, this); }
}

/// <summary>What a raycast hit: the object, its graphic's depth and its canvas's sort position.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, int Depth, int SortingOrder, int SortingLayer, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject != null;
}

/// <summary>One pointer (the mouse with one of its buttons, or a touch) as pointer handlers see it.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    /// <summary>Screen pixels, origin at the top-left, y down.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }
    public SceneObject? PointerEnter { get; set; }
    public SceneObject? PointerPress { get; set; }
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public SceneObject? LastPress { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<SceneObject> Hovered { get; } = new();
    /// <summary>The camera of the canvas the pointer is over (null for overlay canvases).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Graphic?.Canvas is { } c ? EventCameraOf(c) : null;
    public Camera? PressEventCamera => PointerPressRaycast.Graphic?.Canvas is { } c ? EventCameraOf(c) : null;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;

    internal static Camera? EventCameraOf(Canvas c)
    {
        var root = c.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
    }

    public override string ToString() => $"pointer {PointerId} {Button} at {Position} press {PressPosition} delta {Delta} over {PointerEnter?.Name}";
}
