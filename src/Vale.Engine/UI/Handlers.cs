/*
 * Declares one interface per UI event and the code that delivers events to the components
 * implementing them. A sender picks a target object and one of the ready-made delegates; the
 * delegate's type fixes T, and with it which components are looked up. Execute delivers to a
 * single object, while ExecuteHierarchy first climbs the parents to find one that can handle the
 * event. Both apply the same rule: a disabled or inactive Behaviour doesn't count as a handler.
 */
namespace Vale.Engine.UI;

/// <summary>
/// Has no members; it serves as the constraint on T that keeps other types out of the send methods.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Sends an event to the handlers of one object, or of the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every enabled component of the target that implements it; true if any did.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        foreach (var h in target.GetComponents<T>())
        {
            // A handler that isn't a Behaviour has no enabled state to test, so it is called
            // regardless.
            if (h is Behaviour b && !b.IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having received the
            // event.
            any = true;
            // The try sits inside the loop so that one failing handler is logged and the others on
            // the object still get the event.
            try { functor(h, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }

    /// <summary>
    /// Must keep the same test as the loop in Execute; if they differed, GetEventHandler could
    /// choose an object on which Execute then calls nothing.
    /// </summary>
    public static bool CanHandle<T>(SceneObject o) where T : class
    {
        foreach (var h in o.GetComponents<T>()) if (h is not Behaviour b || b.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles the event.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // Starts at the root itself, so a click on a label without a click handler climbs to the
        // button that holds it. Objects inactive in the hierarchy are passed over and the climb
        // goes on. A null root skips the loop and gives null.
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.ActiveInHierarchy && CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Sends to the first object up the hierarchy that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // The search ends at the nearest match, so handlers further up don't see the event. The
        // result tells who was chosen, not whether the handler succeeded: an exception is logged
        // in Execute and the target is still returned.
        var target = GetEventHandler<T>(root);
        if (target != null) Execute(target, data, functor);
        return target;
    }

    /// <summary>
    /// The pointer delegates cast the data, so they need a PointerEventData. With any other kind
    /// the cast throws inside Execute, which logs it for each enabled handler and still returns
    /// true.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// From here on the data is passed without a cast, so any BaseEventData will do.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);
}
