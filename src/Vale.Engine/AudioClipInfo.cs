using System.Buffers.Binary;

namespace Vale.Engine;

/// <summary>
/// Length, channels and sample rate read from an encoded clip's headers (WAV chunks, Ogg Vorbis pages, MP3
/// frames), so that every device, the silent one included, knows when a clip ends without decoding it.
/// </summary>
public readonly record struct AudioClipInfo(int Channels, int Frequency, long Samples)
{
    public double Length => Frequency > 0 ? (double)Samples / Frequency : 0;

    public static readonly AudioClipInfo Unknown = new(0, 0, 0);

    /// <summary>Reads the headers; <see cref="Unknown"/> (and a reason) when the data is not a clip of that format.</summary>
    public static AudioClipInfo Read(string format, ReadOnlySpan<byte> data, out string? problem)
    {
        problem = null;
        try
        {
            var info = format switch
            {
                "wav" => Wav(data),
                "ogg" => Ogg(data),
                "mp3" => Mp3(data),
                _ => (AudioClipInfo?)null,
            };
            if (info is { Frequency: > 0, Channels: > 0 } ok) return ok;
            problem = format is "wav" or "ogg" or "mp3" ? $"not a readable {format} file" : $"unknown audio format \"{format}\"";
        }
        catch (ArgumentOutOfRangeException) { problem = $"truncated {format} file"; }
        return Unknown;
    }

    static AudioClipInfo? Wav(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, blockAlign = 0;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (blockAlign == 0) return null;
                long bytes = Math.Min(size, (uint)(d.Length - body)); // a cut file plays what it holds
                return new AudioClipInfo(channels, rate, bytes / blockAlign);
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        return null;
    }

    static AudioClipInfo? Ogg(ReadOnlySpan<byte> d)
    {
        // identification header of Vorbis in the first page: "\x01vorbis", version, channels, rate
        int v = d.IndexOf("\x01vorbis"u8);
        if (!d.StartsWith("OggS"u8) || v < 0 || v + 16 > d.Length) return null;
        int channels = d[v + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(v + 12, 4));
        // the granule position of the last page is the total number of samples
        int last = d.LastIndexOf("OggS"u8);
        long granule = last >= 0 && last + 14 <= d.Length ? BinaryPrimitives.ReadInt64LittleEndian(d.Slice(last + 6, 8)) : 0;
        return new AudioClipInfo(channels, rate, Math.Max(0, granule));
    }

    static readonly int[] _mp3Rates = [44100, 48000, 32000];
    static readonly int[] _mp3Bitrates1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] _mp3Bitrates2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    static AudioClipInfo? Mp3(ReadOnlySpan<byte> d)
    {
        int pos = 0;
        if (d.Length >= 10 && d.StartsWith("ID3"u8))
            pos = 10 + (d[6] << 21 | d[7] << 14 | d[8] << 7 | d[9]);
        int channels = 0, rate = 0;
        long samples = 0;
        int frames = 0;
        while (pos + 4 <= d.Length)
        {
            if (d[pos] != 0xFF || (d[pos + 1] & 0xE0) != 0xE0) { if (frames > 0) break; pos++; continue; }
            int version = (d[pos + 1] >> 3) & 3;      // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
            int layer = (d[pos + 1] >> 1) & 3;        // 1: layer III
            int bitIndex = d[pos + 2] >> 4, rateIndex = (d[pos + 2] >> 2) & 3, padding = (d[pos + 2] >> 1) & 1;
            if (version == 1 || layer != 1 || bitIndex is 0 or 15 || rateIndex == 3) { if (frames > 0) break; pos++; continue; }
            int r = _mp3Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int kbps = version == 3 ? _mp3Bitrates1[bitIndex] : _mp3Bitrates2[bitIndex];
            int perFrame = version == 3 ? 1152 : 576;
            int size = perFrame / 8 * kbps * 1000 / r + padding;
            rate = r;
            channels = (d[pos + 3] >> 6) == 3 ? 1 : 2;
            if (frames == 0 && pos + size <= d.Length && Gapless(d.Slice(pos, size), out int trim))
                samples -= trim; // an encoder's header frame holds no sound; its delay and padding are not heard
            else samples += perFrame;
            frames++;
            pos += size;
        }
        return frames == 0 ? null : new AudioClipInfo(channels, rate, Math.Max(0, samples));
    }

    /// <summary>A "Xing"/"Info" header frame; <paramref name="trim"/> is the LAME tag's delay plus padding.</summary>
    static bool Gapless(ReadOnlySpan<byte> frame, out int trim)
    {
        trim = 0;
        int tag = frame.IndexOf("Xing"u8);
        if (tag < 0) tag = frame.IndexOf("Info"u8);
        if (tag < 0) return false;
        int lame = frame.IndexOf("LAME"u8);
        if (lame >= 0 && lame + 24 <= frame.Length)
        {
            int a = frame[lame + 21], b = frame[lame + 22], c = frame[lame + 23];
            trim = (a << 4 | b >> 4) + ((b & 0xF) << 8 | c);
        }
        return true;
    }
}
