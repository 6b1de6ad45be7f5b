using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vale.Engine.UI;

namespace Vale.Engine.Desktop;

/// <summary>
/// Draws a UI batch as one upload and one indexed draw call: the batch's vertices go to the GPU as they are
/// (the vertex array reads position, colour and texture coordinate straight out of <see cref="UIVertex"/>),
/// the material's tint goes in the shader's diffuse colour, and nothing is allocated once the buffers have
/// grown to the largest batch. rlgl's own path costs three native calls per vertex.
/// </summary>
/// <remarks>
/// Each batch of a frame has GPU buffers of its own: writing into a buffer that an earlier draw of the same
/// frame still reads makes the driver wait for that draw (Mesa's software rasteriser does), so one shared
/// buffer would serialise the frame.
/// </remarks>
internal sealed unsafe class UIMeshBuffer : IDisposable
{
    // rlgl binds these attribute locations in every shader it builds, the default one included.
    const uint PositionAttrib = 0, TexCoordAttrib = 1, ColorAttrib = 3;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    // rlgl's indexed draw takes 16-bit indices.
    public const int MaxVertices = ushort.MaxValue + 1;

    static readonly int _stride = Unsafe.SizeOf<UIVertex>();
    static readonly int _colorOffset, _texCoordOffset;

    static UIMeshBuffer()
    {
        UIVertex v = default;
        ref byte start = ref Unsafe.As<UIVertex, byte>(ref v);
        _colorOffset = (int)Unsafe.ByteOffset(ref start, ref Unsafe.As<Color32, byte>(ref v.Color));
        _texCoordOffset = (int)Unsafe.ByteOffset(ref start, ref Unsafe.As<Vector2, byte>(ref v.Uv0));
    }

    sealed class Slot
    {
        public uint Vao, Vbo, Ibo;
        public int VertexCapacity, IndexCapacity;
    }

    readonly List<Slot> _slots = new();
    int _nextSlot;
    bool _failed;
    // Staging: 16-bit indices always; vertices only when they must change on the way (flipped rows, strong tints).
    ushort[] _indices = [];
    UIVertex[] _vertices = [];

    public bool CanDraw(int vertexCount) => !_failed && vertexCount <= MaxVertices;

    /// <summary>Starts a frame: its batches take the buffers from the first on.</summary>
    public void BeginFrame() => _nextSlot = 0;

    /// <summary>
    /// Draws the batch with the texture and shader given (a default shader draws with rlgl's own); returns the
    /// triangles drawn. Triangles with an index outside the vertices are dropped; a batch without indices is
    /// read as consecutive quads.
    /// </summary>
    public int Draw(UIDrawBatch b, int vcount, uint textureId, Raylib_cs.Shader shader, bool rowsBottomUp, Vector4 tint)
    {
        int icount = BuildIndices(b, vcount);
        if (icount == 0) return 0;
        if (_nextSlot == _slots.Count) _slots.Add(new Slot());
        var slot = _slots[_nextSlot];
        if (!Ensure(slot, vcount, icount)) return 0;
        _nextSlot++;

        // Tints that only darken go to the shader; brighter ones are clamped per vertex, as channels are bytes.
        bool cpuTint = tint.X > 1 || tint.Y > 1 || tint.Z > 1 || tint.W > 1;
        var verts = b.Vertices;
        if (rowsBottomUp || cpuTint) verts = Staged(verts, vcount, rowsBottomUp, cpuTint ? tint : Vector4.One);
        var color = cpuTint ? Vector4.One : tint;

        // Whatever rlgl has batched so far goes first, so the order of drawing stays the order of calls.
        Rlgl.DrawRenderBatchActive();
        uint program = shader.Id != 0 ? shader.Id : Rlgl.GetShaderIdDefault();
        int* locs = shader.Id != 0 ? shader.Locs : Rlgl.GetShaderLocsDefault();

        Rlgl.EnableVertexArray(slot.Vao);
        fixed (UIVertex* pv = verts) Rlgl.UpdateVertexBuffer(slot.Vbo, pv, vcount * _stride, 0);
        fixed (ushort* pi = _indices) Rlgl.UpdateVertexBufferElements(slot.Ibo, pi, icount * sizeof(ushort), 0);

        Rlgl.EnableShader(program);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &color, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.DrawVertexArrayElements(0, icount, null);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return icount / 3;
    }

    int BuildIndices(UIDrawBatch b, int vcount)
    {
        int n = 0;
        if (b.Indices is { Length: > 0 } idx && b.IndexCount > 0)
        {
            int count = Math.Min(b.IndexCount, idx.Length);
            count -= count % 3;
            Grow(ref _indices, count);
            var dst = _indices;
            for (int i = 0; i < count; i += 3)
            {
                int i0 = idx[i], i1 = idx[i + 1], i2 = idx[i + 2];
                if ((uint)i0 >= (uint)vcount || (uint)i1 >= (uint)vcount || (uint)i2 >= (uint)vcount) continue;
                dst[n] = (ushort)i0; dst[n + 1] = (ushort)i1; dst[n + 2] = (ushort)i2;
                n += 3;
            }
        }
        else
        {
            // Consecutive quads, each top-left, top-right, bottom-right, bottom-left.
            int quads = vcount / 4;
            Grow(ref _indices, quads * 6);
            var dst = _indices;
            for (int q = 0; q < quads; q++)
            {
                int v = q * 4;
                dst[n] = (ushort)v; dst[n + 1] = (ushort)(v + 1); dst[n + 2] = (ushort)(v + 2);
                dst[n + 3] = (ushort)(v + 2); dst[n + 4] = (ushort)(v + 3); dst[n + 5] = (ushort)v;
                n += 6;
            }
        }
        return n;
    }

    UIVertex[] Staged(UIVertex[] src, int vcount, bool rowsBottomUp, Vector4 tint)
    {
        Grow(ref _vertices, vcount);
        var dst = _vertices;
        bool tinted = tint != Vector4.One;
        for (int i = 0; i < vcount; i++)
        {
            var v = src[i];
            if (rowsBottomUp) v.Uv0.Y = UIRenderer.TextureV(v.Uv0.Y, true);
            if (tinted)
                v.Color = new Color32(UIRenderer.Tint(v.Color.R, tint.X), UIRenderer.Tint(v.Color.G, tint.Y),
                    UIRenderer.Tint(v.Color.B, tint.Z), UIRenderer.Tint(v.Color.A, tint.W));
            dst[i] = v;
        }
        return dst;
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    // GPU buffers sized for the largest batch so far; rebuilt (with the vertex layout) when one is larger.
    bool Ensure(Slot slot, int vcount, int icount)
    {
        if (slot.Vao != 0 && vcount <= slot.VertexCapacity && icount <= slot.IndexCapacity) return true;
        Release(slot);
        int vcap = Math.Max(1024, (int)BitOperations.RoundUpToPowerOf2((uint)vcount));
        int icap = Math.Max(1536, (int)BitOperations.RoundUpToPowerOf2((uint)icount));
        slot.Vao = Rlgl.LoadVertexArray();
        if (slot.Vao == 0)
        {
            _failed = true;
            Log.Warning("UI drawing: no vertex array object; batches draw vertex by vertex");
            return false;
        }
        Rlgl.EnableVertexArray(slot.Vao);
        slot.Vbo = Rlgl.LoadVertexBuffer(null, vcap * _stride, true);
        Rlgl.SetVertexAttribute(PositionAttrib, 2, GlFloat, false, _stride, 0);
        Rlgl.EnableVertexAttribute(PositionAttrib);
        Rlgl.SetVertexAttribute(TexCoordAttrib, 2, GlFloat, false, _stride, _texCoordOffset);
        Rlgl.EnableVertexAttribute(TexCoordAttrib);
        Rlgl.SetVertexAttribute(ColorAttrib, 4, GlUnsignedByte, true, _stride, _colorOffset);
        Rlgl.EnableVertexAttribute(ColorAttrib);
        slot.Ibo = Rlgl.LoadVertexBufferElement(null, icap * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        slot.VertexCapacity = vcap;
        slot.IndexCapacity = icap;
        return true;
    }

    static void Release(Slot slot)
    {
        if (slot.Vbo != 0) Rlgl.UnloadVertexBuffer(slot.Vbo);
        if (slot.Ibo != 0) Rlgl.UnloadVertexBuffer(slot.Ibo);
        if (slot.Vao != 0) Rlgl.UnloadVertexArray(slot.Vao);
        slot.Vao = slot.Vbo = slot.Ibo = 0;
        slot.VertexCapacity = slot.IndexCapacity = 0;
    }

    public void Dispose()
    {
        foreach (var slot in _slots) Release(slot);
        _slots.Clear();
    }
}
