using System.Buffers.Binary;
using System.IO.Compression;

namespace Vale.Content;

/// <summary>Decodes non-interlaced PNG images (grey, RGB, palette, with or without alpha; 8 bits, palette also 1-4) to RGBA.</summary>
public static class PngDecoder
{
    static readonly byte[] _signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png, string file)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(_signature)) throw new ContentException(file, 0, "not a PNG image");
        int pos = 8, width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            // A chunk is 4 bytes of big-endian length, 4 of type, the data, then a 4-byte
            // checksum, hence the 12 added to len below.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (len < 0 || pos + 12 + len > png.Length) throw new ContentException(file, 0, $"PNG chunk {type} is truncated");
            var data = png.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8]; colour = data[9]; interlace = data[12];
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": trns = data.ToArray(); break;
                // One zlib stream may be split over several IDAT chunks, so the pieces are joined
                // before inflating.
                case "IDAT": idat.Write(data); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        // Width and height are still 0 when no IHDR was met, so this catches a missing header as
        // well as bad sizes.
        if (width <= 0 || height <= 0) throw new ContentException(file, 0, "PNG has no image header");
        if (interlace != 0) throw new ContentException(file, 0, "interlaced PNG images are not supported; save it without interlacing");
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new ContentException(file, 0, $"PNG colour type {colour} is not supported") };
        if (depth != 8 && !(colour == 3 && depth is 1 or 2 or 4)) throw new ContentException(file, 0, $"PNG bit depth {depth} is not supported (use 8 bits per channel)");
        if (colour == 3 && palette == null) throw new ContentException(file, 0, "palette PNG has no palette");

        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 5 pixels of 2 bits are 10 bits, and (10 + 7) / 8 gives 2
        // bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the pixel on the left, as the filters count it; at least 1 when
        // several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row has one extra byte in front that names its filter.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new ContentException(file, 0, $"PNG image data is damaged: {e.Message}");
        }

        // Stays all zero for the first row, whose missing upper neighbour counts as 0. The two
        // buffers swap after each row.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(f, line, prev, bpp, file);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colour)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[x]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = line[x * 3]; rgba[o + 1] = line[x * 3 + 1]; rgba[o + 2] = line[x * 3 + 2]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[x * 2]; rgba[o + 3] = line[x * 2 + 1]; break;
                    case 6: Array.Copy(line, x * 4, rgba, o, 4); break;
                    case 3:
                    {
                        int bitPos = x * depth;
                        // Pixels are packed from the high bits down. With depth 2 and x = 5,
                        // bitPos is 10, so byte 1 is shifted right by 4 and masked with 3.
                        int idx = (line[bitPos >> 3] >> (8 - depth - (bitPos & 7))) & ((1 << depth) - 1);
                        if (idx * 3 + 2 >= palette!.Length) throw new ContentException(file, 0, $"PNG palette index {idx} is out of range");
                        rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2];
                        // The transparency table may be shorter than the palette; entries past its
                        // end are opaque.
                        rgba[o + 3] = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                        break;
                    }
                }
            }
            (prev, line) = (line, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Works left to right because a must already be restored when the next pixel reads it. Sums
    /// wrap at 256: 200 + 100 is stored as 44.
    /// </summary>
    static void Unfilter(int filter, byte[] line, byte[] prev, int bpp, string file)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new ContentException(file, 0, $"PNG row filter {filter} is unknown"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 15 the estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
