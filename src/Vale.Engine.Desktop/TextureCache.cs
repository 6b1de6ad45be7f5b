using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vale.Engine.Desktop;

/// <summary>
/// GPU copies of engine textures. A texture uploads on first use and again when its <c>Version</c> changes;
/// its GPU copy goes when the asset is destroyed, or when a plain texture has not been drawn for a while (the
/// pixels stay in memory, so it simply uploads again if it comes back). Render textures keep their GPU copy
/// until destroyed, since what was drawn into them lives only there.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    internal sealed class Entry
    {
        public required Texture2D Source;
        public required TextureCache Owner;
        public bool Released;
        /// <summary>Rows turned bottom-up for a framebuffer upload; kept, as video frames come every frame.</summary>
        public byte[]? Flipped;
        public RlTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int UploadedVersion = int.MinValue;
        public bool Filtered;
        public long LastUsedFrame;
        /// <summary>The plane textures a video picture uploads into, for a target that shows one.</summary>
        public VideoPictureRenderer.Planes? Planes;
        /// <summary>Framebuffer textures hold their rows bottom to top.</summary>
        public bool RowsBottomUp => IsTarget;
    }

    readonly List<Entry> _entries = new();
    readonly VideoPictureRenderer _video = new();
    long _frame;

    /// <summary>Frames a plain texture may go undrawn before its GPU copy is released.</summary>
    public int IdleFramesBeforeRelease { get; set; } = 1800;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    /// <summary>Makes the video shader now, so the first picture does not wait for it.</summary>
    public void PrepareVideo() => _ = _video.Ready;

    public void BeginFrame()
    {
        _frame++;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            bool idle = !e.IsTarget && _frame - e.LastUsedFrame > IdleFramesBeforeRelease;
            if (e.Source.IsDestroyed || idle) Release(i);
        }
    }

    /// <summary>The GPU texture to sample, uploaded or refreshed as needed.</summary>
    public unsafe Entry Get(Texture2D tex)
    {
        var e = Find(tex);
        e.LastUsedFrame = _frame;
        if (e.UploadedVersion != tex.Version)
        {
            if (e.IsTarget && tex.Picture is { IsRgba: true } rgba)
                VideoPictureRenderer.DrawRgba(e.Target, tex.Width, tex.Height, rgba, tex.PictureAspect, ref e.Planes);
            else if (e.IsTarget && tex.Picture is { } picture && _video.Ready)
                _video.Draw(e.Target, tex.Width, tex.Height, picture, tex.PictureAspect, ref e.Planes);
            else if (e.IsTarget)
            {
                // Pixels written on the CPU (a decoded video frame, say) replace what the target holds.
                var flipped = FlipRows(tex.Pixels, tex.Width, tex.Height, ref e.Flipped);
                fixed (byte* p = flipped) Raylib.UpdateTexture(e.Texture, p);
            }
            else
            {
                fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(e.Texture, p);
            }
            e.UploadedVersion = tex.Version;
            Uploads++;
        }
        if (e.Filtered != tex.Filtered)
        {
            e.Filtered = tex.Filtered;
            Raylib.SetTextureFilter(e.Texture, tex.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        return e;
    }

    /// <summary>The framebuffer of a render texture, created on first use.</summary>
    public Entry GetTarget(RenderTexture rt)
    {
        var e = Find(rt);
        e.LastUsedFrame = _frame;
        return e;
    }

    Entry Find(Texture2D tex)
    {
        if (tex.BackendHandle is Entry { Released: false } known && known.Owner == this) return known;
        var e = Create(tex);
        tex.BackendHandle = e;
        _entries.Add(e);
        return e;
    }

    /// <summary>The largest side desktop GPUs commonly take; GL does not say when an upload is too large.</summary>
    public const int MaxTextureSize = 16384;

    unsafe Entry Create(Texture2D tex)
    {
        if (tex.Width > MaxTextureSize || tex.Height > MaxTextureSize)
            throw new InvalidOperationException($"{tex.Width}x{tex.Height} is larger than {MaxTextureSize} pixels on a side");
        var e = new Entry { Source = tex, Owner = this, Filtered = tex.Filtered };
        if (tex is RenderTexture)
        {
            e.IsTarget = true;
            e.Target = Raylib.LoadRenderTexture(tex.Width, tex.Height);
            if (e.Target.Id == 0) throw new InvalidOperationException($"cannot create a {tex.Width}x{tex.Height} render target");
            e.Texture = e.Target.Texture;
            // A new target starts with the pixels the asset holds (usually transparent); a video picture is
            // drawn into it on first use instead.
            if (tex.Picture != null)
            {
                e.UploadedVersion = int.MinValue;
                Raylib.SetTextureFilter(e.Texture, tex.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
                Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
                return e;
            }
            var flipped = FlipRows(tex.Pixels, tex.Width, tex.Height, ref e.Flipped);
            fixed (byte* p = flipped) Raylib.UpdateTexture(e.Texture, p);
        }
        else
        {
            uint id;
            fixed (byte* p = tex.Pixels) id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) throw new InvalidOperationException($"cannot upload texture \"{tex.Name}\" ({tex.Width}x{tex.Height})");
            e.Texture = new RlTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        e.UploadedVersion = tex.Version;
        Uploads++;
        Raylib.SetTextureFilter(e.Texture, tex.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
        return e;
    }

    /// <summary>Copies what a render target holds into its asset's pixels (rows top to bottom).</summary>
    public unsafe void ReadBack(RenderTexture rt)
    {
        if (rt.BackendHandle is not Entry { Released: false } e || e.Owner != this) return; // never drawn: the pixels are current
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromTexture(e.Texture);
        try
        {
            if (img.Data == null) throw new InvalidOperationException("cannot read the render target back");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(img.Data, rt.Width * rt.Height * 4);
            int row = rt.Width * 4;
            for (int y = 0; y < rt.Height; y++)
                src.Slice((rt.Height - 1 - y) * row, row).CopyTo(rt.Pixels.AsSpan(y * row, row));
        }
        finally { Raylib.UnloadImage(img); }
    }

    static byte[] FlipRows(byte[] rgba, int w, int h, ref byte[]? buffer)
    {
        var dst = buffer is { } b && b.Length == rgba.Length ? b : buffer = new byte[rgba.Length];
        int row = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * row, dst, (h - 1 - y) * row, row);
        return dst;
    }

    void Release(int index)
    {
        var e = _entries[index];
        _entries.RemoveAt(index);
        e.Released = true;
        if (e.IsTarget) Raylib.UnloadRenderTexture(e.Target);
        else Raylib.UnloadTexture(e.Texture);
        e.Planes?.Unload();
        e.Planes = null;
        if (ReferenceEquals(e.Source.BackendHandle, e)) e.Source.BackendHandle = null;
    }

    public void Dispose()
    {
        for (int i = _entries.Count - 1; i >= 0; i--) Release(i);
        _video.Dispose();
    }
}
