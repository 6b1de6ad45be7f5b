/*
 * Turns Lua values into sproto messages and back, driven by the field list of a SprotoType. Encode
 * walks the table with EncodeStruct, which writes a header of 16-bit entries and then a data part
 * into a growing buffer, recursing through EncodeData and EncodeArray; the finished bytes are
 * pushed as one Lua string. Decode mirrors this, with DecodeStruct reading the header and setting
 * the known fields in a table. Both directions work on the Lua stack: encode helpers expect their
 * value on top, and decode helpers that push leave one value for the caller to store. PushDefault
 * stands apart and reads only the schema.
 */
using System.Buffers.Binary;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules.Sproto;

/// <summary>
/// Lua table ↔ sproto wire bytes, with the public core's acceptance rules and error texts. Plain tables are
/// read raw; values with metatables through a protected Lua reader. Nesting is bounded so a cyclic table or a
/// hostile blob cannot exhaust the stack.
/// </summary>
internal static unsafe class SprotoCodec
{
    public const int MaxDepth = 64;

    /// <summary>
    /// Growable output of one encode. Nested structs append to the same instance, so positions in
    /// it are kept as offsets: Ensure may swap Data for a larger array, and a reference taken
    /// earlier would then point at the old one.
    /// </summary>
    private sealed class Buffer
    {
        public byte[] Data = new byte[1024];
        /// <summary>
        /// Bytes in use; whatever Data holds beyond this is left over from earlier work.
        /// </summary>
        public int Len;

        /// <summary>
        /// Makes room for the extra bytes without advancing Len, which the caller does itself.
        /// Growth at least doubles, so many small appends copy little: a full 1024-byte array asked
        /// for 4 more bytes becomes 2048.
        /// </summary>
        public void Ensure(int extra)
        {
            if (Len + extra <= Data.Length) return;
            int size = Math.Max(Data.Length * 2, Len + extra);
            Array.Resize(ref Data, size);
        }
    }

    /// <summary>
    /// The thread's spare buffer, null until the first encode ends and again while an encode is
    /// using it.
    /// </summary>
    [ThreadStatic] private static Buffer? _buffer;

    // ---------------------------------------------------------------- encode

    /// <summary>The largest message encode builds, as the public core.</summary>
    public const int MaxSize = 0x1000000;

    /// <summary>Encodes the table at <paramref name="idx"/> as <paramref name="type"/> and pushes the bytes.</summary>
    public static void Encode(IntPtr L, SprotoType type, int idx)
    {
        // taken out while in use: a metamethod read during the encode may encode too
        var buf = _buffer ?? new Buffer();
        // With the field cleared, an encode started by a metamethod gets a buffer of its own
        // instead of resetting Len under this one.
        _buffer = null;
        buf.Len = 0;
        try
        {
            // The index is made absolute because the encode pushes keys and values above the
            // table, which would shift a relative index.
            EncodeStruct(L, type, lua_absindex(L, idx), buf, 0);
            if (buf.Len > MaxSize) throw new SprotoException($"object is too large (>{MaxSize})");
            fixed (byte* p = buf.Data) lua_pushlstring(L, p, (nuint)buf.Len);
        }
        finally
        {
            // Runs on failure too, so an encode that threw still hands its buffer back; the next
            // use resets Len. Arrays above 1 MiB are dropped.
            if (buf.Data.Length <= 1 << 20) _buffer = buf; // a huge buffer is not kept alive
        }
    }

    // Values with metatables are read through Lua (t[k], t[i], pairs), inside a protected call, so __index and
    // __pairs work as in the public core and an error in them is a script error; plain tables are read raw.
    // The reader is reader.lua beside this file.
    private const string ReaderResource = "Vale.Scripting.Modules.Sproto.reader.lua";
    private static readonly string _readerSource = EmbeddedText.Read(ReaderResource, ReaderResource);

    /// <summary>
    /// Only the address of this field matters: it is the registry key under which each Lua state
    /// stores its reader function. The value is never read.
    /// </summary>
    private static readonly byte _readerKey;

    /// <summary>Calls the reader: kind 1 pushes t[k] (k on top, t at <paramref name="t"/>); 2 and 3 push a plain copy of t.</summary>
    private static void MetaRead(IntPtr L, int kind, int t, bool withKey)
    {
        // Covers the reader function, its three arguments and a spare slot.
        if (lua_checkstack(L, 5) == 0) throw new SprotoException("The table is too deep");
        int key = withKey ? lua_gettop(L) : 0;
        fixed (byte* rk = &_readerKey)
        {
            // The reader is compiled on first use in a Lua state and then found in that state's
            // registry. Both branches leave the function on top, ready for its arguments.
            if (lua_rawgetp(L, LUA_REGISTRYINDEX, (IntPtr)rk) != LUA_TFUNCTION)
            {
                lua_settop(L, -2);
                var code = System.Text.Encoding.UTF8.GetBytes(_readerSource);
                fixed (byte* c = code)
                fixed (byte* name = "=sproto.core"u8)
                {
                    if (luaL_loadbufferx(L, c, (nuint)code.Length, name, null) != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
                        throw new SprotoException(LuaState.ToStringRaw(L, -1) ?? "sproto reader failed to load");
                }
                // lua_rawsetp pops the value it stores, so a second copy stays behind for the call
                // below.
                lua_pushvalue(L, -1);
                lua_rawsetp(L, LUA_REGISTRYINDEX, (IntPtr)rk);
            }
        }
        lua_pushinteger(L, kind);
        // By now the function and the kind lie on top, so t has to be an absolute index.
        lua_pushvalue(L, t);
        if (withKey) lua_pushvalue(L, key); else lua_pushnil(L);
        // The protected call turns an error in a metamethod into a return code, which becomes an
        // exception here; an unprotected Lua error would jump across the managed frames.
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
        {
            string msg = LuaState.ToStringRaw(L, -1) ?? "error in a metamethod";
            throw new SprotoException(msg);
        }
        // Takes out the key below the result, so t[k] ends up where the key was, just as
        // lua_rawget leaves it. Callers can then treat both reads alike.
        if (withKey) lua_remove(L, key);
    }

    private static bool HasMeta(IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when it returns 0, so only the other path has something
        // to pop.
        if (lua_getmetatable(L, idx) == 0) return false;
        lua_settop(L, -2);
        return true;
    }

    private static bool HasPairs(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        fixed (byte* k = "__pairs"u8) lua_pushlstring(L, k, 7);
        bool has = lua_rawget(L, -2) != LUA_TNIL;
        // Pops both the metatable and the looked-up value, which is there even when it is nil.
        lua_settop(L, -3);
        return has;
    }

    private static string TypeName(IntPtr L, int idx) => LuaState.TypeName(L, idx);

    /// <summary>
    /// Appends one struct: a 16-bit entry count, the entries, then the data part. An entry of 0
    /// means the value is in the data part, another even number holds a small value, and an odd
    /// number skips tags. tbl must be an absolute index, and the stack is left at the height it
    /// had.
    /// </summary>
    private static void EncodeStruct(IntPtr L, SprotoType type, int tbl, Buffer buf, int depth)
    {
        var fields = type.Fields;
        // A type without fields is just a zero count. The value is not looked at, so anything but
        // nil passes for it, and it costs no nesting level.
        if (fields.Length == 0)
        {
            buf.Ensure(2);
            WriteU16(buf.Data, buf.Len, 0);
            buf.Len += 2;
            return;
        }
        // Depths 0 to 63 pass, so a table that contains itself ends in this error once it has gone
        // 64 levels down.
        if (depth >= MaxDepth) throw new SprotoException("The table is too deep");
        if (lua_checkstack(L, 8) == 0) throw new SprotoException("The table is too deep");
        bool meta = HasMeta(L, tbl);
        // a struct given as a number, string... fails as indexing it would
        if (!meta && lua_type(L, tbl) != LUA_TTABLE) throw new SprotoException($"attempt to index a {TypeName(L, tbl)} value");
        int headerAt = buf.Len;
        // Room for the worst case, in which each field needs a skip entry and its own entry, 4
        // bytes in all. The data part can then be written before the number of entries is known.
        int reserve = 2 + fields.Length * 4;
        buf.Ensure(reserve);
        buf.Len += reserve;
        int entries = 0;
        int lastTag = -1;
        int entryAt = headerAt + 2;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // The last byte of CName is not part of the key, hence the length minus one.
            fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
            int t;
            if (meta)
            {
                MetaRead(L, 1, tbl, true);
                t = lua_type(L, -1);
            }
            else t = lua_rawget(L, tbl);
            // An absent field leaves no entry, and lastTag stays put, so the next field present
            // counts it in its gap.
            if (t == LUA_TNIL)
            {
                lua_settop(L, -2);
                continue;
            }
            // Number of tags skipped since the last entry written. This needs type.Fields in
            // ascending tag order, because a skip can only go forward.
            int gap = f.Tag - lastTag - 1;
            int inline = -1;
            // Arrays go to the data part even when empty, where they take a length of 0.
            if (!f.Array)
            {
                inline = InlineValue(L, type, f, t, 0);
            }
            if (inline < 0)
            {
                // Leaves 4 bytes for the length, filled in once the value is written. The offset
                // is applied to buf.Data afresh afterwards, since the writes between may have
                // replaced the array.
                int dataAt = buf.Len;
                buf.Ensure(4);
                buf.Len += 4;
                if (f.Array) EncodeArray(L, type, f, t, buf, depth);
                else EncodeData(L, type, f, t, buf, depth, 0);
                BinaryPrimitives.WriteInt32LittleEndian(buf.Data.AsSpan(dataAt), buf.Len - dataAt - 4);
                // Checked after each value, so an oversized message stops early instead of growing
                // until the end.
                if (buf.Len > MaxSize) throw new SprotoException($"object is too large (>{MaxSize})");
            }
            lua_settop(L, -2);
            if (gap > 0)
            {
                // After tag -1, a field with tag 3 has a gap of 3 and writes 5. DecodeStruct steps
                // to tag 0, adds 5 / 2 = 2, and its next entry is tag 3.
                WriteU16(buf.Data, entryAt, gap * 2 - 1);
                entryAt += 2;
                entries++;
            }
            // Adding one keeps 0 free to mean "in the data part", and doubling keeps the entry
            // even. Inline 0 becomes 2, 5 becomes 12, and the largest, 0x7ffe, becomes 0xfffe,
            // which still fits 16 bits.
            WriteU16(buf.Data, entryAt, inline < 0 ? 0 : (inline + 1) * 2);
            entryAt += 2;
            entries++;
            lastTag = f.Tag;
        }
        WriteU16(buf.Data, headerAt, entries);
        // Closes the gap between the entries used and the data part. With 3 fields, 14 bytes are
        // reserved; if one entry was written, 4 are used and the data moves down by 10. Lengths do
        // not depend on position, so none needs correcting, but the move must happen before the
        // caller measures this struct.
        int used = 2 + entries * 2;
        if (used < reserve)
        {
            int dataStart = headerAt + reserve;
            Array.Copy(buf.Data, dataStart, buf.Data, headerAt + used, buf.Len - dataStart);
            buf.Len -= reserve - used;
        }
    }

    /// <summary>
    /// Little-endian and without Ensure: both bytes must already be reserved. Bits above the low 16
    /// are dropped.
    /// </summary>
    private static void WriteU16(byte[] d, int at, int v)
    {
        d[at] = (byte)v;
        d[at + 1] = (byte)(v >> 8);
    }

    /// <summary>
    /// Builds the error without throwing it. The offending value must still be on top, as its type
    /// goes into the text. The index is 0 for a single field and counts from 1 for elements.
    /// </summary>
    private static SprotoException NotA(IntPtr L, SprotoType type, SprotoField f, string what, long index)
        => new($"{type.Name}.{f.Name}[{index}] is not {what} (Is a {TypeName(L, -1)})");

    /// <summary>The inline form (0..0x7ffe) of the scalar on top, or -1 when it goes in the data part.</summary>
    private static int InlineValue(IntPtr L, SprotoType type, SprotoField f, int t, long index)
    {
        switch (f.Kind)
        {
            case SprotoKind.Boolean:
                if (t != LUA_TBOOLEAN) throw NotA(L, type, f, "a boolean", index);
                return lua_toboolean(L, -1);
            case SprotoKind.Integer:
                long v = ToInteger(L, type, f, index);
                // Negative numbers and those above 32766 need the data part: 32766 is still
                // inline, 32767 takes 4 bytes there.
                return v is >= 0 and <= 0x7ffe ? (int)v : -1;
            default:
                return -1;
        }
    }

    /// <summary>The integer to send for the value on top: integers, integral floats and integer strings; for integer(n) any value, non-numbers as 0.</summary>
    private static long ToInteger(IntPtr L, SprotoType type, SprotoField f, long index)
    {
        int isnum;
        if (f.Digits > 0)
        {
            double d = lua_tonumberx(L, -1, &isnum);
            // Not a number counts as 0 here, whereas a plain integer field rejects it below.
            if (isnum == 0) d = 0;
            // Fixed-point form: with a Scale of 100, 3.14 is sent as 314. Halves round away from
            // zero, so 0.25 with a Scale of 10 gives 3.
            double scaled = Math.Round(d * f.Scale, MidpointRounding.AwayFromZero);
            // The upper bound is exclusive because 2^63 is a valid double but does not fit a long.
            // Writing the test as a negated range also catches NaN, for which both comparisons are
            // false.
            if (!(scaled >= -9.2233720368547758e18 && scaled < 9.2233720368547758e18))
                throw new SprotoException($"{type.Name}.{f.Name}[{index}] is out of range for integer({f.Digits})");
            return (long)scaled;
        }
        // Strings that spell an integer are converted, while a float with a fraction, such as 1.5,
        // leaves isnum at 0.
        long v = lua_tointegerx(L, -1, &isnum);
        if (isnum == 0) throw NotA(L, type, f, "an integer", index);
        return v;
    }

    /// <summary>
    /// Writes the value on top without its length, which EncodeStruct fills in. Booleans have no
    /// case because InlineValue either returns 0 or 1 for them or throws.
    /// </summary>
    private static void EncodeData(IntPtr L, SprotoType type, SprotoField f, int t, Buffer buf, int depth, long index)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                WriteInteger(buf, ToInteger(L, type, f, index));
                break;
            case SprotoKind.Double:
                buf.Ensure(8);
                BinaryPrimitives.WriteDoubleLittleEndian(buf.Data.AsSpan(buf.Len), ToDouble(L));
                buf.Len += 8;
                break;
            case SprotoKind.String:
                WriteString(L, type, f, t, buf, index);
                break;
            case SprotoKind.Struct:
                EncodeStruct(L, f.Struct!, lua_gettop(L), buf, depth + 1);
                break;
        }
    }

    /// <summary>A number or numeric string; anything else counts as 0.</summary>
    private static double ToDouble(IntPtr L)
    {
        int isnum;
        double d = lua_tonumberx(L, -1, &isnum);
        return isnum != 0 ? d : 0.0;
    }

    /// <summary>
    /// Picks 4 bytes if the value survives a cast to int, else 8: 2147483647 takes 4, 2147483648
    /// takes 8. The width is not written here; the reader learns it from the length in front.
    /// </summary>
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

    private static void WriteString(IntPtr L, SprotoType type, SprotoField f, int t, Buffer buf, long index)
    {
        // Numbers are refused, not converted. That also matters for lua_tolstring, which would
        // turn a number on the stack into a string in place.
        if (t != LUA_TSTRING) throw NotA(L, type, f, "a string", index);
        IntPtr p = lua_tolstring(L, -1, out nuint len);
        // Compared before the casts to int, so a very long string cannot wrap to a small or
        // negative length. The pointer stays valid while the string is on the stack.
        if (len > MaxSize) throw new SprotoException($"object is too large (>{MaxSize})");
        buf.Ensure((int)len);
        new ReadOnlySpan<byte>((void*)p, (int)len).CopyTo(buf.Data.AsSpan(buf.Len));
        buf.Len += (int)len;
    }

    /// <summary>
    /// Appends the elements of the value on top, without the overall length. Plain sequences are
    /// sent in order; keyed arrays and maps go to EncodeKeyed.
    /// </summary>
    private static void EncodeArray(IntPtr L, SprotoType type, SprotoField f, int t, Buffer buf, int depth)
    {
        bool keyed = f.KeyTag >= 0 || f.Map;
        if (t != LUA_TTABLE && !HasPairs(L, -1))
            throw new SprotoException($"{type.Name}.{f.Name}(1) should be a table or an userdata with metamethods (Is a {TypeName(L, -1)})");
        if (t != LUA_TTABLE || HasMeta(L, -1))
        {
            // read through the metamethods into a plain table, then encode that
            MetaRead(L, keyed ? 3 : 2, lua_gettop(L), false);
            // Puts the plain copy in the slot of the value it was read from and pops the
            // duplicate, so the stack height is unchanged and the caller's single pop still works.
            lua_copy(L, -1, -2);
            lua_settop(L, -2);
        }
        int arr = lua_gettop(L);
        if (keyed)
        {
            EncodeKeyed(L, type, f, arr, buf, depth);
            return;
        }
        // The raw length of a table with holes may lie past a nil. For {1, 2, nil, 4} it can be 4,
        // and the loop below cuts it to 2.
        long n = (long)lua_rawlen(L, arr);
        // the sequence ends at the first nil, as t[1], t[2]... reads it
        long count = 0;
        while (count < n)
        {
            if (lua_rawgeti(L, arr, count + 1) == LUA_TNIL) { lua_settop(L, -2); break; }
            lua_settop(L, -2);
            count++;
        }
        n = count;
        // An empty array has no element-size byte either; DecodeArray takes zero length as an
        // empty table.
        if (n == 0) return;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                // 4-byte elements unless one needs 8
                bool wide = false;
                // Holds the place of the element-size byte, whose value is known only after the
                // last element.
                int sizeAt = buf.Len;
                buf.Ensure(1);
                buf.Len++;
                int start = buf.Len;
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, arr, i);
                    long v = ToInteger(L, type, f, i);
                    lua_settop(L, -2);
                    if (!wide && v != (int)v)
                    {
                        // widen what was written so far
                        int written = (buf.Len - start) / 4;
                        // Widening adds 4 bytes for each element written, and the 8 are for the
                        // one that caused it.
                        buf.Ensure(written * 4 + 8);
                        // Goes from the last element to the first because the wide slots overlap
                        // the narrow ones: writing slot 0 first would cover bytes 0 to 7 and
                        // destroy element 1, held in bytes 4 to 7. With two elements written, 8
                        // bytes become 16.
                        for (int k = written - 1; k >= 0; k--)
                            BinaryPrimitives.WriteInt64LittleEndian(buf.Data.AsSpan(start + k * 8), BinaryPrimitives.ReadInt32LittleEndian(buf.Data.AsSpan(start + k * 4)));
                        buf.Len = start + written * 8;
                        wide = true;
                    }
                    buf.Ensure(8);
                    if (wide) { BinaryPrimitives.WriteInt64LittleEndian(buf.Data.AsSpan(buf.Len), v); buf.Len += 8; }
                    else { BinaryPrimitives.WriteInt32LittleEndian(buf.Data.AsSpan(buf.Len), (int)v); buf.Len += 4; }
                    if (buf.Len > MaxSize) throw new SprotoException($"object is too large (>{MaxSize})");
                }
                buf.Data[sizeAt] = (byte)(wide ? 8 : 4);
                break;
            }
            // One byte for each element and no size byte, so the data length is the element count.
            case SprotoKind.Boolean:
                for (long i = 1; i <= n; i++)
                {
                    if (lua_rawgeti(L, arr, i) != LUA_TBOOLEAN) throw NotA(L, type, f, "a boolean", i);
                    buf.Ensure(1);
                    buf.Data[buf.Len++] = (byte)lua_toboolean(L, -1);
                    lua_settop(L, -2);
                    if (buf.Len > MaxSize) throw new SprotoException($"object is too large (>{MaxSize})");
                }
                break;
            case SprotoKind.Double:
                buf.Ensure(1);
                // Element-size byte, written as for integers although doubles have a single width;
                // DecodeArray insists on it.
                buf.Data[buf.Len++] = 8;
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, arr, i);
                    buf.Ensure(8);
                    BinaryPrimitives.WriteDoubleLittleEndian(buf.Data.AsSpan(buf.Len), ToDouble(L));
                    buf.Len += 8;
                    lua_settop(L, -2);
                    if (buf.Len > MaxSize) throw new SprotoException($"object is too large (>{MaxSize})");
                }
                break;
            default:
                for (long i = 1; i <= n; i++)
                {
                    int et = lua_rawgeti(L, arr, i);
                    ElementWithLength(L, type, f, et, buf, depth, i);
                    lua_settop(L, -2);
                }
                break;
        }
    }

    /// <summary>A string or struct element on top, with its own 4-byte length.</summary>
    private static void ElementWithLength(IntPtr L, SprotoType type, SprotoField f, int et, Buffer buf, int depth, long index)
    {
        // The length is filled in last because a struct's size is settled only when EncodeStruct
        // has closed up its header.
        int at = buf.Len;
        buf.Ensure(4);
        buf.Len += 4;
        if (f.Kind == SprotoKind.String) WriteString(L, type, f, et, buf, index);
        else EncodeStruct(L, f.Struct!, lua_gettop(L), buf, depth + 1);
        BinaryPrimitives.WriteInt32LittleEndian(buf.Data.AsSpan(at), buf.Len - at - 4);
        if (buf.Len > MaxSize) throw new SprotoException($"object is too large (>{MaxSize})");
    }

    /// <summary>A table sent as a map: every value is an element (a struct, or for a map the value field).</summary>
    private static void EncodeKeyed(IntPtr L, SprotoType type, SprotoField f, int arr, Buffer buf, int depth)
    {
        var elem = f.Struct!;
        long index = 0;
        // lua_next needs the previous key on top, so each pass must pop its value and leave the
        // key untouched. The visiting order is up to Lua, and so is the order of elements on the
        // wire.
        lua_pushnil(L);
        while (lua_next(L, arr) != 0)
        {
            index++;
            if (f.Map)
            {
                // element { key = k, value = v } built as a temporary table
                lua_createtable(L, 0, 2);
                var kf = elem.Fields[0];
                var vf = elem.Fields[1];
                fixed (byte* k = kf.CName) lua_pushlstring(L, k, (nuint)(kf.CName.Length - 1));
                // The stack is key, value, new table, field name, which puts the key at -4. Once
                // the first pair is stored, the value is at -3 when it is needed.
                lua_pushvalue(L, -4);
                lua_rawset(L, -3);
                fixed (byte* k = vf.CName) lua_pushlstring(L, k, (nuint)(vf.CName.Length - 1));
                lua_pushvalue(L, -3);
                lua_rawset(L, -3);
                // Swaps the value with the new table and pops the value, so the element sits where
                // the value was and the pop at the end of the pass serves both branches.
                lua_rotate(L, -2, 1);
                lua_settop(L, -2);
                ElementWithLength(L, type, f, LUA_TTABLE, buf, depth, index);
            }
            else ElementWithLength(L, type, f, lua_type(L, -1), buf, depth, index);
            lua_settop(L, -2);
        }
    }

    // ---------------------------------------------------------------- decode

    /// <summary>
    /// Decodes one struct of <paramref name="type"/> into the table at <paramref name="into"/> (0: a new one,
    /// pushed) and returns the bytes used. Malformed data is "decode error", as the public core reports it.
    /// </summary>
    public static int Decode(IntPtr L, SprotoType type, ReadOnlySpan<byte> data, int into)
    {
        // A failure can come midway, and fields set before it stay in the table the caller passed
        // in.
        try
        {
            return DecodeStruct(L, type, data, 0, into);
        }
        catch (SprotoException e) when (e is not SprotoKeyException)
        {
            // The detailed texts thrown by the methods below end here; only SprotoKeyException
            // reaches the script with its own message.
            throw new SprotoException("decode error");
        }
    }

    /// <summary>An element of a keyed array without its key: reported with its own text.</summary>
    internal sealed class SprotoKeyException(string message) : SprotoException(message);

    private static SprotoException Truncated(SprotoType type) => new($"sproto.decode: {type.Name}: truncated or malformed data");

    /// <summary>
    /// Reads one struct and returns the bytes it took, header and data part together. With into 0
    /// it pushes a new table; otherwise it fills the table at that absolute index and pushes
    /// nothing.
    /// </summary>
    private static int DecodeStruct(IntPtr L, SprotoType type, ReadOnlySpan<byte> b, int depth, int into = 0)
    {
        // Depth 64 is still accepted, which EncodeStruct can reach with a struct type that has no
        // fields.
        if (depth > MaxDepth) throw new SprotoException($"sproto.decode: {type.Name} nested deeper than {MaxDepth}");
        if (lua_checkstack(L, 6) == 0) throw new SprotoException("sproto.decode: Lua stack overflow");
        if (b.Length < 2) throw Truncated(type);
        int fn = b[0] | b[1] << 8;
        // Start of the data part, right after the entries. It moves on with each entry of 0.
        int pos = 2 + fn * 2;
        if (pos > b.Length) throw Truncated(type);
        int tbl = into;
        if (tbl == 0)
        {
            lua_createtable(L, 0, type.Fields.Length);
            tbl = lua_gettop(L);
        }
        int tag = -1;
        for (int i = 0; i < fn; i++)
        {
            int v = b[2 + i * 2] | b[3 + i * 2] << 8;
            // Each entry moves the tag forward, so no field is set twice in one struct.
            tag++;
            if ((v & 1) != 0) { tag += v / 2; continue; }
            ReadOnlySpan<byte> data = default;
            // The data is consumed before the tag is looked up, so an unknown field still advances
            // pos and the next one is read from the right place.
            if (v == 0)
            {
                if (b.Length - pos < 4) throw Truncated(type);
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(b[pos..]);
                // At least 4 bytes remain, so the right side is not negative. The unsigned
                // comparison also rejects lengths above the int range before they are cast.
                if (len > (uint)(b.Length - pos - 4)) throw Truncated(type);
                data = b.Slice(pos + 4, (int)len);
                pos += 4 + (int)len;
            }
            var f = type.Find(tag);
            if (f == null) continue; // unknown tag: skipped
            fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
            // Undoes the encoder's (inline + 1) * 2: an entry of 12 gives 5, and 2 gives 0.
            if (v != 0) PushInline(L, type, f, v / 2 - 1);
            else if (f.Array) DecodeArray(L, type, f, data, depth);
            else PushData(L, type, f, data, depth);
            // Pops key and value. Being raw, it does not trigger __newindex on a table supplied by
            // the script.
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
        // The reverse of ToInteger: 314 with a Scale of 100 becomes 3.14. The result is a Lua
        // float even when it is whole.
        if (f.Digits > 0) lua_pushnumber(L, (double)v / f.Scale);
        else lua_pushinteger(L, v);
    }

    private static void PushData(IntPtr L, SprotoType type, SprotoField f, ReadOnlySpan<byte> d, int depth)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                // The width comes from the data length. The 4-byte form is read as signed, so
                // negative numbers keep their value.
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
                // The nested struct may end before its data does; the bytes left over are ignored.
                if (DecodeStruct(L, f.Struct!, d, depth + 1) > d.Length) throw Truncated(f.Struct!);
                break;
        }
    }

    /// <summary>
    /// Pushes one table for the array's data, which excludes the overall length already read by
    /// DecodeStruct.
    /// </summary>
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
                // An empty array carries no size byte, so this must come before d[0] is read.
                if (d.Length == 0) { lua_createtable(L, 0, 0); return; }
                int size = d[0];
                // The bytes after the size byte must divide evenly: 13 bytes with size 4 make 3
                // elements, while 12 bytes are refused.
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
                // The 4 is only a size hint, as the element count is not known until the data is
                // used up.
                lua_createtable(L, 4, 0);
                int arr = lua_gettop(L);
                int pos = 0;
                long index = 0;
                // Element moves pos by at least 4 or throws, so the loop ends even if the elements
                // are empty.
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

    /// <summary>
    /// Returns the bytes of the element at pos as a view into d and moves pos past them. The checks
    /// match those in DecodeStruct.
    /// </summary>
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
        // A map is keyed by the first field of its element type, another keyed array by the field
        // whose tag is KeyTag.
        var keyField = f.Map ? elem.Fields[0] : elem.FindTag(f.KeyTag)!;
        while (pos < d.Length)
        {
            var e = Element(type, f, d, ref pos);
            if (DecodeStruct(L, elem, e, depth + 1) > e.Length) throw Truncated(elem);
            int item = lua_gettop(L);
            fixed (byte* k = keyField.CName) lua_pushlstring(L, k, (nuint)(keyField.CName.Length - 1));
            // The lookup replaces the field name with its value, which then serves as the table
            // key. A missing field is reported here, since nil cannot be a key.
            if (lua_rawget(L, item) == LUA_TNIL)
                throw new SprotoKeyException(f.Map ? $"Can't find key field in [{f.Name}]" : $"Can't find main index (tag={f.KeyTag}) in [{f.Name}]");
            if (f.Map)
            {
                var vf = elem.Fields[1];
                fixed (byte* k = vf.CName) lua_pushlstring(L, k, (nuint)(vf.CName.Length - 1));
                if (lua_rawget(L, item) == LUA_TNIL) throw new SprotoKeyException($"Can't find value field in [{f.Name}]");
            }
            else lua_pushvalue(L, item);
            // Takes the key and, above it, either the map's value or the whole element. If two
            // elements share a key, the later one wins.
            lua_rawset(L, map);
            // Drops the decoded element still lying above the map, so the stack does not grow with
            // the number of elements.
            lua_settop(L, map);
        }
    }

    // ---------------------------------------------------------------- defaults

    /// <summary>
    /// The type's default table: 0, 0.0 for integer(n) and double, false, "", {__type = "T"} for a struct and
    /// {__array = D} for an array, D being the element's default (for structs, the type name).
    /// </summary>
    public static void PushDefault(IntPtr L, SprotoType type)
    {
        lua_createtable(L, 0, type.Fields.Length);
        foreach (var f in type.Fields)
        {
            fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
            if (f.Array)
            {
                lua_createtable(L, 0, 1);
                // Structs are given by name instead of being expanded, so a type that refers to
                // itself causes no recursion.
                if (f.Kind == SprotoKind.Struct) LuaState.PushString(L, f.Struct!.Name);
                else PushScalarDefault(L, f);
                fixed (byte* k = "__array"u8) lua_setfield(L, -2, k);
            }
            else if (f.Kind == SprotoKind.Struct)
            {
                lua_createtable(L, 0, 1);
                LuaState.PushString(L, f.Struct!.Name);
                fixed (byte* k = "__type"u8) lua_setfield(L, -2, k);
            }
            else PushScalarDefault(L, f);
            lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// Pushes the zero value of one non-struct field; the last case serves doubles. integer(n) gets
    /// a float zero, matching what PushInteger yields for such fields.
    /// </summary>
    private static void PushScalarDefault(IntPtr L, SprotoField f)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer: if (f.Digits > 0) lua_pushnumber(L, 0); else lua_pushinteger(L, 0); break;
            case SprotoKind.Boolean: lua_pushboolean(L, 0); break;
            case SprotoKind.String: LuaState.PushBytes(L, default); break;
            default: lua_pushnumber(L, 0); break;
        }
    }
}
