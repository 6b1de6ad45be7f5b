// Interim copies of the engine UI's draw-list types, so the renderer builds before the engine UI lands.
// Internal on purpose; this file goes when Vale.Engine.UI brings the real ones.
using System.Numerics;

namespace Vale.Engine.UI;

internal struct Color32
{
    public byte R, G, B, A;
    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }
    public static Color32 White => new(255, 255, 255, 255);
}

internal struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
}

internal sealed class UIDrawBatch
{
    public Texture2D Texture = Texture2D.White;
    public Material Material = Vale.Engine.Material.Default;
    public UIVertex[] Vertices = [];
    public int VertexCount;
    public int[] Indices = [];
    public int IndexCount;
    public RectangleF? Clip;
    public RenderTexture? Target;
}

internal sealed class UIDrawList
{
    public static UIDrawList Current { get; set; } = new();
    readonly List<UIDrawBatch> _batches = new();
    public IReadOnlyList<UIDrawBatch> Batches => _batches;
    public int Version { get; private set; }
    public void Clear() { _batches.Clear(); Version++; }
    public void Add(UIDrawBatch b) { _batches.Add(b); Version++; }
}
