/*
 * Turns a pointer position into a value in a range and shows that value by moving anchors. A press
 * or drag goes through UpdateDrag to NormalizedValue and Value, and ends in Set, which clamps,
 * rounds, stores, redraws and then notifies. UpdateVisuals goes the other way, from the normalized
 * value to the fill and handle rectangles. Direction is reduced to an axis and a reversed flag
 * that both ways share.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along its area.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public sealed class SliderEvent : UIEvent<float> { }

    RectTransform? _fillRect, _handleRect;
    SliderDirection _direction;
    float _min, _max = 1, _value;
    bool _whole;

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the clamped value is unchanged, so UpdateVisuals is called as well:
    /// with value 5, moving the maximum from 10 to 20 takes the normalized value from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }
    public SliderEvent OnValueChanged { get; } = new();

    public virtual float Value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of a division by zero. Swapped bounds work too: minimum 10,
        // maximum 0 and value 2.5 give 0.75.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = float.Lerp(_min, _max, value);
    }

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected virtual void Set(float input, bool notify)
    {
        // The bounds may be swapped, and Math.Clamp throws when its minimum exceeds its maximum.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (_value == v) return;
        // Stored and drawn before the event, so listeners that read the slider see the new value.
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() { base.OnEnable(); Set(_value, false); UpdateVisuals(); }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (_fillRect.SceneObject.GetComponent<Image>() is { Type: Image.ImageType.Filled } img) img.FillAmount = n;
            else if (Reversed) { if (Axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (Axis == 0) amax.X = n; else amax.Y = n; }
            _fillRect.AnchorMin = amin; _fillRect.AnchorMax = amax;
        }
        if (_handleRect != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            // Both anchors meet at this point on the slide axis: 0.25 stays 0.25, or becomes 0.75
            // when reversed.
            float p = Reversed ? 1 - n : n;
            if (Axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            _handleRect.AnchorMin = amin; _handleRect.AnchorMax = amax;
        }
    }

    void UpdateDrag(PointerEventData e, Camera? cam)
    {
        // The handle's anchors are fractions of its parent, so measuring in that parent puts the
        // handle under the pointer.
        var clickRect = _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform ?? RectTransform;
        var size = clickRect.Rect.Size[Axis];
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, e.Position, cam, out var local)) return;
        // With a minimum edge of -100, a size of 200 and a local position of -50 this gives 0.25.
        float v = Math.Clamp((local[Axis] - clickRect.Rect.Min[Axis]) / size, 0, 1);
        NormalizedValue = Reversed ? 1 - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) { base.OnPointerDown(eventData); return; }
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
