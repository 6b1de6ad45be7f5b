using System.Buffers.Binary;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules.Sproto;

/// <summary>
/// Lua table ↔ sproto wire bytes. Tables are read and written raw (no metamethods run), so no script code
/// runs inside an encode or decode; nesting is bounded so a cyclic table or a hostile blob cannot exhaust
/// the stack.
/// </summary>
internal static unsafe class SprotoCodec
{
    public const int MaxDepth = 64;

    private sealed class Buffer
    {
        public byte[] Data = new byte[1024];
        public int Len;

        public void Ensure(int extra)
        {
            if (Len + extra <= Data.Length) return;
            int size = Math.Max(Data.Length * 2, Len + extra);
            Array.Resize(ref Data, size);
        }
    }

    [ThreadStatic] private static Buffer? _buffer;

    // ---------------------------------------------------------------- encode

    /// <summary>Encodes the table at <paramref name="idx"/> as <paramref name="type"/> and pushes the bytes.</summary>
    public static void Encode(IntPtr L, SprotoType type, int idx)
    {
        var buf = _buffer ??= new Buffer();
        buf.Len = 0;
        EncodeStruct(L, type, lua_absindex(L, idx), buf, 0);
        fixed (byte* p = buf.Data) lua_pushlstring(L, p, (nuint)buf.Len);
        if (buf.Data.Length > 1 << 20) _buffer = null; // do not keep a huge buffer alive
    }

    private static void EncodeStruct(IntPtr L, SprotoType type, int tbl, Buffer buf, int depth)
    {
        if (depth > MaxDepth) throw new SprotoException($"sproto.encode: {type.Name} nested deeper than {MaxDepth} (a cyclic table?)");
        if (lua_checkstack(L, 4) == 0) throw new SprotoException("sproto.encode: Lua stack overflow");
        var fields = type.Fields;
        int headerAt = buf.Len;
        int reserve = 2 + fields.Length * 4;
        buf.Ensure(reserve);
        buf.Len += reserve;
        int entries = 0;
        int lastTag = -1;
        int entryAt = headerAt + 2;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
            int t = lua_rawget(L, tbl);
            if (t == LUA_TNIL)
            {
                lua_settop(L, -2);
                continue;
            }
            int gap = f.Tag - lastTag - 1;
            int inline = -1;
            if (!f.Array)
            {
                inline = InlineValue(L, type, f, t);
            }
            if (inline < 0)
            {
                int dataAt = buf.Len;
                buf.Ensure(4);
                buf.Len += 4;
                if (f.Array) EncodeArray(L, type, f, t, buf, depth);
                else EncodeData(L, type, f, t, buf, depth);
                BinaryPrimitives.WriteInt32LittleEndian(buf.Data.AsSpan(dataAt), buf.Len - dataAt - 4);
            }
            lua_settop(L, -2);
            if (gap > 0)
            {
                WriteU16(buf.Data, entryAt, gap * 2 - 1);
                entryAt += 2;
                entries++;
            }
            WriteU16(buf.Data, entryAt, inline < 0 ? 0 : (inline + 1) * 2);
            entryAt += 2;
            entries++;
            lastTag = f.Tag;
        }
        WriteU16(buf.Data, headerAt, entries);
        int used = 2 + entries * 2;
        if (used < reserve)
        {
            int dataStart = headerAt + reserve;
            Array.Copy(buf.Data, dataStart, buf.Data, headerAt + used, buf.Len - dataStart);
            buf.Len -= reserve - used;
        }
    }

    private static void WriteU16(byte[] d, int at, int v)
    {
        d[at] = (byte)v;
        d[at + 1] = (byte)(v >> 8);
    }

    private static Exception TypeError(SprotoType type, SprotoField f, string expected, IntPtr L, int idx)
        => new SprotoException($"sproto.encode: {type.Name}.{f.Name}: {expected} expected, got {LuaState.TypeName(L, idx)}");

    /// <summary>The inline form (0..0x7ffe) of a scalar on top, or -1 when it goes in the data part.</summary>
    private static int InlineValue(IntPtr L, SprotoType type, SprotoField f, int t)
    {
        switch (f.Kind)
        {
            case SprotoKind.Boolean:
                if (t != LUA_TBOOLEAN) throw TypeError(type, f, "boolean", L, -1);
                return lua_toboolean(L, -1);
            case SprotoKind.Integer:
                long v = ToInteger(L, type, f, -1);
                return v is >= 0 and <= 0x7ffe ? (int)v : -1;
            default:
                return -1;
        }
    }

    private static long ToInteger(IntPtr L, SprotoType type, SprotoField f, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw TypeError(type, f, f.Digits > 0 ? "number" : "integer", L, idx);
        if (f.Digits > 0)
        {
            double d = lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            double scaled = Math.Round(d * f.Scale, MidpointRounding.AwayFromZero);
            if (!(scaled >= long.MinValue && scaled < 9.2233720368547758e18))
                throw new SprotoException($"sproto.encode: {type.Name}.{f.Name}: {d} is out of range for integer({f.Digits})");
            return (long)scaled;
        }
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum == 0) throw new SprotoException($"sproto.encode: {type.Name}.{f.Name}: integer expected, got a number with a fraction");
        return v;
    }

    private static void EncodeData(IntPtr L, SprotoType type, SprotoField f, int t, Buffer buf, int depth)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                WriteInteger(buf, ToInteger(L, type, f, -1));
                break;
            case SprotoKind.Double:
                if (t != LUA_TNUMBER) throw TypeError(type, f, "number", L, -1);
                buf.Ensure(8);
                BinaryPrimitives.WriteDoubleLittleEndian(buf.Data.AsSpan(buf.Len), lua_tonumberx(L, -1, null));
                buf.Len += 8;
                break;
            case SprotoKind.String:
                WriteString(L, type, f, t, buf);
                break;
            case SprotoKind.Struct:
                if (t != LUA_TTABLE) throw TypeError(type, f, "table", L, -1);
                EncodeStruct(L, f.Struct!, lua_gettop(L), buf, depth + 1);
                break;
        }
    }

    private static void WriteInteger(Buffer buf, long v)
    {
        buf.Ensure(8);
        if (v == (int)v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buf.Data.AsSpan(buf.Len), (int)v);
            buf.Len += 4;
        }
        else
        {
            BinaryPrimitives.WriteInt64LittleEndian(buf.Data.AsSpan(buf.Len), v);
            buf.Len += 8;
        }
    }

    private static void WriteString(IntPtr L, SprotoType type, SprotoField f, int t, Buffer buf)
    {
        if (t != LUA_TSTRING) throw TypeError(type, f, "string", L, -1);
        IntPtr p = lua_tolstring(L, -1, out nuint len);
        buf.Ensure((int)len);
        new ReadOnlySpan<byte>((void*)p, (int)len).CopyTo(buf.Data.AsSpan(buf.Len));
        buf.Len += (int)len;
    }

    private static void EncodeArray(IntPtr L, SprotoType type, SprotoField f, int t, Buffer buf, int depth)
    {
        if (t != LUA_TTABLE) throw TypeError(type, f, "table", L, -1);
        int arr = lua_gettop(L);
        if (f.KeyTag >= 0 || f.Map)
        {
            EncodeKeyed(L, type, f, arr, buf, depth);
            return;
        }
        long n = (long)lua_rawlen(L, arr);
        if (n == 0) return;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                // 4-byte elements unless one needs 8
                bool wide = false;
                int sizeAt = buf.Len;
                buf.Ensure(1);
                buf.Len++;
                int start = buf.Len;
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, arr, i);
                    long v = ToInteger(L, type, f, -1);
                    lua_settop(L, -2);
                    if (!wide && v != (int)v)
                    {
                        // widen what was written so far
                        int count = (buf.Len - start) / 4;
                        buf.Ensure(count * 4 + 8);
                        for (int k = count - 1; k >= 0; k--)
                            BinaryPrimitives.WriteInt64LittleEndian(buf.Data.AsSpan(start + k * 8), BinaryPrimitives.ReadInt32LittleEndian(buf.Data.AsSpan(start + k * 4)));
                        buf.Len = start + count * 8;
                        wide = true;
                    }
                    buf.Ensure(8);
                    if (wide) { BinaryPrimitives.WriteInt64LittleEndian(buf.Data.AsSpan(buf.Len), v); buf.Len += 8; }
                    else { BinaryPrimitives.WriteInt32LittleEndian(buf.Data.AsSpan(buf.Len), (int)v); buf.Len += 4; }
                }
                buf.Data[sizeAt] = (byte)(wide ? 8 : 4);
                break;
            }
            case SprotoKind.Boolean:
                buf.Ensure((int)Math.Min(n, int.MaxValue));
                for (long i = 1; i <= n; i++)
                {
                    if (lua_rawgeti(L, arr, i) != LUA_TBOOLEAN) throw TypeError(type, f, "boolean", L, -1);
                    buf.Data[buf.Len++] = (byte)lua_toboolean(L, -1);
                    lua_settop(L, -2);
                }
                break;
            case SprotoKind.Double:
                buf.Ensure(1);
                buf.Data[buf.Len++] = 8;
                for (long i = 1; i <= n; i++)
                {
                    if (lua_rawgeti(L, arr, i) != LUA_TNUMBER) throw TypeError(type, f, "number", L, -1);
                    buf.Ensure(8);
                    BinaryPrimitives.WriteDoubleLittleEndian(buf.Data.AsSpan(buf.Len), lua_tonumberx(L, -1, null));
                    buf.Len += 8;
                    lua_settop(L, -2);
                }
                break;
            default:
                for (long i = 1; i <= n; i++)
                {
                    int et = lua_rawgeti(L, arr, i);
                    ElementWithLength(L, type, f, et, buf, depth);
                    lua_settop(L, -2);
                }
                break;
        }
    }

    /// <summary>A string or struct element on top, with its own 4-byte length.</summary>
    private static void ElementWithLength(IntPtr L, SprotoType type, SprotoField f, int et, Buffer buf, int depth)
    {
        int at = buf.Len;
        buf.Ensure(4);
        buf.Len += 4;
        if (f.Kind == SprotoKind.String) WriteString(L, type, f, et, buf);
        else
        {
            if (et != LUA_TTABLE) throw TypeError(type, f, "table", L, -1);
            EncodeStruct(L, f.Struct!, lua_gettop(L), buf, depth + 1);
        }
        BinaryPrimitives.WriteInt32LittleEndian(buf.Data.AsSpan(at), buf.Len - at - 4);
    }

    /// <summary>A table sent as a map: every value is an element (a struct, or for a map the value field).</summary>
    private static void EncodeKeyed(IntPtr L, SprotoType type, SprotoField f, int arr, Buffer buf, int depth)
    {
        var elem = f.Struct!;
        lua_pushnil(L);
        while (lua_next(L, arr) != 0)
        {
            if (f.Map)
            {
                // element { key = k, value = v } built as a temporary table
                lua_createtable(L, 0, 2);
                var kf = elem.Fields[0];
                var vf = elem.Fields[1];
                fixed (byte* k = kf.CName) lua_pushlstring(L, k, (nuint)(kf.CName.Length - 1));
                lua_pushvalue(L, -4);
                lua_rawset(L, -3);
                fixed (byte* k = vf.CName) lua_pushlstring(L, k, (nuint)(vf.CName.Length - 1));
                lua_pushvalue(L, -3);
                lua_rawset(L, -3);
                lua_rotate(L, -2, 1);
                lua_settop(L, -2);
                ElementWithLength(L, type, f, LUA_TTABLE, buf, depth);
            }
            else ElementWithLength(L, type, f, lua_type(L, -1), buf, depth);
            lua_settop(L, -2);
        }
    }

    // ---------------------------------------------------------------- decode

    /// <summary>Decodes one struct of <paramref name="type"/>, pushes its table and returns the bytes used.</summary>
    public static int Decode(IntPtr L, SprotoType type, ReadOnlySpan<byte> data)
    {
        return DecodeStruct(L, type, data, 0);
    }

    private static SprotoException Truncated(SprotoType type) => new($"sproto.decode: {type.Name}: truncated or malformed data");

    private static int DecodeStruct(IntPtr L, SprotoType type, ReadOnlySpan<byte> b, int depth)
    {
        if (depth > MaxDepth) throw new SprotoException($"sproto.decode: {type.Name} nested deeper than {MaxDepth}");
        if (lua_checkstack(L, 6) == 0) throw new SprotoException("sproto.decode: Lua stack overflow");
        if (b.Length < 2) throw Truncated(type);
        int fn = b[0] | b[1] << 8;
        int pos = 2 + fn * 2;
        if (pos > b.Length) throw Truncated(type);
        lua_createtable(L, 0, type.Fields.Length);
        int tbl = lua_gettop(L);
        int tag = -1;
        for (int i = 0; i < fn; i++)
        {
            int v = b[2 + i * 2] | b[3 + i * 2] << 8;
            tag++;
            if ((v & 1) != 0) { tag += v / 2; continue; }
            ReadOnlySpan<byte> data = default;
            if (v == 0)
            {
                if (b.Length - pos < 4) throw Truncated(type);
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(b[pos..]);
                if (len > (uint)(b.Length - pos - 4)) throw Truncated(type);
                data = b.Slice(pos + 4, (int)len);
                pos += 4 + (int)len;
            }
            var f = type.Find(tag);
            if (f == null) continue; // unknown tag: skipped
            fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
            if (v != 0) PushInline(L, type, f, v / 2 - 1);
            else if (f.Array) DecodeArray(L, type, f, data, depth);
            else PushData(L, type, f, data, depth);
            lua_rawset(L, tbl);
        }
        return pos;
    }

    private static void PushInline(IntPtr L, SprotoType type, SprotoField f, int value)
    {
        if (f.Array) throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: an array cannot be inline");
        switch (f.Kind)
        {
            case SprotoKind.Integer: PushInteger(L, f, value); break;
            case SprotoKind.Boolean: lua_pushboolean(L, value != 0 ? 1 : 0); break;
            default: throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: a {f.Kind.ToString().ToLowerInvariant()} cannot be inline");
        }
    }

    private static void PushInteger(IntPtr L, SprotoField f, long v)
    {
        if (f.Digits > 0) lua_pushnumber(L, (double)v / f.Scale);
        else lua_pushinteger(L, v);
    }

    private static void PushData(IntPtr L, SprotoType type, SprotoField f, ReadOnlySpan<byte> d, int depth)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                if (d.Length == 4) PushInteger(L, f, BinaryPrimitives.ReadInt32LittleEndian(d));
                else if (d.Length == 8) PushInteger(L, f, BinaryPrimitives.ReadInt64LittleEndian(d));
                else throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: an integer of {d.Length} bytes");
                break;
            case SprotoKind.Double:
                if (d.Length != 8) throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: a double of {d.Length} bytes");
                lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(d));
                break;
            case SprotoKind.String:
                LuaState.PushBytes(L, d);
                break;
            case SprotoKind.Boolean:
                throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: a boolean in the data part");
            case SprotoKind.Struct:
                if (DecodeStruct(L, f.Struct!, d, depth + 1) > d.Length) throw Truncated(f.Struct!);
                break;
        }
    }

    private static void DecodeArray(IntPtr L, SprotoType type, SprotoField f, ReadOnlySpan<byte> d, int depth)
    {
        if (f.KeyTag >= 0 || f.Map)
        {
            DecodeKeyed(L, type, f, d, depth);
            return;
        }
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                if (d.Length == 0) { lua_createtable(L, 0, 0); return; }
                int size = d[0];
                if ((size != 4 && size != 8) || (d.Length - 1) % size != 0)
                    throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: malformed integer array");
                int n = (d.Length - 1) / size;
                lua_createtable(L, n, 0);
                for (int i = 0; i < n; i++)
                {
                    var e = d.Slice(1 + i * size, size);
                    PushInteger(L, f, size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(e) : BinaryPrimitives.ReadInt64LittleEndian(e));
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            }
            case SprotoKind.Boolean:
                lua_createtable(L, d.Length, 0);
                for (int i = 0; i < d.Length; i++)
                {
                    lua_pushboolean(L, d[i] != 0 ? 1 : 0);
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            case SprotoKind.Double:
            {
                if (d.Length == 0) { lua_createtable(L, 0, 0); return; }
                if (d[0] != 8 || (d.Length - 1) % 8 != 0) throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: malformed double array");
                int n = (d.Length - 1) / 8;
                lua_createtable(L, n, 0);
                for (int i = 0; i < n; i++)
                {
                    lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(d.Slice(1 + i * 8, 8)));
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            }
            default:
            {
                lua_createtable(L, 4, 0);
                int arr = lua_gettop(L);
                int pos = 0;
                long index = 0;
                while (pos < d.Length)
                {
                    var e = Element(type, f, d, ref pos);
                    if (f.Kind == SprotoKind.String) LuaState.PushBytes(L, e);
                    else if (DecodeStruct(L, f.Struct!, e, depth + 1) > e.Length) throw Truncated(f.Struct!);
                    lua_rawseti(L, arr, ++index);
                }
                return;
            }
        }
    }

    private static ReadOnlySpan<byte> Element(SprotoType type, SprotoField f, ReadOnlySpan<byte> d, ref int pos)
    {
        if (d.Length - pos < 4) throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: truncated array element");
        uint len = BinaryPrimitives.ReadUInt32LittleEndian(d[pos..]);
        if (len > (uint)(d.Length - pos - 4)) throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: truncated array element");
        var e = d.Slice(pos + 4, (int)len);
        pos += 4 + (int)len;
        return e;
    }

    private static void DecodeKeyed(IntPtr L, SprotoType type, SprotoField f, ReadOnlySpan<byte> d, int depth)
    {
        var elem = f.Struct!;
        lua_createtable(L, 0, 4);
        int map = lua_gettop(L);
        int pos = 0;
        var keyField = f.Map ? elem.Fields[0] : elem.FindTag(f.KeyTag)!;
        while (pos < d.Length)
        {
            var e = Element(type, f, d, ref pos);
            if (DecodeStruct(L, elem, e, depth + 1) > e.Length) throw Truncated(elem);
            int item = lua_gettop(L);
            fixed (byte* k = keyField.CName) lua_pushlstring(L, k, (nuint)(keyField.CName.Length - 1));
            if (lua_rawget(L, item) == LUA_TNIL) throw new SprotoException($"sproto.decode: {type.Name}.{f.Name}: an element without its key {keyField.Name}");
            if (f.Map)
            {
                var vf = elem.Fields[1];
                fixed (byte* k = vf.CName) lua_pushlstring(L, k, (nuint)(vf.CName.Length - 1));
                lua_rawget(L, item);
            }
            else lua_pushvalue(L, item);
            lua_rawset(L, map);
            lua_settop(L, map);
        }
    }

    // ---------------------------------------------------------------- defaults

    public static void PushDefault(IntPtr L, SprotoType type)
    {
        lua_createtable(L, 0, type.Fields.Length);
        foreach (var f in type.Fields)
        {
            if (f.Kind == SprotoKind.Struct && !f.Array) continue; // a nested struct stays nil (types may recurse)
            fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
            if (f.Array) lua_createtable(L, 0, 0);
            else switch (f.Kind)
                {
                    case SprotoKind.Integer: if (f.Digits > 0) lua_pushnumber(L, 0); else lua_pushinteger(L, 0); break;
                    case SprotoKind.Boolean: lua_pushboolean(L, 0); break;
                    case SprotoKind.String: LuaState.PushBytes(L, default); break;
                    default: lua_pushnumber(L, 0); break;
                }
            lua_rawset(L, -3);
        }
    }
}
