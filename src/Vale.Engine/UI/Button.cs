namespace Vale.Engine.UI;

/// <summary>Calls its click listeners when clicked with the left button (or submitted) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent OnClick { get; } = new();

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
