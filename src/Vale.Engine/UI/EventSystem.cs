/*
 * Polls the mouse once per frame in Run and turns it into handler calls. Run first serves the
 * selected object, then replays each button event at its own position, then handles hover, drag
 * and scroll at the current position. PointAt has to come before ProcessPress and ProcessDrag,
 * because it fills the three per-button records they read. Those records also carry press and drag
 * state from one frame to the next. Hover is kept on the left button's record, and selection
 * changes pass through SetSelectedObject.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// Turns the mouse into pointer events in the frame's input step: raycast to the topmost raycast target, enter
/// and exit, down, up, click, drag (after a threshold) and drop, scroll; keeps the selected object, which gets a
/// per-frame update (text entry) and submit / cancel from Return and Escape.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    readonly UIRuntime _ui;
    readonly Raycaster _raycaster = new();
    /// <summary>
    /// Outlives the call: PointAt reads the hits again while _lastCast still matches.
    /// </summary>
    readonly List<RaycastResult> _results = new();
    readonly PointerEventData[] _buttons;
    SceneObject? _selected;
    bool _selecting;
    Vector2 _lastPosition;
    bool _hasLast;
    (Vector2, int, int) _lastCast = (new Vector2(float.NaN), -1, -1);

    internal EventSystem(UIRuntime ui)
    {
        _ui = ui;
        _buttons = new PointerEventData[3];
        // The index is the button number, which also sets the id: left -1, right -2, middle -3.
        for (int i = 0; i < 3; i++) _buttons[i] = new PointerEventData(this) { PointerId = -1 - i, Button = (PointerEventData.InputButton)i };
    }

    public static EventSystem Current => UIRuntime.Get().Events;
    public FramePhase Phase => FramePhase.Input;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public bool SendNavigationEvents { get; set; } = true;
    /// <summary>
    /// A destroyed object reads as no selection even before Run clears the field.
    /// </summary>
    public SceneObject? CurrentSelectedObject => _selected is { IsDestroyed: false } ? _selected : null;
    /// <summary>The left button's pointer record (position, hover state).</summary>
    public PointerEventData Pointer => _buttons[0];
    public bool Enabled { get; set; } = true;

    /// <summary>All raycast targets under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        // Pending layout is applied first, so the raycast tests rectangles where they are now.
        _ui.RebuildLayouts();
        _raycaster.Raycast(Runtime.Current, screenPosition, results);
    }

    public bool IsPointerOverGameObject() => Pointer.PointerEnter != null;

    public void SetSelectedObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting) return; // a select handler that selects again would recurse
        if (selected == CurrentSelectedObject) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = CurrentSelectedObject;
            // Deselect handlers see no selection at all, and select handlers already see the new
            // object. Both receive the same data record.
            _selected = null;
            ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    public void Run()
    {
        if (!Enabled) return;
        var pos = Input.MousePosition;
        // The first run has no earlier position, so its movement is zero rather than a jump from
        // the origin.
        var from = _hasLast ? _lastPosition : pos;
        _lastPosition = pos; _hasLast = true;

        if (_selected is { IsDestroyed: true }) _selected = null;
        if (CurrentSelectedObject != null)
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.UpdateSelectedHandler);
            // An update handler that uses the record, such as a text field taking Return,
            // suppresses submit and cancel for this frame. The selection is read again below
            // because that handler may have changed it.
            if (!data.Used && SendNavigationEvents)
            {
                if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.SubmitHandler);
                else if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.CancelHandler);
            }
        }

        // Without a mouse the work still goes on while a button is held or has an event, so a
        // pending release is delivered.
        if (!Input.MousePresent && !AnyButtonActive()) return;
        // Each press and release where it happened, in order, so several within one frame all count; then the
        // pointer where it is now, for hover, drag and scroll.
        var left = _buttons[0];
        foreach (var e in Input.Events)
        {
            if (!e.IsButton) continue;
            // Movement is measured from the previous event: starting at x 10 with a press at 14
            // and ending at 20, the steps are 4 and 6.
            var at = PointAt(e.Position, e.Position - from);
            from = e.Position;
            bool down = e.Kind == InputEventKind.ButtonDown;
            ProcessPress(_buttons[e.Button], at, down, !down);
        }
        var over = PointAt(pos, pos - from);

        // Runs after the events, so a press from this frame has already set its drag target, and a
        // released button no longer drags.
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButton(b)) ProcessDrag(_buttons[b]);

        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            // Set after PointAt, which zeroes the scroll on every record.
            left.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(over, left, ExecuteEvents.ScrollHandler);
        }
    }

    // Puts every button's pointer record at a screen point and moves the hover there; returns the object under it.
    SceneObject? PointAt(Vector2 p, Vector2 delta)
    {
        // The pointer and the screen both unchanged: the last raycast still holds.
        var key = (p, UIDrawList.Current.Version, _ui.InteractivityVersion);
        if (key != _lastCast || _ui.HasLayoutWork)
        {
            RaycastAll(p, _results);
            // The key is read afresh because the layout rebuild inside RaycastAll may have changed
            // the versions. Storing the earlier key could force another raycast next time.
            _lastCast = (p, UIDrawList.Current.Version, _ui.InteractivityVersion);
        }
        var top = _results.Count > 0 ? _results[0] : default;
        foreach (var d in _buttons)
        {
            // Clears the used flag, so an event consumed at one point does not count as consumed
            // at the next.
            d.Reset();
            d.Position = p;
            d.Delta = delta;
            d.ScrollDelta = Vector2.Zero;
            d.PointerCurrentRaycast = top;
        }
        HandlePointerExitAndEnter(_buttons[0], top.SceneObject);
        return top.SceneObject;
    }

    bool AnyButtonActive()
    {
        for (int b = 0; b < 3; b++) if (Input.GetMouseButton(b)) return true;
        // A button pressed and released within one frame is not held any more and shows up in the
        // events alone.
        foreach (var e in Input.Events) if (e.IsButton) return true;
        return false;
    }

    /// <summary>
    /// Run passes exactly one of pressed and released as true, after PointAt has put the record at
    /// the event's position.
    /// </summary>
    void ProcessPress(PointerEventData d, SceneObject? over, bool pressed, bool released)
    {
        if (pressed)
        {
            d.EligibleForClick = true;
            d.Delta = Vector2.Zero;
            d.Dragging = false;
            d.UseDragThreshold = true;
            d.PressPosition = d.Position;
            d.PointerPressRaycast = d.PointerCurrentRaycast;
            // A press elsewhere drops the selection unless it lands on something selectable.
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            // This step can clear the selection but does not select the new object; that is left
            // to the handlers. Pressing the object already selected changes nothing.
            if (selectHandler != CurrentSelectedObject) SetSelectedObject(null, d);

            // An object without a pointer-down handler can still be the press target through its
            // click handler, which the click test at release depends on.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float time = Time.UnscaledTime;
            // Time is measured from the previous press, as ClickTime is renewed each time. Presses
            // on one object at 0, 0.2 and 0.4 seconds count 1, 2, 3, though the last is more than
            // 0.3 after the first.
            if (newPressed != null && newPressed == d.LastPress && time - d.ClickTime < 0.3f) d.ClickCount++;
            else d.ClickCount = 1;
            d.ClickTime = time;
            d.PointerPress = newPressed;
            d.RawPointerPress = over;
            d.LastPress = newPressed;
            d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.PointerDrag != null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to find the same handler that took the press. Failing
            // that, a drag in progress becomes a drop on whatever lies under the pointer.
            if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
                ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClickHandler);
            else if (d.PointerDrag != null && d.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.DropHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
            // End-drag follows the drop, so the dragged object hears of the end after the drop
            // target has acted. The drag fields are cleared afterwards because both steps read
            // them.
            if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
            d.Dragging = false;
            d.PointerDrag = null;
            if (d.Button == PointerEventData.InputButton.Left && over != d.PointerEnter)
            {
                HandlePointerExitAndEnter(d, null);
                HandlePointerExitAndEnter(d, over);
            }
        }
    }

    void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag == null || d.PointerDrag.IsDestroyed) return;
        // Squared lengths avoid a square root. With a threshold of 10, a move of (6, 8) gives 100
        // against 100 and starts the drag.
        if (!d.Dragging && (!d.UseDragThreshold || (d.PressPosition - d.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDragHandler);
            d.Dragging = true;
        }
        if (!d.Dragging || !d.IsPointerMoving()) return;
        // When another object took the press, it gets its pointer-up now and loses the click. When
        // press and drag target are the same object, it stays eligible, so a release over it can
        // still click.
        if (d.PointerPress != d.PointerDrag)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.DragHandler);
    }

    void HandlePointerExitAndEnter(PointerEventData d, SceneObject? newEnter)
    {
        if (newEnter == null || d.PointerEnter == null)
        {
            // Loops over a copy, because a handler that changes Hovered would otherwise break the
            // enumeration.
            foreach (var h in d.Hovered.ToArray()) ExecuteEvents.Execute(h, d, ExecuteEvents.PointerExitHandler);
            d.Hovered.Clear();
            if (newEnter == null) { d.PointerEnter = null; return; }
        }
        if (d.PointerEnter == newEnter && newEnter != null) return;
        // Ancestors shared by the old and new object stay hovered. Moving between two buttons in
        // one panel exits the first and enters the second, while the panel hears nothing.
        var common = CommonRoot(d.PointerEnter, newEnter);
        if (d.PointerEnter != null)
        {
            for (var t = d.PointerEnter.Transform; t != null && t.SceneObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerExitHandler);
                d.Hovered.Remove(t.SceneObject);
            }
        }
        d.PointerEnter = newEnter;
        // With no previous object, common is null and the enter events run from the object up to
        // its root.
        for (var t = newEnter?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerEnterHandler);
            d.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Finds the nearest shared ancestor, counting an object as its own. Moving from a child to its
    /// parent returns the parent, so the child exits and the parent is not entered twice.
    /// </summary>
    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            for (var u = b.Transform; u != null; u = u.Parent)
                if (t == u) return t.SceneObject;
        return null;
    }
}
