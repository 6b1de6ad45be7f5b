/*
 * Tests how ClientBehaviour binds script functions to clicks, releases, presses and drags of
 * widgets, and who releases those functions. Panel and Widget build a small scene, and Fn stands
 * in for a script function by recording its calls and releases. A typical test binds through
 * AddClick, AddUp, AddDown or AddDrag, sends simulated pointer input through UIScreen, then reads
 * the recorded arguments. Binding again, removing, clearing and destroying the panel are each
 * checked for released functions, and the last test repeats a click binding with a real Lua
 * function.
 */
using System.Numerics;
using Halvix;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Shell.UI;

namespace Vale.Shell.Tests.UI;

public class ClientBehaviourTests
{
    /// <summary>
    /// Keeps the raw argument arrays so that tests can check both their length and the identity of
    /// their items. EndCall is counted, not flagged, so a double call would show.
    /// </summary>
    sealed class Fn : IScriptFunction
    {
        public readonly List<object?[]> Calls = new();
        public bool Released;
        public int Ended;
        public object?[]? Call(params object?[] args) { Calls.Add(args); return null; }
        public void EndCall() => Ended++;
        public void Release() => Released = true;
    }

    static (UIScreen s, ClientBehaviour panel) Panel()
    {
        var s = new UIScreen();
        var panelObj = s.Add("panel", new(400, 300), new(800, 600));
        return (s, panelObj.AddComponent<ClientBehaviour>());
    }

    /// <summary>
    /// Positions count from the parent's top left corner. The two flags leave out the Button or the
    /// EventListener, to provoke the errors for widgets that lack what a binding needs.
    /// </summary>
    static SceneObject Widget(UIScreen s, string name, Vector2 at, Transform parent, bool listener = true, bool button = true)
    {
        var o = s.Add(name, at, new(100, 60), parent);
        o.AddComponent<Image>();
        if (button) o.AddComponent<Button>();
        if (listener) o.AddComponent<EventListener>();
        return o;
    }

    [Fact]
    public void BindingAClickAgainLeavesOneListenerAndReleasesTheFirstFunction()
    {
        var (s, panel) = Panel();
        // A variable from a tuple deconstruction can't be declared with using, so this second name
        // is what disposes the screen at the end of the test.
        using var _ = s;
        var go = Widget(s, "ok", new(100, 100), panel.Transform);
        var other = go.GetComponent<Button>()!;
        other.OnClick.AddListener(() => { }); // a listener from elsewhere goes with the replaced binding
        var first = new Fn(); var second = new Fn();
        panel.AddClick(go, first);
        panel.AddClick(go, second);
        Assert.True(first.Released);
        // Rebinding clears the button's whole listener list before adding its own. Otherwise the
        // foreign listener would remain too and one click could run several handlers.
        Assert.Equal(1, other.OnClick.ListenerCount);
        var table = new object();
        panel.self = table; // read at call time, not at binding
        s.Click(new(100, 100));
        Assert.Empty(first.Calls);
        var call = Assert.Single(second.Calls);
        Assert.Same(go, call[0]);
        Assert.Same(table, call[1]);
    }

    [Fact]
    public void ClickWithDataAndByButtonPassTheirArguments()
    {
        var (s, panel) = Panel();
        using var _ = s;
        var a = Widget(s, "a", new(100, 100), panel.Transform);
        var b = Widget(s, "b", new(300, 100), panel.Transform);
        var fa = new Fn(); var fb = new Fn();
        panel.AddClick(a, fa, 42.0);
        panel.AddClick(b.GetComponent<Button>()!, fb);
        s.Click(new(100, 100));
        s.Click(new(300, 100));
        // With data the function gets three arguments: object, self, data. Without data it gets
        // two, not a trailing null. Self is null here because the panel's self was not set.
        Assert.Equal([a, null, 42.0], fa.Calls.Single());
        Assert.Equal([b, null], fb.Calls.Single());
        // Removing an unbound name changes nothing; removing a bound one releases it.
        panel.RemoveClick(Widget(s, "never", new(500, 100), panel.Transform));
        // Both bindings must still be there after the removal of a widget that was never bound.
        Assert.Equal(2, panel.buttons.Count);
        panel.RemoveClick(b.GetComponent<Button>()!);
        Assert.True(fb.Released);
        Assert.Equal(0, b.GetComponent<Button>()!.OnClick.ListenerCount);
        s.Click(new(300, 100));
        // The single call is the one from before the removal; the second click on the same spot
        // must not add another.
        Assert.Single(fb.Calls);
    }

    [Fact]
    public void ReleaseBoundTwiceLeavesOneCallbackAndPressAndDragUntouched()
    {
        var (s, panel) = Panel();
        using var _ = s;
        var go = Widget(s, "w", new(100, 100), panel.Transform);
        var listener = go.GetComponent<EventListener>()!;
        var up1 = new Fn(); var up2 = new Fn(); var down = new Fn(); var drag = new Fn();
        panel.AddDown(go, down);
        panel.AddDrag(go, drag);
        panel.AddUp(go, up1);
        panel.AddUp(go, up2);
        Assert.True(up1.Released);
        // Rebinding the release replaces just that handler; clearing the listener as a whole would
        // drop the press and drag counts to 0.
        Assert.Equal((1, 1, 1), (listener.UpCount, listener.DownCount, listener.DragCount));
        s.Click(new(100, 100));
        Assert.Empty(up1.Calls);
        var up = Assert.Single(up2.Calls);
        // A release passes object, self, position and the pointer event, in that order.
        Assert.Equal(4, up.Length);
        Assert.IsType<PointerEventData>(up[3]);
        Assert.Equal(2, Assert.Single(down.Calls).Length); // press: object and self only
    }

    [Fact]
    public void PositionsAreRelativeToTheFirstBoundWidgetsParent()
    {
        var (s, panel) = Panel();
        using var _ = s;
        var groupA = s.Add("groupA", new(200, 200), new(200, 200), panel.Transform);
        var groupB = s.Add("groupB", new(600, 400), new(200, 200), panel.Transform);
        var a = Widget(s, "a", new(100, 100), groupA.Transform);
        var b = Widget(s, "b", new(100, 100), groupB.Transform);
        var fa = new Fn(); var fb = new Fn();
        panel.AddUp(a, fa);
        panel.AddDrag(b, fb);
        s.Click(new(210, 190));
        // Widget a is centred on groupA at screen (200, 200). The click at (210, 190) is 10 to the
        // right and 10 above, and y is flipped to point up, so the result is (10, 10).
        Assert.Equal(new Vector2(10, 10), (Vector2)fa.Calls.Single()[2]!);
        // Move, press, drag and release each get their own frame, so the pointer is seen held down
        // before it moves.
        s.Input.MoveTo(new(600, 400)); s.Step();
        s.Input.Press(); s.Step();
        s.Input.MoveTo(new(620, 400)); s.Step();
        s.Input.Release(); s.Step();
        // groupA's centre is at screen (200, 200): (620, 400) is (420, -200) from it, y up.
        Assert.Equal(new Vector2(420, -200), (Vector2)fb.Calls.Last()[2]!);
        // The first binding fixes the reference parent. Binding b, which sits in groupB, must not
        // change it, and so b's drag positions are measured from groupA as well.
        Assert.Same(groupA.Transform, panel.canvas);
    }

    [Fact]
    public void BadBindingsAreNoOpsOrCallerErrors()
    {
        var (s, panel) = Panel();
        using var _ = s;
        var bare = Widget(s, "bare", new(100, 100), panel.Transform, listener: false, button: false);
        // A null object or a null function is ignored without an exception; the casts are there to
        // choose the overload. A widget without the needed component is instead the caller's
        // mistake and throws, as the two checks below show.
        panel.AddClick((SceneObject)null!, new Fn());
        panel.AddUp(bare, (IScriptFunction)null!);
        Assert.Empty(panel.buttons);
        Assert.Throws<InvalidOperationException>(() => panel.AddUp(bare, new Fn()));
        Assert.Throws<InvalidOperationException>(() => panel.AddClick(bare, new Fn()));
        panel.ClearClick();
        // Clearing twice must be harmless, since there is nothing left to release the second time.
        panel.ClearClick();
        Assert.Empty(panel.eventMaps);
    }

    [Fact]
    public void ClearClickAndDestructionReleaseEverything()
    {
        var (s, panel) = Panel();
        using var _ = s;
        var go = Widget(s, "w", new(100, 100), panel.Transform);
        var fns = Enumerable.Range(0, 4).Select(_ => new Fn()).ToArray();
        panel.AddClick(go, fns[0]); panel.AddUp(go, fns[1]); panel.AddDown(go, fns[2]); panel.AddDrag(go, fns[3]);
        panel.self = new object();
        int cleared = 0;
        // The cleanup hook is static, so it is swapped for a counter here and put back in the
        // finally block even if the destruction throws; later tests would otherwise count into
        // this one.
        UISeams.ClearMemory = () => cleared++;
        try
        {
            EngineObject.Destroy(panel.SceneObject);
            s.Step();
        }
        finally { UISeams.ClearMemory = Vale.Shell.Script.MemoryCleanUp.Run; }
        Assert.All(fns, f => Assert.True(f.Released));
        // The first function belongs to the click, and its Ended count is not checked. The
        // release, press and drag functions must each have EndCall run exactly once.
        Assert.All(fns.Skip(1), f => Assert.Equal(1, f.Ended));
        Assert.Null(panel.self);
        Assert.Equal(1, cleared);
        Assert.Contains(s.Logs, l => l.message == "~panel was destroy!" && l.level == LogLevel.Info);
    }

    [Fact]
    public void ConcurrentAddsAndRemovesOnAListenerLoseNothing()
    {
        using var s = new UIScreen();
        var listener = s.Add("w", new(10, 10), new(10, 10)).AddComponent<EventListener>();
        var handlers = Enumerable.Range(0, 8).Select(_ => Enumerable.Range(0, 500).Select(_ => (UIEventLua)((_, _) => { })).ToArray()).ToArray();
        // Eight threads add 500 handlers each, so 4000 must remain. Adding is a read, combine and
        // store of one delegate; without a guard two threads could start from the same value and
        // one addition would vanish. Removing 250 per thread must likewise leave exactly 2000.
        Parallel.For(0, 8, t => { foreach (var h in handlers[t]) listener.OnButtonUp += h; });
        Assert.Equal(4000, listener.UpCount);
        Parallel.For(0, 8, t => { foreach (var h in handlers[t].Take(250)) listener.OnButtonUp -= h; });
        Assert.Equal(2000, listener.UpCount);
        listener.RemoveUpEvent();
        Assert.Equal(0, listener.UpCount);
    }

    [Fact]
    public void ALuaFunctionBoundToAClickGetsTheWidgetAndTheSelfTable()
    {
        var (s, panel) = Panel();
        using var _ = s;
        using var lua = new Vale.Scripting.LuaState();
        lua.DoString("panelSelf = { name = 'login' } seen = {} function onClick(go, self, data) seen[#seen + 1] = self.name .. ':' .. tostring(data) end");
        var go = Widget(s, "ok", new(100, 100), panel.Transform);
        var fn = lua.GetFunction("onClick")!;
        panel.self = lua.GetTable("panelSelf");
        panel.AddClick(go, fn, 7);
        s.Click(new(100, 100));
        s.Click(new(100, 100));
        Assert.Equal("login:7", lua.DoString("return seen[1]")[0]);
        // The count is converted first, so the check does not depend on which numeric type the
        // script engine returns.
        Assert.Equal(2.0, Convert.ToDouble(lua.DoString("return #seen")[0]));
        panel.ClearClick();
        Assert.False(fn.IsAlive); // released
    }
}
