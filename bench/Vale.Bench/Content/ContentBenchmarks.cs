/*
 * Times two parts of the engine's asset handling: turning panel templates into objects, and
 * opening bundle files. TemplateInstantiation parses a generated JSON panel, then instantiates and
 * destroys it under one canvas. BundleOpen writes three bundles to a temporary folder in its
 * setup, and its benchmarks open, load from and unload them. PanelJson feeds both classes, so a
 * change to the panel moves the figures of both. Each setup turns off console logging and creates
 * a HeadlessHost before it uses the engine.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vale.Engine;
using Vale.Engine.Hosting;

namespace Vale.Bench.Content;

/// <summary>A widget-like component with a handful of authored fields.</summary>
public class BenchWidget : Behaviour
{
    /// <summary>
    /// The keys under "fields" in PanelJson use these same names, so rename a field in both places.
    /// </summary>
    public string? label;
    public int size;
    public Vector2 offset;
    public float alpha;
    public bool interactable;
    /// <summary>
    /// Only the row widgets fill this, through a "$ref" path to their first cell; the cells leave
    /// it out.
    /// </summary>
    public Transform? target;
    protected internal override void Awake() { }
}

/// <summary>Instantiating a 201-object panel template: 20 rows of 9 cells, each object with a rect and one widget.</summary>
[MemoryDiagnoser]
public class TemplateInstantiation
{
    ObjectTemplate _panel = null!;
    SceneObject _canvas = null!;

    /// <summary>
    /// One root, 20 rows and 20 × 9 cells give the 201 objects that Setup checks for. Change the
    /// loops and that number together.
    /// </summary>
    public static string PanelJson()
    {
        var sb = new StringBuilder("""{ "name": "panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "children": [""");
        for (int r = 0; r < 20; r++)
        {
            if (r > 0) sb.Append(',');
            // With two dollar signs, only double braces are filled in and single ones stay JSON.
            // Rows stack downwards by 40, so row 3 sits at y = -120.
            sb.Append($$"""{ "name": "row{{r}}", "rect": { "sizeDelta": [800, 40], "anchoredPosition": [0, {{-40 * r}}] }, "components": [ { "type": "BenchWidget", "fields": { "label": "row {{r}}", "size": 20, "offset": [1, 2], "alpha": 0.5, "interactable": true, "target": { "$ref": "row{{r}}/cell0" } } } ], "children": [""");
            for (int c = 0; c < 9; c++)
            {
                if (c > 0) sb.Append(',');
                // Cells 0, 3 and 6 of each row start inactive, which makes 60 of the 180, and the
                // row's reference to cell0 therefore points at an inactive object. The label holds
                // a character outside ASCII, so the parser also meets multi-byte UTF-8.
                sb.Append($$"""{ "name": "cell{{c}}", "active": {{(c % 3 == 0 ? "false" : "true")}}, "rect": { "sizeDelta": [80, 40], "anchoredPosition": [{{c * 90}}, 0] }, "components": [ { "type": "BenchWidget", "fields": { "label": "格{{c}}", "size": {{c}}, "alpha": 1 } } ] }""");
            }
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = false;
        _ = new HeadlessHost();
        _canvas = new SceneObject("Canvas", ui: true);
        _panel = ObjectTemplate.Parse(Encoding.UTF8.GetBytes(PanelJson()), "panel", "bench");
        if (_panel.Root.Count != 201) throw new InvalidOperationException("panel should have 201 objects");
        EngineObject.DestroyImmediate(_panel.Instantiate(_canvas.Transform));   // warm the member caches
    }

    /// <summary>
    /// The panel is destroyed within the same call, so the canvas does not grow from one invocation
    /// to the next. The figure covers both steps.
    /// </summary>
    [Benchmark]
    public void Instantiate201Objects() => EngineObject.DestroyImmediate(_panel.Instantiate(_canvas.Transform));

    /// <summary>
    /// The JSON is generated and encoded on each call, so the time and the allocations include
    /// PanelJson.
    /// </summary>
    [Benchmark]
    public ObjectTemplate ParsePanelTemplate() => ObjectTemplate.Parse(Encoding.UTF8.GetBytes(PanelJson()), "panel", "bench");
}

/// <summary>Opening bundle files (index read and checked) and closing them again.</summary>
[MemoryDiagnoser]
public class BundleOpen
{
    string _dir = null!, _panel = null!, _font = null!, _atlas = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = false;
        _ = new HeadlessHost();
        _dir = Directory.CreateTempSubdirectory("vale-bench-").FullName;

        var p = new BundleWriter("prefab/ui/panel.unity3d");
        p.Add(new BundleAssetEntry { Name = "panel", File = "panel.prefab", Kind = AssetKind.Template }, Encoding.UTF8.GetBytes(TemplateInstantiation.PanelJson()));
        _panel = Write("panel.unity3d", p);

        // The fixed seed gives the same 2 MB on each run. Random bytes will do for a font here,
        // since the benchmark opens and unloads the bundle without loading the asset.
        var rnd = new Random(1);
        var fontBytes = new byte[2 << 20];
        rnd.NextBytes(fontBytes);
        var f = new BundleWriter("dependence/font.unity3d");
        f.Add(new BundleAssetEntry { Name = "SquarePixelFont12", File = "SquarePixelFont12.ttf", Kind = AssetKind.Font }, fontBytes);
        _font = Write("font.unity3d", f);

        var a = new BundleWriter("dependence/atlas.unity3d");
        // The texture goes in first because each sprite needs the number that Add returns for it.
        int t = a.Add(new BundleAssetEntry { Name = "atlas", Kind = AssetKind.Texture, Width = 256, Height = 256 }, new byte[256 * 256 * 4]);
        // The sprites fill a 10 by 10 grid of 25 pixel squares: sprite 37 lies at x = 175, y = 75.
        // The grid ends at 250, inside the 256 pixel texture.
        for (int i = 0; i < 100; i++) a.Add(new BundleAssetEntry { Name = $"sprite{i}", Kind = AssetKind.Sprite, Texture = t, Rect = [i % 10 * 25, i / 10 * 25, 25, 25] });
        _atlas = Write("atlas.unity3d", a);
    }

    string Write(string name, BundleWriter w)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, w.ToBytes());
        return path;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark]
    public void OpenPanelBundle() => AssetBundle.Open(_panel).Unload(false);

    [Benchmark]
    public void OpenFontBundle2MB() => AssetBundle.Open(_font).Unload(false);

    [Benchmark]
    public void OpenAtlasBundle100Sprites() => AssetBundle.Open(_atlas).Unload(false);

    [Benchmark]
    public int OpenAndLoadAllSprites()
    {
        // Returning the count hands the result to BenchmarkDotNet, so the loading cannot be
        // optimised away as unused.
        var b = AssetBundle.Open(_atlas);
        int n = b.LoadAllAssets<Sprite>().Length;
        b.Unload(true);
        return n;
    }

    [Benchmark]
    public ObjectTemplate OpenAndLoadPanelTemplate()
    {
        var b = AssetBundle.Open(_panel);
        var t = b.LoadAsset<ObjectTemplate>("panel")!;
        b.Unload(false);
        return t;
    }
}
