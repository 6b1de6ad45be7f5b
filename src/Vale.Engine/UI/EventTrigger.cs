/*
 * Routes UI events on one object to callbacks held in a list, so behaviour can be attached by data
 * instead of by a new handler class. ExecuteEvents finds the component through the handler
 * interfaces and calls an On method, which passes its own event kind to Execute. Execute then
 * walks Triggers and invokes the entries whose EventID matches.
 */
namespace Vale.Engine.UI;

public enum EventTriggerType
{
    /// <summary>
    /// Execute compares these values only for equality, so their order means nothing: Drag is 5
    /// although BeginDrag is 13.
    /// </summary>
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>Receives every pointer and selection event of its object and calls the entries bound to each kind.</summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        /// <summary>
        /// Left unset, this is 0, so a new entry answers PointerEnter.
        /// </summary>
        public EventTriggerType EventID { get; set; }
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    void Execute(EventTriggerType id, BaseEventData data)
    {
        // Loops over a copy because a callback may add or remove entries, and changing a List
        // during its own foreach throws. An entry added by a callback therefore waits for the next
        // event, and one removed still runs in this pass if its kind matches. Matching entries run
        // in list order.
        foreach (var e in Triggers.ToArray()) if (e.EventID == id) e.Callback.Invoke(data);
    }

    /// <summary>
    /// An override that doesn't call the base method stops the entries of that kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
