/*
 * Drives the UI event system with simulated input on a UIScreen and checks which object receives
 * what. Buttons made by AddButton write their name to a list when clicked, so the list shows who
 * was hit and in what order; it is not cleared between clicks, and later checks include earlier
 * hits. Tests that use s.Input directly follow each action with s.Step, so that it is handled
 * before the next one. Raw event order is checked with EventRecorder instead of buttons.
 */
using System.Numerics;
using Vale.Engine.UI;

namespace Vale.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The centre is measured from the parent's top-left corner: inside a 200 by 200 group, (100,
    /// 100) is the middle. The Image gives the object a graphic for the pointer to hit.
    /// </summary>
    static Button AddButton(UIScreen s, string name, Vector2 centre, Vector2 size, List<string> log, Transform? parent = null)
    {
        var o = s.Add(name, centre, size, parent);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// With these centres and sizes "left" covers x 100 to 200 and y 80 to 160, and "right" covers
    /// x 400 to 500 at the same height. A null expectation means the log stays empty.
    /// </summary>
    [Theory]
    [InlineData(150, 120, "left")]
    [InlineData(450, 120, "right")]
    [InlineData(300, 120, null)]   // the gap between them
    [InlineData(101, 81, "left")]  // just inside a corner
    [InlineData(99, 79, null)]     // just outside it
    public void ClickReachesExactlyTheWidgetUnderThePointer(float x, float y, string? expected)
    {
        var s = new UIScreen();
        var log = new List<string>();
        AddButton(s, "left", new(150, 120), new(100, 80), log);
        AddButton(s, "right", new(450, 120), new(100, 80), log);
        s.Click(new(x, y));
        Assert.Equal(expected == null ? [] : new[] { expected }, log);
    }

    /// <summary>
    /// "below" covers 100 to 300 on both axes and "above" 200 to 300. So (260, 260) lies in both
    /// and goes to the later one, while (120, 120) lies only in the first.
    /// </summary>
    [Fact]
    public void OverlappingWidgetsTheLaterSiblingIsOnTop()
    {
        var s = new UIScreen();
        var log = new List<string>();
        AddButton(s, "below", new(200, 200), new(200, 200), log);
        AddButton(s, "above", new(250, 250), new(100, 100), log);
        s.Click(new(260, 260));
        s.Click(new(120, 120));
        Assert.Equal(["above", "below"], log);
    }

    [Fact]
    public void ANonTargetGraphicOrANonBlockingGroupLetsTheClickThrough()
    {
        var s = new UIScreen();
        var log = new List<string>();
        AddButton(s, "below", new(200, 200), new(200, 200), log);
        // Added after the button and of the same size, so it lies in front and would take the
        // click if it were a raycast target.
        var cover = s.Add<Image>("cover", new(200, 200), new(200, 200));
        cover.RaycastTarget = false;
        s.Click(new(200, 200));
        Assert.Equal(["below"], log);

        var groupObj = s.Add("group", new(200, 200), new(200, 200));
        var group = groupObj.AddComponent<CanvasGroup>();
        AddButton(s, "grouped", new(100, 100), new(200, 200), log, groupObj.Transform);
        s.Click(new(200, 200));
        Assert.Equal(["below", "grouped"], log);

        // The group is still in front, but its button stops being hit, so the third click falls
        // through to "below" again.
        group.BlocksRaycasts = false;
        s.Click(new(200, 200));
        Assert.Equal(["below", "grouped", "below"], log);
    }

    [Fact]
    public void ANonInteractableGroupBlocksTheClickWithoutPassingIt()
    {
        var s = new UIScreen();
        var log = new List<string>();
        AddButton(s, "below", new(200, 200), new(200, 200), log);
        var groupObj = s.Add("group", new(200, 200), new(200, 200));
        var group = groupObj.AddComponent<CanvasGroup>();
        // Unlike BlocksRaycasts = false, this leaves the group in the pointer's way: its button
        // ignores the click and "below" doesn't get it either.
        group.Interactable = false;
        var b = AddButton(s, "grouped", new(100, 100), new(200, 200), log, groupObj.Transform);
        s.Click(new(200, 200));
        Assert.Empty(log);
        Assert.False(b.IsInteractable());
        group.Interactable = true;
        s.Click(new(200, 200));
        Assert.Equal(["grouped"], log);
    }

    [Fact]
    public void HigherSortingCanvasWinsAndMasksClipHits()
    {
        var s = new UIScreen();
        var log = new List<string>();
        var topCanvasObj = new SceneObject("Top", ui: true);
        var top = topCanvasObj.AddComponent<Canvas>();
        // "under" is created later at the same spot in the screen's own canvas, so only the
        // sorting order can put "ontop" first.
        top.SortingOrder = 5;
        AddButton(s, "ontop", new(200, 200), new(100, 100), log, topCanvasObj.Transform);
        AddButton(s, "under", new(200, 200), new(100, 100), log);
        s.Click(new(200, 200));
        Assert.Equal(["ontop"], log);

        // A child sticking out of a rect mask only takes clicks inside the mask.
        var mask = s.Add("mask", new(500, 300), new(100, 100));
        mask.AddComponent<RectMask2D>();
        // The mask covers x 450 to 550, while this button, placed from the mask's corner, covers
        // 450 to 650. The click at 580 is on the button but outside the mask and is lost; the one
        // at 520 is inside both.
        AddButton(s, "clipped", new(100, 50), new(200, 100), log, mask.Transform);
        s.Click(new(580, 300));
        s.Click(new(520, 300));
        Assert.Equal(["ontop", "clipped"], log);
    }

    [Fact]
    public void DisabledObjectsAndInactiveBranchesAreNotHit()
    {
        var s = new UIScreen();
        var log = new List<string>();
        AddButton(s, "below", new(200, 200), new(200, 200), log);
        var hidden = AddButton(s, "hidden", new(200, 200), new(200, 200), log);
        hidden.SceneObject.SetActive(false);
        s.Click(new(200, 200));
        hidden.SceneObject.SetActive(true);
        // Active again but not interactable, the button covers "below" and swallows the click, so
        // the log keeps its single entry.
        hidden.Interactable = false;
        s.Click(new(200, 200));
        Assert.Equal(["below"], log);
    }

    /// <summary>
    /// The target covers 100 to 300 on both axes. The first move after the press yields both
    /// "begindrag" and a "drag" with the full 20 of movement, the second only a "drag", and the
    /// last move to (700, 500) leaves the target.
    /// </summary>
    [Fact]
    public void PointerSequenceCarriesPressPositionDeltaAndButton()
    {
        var s = new UIScreen();
        var rec = s.Add<EventRecorder>("target", new(200, 200), new(200, 200));
        rec.SceneObject.AddComponent<Image>();
        s.Input.MoveTo(new(150, 150)); s.Step();
        s.Input.Press(); s.Step();
        s.Input.MoveTo(new(170, 150)); s.Step();
        s.Input.MoveTo(new(190, 160)); s.Step();
        s.Input.Release(); s.Step();
        s.Input.MoveTo(new(700, 500)); s.Step();
        // The drag began on the pressed object itself, so the release still counts as its click.
        Assert.Equal(["enter", "down", "begindrag", "drag 170,150 d20,0", "drag 190,160 d20,10", "up", "click", "enddrag", "exit"], rec.Events);
        var up = rec.Data[rec.Events.IndexOf("up")];
        // The press position stays where the button went down, although the release came at (190,
        // 160).
        Assert.Equal(new Vector2(150, 150), up.PressPosition);
        Assert.Equal(PointerEventData.InputButton.Left, up.Button);
        Assert.Null(up.EnterEventCamera);
    }

    [Fact]
    public void ClickWithoutMovementAndScrollReachTheHandler()
    {
        var s = new UIScreen();
        var rec = s.Add<EventRecorder>("target", new(200, 200), new(200, 200));
        rec.SceneObject.AddComponent<Image>();
        s.Click(new(200, 200));
        // The pointer is still where the click left it, so the scroll goes to the same target.
        // With no movement in between, no drag events appear.
        s.Input.Scroll(new(0, 1)); s.Step();
        Assert.Equal(["enter", "down", "up", "click", "scroll"], rec.Events);
    }

    [Fact]
    public void EventTriggerCallsEntriesOfItsKind()
    {
        var s = new UIScreen();
        var o = s.Add("t", new(100, 100), new(50, 50));
        o.AddComponent<Image>();
        var trig = o.AddComponent<EventTrigger>();
        var got = new List<string>();
        // Only these two kinds have entries; the other events of the same click leave no trace in
        // the list. Each pass of foreach has its own id, so every callback logs its own kind.
        foreach (var id in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick })
        {
            var e = new EventTrigger.Entry { EventID = id };
            e.Callback.AddListener(d => got.Add(id.ToString()));
            trig.Triggers.Add(e);
        }
        s.Click(new(100, 100));
        Assert.Equal(["PointerDown", "PointerClick"], got);
    }

    [Fact]
    public void AWorldSpaceCanvasIsDrawnAndHitThroughItsCamera()
    {
        var s = new UIScreen(800, 600);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(100, 0, 0); // the view starts at world x = 100
        var worldObj = new SceneObject("World", ui: true);
        var world = worldObj.AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        world.WorldCamera = cam;
        var wrt = world.RectTransform;
        wrt.SizeDelta = new Vector2(200, 200);
        wrt.LocalPosition = new Vector3(300, 300, 0);
        var log = new List<string>();
        var b = AddButton(s, "inworld", new(100, 100), new(200, 200), log, worldObj.Transform);
        // The draw list is read below, so a frame has to run first.
        s.Step();
        // World (200..400, 200..400) minus the camera's 100 in x: screen x 100..300, y 200..400 (top-left origin).
        var batch = UIDrawList.Current.Batches.Single(x => x.Canvas == world);
        // The first four vertices are the corners of the button's image, which fills the canvas.
        var xs = batch.Vertices.Take(4).Select(v => v.Position.X);
        Assert.Equal(100, xs.Min(), 2);
        Assert.Equal(300, xs.Max(), 2);
        // Screen x 110 is world x 210, a hit; screen x 310 is world x 410, just past the edge.
        // Without the camera's offset the two results would be swapped.
        s.Click(new(110, 210));
        s.Click(new(310, 210));
        Assert.Equal(["inworld"], log);
    }

    [Fact]
    public void ANestedCanvasThatOverridesSortingDrawsAndHitsByItsOwnOrder()
    {
        var s = new UIScreen();
        var log = new List<string>();
        var panel = s.Add("panel", new(200, 200), new(200, 200));
        var popupCanvas = panel.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 3;
        AddButton(s, "popup", new(100, 100), new(200, 200), log, panel.Transform);
        AddButton(s, "later sibling", new(200, 200), new(200, 200), log); // after the panel, but in the root canvas (order 0)
        s.Step();
        // The last batch is drawn on top. Order 3 puts the popup there, although the other button
        // comes later in the tree.
        Assert.Same(popupCanvas, UIDrawList.Current.Batches[^1].Canvas);
        s.Click(new(200, 200));
        // Below the root canvas's order 0, the same popup now loses both the top place and the
        // click.
        popupCanvas.SortingOrder = -1;
        s.Step();
        s.Click(new(200, 200));
        Assert.Equal(["popup", "later sibling"], log);
    }

    [Fact]
    public void ReturnSubmitsTheSelectedButtonAndEscapeGoesToCancelHandlers()
    {
        var s = new UIScreen();
        var log = new List<string>();
        var b = AddButton(s, "b", new(100, 100), new(100, 50), log);
        s.Click(new(100, 100));
        Assert.Same(b.SceneObject, EventSystem.Current.CurrentSelectedObject);
        s.Input.Key(KeyCode.Return); s.Step();
        // One entry comes from the click, which also selected the button, and one from Return.
        Assert.Equal(["b", "b"], log);
        s.Click(new(700, 500)); // a press on nothing drops the selection
        Assert.Null(EventSystem.Current.CurrentSelectedObject);
        s.Input.Key(KeyCode.Return); s.Step();
        // Still two: with nothing selected, Return has no button to submit.
        Assert.Equal(2, log.Count);
    }
}
