using System.Buffers.Binary;
using System.Text;
using Vale.Scripting.Binding;

// Fixed by contract (docs/contract.md): scripts reach the class by this module path, so it is not Vale.Shell.Net.
namespace Halvix;

/// <summary>
/// Reader or writer of one message body. Integers travel little-endian, floating-point numbers
/// big-endian; the game server is written against exactly this mix. A buffer is a writer or a
/// reader for its whole life.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>Most UTF-8 bytes a string may have: its count is written as 16 bits.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    // No byte-order mark, and malformed input decodes to U+FFFD rather than throwing.
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private MemoryStream? _stream;
    private BinaryWriter? _writer;
    private BinaryReader? _reader;
    private bool _closed;

    /// <summary>A writing buffer, empty.</summary>
    public ByteBuffer()
    {
        _stream = new MemoryStream();
        _writer = new BinaryWriter(_stream, _utf8, leaveOpen: true);
    }

    /// <summary>A reading buffer over <paramref name="data"/> in place; a writing buffer when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _stream = new MemoryStream();
            _writer = new BinaryWriter(_stream, _utf8, leaveOpen: true);
        }
        else
        {
            _stream = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
            _reader = new BinaryReader(_stream, _utf8, leaveOpen: true);
        }
    }

    public bool IsWriter => _writer is not null;
    public bool IsReader => _reader is not null;
    public bool IsClosed => _closed;

    /// <summary>Bytes left to read (reading buffer only).</summary>
    public int Remaining
    {
        get
        {
            var s = Reading();
            return (int)(s.Length - s.Position);
        }
    }

    // ---- writing ----

    // Integer writes take the script's number as it is and check it: a value that does not fit the written type,
    // or a fraction, is an error naming the method and the value, never a silently truncated or wrapped write.

    public void WriteByte(double v) => Writer().Write((byte)Whole(v, byte.MinValue, byte.MaxValue, nameof(WriteByte), "an unsigned 8-bit"));

    public void WriteShort(double v) => Writer().Write((ushort)Whole(v, ushort.MinValue, ushort.MaxValue, nameof(WriteShort), "an unsigned 16-bit"));

    public void WriteInt(double v) => Writer().Write((int)Whole(v, int.MinValue, int.MaxValue, nameof(WriteInt), "a signed 32-bit"));

    /// <summary>A script integer (all 64 bits), or a whole number of a float that fits; .NET integers as they are.</summary>
    public void WriteLong(object v)
    {
        var w = Writer();
        long x = v switch
        {
            long l => l,
            int i => i,
            short or sbyte or byte or ushort or uint => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture),
            ulong u when u <= long.MaxValue => (long)u,
            // 2^63 is the first double above the range; every double below it and at or above -2^63 fits
            double d when double.IsFinite(d) && d == Math.Floor(d) && d >= -9223372036854775808.0 && d < 9223372036854775808.0 => (long)d,
            float f when float.IsFinite(f) && f == MathF.Floor(f) && f >= -9223372036854775808f && f < 9223372036854775808f => (long)f,
            double or float or ulong => throw new ArgumentException($"ByteBuffer.WriteLong: {Show(v)} is {Why(Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture))} a signed 64-bit integer"),
            _ => throw new ArgumentException($"ByteBuffer.WriteLong: number expected, got {(v == null ? "nil" : v is string ? "string" : v.GetType().Name)}"),
        };
        w.Write(x);
    }

    static double Whole(double v, double min, double max, string method, string type)
    {
        if (double.IsFinite(v) && v == Math.Floor(v) && v >= min && v <= max) return v;
        throw new ArgumentException($"ByteBuffer.{method}: {Show(v)} is {Why(v)} {type} integer ({min} to {max})");
    }

    static string Why(double v) => double.IsFinite(v) && v != Math.Floor(v) ? "not a whole number, so not" : "out of range for";

    static string Show(object v) => v switch
    {
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "nil",
    };

    public void WriteFloat(float v)
    {
        var w = Writer();
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        w.Write(b);
    }

    public void WriteDouble(double v)
    {
        var w = Writer();
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        w.Write(b);
    }

    /// <summary>UTF-8 bytes after a 16-bit little-endian count; refused when the UTF-8 form exceeds 65535 bytes.</summary>
    public void WriteString(string v)
    {
        var w = Writer();
        ArgumentNullException.ThrowIfNull(v);
        int count = _utf8.GetByteCount(v);
        if (count > MaxStringBytes)
            throw new ArgumentException($"string too long for ByteBuffer.WriteString: {count} UTF-8 bytes, at most {MaxStringBytes}", nameof(v));
        byte[] bytes = _utf8.GetBytes(v);
        w.Write((ushort)count);
        w.Write(bytes);
    }

    public void WriteBytes(byte[] bytes)
    {
        var w = Writer();
        ArgumentNullException.ThrowIfNull(bytes);
        w.Write(bytes);
    }

    /// <summary>Appends the bytes of a script byte string, with no count in front.</summary>
    public void WriteBuffer([LuaByteString] byte[] bytes) => WriteBytes(bytes);

    public void Flush() => Writer().Flush();

    /// <summary>Everything written so far, as a new array; the buffer stays usable.</summary>
    public byte[] ToBytes()
    {
        var w = Writer();
        w.Flush();
        return _stream!.ToArray();
    }

    // ---- reading ----

    public byte ReadByte() => Need(1).ReadByte();

    public ushort ReadShort() => Need(2).ReadUInt16();

    public int ReadInt() => Need(4).ReadInt32();

    public long ReadLong() => Need(8).ReadInt64();

    public float ReadFloat()
    {
        var r = Need(4);
        Span<byte> b = stackalloc byte[4];
        r.Read(b);
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    public double ReadDouble()
    {
        var r = Need(8);
        Span<byte> b = stackalloc byte[8];
        r.Read(b);
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    /// <summary>A 16-bit count N, then N UTF-8 bytes, or what remains when fewer are left.</summary>
    public string ReadString()
    {
        int count = Need(2).ReadUInt16();
        var s = _stream!;
        int take = (int)Math.Min(count, s.Length - s.Position);
        if (take == 0) return string.Empty;
        var text = _utf8.GetString(s.GetBuffer(), (int)s.Position, take);
        s.Position += take;
        return text;
    }

    /// <summary>Every byte from the position to the end; leaves the position at the end.</summary>
    public byte[] ReadBytes()
    {
        Reader();
        var s = _stream!;
        int take = (int)(s.Length - s.Position);
        if (take == 0) return [];
        var bytes = new byte[take];
        Buffer.BlockCopy(s.GetBuffer(), (int)s.Position, bytes, 0, take);
        s.Position += take;
        return bytes;
    }

    /// <summary>The same bytes as <see cref="ReadBytes"/>, for handing to scripts as a byte string.</summary>
    [LuaByteString]
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Releases the writer, reader and stream; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        ThrowIfClosed();
        _writer?.Dispose();
        _reader?.Dispose();
        _stream?.Dispose();
        _writer = null;
        _reader = null;
        _stream = null;
        _closed = true;
    }

    public override string ToString() =>
        _closed ? "ByteBuffer(closed)" : IsWriter ? $"ByteBuffer(writer, {_stream!.Length} bytes)" : $"ByteBuffer(reader, {_stream!.Position}/{_stream.Length})";

    // A short read fails before consuming anything, so the caller can still read what is left.
    private BinaryReader Need(int count)
    {
        var r = Reader();
        var s = _stream!;
        long left = s.Length - s.Position;
        if (left < count)
            throw new EndOfStreamException($"end of data: {count} bytes needed, {left} left");
        return r;
    }

    private void ThrowIfClosed()
    {
        if (_closed) throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer is closed");
    }

    private BinaryWriter Writer()
    {
        ThrowIfClosed();
        return _writer ?? throw new InvalidOperationException("ByteBuffer is a reading buffer; it cannot be written");
    }

    private BinaryReader Reader()
    {
        ThrowIfClosed();
        return _reader ?? throw new InvalidOperationException("ByteBuffer is a writing buffer; it cannot be read");
    }

    private MemoryStream Reading()
    {
        Reader();
        return _stream!;
    }
}
