using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// One vertex of a UI mesh. While a graphic builds its mesh, positions are in its local space (y up); in the
/// draw list they are screen pixels with the origin at the top-left, y down. <see cref="Uv0"/> addresses the
/// graphic's texture with (0, 0) at the texture's top-left (the order of <see cref="Texture2D.Pixels"/> rows);
/// <see cref="Uv1"/> is passed through for materials that use it (emoji cells, for one).
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        Position = position; Color = color; Uv0 = uv0; Uv1 = uv1;
    }

    public static UIVertex SimpleVert => new(Vector3.Zero, Color32.White, Vector2.Zero);

    public override readonly string ToString() => $"{Position} {Color} {Uv0} {Uv1}";
}
