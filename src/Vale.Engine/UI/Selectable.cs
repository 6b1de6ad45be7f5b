/*
 * Keeps the interaction state of a widget and shows it through one target graphic. Pointer and
 * selection handlers and property setters change flags, then DoStateTransition applies the state
 * that CurrentSelectionState works out from them. Whether the widget reacts depends on its own
 * flag and on a cached canvas group answer, which is read again when the runtime's
 * InteractivityVersion moves. OnEnable applies the state without a fade, and OnDisable clears the
 * flags and the tint or sprite. Slider builds on this class and calls its press handling before it
 * moves the value.
 */
namespace Vale.Engine.UI;

/// <summary>Colours a selectable shows in each state; each is multiplied by <see cref="ColorMultiplier"/>.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    /// <summary>
    /// A default(ColorBlock) has a multiplier of 0, which scales each tint by zero, so start from
    /// DefaultColorBlock and change what differs.
    /// </summary>
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites a selectable shows in each state (sprite-swap transition).</summary>
public struct SpriteState
{
    /// <summary>
    /// A null entry clears Image.OverrideSprite, which is also what the Normal state does, as it
    /// has no sprite here.
    /// </summary>
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>
/// Base of the interactive widgets: interactable flag (also gated by canvas groups), pointer and selection
/// state, and a transition (colour tint or sprite swap) of its target graphic per state.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IRequiresRect
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }


    bool _interactable = true, _groupsAllow = true;
    Transition _transition = Transition.ColorTint;
    ColorBlock _colors = ColorBlock.DefaultColorBlock;
    SpriteState _spriteState;
    Graphic? _targetGraphic;
    /// <summary>
    /// The InteractivityVersion for which _groupsAllow was read; -1 marks the cached answer as
    /// stale.
    /// </summary>
    int _groupVersion = -1;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>
    /// _interactable is already false when the selection is dropped, so a transition raised by the
    /// deselect resolves to Disabled and not to Normal.
    /// </summary>
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; if (!value && EventSystem.Current.CurrentSelectedObject == SceneObject) EventSystem.Current.SetSelectedObject(null); OnSetProperty(); } } }
    public Transition TransitionMode { get => _transition; set { _transition = value; OnSetProperty(); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; OnSetProperty(); } }
    public SpriteState SpriteState { get => _spriteState; set { _spriteState = value; OnSetProperty(); } }
    public Graphic? TargetGraphic { get => _targetGraphic; set { _targetGraphic = value; OnSetProperty(); } }
    /// <summary>
    /// Reads as null when the target graphic is not an Image, which turns the sprite swap into a
    /// no-op.
    /// </summary>
    public Image? Image { get => _targetGraphic as Image; set => TargetGraphic = value; }

    /// <summary>
    /// Refreshing first means a caller sees a group change at once, without waiting for the next
    /// Update.
    /// </summary>
    public virtual bool IsInteractable() { RefreshGroups(); return _interactable && _groupsAllow; }

    void RefreshGroups()
    {
        int v = UIRuntime.Get().InteractivityVersion;
        if (v == _groupVersion) return;
        _groupVersion = v;
        _groupsAllow = CanvasGroup.AllowsInteraction(SceneObject);
    }

    protected internal override void Awake() { _targetGraphic ??= GetComponent<Graphic>(); }

    protected internal override void OnEnable()
    {
        // Forces a fresh group query even if the version has not moved since the component was
        // last enabled.
        _groupVersion = -1;
        IsPointerDown = false;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        // InstantClearState does not test IsActiveAndEnabled as DoStateTransition does, so the
        // reset runs whatever that flag says during disabling.
        InstantClearState();
    }

    protected internal override void Update()
    {
        // Canvas groups above may have changed interactivity.
        int v = UIRuntime.Get().InteractivityVersion;
        // The old answer is saved before RefreshGroups overwrites it. A version change that leaves
        // this widget's answer as it was starts no fade.
        if (v != _groupVersion) { bool was = _groupsAllow; RefreshGroups(); if (was != _groupsAllow) OnSetProperty(); }
    }

    /// <summary>
    /// The order of the tests is the priority. With the pointer inside and the widget selected,
    /// Selected wins over Highlighted; while pressed, Pressed wins over both; Disabled beats them
    /// all.
    /// </summary>
    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// On an inactive component a setter just stores its value, and OnEnable applies it later.
    /// </summary>
    protected void OnSetProperty() { if (IsActiveAndEnabled) DoStateTransition(CurrentSelectionState, false); }

    protected virtual void InstantClearState()
    {
        if (_transition == Transition.ColorTint && _targetGraphic != null && !_targetGraphic.IsDestroyed) _targetGraphic.CrossFadeColor(Color.White, 0, true, true);
        else if (_transition == Transition.SpriteSwap && Image != null) Image.OverrideSprite = null;
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled) return;
        switch (_transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                _targetGraphic?.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0 : _colors.FadeDuration, true, true);
                break;
            // Without an Image the guard fails and no case matches, so nothing is changed.
            case Transition.SpriteSwap when Image != null:
                Image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => _spriteState.HighlightedSprite,
                    SelectionState.Pressed => _spriteState.PressedSprite,
                    SelectionState.Selected => _spriteState.SelectedSprite,
                    SelectionState.Disabled => _spriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void Select()
    {
        if (!IsInteractable()) return;
        EventSystem.Current.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Selecting first means a transition raised by OnSelect still sees IsPointerDown as false;
        // the call below then settles on Pressed. The flag is set even when the widget is not
        // interactable, where Disabled hides it.
        if (IsInteractable()) EventSystem.Current.SetSelectedObject(SceneObject, eventData);
        IsPointerDown = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Releasing another button must not end a press that the left button began.
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        IsPointerDown = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>
    /// The flag has to change before the call, because CurrentSelectionState is computed from the
    /// flags.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; DoStateTransition(CurrentSelectionState, false); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; DoStateTransition(CurrentSelectionState, false); }
    public virtual void OnSelect(BaseEventData eventData) { HasSelection = true; DoStateTransition(CurrentSelectionState, false); }
    public virtual void OnDeselect(BaseEventData eventData) { HasSelection = false; DoStateTransition(CurrentSelectionState, false); }
}
