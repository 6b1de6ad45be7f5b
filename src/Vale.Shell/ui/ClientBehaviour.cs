/*
 * Connects script functions to a panel's buttons and event listeners, and owns those functions
 * until they are replaced, removed or cleared. Clicks go through BindClick, while press, release
 * and drag go through Bind; both wrap the function in a Binding that passes the widget and the
 * panel's current self. The maps are keyed by widget name, so widgets bound for the same kind need
 * distinct names within a panel. ClearClick detaches and releases everything, and OnDestroy calls
 * it, so functions do not outlive the panel.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Scripting;
using Vale.Scripting.Binding;
using Vale.Shell.UI;

namespace Halvix;

/// <summary>
/// Sits on a panel's root and binds script functions to the panel's widgets by click, press, release or drag.
/// One binding per widget name and kind; binding again replaces (and releases) the old one. Release and drag
/// positions are given in the local space of the first bound widget's parent.
/// </summary>
public class ClientBehaviour : Behaviour
{
    [LuaHidden]
    public readonly Dictionary<string, IScriptFunction> buttons = new();
    [LuaHidden]
    public readonly Dictionary<string, IScriptFunction> buttonDrag = new();
    [LuaHidden]
    public readonly Dictionary<string, IScriptFunction> buttonDown = new();
    [LuaHidden]
    public readonly Dictionary<string, IScriptFunction> buttonUp = new();
    /// <summary>
    /// Holds the same names as buttons, so the button behind a click function can be found again
    /// for removal.
    /// </summary>
    [LuaHidden]
    public readonly Dictionary<string, Button> btnClickMaps = new();
    /// <summary>
    /// One listener per widget name, shared by drag, press and release. ClearClick finds those
    /// functions only through this map, so a name in any of the three maps must be here too.
    /// </summary>
    [LuaHidden]
    public readonly Dictionary<string, EventListener> eventMaps = new();
    [LuaHidden]
    public Vector2 mouseDrag;
    [LuaHidden]
    public Vector2 uguiPos;
    [LuaHidden]
    public RectTransform? canvas;

    /// <summary>The script-side object of the panel, passed to every bound function (read at call time).</summary>
    public object? self { get; set; }

    /// <summary>What a widget's callback list holds: the owner, the widget and the function (and click data).</summary>
    sealed class Binding(ClientBehaviour owner, SceneObject go, IScriptFunction func, object? data = null, bool hasData = false)
    {
        /// <summary>
        /// hasData separates "no data" from "data is null": AddClick(go, f, null) calls f with
        /// three arguments, AddClick(go, f) with two.
        /// </summary>
        public void Click()
        {
            if (hasData) func.Call(go, owner.self, data);
            else func.Call(go, owner.self);
        }

        public void Down(SceneObject _, PointerEventData e) => func.Call(go, owner.self);

        /// <summary>
        /// Serves both release and drag. The position is stored on the owner, so the panel's
        /// widgets share one mouseDrag and one uguiPos, which hold the latest event.
        /// </summary>
        public void Moved(SceneObject _, PointerEventData e)
        {
            owner.mouseDrag = e.Position;
            // Set once, by the first release or drag that fires while canvas is null, and then
            // kept, even through ClearClick. If that widget sits under parent A, a later drag of a
            // widget under parent B is still measured in A's space. When the parent is no
            // RectTransform, canvas stays null, uguiPos keeps its last value and the next event
            // tries again.
            owner.canvas ??= go.Transform.Parent as RectTransform;
            if (owner.canvas != null)
                RectTransformUtility.ScreenPointToLocalPointInRectangle(owner.canvas, owner.mouseDrag, e.EnterEventCamera, out owner.uguiPos);
            func.Call(go, owner.self, owner.uguiPos, e);
        }
    }

    // Scripts hand Lua functions; C# callers (and tests) may hand any script function.
    public void AddUp(SceneObject go, LuaFunction luafunc) => AddUp(go, LuaScriptFunction.From(luafunc)!);
    public void AddDown(SceneObject go, LuaFunction luafunc) => AddDown(go, LuaScriptFunction.From(luafunc)!);
    public void AddDrag(SceneObject go, LuaFunction luafunc) => AddDrag(go, LuaScriptFunction.From(luafunc)!);
    public void AddClick(SceneObject go, LuaFunction luafunc) => AddClick(go, LuaScriptFunction.From(luafunc)!);
    public void AddClick(SceneObject go, LuaFunction luafunc, object? data) => AddClick(go, LuaScriptFunction.From(luafunc)!, data);
    public void AddClick(Button button, LuaFunction luafunc) => AddClick(button, LuaScriptFunction.From(luafunc)!);

    [LuaHidden]
    public void AddUp(SceneObject go, IScriptFunction luafunc) => Bind(go, luafunc, buttonUp, l => l.RemoveUpEvent(), (l, b) => l.OnButtonUp += b.Moved);
    [LuaHidden]
    public void AddDown(SceneObject go, IScriptFunction luafunc) => Bind(go, luafunc, buttonDown, l => l.RemoveDownEvent(), (l, b) => l.OnButtonDown += b.Down);
    [LuaHidden]
    public void AddDrag(SceneObject go, IScriptFunction luafunc) => Bind(go, luafunc, buttonDrag, l => l.RemoveDragEvent(), (l, b) => l.OnButtonDrag += b.Moved);

    /// <summary>
    /// Common path for press, release and drag: map holds the functions of one kind, clear empties
    /// that kind on the listener and add attaches the new callback. A null widget or function is
    /// ignored. A missing EventListener throws before any map is touched, so existing bindings stay
    /// intact.
    /// </summary>
    void Bind(SceneObject? go, IScriptFunction? func, Dictionary<string, IScriptFunction> map, Action<EventListener> clear, Action<EventListener, Binding> add)
    {
        if (go == null || func == null) return;
        var listener = go.GetComponent<EventListener>()
            ?? throw new InvalidOperationException($"{go.Name} has no EventListener");
        var name = go.Name;
        if (map.TryGetValue(name, out var old))
        {
            // The old function is released and its callback cleared together; a callback left on
            // the listener would go on calling a released function.
            old.Release();
            map.Remove(name);
            clear(listener);
            eventMaps.Remove(name);
        }
        map[name] = func;
        add(listener, new Binding(this, go, func));
        // TryAdd, since another kind may already have registered this listener: binding drag after
        // press finds the name present and keeps it. After a replacement the entry was just
        // removed, so the current listener is stored.
        eventMaps.TryAdd(name, listener);
    }

    [LuaHidden]
    public void AddClick(SceneObject go, IScriptFunction luafunc)
    {
        if (go == null || luafunc == null) return;
        BindClick(ButtonOf(go), go, new Binding(this, go, luafunc), luafunc);
    }

    [LuaHidden]
    public void AddClick(SceneObject go, IScriptFunction luafunc, object? data)
    {
        if (go == null || luafunc == null) return;
        BindClick(ButtonOf(go), go, new Binding(this, go, luafunc, data, hasData: true), luafunc);
    }

    [LuaHidden]
    public void AddClick(Button button, IScriptFunction luafunc)
    {
        if (button == null || luafunc == null) return;
        BindClick(button, button.SceneObject, new Binding(this, button.SceneObject, luafunc), luafunc);
    }

    /// <summary>
    /// Runs before BindClick changes anything, so a widget without a Button throws and leaves the
    /// click maps as they were.
    /// </summary>
    static Button ButtonOf(SceneObject go) => go.GetComponent<Button>() ?? throw new InvalidOperationException($"{go.Name} has no Button");

    /// <summary>
    /// The first binding of a name adds to whatever listeners the button already has; only a
    /// repeated name clears them first, through ChangeClick.
    /// </summary>
    void BindClick(Button button, SceneObject go, Binding binding, IScriptFunction func)
    {
        var name = go.Name;
        if (buttons.ContainsKey(name)) ChangeClick(button, name);
        buttons[name] = func;
        button.OnClick.AddListener(binding.Click);
        btnClickMaps[name] = button;
    }

    void ChangeClick(Button button, string name)
    {
        // Removes all listeners of the button, including any added outside this class.
        button.OnClick.RemoveAllListeners();
        btnClickMaps.Remove(name);
        if (buttons.TryGetValue(name, out var f)) f.Release();
        buttons.Remove(name);
    }

    public void RemoveClick(SceneObject go)
    {
        if (go == null) return;
        RemoveClickNamed(go.Name, go.GetComponent<Button>());
    }

    public void RemoveClick(Button button)
    {
        if (button == null) return;
        RemoveClickNamed(button.SceneObject.Name, button);
    }

    void RemoveClickNamed(string name, Button? button)
    {
        // Does nothing for a name without a click function here, so listeners that other code put
        // on such a button survive. When the widget no longer yields a Button, the one remembered
        // at binding time is used instead.
        if (!buttons.TryGetValue(name, out var f)) return;
        (button ?? (btnClickMaps.TryGetValue(name, out var b) ? b : null))?.OnClick.RemoveAllListeners();
        btnClickMaps.Remove(name);
        f.Release();
        buttons.Remove(name);
    }

    /// <summary>
    /// Releases each function once and leaves the maps empty, so a second call, such as the one
    /// from OnDestroy after an earlier manual clear, finds nothing to release.
    /// </summary>
    public void ClearClick()
    {
        foreach (var (name, f) in buttons.ToArray())
        {
            f.Release();
            // The button may already be destroyed when the panel is torn down; its function is
            // released all the same, and only the detaching is skipped.
            if (btnClickMaps.TryGetValue(name, out var b) && EngineObject.IsAlive(b)) b.OnClick.RemoveAllListeners();
            btnClickMaps.Remove(name);
        }
        buttons.Clear();
        foreach (var (name, listener) in eventMaps.ToArray())
        {
            // One listener can carry up to three functions under its name, so each kind is looked
            // up. EndCall has to come before Release, while the function is still held.
            foreach (var map in new[] { buttonDrag, buttonDown, buttonUp })
                if (map.TryGetValue(name, out var f)) { f.EndCall(); f.Release(); }
            if (EngineObject.IsAlive(listener)) listener.RemoveAllDelegate();
        }
        buttonDown.Clear();
        buttonDrag.Clear();
        buttonUp.Clear();
        eventMaps.Clear();
        // Drops the reference to the script-side panel object; it must be set again before new
        // bindings can pass it.
        self = null;
    }

    protected override void OnDestroy()
    {
        // Bindings are released before ClearMemory runs, so the script functions are already given
        // up by then.
        ClearClick();
        UISeams.ClearMemory();
        Log.Info("~" + Name + " was destroy!");
    }
}
