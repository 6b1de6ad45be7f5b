/*
 * Fixes the byte layout and the rules of use of ByteBuffer, and the byte swapping of Converter. On
 * the wire, integers are little-endian, floats and doubles are big-endian, and a string carries a
 * two-byte little-endian count of its UTF-8 bytes before the text. A buffer made without an array
 * writes, one made over an array reads; each refuses the other's calls, and Close ends both kinds
 * of use. Expected bytes are written as spaced hex and turned into arrays by Hex, which also
 * supplies input to the reading tests.
 */
using Halvix;
using Vale.Shell.Net;

namespace Vale.Shell.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// The "mixed orders" row puts both byte orders side by side: short 1 gives 01 00, then float
    /// -2 gives C0 00 00 00. The "e acute" row shows that the count is in bytes, not characters:
    /// one letter, count 2.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Encodings => new()
    {
        { "int 1", b => b.WriteInt(1), "01 00 00 00" },
        { "int -1", b => b.WriteInt(-1), "FF FF FF FF" },
        { "short 0x1234", b => b.WriteShort(0x1234), "34 12" },
        { "long -2", b => b.WriteLong(-2), "FE FF FF FF FF FF FF FF" },
        { "byte 0xAB", b => b.WriteByte(0xAB), "AB" },
        { "float 1.0", b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { "double 1.0", b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "empty string", b => b.WriteString(""), "00 00" },
        { "e acute", b => b.WriteString("\u00e9"), "02 00 C3 A9" },
        { "bytes, no count", b => b.WriteBytes([1, 2, 3]), "01 02 03" },
        { "byte string, no count", b => b.WriteBuffer([9]), "09" },
        { "mixed orders", b => { b.WriteShort(1); b.WriteFloat(-2f); }, "01 00 C0 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void WritesTheWireEncoding(string name, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        Assert.True(Hex(hex).AsSpan().SequenceEqual(b.ToBytes()), $"{name}: got {Convert.ToHexString(b.ToBytes())}");
    }

    [Fact]
    public void EveryValueReadsBackAsWritten()
    {
        var w = new ByteBuffer();
        w.WriteByte(255);
        // The full unsigned range is used: 65535 has to come back as 65535 and not as -1.
        w.WriteShort(65535);
        w.WriteInt(int.MinValue);
        w.WriteLong(long.MaxValue);
        w.WriteFloat(3.25f);
        w.WriteDouble(-1e300);
        // The emoji is two chars in C# but four bytes in UTF-8, so a count of characters would cut
        // the text short on reading.
        w.WriteString("漢字 and emoji \U0001F600");
        w.WriteBytes([7, 8]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(255, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(3.25f, r.ReadFloat());
        Assert.Equal(-1e300, r.ReadDouble());
        Assert.Equal("漢字 and emoji \U0001F600", r.ReadString());
        // The two bytes were written without a count, so ReadBuffer takes whatever is left.
        // ReadBytes then finds nothing and returns an empty array instead of failing.
        Assert.Equal(new byte[] { 7, 8 }, r.ReadBuffer());
        Assert.Empty(r.ReadBytes());
    }

    [Fact]
    public void ReadsBigEndianFloatsAndStringsThenTheRest()
    {
        Assert.Equal(1.0f, new ByteBuffer(Hex("3F 80 00 00")).ReadFloat());
        Assert.Equal(1.0, new ByteBuffer(Hex("3F F0 00 00 00 00 00 00")).ReadDouble());

        var s = new ByteBuffer(Hex("02 00 C3 A9"));
        Assert.Equal("\u00e9", s.ReadString());
        Assert.Empty(s.ReadBytes());
        Assert.Empty(s.ReadBuffer());

        var b = new ByteBuffer(Hex("01 02 03"));
        Assert.Equal(1, b.ReadByte());
        Assert.Equal(new byte[] { 2, 3 }, b.ReadBytes());
    }

    [Fact]
    public void AShortFixedWidthReadFailsAndConsumesNothing()
    {
        var b = new ByteBuffer(Hex("01 02 03"));
        // Three bytes are too few for these four reads. A failed read must leave the position
        // alone, or the short below would not find 01 02, which it reads as 0x0201.
        Assert.Throws<EndOfStreamException>(() => b.ReadInt());
        Assert.Throws<EndOfStreamException>(() => b.ReadLong());
        Assert.Throws<EndOfStreamException>(() => b.ReadFloat());
        Assert.Throws<EndOfStreamException>(() => b.ReadDouble());
        Assert.Equal(0x0201, b.ReadShort());
        Assert.Throws<EndOfStreamException>(() => b.ReadShort());
        Assert.Equal(3, b.ReadByte());
        Assert.Throws<EndOfStreamException>(() => b.ReadByte());
    }

    [Fact]
    public void ReadStringDecodesWhatIsLeftAndReplacesMalformedBytes()
    {
        // The count says 5 but two bytes follow, so the text is cut to those two. In the next case
        // FF is not valid UTF-8 and becomes U+FFFD, while its neighbours survive.
        Assert.Equal("ab", new ByteBuffer(Hex("05 00 61 62")).ReadString());
        Assert.Equal("a\uFFFDb", new ByteBuffer(Hex("03 00 61 FF 62")).ReadString());
        // The count itself is a fixed-width value.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(Hex("05")).ReadString());
    }

    [Fact]
    public void AReadingBufferReadsTheArrayInPlace()
    {
        var data = Hex("01 00 00 00");
        var b = new ByteBuffer(data);
        // The change comes after construction and is still seen, so the buffer reads the caller's
        // own array. Whoever passes an array in must not alter it while it is being read.
        data[0] = 5;
        Assert.Equal(5, b.ReadInt());
    }

    [Fact]
    public void ToBytesReturnsEverythingFromTheFirstByteAndTheBufferStaysUsable()
    {
        var b = new ByteBuffer();
        b.WriteByte(1);
        // A snapshot: the later write does not alter it, and the second call starts again from the
        // first byte, not from where this one stopped.
        var first = b.ToBytes();
        b.WriteByte(2);
        var second = b.ToBytes();
        Assert.Equal(new byte[] { 1 }, first);
        Assert.Equal(new byte[] { 1, 2 }, second);
    }

    [Fact]
    public void StringsUpTo65535UTF8BytesAreWrittenAndLongerOnesRefused()
    {
        var b = new ByteBuffer();
        // 65535 is the largest count that two bytes can hold.
        b.WriteString(new string('x', 65535));
        Assert.Equal(2 + 65535, b.ToBytes().Length);

        var tooLong = new string('\u00e9', 32768); // 65536 UTF-8 bytes
        var e = Assert.Throws<ArgumentException>(() => b.WriteString(tooLong));
        Assert.Contains("65536", e.Message);
        // The unchanged length shows that the string is refused before its count is written, so no
        // half-written field is left behind.
        Assert.Equal(2 + 65535, b.ToBytes().Length);
    }

    [Fact]
    public void ABufferIsAWriterOrAReaderAndWrongCallsChangeNothing()
    {
        // A null array counts as no array and makes a writer.
        var absent = new ByteBuffer(null);
        absent.WriteInt(1);
        Assert.True(absent.IsWriter);
        Assert.Throws<InvalidOperationException>(() => absent.ReadByte());
        Assert.Throws<InvalidOperationException>(() => absent.ReadBytes());
        // Four bytes from the one int: the refused reads left the content as it was.
        Assert.Equal(4, absent.ToBytes().Length);

        var reader = new ByteBuffer(Hex("01 02"));
        Assert.Throws<InvalidOperationException>(() => reader.WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => reader.WriteString("a"));
        Assert.Throws<InvalidOperationException>(() => reader.ToBytes());
        Assert.Throws<InvalidOperationException>(() => reader.Flush());
        // The refused calls did not move the reading position, so both bytes are still there.
        Assert.Equal(0x0201, reader.ReadShort());
    }

    [Fact]
    public void AfterCloseEveryMemberFailsIncludingASecondClose()
    {
        // Takes a writer and a reader, so some calls here are wrong in direction too. Being closed
        // is reported first: Assert.Throws wants the exact type, so a plain
        // InvalidOperationException, the base class of ObjectDisposedException, would not pass.
        foreach (var b in new[] { new ByteBuffer(), new ByteBuffer(Hex("01 02 03 04")) })
        {
            b.Close();
            Assert.True(b.IsClosed);
            Assert.Throws<ObjectDisposedException>(() => b.WriteInt(1));
            Assert.Throws<ObjectDisposedException>(() => b.ReadInt());
            Assert.Throws<ObjectDisposedException>(() => b.ReadBytes());
            Assert.Throws<ObjectDisposedException>(() => b.ToBytes());
            Assert.Throws<ObjectDisposedException>(() => b.Close());
        }
    }

    /// <summary>
    /// The spaces only help the reader; FromHexString does not accept them.
    /// </summary>
    internal static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}

public class ConverterTests
{
    [Fact]
    public void SwapsAndPicksTheOrderOfTheMachine()
    {
        // On a little-endian machine GetBigEndian swaps and GetLittleEndian returns the value as
        // it is. Elsewhere the expected values below would not fit, so the test stops here with a
        // clear message.
        Assert.True(BitConverter.IsLittleEndian, "these expectations are written for a little-endian machine");
        Assert.Equal((ushort)0x0201, Converter.GetBigEndian((ushort)0x0102));
        Assert.Equal((ushort)0x0102, Converter.GetLittleEndian((ushort)0x0102));
        Assert.Equal(0x04030201, Converter.GetBigEndian(0x01020304));
        Assert.Equal(0x01020304, Converter.GetLittleEndian(0x01020304));
        Assert.Equal(0x04030201u, Converter.GetBigEndian(0x01020304u));
        Assert.Equal(0x0807060504030201L, Converter.GetBigEndian(0x0102030405060708L));
        Assert.Equal(1.5, Converter.GetLittleEndian(1.5));

        Assert.Equal((ushort)0x3412, Converter.swapByteOrder((ushort)0x1234));
        // Reversed, 7F FF FF FF becomes FF FF FF 7F. That literal is above int.MaxValue, hence the
        // unchecked cast.
        Assert.Equal(unchecked((int)0xFFFFFF7F), Converter.swapByteOrder(0x7FFFFFFF));
        // Compares bits, since a swapped double is a quite different number: 1.0 is 3F F0 and six
        // zero bytes, which reversed end in F0 3F.
        Assert.Equal(0x0000F03FL, BitConverter.DoubleToInt64Bits(Converter.swapByteOrder(1.0)));
        // GetBigEndian swaps once on this machine, and the second swap undoes it.
        Assert.Equal(1.0, Converter.swapByteOrder(Converter.GetBigEndian(1.0)));
    }
}
