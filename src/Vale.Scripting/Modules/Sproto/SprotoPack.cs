namespace Vale.Scripting.Modules.Sproto;

/// <summary>
/// The 0-packing of sproto messages: each 8-byte word becomes a bit mask of its non-zero bytes followed by
/// those bytes; a run of mostly non-zero words is sent raw after 0xFF and a word count minus one.
/// </summary>
internal static class SprotoPack
{
    private static int NonZero(ReadOnlySpan<byte> w)
    {
        int n = 0;
        for (int i = 0; i < 8; i++) if (w[i] != 0) n++;
        return n;
    }

    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        int words = (src.Length + 7) / 8;
        var padded = new byte[words * 8];
        src.CopyTo(padded);
        var outp = new byte[words * 9 + words / 256 * 2 + 2];
        int o = 0;
        int i = 0;
        while (i < words)
        {
            var w = padded.AsSpan(i * 8, 8);
            int n = NonZero(w);
            if (n == 8)
            {
                // a raw run: this word and the following mostly non-zero ones, at most 256 words
                int j = i + 1;
                while (j < words && j - i < 256 && NonZero(padded.AsSpan(j * 8, 8)) >= 6) j++;
                outp[o++] = 0xFF;
                outp[o++] = (byte)(j - i - 1);
                padded.AsSpan(i * 8, (j - i) * 8).CopyTo(outp.AsSpan(o));
                o += (j - i) * 8;
                i = j;
                continue;
            }
            int tagAt = o++;
            byte tag = 0;
            for (int k = 0; k < 8; k++)
            {
                if (w[k] == 0) continue;
                tag |= (byte)(1 << k);
                outp[o++] = w[k];
            }
            outp[tagAt] = tag;
            i++;
        }
        return outp.AsSpan(0, o).ToArray();
    }

    public static byte[] Unpack(ReadOnlySpan<byte> src)
    {
        var outp = new List<byte>(src.Length * 2);
        int i = 0;
        while (i < src.Length)
        {
            byte tag = src[i++];
            if (tag == 0xFF)
            {
                if (i >= src.Length) throw new SprotoException("Invalid unpack stream");
                int n = (src[i++] + 1) * 8;
                if (src.Length - i < n) throw new SprotoException("Invalid unpack stream");
                foreach (byte b in src.Slice(i, n)) outp.Add(b);
                i += n;
                continue;
            }
            for (int k = 0; k < 8; k++)
            {
                if ((tag & (1 << k)) == 0) { outp.Add(0); continue; }
                if (i >= src.Length) throw new SprotoException("Invalid unpack stream");
                outp.Add(src[i++]);
            }
        }
        return outp.ToArray();
    }
}
