using System.Numerics;
using Raylib_cs;
using Vale.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Vale.Engine.Desktop;

/// <summary>
/// Draws the UI draw list each frame, in the Draw phase. Batches aimed at render textures go first (each
/// target is cleared before its first batch of the frame), then the screen is cleared and the screen batches
/// are drawn in list order: triangles through rlgl, clipped by scissor, the grey material through its shader.
/// </summary>
public sealed class UIRenderer : IFrameSystem, IDisposable
{
    // GL blend factors: colour "over", and alpha accumulated so render targets keep a usable alpha.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly TextureCache _textures = new();
    readonly HashSet<RenderTexture> _clearedTargets = new();
    readonly HashSet<Texture2D> _failed = new();
    readonly UIMeshBuffer _mesh = new();
    Raylib_cs.Shader _gray;
    bool _grayLoaded;
    bool _drewAnything, _videoPrepared;
    double _fpsSmoothed;
    Vector4 _tint;

    public FramePhase Phase => FramePhase.Draw;

    public Rgba ClearColor { get; set; } = new(0, 0, 0, 255);
    public bool DebugOverlay { get; set; }
    /// <summary>Shows "Vale" on the cleared screen until the UI first draws something.</summary>
    public bool IdleText { get; set; } = true;

    /// <summary>Figures of the last frame drawn.</summary>
    public int BatchesDrawn { get; private set; }
    public int TrianglesDrawn { get; private set; }
    public int TexturesResident => _textures.Count;
    public int TextureUploads => _textures.Uploads;

    /// <summary>Draws every batch vertex by vertex through rlgl, the path for batches past 16-bit indices; for comparisons.</summary>
    internal bool VertexByVertex { get; set; }

    public void Run() => Draw();

    /// <summary>Draws the current draw list; must run between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        _textures.BeginFrame();
        _mesh.BeginFrame();
        var batches = UIDrawList.Current.Batches;
        if (!_videoPrepared && ValeVideoDecoder.AnyOpened && !ValeVideoDecoder.RgbaPictures)
        {
            // the video shader compiles before the first picture is due, not while the clock already runs
            _videoPrepared = true;
            _textures.PrepareVideo();
        }
        BatchesDrawn = TrianglesDrawn = 0;

        Rlgl.DisableBackfaceCulling(); // UI quads come in either winding (mirrored widgets)
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        RenderTexture? bound = null;
        try
        {
            _clearedTargets.Clear();
            foreach (var b in batches)
            {
                if (b.Target is null || b.Target.IsDestroyed || _failed.Contains(b.Target)) continue;
                if (!ReferenceEquals(bound, b.Target))
                {
                    if (bound is not null) { Raylib.EndTextureMode(); bound = null; }
                    var target = Lookup(b.Target, asTarget: true);
                    if (target is null) continue;
                    Raylib.BeginTextureMode(target.Target);
                    bound = b.Target;
                    if (_clearedTargets.Add(b.Target)) Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
                }
                DrawBatch(b);
            }
            if (bound is not null) { Raylib.EndTextureMode(); bound = null; }

            Raylib.ClearBackground(new RlColor(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A));
            foreach (var b in batches)
                if (b.Target is null) DrawBatch(b);
        }
        finally
        {
            if (bound is not null) Raylib.EndTextureMode();
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
        }

        if (BatchesDrawn > 0) _drewAnything = true;
        else if (!_drewAnything && IdleText) DrawIdleText();
        if (DebugOverlay) DrawOverlay();
    }

    /// <summary>Copies a render texture's GPU content into its <c>Pixels</c>; only done when asked, it is slow.</summary>
    public void ReadBack(RenderTexture rt) => _textures.ReadBack(rt);

    void DrawBatch(UIDrawBatch b)
    {
        int vcount = Math.Min(b.VertexCount, b.Vertices?.Length ?? 0);
        if (vcount <= 0) return;
        var tex = b.Texture is { IsDestroyed: false } t && !_failed.Contains(t) ? t : Texture2D.White;
        var entry = Lookup(tex, asTarget: false) ?? Lookup(Texture2D.White, asTarget: false);
        if (entry is null) return;

        bool clipped = false;
        if (b.Clip is { } c)
        {
            int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
            int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
            if (x1 <= x0 || y1 <= y0) return; // nothing visible
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            clipped = true;
        }
        bool gray = b.Material?.Shader?.Name == GrayShader.MaterialShaderName && EnsureGray();
        bool bottomUp = entry.RowsBottomUp;
        // UI shaders multiply vertex colours by the material's "_Color".
        bool tinted = b.Material?.Colors.TryGetValue("_Color", out _tint) == true && _tint != Vector4.One;
        int tris = !VertexByVertex && _mesh.CanDraw(vcount)
            ? _mesh.Draw(b, vcount, entry.Texture.Id, gray ? _gray : default, bottomUp, tinted ? _tint : Vector4.One)
            : DrawImmediate(b, vcount, entry, gray, bottomUp, tinted);
        if (clipped) Raylib.EndScissorMode();
        BatchesDrawn++;
        TrianglesDrawn += tris;
    }

    // Vertex by vertex through rlgl: for batches too large for 16-bit indices, or when the mesh buffer cannot be made.
    int DrawImmediate(UIDrawBatch b, int vcount, TextureCache.Entry entry, bool gray, bool bottomUp, bool tinted)
    {
        if (gray) Raylib.BeginShaderMode(_gray);
        var verts = b.Vertices!;
        // One draw call per batch. rlgl resets the texture when the primitive mode changes and may start a
        // new call in the wrong mode when only the texture does, so flush first and bind after Begin.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(entry.Texture.Id);
        int tris = 0;
        if (b.Indices is { Length: > 0 } idx && b.IndexCount > 0)
        {
            int n = Math.Min(b.IndexCount, idx.Length);
            n -= n % 3;
            for (int i = 0; i < n; i += 3)
            {
                int i0 = idx[i], i1 = idx[i + 1], i2 = idx[i + 2];
                if ((uint)i0 >= (uint)vcount || (uint)i1 >= (uint)vcount || (uint)i2 >= (uint)vcount) continue;
                Emit(verts[i0], bottomUp, tinted); Emit(verts[i1], bottomUp, tinted); Emit(verts[i2], bottomUp, tinted);
                tris++;
            }
        }
        else
        {
            // No index list: consecutive quads, each top-left, top-right, bottom-right, bottom-left.
            for (int q = 0; q + 3 < vcount; q += 4)
            {
                Emit(verts[q], bottomUp, tinted); Emit(verts[q + 1], bottomUp, tinted); Emit(verts[q + 2], bottomUp, tinted);
                Emit(verts[q + 2], bottomUp, tinted); Emit(verts[q + 3], bottomUp, tinted); Emit(verts[q], bottomUp, tinted);
                tris += 2;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (gray) Raylib.EndShaderMode();
        return tris;
    }

    // A texture the GPU refuses (too large, out of memory) is reported once and drawn as white from then on.
    TextureCache.Entry? Lookup(Texture2D tex, bool asTarget)
    {
        try { return asTarget ? _textures.GetTarget((RenderTexture)tex) : _textures.Get(tex); }
        catch (InvalidOperationException e)
        {
            if (_failed.Add(tex)) Log.Error($"texture \"{tex.Name}\" cannot be used for drawing: {e.Message}");
            return null;
        }
    }

    void Emit(in UIVertex v, bool rowsBottomUp, bool tinted)
    {
        if (tinted)
            Rlgl.Color4ub(Tint(v.Color.R, _tint.X), Tint(v.Color.G, _tint.Y), Tint(v.Color.B, _tint.Z), Tint(v.Color.A, _tint.W));
        else
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv0.X, TextureV(v.Uv0.Y, rowsBottomUp));
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    internal static byte Tint(byte c, float k) => (byte)Math.Clamp(MathF.Round(c * k), 0, 255);

    /// <summary>
    /// Texture coordinates put v = 0 at the top row of the image. Uploaded images hold their rows top to
    /// bottom as GL sees them; framebuffers hold them bottom to top.
    /// </summary>
    internal static float TextureV(float v, bool rowsBottomUp) => rowsBottomUp ? 1f - v : v;

    bool EnsureGray()
    {
        if (_grayLoaded) return _gray.Id != 0;
        _grayLoaded = true;
        _gray = Raylib.LoadShaderFromMemory(null, GrayShader.Fragment);
        if (!Raylib.IsShaderValid(_gray) || _gray.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("the grey UI shader did not compile; grey materials draw in colour");
            _gray = default;
            return false;
        }
        return true;
    }

    void DrawIdleText()
    {
        const string text = "Vale";
        int size = 40;
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (Screen.Width - w) / 2, (Screen.Height - size) / 2, size, new RlColor(220, 220, 220, 255));
    }

    void DrawOverlay()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) _fpsSmoothed = _fpsSmoothed <= 0 ? 1 / dt : _fpsSmoothed * 0.9 + 0.1 / dt;
        string text = $"{_fpsSmoothed:F0} fps  {dt * 1000:F1} ms  {BatchesDrawn} batches  {TrianglesDrawn} tris  {TexturesResident} tex";
        Raylib.DrawRectangle(4, 4, Raylib.MeasureText(text, 20) + 12, 28, new RlColor(0, 0, 0, 160));
        Raylib.DrawText(text, 10, 8, 20, new RlColor(0, 255, 0, 255));
    }

    public void Dispose()
    {
        _textures.Dispose();
        _mesh.Dispose();
        if (_gray.Id != 0) Raylib.UnloadShader(_gray);
        _gray = default;
        _grayLoaded = false;
    }
}
