/*
 * Encodes and decodes message bodies and cuts them out of a byte stream. The writer appends each
 * field through Grow and the reader consumes each through Take; both positions only move forward,
 * so fields must be read in the order and types they were written. Frame puts a length before a
 * finished body and takes it off again, without looking at the fields inside.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vale.DevServer.Game;

/// <summary>Writes a message body in the client's encoding: integers little-endian, floats big-endian, strings with a 16-bit count.</summary>
internal sealed class BodyWriter
{
    private byte[] _data = new byte[64];
    private int _length;

    public int Length => _length;

    public BodyWriter Short(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v); return this; }
    public BodyWriter Byte(byte v) { Grow(1)[0] = v; return this; }
    public BodyWriter Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v); return this; }
    public BodyWriter Long(long v) { BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v); return this; }
    public BodyWriter Double(double v) { BinaryPrimitives.WriteDoubleBigEndian(Grow(8), v); return this; }

    public BodyWriter String(string v)
    {
        // The count is of UTF-8 bytes, not characters: "é" is written as 2, 0 and then two bytes.
        // Checking it before the first append leaves the body unchanged when the string is
        // refused.
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > ushort.MaxValue) throw new ArgumentException("string longer than 65535 UTF-8 bytes", nameof(v));
        Short((ushort)n);
        Encoding.UTF8.GetBytes(v, Grow(n));
        return this;
    }

    public byte[] ToArray() => _data.AsSpan(0, _length).ToArray();

    private Span<byte> Grow(int n)
    {
        // Doubling keeps many small appends cheap, and Math.Max covers a field larger than that:
        // with 60 bytes used of 64, 200 more give max(128, 260) = 260. A resize moves the data to
        // a new array, so a returned span must be filled before the next Grow.
        if (_length + n > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + n));
        var span = _data.AsSpan(_length, n);
        _length += n;
        return span;
    }
}

/// <summary>Reads a message body; a field that runs past the end throws <see cref="FormatException"/>.</summary>
internal ref struct BodyReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public readonly int Remaining => _data.Length - _pos;

    public ushort Short() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public byte Byte() => Take(1)[0];
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public string String()
    {
        int n = Short();
        return Encoding.UTF8.GetString(Take(n));
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        // A string count that promises more bytes than remain is refused here, before the position
        // moves.
        if (_data.Length - _pos < n) throw new FormatException("message body ends inside a field");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }
}

/// <summary>Frames: a 2-byte big-endian body length, then the body.</summary>
internal static class Frame
{
    public const int MaxBody = ushort.MaxValue;

    public static byte[] Of(ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBody) throw new ArgumentException("body longer than 65535 bytes", nameof(body));
        var frame = new byte[2 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)body.Length);
        body.CopyTo(frame.AsSpan(2));
        return frame;
    }

    /// <summary>Reads one body, or null when the peer closed the stream cleanly between frames.</summary>
    public static async Task<byte[]?> ReadAsync(Stream stream, CancellationToken ct)
    {
        var head = new byte[2];
        // A close before the first byte gives 0 and so null, while one byte out of two is a broken
        // frame. A length of 0 is a valid frame and returns an empty array, not null.
        int got = await stream.ReadAtLeastAsync(head, 2, throwOnEndOfStream: false, ct).ConfigureAwait(false);
        if (got == 0) return null;
        if (got < 2) throw new EndOfStreamException("connection closed inside a frame length");
        int n = BinaryPrimitives.ReadUInt16BigEndian(head);
        var body = new byte[n];
        if (n > 0) await stream.ReadExactlyAsync(body, ct).ConfigureAwait(false);
        return body;
    }
}
