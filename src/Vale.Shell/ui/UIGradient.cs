using Vale.Engine.UI;

namespace Vale.Shell.UI;

/// <summary>Recolours every vertex of its widget's mesh from a gradient by the vertex's position along one axis.</summary>
public class UIGradient : BaseMeshEffect
{
    public enum Type { Vertical = 0, Horizontal = 1 }

    public Type GradientType = Type.Vertical;
    public float Offset;
    public Gradient gradient = new();
    public List<UIVertex> vertexList = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0) return;
        if (GradientType is not (Type.Vertical or Type.Horizontal)) return;
        vh.GetUIVertexStream(vertexList);
        int axis = GradientType == Type.Horizontal ? 0 : 1;
        float Coord(UIVertex v) => axis == 0 ? v.Position.X : v.Position.Y;
        float min = Coord(vertexList[0]), max = min;
        for (int i = vertexList.Count - 1; i >= 1; i--)
        {
            float c = Coord(vertexList[i]);
            if (c < min) min = c; else if (c > max) max = c;
        }
        // All vertices on one line: no extent to ramp over, so every vertex takes the gradient's start.
        float scale = max - min > 0 ? 1 / (max - min) : 0;
        var vertex = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            float t = scale * (Coord(vertex) - min) - Offset;
            vertex.Color = gradient.Evaluate(t);
            vh.SetUIVertex(vertex, i);
        }
    }
}
