/*
 * Holds an on/off state and, through an optional group, keeps its toggles exclusive. Clicks,
 * submits and script writes all end in Set, which stores the new state, lets the group switch the
 * others off, fades the check graphic and then tells listeners. A toggle is in its group's list
 * only while enabled, so group rules don't touch a disabled one.
 */
namespace Vale.Engine.UI;

/// <summary>An on/off switch; its check graphic shows when on. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }
    public sealed class ToggleEvent : UIEvent<bool> { }

    bool _isOn;
    ToggleGroup? _group;

    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;
    Graphic? _graphic;

    /// <summary>The check graphic; a graphic given later shows the current state at once.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; PlayEffect(true); }
    }
    public ToggleEvent OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaving comes first, so the toggle is never listed in two groups. Joining while on
            // switches the new group's other toggles off, with their callbacks.
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled) { _group.RegisterToggle(this); if (_isOn) _group.NotifyToggleOn(this); }
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Stored before the group is consulted, because AnyTogglesOn reads it back. With A on,
        // turning B on calls A.Set(false); A finds B already on and stays off, and A's listeners
        // run before B's.
        _isOn = value;
        if (_group != null && IsActiveAndEnabled)
        {
            // Turning off the last lit toggle lands here when switching off is not allowed: it
            // goes back on, and listeners get true.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    void PlayEffect(bool instant)
    {
        if (Graphic == null) return;
        Graphic.CrossFadeAlpha(_isOn ? 1 : 0, instant ? 0 : 0.1f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The state may have changed while unlisted, so an on toggle claims the group again, here
        // without callbacks.
        if (_group != null) { _group.RegisterToggle(this); if (_isOn) _group.NotifyToggleOn(this, false); }
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }

    /// <summary>
    /// Joining never turns a toggle on, so a group whose toggles all start off stays that way.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy, since listeners may add or remove toggles.
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Without this the last toggle would switch itself back on.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        AllowSwitchOff = old;
    }
}
