using System.Buffers.Binary;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules.Pb;

/// <summary>The format letters of buffer.pack and slice.unpack.</summary>
internal static unsafe class PbFormat
{
    private static string TypeNameOf(char c) => c switch
    {
        'v' => "varint",
        'd' => "fixed32",
        'q' => "fixed64",
        's' => "bytes",
        'c' => "bytes",
        _ => PbNames.TypeName(PbNames.TypeOfLetter(c)),
    };

    private static void Varint(PbBuffer b, ulong v)
    {
        b.Ensure(10);
        while (v >= 0x80)
        {
            b.Data[b.Len++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b.Data[b.Len++] = (byte)v;
    }

    private static void Fixed32(PbBuffer b, uint v)
    {
        b.Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(b.Data.AsSpan(b.Len), v);
        b.Len += 4;
    }

    private static void Fixed64(PbBuffer b, ulong v)
    {
        b.Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(b.Data.AsSpan(b.Len), v);
        b.Len += 8;
    }

    /// <summary>An integer argument: a number, or a '#' string.</summary>
    public static long Integer(IntPtr L, int idx, string expectedFor, string fn)
    {
        if (PbInt.TryInteger(L, idx, out long v)) return v;
        if (lua_type(L, idx) == LUA_TSTRING) throw new PbArgException(idx, fn, $"integer format error: '{LuaState.ToStringRaw(L, idx)}'");
        throw new PbArgException(idx, fn, $"number/'#number' expected{expectedFor}, got {LuaState.TypeName(L, idx)}");
    }

    /// <summary>Packs the arguments from <paramref name="arg"/> on by <paramref name="fmt"/>, appending to <paramref name="b"/>.</summary>
    public static void Pack(IntPtr L, PbContext ctx, PbBuffer b, string fmt, int arg, string fn)
    {
        int top = lua_gettop(L);
        var opens = new Stack<int>();
        foreach (char c in fmt)
        {
            if (c is ' ' or '\t' or '\n' or '\r') continue;
            if (c == '(') { opens.Push(b.Len); continue; }
            if (c == ')')
            {
                if (opens.Count == 0) throw new PbArgException(1, fn, "unexpected ')' in format");
                InsertLength(b, opens.Pop());
                continue;
            }
            if (arg > top) throw new PbArgException(arg, fn, "format argument exceed");
            string forType = $" for type '{TypeNameOf(c)}'";
            switch (c)
            {
                case 'v' or 'I' or 'U': Varint(b, unchecked((ulong)Integer(L, arg, forType, fn))); break;
                case 'i': Varint(b, unchecked((ulong)(long)(int)Integer(L, arg, forType, fn))); break;
                case 'u': Varint(b, (uint)Integer(L, arg, forType, fn)); break;
                case 'j': { int x = (int)Integer(L, arg, forType, fn); Varint(b, (uint)((x << 1) ^ (x >> 31))); break; }
                case 'J': { long x = Integer(L, arg, forType, fn); Varint(b, unchecked((ulong)((x << 1) ^ (x >> 63)))); break; }
                case 'd' or 'x' or 'y': Fixed32(b, (uint)Integer(L, arg, forType, fn)); break;
                case 'q' or 'X' or 'Y': Fixed64(b, unchecked((ulong)Integer(L, arg, forType, fn))); break;
                case 'F': Fixed64(b, (ulong)BitConverter.DoubleToInt64Bits(Number(L, arg, forType, fn))); break;
                case 'f': Fixed32(b, (uint)BitConverter.SingleToInt32Bits((float)Number(L, arg, forType, fn))); break;
                case 'b': Varint(b, lua_toboolean(L, arg) != 0 ? 1UL : 0); break;
                case 's' or 't':
                {
                    var d = Bytes(L, ctx, arg, forType, fn);
                    Varint(b, (ulong)d.Length);
                    b.Append(d);
                    break;
                }
                case 'c': b.Append(Bytes(L, ctx, arg, forType, fn)); break;
                case '#':
                {
                    long n = Integer(L, arg, forType, fn);
                    if (n < 0 || n > b.Len) throw new PbArgException(arg, fn, "encode bytes failed");
                    InsertLength(b, (int)n);
                    break;
                }
                case 'S': throw new PbArgException(arg, fn, "unknown type message");
                default: throw new PbArgException(1, fn, $"invalid formater: '{c}'");
            }
            arg++;
        }
        if (opens.Count != 0) throw new PbArgException(1, fn, "unmatch '(' in format");
    }

    /// <summary>Inserts the varint of the byte count from <paramref name="at"/> to the end, at <paramref name="at"/>.</summary>
    private static void InsertLength(PbBuffer b, int at)
    {
        int len = b.Len - at;
        int size = PbContext.VarintSize((ulong)len);
        b.Ensure(size);
        Array.Copy(b.Data, at, b.Data, at + size, len);
        b.Len += size;
        ulong v = (ulong)len;
        int p = at;
        while (v >= 0x80) { b.Data[p++] = (byte)(v | 0x80); v >>= 7; }
        b.Data[p] = (byte)v;
    }

    private static double Number(IntPtr L, int idx, string forType, string fn)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw new PbArgException(idx, fn, $"number expected{forType}, got {LuaState.TypeName(L, idx)}");
        return d;
    }

    private static ReadOnlySpan<byte> Bytes(IntPtr L, PbContext ctx, int idx, string forType, string fn)
    {
        if (ctx.Handles.TryData(L, idx, out var d)) return d;
        throw new PbArgException(idx, fn, $"string expected{forType}, got {LuaState.TypeName(L, idx)}");
    }

    /// <summary>
    /// Unpacks by <paramref name="fmt"/> from the slice's cursor, pushing one value per letter; the cursor moves on.
    /// Arguments for 'c', '*' and '+' are read from <paramref name="arg"/> on. Returns the count pushed.
    /// </summary>
    public static int Unpack(IntPtr L, PbContext ctx, PbSlice s, string fmt, int arg, string fn)
    {
        int pushed = 0;
        int top = lua_gettop(L);
        var data = s.Data;
        int start = s.Start, end = s.End;
        foreach (char c in fmt)
        {
            if (c is ' ' or '\t' or '\n' or '\r') continue;
            if (lua_checkstack(L, 2) == 0) throw new PbArgException(1, fn, "too many results");
            int pos = s.Pos;
            switch (c)
            {
                case '@': lua_pushinteger(L, pos - start + 1); pushed++; continue;
                case '*' or '+':
                {
                    if (arg > top) throw new PbArgException(arg, fn, "format argument exceed");
                    long n = Integer(L, arg++, "", fn);
                    long to = c == '*' ? start + n - 1 : pos + n;
                    s.Pos = (int)Math.Clamp(to, start, end);
                    continue;
                }
            }
            if (pos >= end)
            {
                lua_pushnil(L);
                return pushed + 1;
            }
            switch (c)
            {
                case 'v' or 'I' or 'U' or 'i' or 'u' or 'j' or 'J' or 'b':
                {
                    if (!TryVarint(data, ref pos, end, out ulong v)) throw new PbArgException(1, fn, $"invalid bytes value at offset {pos - start + 1}");
                    switch (c)
                    {
                        case 'i': lua_pushinteger(L, (int)v); break;
                        case 'u': lua_pushinteger(L, (uint)v); break;
                        case 'j': { uint x = (uint)v; lua_pushinteger(L, (int)(x >> 1) ^ -(int)(x & 1)); break; }
                        case 'J': ctx.PushInt64(L, (long)(v >> 1) ^ -(long)(v & 1), false); break;
                        case 'b': lua_pushboolean(L, v != 0 ? 1 : 0); break;
                        case 'I': ctx.PushInt64(L, (long)v, false); break;
                        default: ctx.PushInt64(L, (long)v, true); break;
                    }
                    break;
                }
                case 'd' or 'x' or 'y' or 'f':
                {
                    if (end - pos < 4) throw new PbArgException(1, fn, $"invalid bytes value at offset {pos - start + 1}");
                    uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos));
                    pos += 4;
                    if (c == 'f') lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)v));
                    else if (c == 'y') lua_pushinteger(L, (int)v);
                    else lua_pushinteger(L, v);
                    break;
                }
                case 'q' or 'X' or 'Y' or 'F':
                {
                    if (end - pos < 8) throw new PbArgException(1, fn, $"invalid bytes value at offset {pos - start + 1}");
                    ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(pos));
                    pos += 8;
                    if (c == 'F') lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)v));
                    else ctx.PushInt64(L, (long)v, c != 'Y');
                    break;
                }
                case 's' or 't' or 'S':
                {
                    int at = pos;
                    if (!TryVarint(data, ref pos, end, out ulong len) || len > (ulong)(end - pos))
                        throw new PbArgException(1, fn, $"invalid sub string at offset {at - start + 1}");
                    fixed (byte* p = data) lua_pushlstring(L, p + pos, (nuint)len);
                    pos += (int)len;
                    break;
                }
                case 'c':
                {
                    if (arg > top) throw new PbArgException(arg, fn, "format argument exceed");
                    long n = Integer(L, arg++, "", fn);
                    if (n < 0 || n > end - pos) throw new PbArgException(1, fn, $"invalid sub string at offset {pos - start + 1}");
                    fixed (byte* p = data) lua_pushlstring(L, p + pos, (nuint)n);
                    pos += (int)n;
                    break;
                }
                default: throw new PbArgException(1, fn, $"invalid formater: '{c}'");
            }
            s.Pos = pos;
            pushed++;
        }
        return pushed;
    }

    /// <summary>A varint at <paramref name="pos"/> before <paramref name="end"/>; <paramref name="pos"/> moves past it only when it is whole.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool TryVarint(ReadOnlySpan<byte> b, ref int pos, int end, out ulong v)
    {
        v = 0;
        int p = pos;
        for (int shift = 0; shift < 70 && p < end; shift += 7)
        {
            byte x = b[p++];
            v |= (ulong)(x & 0x7f) << shift;
            if (x < 0x80)
            {
                pos = p;
                return true;
            }
        }
        return false;
    }
}
