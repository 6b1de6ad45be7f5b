/*
 * Checks the behaviour of layout, toggles, sliders, buttons, input fields and scroll views through
 * simulated input. A test builds its widgets on a UIScreen, queues pointer or key input, steps
 * frames and then reads the widget's state, its rectangle or the draw list. Input has no effect
 * until a Step, and tests that wait for fades, inertia or springs step many frames. NewField
 * builds the input field used here and in QuickInputTests, while HoldCtrl and HoldSource add a
 * held Control key for a single frame.
 */
using System.Numerics;
using Vale.Engine.UI;

namespace Vale.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void RectTransformFollowsItsParentAndKeepsAnchorsWhenResized()
    {
        var s = new UIScreen(800, 600);
        var panel = (RectTransform)s.Add("panel", new(400, 300), new(400, 200)).Transform;
        var child = (RectTransform)new SceneObject("stretch", ui: true).Transform;
        child.SetParent(panel, false);
        child.AnchorMin = Vector2.Zero; child.AnchorMax = Vector2.One;
        // With anchors at the parent's corners, the size delta is added to the parent's size: 400
        // - 20 by 200 - 20, and 600 - 20 by 300 - 20 after the resize.
        child.SizeDelta = new Vector2(-20, -20);
        Assert.Equal(new Vector2(380, 180), child.Rect.Size);
        panel.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 280), child.Rect.Size);
        // The width changes while the anchors stay stretched, which takes a size delta of 100 -
        // 600 = -500 across.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, child.Rect.Width);
        Assert.Equal(Vector2.Zero, child.AnchorMin);
        Assert.Equal(Vector2.One, child.AnchorMax);
        // Screen point to local point: the panel's centre is its local origin (y up).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, new(410, 280), null, out var local));
        // The panel's centre is at (400, 300) on screen. The point lies 10 to the right of it and
        // 20 above, and above is positive in local space.
        Assert.Equal(new Vector2(10, 20), local);
    }

    [Fact]
    public void VerticalLayoutStacksChildrenAndAFitterSizesToText()
    {
        var s = new UIScreen();
        var list = s.Add("list", new(200, 300), new(200, 400));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10; group.Padding = new RectOffset(5, 5, 5, 5);
        // Otherwise the items could be stretched to share the spare height of the 400 unit list,
        // and the positions below assume 50 each.
        group.ChildForceExpandHeight = false;
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var o = new SceneObject($"item{i}", ui: true);
            o.Transform.SetParent(list.Transform, false);
            // The group takes each item's height from this element, since the items have no
            // content of their own.
            o.AddComponent<LayoutElement>().PreferredHeight = 50;
            return (RectTransform)o.Transform;
        }).ToArray();
        s.Step();
        // Top of the list is at y = +200 in its own space.
        Assert.Equal(200 - 5 - 25, items[0].LocalPosition.Y, 2);
        // The second item starts below the padding, the first item and the spacing: 200 - 5 - 50 -
        // 10 = 135. Its centre is 25 lower, at 110.
        Assert.Equal(200 - 5 - 50 - 10 - 25, items[1].LocalPosition.Y, 2);
        // The list's width less the padding on both sides: 200 - 5 - 5.
        Assert.Equal(190, items[2].Rect.Width, 2);
        items[1].SceneObject.SetActive(false);
        s.Step();
        // An inactive child takes no room, so the third item moves up into the second one's place.
        Assert.Equal(200 - 5 - 50 - 10 - 25, items[2].LocalPosition.Y, 2);

        var label = s.Add<Text>("label", new(600, 100), new(10, 10));
        label.Font = UIScreen.Font;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        // Only the width is fitted. It starts at 10, so a width above 20 shows that the fitter
        // changed it.
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        label.text = "fit me";
        s.Step();
        Assert.Equal(label.PreferredWidth, label.RectTransform.Rect.Width, 2);
        Assert.True(label.RectTransform.Rect.Width > 20);
    }

    [Fact]
    public void GridPlacesCellsRowByRow()
    {
        var s = new UIScreen();
        var grid = s.Add("grid", new(200, 200), new(220, 220)).AddComponent<GridLayoutGroup>();
        // Two cells and one gap fill the width exactly, 100 + 20 + 100 = 220, so the third cell
        // goes to a second row.
        grid.CellSize = new Vector2(100, 100); grid.Spacing = new Vector2(20, 20);
        var cells = Enumerable.Range(0, 3).Select(i => { var o = new SceneObject($"c{i}", ui: true); o.Transform.SetParent(grid.Transform, false); return (RectTransform)o.Transform; }).ToArray();
        s.Step();
        // The grid runs from -110 to 110 on both axes, so the first cell's centre is at -110 + 50
        // across and 110 - 50 up. The next column or row is 120 further on.
        Assert.Equal(new Vector3(-60, 60, 0), cells[0].LocalPosition);
        Assert.Equal(new Vector3(60, 60, 0), cells[1].LocalPosition);
        Assert.Equal(new Vector3(-60, -60, 0), cells[2].LocalPosition);
    }

    [Fact]
    public void ACheckGraphicGivenAfterCreationShowsTheTogglesStateAtOnce()
    {
        var s = new UIScreen();
        var toggle = s.Add("toggle", new(100, 100), new(40, 40)).AddComponent<Toggle>();
        var check = s.Add("check", new(100, 100), new(20, 20)).AddComponent<Image>();
        toggle.Graphic = check;
        // The toggle is off, so the graphic must be hidden as soon as it is assigned, with no
        // frame in between.
        Assert.Equal(0, check.TintColor.A);
        toggle.IsOn = true;
        // Turning the toggle on fades the graphic in, so enough frames are run for the fade to
        // end.
        s.Host.StepFrames(20);
        Assert.Equal(1, check.TintColor.A, 2);
    }

    [Fact]
    public void ToggleSliderAndButtonRespondToThePointer()
    {
        var s = new UIScreen();
        var toggle = s.Add("toggle", new(100, 100), new(40, 40)).AddComponent<Toggle>();
        // The toggle draws nothing itself; the image gives the pointer something to hit.
        toggle.SceneObject.AddComponent<Image>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        s.Click(new(100, 100));
        s.Click(new(100, 100));
        Assert.Equal([true, false], seen);

        var sliderObj = s.Add("slider", new(400, 100), new(200, 20));
        sliderObj.AddComponent<Image>();
        var slider = sliderObj.AddComponent<Slider>();
        var area = new SceneObject("area", ui: true); area.Transform.SetParent(sliderObj.Transform, false);
        // The area fills the slider, so the handle's track is the full 200 pixels from x = 300 to
        // 500.
        var ar = (RectTransform)area.Transform; ar.AnchorMin = Vector2.Zero; ar.AnchorMax = Vector2.One; ar.SizeDelta = Vector2.Zero;
        var handle = new SceneObject("handle", ui: true); handle.Transform.SetParent(area.Transform, false);
        slider.HandleRect = (RectTransform)handle.Transform;
        slider.MinValue = 0; slider.MaxValue = 10;
        s.Click(new(350, 100));
        // 350 is 50 pixels along a track of 200, a quarter of the range 0 to 10.
        Assert.Equal(2.5f, slider.Value, 2);
        s.Drag(new(350, 100), new(500, 100));
        Assert.Equal(10, slider.Value, 2);
        // The handle is placed by its anchors, as a fraction of the area, so the maximum value
        // puts it at 1.
        Assert.Equal(1, slider.HandleRect!.AnchorMin.X);
        slider.WholeNumbers = true;
        // 72 of 200 pixels would be 3.6, which whole numbers round to 4.
        s.Click(new(372, 100));
        Assert.Equal(4, slider.Value);
    }

    [Fact]
    public void ColourTintFollowsPointerState()
    {
        var s = new UIScreen();
        var img = s.Add<Image>("b", new(100, 100), new(80, 40));
        var button = img.SceneObject.AddComponent<Button>();
        var colors = ColorBlock.DefaultColorBlock;
        // With no fade, each tint is reached within the frame that changes the state, so one Step
        // is enough before each check.
        colors.HighlightedColor = Color.Red; colors.PressedColor = Color.Blue; colors.FadeDuration = 0;
        button.Colors = colors;
        img.Color = new Color(0, 1, 0, 1); // the authored colour stays; transitions tint over it
        s.Input.MoveTo(new(100, 100)); s.Step();
        Assert.Equal(Color.Red, img.TintColor);
        s.Input.Press(); s.Step();
        Assert.Equal(Color.Blue, img.TintColor);
        s.Input.Release(); s.Input.MoveTo(new(500, 500)); s.Step();
        // Checks only that the pressed colour is gone, since the pointer moved away in the same
        // frame as the release.
        Assert.NotEqual(Color.Blue, img.TintColor);
        button.Interactable = false;
        s.Step();
        Assert.Equal(colors.DisabledColor, img.TintColor);
        Assert.Equal(new Color(0, 1, 0, 1), img.Color);
        var drawn = UIDrawList.Current.Batches[0].Vertices[0].Color;
        // The drawn vertex colour is the authored colour times the tint, so neither one overwrites
        // the other.
        Assert.Equal((Color32)(new Color(0, 1, 0, 1) * colors.DisabledColor), drawn);
    }

    /// <summary>
    /// Builds a focusable field of 300 x 40 centred at (200, 100), so it spans x from 50 to 350;
    /// clicks in the tests depend on these numbers. The text fills the field and is what the field
    /// writes its visible string into.
    /// </summary>
    internal static (InputField field, Text text) NewField(UIScreen s)
    {
        var o = s.Add("field", new(200, 100), new(300, 40));
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        var t = new SceneObject("Text", ui: true);
        t.Transform.SetParent(o.Transform, false);
        var rt = (RectTransform)t.Transform; rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        var text = t.AddComponent<Text>();
        text.Font = UIScreen.Font;
        // The text lies over the field's image, so it must not catch the pointer itself.
        text.RaycastTarget = false;
        field.TextComponent = text;
        return (field, text);
    }

    [Fact]
    public void InputFieldTypesAnyCharacterEditsAndUsesTheClipboard()
    {
        var s = new UIScreen();
        var (field, text) = NewField(s);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        s.Click(new(200, 100));
        Assert.True(field.IsFocused);
        s.Input.Type("héllo 世界😀"); s.Step();
        Assert.Equal("héllo 世界😀", field.Text);
        Assert.Equal("héllo 世界😀", text.text);
        s.Input.Key(KeyCode.Backspace); s.Step(); // the emoji is one character of two UTF-16 units
        Assert.Equal("héllo 世界", field.Text);
        // The caret moves between 世 and 界, so the next Backspace removes 世 and not the last
        // character.
        s.Input.Key(KeyCode.Left); s.Step();
        s.Input.Key(KeyCode.Backspace); s.Step();
        Assert.Equal("héllo 界", field.Text);
        // Select all, copy, go to the end, paste.
        s.Input.Press(0); s.Input.Release(0);
        HoldCtrl(s, KeyCode.A); HoldCtrl(s, KeyCode.C);
        Assert.Equal("héllo 界", Input.GetClipboard());
        // Leaves the selection and puts the caret at the end, so the paste adds to the text
        // instead of replacing it.
        s.Input.Key(KeyCode.End); s.Step();
        HoldCtrl(s, KeyCode.V);
        Assert.Equal("héllo 界héllo 界", field.Text);
        s.Input.Key(KeyCode.Return); s.Step();
        // Return ends editing in a field of the default single line mode, and OnEndEdit reports
        // the final text once.
        Assert.False(field.IsFocused);
        Assert.Equal(["héllo 界héllo 界"], ended);
    }

    /// <summary>
    /// Queues the key, then runs one frame through a source that also reports Control as held. The
    /// plain simulated input is put back afterwards, so Control is up again in the next frame.
    /// </summary>
    static void HoldCtrl(UIScreen s, KeyCode k)
    {
        s.Input.Key(k);
        var src = new HoldSource(s.Input);
        s.Host.Input = src; s.Step(); s.Host.Input = s.Input;
    }

    sealed class HoldSource(SimulatedInput inner) : IInputSource
    {
        /// <summary>
        /// The inner source is polled first and Control is added to what it wrote, so the queued
        /// key and the modifier arrive in the same frame.
        /// </summary>
        public void Poll(InputState st) { inner.Poll(st); st.KeysHeld.Add(KeyCode.LeftControl); }
    }

    /// <summary>
    /// A minus is kept only at the start, a second decimal point is dropped, and underscore and
    /// space are not alphanumeric. A password keeps its real text and only the display is masked.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab_c 9", "abc9")]
    [InlineData(InputField.ContentType.Password, "secret", "secret")]
    public void InputFieldValidatesByContentType(InputField.ContentType type, string typed, string expected)
    {
        var s = new UIScreen();
        var (field, text) = NewField(s);
        field.Content = type;
        // Longer than any of the typed strings, so the limit never decides the result.
        field.CharacterLimit = 10;
        s.Click(new(200, 100));
        s.Input.Type(typed); s.Step();
        Assert.Equal(expected, field.Text);
        if (type == InputField.ContentType.Password) Assert.Equal("******", text.text);
    }

    [Fact]
    public void ScrollViewDragsWithInertiaAndSpringsBackAtTheEdge()
    {
        var s = new UIScreen();
        var view = s.Add("view", new(200, 200), new(200, 200));
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        // Leaves vertical scrolling only, which is the axis the checks below read.
        scroll.Horizontal = false;
        var content = new SceneObject("content", ui: true);
        content.Transform.SetParent(view.Transform, false);
        var crt = (RectTransform)content.Transform;
        // Pivot and anchors sit at the top edge, so an anchored y of 0 means the content's top
        // meets the view's top, and y grows as the list is scrolled down.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 1000);
        scroll.Content = crt;
        s.Step();
        // Drag up by 100 px: content follows (y up), then keeps moving a little and slows.
        s.Input.MoveTo(new(200, 250)); s.Step();
        s.Input.Press(); s.Step();
        // Five moves of 20 pixels, a frame each, give the scroll view a speed to carry on with
        // after the release.
        for (int i = 1; i <= 5; i++) { s.Input.MoveTo(new(200, 250 - 20 * i)); s.Step(); }
        s.Input.Release(); s.Step();
        float afterDrag = crt.AnchoredPosition.Y;
        // About the 100 pixels dragged; the range allows for movement in the frame of the release.
        Assert.InRange(afterDrag, 90, 140);
        s.Step(10);
        Assert.True(crt.AnchoredPosition.Y > afterDrag, "inertia carries on after release");
        s.Step(300);
        float rest = crt.AnchoredPosition.Y;
        s.Step(10);
        // Compared exactly: after 300 frames the content must stand still and not creep on.
        Assert.Equal(rest, crt.AnchoredPosition.Y);
        // Flung past the top edge it springs back to the edge.
        s.Drag(new(200, 150), new(200, 400));
        s.Step(300);
        Assert.Equal(0, crt.AnchoredPosition.Y, 0.5);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, crt.AnchoredPosition.Y, 1);
        scroll.VerticalNormalizedPosition = 0;
        // 1 is the top and 0 the bottom. Content of 1000 in a view of 200 can scroll by 800.
        Assert.Equal(800, crt.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void LoopScrollViewKeepsAFewCellsForALongList()
    {
        var s = new UIScreen();
        var view = s.Add("view", new(200, 200), new(200, 200));
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var loop = view.AddComponent<LoopScrollRect>();
        loop.Horizontal = false;
        var content = new SceneObject("content", ui: true);
        content.Transform.SetParent(view.Transform, false);
        loop.Content = (RectTransform)content.Transform;
        loop.CellSize = 40;
        int made = 0;
        // Counts the cells created, to show that they are reused and not made once per row.
        loop.CreateCell = () => { made++; var o = new SceneObject("cell", ui: true); o.AddComponent<Text>().Font = UIScreen.Font; return o; };
        var shown = new Dictionary<Transform, int>();
        // A reused cell overwrites its old entry, so the dictionary holds the row each cell was
        // last given.
        loop.ProvideData = (cell, index) => { shown[cell] = index; cell.SceneObject.GetComponent<Text>()!.text = $"row {index}"; };
        loop.TotalCount = 10_000;
        // Called once the callbacks, the cell size and the total are set, since filling needs them
        // all.
        loop.RefillCells();
        s.Step();
        // A view of 200 shows five cells of 40, and up to three more may be kept for partly
        // visible rows.
        Assert.InRange(loop.LiveCellCount, 5, 8);
        loop.ScrollToCell(5000);
        s.Step();
        Assert.Contains(5000, shown.Values);
        // The jump by 5000 rows may create a second set of cells at most, not the rows in between.
        Assert.InRange(made, 5, 16);
        // The content has the height of the whole list, 400,000 units, though few cells exist, so
        // scroll positions match the full length.
        Assert.Equal(10_000 * 40, loop.Content!.Rect.Height);
    }

    [Fact]
    public void ACloneOfAWidgetHasItsOwnListenersAndMesh()
    {
        var s = new UIScreen();
        var o = s.Add("b", new(100, 100), new(100, 40));
        o.AddComponent<Image>();
        var original = o.AddComponent<Button>();
        var label = new SceneObject("label", ui: true);
        label.Transform.SetParent(o.Transform, false);
        var text = label.AddComponent<Text>();
        text.Font = UIScreen.Font;
        text.text = "same";
        int clicksA = 0, clicksB = 0;
        // Added before the clone is made, so a copied or shared listener would show up as a count
        // in clicksA when the copy is clicked.
        original.OnClick.AddListener(() => clicksA++);
        var copyObj = ObjectTemplate.Clone(o, s.Root);
        ((RectTransform)copyObj.Transform).AnchoredPosition = new Vector2(300, -100);
        var copy = copyObj.GetComponent<Button>()!;
        Assert.NotSame(original.OnClick, copy.OnClick);
        copy.OnClick.AddListener(() => clicksB++);
        s.Click(new(300, 100));
        Assert.Equal((0, 1), (clicksA, clicksB));
        s.Click(new(100, 100));
        Assert.Equal((1, 1), (clicksA, clicksB));
        var copyText = copyObj.GetComponentInChildren<Text>()!;
        Assert.Equal("same", copyText.text);
        // The copy must have a mesh of its own, with as many vertices as the original for the same
        // text.
        Assert.Equal(text.GetMeshVertexCount(), copyText.GetMeshVertexCount());
    }

    [Fact]
    public void ClickingInAFocusedFieldPlacesTheCaretAndDraggingSelects()
    {
        var s = new UIScreen();
        var (field, text) = NewField(s);
        field.Text = "abcdef";
        // This first click gives focus and selects everything; only a click in a field that
        // already has focus places the caret.
        s.Click(new(200, 100)); // focus: everything selected
        Assert.Equal((0, 6), (field.SelectionAnchorPosition, field.SelectionFocusPosition));
        s.Step();
        var chars = text.CachedTextGenerator.Characters;
        // Screen x of the boundary between "c" and "d": the text's left edge is at 200 - 150.
        float boundary = 50 + chars[3].CursorPos.X / text.PixelsPerUnit + 150;
        // One pixel past the boundary still lies nearest to it, so the caret goes to 3.
        s.Click(new(boundary + 1, 100));
        Assert.Equal(3, field.CaretPosition);
        Assert.False(field.HasSelectionRange);
        s.Input.MoveTo(new(boundary, 100)); s.Step();
        s.Input.Press(); s.Step();
        s.Input.MoveTo(new(340, 100)); s.Step();
        // 345 is inside the field, whose right edge is at 350, but beyond the last letter, so the
        // selection runs to the end at 6.
        s.Input.MoveTo(new(345, 100)); s.Step();
        s.Input.Release(); s.Step();
        Assert.Equal((3, 6), (field.SelectionAnchorPosition, field.SelectionFocusPosition));
        s.Input.Type("Z"); s.Step();
        // Typing replaces the selected "def".
        Assert.Equal("abcZ", field.Text);
        // The caret is drawn as a quad over the text while focused.
        Assert.Contains(UIDrawList.Current.Batches, b => b.Canvas == s.Canvas && b.Texture == Texture2D.White && b.VertexCount > 0);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointer()
    {
        var s = new UIScreen();
        var view = s.Add("view", new(200, 200), new(200, 200));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        // Clamped movement has no spring, so the position is final after one frame.
        scroll.Horizontal = false; scroll.Movement = ScrollRect.MovementType.Clamped; scroll.ScrollSensitivity = 30;
        var content = (RectTransform)new SceneObject("content", ui: true).Transform;
        content.SetParent(view.Transform, false);
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        s.Input.MoveTo(new(200, 200)); s.Step();
        s.Input.Scroll(new(0, -2)); s.Step(); // wheel down: content moves up
        // Two notches at a sensitivity of 30 move the content by 60.
        Assert.Equal(60, content.AnchoredPosition.Y, 2);
        // Five notches back would be 150, more than the 60 scrolled, so the content stops at 0.
        s.Input.Scroll(new(0, 5)); s.Step();  // clamped at the top
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        // The view spans 100 to 300 on both axes, so this point is outside it.
        s.Input.MoveTo(new(600, 500)); s.Input.Scroll(new(0, -2)); s.Step(); // elsewhere: nothing
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ALongSingleLineShowsThePartAroundTheCaret()
    {
        var s = new UIScreen();
        var (field, text) = NewField(s);
        s.Click(new(200, 100));
        // Sixty letters, a to z over and over, which is more than a field 300 wide can show at
        // once.
        var typed = string.Concat(Enumerable.Range(0, 60).Select(i => (char)('a' + i % 26)));
        s.Input.Type(typed); s.Step();
        Assert.Equal(typed, field.Text);
        Assert.True(text.text.Length < typed.Length, "only a window of the text is shown");
        // The shown part is the first argument: the typed text must end with it, and start with it
        // after Home.
        Assert.EndsWith(text.text, typed); // the caret is at the end, so the end shows
        Assert.True(text.PreferredWidth <= text.RectTransform.Rect.Width + 0.5f);
        s.Input.Key(KeyCode.Home); s.Step();
        Assert.StartsWith(text.text, typed);
        // A click on the shown part lands at the right character of the whole text.
        s.Input.Key(KeyCode.End); s.Step();
        // The field starts at x = 50, so this hits just before the first visible character.
        s.Click(new(52, 100)); // at the left edge of the field
        // That character's index in the whole text is the number of characters hidden to its left.
        Assert.Equal(typed.Length - text.text.Length, field.CaretPosition);
        // A text that fits must be shown whole, with nothing left of the earlier scrolled window.
        field.Text = "short";
        s.Step();
        Assert.Equal("short", text.text);
    }

    [Fact]
    public void AMultiLineFieldTakesReturnAsALineFeedAndMovesByLines()
    {
        var s = new UIScreen();
        var (field, _) = NewField(s);
        // In this mode Return adds a line feed and the field keeps its focus, so typing goes on in
        // the second line.
        field.LineMode = InputField.LineType.MultiLineNewline;
        ((RectTransform)field.Transform).SizeDelta = new Vector2(300, 200);
        s.Click(new(200, 100));
        s.Input.Type("abcd"); s.Step();
        s.Input.Key(KeyCode.Return); s.Step();
        s.Input.Type("ef"); s.Step();
        Assert.Equal("abcd\nef", field.Text);
        s.Input.Key(KeyCode.Up); s.Step();
        // The caret was after "ef", in column 2 of the second line, and keeps that column in the
        // first.
        Assert.Equal(2, field.CaretPosition); // under "f", between "b" and "c"
        s.Input.Key(KeyCode.Down); s.Step();
        // The second line starts at index 5, after "abcd" and the line feed, so column 2 is index
        // 7.
        Assert.Equal(7, field.CaretPosition);
        s.Input.Key(KeyCode.Down); s.Step();
        // There is no line below, so Down leaves the caret at the end of the text.
        Assert.Equal(field.Text.Length, field.CaretPosition);
    }
}
