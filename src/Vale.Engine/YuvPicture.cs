using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vale.Engine;

/// <summary>
/// A decoded video picture as it leaves the decoder: planar 8-bit 4:2:0 (a full-size luma plane, then two
/// chroma planes of half width and height, rounded up), rows top to bottom, tightly packed; or, when the
/// decoder converted it already (<see cref="IsRgba"/>), RGBA with rows bottom to top, the order of a GL
/// framebuffer. The bytes live in the decoder's shared buffer while the picture is leased from it, or in
/// memory of its own once <see cref="Detach"/> has copied them.
/// </summary>
public sealed unsafe class YuvPicture
{
    byte[]? _own;

    public int Width { get; }
    public int Height { get; }
    public int ChromaWidth => (Width + 1) / 2;
    public int ChromaHeight => (Height + 1) / 2;
    /// <summary>BT.709 colours (HD); otherwise BT.601, as the decoders assume for unmarked video.</summary>
    public bool Bt709 { get; }
    /// <summary>Levels 0-255 rather than the broadcast 16-235.</summary>
    public bool FullRange { get; }
    /// <summary>RGBA already, rows bottom to top; <see cref="Bt709"/> and <see cref="FullRange"/> then tell how it was converted.</summary>
    public bool IsRgba { get; }
    /// <summary>The luma plane, the two chroma planes following it; or the RGBA rows.</summary>
    public byte* Data { get; private set; }
    public int ByteCount => IsRgba ? Width * Height * 4 : Width * Height + 2 * ChromaWidth * ChromaHeight;

    public YuvPicture(int width, int height, byte* data, bool bt709, bool fullRange, bool rgba = false)
    {
        Width = width; Height = height; Data = data; Bt709 = bt709; FullRange = fullRange; IsRgba = rgba;
    }

    /// <summary>A picture of its own from planes (or RGBA rows) in memory (tests, a stopped video's last picture).</summary>
    public YuvPicture(int width, int height, ReadOnlySpan<byte> planes, bool bt709 = false, bool fullRange = false, bool rgba = false)
    {
        Width = width; Height = height; Bt709 = bt709; FullRange = fullRange; IsRgba = rgba;
        if (planes.Length < ByteCount) throw new ArgumentException("the planes are smaller than the picture");
        _own = GC.AllocateUninitializedArray<byte>(ByteCount, pinned: true);
        planes[..ByteCount].CopyTo(_own);
        Data = (byte*)Unsafe.AsPointer(ref _own[0]);
    }

    public ReadOnlySpan<byte> Y => new(Data, Width * Height);
    public ReadOnlySpan<byte> U => new(Data + Width * Height, ChromaWidth * ChromaHeight);
    public ReadOnlySpan<byte> V => new(Data + Width * Height + ChromaWidth * ChromaHeight, ChromaWidth * ChromaHeight);

    /// <summary>Copies the planes out of the decoder's buffer, so the picture outlives the decoder.</summary>
    public YuvPicture Detach() => _own != null ? this : new YuvPicture(Width, Height, new ReadOnlySpan<byte>(Data, ByteCount), Bt709, FullRange, IsRgba);

    /// <summary>
    /// Where the picture lands in a target of <paramref name="targetW"/> x <paramref name="targetH"/> under the
    /// aspect rule: x, y (may be negative when cropped) and size, even-sized as the scaler rounds; the rest is black.
    /// </summary>
    public static (int X, int Y, int W, int H) Fit(int srcW, int srcH, int targetW, int targetH, VideoAspectRatio aspect)
    {
        double sw = srcW, sh = srcH;
        (double w, double h) = aspect switch
        {
            VideoAspectRatio.Stretch => (targetW, targetH),
            VideoAspectRatio.FitVertically => (sw * targetH / sh, targetH),
            VideoAspectRatio.FitHorizontally => (targetW, sh * targetW / sw),
            VideoAspectRatio.FitInside => Math.Min(targetW / sw, targetH / sh) is var k ? (sw * k, sh * k) : default,
            VideoAspectRatio.FitOutside => Math.Max(targetW / sw, targetH / sh) is var k2 ? (sw * k2, sh * k2) : default,
            _ => (sw, sh),
        };
        int iw = Math.Max(2, (int)Math.Round(w / 2) * 2), ih = Math.Max(2, (int)Math.Round(h / 2) * 2);
        if (aspect == VideoAspectRatio.Stretch) (iw, ih) = (targetW, targetH);
        int x = iw <= targetW ? (targetW - iw) / 2 : -((iw - targetW) / 2);
        int y = ih <= targetH ? (targetH - ih) / 2 : -((ih - targetH) / 2);
        return (x, y, iw, ih);
    }

    /// <summary>
    /// Converts to RGBA into <paramref name="rgba"/> (a target of <paramref name="targetW"/> x <paramref name="targetH"/>,
    /// rows top to bottom) under the aspect rule, sampling the nearest source pixel; bars are opaque black. The
    /// window converts on the GPU instead; this serves the headless host and anything that reads the pixels.
    /// </summary>
    public void ToRgba(Span<byte> rgba, int targetW, int targetH, VideoAspectRatio aspect)
    {
        var (fx, fy, fw, fh) = Fit(Width, Height, targetW, targetH, aspect);
        if (IsRgba) { CopyRgba(rgba, targetW, targetH, fx, fy, fw, fh); return; }
        // fixed-point matrices (x1024): limited or full range, BT.601 or BT.709
        int ky, off, rv, gu, gv, bu;
        if (FullRange) { ky = 1024; off = 0; }
        else { ky = 1192; off = 16; }
        if (Bt709) { rv = FullRange ? 1613 : 1836; gu = FullRange ? 192 : 218; gv = FullRange ? 479 : 546; bu = FullRange ? 1900 : 2163; }
        else { rv = FullRange ? 1436 : 1634; gu = FullRange ? 352 : 401; gv = FullRange ? 731 : 832; bu = FullRange ? 1815 : 2066; }
        var y = Y; var u = U; var v = V;
        int cw = ChromaWidth;
        Span<int> srcX = targetW <= 4096 ? stackalloc int[targetW] : new int[targetW];
        SourceColumns(srcX, fx, fw);
        for (int row = 0; row < targetH; row++)
        {
            var line = rgba.Slice(row * targetW * 4, targetW * 4);
            int dy = row - fy;
            if (dy < 0 || dy >= fh) { FillBlack(line); continue; }
            int sy = SourceRow(dy, fh);
            int yRow = sy * Width, cRow = (sy >> 1) * cw;
            for (int x = 0; x < targetW; x++)
            {
                int sx = srcX[x];
                int o = x * 4;
                if (sx < 0) { line[o] = 0; line[o + 1] = 0; line[o + 2] = 0; line[o + 3] = 255; continue; }
                int c = ky * (y[yRow + sx] - off);
                int du = u[cRow + (sx >> 1)] - 128, dv = v[cRow + (sx >> 1)] - 128;
                line[o] = Clamp((c + rv * dv + 512) >> 10);
                line[o + 1] = Clamp((c - gu * du - gv * dv + 512) >> 10);
                line[o + 2] = Clamp((c + bu * du + 512) >> 10);
                line[o + 3] = 255;
            }
        }
    }

    void CopyRgba(Span<byte> rgba, int targetW, int targetH, int fx, int fy, int fw, int fh)
    {
        var src = new ReadOnlySpan<byte>(Data, ByteCount);
        Span<int> srcX = targetW <= 4096 ? stackalloc int[targetW] : new int[targetW];
        SourceColumns(srcX, fx, fw);
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        for (int row = 0; row < targetH; row++)
        {
            var line = rgba.Slice(row * targetW * 4, targetW * 4);
            int dy = row - fy;
            if (dy < 0 || dy >= fh) { FillBlack(line); continue; }
            int sy = SourceRow(dy, fh);
            var from = MemoryMarshal.Cast<byte, uint>(src.Slice((Height - 1 - sy) * Width * 4, Width * 4)); // rows are stored bottom up
            var to = pixels.Slice(row * targetW, targetW);
            if (fx == 0 && fw == Width && targetW == Width) { from.CopyTo(to); continue; }
            for (int x = 0; x < targetW; x++) to[x] = srcX[x] < 0 ? OpaqueBlack : from[srcX[x]];
        }
    }

    // The nearest source column for each target column; -1 in the bars.
    void SourceColumns(Span<int> srcX, int fx, int fw)
    {
        for (int x = 0; x < srcX.Length; x++)
        {
            int dx = x - fx;
            srcX[x] = dx < 0 || dx >= fw ? -1 : Math.Min(Width - 1, (int)((dx + 0.5) * Width / fw));
        }
    }

    int SourceRow(int dy, int fh) => Math.Min(Height - 1, (int)((dy + 0.5) * Height / fh));

    static uint OpaqueBlack => BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu; // bytes 0, 0, 0, 255

    static void FillBlack(Span<byte> line)
    {
        line.Clear();
        for (int o = 3; o < line.Length; o += 4) line[o] = 255;
    }

    static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
