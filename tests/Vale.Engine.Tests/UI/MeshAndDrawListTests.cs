/*
 * Checks the geometry the UI produces for images, text, masks and canvases. Each test builds a
 * UIScreen and adds graphics to it, then reads one of two results. After Rebuild, GetMeshVertices
 * gives a graphic's own mesh in local units around its centre. After Step, UIDrawList.Current
 * holds the batches for the whole screen, in pixels from the top left. The draw list, UIRuntime
 * and the log event are reached through static members, so a test must step its own screen before
 * it reads them.
 */
using System.Numerics;
using Vale.Engine.UI;

namespace Vale.Engine.Tests.UI;

public class MeshAndDrawListTests
{
    /// <summary>
    /// Borders of 10 on each side of a 30 x 30 sprite leave a 10 x 10 centre, which the sliced and
    /// tiled vertex counts below depend on.
    /// </summary>
    static Sprite SlicedSprite(Texture2D? tex = null) =>
        new(tex ?? new Texture2D(30, 30), new RectangleF(0, 0, 30, 30)) { Border = new Vector4(10, 10, 10, 10) };

    [Fact]
    public void DrawListIsInScreenPixelsTopLeftOriginAndBatchesByTexture()
    {
        var s = new UIScreen();
        var texA = new Texture2D(4, 4); var texB = new Texture2D(4, 4);
        // Centre (50, 30) with size 100 x 60 spans 0 to 100 across and 0 to 60 down, so the corner
        // checks at the end show the top-left origin directly.
        s.Add<Image>("a1", new(50, 30), new(100, 60)).Sprite = Sprite.Create(texA);
        s.Add<Image>("a2", new(250, 30), new(100, 60)).Sprite = Sprite.Create(texA);
        s.Add<Image>("b", new(450, 30), new(100, 60)).Sprite = Sprite.Create(texB);
        var grey = s.Add<Image>("grey", new(650, 30), new(100, 60));
        grey.Sprite = Sprite.Create(texB);
        // Same texture as "b" but another material, so it cannot join that batch.
        grey.Material = new Material(Shader.Find("Sprites/DefaultGray")!);
        s.Step();
        var batches = UIDrawList.Current.Batches;
        // Four images make three batches: a1 with a2, then b, then grey. The first holds 2 quads
        // of 4 vertices, which is 8.
        Assert.Equal(3, batches.Count);
        Assert.Same(texA, batches[0].Texture);
        Assert.Equal(8, batches[0].VertexCount);
        Assert.Equal("Sprites/DefaultGray", batches[2].Material.Shader.Name);
        // The first four vertices belong to a1, the image added first.
        var xs = batches[0].Vertices.Take(4).Select(v => v.Position.X).ToArray();
        var ys = batches[0].Vertices.Take(4).Select(v => v.Position.Y).ToArray();
        Assert.Equal(0, xs.Min(), 3); Assert.Equal(100, xs.Max(), 3);
        Assert.Equal(0, ys.Min(), 3); Assert.Equal(60, ys.Max(), 3);
    }

    /// <summary>
    /// Version counts changes of the draw list and MeshRebuilds counts meshes built again, so the
    /// two can move apart: a colour change raises both, a move raises the version alone.
    /// </summary>
    [Fact]
    public void NothingChangedMeansNoRebuildAndOneChangeRebuildsOneMesh()
    {
        var s = new UIScreen();
        var imgs = Enumerable.Range(0, 10).Select(i => s.Add<Image>($"i{i}", new(20 + i * 50, 40), new(40, 40))).ToArray();
        var text = s.Add<Text>("t", new(300, 200), new(200, 50));
        text.Font = UIScreen.Font;
        text.text = "hello";
        s.Step();
        var ui = UIRuntime.Get();
        // The baselines are read after the first Step, because that frame builds the meshes of the
        // ten images and the text.
        int version = UIDrawList.Current.Version, rebuilds = ui.MeshRebuilds;
        // Five idle frames must leave both counters alone.
        s.Step(5);
        Assert.Equal(version, UIDrawList.Current.Version);
        Assert.Equal(rebuilds, ui.MeshRebuilds);
        imgs[3].Color = Color.Red;
        s.Step();
        // Only the mesh of imgs[3] is rebuilt, although ten images and a text are on the canvas.
        Assert.Equal(rebuilds + 1, ui.MeshRebuilds);
        Assert.Equal(version + 1, UIDrawList.Current.Version);
        // Moving only re-places vertices; the mesh stays.
        imgs[4].RectTransform.AnchoredPosition += new Vector2(5, 0);
        s.Step();
        Assert.Equal(rebuilds + 1, ui.MeshRebuilds);
        Assert.Equal(version + 2, UIDrawList.Current.Version);
    }

    /// <summary>
    /// These checks call Rebuild directly and never step the screen, so positions are local: an
    /// image 100 wide runs from -50 to 50.
    /// </summary>
    [Fact]
    public void SlicedImageKeepsBordersAndFilledImageCutsItsQuad()
    {
        var s = new UIScreen();
        var img = s.Add<Image>("s", new(100, 100), new(100, 50));
        img.Sprite = SlicedSprite();
        img.Type = Image.ImageType.Sliced;
        img.Rebuild();
        var v = img.GetMeshVertices();
        // Three columns by three rows give 9 quads of 4 vertices.
        Assert.Equal(36, v.Length);
        var xs = v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The borders keep their 10 units at both ends (-50 to -40 and 40 to 50) while the centre
        // stretches from 10 to 80.
        Assert.Equal([-50f, -40f, 40f, 50f], xs);
        img.FillCenter = false;
        img.Rebuild();
        // Without the centre quad 8 of the 9 remain, and 8 * 4 = 32.
        Assert.Equal(32, img.GetMeshVertexCount());

        // Tiled: a 10 x 10 centre repeats over 80 x 30 of inner room: 8 by 3 tiles, plus 4 corners and 22 edge tiles.
        img.FillCenter = true;
        img.Type = Image.ImageType.Tiled;
        img.Rebuild();
        // The 22 edge tiles are 8 each along top and bottom and 3 each along left and right, so 50
        // quads and 200 vertices in all.
        Assert.Equal((24 + 4 + 2 * 8 + 2 * 3) * 4, img.GetMeshVertexCount());
        var tiled = s.Add<Image>("t", new(500, 100), new(25, 10));
        tiled.Sprite = Sprite.Create(new Texture2D(10, 10));
        tiled.Type = Image.ImageType.Tiled;
        tiled.Rebuild();
        var tv = tiled.GetMeshVertices();
        Assert.Equal(3 * 4, tv.Length); // 10 + 10 + a half tile
        Assert.Equal(0.5f, tv[^2].Uv0.X, 3);  // the cut tile shows half the sprite

        var fill = s.Add<Image>("f", new(300, 100), new(100, 50));
        fill.Sprite = Sprite.Create(new Texture2D(8, 8));
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodType.Horizontal;
        fill.FillAmount = 0.25f;
        fill.Rebuild();
        var fx = fill.GetMeshVertices().Select(p => p.Position.X).ToArray();
        // A quarter of 100 units is 25, measured from the left edge: -50 to -25.
        Assert.Equal(-50, fx.Min(), 3); Assert.Equal(-25, fx.Max(), 3);
        fill.FillMethod = Image.FillMethodType.Radial360;
        fill.FillAmount = 0.5f;
        fill.Rebuild();
        // Half a circle from the bottom, clockwise: the left half.
        Assert.True(fill.GetMeshVertices().All(p => p.Position.X <= 0.01f));
    }

    [Fact]
    public void OutlineAndShadowAddCopiesBehindTheMesh()
    {
        var s = new UIScreen();
        var img = s.Add<Image>("i", new(100, 100), new(40, 40));
        var outline = img.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        img.Rebuild();
        var v = img.GetMeshVertices();
        // The outline adds four copies to the image's own quad. Each of the five quads is written
        // as two separate triangles, so 30 vertices.
        Assert.Equal(6 * 5, v.Length); // a triangle stream: 6 vertices per copy
        // Later vertices draw over earlier ones, so the black copies must come first and the white
        // image last.
        Assert.Equal(new Color32(0, 0, 0, 255), v[0].Color);
        Assert.Equal(Color32.White, v[^1].Color);
        // With the outline off, only the shadow's single copy is added to the image: 2 * 6 = 12
        // vertices.
        outline.Enabled = false;
        var shadow = img.SceneObject.AddComponent<Shadow>();
        img.Rebuild();
        Assert.Equal(12, img.GetMeshVertexCount());
    }

    [Fact]
    public void RectMaskClipsBatchesAndCanvasGroupFadesThem()
    {
        var s = new UIScreen();
        var mask = s.Add("mask", new(200, 200), new(100, 100));
        mask.AddComponent<RectMask2D>();
        var group = mask.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        // Positions are relative to the mask's top left, so this image is centred on the mask at
        // (200, 200) and reaches past it on every side.
        s.Add<Image>("inside", new(50, 50), new(300, 300), mask.Transform);
        s.Add<Image>("far", new(1000, 1000), new(10, 10), mask.Transform); // wholly outside: culled
        s.Step();
        var b = Assert.Single(UIDrawList.Current.Batches);
        // The mask spans 150 to 250 on both axes. The clip travels with the batch and the image
        // keeps its whole quad, hence 4 vertices.
        Assert.Equal(new RectangleF(150, 150, 100, 100), b.Clip);
        Assert.Equal(4, b.VertexCount);
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal(128, b.Vertices[0].Color.A);
    }

    [Fact]
    public void CanvasScalerScalesToTheReferenceResolution()
    {
        var s = new UIScreen(1600, 1200);
        var scaler = s.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        s.Add<Image>("i", new(400, 300), new(100, 100));
        s.Step();
        // 1600 / 800 and 1200 / 600 both give 2, so the canvas keeps a size of 800 x 600 units on
        // a screen twice as large.
        Assert.Equal(2, s.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(800, 600), s.Root.Rect.Size);
        var v = UIDrawList.Current.Batches[0].Vertices;
        // The image's centre at 400 units lands on pixel 800 and its half width of 50 units
        // becomes 100 pixels: 700 to 900.
        Assert.Equal(700, v.Take(4).Min(p => p.Position.X), 2);
        Assert.Equal(900, v.Take(4).Max(p => p.Position.X), 2);
    }

    [Fact]
    public void TextWidgetMeshMatchesItsGeneratorAndSortingOrdersCanvases()
    {
        var s = new UIScreen();
        var t = s.Add<Text>("t", new(200, 100), new(300, 60));
        t.Font = UIScreen.Font;
        t.text = "Vale 文字";
        var top = new SceneObject("TopCanvas", ui: true).AddComponent<Canvas>();
        top.SortingOrder = 10;
        var over = new SceneObject("over", ui: true).AddComponent<Image>();
        over.Transform.SetParent(top.Transform, false);
        // The screen's own canvas was created first but gets the higher order, so creation order
        // alone would fail the check on batches[0].
        s.Canvas.SortingOrder = 20;
        s.Step();
        var batches = UIDrawList.Current.Batches;
        Assert.Equal(2, batches.Count);
        Assert.Same(top, batches[0].Canvas);         // order 10 first, then order 20
        Assert.Same(UIScreen.Font.Texture, batches[1].Texture);
        // Two triangles per character take 6 indices, and the space counts too: 7 characters give
        // 42.
        Assert.Equal(t.text.Length * 6, batches[1].IndexCount);
    }

    /// <summary>
    /// A mesh effect that fails while the graphic's mesh is being built.
    /// </summary>
    sealed class Throwing : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh) => throw new InvalidOperationException("broken effect");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABrokenGraphicIsLoggedAndTheRestStillDraws(bool fontParsedAhead)
    {
        var s = new UIScreen();
        var errors = new List<string>();
        // Collects error messages only, so other log levels cannot satisfy the checks below.
        LogHandler h = (m, _, l) => { if (l == LogLevel.Error) errors.Add(m); };
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when an assertion fails.
        Log.MessageReceived += h;
        try
        {
            s.Add<Image>("ok", new(50, 50), new(20, 20));
            var bad = s.Add<Image>("bad", new(150, 50), new(20, 20));
            bad.SceneObject.AddComponent<Throwing>();
            var badFont = s.Add<Text>("badfont", new(250, 50), new(100, 20));
            var junk = new Font("junk", new byte[64]);
            // a face parsed on a worker fails the text the same way as one parsed when the text needs it
            if (fontParsedAhead) junk.BeginParse();
            badFont.Font = junk;
            badFont.text = "x";
            s.Step();
            // Only the quad of "ok" is drawn; neither failing graphic leaves vertices behind.
            Assert.Equal(4, UIDrawList.Current.Batches.Sum(b => b.VertexCount));
            // Each message must name the object and its component type as well as the cause, so
            // that the failing graphic can be found.
            Assert.Contains(errors, e => e.Contains("bad (Image)") && e.Contains("broken effect"));
            Assert.Contains(errors, e => e.Contains("badfont (Text)") && e.Contains("not a TrueType or OpenType font"));
        }
        finally { Log.MessageReceived -= h; }
    }

    [Fact]
    public void ACanvasWithATargetTextureDrawsIntoItInItsPixels()
    {
        var s = new UIScreen(800, 600);
        var rtCanvas = new SceneObject("Offscreen", ui: true).AddComponent<Canvas>();
        var target = new RenderTexture(256, 128);
        rtCanvas.TargetTexture = target;
        var img = new SceneObject("img", ui: true).AddComponent<Image>();
        img.Transform.SetParent(rtCanvas.Transform, false);
        var rt = img.RectTransform;
        // Anchors at opposite corners with no size delta make the image fill its canvas, so its
        // far corner shows the size the canvas took.
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        s.Step();
        var b = UIDrawList.Current.Batches.Single(x => x.Canvas == rtCanvas);
        Assert.Same(target, b.Target);
        // The corner lies at the texture's 256 x 128, not at the screen's 800 x 600.
        Assert.Equal(256, b.Vertices.Take(4).Max(v => v.Position.X), 2);
        Assert.Equal(128, b.Vertices.Take(4).Max(v => v.Position.Y), 2);
    }
}
