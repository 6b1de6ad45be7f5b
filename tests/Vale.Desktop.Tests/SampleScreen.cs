/*
 * Builds one canvas of widgets at fixed pixel positions, on which the screen test's pixel checks
 * depend: move or recolour a widget here and the coordinates or colours checked there must follow.
 * Build creates the tree top to bottom while the canvas is inactive, connects each widget to the
 * child graphics it drives, activates the canvas and returns an object holding the widgets. The
 * colour fields are shared, so builder and checks cannot drift apart on them. After Build returns,
 * the button's listener goes on updating Clicks on that same object.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;
using static Vale.Desktop.Tests.UiScene;

namespace Vale.Desktop.Tests;

/// <summary>
/// A 1280x720 screen of the common widgets, placed at known pixels: images (plain, textured, nine-sliced, grey),
/// texts in three alignments (Latin and Chinese), a slider, two toggles, an input field, a button and a
/// scrolling list of twenty items.
/// </summary>
sealed class SampleScreen
{
    public static readonly Color32 Background = new(30, 34, 44, 255);
    public static readonly Color32 Header = new(20, 60, 120, 255);
    public static readonly Color32 Box = new(50, 56, 70, 255);
    public static readonly Color32 Track = new(90, 90, 90, 255);
    public static readonly Color32 FillGreen = new(60, 200, 90, 255);
    public static readonly Color32 Check = new(30, 140, 60, 255);
    public static readonly Color32 ToggleBox = new(230, 230, 230, 255);
    public static readonly Color32 ItemEven = new(70, 90, 140, 255), ItemOdd = new(110, 70, 140, 255);
    public static readonly Color32 ButtonOrange = new(200, 120, 30, 255);
    /// <summary>
    /// A scroll of 125 is two and a half items, so the 260-pixel viewport shows content rows 125 to
    /// 385: item 2 (100 to 150) is cut at the top edge and item 7 (350 to 400) at the bottom, which
    /// gives the clipping something to cut at both ends.
    /// </summary>
    public const int ItemHeight = 50, Items = 20, ListScroll = 125;

    public Slider Slider = null!;
    public Toggle ToggleOn = null!, ToggleOff = null!;
    public InputField Input = null!;
    public Button Button = null!;
    public ScrollRect List = null!;
    public RectTransform ListContent = null!;
    public int Clicks;

    /// <summary>
    /// The font serves every text on the screen, so it needs both Latin and Chinese glyphs.
    /// Siblings draw in creation order, which is why the background comes first.
    /// </summary>
    public static SampleScreen Build(Font font)
    {
        var s = new SampleScreen();
        var canvas = Canvas();
        // Built inactive and shown at the end, as a template is: widgets wake up with their parts in place.
        canvas.SceneObject.SetActive(false);
        Add<Image>(canvas, "background", 0, 0, 1280, 720).Color = Background;

        Image(canvas, 0, 0, 1280, 64, Header, name: "header");
        Label(canvas, 0, 0, 1280, 64, "Vale sample screen · 示例界面", font, 32, Color.White, TextAnchor.MiddleCenter, "title");

        // Images: plain, textured, nine-sliced, grey.
        Image(canvas, 40, 90, 120, 80, new Color32(220, 40, 40, 255), name: "plain");
        // The four quadrants are 40 pixels each here, so a sample 10 pixels in from each corner
        // lands well inside one colour.
        Image(canvas, 180, 90, 80, 80, Color.White, Sprite.Create(Quadrants()), name: "textured");
        var sliced = Image(canvas, 280, 90, 240, 80, Color.White, Frame(new Color32(250, 250, 250, 255), new Color32(240, 140, 20, 255)), name: "sliced");
        // Slicing keeps the frame's border at its own 4 pixels while the centre stretches: x = 281
        // is still border and x = 285 already centre. Drawn as a simple image, the border would
        // scale with the rest.
        sliced.Type = Vale.Engine.UI.Image.ImageType.Sliced;
        // Same quadrants through the grey shader: pure red comes out near 0.299 × 255 = 76 in all
        // three channels.
        Image(canvas, 540, 90, 80, 80, Color.White, Sprite.Create(Quadrants()), new Material(Vale.Engine.Shader.Find("Sprites/DefaultGray")!), "grey");

        // Texts in three alignments.
        string[] texts = ["Left 左对齐", "Centre 居中", "Right 右对齐"];
        TextAnchor[] aligns = [TextAnchor.UpperLeft, TextAnchor.MiddleCenter, TextAnchor.LowerRight];
        for (int i = 0; i < 3; i++)
        {
            // Boxes start at x = 40, 460 and 880, each 360 wide. The label's inset of 8 puts the
            // left text's edge at 48 and the right text's edge at 880 + 360 - 8 = 1232.
            var box = Image(canvas, 40 + i * 420, 200, 360, 90, Box, name: "box" + i);
            var label = Fill(box, "label", 8).SceneObject.AddComponent<Text>();
            label.Font = font; label.FontSize = 28; label.Color = Color.White; label.Alignment = aligns[i]; label.text = texts[i];
        }

        // Slider at a quarter, laid out as the usual slider tree: background, fill area, handle slide area.
        var sliderRoot = Node(canvas, "slider", 40, 330, 400, 24);
        s.Slider = sliderRoot.SceneObject.AddComponent<Slider>();
        Fill(sliderRoot, "background").SceneObject.AddComponent<Image>().Color = Track;
        var fillArea = Fill(sliderRoot, "fill area");
        var fill = Fill(fillArea, "fill").SceneObject.AddComponent<Image>();
        fill.Color = FillGreen;
        var handleArea = Fill(sliderRoot, "handle slide area");
        var handle = Node(handleArea, "handle", 0, 0, 20, 36);
        // A centred pivot with no offset puts the middle of the handle, not its edge, on the point
        // the slider's value stands for.
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.AnchoredPosition = Vector2.Zero;
        var handleImage = handle.SceneObject.AddComponent<Image>();
        s.Slider.FillRect = fill.RectTransform;
        s.Slider.HandleRect = handle;
        s.Slider.TargetGraphic = handleImage;
        // On a 400-pixel track starting at x = 40, a quarter is 40 + 0.25 × 400 = 140: the fill
        // ends there and the 20-pixel handle spans 130 to 150.
        s.Slider.Value = 0.25f;

        // Toggles, one on, one off.
        s.ToggleOn = MakeToggle(canvas, 480, 320, true, "开 On", font);
        s.ToggleOff = MakeToggle(canvas, 620, 320, false, "关 Off", font);

        // Input field.
        var fieldBg = Image(canvas, 760, 320, 480, 48, Color.White, name: "input");
        s.Input = fieldBg.SceneObject.AddComponent<InputField>();
        // Text and placeholder fill the same rectangle, inset by 10, so either one starts near x =
        // 770.
        var fieldText = Fill(fieldBg, "text", 10).SceneObject.AddComponent<Text>();
        fieldText.Font = font; fieldText.FontSize = 24; fieldText.Color = Color.Black; fieldText.Alignment = TextAnchor.MiddleLeft;
        var placeholder = Fill(fieldBg, "placeholder", 10).SceneObject.AddComponent<Text>();
        placeholder.Font = font; placeholder.FontSize = 24; placeholder.Color = new Color32(150, 150, 150, 255);
        placeholder.Alignment = TextAnchor.MiddleLeft; placeholder.text = "输入…";
        s.Input.TextComponent = fieldText;
        s.Input.Placeholder = placeholder;
        s.Input.Text = "Hello 你好";

        // Button.
        var buttonBg = Image(canvas, 600, 420, 220, 56, Color.White, name: "button");
        s.Button = buttonBg.SceneObject.AddComponent<Button>();
        s.Button.TargetGraphic = buttonBg;
        // The button tints its target graphic by state. The graphic itself is white, so the tint
        // appears unchanged on screen and the idle button shows exactly ButtonOrange.
        var colours = s.Button.Colors;
        colours.NormalColor = ButtonOrange;
        colours.HighlightedColor = colours.SelectedColor = new Color32(230, 150, 50, 255);
        colours.PressedColor = new Color32(160, 90, 20, 255);
        s.Button.Colors = colours;
        s.Button.OnClick.AddListener(() => s.Clicks++);
        Label(buttonBg, 0, 0, 220, 56, "按钮 Button", font, 24, Color.White, TextAnchor.MiddleCenter);

        // Scrolling list: viewport clips, content laid out by a vertical group, scrolled down a little.
        var listBg = Image(canvas, 40, 420, 500, 260, new Color32(40, 44, 56, 255), name: "list");
        s.List = listBg.SceneObject.AddComponent<ScrollRect>();
        var viewport = Fill(listBg, "viewport");
        // The content is 1000 pixels tall in a 260-pixel viewport; without this mask its items
        // would draw over the background above y = 420 and below y = 680.
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = Node(viewport, "content", 0, 0, 500, Items * ItemHeight);
        // Anchored to the viewport's whole top edge, the content takes its width from the
        // viewport, so a width delta of 0 means equally wide, while the height delta is the full
        // height. This replaces the width given to Node.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = new Vector2(0, Items * ItemHeight);
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The group sizes the items itself, taking each height from the item's LayoutElement; with
        // forced expansion off, an item stays at ItemHeight even if the content has room to spare.
        group.ChildControlWidth = true; group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true; group.ChildForceExpandHeight = false;
        for (int i = 0; i < Items; i++)
        {
            var item = Node(content, "item" + i, 0, 0, 500, ItemHeight);
            // Alternating colours let a single pixel tell which item is under it: screen y = 470
            // is 50 below the list's top, plus 125 of scroll gives content row 175, which is item
            // 3, an odd one.
            item.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? ItemEven : ItemOdd;
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var label = Fill(item, "label", 6).SceneObject.AddComponent<Text>();
            label.Font = font; label.FontSize = 22; label.Color = Color.White; label.Alignment = TextAnchor.MiddleLeft;
            label.text = $"Item {i} · 项目 {i}";
        }
        s.List.Viewport = viewport;
        s.List.Content = content;
        s.List.Horizontal = false;
        s.List.Movement = ScrollRect.MovementType.Clamped;
        s.List.Inertia = false;
        s.List.ScrollSensitivity = 20; // pixels per wheel notch
        // Positive y moves the content up, bringing later items into view. Clamped movement allows
        // 0 to 1000 - 260 = 740, so 125 is a position the list can keep.
        content.AnchoredPosition = new Vector2(0, ListScroll);
        s.ListContent = content;
        canvas.SceneObject.SetActive(true);
        return s;
    }

    /// <summary>
    /// Lays out a 40-pixel box with its label 8 pixels to the right. The checkmark, inset by 8,
    /// covers the middle 24 pixels of the box, so the box's centre shows the check colour when on
    /// and the light box when off.
    /// </summary>
    static Toggle MakeToggle(Canvas canvas, float x, float y, bool on, string text, Font font)
    {
        var root = Node(canvas, "toggle " + text, x, y, 130, 40);
        var toggle = root.SceneObject.AddComponent<Toggle>();
        var box = Image(root, 0, 0, 40, 40, ToggleBox, name: "background");
        var check = Fill(box, "checkmark", 8).SceneObject.AddComponent<Image>();
        check.Color = Check;
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.IsOn = on;
        Label(root, 48, 0, 80, 40, text, font, 22, Color.White, TextAnchor.MiddleLeft);
        return toggle;
    }
}
