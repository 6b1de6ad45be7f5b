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
/// 12 glyphs on a glyph atlas) in 6 batches, drawn and presented, next to raw Raylib drawing the same quads
/// with the same textures through rlBegin/rlEnd (the baseline). Needs a display (run under xvfb-run -a);
/// with Mesa's software GL the figure includes rasterising, so it is an upper bound for real GPUs.
/// </summary>
[MemoryDiagnoser]
public class UIDrawBenchmarks
{
    UIRenderer _renderer = null!;
    // The same pixels uploaded as plain raylib textures, for the raw loop.
    readonly Dictionary<Texture2D, uint> _rawTextures = new();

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
        foreach (var t in new[] { images, glyphs }) _rawTextures[t] = Upload(t);
    }

    static unsafe uint Upload(Texture2D t)
    {
        fixed (byte* p = t.Pixels) return Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    internal static void Quad(UIDrawBatch b, float x, float y, float w, float h, Color32 color)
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

    [Benchmark(Description = "draw and present, vertex by vertex through rlgl")]
    public void DrawFrameVertexByVertex()
    {
        _renderer.VertexByVertex = true;
        try { DrawFrame(); }
        finally { _renderer.VertexByVertex = false; }
    }

    [Benchmark(Baseline = true, Description = "raw Raylib rlBegin/rlEnd, same quads")]
    public void RawRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling(); // as the renderer does, so both fill the same pixels
        var batches = UIDrawList.Current.Batches;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var b = batches[bi];
            var v = b.Vertices;
            Rlgl.SetTexture(_rawTextures[b.Texture]);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i + 3 < b.VertexCount; i += 4)
            {
                // rlgl's quads run counter-clockwise: top-left, bottom-left, bottom-right, top-right.
                Vertex(v[i]); Vertex(v[i + 3]); Vertex(v[i + 2]); Vertex(v[i + 1]);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    static void Vertex(in UIVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        foreach (var id in _rawTextures.Values) Rlgl.UnloadTexture(id);
        Raylib.CloseWindow();
    }
}
