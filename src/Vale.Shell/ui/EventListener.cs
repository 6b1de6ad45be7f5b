using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Shell.UI;

/// <summary>A pointer callback of a widget: the widget's object and the pointer record.</summary>
public delegate void UIEventLua(SceneObject go, PointerEventData eventData);

/// <summary>
/// Placed on widgets that report presses, releases and drags; turns those pointer callbacks into three
/// multicast callbacks. The other pointer callbacks keep the event trigger's behaviour.
/// </summary>
public class EventListener : EventTrigger
{
    UIEventLua? _onButtonDrag, _onButtonDown, _onButtonUp;

    public event UIEventLua? OnButtonDrag { add => Add(ref _onButtonDrag, value); remove => Remove(ref _onButtonDrag, value); }
    public event UIEventLua? OnButtonDown { add => Add(ref _onButtonDown, value); remove => Remove(ref _onButtonDown, value); }
    public event UIEventLua? OnButtonUp { add => Add(ref _onButtonUp, value); remove => Remove(ref _onButtonUp, value); }

    internal int DragCount => _onButtonDrag?.GetInvocationList().Length ?? 0;
    internal int DownCount => _onButtonDown?.GetInvocationList().Length ?? 0;
    internal int UpCount => _onButtonUp?.GetInvocationList().Length ?? 0;

    // Compare-and-swap retry loops: concurrent adds and removes never lose an update.
    static void Add(ref UIEventLua? field, UIEventLua? value)
    {
        UIEventLua? cur, next;
        do { cur = field; next = (UIEventLua?)Delegate.Combine(cur, value); }
        while (Interlocked.CompareExchange(ref field, next, cur) != cur);
    }

    static void Remove(ref UIEventLua? field, UIEventLua? value)
    {
        UIEventLua? cur, next;
        do { cur = field; next = (UIEventLua?)Delegate.Remove(cur, value); }
        while (Interlocked.CompareExchange(ref field, next, cur) != cur);
    }

    public override void OnDrag(PointerEventData eventData) => _onButtonDrag?.Invoke(SceneObject, eventData);
    public override void OnPointerDown(PointerEventData eventData) => _onButtonDown?.Invoke(SceneObject, eventData);
    public override void OnPointerUp(PointerEventData eventData) => _onButtonUp?.Invoke(SceneObject, eventData);

    public void RemoveDragEvent() { foreach (var d in _onButtonDrag?.GetInvocationList() ?? []) OnButtonDrag -= (UIEventLua)d; }
    public void RemoveDownEvent() { foreach (var d in _onButtonDown?.GetInvocationList() ?? []) OnButtonDown -= (UIEventLua)d; }
    public void RemoveUpEvent() { foreach (var d in _onButtonUp?.GetInvocationList() ?? []) OnButtonUp -= (UIEventLua)d; }

    public void RemoveAllDelegate()
    {
        RemoveDownEvent();
        RemoveDragEvent();
        RemoveUpEvent();
    }
}
