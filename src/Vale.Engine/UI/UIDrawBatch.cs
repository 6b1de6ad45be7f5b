namespace Vale.Engine.UI;

/// <summary>
/// Triangles that share a texture, a material, a clip rectangle and a target, ready to draw. Indices are
/// triangles (three per triangle) into <see cref="Vertices"/>; only the first <see cref="VertexCount"/> vertices
/// and <see cref="IndexCount"/> indices are in use.
/// </summary>
public sealed class UIDrawBatch
{
    public Texture2D Texture { get; set; } = Texture2D.White;
    public Material Material { get; set; } = Material.Default;
    public UIVertex[] Vertices { get; set; } = [];
    public int VertexCount { get; set; }
    public int[] Indices { get; set; } = [];
    public int IndexCount { get; set; }
    /// <summary>Scissor rectangle in screen pixels (top-left origin); null draws unclipped.</summary>
    public RectangleF? Clip { get; set; }
    /// <summary>Render texture to draw into; null is the screen.</summary>
    public RenderTexture? Target { get; set; }
    /// <summary>The canvas whose tree produced this batch.</summary>
    public Canvas? Canvas { get; set; }

    internal void EnsureCapacity(int vertices, int indices)
    {
        if (Vertices.Length < vertices) { var v = new UIVertex[Math.Max(vertices, Vertices.Length * 2)]; Array.Copy(Vertices, v, VertexCount); Vertices = v; }
        if (Indices.Length < indices) { var i = new int[Math.Max(indices, Indices.Length * 2)]; Array.Copy(Indices, i, IndexCount); Indices = i; }
    }
}
