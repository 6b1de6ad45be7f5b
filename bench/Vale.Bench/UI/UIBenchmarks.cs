/*
 * Times the UI system on a screen of 500 widgets: a forced rebuild of everything, a frame after
 * one text change, and an idle frame. Setup builds the canvas, grid and widgets under a headless
 * host and steps it twice, so the benchmarks start from a screen that has already been through its
 * first frames. All three share that scene and return the draw list's version, which gives each a
 * result to hand back.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Engine.UI;

namespace Vale.Bench.UI;

/// <summary>
/// A screen of 500 widgets (250 texts, Latin and Chinese, and 250 images, half of them sliced) in a grid:
/// the full layout and mesh rebuild, one changed text, and a frame in which nothing changed.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    static string FontPath => SampleFont.Path;

    HeadlessHost _host = null!;
    GridLayoutGroup _grid = null!;
    /// <summary>
    /// Holds the texts as well as the images; _texts is the subset whose text caches need clearing.
    /// </summary>
    readonly List<Graphic> _graphics = new();
    readonly List<Text> _texts = new();
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = false;
        _host = new HeadlessHost(width: 1280, height: 720);
        var font = Font.FromFile(FontPath);
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var gridObj = new SceneObject("grid", ui: true);
        gridObj.Transform.SetParent(canvas.Transform, false);
        var grt = (RectTransform)gridObj.Transform;
        // Anchors at opposite corners with no size delta stretch the grid over the whole canvas.
        grt.AnchorMin = Vector2.Zero; grt.AnchorMax = Vector2.One; grt.SizeDelta = Vector2.Zero;
        _grid = gridObj.AddComponent<GridLayoutGroup>();
        // With the 1-unit spacing, 25 columns take 1274 of 1280 units and 20 rows take 579 of 720,
        // so all 500 cells fit on the screen.
        _grid.CellSize = new Vector2(50, 28);
        _grid.Spacing = new Vector2(1, 1);
        var tex = new Texture2D(32, 32);
        var sliced = new Sprite(tex, new RectangleF(0, 0, 32, 32)) { Border = new Vector4(8, 8, 8, 8) };
        // The remainder of i by 4 picks the kind, 125 of each: 0 Latin text, 1 sliced image, 2
        // Chinese text, 3 simple image.
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject($"w{i}", ui: true);
            o.Transform.SetParent(gridObj.Transform, false);
            if (i % 2 == 0)
            {
                var t = o.AddComponent<Text>();
                t.Font = font;
                t.FontSize = 12;
                t.text = i % 4 == 0 ? $"Item {i}" : $"物品 {i}";
                _texts.Add(t);
                _graphics.Add(t);
            }
            else
            {
                var img = o.AddComponent<Image>();
                img.Sprite = sliced;
                img.Type = i % 4 == 1 ? Image.ImageType.Sliced : Image.ImageType.Simple;
                _graphics.Add(img);
            }
        }
        _host.Step();
        _host.Step();
    }

    [Benchmark(Description = "layout + mesh rebuild, 500 widgets")]
    public int FullRebuild()
    {
        // Text caches, meshes and layout are all marked stale before the forced update, so that it
        // can't reuse the last result for any of them.
        foreach (var t in _texts) t.CachedTextGenerator.Invalidate();
        foreach (var g in _graphics) g.SetVerticesDirty();
        LayoutRebuilder.MarkLayoutForRebuild(_grid.RectTransform);
        Canvas.ForceUpdateCanvases();
        return UIDrawList.Current.Version;
    }

    [Benchmark(Description = "frame with one text changed")]
    public int OneTextChanged()
    {
        // Index 7 is widget 14, since texts sit at even positions. The two strings alternate by
        // call, so each assignment is a real change and never repeats the current text.
        _texts[7].text = (_tick++ & 1) == 0 ? "changed" : "Item 14";
        _host.Step();
        return UIDrawList.Current.Version;
    }

    [Benchmark(Description = "frame with nothing changed")]
    public int IdleFrame()
    {
        _host.Step();
        return UIDrawList.Current.Version;
    }
}
