using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.UI;
using Texture2D = Vale.Engine.Texture2D;

namespace Vale.Bench.Desktop;

/// <summary>
/// GPU submission cost of a UI screen: 500 widgets (250 sliced images of 9 quads on one atlas, 250 labels of
/// 12 glyphs on a glyph atlas) in 6 batches, drawn and presented. Needs a display (run under xvfb-run -a);
/// with Mesa's software GL the figure includes rasterising, so it is an upper bound for real GPUs.
/// </summary>
[MemoryDiagnoser]
public class UIDrawBenchmarks
{
    UIRenderer _renderer = null!;

    /// <summary>0 shows the cost of clearing and presenting alone.</summary>
    [Params(0, 500)]
    public int Widgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!DesktopHost.HasDisplay(out var why)) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Vale bench");
        Runtime.Create();
        Screen.SetSize(1280, 720);
        _renderer = new UIRenderer { IdleText = false };

        var images = new Texture2D(256, 256) { Name = "atlas" };
        var glyphs = new Texture2D(512, 512) { Name = "glyphs" };
        Array.Fill(images.Pixels, (byte)200);
        Array.Fill(glyphs.Pixels, (byte)255);
        var list = UIDrawList.Current;
        list.Clear();
        // Three panels, each a batch of images then a batch of labels, as canvases interleave them.
        for (int panel = 0; panel < 3; panel++)
        {
            var img = new UIDrawBatch { Texture = images };
            var txt = new UIDrawBatch { Texture = glyphs };
            int start = panel * 84, end = Math.Min(Widgets / 2, start + 84);
            for (int i = start; i < end; i++)
            {
                float x = i % 10 * 120 + 10, y = i / 10 * 28 + 4;
                for (int q = 0; q < 9; q++) Quad(img, x + q % 3 * 36, y + q / 3 * 8, 36, 8, new Color32(255, 255, 255, 255));
                for (int c = 0; c < 12; c++) Quad(txt, x + 4 + c * 9, y + 6, 8, 12, new Color32(20, 20, 20, 255));
            }
            if (img.VertexCount > 0) list.Add(img);
            if (txt.VertexCount > 0) list.Add(txt);
        }
    }

    static void Quad(UIDrawBatch b, float x, float y, float w, float h, Color32 color)
    {
        int v = b.VertexCount, i = b.IndexCount;
        if (b.Vertices.Length < v + 4) { var a = b.Vertices; Array.Resize(ref a, Math.Max(64, a.Length * 2)); b.Vertices = a; }
        if (b.Indices.Length < i + 6) { var a = b.Indices; Array.Resize(ref a, Math.Max(96, a.Length * 2)); b.Indices = a; }
        b.Vertices[v] = new UIVertex(new Vector3(x, y, 0), color, new Vector2(0, 0));
        b.Vertices[v + 1] = new UIVertex(new Vector3(x + w, y, 0), color, new Vector2(0.1f, 0));
        b.Vertices[v + 2] = new UIVertex(new Vector3(x + w, y + h, 0), color, new Vector2(0.1f, 0.1f));
        b.Vertices[v + 3] = new UIVertex(new Vector3(x, y + h, 0), color, new Vector2(0, 0.1f));
        int[] idx = [v, v + 1, v + 2, v + 2, v + 3, v];
        idx.CopyTo(b.Indices, i);
        b.VertexCount = v + 4;
        b.IndexCount = i + 6;
    }

    [Benchmark(Description = "draw and present")]
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        _renderer.Draw();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
