/*
 * Reverses the bytes of fixed-width numbers, either unconditionally or only where the machine's
 * own order differs from the one asked for. The conditional methods go through swapByteOrder, and
 * because a second swap undoes the first, one call serves both before a write and after a read.
 */
using System.Buffers.Binary;

namespace Vale.Shell.Net;

/// <summary>Byte-order helpers for values read or written in the machine's own order.</summary>
public static class Converter
{
    public static ushort swapByteOrder(ushort v) => BinaryPrimitives.ReverseEndianness(v);
    public static int swapByteOrder(int v) => BinaryPrimitives.ReverseEndianness(v);
    public static uint swapByteOrder(uint v) => BinaryPrimitives.ReverseEndianness(v);
    public static long swapByteOrder(long v) => BinaryPrimitives.ReverseEndianness(v);
    /// <summary>
    /// Swaps the raw 64-bit pattern, so nothing is rounded; the result is reordered storage, not a
    /// number to calculate with.
    /// </summary>
    public static double swapByteOrder(double v) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(v)));

    /// <summary>
    /// On a little-endian machine 0x1234 becomes 0x3412, which lies in memory as 12 34.
    /// </summary>
    public static ushort GetBigEndian(ushort v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static int GetBigEndian(int v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static uint GetBigEndian(uint v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static long GetBigEndian(long v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static double GetBigEndian(double v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;

    public static int GetLittleEndian(int v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
    public static uint GetLittleEndian(uint v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
    public static ushort GetLittleEndian(ushort v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
    public static double GetLittleEndian(double v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
}
