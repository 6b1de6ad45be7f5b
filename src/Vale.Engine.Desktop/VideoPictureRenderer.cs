using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Vale.Engine.Desktop;

/// <summary>
/// Turns a video picture (planar 4:2:0) into the pixels of its render target on the GPU: the three planes
/// upload as one-channel textures straight from the decoder's buffer, and a shader converts to RGB while
/// drawing them into the target's fit rectangle, bars black. No colour conversion or copy on the CPU. A picture
/// the decoder already made RGBA (for a GL that draws on the CPU) uploads straight into the target when it
/// fills it, or is drawn fitted like the planes.
/// </summary>
internal sealed class VideoPictureRenderer : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        uniform vec4 luma;    // scale, offset
        uniform vec4 chroma;  // r from v, g from u, g from v, b from u
        out vec4 finalColor;
        void main()
        {
            float y = (texture(texture0, fragTexCoord).r - luma.y) * luma.x;
            float u = texture(planeU, fragTexCoord).r - 0.5019608;
            float v = texture(planeV, fragTexCoord).r - 0.5019608;
            finalColor = vec4(clamp(vec3(y + chroma.x * v, y - chroma.y * u - chroma.z * v, y + chroma.w * u), 0.0, 1.0), 1.0);
        }
        """;

    Raylib_cs.Shader _shader;
    bool _loaded, _failed;
    int _locU, _locV, _locLuma, _locChroma;

    /// <summary>The plane textures of one target, made at the picture's size.</summary>
    internal sealed class Planes
    {
        public RlTexture Y, U, V;
        public int Width, Height;
        /// <summary>Y holds an RGBA picture; U and V are unused.</summary>
        public bool Rgba;
        public void Unload()
        {
            if (Y.Id != 0) Raylib.UnloadTexture(Y);
            if (U.Id != 0) Raylib.UnloadTexture(U);
            if (V.Id != 0) Raylib.UnloadTexture(V);
            Y = U = V = default;
        }
    }

    /// <summary>False when the shader cannot be made; the caller then uploads the CPU conversion.</summary>
    public bool Ready => Ensure();

    /// <summary>Puts an RGBA picture (rows bottom to top) into the target; needs no shader.</summary>
    public static unsafe void DrawRgba(RenderTexture2D target, int targetW, int targetH, YuvPicture pic, VideoAspectRatio aspect, ref Planes? planes)
    {
        var (fx, fy, fw, fh) = YuvPicture.Fit(pic.Width, pic.Height, targetW, targetH, aspect);
        if (pic.Width == targetW && pic.Height == targetH && (fx, fy, fw, fh) == (0, 0, targetW, targetH))
        {
            // the framebuffer's own row order and size: one upload, no pass
            Raylib.UpdateTexture(target.Texture, pic.Data);
            return;
        }
        planes ??= new Planes();
        if (!planes.Rgba || planes.Width != pic.Width || planes.Height != pic.Height)
        {
            planes.Unload();
            planes.Y = NewTexture(pic.Width, pic.Height, PixelFormat.UncompressedR8G8B8A8, "video texture");
            (planes.Width, planes.Height, planes.Rgba) = (pic.Width, pic.Height, true);
        }
        Raylib.UpdateTexture(planes.Y, pic.Data);
        var saved = BeginTarget(target);
        // a negative source height reads the bottom-up rows upright
        Raylib.DrawTexturePro(planes.Y, new Rectangle(0, 0, pic.Width, -pic.Height), new Rectangle(fx, fy, fw, fh), Vector2.Zero, 0, RlColor.White);
        EndTarget(saved);
    }

    public unsafe void Draw(RenderTexture2D target, int targetW, int targetH, YuvPicture pic, VideoAspectRatio aspect, ref Planes? planes)
    {
        planes ??= new Planes();
        if (planes.Rgba || planes.Width != pic.Width || planes.Height != pic.Height)
        {
            planes.Unload();
            planes.Rgba = false;
            planes.Y = NewTexture(pic.Width, pic.Height, PixelFormat.UncompressedGrayscale, "video plane");
            planes.U = NewTexture(pic.ChromaWidth, pic.ChromaHeight, PixelFormat.UncompressedGrayscale, "video plane");
            planes.V = NewTexture(pic.ChromaWidth, pic.ChromaHeight, PixelFormat.UncompressedGrayscale, "video plane");
            (planes.Width, planes.Height) = (pic.Width, pic.Height);
        }
        byte* d = pic.Data;
        Raylib.UpdateTexture(planes.Y, d);
        Raylib.UpdateTexture(planes.U, d + pic.Width * pic.Height);
        Raylib.UpdateTexture(planes.V, d + pic.Width * pic.Height + pic.ChromaWidth * pic.ChromaHeight);

        var (fx, fy, fw, fh) = YuvPicture.Fit(pic.Width, pic.Height, targetW, targetH, aspect);
        var saved = BeginTarget(target);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _locU, planes.U);
        Raylib.SetShaderValueTexture(_shader, _locV, planes.V);
        Coefficients(pic, out var luma, out var chroma);
        Raylib.SetShaderValue(_shader, _locLuma, luma, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locChroma, chroma, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(planes.Y, new Rectangle(0, 0, pic.Width, pic.Height), new Rectangle(fx, fy, fw, fh), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        EndTarget(saved);
    }

    // The target pass resets the matrices to the screen's; whatever the frame had set is put back after it.
    static (Matrix4x4 Model, Matrix4x4 Projection) BeginTarget(RenderTexture2D target)
    {
        var saved = (Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        return saved;
    }

    static void EndTarget((Matrix4x4 Model, Matrix4x4 Projection) saved)
    {
        Raylib.EndTextureMode();
        Rlgl.SetMatrixModelView(saved.Model);
        Rlgl.SetMatrixProjection(saved.Projection);
    }

    /// <summary>The same matrices as the CPU conversion, on 0..1 values.</summary>
    static void Coefficients(YuvPicture pic, out Vector4 luma, out Vector4 chroma)
    {
        luma = pic.FullRange ? new Vector4(1f, 0f, 0, 0) : new Vector4(255f / 219f, 16f / 255f, 0, 0);
        float k = pic.FullRange ? 1f : 255f / 224f;
        chroma = pic.Bt709
            ? new Vector4(1.5748f * k, 0.1873f * k, 0.4681f * k, 1.8556f * k)
            : new Vector4(1.402f * k, 0.344136f * k, 0.714136f * k, 1.772f * k);
    }

    static unsafe RlTexture NewTexture(int w, int h, PixelFormat format, string what)
    {
        uint id = Rlgl.LoadTexture(null, w, h, format, 1);
        if (id == 0) throw new InvalidOperationException($"cannot make a {w}x{h} {what}");
        var t = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    bool Ensure()
    {
        if (_loaded) return !_failed;
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("the video shader did not compile; video pictures are converted on the CPU");
            _failed = true;
            _shader = default;
            return false;
        }
        _locU = Raylib.GetShaderLocation(_shader, "planeU");
        _locV = Raylib.GetShaderLocation(_shader, "planeV");
        _locLuma = Raylib.GetShaderLocation(_shader, "luma");
        _locChroma = Raylib.GetShaderLocation(_shader, "chroma");
        return true;
    }

    public void Dispose()
    {
        if (_shader.Id != 0 && !_failed) Raylib.UnloadShader(_shader);
        _shader = default;
        _loaded = false;
        _failed = false;
    }
}
