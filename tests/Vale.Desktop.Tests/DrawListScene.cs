/*
 * Builds UIDrawBatch objects directly, so a test can draw known shapes without a canvas or layout.
 * Quad creates a batch with its texture, material, clip and target, then calls AddQuad for the
 * geometry. Calling AddQuad again on the same batch appends another quad that shares those
 * settings.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Desktop.Tests;

/// <summary>Builds draw batches by hand: quads in screen pixels with texture coordinates (v = 0 at the top).</summary>
static class DrawListScene
{
    public static UIDrawBatch Quad(float x, float y, float w, float h, Color32 color, Texture2D? tex = null,
        Material? material = null, RectangleF? clip = null, RenderTexture? target = null)
    {
        var b = new UIDrawBatch { Texture = tex ?? Texture2D.White, Material = material ?? Material.Default, Clip = clip, Target = target };
        AddQuad(b, x, y, w, h, color);
        return b;
    }

    public static void AddQuad(UIDrawBatch b, float x, float y, float w, float h, Color32 color)
    {
        int v = b.VertexCount;
        var verts = b.Vertices;
        // Grows to at least the needed size, otherwise doubling: an empty array becomes 4 long,
        // then 8 for the second quad. Resize replaces only the local reference, so the array is
        // stored back below.
        if (verts.Length < v + 4) Array.Resize(ref verts, Math.Max(v + 4, verts.Length * 2));
        verts[v] = new UIVertex { Position = new Vector3(x, y, 0), Color = color, Uv0 = new Vector2(0, 0) };
        verts[v + 1] = new UIVertex { Position = new Vector3(x + w, y, 0), Color = color, Uv0 = new Vector2(1, 0) };
        verts[v + 2] = new UIVertex { Position = new Vector3(x + w, y + h, 0), Color = color, Uv0 = new Vector2(1, 1) };
        verts[v + 3] = new UIVertex { Position = new Vector3(x, y + h, 0), Color = color, Uv0 = new Vector2(0, 1) };
        b.Vertices = verts;
        // The array may be longer than this; the count marks how much of it is filled.
        b.VertexCount = v + 4;
        var idx = b.Indices;
        int i = b.IndexCount;
        if (idx.Length < i + 6) Array.Resize(ref idx, Math.Max(i + 6, idx.Length * 2));
        // Two triangles share the diagonal from top-left to bottom-right. Indices are offset by
        // the vertices already present, so a second quad uses 4, 5, 6 and 6, 7, 4.
        idx[i] = v; idx[i + 1] = v + 1; idx[i + 2] = v + 2; idx[i + 3] = v + 2; idx[i + 4] = v + 3; idx[i + 5] = v;
        b.Indices = idx;
        b.IndexCount = i + 6;
    }

    /// <summary>2x2 texture: top row red, green; bottom row blue, yellow.</summary>
    public static Texture2D Quadrants() => new(2, 2,
    [
        255, 0, 0, 255,   0, 255, 0, 255,
        0, 0, 255, 255,   255, 255, 0, 255,
    ])
    { Filtered = false, Name = "quadrants" };

    public static Color32 Rgb(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);
}
