using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.UI;
using static Vale.Desktop.Tests.DrawListScene;

namespace Vale.Desktop.Tests;

public class RendererTests
{
    [WindowFact]
    public void DrawsColouredTexturedClippedGreyAndRenderTargetBatches()
    {
        string path = Shots.TempPng("renderer-scene");
        File.Delete(path);
        var rt = new RenderTexture(64, 64) { Name = "target", Filtered = false };
        var gray = new Material(Vale.Engine.Shader.Find("Sprites/DefaultGray")!);

        int exit = DesktopHost.Run(new DesktopOptions { Width = 640, Height = 360, Frames = 3, ScreenshotPath = path, ClearColor = (10, 20, 30, 255) }, () =>
        {
            var list = UIDrawList.Current;
            list.Clear();
            list.Add(Quad(10, 10, 100, 100, Rgb(255, 0, 0)));
            list.Add(Quad(200, 10, 100, 100, Color32.White, Quadrants()));
            list.Add(Quad(10, 200, 200, 100, Rgb(0, 255, 0), clip: new RectangleF(10, 200, 100, 100)));
            list.Add(Quad(300, 200, 100, 100, Rgb(255, 0, 0), material: gray));
            list.Add(Quad(0, 0, 64, 32, Rgb(0, 0, 255), target: rt));             // drawn first, whatever its place
            list.Add(Quad(400, 10, 64, 64, Color32.White, rt));
            list.Add(Quad(500, 200, 100, 100, Rgb(255, 255, 255, 128)));            // half-transparent white
        }, out var host);

        Assert.Equal(0, exit);
        Assert.Equal(StopReason.FrameLimit, host!.StopReason);
        Assert.Equal(3, host.FramesRun);
        var img = ScreenImage.Load(path);
        Assert.Equal((640, 360), (img.Width, img.Height));

        Shots.AssertPixel(img, 5, 5, 10, 20, 30);          // clear colour
        Shots.AssertPixel(img, 60, 60, 255, 0, 0);         // plain quad
        Shots.AssertPixel(img, 10, 10, 255, 0, 0);         // its top-left pixel is inside
        Shots.AssertPixel(img, 110, 60, 10, 20, 30);       // and the one past its right edge is not

        Shots.AssertPixel(img, 225, 35, 255, 0, 0);        // texture: top-left red
        Shots.AssertPixel(img, 275, 35, 0, 255, 0);        // top-right green
        Shots.AssertPixel(img, 225, 85, 0, 0, 255);        // bottom-left blue
        Shots.AssertPixel(img, 275, 85, 255, 255, 0);      // bottom-right yellow

        Shots.AssertPixel(img, 60, 250, 0, 255, 0);        // inside the clip
        Shots.AssertPixel(img, 150, 250, 10, 20, 30);      // clipped away

        Shots.AssertPixel(img, 350, 250, 76, 76, 76);      // red through the grey shader: its luminance

        Shots.AssertPixel(img, 432, 20, 0, 0, 255);        // render target, top half drawn blue
        Shots.AssertPixel(img, 432, 60, 10, 20, 30);       // bottom half transparent: the clear colour shows

        Shots.AssertPixel(img, 550, 250, 133, 137, 143);   // 50% white over the clear colour
    }
}
