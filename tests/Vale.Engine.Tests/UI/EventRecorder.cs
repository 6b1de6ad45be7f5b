/*
 * Sends each pointer callback through Rec, which stores a short event name and the event's data,
 * so a test can compare a whole sequence with a list of strings.
 */
using Vale.Engine.UI;

namespace Vale.Engine.Tests.UI;

/// <summary>Records the pointer events an object receives.</summary>
sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    public readonly List<PointerEventData> Data = new();
    /// <summary>
    /// Both lists grow together, so the index of a name in Events also finds its data in Data.
    /// </summary>
    void Rec(string n, PointerEventData d) { Events.Add(n); Data.Add(d); }
    public void OnPointerDown(PointerEventData e) => Rec("down", e);
    public void OnPointerUp(PointerEventData e) => Rec("up", e);
    public void OnPointerClick(PointerEventData e) => Rec("click", e);
    public void OnPointerEnter(PointerEventData e) => Rec("enter", e);
    public void OnPointerExit(PointerEventData e) => Rec("exit", e);
    public void OnBeginDrag(PointerEventData e) => Rec("begindrag", e);
    /// <summary>
    /// Movement is put into the text as whole numbers, for example "drag 170,150 d20,0".
    /// </summary>
    public void OnDrag(PointerEventData e) => Rec($"drag {e.Position.X:0},{e.Position.Y:0} d{e.Delta.X:0},{e.Delta.Y:0}", e);
    public void OnEndDrag(PointerEventData e) => Rec("enddrag", e);
    public void OnScroll(PointerEventData e) => Rec("scroll", e);
}
