/*
 * Holds an image as packed RGBA bytes, four per pixel, and uses raylib to encode it to PNG or
 * decode it from a file. The constructor's size check is what lets GetPixel index the buffer and
 * SavePng hand it to native code. Load converts to the same layout before building an instance.
 */
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>An RGBA pixel colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}

/// <summary>A captured frame or a decoded PNG: RGBA pixels, rows top to bottom.</summary>
public sealed class ScreenImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// The array is kept, not copied, so later changes to it show in the image. A 2x3 image needs
    /// 24 bytes.
    /// </summary>
    public ScreenImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the image size");
        Width = width; Height = height; Pixels = rgba;
    }

    public Rgba GetPixel(int x, int y)
    {
        // The cast turns negative values into very large ones, so one comparison checks both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} image");
        // In an image 10 wide, (3, 2) starts at (2 * 10 + 3) * 4 = 92.
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    static readonly byte[] _pngExt = ".png\0"u8.ToArray();

    /// <summary>Encodes as PNG. The file is replaced whole: a reader never sees half an image.</summary>
    public unsafe void SavePng(string path)
    {
        byte[] png;
        fixed (byte* data = Pixels)
        fixed (byte* ext = _pngExt)
        {
            // Borrows the pinned array, so this image must not be unloaded through raylib.
            var img = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* mem = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (mem == null || size <= 0) throw new IOException("PNG encoding failed");
            // The encoded bytes belong to raylib's allocator, so they are copied out and freed
            // there.
            try { png = new ReadOnlySpan<byte>(mem, size).ToArray(); }
            finally { Raylib.MemFree(mem); }
        }
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target so that the move stays within one directory.
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, png);
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Decodes a PNG (or any format raylib reads) into RGBA.</summary>
    public static unsafe ScreenImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var ext = Path.GetExtension(path);
        // The extension chooses the decoder; a path without one is read as PNG.
        Image img = Raylib.LoadImageFromMemory(string.IsNullOrEmpty(ext) ? ".png" : ext, bytes);
        if (img.Data == null) throw new InvalidDataException($"cannot decode image \"{path}\"");
        try
        {
            // Conversion can replace the pixel data, and four bytes per pixel holds only
            // afterwards, so the copy follows it.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            return new ScreenImage(img.Width, img.Height, pixels);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
