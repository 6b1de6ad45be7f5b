/*
 * Builds small UI trees for the window tests: a canvas at the root, children placed by pixel
 * rectangle or stretched over their parent, and textures and sprites of known colours to show in
 * them. The image and label helpers go through Add, and Add goes through Node, so one placement
 * rule covers them all. A parent has to exist before its children, because each helper attaches
 * the new object to the component it is given.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Desktop.Tests;

/// <summary>Builds UI trees placed in screen pixels (x right, y down from the parent's top-left).</summary>
static class UiScene
{
    public static Canvas Canvas(string name = "Canvas", RenderTexture? target = null, int order = 0)
    {
        var c = new SceneObject(name, typeof(Canvas)).GetComponent<Canvas>()!;
        c.TargetTexture = target;
        c.SortingOrder = order;
        return c;
    }

    public static RectTransform Node(Component parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        // Both anchors sit on the parent's top-left corner, so SizeDelta is the size itself and
        // not a difference from the parent's size.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // UI space has y growing upwards, so y is negated: a node at (10, 20) gets (10, -20), 20
        // pixels below the parent's top edge.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A child that fills its parent, less an inset on every side.</summary>
    public static RectTransform Fill(Component parent, string name, float inset = 0)
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        // The upper offset is measured from the parent's top-right corner, so the inset is
        // negative here. An inset of 5 in a 100x50 parent leaves 90x40.
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new() =>
        Node(parent, name, x, y, w, h).SceneObject.AddComponent<T>();

    public static Image Image(Component parent, float x, float y, float w, float h, Color color, Sprite? sprite = null,
        Material? material = null, string name = "image")
    {
        var img = Add<Image>(parent, name, x, y, w, h);
        img.Color = color;
        img.Sprite = sprite;
        // Assigned only when given, so that an image without one keeps the material it was created
        // with.
        if (material != null) img.Material = material;
        return img;
    }

    public static Text Label(Component parent, float x, float y, float w, float h, string text, Font font, int size,
        Color color, TextAnchor align = TextAnchor.UpperLeft, string name = "text")
    {
        var t = Add<Text>(parent, name, x, y, w, h);
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.text = text;
        return t;
    }

    public static Color Rgb(byte r, byte g, byte b, byte a = 255) => new Color32(r, g, b, a);

    /// <summary>2x2 texture: top row red, green; bottom row blue, yellow.</summary>
    public static Texture2D Quadrants() => new(2, 2,
    [
        255, 0, 0, 255,   0, 255, 0, 255,
        0, 0, 255, 255,   255, 255, 0, 255,
    ])
    { Filtered = false, Name = "quadrants" };

    /// <summary>A 16x16 nine-slice frame: a 4-pixel border of one colour around a centre of another.</summary>
    public static Sprite Frame(Color32 border, Color32 centre)
    {
        var t = new Texture2D(16, 16) { Filtered = false, Name = "frame" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // Columns and rows 0 to 3 and 12 to 15 are border, which leaves an 8x8 centre. The
                // 4 here must match the sprite's Border below, or the slices would cut through a
                // colour.
                var c = x < 4 || y < 4 || x >= 12 || y >= 12 ? border : centre;
                // Rows follow one another at four bytes a pixel: (5, 2) starts at (2 * 16 + 5) * 4
                // = 148.
                int i = (y * 16 + x) * 4;
                t.Pixels[i] = c.R; t.Pixels[i + 1] = c.G; t.Pixels[i + 2] = c.B; t.Pixels[i + 3] = c.A;
            }
        return new Sprite(t, new RectangleF(0, 0, 16, 16)) { Border = new Vector4(4, 4, 4, 4), Name = "frame" };
    }

    public static string CjkFontPath => SampleFont.Path;
}
