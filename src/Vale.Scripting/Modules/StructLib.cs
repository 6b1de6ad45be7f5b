/*
 * Converts between Lua values and packed binary strings under the control of a format string.
 * Pack, Unpack and Size each take the raw Lua state, read their arguments from its stack and loop
 * over a Format, which hands out one option at a time and applies byte order and alignment marks
 * itself. Pack collects bytes in a list, Unpack moves a zero-based position through the Lua string
 * and pushes values as it goes, and Size just adds up lengths. Bad formats, arguments or data are
 * reported by exceptions.
 */
using System.Buffers.Binary;
using Vale.Scripting.Binding;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The "struct" module: <c>pack(fmt, ...)</c>, <c>unpack(fmt, s [, i])</c> and <c>size(fmt)</c> over binary
/// strings. Format: "&lt;" little, "&gt;" big, "=" native endian, "!n" alignment; x pad byte; b/B char,
/// h/H short, l/L long (8 bytes), T size_t, i/I[n] n-byte integer (default 4), f float, d double,
/// s zero-terminated string, c[n] fixed string (c0: length from the preceding value).
/// </summary>
internal static unsafe class StructLib
{
    /// <summary>
    /// The lambdas drop the LuaState and pass on just the raw pointer; the class has no fields, so
    /// nothing is kept between calls.
    /// </summary>
    public static void Push(LuaState s)
    {
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("pack", (st, L) => Pack(L), false),
            ("unpack", (st, L) => Unpack(L), true),
            ("size", (st, L) => Size(L), false),
        });
    }

    /// <summary>
    /// A mutable cursor: keep it in one local, because a copy would advance on its own. Order and
    /// alignment marks affect the options after them, and the initial alignment of 1 means no
    /// padding.
    /// </summary>
    private ref struct Format
    {
        private readonly string _f;
        private int _i;
        public bool Little = BitConverter.IsLittleEndian;
        public int Align = 1;

        public Format(string f) { _f = f; _i = 0; }

        /// <summary>Next option and its size, or false at the end.</summary>
        public bool Next(out char opt, out int size)
        {
            while (_i < _f.Length)
            {
                char c = _f[_i++];
                switch (c)
                {
                    case ' ': continue;
                    case '<': Little = true; continue;
                    case '>': Little = false; continue;
                    case '=': Little = BitConverter.IsLittleEndian; continue;
                    case '!':
                        Align = Number(IntPtr.Size);
                        // Padding works with a bit mask, which is correct for powers of two alone.
                        // "!" without digits takes the pointer size of the process, and "!0" is
                        // refused here.
                        if (Align <= 0 || (Align & (Align - 1)) != 0) throw new LuaBindingException($"alignment {Align} is not a power of 2");
                        continue;
                    case 'x': case 'b': case 'B': opt = c; size = 1; return true;
                    case 'h': case 'H': opt = c; size = 2; return true;
                    // Always 8 bytes, in a 32-bit process too, so the packed layout does not
                    // depend on the platform.
                    case 'l': case 'L': case 'T': opt = c; size = 8; return true;
                    case 'i':
                    case 'I':
                        opt = c;
                        size = Number(4);
                        // Pack and Unpack carry integers in 64 bits, so 8 bytes is the widest they
                        // can shift in or out.
                        if (size < 1 || size > 8) throw new LuaBindingException($"integral size {size} is larger than limit of 8");
                        return true;
                    case 'f': opt = c; size = 4; return true;
                    case 'd': opt = c; size = 8; return true;
                    // Size 0 stands for a length known just from the data; Unpack has to do its
                    // own bounds check for it, and Size refuses it.
                    case 's': opt = c; size = 0; return true;
                    // A bare "c" is one byte, whereas an explicit "c0" returns 0, which callers
                    // treat as a variable length.
                    case 'c': opt = c; size = Number(1); return true;
                    default: throw new LuaBindingException($"invalid format option '{c}'");
                }
            }
            opt = '\0';
            size = 0;
            return false;
        }

        /// <summary>
        /// Reads decimal digits at the cursor and moves past them; if none follow, it consumes
        /// nothing and returns the default.
        /// </summary>
        private int Number(int dflt)
        {
            if (_i >= _f.Length || !char.IsAsciiDigit(_f[_i])) return dflt;
            int n = 0;
            while (_i < _f.Length && char.IsAsciiDigit(_f[_i]))
            {
                int d = _f[_i++] - '0';
                // Tested before multiplying so that n cannot overflow. With n at 214748364 a digit
                // 7 passes and gives int.MaxValue, while a digit 8 throws.
                if (n > (int.MaxValue - d) / 10) throw new LuaBindingException("integral size overflow");
                n = n * 10 + d;
            }
            return n;
        }

        /// <summary>
        /// Bytes needed to bring pos to a multiple of the smaller of size and Align. Under "!4" an
        /// 8-byte double at position 5 gets 3 bytes, and at position 8 none. If that smaller number
        /// is not a power of two, as for "i3" under "!8", no padding is added.
        /// </summary>
        public int Padding(long pos, int size)
        {
            int a = Math.Min(size, Align);
            if (a <= 1 || (a & (a - 1)) != 0) return 0;
            return (int)((a - (pos & (a - 1))) & (a - 1));
        }
    }

    private static string Fmt(IntPtr L) => Conversions.ReadString(L, 1, 1) ?? throw new LuaArgumentException(1, "string", "nil");

    private static int Pack(IntPtr L)
    {
        var f = new Format(Fmt(L));
        var buf = new List<byte>();
        // Index 1 is the format; each option except x then consumes one argument.
        int arg = 2;
        // Allocated once outside the loop, since stack memory taken inside it would pile up until
        // the method returns.
        Span<byte> tmp = stackalloc byte[8];
        while (f.Next(out char opt, out int size))
        {
            // Alignment is measured from the start of the output; strings and pad bytes are never
            // aligned.
            if (opt is not ('s' or 'c' or 'x')) for (int p = f.Padding(buf.Count, size); p > 0; p--) buf.Add(0);
            switch (opt)
            {
                case 'x': buf.Add(0); break;
                case 'b':
                case 'B':
                case 'h':
                case 'H':
                case 'l':
                case 'L':
                case 'T':
                case 'i':
                case 'I':
                {
                    long v = Conversions.ReadInt64(L, arg, arg); arg++;
                    for (int k = 0; k < size; k++)
                    {
                        // Writes the low bytes of the value: 0x0102 as "h" becomes 02 01 in little
                        // endian and 01 02 in big endian. Higher bytes are dropped, so 300 as "B"
                        // is stored as 44.
                        int shift = 8 * (f.Little ? k : size - 1 - k);
                        buf.Add((byte)(v >> shift));
                    }
                    break;
                }
                case 'f':
                {
                    float v = (float)Conversions.ReadDouble(L, arg, arg); arg++;
                    if (f.Little) BinaryPrimitives.WriteSingleLittleEndian(tmp, v); else BinaryPrimitives.WriteSingleBigEndian(tmp, v);
                    for (int k = 0; k < 4; k++) buf.Add(tmp[k]);
                    break;
                }
                case 'd':
                {
                    double v = Conversions.ReadDouble(L, arg, arg); arg++;
                    if (f.Little) BinaryPrimitives.WriteDoubleLittleEndian(tmp, v); else BinaryPrimitives.WriteDoubleBigEndian(tmp, v);
                    for (int k = 0; k < 8; k++) buf.Add(tmp[k]);
                    break;
                }
                case 's':
                case 'c':
                {
                    // Checked first because lua_tolstring yields a null pointer for other types. A
                    // number is accepted and turned into its text.
                    if (lua_type(L, arg) != LUA_TSTRING && lua_type(L, arg) != LUA_TNUMBER) throw new LuaArgumentException(arg, "string", LuaState.TypeName(L, arg));
                    byte* p = (byte*)lua_tolstring(L, arg, out nuint len); arg++;
                    int n = (int)len;
                    // "cN" writes exactly the first N bytes and refuses a shorter string. "c0"
                    // writes the whole string without recording its length, so the format must
                    // store that beforehand.
                    if (opt == 'c' && size > 0)
                    {
                        if (n < size) throw LuaBindingException.BadArgument(arg - 1, "pack", "string too short");
                        n = size;
                    }
                    for (int k = 0; k < n; k++) buf.Add(p[k]);
                    if (opt == 's') buf.Add(0);
                    break;
                }
            }
        }
        LuaState.PushBytes(L, buf.ToArray());
        return 1;
    }

    private static LuaBindingException TooShort() => LuaBindingException.BadArgument(2, "unpack", "data string too short");

    private static int Unpack(IntPtr L)
    {
        var f = new Format(Fmt(L));
        if (lua_type(L, 2) != LUA_TSTRING && lua_type(L, 2) != LUA_TNUMBER) throw new LuaArgumentException(2, "string", LuaState.TypeName(L, 2));
        // The pointer stays usable during the loop because the string remains at index 2 and
        // results are pushed above it.
        byte* data = (byte*)lua_tolstring(L, 2, out nuint ulen);
        long len = (long)ulen;
        // every bound in 64 bits: offsets and counts near 2^31 must not wrap into the string
        long pos = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? 0 : CheckInteger(L, 3, "unpack") - 1;
        // Counts the results on the stack; c0 takes one away again, so this is not the number of
        // options handled.
        int n = 0;
        while (f.Next(out char opt, out int size))
        {
            // Alignment counts from the start of the data string, not from the start position
            // given as the third argument.
            if (opt is not ('s' or 'c' or 'x')) pos += f.Padding(pos, size);
            // Testing size against len first keeps len - size from going negative, and no sum is
            // formed that could overflow. With 10 bytes and size 4 the last valid position is 6.
            if (pos < 0 || size > len || pos > len - size) throw TooShort();
            // Two slots are reserved: one for this value and one for the final position pushed
            // after the loop.
            if (lua_checkstack(L, 2) == 0) throw new LuaBindingException("stack overflow (too many results)");
            switch (opt)
            {
                case 'x': break;
                case 'b':
                case 'B':
                case 'h':
                case 'H':
                case 'l':
                case 'L':
                case 'T':
                case 'i':
                case 'I':
                {
                    ulong v = 0;
                    for (int k = 0; k < size; k++)
                    {
                        // Starts with the most significant byte, which is the last one in little
                        // endian, so bytes 02 01 give 0x0102.
                        int b = f.Little ? size - 1 - k : k;
                        v = (v << 8) | data[pos + b];
                    }
                    long sv = (long)v;
                    // Lower-case options are signed: the value is moved to the top of the word and
                    // shifted back with its sign. Byte FF gives -1 for "b" and 255 for "B".
                    // Eight-byte values need no extension, so an "L" with its top bit set also
                    // arrives negative.
                    if (char.IsLower(opt) && size < 8)
                    {
                        int shift = 64 - 8 * size;
                        sv = (long)(v << shift) >> shift;
                    }
                    lua_pushinteger(L, sv);
                    n++;
                    break;
                }
                case 'f':
                {
                    var span = new ReadOnlySpan<byte>(data + pos, 4);
                    lua_pushnumber(L, f.Little ? BinaryPrimitives.ReadSingleLittleEndian(span) : BinaryPrimitives.ReadSingleBigEndian(span));
                    n++;
                    break;
                }
                case 'd':
                {
                    var span = new ReadOnlySpan<byte>(data + pos, 8);
                    lua_pushnumber(L, f.Little ? BinaryPrimitives.ReadDoubleLittleEndian(span) : BinaryPrimitives.ReadDoubleBigEndian(span));
                    n++;
                    break;
                }
                case 's':
                {
                    long end = pos;
                    while (end < len && data[end] != 0) end++;
                    if (end >= len) throw new LuaBindingException("unfinished string in data");
                    lua_pushlstring(L, data + pos, (nuint)(end - pos));
                    // Steps over the terminator, which is not part of the pushed string.
                    pos = end + 1;
                    n++;
                    continue;
                }
                case 'c':
                {
                    long count = size;
                    if (size == 0)
                    {
                        // c0 takes its length from the value read just before
                        int isnum = 0;
                        // The test on n keeps c0 from taking one of the function's own arguments
                        // as the length when nothing has been read yet.
                        double d = n == 0 ? 0 : lua_tonumberx(L, -1, &isnum);
                        if (n == 0 || isnum == 0) throw new LuaBindingException("format 'c0' needs a previous size");
                        // Pops the length, so it is not returned: "Bc0" on byte 3 followed by
                        // "abc" returns "abc" and 5.
                        lua_settop(L, -2);
                        n--;
                        // Written as a negated range so that NaN fails too, and done before the
                        // cast so that count cannot be out of range.
                        if (!(d >= 0 && d <= len)) throw TooShort();
                        count = (long)d;
                        if (pos > len - count) throw TooShort();
                    }
                    lua_pushlstring(L, data + pos, (nuint)count);
                    pos += count;
                    n++;
                    // The position has already moved by count; falling through would add size a
                    // second time.
                    continue;
                }
            }
            pos += size;
        }
        // One-based position of the next unread byte, which a script can pass as the third
        // argument to go on from there.
        lua_pushinteger(L, pos + 1);
        return n + 1;
    }

    /// <summary>An integer argument as luaL_checkinteger reads it: floats only when integral.</summary>
    private static long CheckInteger(IntPtr L, int idx, string fn)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        // A number that fails to convert has a fraction or is out of range: 2.0 is read as 2,
        // while 2.5 ends here.
        if (lua_type(L, idx) == LUA_TNUMBER) throw LuaBindingException.BadArgument(idx, fn, "number has no integer representation");
        throw new LuaArgumentException(idx, "number", LuaState.TypeName(L, idx));
    }

    /// <summary>
    /// Applies the same padding rules as Pack from position 0, so the result equals the length Pack
    /// would write: "!4bi" gives 1 + 3 + 4 = 8.
    /// </summary>
    private static int Size(IntPtr L)
    {
        var f = new Format(Fmt(L));
        // Kept in 64 bits because several large "cN" counts can add up to more than an int holds.
        long pos = 0;
        while (f.Next(out char opt, out int size))
        {
            if (opt == 's' || (opt == 'c' && size == 0)) throw new LuaBindingException("options 'c0' - 's' have undefined sizes");
            if (opt != 'c' && opt != 'x') pos += f.Padding(pos, size);
            pos += size;
        }
        lua_pushinteger(L, pos);
        return 1;
    }
}
