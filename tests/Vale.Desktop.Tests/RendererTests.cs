using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using static Vale.Desktop.Tests.UiScene;

namespace Vale.Desktop.Tests;

public class RendererTests
{
    [WindowFact]
    public void DrawsColouredTexturedClippedGreyAndRenderTargetWidgets()
    {
        string path = Shots.TempPng("renderer-scene");
        File.Delete(path);
        var rt = new RenderTexture(64, 64) { Name = "target", Filtered = false };
        var gray = new Material(Vale.Engine.Shader.Find("Sprites/DefaultGray")!);

        int exit = DesktopHost.Run(new HostOptions { Width = 640, Height = 360, Frames = 3, ScreenshotPath = path, ClearColor = (10, 20, 30, 255) }, () =>
        {
            // Drawn into the render texture, before the screen, whatever its sorting.
            var offscreen = Canvas("offscreen", rt, order: 10);
            Image(offscreen, 0, 0, 64, 32, Rgb(0, 0, 255));

            var canvas = Canvas();
            Image(canvas, 10, 10, 100, 100, Rgb(255, 0, 0));
            Image(canvas, 200, 10, 100, 100, Color.White, Sprite.Create(Quadrants()));
            var clip = Add<RectMask2D>(canvas, "clip", 10, 200, 100, 100);
            Image(clip, 0, 0, 200, 100, Rgb(0, 255, 0));
            Image(canvas, 300, 200, 100, 100, Rgb(255, 0, 0), material: gray);
            Image(canvas, 400, 10, 64, 64, Color.White, Sprite.Create(rt));
            Image(canvas, 500, 200, 100, 100, Rgb(255, 255, 255, 128));
        }, out var host);

        Assert.Equal(0, exit);
        Assert.Equal(StopReason.FrameLimit, host!.StopReason);
        Assert.Equal(3, host.FramesRun);
        var img = ScreenImage.Load(path);
        Assert.Equal((640, 360), (img.Width, img.Height));

        Shots.AssertPixel(img, 5, 5, 10, 20, 30);          // clear colour
        Shots.AssertPixel(img, 60, 60, 255, 0, 0);         // plain image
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

    [WindowFact]
    public void HandComposedBatchesDrawWithoutIndicesWithBadOnesRefusedTexturesAndTintedMaterials()
    {
        string path = Shots.TempPng("renderer-hand");
        File.Delete(path);
        int refusals = 0;
        LogHandler count = (m, _, _) => { if (m.Contains("\"huge\"")) refusals++; };
        Log.MessageReceived += count;
        GameHost? host;
        try
        {
            DesktopHost.Run(new HostOptions { Width = 200, Height = 100, Frames = 3, ScreenshotPath = path }, () =>
            {
                var list = UIDrawList.Current;
                list.Clear();
                var quads = DrawListScene.Quad(0, 0, 50, 50, DrawListScene.Rgb(255, 0, 0));
                quads.Indices = []; quads.IndexCount = 0;                  // consecutive quads
                list.Add(quads);
                var bad = DrawListScene.Quad(100, 0, 50, 50, DrawListScene.Rgb(0, 255, 0));
                bad.Indices[0] = 99;                                        // first triangle points past the vertices
                bad.IndexCount = 7;                                         // and a stray index at the end
                list.Add(bad);
                list.Add(DrawListScene.Quad(60, 0, 30, 30, DrawListScene.Rgb(0, 0, 255), clip: new RectangleF(60, 0, 0, 30)));
                var huge = new Texture2D(TextureCache.MaxTextureSize + 1, 1) { Name = "huge" };
                list.Add(DrawListScene.Quad(0, 60, 40, 40, DrawListScene.Rgb(255, 255, 0), huge));
                var mirrored = DrawListScene.Quad(110, 60, 40, 40, DrawListScene.Rgb(0, 255, 255));
                mirrored.Indices = [0, 3, 2, 2, 1, 0];                     // the other winding, as a flipped widget has
                list.Add(mirrored);
                var tint = new Material(Material.Default);
                tint.Colors["_Color"] = new System.Numerics.Vector4(0.5f, 1, 1, 1);
                list.Add(DrawListScene.Quad(60, 60, 40, 40, DrawListScene.Rgb(200, 100, 0), material: tint));
            }, out host);
        }
        finally { Log.MessageReceived -= count; }

        var img = ScreenImage.Load(path);
        Shots.AssertPixel(img, 25, 25, 255, 0, 0);
        Shots.AssertPixel(img, 110, 40, 0, 255, 0);       // the good triangle (bottom-left half) draws
        Shots.AssertPixel(img, 140, 10, 0, 0, 0);         // the dropped one does not
        Shots.AssertPixel(img, 75, 15, 0, 0, 0);          // an empty clip hides everything
        Shots.AssertPixel(img, 20, 80, 255, 255, 0);      // a texture the GPU cannot take draws as white, tinted
        Assert.Equal(1, refusals);                        // reported once, not every frame
        Shots.AssertPixel(img, 80, 80, 100, 100, 0);      // vertex colour times the material's "_Color"
        Shots.AssertPixel(img, 130, 80, 0, 255, 255);     // both windings draw
        Assert.Equal(5, ((DesktopPlatform)host!.Platform).Renderer.BatchesDrawn);
    }

    // 6000 quads, 24000 vertices: more than rlgl holds at once, so its path flushes mid-batch. 18000 quads,
    // 72000 vertices, pass what 16-bit indices address, so that batch takes the vertex-by-vertex path.
    [WindowTheory]
    [InlineData(100, 60, 4, 3)]
    [InlineData(180, 100, 2, 1)]
    public void ABatchLargerThanOneGpuBufferKeepsItsTextureThroughout(int columns, int rows, int step, int size)
    {
        string path = Shots.TempPng($"renderer-big-batch-{columns}-{Environment.ProcessId}");
        File.Delete(path);
        var green = new Texture2D(1, 1, [0, 255, 0, 255]) { Name = "green" };
        DesktopHost.Run(new HostOptions { Width = 400, Height = 240, Frames = 2, ScreenshotPath = path }, () =>
        {
            var b = new UIDrawBatch { Texture = green };
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < columns; x++)
                    DrawListScene.AddQuad(b, x * step, y * step, size, size, Color32.White);
            UIDrawList.Current.Clear();
            UIDrawList.Current.Add(b);
        }, out var host);

        Assert.Equal(columns * rows * 2, ((DesktopPlatform)host!.Platform).Renderer.TrianglesDrawn);
        var img = ScreenImage.Load(path);
        int lastX = (columns - 1) * step, lastY = (rows - 1) * step;
        foreach (var (x, y) in new[] { (0, 0), (columns / 2 * step, rows / 2 * step), (lastX, lastY) })
            Shots.AssertPixel(img, x, y, 0, 255, 0);
        Shots.AssertPixel(img, size, size, 0, 0, 0);        // the gaps between quads
        Shots.AssertPixel(img, lastX + size, lastY + size, 0, 0, 0);
    }
}
