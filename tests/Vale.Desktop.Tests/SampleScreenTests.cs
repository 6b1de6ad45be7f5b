using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using static Vale.Desktop.Tests.Shots;

namespace Vale.Desktop.Tests;

public class SampleScreenTests
{
    static Font LoadFont() => Font.FromFile(UiScene.CjkFontPath);

    static void AssertColour(ScreenImage img, int x, int y, Color32 c, int tolerance = 3) => AssertPixel(img, x, y, c.R, c.G, c.B, tolerance);

    [WindowFact]
    public void SampleScreenDrawsEveryWidgetWhereItBelongs()
    {
        string path = TempPng("sample-screen");
        File.Delete(path);
        int exit = DesktopHost.Run(new HostOptions { Width = 1280, Height = 720, Frames = 4, ScreenshotPath = path },
            () => SampleScreen.Build(LoadFont()), out _);
        Assert.Equal(0, exit);
        var img = ScreenImage.Load(path);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        AssertColour(img, 1270, 710, SampleScreen.Background);
        AssertColour(img, 10, 10, SampleScreen.Header);
        var title = Ink(img, 0, 0, 1280, 64, Light);
        Assert.NotNull(title);
        Assert.InRange((title.Value.X0 + title.Value.X1) / 2, 630, 650);          // centred title
        Assert.InRange((title.Value.Y0 + title.Value.Y1) / 2, 24, 40);

        // Images: plain, textured quadrants, nine-sliced with a 4-pixel border, grey.
        AssertPixel(img, 100, 130, 220, 40, 40);
        AssertPixel(img, 190, 100, 255, 0, 0); AssertPixel(img, 250, 100, 0, 255, 0);
        AssertPixel(img, 190, 160, 0, 0, 255); AssertPixel(img, 250, 160, 255, 255, 0);
        AssertPixel(img, 281, 130, 250, 250, 250); AssertPixel(img, 518, 130, 250, 250, 250);   // side borders
        AssertPixel(img, 400, 91, 250, 250, 250); AssertPixel(img, 400, 168, 250, 250, 250);    // top and bottom
        AssertPixel(img, 285, 130, 240, 140, 20); AssertPixel(img, 400, 130, 240, 140, 20);     // stretched centre
        AssertPixel(img, 550, 100, 76, 76, 76);                                                // red, greyed

        // Texts: upper-left, middle-centre and lower-right in their boxes.
        var left = Ink(img, 40, 200, 400, 290, Light)!.Value;
        Assert.InRange(left.X0, 48, 54); Assert.True(left.X1 < 220, "left text stays left");
        Assert.InRange(left.Y0, 208, 216); Assert.True(left.Y1 < 245, "upper text stays up");
        var centre = Ink(img, 460, 200, 820, 290, Light)!.Value;
        Assert.InRange((centre.X0 + centre.X1) / 2, 632, 648);
        Assert.InRange((centre.Y0 + centre.Y1) / 2, 237, 253);
        var right = Ink(img, 880, 200, 1240, 290, Light)!.Value;
        Assert.InRange(right.X1, 1226, 1232); Assert.True(right.X0 > 1060, "right text stays right");
        Assert.InRange(right.Y1, 274, 282);
        // The Chinese half of each label has ink too (glyphs from the CJK face, not empty boxes).
        Assert.NotNull(Ink(img, (left.X0 + left.X1) / 2 + 10, 200, left.X1 + 1, 290, Light));

        // Slider at a quarter: fill left of the handle, track right of it, handle at 25%.
        AssertColour(img, 60, 342, SampleScreen.FillGreen);
        AssertColour(img, 400, 342, SampleScreen.Track);
        AssertPixel(img, 140, 322, 255, 255, 255);

        // Toggles: the checkmark shows only on the one that is on.
        AssertColour(img, 500, 340, SampleScreen.Check);
        Assert.True(Light(img.GetPixel(640, 340)), $"the toggle that is off shows its box, not a checkmark: {img.GetPixel(640, 340)}");

        // Input field: dark text on white, left-aligned with the Chinese part drawn.
        AssertPixel(img, 1200, 344, 255, 255, 255);
        var typed = Ink(img, 760, 320, 1240, 368, Dark)!.Value;
        Assert.InRange(typed.X0, 768, 776);
        Assert.InRange(typed.X1, 840, 900);

        // Button: its own colour with its label.
        AssertColour(img, 610, 430, SampleScreen.ButtonOrange);
        Assert.NotNull(Ink(img, 600, 420, 820, 476, Light));

        // List scrolled by 125 px: item 2 at the top edge, item 7 at the bottom, clipped to the viewport.
        AssertColour(img, 530, 425, SampleScreen.ItemEven);                       // item 2 (100..150 in content)
        AssertColour(img, 530, 470, SampleScreen.ItemOdd);                        // item 3
        AssertColour(img, 530, 676, SampleScreen.ItemOdd);                        // item 7
        AssertColour(img, 530, 415, SampleScreen.Background);                     // above the viewport: clipped
        AssertColour(img, 530, 685, SampleScreen.Background);                     // below it: clipped
        Assert.NotNull(Ink(img, 40, 450, 300, 490, Light));                       // "Item 3 · 项目 3"
    }
}
