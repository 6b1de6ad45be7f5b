using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>The vertex list a graphic fills and mesh effects modify: vertices plus triangle indices.</summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> _verts = new();
    readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indices.Count;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(UIVertex v) => _verts.Add(v);
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) => _verts.Add(new UIVertex(position, color, uv0, uv1));

    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    /// <summary>Adds a quad from four vertices in order around it, as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];
    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;
    public UIVertex this[int i] { get => _verts[i]; set => _verts[i] = value; }

    /// <summary>The triangle vertex stream: one vertex per index, three per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Replaces the mesh by a triangle vertex stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = _verts.Count;
        _verts.AddRange(stream);
        for (int i = 0; i < stream.Count; i++) _indices.Add(start + i);
    }

    internal void CopyTo(ref UIVertex[] verts, ref int[] indices, out int vertCount, out int indexCount)
    {
        vertCount = _verts.Count; indexCount = _indices.Count;
        if (verts.Length < vertCount) verts = new UIVertex[vertCount];
        if (indices.Length < indexCount) indices = new int[indexCount];
        _verts.CopyTo(verts);
        _indices.CopyTo(indices);
    }
}
