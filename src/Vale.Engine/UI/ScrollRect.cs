/*
 * Scrolls by changing the content's anchored position, judging edges by view and content
 * rectangles that are both held in the view's local space. Drag and wheel handlers move the
 * content at once; LateUpdate does what takes time, namely the spring back to an edge, inertia,
 * measuring the drag's velocity and reporting changes. UpdateBounds refreshes the cached
 * rectangles and has to run before CalculateOffset, which returns the correction that closes a gap
 * at an edge. Elastic and clamped movement both build on that correction.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// Moves its content inside a viewport by dragging and the scroll wheel, with inertia after a drag and an
/// elastic or clamped edge. Clipping comes from a mask or rect mask on the viewport.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, IRequiresRect
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    RectTransform? _content, _viewport;
    /// <summary>
    /// The two start values are fixed when a drag begins; _prevPosition is the content position
    /// LateUpdate last reported.
    /// </summary>
    Vector2 _velocity, _pointerStartLocalCursor, _contentStartPosition, _prevPosition;
    Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    bool _dragging, _scrolling;

    public RectTransform? Content { get => _content; set => _content = value; }
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the spring in seconds, so a larger value returns more slowly.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Share of the velocity left after one second: at 0.135, a speed of 1000 drops to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;
    public ScrollRectEvent OnValueChanged { get; } = new();

    /// <summary>
    /// Without a viewport the object's own rectangle is the view.
    /// </summary>
    protected RectTransform ViewRect => _viewport ?? RectTransform;

    protected internal override void OnEnable() { _dragging = false; _velocity = Vector2.Zero; }
    protected internal override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // A press alone stops a gliding list, before any drag has begun.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || _content == null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // The velocity is kept, so inertia can carry on from the drag.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActive() || _content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - _pointerStartLocalCursor;
        // Worked out from the start of the drag rather than added up per event, so errors do not
        // accumulate.
        var position = _contentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        // Adding the offset puts the content exactly on the edge, which is all clamped movement
        // needs.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Elastic movement gives part of the overshoot back: pulled 100 past the edge of a 200
            // wide view, the content shows about 43 past it.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || _content == null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel up (positive) shows what is above: content moves down.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it, so (3, 1) becomes (0, 3)
        // in a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic movement may overshoot here; LateUpdate springs it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        // Makes the spring three times slower in the next LateUpdate, which then clears the flag.
        _scrolling = true;
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        // A disabled axis keeps its current coordinate, whatever the caller worked out.
        if (!Horizontal) position.X = _content.AnchoredPosition.X;
        if (!Vertical) position.Y = _content.AnchoredPosition.Y;
        if (position != _content.AnchoredPosition) { _content.AnchoredPosition = position; UpdateBounds(); }
    }

    protected internal override void LateUpdate()
    {
        if (_content == null) return;
        // Pending layouts may resize the content, so they are settled before the bounds are
        // measured.
        UIRuntime.Get().RebuildLayouts();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // Axes are handled separately, so one can spring back while the other still
                // glides. While an axis is out of range the spring takes the place of inertia.
                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    float smooth = Elasticity * (_scrolling ? 3 : 1);
                    float p = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, dt);
                    // Speeds below one unit per second are cut to zero, otherwise the motion would
                    // fade without ending.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    SetAxis(ref position, axis, p);
                    SetAxis(ref _velocity, axis, speed);
                }
                else if (Inertia)
                {
                    float v = _velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    SetAxis(ref _velocity, axis, v);
                    SetAxis(ref position, axis, position[axis] + v * dt);
                }
                else SetAxis(ref _velocity, axis, 0);
            }
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Has to run before _prevPosition is updated below. Blending smooths uneven pointer
            // movement: a frame of 0.02 s takes 20% of the new velocity, one of 0.1 s or longer
            // takes all of it.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1, dt * 10));
        }
        // Comparing the bounds as well reports a resized view or content even when the position
        // stayed the same.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            OnScrolled();
            _prevPosition = _content.AnchoredPosition; _prevViewBounds = _viewBounds; _prevContentBounds = _contentBounds;
        }
        _scrolling = false;
    }

    /// <summary>Called after the content moved (recycling lists refill here).</summary>
    protected virtual void OnScrolled() { }

    static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // With nothing hidden there is no range to divide by, so the result is just 0 or 1.
            if (_contentBounds.Width <= _viewBounds.Width || MathF.Abs(_contentBounds.Width - _viewBounds.Width) < 1e-3f) return _viewBounds.XMin > _contentBounds.XMin ? 1 : 0;
            // For a view from 0 to 100 and content from -50 to 250, this is 50 / 200 = 0.25.
            return (_viewBounds.XMin - _contentBounds.XMin) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>
    /// Since y grows upwards, 0 is the bottom of the content and 1 the top.
    /// </summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height || MathF.Abs(_contentBounds.Height - _viewBounds.Height) < 1e-3f) return _viewBounds.YMin > _contentBounds.YMin ? 1 : 0;
            return (_viewBounds.YMin - _contentBounds.YMin) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Finds where the content's minimum edge must lie and shifts the content by the difference.
    /// With a view starting at 0, 200 units hidden and a value of 0.25, that edge goes to -50. The
    /// value is not clamped, so 1.5 moves past the end.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        UIRuntime.Get().RebuildLayouts();
        UpdateBounds();
        float contentSize = _contentBounds.Size[axis], viewSize = _viewBounds.Size[axis];
        float hidden = contentSize - viewSize;
        float contentMin = _viewBounds.Min[axis] - value * hidden;
        float newPos = _content.AnchoredPosition[axis] + contentMin - _contentBounds.Min[axis];
        var ap = _content.AnchoredPosition;
        if (MathF.Abs(ap[axis] - newPos) > 0.01f)
        {
            SetAxis(ref ap, axis, newPos);
            _content.AnchoredPosition = ap;
            // Only the axis that was set loses its velocity.
            _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
            UpdateBounds();
        }
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and stays below viewSize, keeping the sign of the
    /// overshoot.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Critically damped spring step: velocity carries over between frames through the ref
    /// parameter, and exp approximates e^-x with a polynomial. dt must be above zero, which
    /// LateUpdate checks.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2 / smoothTime, x = omega * dt;
        float exp = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target, originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // A step that would pass the target lands on it with zero velocity, so the spring does not
        // swing.
        if (originalTo - current > 0 == output > originalTo) { output = originalTo; velocity = (output - originalTo) / dt; }
        return output;
    }

    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content == null) { _contentBounds = default; return; }
        // Content bounds in the view's space.
        var m = _content.LocalToWorld * view.WorldToLocal;
        var r = _content.Rect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // All four corners are transformed because a rotated or negatively scaled content can have
        // its extremes at any of them.
        Span<Vector2> cs = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        foreach (var c in cs)
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X); minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        // Content smaller than the view behaves as if it filled it, around its pivot.
        var size = new Vector2(maxX - minX, maxY - minY);
        var pos = new Vector2(minX, minY);
        var excess = _viewBounds.Size - size;
        var pivot = _content.Pivot;
        // Content 60 wide in a view of 100 with pivot 0.5 is widened by 20 on each side; with
        // pivot 0 it grows only to the right.
        if (excess.X > 0) { pos.X -= excess.X * pivot.X; size.X = _viewBounds.Width; }
        if (excess.Y > 0) { pos.Y -= excess.Y * pivot.Y; size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(pos, size);
    }

    /// <summary>
    /// Takes a proposed move and returns what to add to it so that no gap stays open. With a view
    /// from 0 to 100 and content from 0 to 300, a delta of +20 opens a gap on the left and gives
    /// -20.
    /// </summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min; var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            float maxOffset = _viewBounds.XMax - max.X, minOffset = _viewBounds.XMin - min.X;
            // UpdateBounds makes the content at least as large as the view, so only one side can
            // have a real gap; the tolerance ignores rounding errors.
            if (minOffset < -0.001f) offset.X = minOffset; else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            float maxOffset = _viewBounds.YMax - max.Y, minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset; else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }
}
