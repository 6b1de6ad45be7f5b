/*
 * Turns Lua values into JSON text and JSON text into Lua values, working directly on the Lua
 * stack. Push builds a module table whose functions close over one Config, so the setting
 * functions change what later encode and decode calls on that same table do. Encoding walks the
 * value recursively from EncodeValue and writes bytes into an Output, which becomes a Lua string
 * at the end. Decoding runs a Parser over the argument's bytes: Next yields tokens, and Value
 * recurses over them, leaving one Lua value on the stack. Failures travel as exceptions, which
 * Protect either lets through or turns into nil and a message.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Vale.Scripting.Binding;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The "cjson" module as lua-cjson 2.1.0 behaves: encode and decode JSON, <c>cjson.null</c> for JSON null, the
/// seven setting functions with their argument checks, <c>new()</c> for a module with settings of its own, and
/// the "cjson.safe" flavour whose encode and decode return nil and the message on a data error. Numbers decode
/// as floats and encode with %.14g, as the library does.
/// </summary>
internal static unsafe class CJson
{
    /// <summary>
    /// The settings of one module table. The closures made in Push share the instance by reference,
    /// so a setting written by one function is read by the next encode or decode without any
    /// copying.
    /// </summary>
    private sealed class Config
    {
        /// <summary>
        /// Decides the outcome when ArrayLength finds a table too sparse: true writes it as an
        /// object, false raises an error. SparseRatio and SparseSafe only decide what counts as too
        /// sparse.
        /// </summary>
        public bool ConvertSparse;
        public long SparseRatio = 2;
        public long SparseSafe = 10;
        public long EncodeMaxDepth = 1000;
        public long DecodeMaxDepth = 1000;
        public long Precision = 14;
        /// <summary>
        /// When false, Encode drops its buffer after the call, so the next call on this thread
        /// starts again from a new 256-byte one.
        /// </summary>
        public bool KeepBuffer = true;

        /// <summary>0 off, 1 on, 2 "null".</summary>
        public int EncodeInvalidNumbers;
        public bool DecodeInvalidNumbers = true;
    }

    /// <summary>
    /// EnumSetting returns positions in these arrays and maps booleans to 0 and 1, so "off" must
    /// stay at index 0 and "on" at index 1. In the second array the position is also the value
    /// stored in EncodeInvalidNumbers.
    /// </summary>
    private static readonly string[] _onOff = ["off", "on"];
    private static readonly string[] _onOffNull = ["off", "on", "null"];

    /// <summary>
    /// Leaves the new module table on the stack. The "new" entry calls this again with the same
    /// flavour, and that call makes a fresh Config with the defaults, so settings changed on the
    /// parent table are not inherited.
    /// </summary>
    public static void Push(LuaState s, bool safe)
    {
        var cfg = new Config();
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("encode", (st, L) => Protect(L, safe, "encode", cfg, Encode), safe),
            ("decode", (st, L) => Protect(L, safe, "decode", cfg, Decode), safe),
            ("encode_sparse_array", (st, L) => SparseOption(L, cfg), true),
            ("encode_max_depth", (st, L) => IntOption(L, "encode_max_depth", ref cfg.EncodeMaxDepth, 1, int.MaxValue), false),
            ("decode_max_depth", (st, L) => IntOption(L, "decode_max_depth", ref cfg.DecodeMaxDepth, 1, int.MaxValue), false),
            ("encode_number_precision", (st, L) => IntOption(L, "encode_number_precision", ref cfg.Precision, 1, 14), false),
            ("encode_keep_buffer", (st, L) => BoolOption(L, "encode_keep_buffer", ref cfg.KeepBuffer), false),
            ("encode_invalid_numbers", (st, L) => InvalidNumbersOption(L, cfg), false),
            ("decode_invalid_numbers", (st, L) => BoolOption(L, "decode_invalid_numbers", ref cfg.DecodeInvalidNumbers), false),
            ("new", (st, L) => { Push(st, safe); return 1; }, false),
        });
        LuaState.PushString(s.Handle, "null");
        // The null light userdata is the same value that Parser.Value pushes for a JSON null and
        // that EncodeValue writes as null, so a null survives a round trip and scripts can compare
        // against it. Key and value sit above the table here, which is why the raw set addresses
        // it at -3.
        lua_pushlightuserdata(s.Handle, IntPtr.Zero);
        lua_rawset(s.Handle, -3);
        LuaState.PushString(s.Handle, "_NAME");
        LuaState.PushString(s.Handle, "cjson");
        lua_rawset(s.Handle, -3);
        LuaState.PushString(s.Handle, "_VERSION");
        LuaState.PushString(s.Handle, "2.1.0");
        lua_rawset(s.Handle, -3);
    }

    private static LuaBindingException ArgError(int arg, string fn, string text) => LuaBindingException.BadArgument(arg, fn, text);

    /// <summary>
    /// The safe flavour: the argument count still raises, every other failure is nil and the message. The body is
    /// a static method, so a call allocates no closure.
    /// </summary>
    private static int Protect(IntPtr L, bool safe, string fn, Config cfg, Func<IntPtr, Config, int> body)
    {
        // Checked before the try block, so a wrong argument count raises in the safe flavour too.
        // Past this point the stack holds exactly the one argument, at index 1, which both bodies
        // rely on.
        if (lua_gettop(L) != 1) throw ArgError(1, fn, "expected 1 argument");
        if (!safe) return body(L, cfg);
        int top = lua_gettop(L);
        try
        {
            return body(L, cfg);
        }
        catch (Exception e) when (e is LuaBindingException or LuaArgumentException)
        {
            // A failed body can leave half-built tables, keys and loop values on the stack.
            // Cutting back to the argument discards them, so that nil and the message are the two
            // top values returned. Exceptions of other types pass through the filter and are not
            // turned into a result.
            lua_settop(L, top);
            lua_pushnil(L);
            LuaState.PushString(L, e is LuaArgumentException a ? a.Format(fn) : e.Message);
            return 2;
        }
    }

    // ---------------------------------------------------------------- settings

    /// <summary>More than <paramref name="max"/> arguments is an error; missing ones read as nil.</summary>
    private static void CheckArgs(IntPtr L, string fn, int max)
    {
        // With max 1 and three arguments the error names argument 2, the first one too many.
        if (lua_gettop(L) > max) throw ArgError(max + 1, fn, "found too many arguments");
    }

    /// <summary>
    /// An absent argument and an explicit nil are treated alike, and both mean "leave the setting
    /// as it is and report it".
    /// </summary>
    private static bool IsNil(IntPtr L, int idx) => lua_type(L, idx) is LUA_TNIL or LUA_TNONE;

    /// <summary>
    /// Accepts whatever Lua itself converts to an integer, including numeric strings such as "12".
    /// The second test only picks the message: 1.5 is numeric but has no integer form, while a
    /// table is no number at all.
    /// </summary>
    private static long CheckInteger(IntPtr L, int idx, string fn)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        if (IsNumeric(L, idx)) throw ArgError(idx, fn, "number has no integer representation");
        throw ArgError(idx, fn, $"number expected, got {LuaState.TypeName(L, idx)}");
    }

    private static bool IsNumeric(IntPtr L, int idx)
    {
        int isnum;
        lua_tonumberx(L, idx, &isnum);
        return isnum != 0;
    }

    /// <summary>
    /// Pushes the value in force after the call, whether or not it changed. The reference points
    /// into the Config, so the assignment is the update itself; it comes after both checks, so a
    /// rejected argument leaves the old setting intact.
    /// </summary>
    private static void IntSetting(IntPtr L, int idx, string fn, ref long value, long min, long max)
    {
        if (!IsNil(L, idx))
        {
            long v = CheckInteger(L, idx, fn);
            // the range error always names argument 1, as the library's does
            if (v < min || v > max) throw ArgError(1, fn, $"expected integer between {min} and {max}");
            value = v;
        }
        lua_pushinteger(L, value);
    }

    /// <summary>A boolean or one of <paramref name="options"/>; the option's index, or -1 for nil.</summary>
    private static int EnumSetting(IntPtr L, int idx, string fn, string[] options)
    {
        if (IsNil(L, idx)) return -1;
        // Booleans take the same indices as "off" and "on", so callers need only one test for both
        // spellings.
        if (lua_type(L, idx) == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0 ? 1 : 0;
        if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER)) throw ArgError(idx, fn, $"string expected, got {LuaState.TypeName(L, idx)}");
        string name = LuaState.ToStringRaw(L, idx) ?? "";
        int i = Array.IndexOf(options, name);
        if (i < 0) throw ArgError(idx, fn, $"invalid option '{name}'");
        return i;
    }

    private static int IntOption(IntPtr L, string fn, ref long value, long min, long max)
    {
        CheckArgs(L, fn, 1);
        IntSetting(L, 1, fn, ref value, min, max);
        return 1;
    }

    private static int BoolOption(IntPtr L, string fn, ref bool value)
    {
        CheckArgs(L, fn, 1);
        int v = EnumSetting(L, 1, fn, _onOff);
        // A result of -1 means nil was given, so the stored value stays and is only reported back.
        if (v >= 0) value = v == 1;
        lua_pushboolean(L, value ? 1 : 0);
        return 1;
    }

    private static int InvalidNumbersOption(IntPtr L, Config cfg)
    {
        CheckArgs(L, "encode_invalid_numbers", 1);
        int v = EnumSetting(L, 1, "encode_invalid_numbers", _onOffNull);
        if (v >= 0) cfg.EncodeInvalidNumbers = v;
        // Modes 0 and 1 are reported as false and true, but mode 2 has no boolean form and is
        // reported by its option name.
        if (cfg.EncodeInvalidNumbers == 2) LuaState.PushString(L, "null");
        else lua_pushboolean(L, cfg.EncodeInvalidNumbers);
        return 1;
    }

    private static int SparseOption(IntPtr L, Config cfg)
    {
        const string fn = "encode_sparse_array";
        CheckArgs(L, fn, 3);
        // Pads missing arguments with nil so that the results are pushed at index 4 and above.
        // Without it, a call with one argument would push its first result at index 2, and the
        // next line would read that boolean as the ratio. The count check has to come first,
        // because this call would silently cut off surplus arguments.
        lua_settop(L, 3);
        int v = EnumSetting(L, 1, fn, _onOff);
        if (v >= 0) cfg.ConvertSparse = v == 1;
        lua_pushboolean(L, cfg.ConvertSparse ? 1 : 0);
        IntSetting(L, 2, fn, ref cfg.SparseRatio, 0, int.MaxValue);
        IntSetting(L, 3, fn, ref cfg.SparseSafe, 0, int.MaxValue);
        return 3;
    }

    // ---------------------------------------------------------------- encode

    /// <summary>A growable byte buffer; one per thread is kept between calls.</summary>
    private sealed class Output
    {
        public byte[] Data = new byte[256];
        /// <summary>
        /// The number of bytes in use; what lies beyond it in Data is left over from earlier calls
        /// and must not be read.
        /// </summary>
        public int Len;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(byte b)
        {
            if (Len == Data.Length) Grow(1);
            Data[Len++] = b;
        }

        public void Add(ReadOnlySpan<byte> s)
        {
            if (Len + s.Length > Data.Length) Grow(s.Length);
            s.CopyTo(Data.AsSpan(Len));
            Len += s.Length;
        }

        /// <summary>
        /// Each char is narrowed to one byte, so the text must be ASCII. The literals, formatted
        /// numbers and escape sequences passed in here are.
        /// </summary>
        public void Add(string ascii)
        {
            if (Len + ascii.Length > Data.Length) Grow(ascii.Length);
            foreach (char c in ascii) Data[Len++] = (byte)c;
        }

        public void AddInteger(long v)
        {
            // Room for a sign and the 19 digits a long can have, reserved once so that the loop
            // needs no checks. EncodeNumber only passes magnitudes below 10^14, so negating the
            // value cannot overflow.
            if (Len + 20 > Data.Length) Grow(20);
            if (v < 0)
            {
                Data[Len++] = (byte)'-';
                v = -v;
            }
            // Digits come out lowest first and are then reversed in place, starting after the
            // sign. For -120 the loop writes "021" behind the '-', which reverses to "120". The
            // do-while form makes 0 produce one digit instead of none.
            int start = Len;
            do
            {
                Data[Len++] = (byte)('0' + v % 10);
                v /= 10;
            }
            while (v != 0);
            Data.AsSpan(start, Len - start).Reverse();
        }

        private void Grow(int extra)
        {
            // Doubling keeps the cost of many small appends low. Near the largest array size it
            // falls back to the exact need, and only when that does not fit either is the error
            // raised. The sums are done in long so they cannot wrap.
            long want = Math.Max((long)Data.Length * 2, (long)Len + extra);
            if (want > Array.MaxLength) want = (long)Len + extra;
            if (want > Array.MaxLength) throw new LuaBindingException("not enough memory");
            Array.Resize(ref Data, (int)want);
        }
    }

    [ThreadStatic] private static Output? _output;

    private static int Encode(IntPtr L, Config cfg)
    {
        // Takes the thread's buffer, if there is one, and resets only its length, so the memory
        // already grown by earlier calls is used again.
        var buf = _output ?? new Output();
        _output = null; // a nested encode (none today) would get a buffer of its own
        buf.Len = 0;
        try
        {
            EncodeValue(L, 1, buf, cfg, 0);
            // The bytes are copied into a Lua string here, so the buffer can be reused as soon as
            // the call ends.
            fixed (byte* p = buf.Data) lua_pushlstring(L, p, (nuint)buf.Len);
        }
        finally
        {
            // Runs after a failed encode as well, since the contents no longer matter. A buffer
            // that grew past 1 MiB is let go, so one huge document does not pin that memory to the
            // thread.
            if (cfg.KeepBuffer && buf.Data.Length <= 1 << 20) _output = buf;
        }
        return 1;
    }

    private static LuaBindingException Unsupported(IntPtr L, int idx, string reason)
        => new($"Cannot serialise {BasicTypeName(lua_type(L, idx))}: {reason}");

    private static string BasicTypeName(int t) => t switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "no value",
    };

    /// <summary>
    /// Appends the value at idx and leaves the stack as it found it. The depth passed in is that of
    /// the enclosing table, 0 at the top, so a top-level table is checked as depth 1 and siblings
    /// share a depth.
    /// </summary>
    private static void EncodeValue(IntPtr L, int idx, Output buf, Config cfg, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: buf.Add("null"); return;
            case LUA_TBOOLEAN: buf.Add(lua_toboolean(L, idx) != 0 ? "true" : "false"); return;
            case LUA_TNUMBER: EncodeNumber(L, idx, buf, cfg); return;
            case LUA_TSTRING: EncodeString(L, idx, buf); return;
            // Only the null pointer stands for JSON null; a light userdata with another address
            // falls to the default case and is refused like full userdata.
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero: buf.Add("null"); return;
            case LUA_TTABLE: EncodeTable(L, idx, buf, cfg, depth + 1); return;
            default: throw Unsupported(L, idx, "type not supported");
        }
    }

    private static void EncodeNumber(IntPtr L, int idx, Output buf, Config cfg)
    {
        // every number is a double to the library, integers included
        double d = lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            switch (cfg.EncodeInvalidNumbers)
            {
                case 0: throw Unsupported(L, idx, "must not be NaN or Inf");
                case 2: buf.Add("null"); return;
                // Mode 1 writes the bare words nan, inf and -inf, which are not JSON but which the
                // decoder here reads back while DecodeInvalidNumbers is on.
                default: buf.Add(double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf"); return;
            }
        }
        // a whole number below 10^precision prints as its digits under %g: written without a string
        if (d == Math.Floor(d) && Math.Abs(d) < _powersOfTen[cfg.Precision] && !(d == 0 && double.IsNegative(d)))
        {
            // The guard keeps negative zero out, because a long would lose its sign; it goes to
            // FormatG and prints as "-0". A value equal to the power of ten goes there too: at
            // precision 14, 10^14 prints as "1e+14", while 10^14 - 1 is written here as 14 digits.
            buf.AddInteger((long)d);
            return;
        }
        buf.Add(FormatG(d, (int)cfg.Precision));
    }

    /// <summary>
    /// Holds 10^0 to 10^14 and is indexed by the precision, whose setting function allows 1 to 14.
    /// Raising that upper limit means extending this table as well.
    /// </summary>
    private static readonly double[] _powersOfTen = Enumerable.Range(0, 15).Select(i => Math.Pow(10, i)).ToArray();

    /// <summary>C's <c>%.{precision}g</c> for a finite double.</summary>
    internal static string FormatG(double d, int precision)
    {
        if (d == 0) return double.IsNegative(d) ? "-0" : "0";
        // The E format rounds to the wanted number of significant digits first, so the exponent
        // read from it already includes any carry. At precision 14, 99999999999999.9 becomes
        // 1.0000000000000E+014, and exponent 14 then selects the scientific form "1e+14".
        string e = d.ToString("E" + (precision - 1), CultureInfo.InvariantCulture);
        int ePos = e.IndexOf('E');
        bool negative = e[0] == '-';
        string mantissa = e[(negative ? 1 : 0)..ePos].Replace(".", "", StringComparison.Ordinal);
        int exp = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var sb = new StringBuilder(24);
        if (negative) sb.Append('-');
        // The %g rule: scientific form when the exponent is below -4 or not below the precision,
        // with trailing zeros removed and at least two exponent digits. With precision 14, 1e15
        // gives "1e+15" and 0.00001 gives "1e-05".
        if (exp < -4 || exp >= precision)
        {
            string digits = mantissa.TrimEnd('0');
            sb.Append(digits[0]);
            if (digits.Length > 1) sb.Append('.').Append(digits, 1, digits.Length - 1);
            sb.Append(exp < 0 ? "e-" : "e+");
            int a = Math.Abs(exp);
            if (a < 10) sb.Append('0');
            sb.Append(a.ToString(CultureInfo.InvariantCulture));
            return sb.ToString();
        }
        if (exp < 0)
        {
            // For 0.00012 the mantissa is "12" plus zeros and the exponent is -4, so three zeros
            // follow the point and the result is "0.00012".
            sb.Append("0.").Append('0', -exp - 1).Append(mantissa.TrimEnd('0'));
            return sb.ToString();
        }
        // The exponent says where the point goes: 1234.5 has mantissa digits "12345" plus zeros
        // and exponent 3, so four digits go before the point, and "5" remains once the zeros are
        // trimmed. The mantissa has precision digits and the exponent is below that, so the slice
        // stays in range.
        string intPart = mantissa[..(exp + 1)];
        string frac = mantissa[(exp + 1)..].TrimEnd('0');
        sb.Append(intPart);
        if (frac.Length > 0) sb.Append('.').Append(frac);
        return sb.ToString();
    }

    /// <summary>
    /// Indexed by byte value; null means the byte is copied as it is. Bytes from 0x80 up have no
    /// entry, so UTF-8 sequences pass through unchanged and are not validated.
    /// </summary>
    private static readonly string?[] _escapes = BuildEscapes();

    private static string?[] BuildEscapes()
    {
        var t = new string?[256];
        for (int c = 0; c < 0x20; c++) t[c] = "\\u" + c.ToString("x4", CultureInfo.InvariantCulture);
        t['\b'] = "\\b";
        t['\t'] = "\\t";
        t['\n'] = "\\n";
        t['\f'] = "\\f";
        t['\r'] = "\\r";
        t['"'] = "\\\"";
        t['\\'] = "\\\\";
        t['/'] = "\\/";
        t[0x7F] = "\\u007f";
        return t;
    }

    private static void EncodeString(IntPtr L, int idx, Output buf)
    {
        byte* p = (byte*)lua_tolstring(L, idx, out nuint len);
        buf.Add((byte)'"');
        // Start of the stretch of plain bytes not yet written. Copying whole stretches instead of
        // single bytes makes a string without escapes one copy; an escape flushes the stretch
        // before it and moves the start past the escaped byte.
        nuint run = 0;
        for (nuint i = 0; i < len; i++)
        {
            string? esc = _escapes[p[i]];
            if (esc == null) continue;
            buf.Add(new ReadOnlySpan<byte>(p + run, (int)(i - run)));
            buf.Add(esc);
            run = i + 1;
        }
        buf.Add(new ReadOnlySpan<byte>(p + run, (int)(len - run)));
        buf.Add((byte)'"');
    }

    private static void EncodeTable(IntPtr L, int idx, Output buf, Config cfg, int depth)
    {
        // the native stack gives out long before Lua's: stop at whichever comes first
        if (depth > cfg.EncodeMaxDepth || lua_checkstack(L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaBindingException($"Cannot serialise, excessive nesting ({depth})");
        // A relative index such as -1 would point at something else once keys and values are
        // pushed below, so it is made absolute first.
        idx = lua_absindex(L, idx);
        long arrayLength = ArrayLength(L, idx, cfg);
        // Zero and -1 both take the object branch, so an empty table is written as {}.
        if (arrayLength > 0)
        {
            buf.Add((byte)'[');
            for (long i = 1; i <= arrayLength; i++)
            {
                if (i > 1) buf.Add((byte)',');
                // A raw read, so no metamethods run. A hole in the array reads as nil and is
                // written as null, which keeps later elements at their positions.
                lua_rawgeti(L, idx, i);
                EncodeValue(L, -1, buf, cfg, depth);
                lua_settop(L, -2);
            }
            buf.Add((byte)']');
            return;
        }
        buf.Add((byte)'{');
        bool first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!first) buf.Add((byte)',');
            first = false;
            int kt = lua_type(L, -2);
            // Number keys are formatted from the double and quoted here, not passed to
            // EncodeString. That method calls lua_tolstring, which would turn the key on the stack
            // into a string in place and break the lua_next traversal.
            if (kt == LUA_TNUMBER)
            {
                buf.Add((byte)'"');
                EncodeNumber(L, -2, buf, cfg);
                buf.Add((byte)'"');
            }
            else if (kt == LUA_TSTRING) EncodeString(L, -2, buf);
            else throw Unsupported(L, -2, "table key must be a number or string");
            buf.Add((byte)':');
            EncodeValue(L, -1, buf, cfg, depth);
            // Pops the value but keeps the key, which lua_next needs on top to find the following
            // entry.
            lua_settop(L, -2);
        }
        buf.Add((byte)'}');
    }

    /// <summary>The array length when every key is an integral number ≥ 1 (0 for an empty table); -1 for an object.</summary>
    private static long ArrayLength(IntPtr L, int idx, Config cfg)
    {
        double max = 0;
        long items = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // The value is not needed to judge the key. Dropping it leaves the key on top, both
            // for the type test and for the next step of the traversal.
            lua_settop(L, -2);
            if (lua_type(L, -1) == LUA_TNUMBER)
            {
                double k = lua_tonumberx(L, -1, null);
                if (k >= 1 && Math.Floor(k) == k && double.IsFinite(k))
                {
                    if (k > max) max = k;
                    items++;
                    continue;
                }
            }
            // The traversal is abandoned at the first key that rules out an array, so the leftover
            // key has to be popped to balance the stack.
            lua_settop(L, -2);
            return -1;
        }
        // an index beyond the library's int makes an object there, whatever the sparse settings
        if (max > int.MaxValue) return -1;
        // Sparse means the largest index exceeds both items times the ratio and the safe size; a
        // ratio of 0 turns the test off. With the defaults, three items and a largest index of 30
        // are too sparse, since 30 > 6 and 30 > 10, but a largest index of 10 still gives an array
        // with nulls in the holes.
        if (cfg.SparseRatio > 0 && max > items * (double)cfg.SparseRatio && max > cfg.SparseSafe)
        {
            if (!cfg.ConvertSparse) throw new LuaBindingException("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return (long)max;
    }

    // ---------------------------------------------------------------- decode

    private static int Decode(IntPtr L, Config cfg)
    {
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER)) throw ArgError(1, "decode", $"string expected, got {LuaState.TypeName(L, 1)}");
        // A number argument is converted to a string in its stack slot. The parser reads Lua's own
        // memory through this pointer, so the string must stay at index 1 until parsing ends.
        byte* p = (byte*)lua_tolstring(L, 1, out nuint len);
        // JSON text starts with an ASCII character, so a zero among the first two bytes points to
        // a wider encoding: '[' is 5B 00 or 00 5B in UTF-16.
        if (len >= 2 && (p[0] == 0 || p[1] == 0)) throw new LuaBindingException("JSON parser does not support UTF-16 or UTF-32");
        var parser = new Parser(L, p, (long)len, cfg);
        try
        {
            var token = parser.Next();
            parser.Value(ref token);
            // One value is a whole document, so anything but whitespace after it is an error: "1
            // 2" fails with T_NUMBER found where the end was expected.
            token = parser.Next();
            if (token.Type != TokenType.End) Parser.Fail("the end", token);
        }
        finally
        {
            parser.Dispose();
        }
        return 1;
    }

    private enum TokenType
    {
        ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error,
    }

    /// <summary>
    /// Indexed by TokenType, so the order must match the enum. Error has no name here because Fail
    /// prints the token's own text for it.
    /// </summary>
    private static readonly string[] _tokenNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END"];

    private struct Token
    {
        public TokenType Type;
        /// <summary>
        /// Zero-based offset of the token, or of the spot where reading failed for an error token;
        /// Fail adds 1 for the message.
        /// </summary>
        public long Index;
        public double Number;
        public bool Boolean;
        public int StringLength;

        /// <summary>For an error token: what was found.</summary>
        public string? Error;
    }

    /// <summary>strtod's "nan": the quiet NaN without its sign bit (.NET's own NaN has it set).</summary>
    private static readonly double _positiveNaN = BitConverter.Int64BitsToDouble(0x7FF8_0000_0000_0000);

    /// <summary>
    /// Holds the cursor, the nesting depth and a rented scratch buffer, and changes them as it
    /// reads. It must therefore be used through one variable and not copied, or two copies would
    /// disagree on the position and on who returns the buffer.
    /// </summary>
    private ref struct Parser
    {
        private readonly IntPtr _l;
        private readonly byte* _p;
        private readonly long _len;
        private long _pos;
        private readonly Config _cfg;
        private long _depth;
        /// <summary>
        /// Scratch space for strings that contain escapes, rented from the shared pool. GrowTmp may
        /// swap it for a larger array, so it has to be read from the field after an append.
        /// </summary>
        private byte[] _tmp;

        public Parser(IntPtr L, byte* p, long len, Config cfg)
        {
            _l = L;
            _p = p;
            _len = len;
            _pos = 0;
            _cfg = cfg;
            _depth = 0;
            _tmp = ArrayPool<byte>.Shared.Rent(256);
        }

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(_tmp);
            _tmp = [];
        }

        /// <summary>The byte at <paramref name="i"/>; the input ends at its first NUL, as a C string does.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly byte At(long i) => i < _len ? _p[i] : (byte)0;

        /// <summary>
        /// Throws in every case, so callers need no handling after it. For "[1,]" the bracket
        /// arrives where a value is due, giving "Expected value but found T_ARR_END at character
        /// 4".
        /// </summary>
        public static void Fail(string expected, in Token t)
        {
            string found = t.Type == TokenType.Error ? t.Error! : _tokenNames[(int)t.Type];
            throw new LuaBindingException($"Expected {expected} but found {found} at character {t.Index + 1}");
        }

        /// <summary>
        /// Bad input becomes a token instead of an exception, because only the caller knows what
        /// was expected at that point. The index is the cursor as it stands, so the cursor has to
        /// be on the offending byte beforehand.
        /// </summary>
        private readonly Token Error(string what) => new() { Type = TokenType.Error, Index = _pos, Error = what };

        /// <summary>
        /// Skips whitespace, reads one token and moves the cursor past it. A string token has a
        /// side effect: its text is already on the Lua stack when this returns, so tokens must be
        /// consumed in order and not read ahead. At the end of input the cursor stays put, so
        /// further calls return End again.
        /// </summary>
        public Token Next()
        {
            byte c;
            while ((c = At(_pos)) is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _pos++;
            var t = new Token { Index = _pos };
            switch (c)
            {
                case 0: t.Type = TokenType.End; return t;
                case (byte)'{': t.Type = TokenType.ObjBegin; _pos++; return t;
                case (byte)'}': t.Type = TokenType.ObjEnd; _pos++; return t;
                case (byte)'[': t.Type = TokenType.ArrBegin; _pos++; return t;
                case (byte)']': t.Type = TokenType.ArrEnd; _pos++; return t;
                case (byte)',': t.Type = TokenType.Comma; _pos++; return t;
                case (byte)':': t.Type = TokenType.Colon; _pos++; return t;
                case (byte)'"': return StringToken();
            }
            if (c == '-' || (c >= '0' && c <= '9'))
            {
                // Forbidden forms are caught before parsing, because StrToD would accept them:
                // with the setting on, "012" decodes as 12.
                if (!_cfg.DecodeInvalidNumbers && IsInvalidNumber()) return Error("invalid number");
                return NumberToken();
            }
            if (c is (byte)'t' or (byte)'f' or (byte)'n' or (byte)'i' or (byte)'I' or (byte)'N' or (byte)'+')
            {
                if (Word("true")) { t.Type = TokenType.Boolean; t.Boolean = true; return t; }
                if (Word("false")) { t.Type = TokenType.Boolean; return t; }
                if (Word("null")) { t.Type = TokenType.Null; return t; }
                // inf, nan and '+' only when invalid numbers are accepted
                if (_cfg.DecodeInvalidNumbers && IsInvalidNumber()) return NumberToken();
            }
            return Error("invalid token");
        }

        /// <summary>
        /// Compares exact case and moves the cursor only on a match, so the words can be tried one
        /// after another. It does not look at what follows: "nullx" yields a Null token, and the x
        /// is then judged as the next token.
        /// </summary>
        private bool Word(string w)
        {
            for (int i = 0; i < w.Length; i++) if (At(_pos + i) != w[i]) return false;
            _pos += w.Length;
            return true;
        }

        /// <summary>
        /// The word must be given in lower case, since setting bit 0x20 folds ASCII capitals in the
        /// input to lower case.
        /// </summary>
        private readonly bool CaseWord(long at, string w)
        {
            for (int i = 0; i < w.Length; i++) if ((At(at + i) | 0x20) != w[i]) return false;
            return true;
        }

        /// <summary>A number JSON forbids: a leading '+', hexadecimal, leading zeros, inf or nan.</summary>
        private readonly bool IsInvalidNumber()
        {
            long p = _pos;
            if (At(p) == '+') return true;
            if (At(p) == '-') p++;
            byte c = At(p);
            if (c == '0')
            {
                byte c2 = At(p + 1);
                // A lone 0, or one followed by a point or exponent, is valid JSON; "0x1" and "01"
                // are not.
                return (c2 | 0x20) == 'x' || (c2 >= '0' && c2 <= '9');
            }
            if (c <= '9') return false;
            return CaseWord(p, "inf") || CaseWord(p, "nan");
        }

        private Token NumberToken()
        {
            var t = new Token { Type = TokenType.Number, Index = _pos };
            long end = StrToD(_pos, out t.Number);
            // An end equal to the start means no number was found, as for a lone '-'. The cursor
            // has not moved, so the error points at the sign.
            if (end == _pos) return Error("invalid number");
            _pos = end;
            return t;
        }

        /// <summary>C's strtod in the C locale: the end of the longest number at <paramref name="start"/>.</summary>
        private readonly long StrToD(long start, out double value)
        {
            value = 0;
            long p = start;
            bool negative = false;
            if (At(p) is (byte)'+' or (byte)'-') negative = At(p++) == '-';
            // the common case: up to 15 decimal digits and nothing after them, exact as a double
            if (At(p) is >= (byte)'0' and <= (byte)'9')
            {
                // The loop takes up to 16 digits so that a run longer than 15 can be told apart
                // and sent to the general path. Fifteen digits stay below 2^53, so the conversion
                // to double is exact. A following point, exponent or x also leaves this path, and
                // parsing restarts from p.
                long q = p, whole = 0;
                while (q - p < 16 && At(q) is >= (byte)'0' and <= (byte)'9') whole = whole * 10 + (At(q++) - '0');
                byte next = At(q);
                if (q - p < 16 && next != '.' && (next | 0x20) is not ('e' or 'x'))
                {
                    value = negative ? -(double)whole : whole;
                    if (negative && whole == 0) value = -0.0;
                    return q;
                }
            }
            if (CaseWord(p, "inf"))
            {
                // The longer word is tested as well, so that "infinity" is consumed whole and
                // "inity" is not left behind as a bad token.
                p += CaseWord(p, "infinity") ? 8 : 3;
                value = negative ? double.NegativeInfinity : double.PositiveInfinity;
                return p;
            }
            if (CaseWord(p, "nan"))
            {
                p += 3;
                if (At(p) == '(')
                {
                    long q = p + 1;
                    while (At(q) is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or (byte)'_') q++;
                    // A parenthesised tail such as "nan(123)" belongs to the number only if it is
                    // closed; otherwise the end stays right after "nan".
                    if (At(q) == ')') p = q + 1;
                }
                value = negative ? -_positiveNaN : _positiveNaN;
                return p;
            }
            if (At(p) == '0' && (At(p + 1) | 0x20) == 'x')
            {
                long end = HexFloat(p + 2, negative, out value);
                // The end comes back negative when no digit followed the x. Then only the 0 is
                // consumed, and the x is left for the next token.
                if (end >= 0) return end;
                value = negative ? -0.0 : 0.0; // "0x" with no digits is the number 0
                return p + 1;
            }
            long digitsStart = p;
            long digits = 0;
            while (At(p) is >= (byte)'0' and <= (byte)'9') { p++; digits++; }
            if (At(p) == '.')
            {
                p++;
                while (At(p) is >= (byte)'0' and <= (byte)'9') { p++; digits++; }
            }
            if (digits == 0) return start;
            if ((At(p) | 0x20) == 'e')
            {
                // The exponent is taken only if it has at least one digit. For "1e+" the number
                // ends after the 1, and the e is then reported as an invalid token.
                long q = p + 1;
                if (At(q) is (byte)'+' or (byte)'-') q++;
                if (At(q) is >= (byte)'0' and <= (byte)'9')
                {
                    while (At(q) is >= (byte)'0' and <= (byte)'9') q++;
                    p = q;
                }
            }
            // The sign is left out because the number styles used here do not allow one; it is
            // applied afterwards, which also keeps the sign of -0.0.
            var text = new ReadOnlySpan<byte>(_p + digitsStart, (int)(p - digitsStart));
            value = double.Parse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
            if (negative) value = -value;
            return p;
        }

        /// <summary>The hexadecimal digits, point and binary exponent after "0x"; -1 when no digit follows.</summary>
        private readonly long HexFloat(long p, bool negative, out double value)
        {
            value = 0;
            ulong mant = 0;
            long exp = 0;
            bool any = false, sticky = false;
            bool point = false;
            while (true)
            {
                byte c = At(p);
                int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
                if (d < 0)
                {
                    if (c == '.' && !point) { point = true; p++; continue; }
                    break;
                }
                any = true;
                // The mantissa takes digits while its top four bits are free, so the shift cannot
                // lose any. A digit taken after the point lowers the exponent by 4, and a digit
                // dropped before the point raises it by 4. "0x1.8p1" gives mantissa 24 and
                // exponent -4 + 1 = -3, which is 3.
                if (mant >> 60 == 0)
                {
                    mant = mant << 4 | (uint)d;
                    if (point) exp -= 4;
                }
                else
                {
                    // beyond 60 bits the digits only round
                    if (d != 0) sticky = true;
                    if (!point) exp += 4;
                }
                p++;
            }
            if (!any) return -1;
            if ((At(p) | 0x20) == 'p')
            {
                long q = p + 1;
                bool eneg = false;
                if (At(q) is (byte)'+' or (byte)'-') eneg = At(q++) == '-';
                if (At(q) is >= (byte)'0' and <= (byte)'9')
                {
                    long e = 0;
                    while (At(q) is >= (byte)'0' and <= (byte)'9')
                    {
                        // Stops the exponent from growing once it has reached 100000, so a long
                        // run of digits cannot overflow it, while the digits are still consumed.
                        if (e < 100000) e = e * 10 + (At(q) - '0');
                        q++;
                    }
                    exp += eneg ? -e : e;
                    p = q;
                }
            }
            // Setting the lowest bit records that non-zero digits were dropped, so the conversion
            // to double sees a value just above a halfway point and not exactly on it. The
            // mantissa then has more than 60 bits, so this bit lies below the 53 a double keeps.
            if (sticky) mant |= 1;
            double m = mant;
            // Exponents beyond 5000 either way are settled directly as zero or infinity, which
            // also keeps the cast to int in range.
            value = exp is > 5000 or < -5000 ? (mant == 0 ? 0 : exp > 0 ? double.PositiveInfinity : 0) : Math.ScaleB(m, (int)exp);
            if (negative) value = -value;
            return p;
        }

        private Token StringToken()
        {
            var t = new Token { Type = TokenType.String, Index = _pos };
            long start = ++_pos;
            // fast path: no escape before the closing quote
            long i = start;
            byte c;
            while ((c = At(i)) != '"' && c != '\\' && c != 0) i++;
            if (c == '"')
            {
                // Without escapes the bytes go from the input straight into a Lua string, and the
                // scratch buffer is not touched.
                lua_pushlstring(_l, _p + start, (nuint)(i - start));
                t.StringLength = -1; // already pushed
                _pos = i + 1;
                return t;
            }
            int n = 0;
            byte* utf8 = stackalloc byte[4];
            // Moves the cursor to the first backslash or to the end of input, so that an error
            // token reports that spot and not the opening quote.
            _pos = i;
            Append(ref n, new ReadOnlySpan<byte>(_p + start, (int)(i - start)));
            while ((c = At(_pos)) != '"')
            {
                if (c == 0) return Error("unexpected end of string");
                if (c != '\\')
                {
                    Append(ref n, c);
                    _pos++;
                    continue;
                }
                byte e = At(_pos + 1);
                byte plain = e switch
                {
                    (byte)'"' => (byte)'"',
                    (byte)'\\' => (byte)'\\',
                    (byte)'/' => (byte)'/',
                    (byte)'b' => (byte)'\b',
                    (byte)'f' => (byte)'\f',
                    (byte)'n' => (byte)'\n',
                    (byte)'r' => (byte)'\r',
                    (byte)'t' => (byte)'\t',
                    _ => 0,
                };
                // Tested before the check on plain, which is also 0 for 'u' and would otherwise
                // reject it.
                if (e == 'u')
                {
                    int cp = UnicodeEscape(out int escapeLength);
                    if (cp < 0) return Error("invalid unicode escape code");
                    // Rune refuses surrogate values, and UnicodeEscape guarantees that none
                    // arrives here: a lone surrogate has already come back as -1.
                    int len = new Rune(cp).EncodeToUtf8(new Span<byte>(utf8, 4));
                    Append(ref n, new ReadOnlySpan<byte>(utf8, len));
                    _pos += escapeLength;
                    continue;
                }
                if (plain == 0) return Error("invalid escape code");
                Append(ref n, plain);
                _pos += 2;
            }
            _pos++;
            fixed (byte* a = _tmp) lua_pushlstring(_l, a, (nuint)n);
            t.StringLength = -1;
            return t;
        }

        /// <summary>The code point of the \u escape (or surrogate pair) at the cursor, or -1.</summary>
        private readonly int UnicodeEscape(out int length)
        {
            length = 6;
            int cp = Hex4(_pos + 2);
            if (cp < 0) return -1;
            if ((cp & 0xF800) != 0xD800) return cp;
            // a surrogate: it must be a high one, followed straight away by an escaped low one
            if ((cp & 0x400) != 0) return -1;
            if (At(_pos + 6) != '\\' || At(_pos + 7) != 'u') return -1;
            int lo = Hex4(_pos + 8);
            if (lo < 0 || (lo & 0xFC00) != 0xDC00) return -1;
            length = 12;
            return (((cp & 0x3FF) << 10) | (lo & 0x3FF)) + 0x10000;
        }

        /// <summary>
        /// Returns -1 at the first byte that is not a hexadecimal digit. The end of input reads as
        /// 0 and so fails too, which means a truncated escape needs no length check.
        /// </summary>
        private readonly int Hex4(long at)
        {
            int v = 0;
            for (int k = 0; k < 4; k++)
            {
                byte h = At(at + k);
                int d = h >= '0' && h <= '9' ? h - '0' : h >= 'a' && h <= 'f' ? h - 'a' + 10 : h >= 'A' && h <= 'F' ? h - 'A' + 10 : -1;
                if (d < 0) return -1;
                v = v << 4 | d;
            }
            return v;
        }

        private void Append(ref int n, byte b)
        {
            if (n == _tmp.Length) GrowTmp(n, 1);
            _tmp[n++] = b;
        }

        private void Append(ref int n, ReadOnlySpan<byte> s)
        {
            if (n + s.Length > _tmp.Length) GrowTmp(n, s.Length);
            s.CopyTo(_tmp.AsSpan(n));
            n += s.Length;
        }

        /// <summary>
        /// The first n bytes are copied before the old array goes back to the pool, since another
        /// renter may overwrite it from then on. The rented array may be larger than asked for, so
        /// callers compare against its real length.
        /// </summary>
        private void GrowTmp(int n, int extra)
        {
            long want = Math.Max((long)_tmp.Length * 2, (long)n + extra);
            if (want > Array.MaxLength) throw new LuaBindingException("not enough memory");
            var bigger = ArrayPool<byte>.Shared.Rent((int)want);
            _tmp.AsSpan(0, n).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_tmp);
            _tmp = bigger;
        }

        /// <summary>
        /// Called on entering an object or array, with the stack slots that level needs: table, key
        /// and value for an object, table and value for an array. Each normal exit lowers the depth
        /// again, so the limit applies to nesting and not to the total number of containers.
        /// </summary>
        private void Descend(int slots)
        {
            _depth++;
            // the native stack gives out long before Lua's: stop at whichever comes first
            if (_depth <= _cfg.DecodeMaxDepth && lua_checkstack(_l, slots) != 0 && RuntimeHelpers.TryEnsureSufficientExecutionStack()) return;
            // The cursor is already past the opening bracket, so its zero-based value equals the
            // bracket's one-based position. With a limit of 1, "[[" reports depth 2 at character
            // 2.
            throw new LuaBindingException($"Found too many nested data structures ({_depth}) at character {_pos}");
        }

        /// <summary>Pushes the value that starts with <paramref name="t"/>.</summary>
        public void Value(ref Token t)
        {
            switch (t.Type)
            {
                case TokenType.String: return; // pushed when it was read
                case TokenType.Number: lua_pushnumber(_l, t.Number); return;
                case TokenType.Boolean: lua_pushboolean(_l, t.Boolean ? 1 : 0); return;
                case TokenType.Null: lua_pushlightuserdata(_l, IntPtr.Zero); return;
                case TokenType.ObjBegin: ObjectValue(); return;
                case TokenType.ArrBegin: ArrayValue(); return;
                default: Fail("value", t); return;
            }
        }

        private void ObjectValue()
        {
            Descend(3);
            lua_createtable(_l, 0, 0);
            var t = Next();
            if (t.Type == TokenType.ObjEnd) { _depth--; return; }
            while (true)
            {
                // The key string was pushed when its token was read, so it lies between the table
                // and the value by the time of the raw set. A trailing comma ends up here:
                // {"a":1,} fails with T_OBJ_END at character 8.
                if (t.Type != TokenType.String) Fail("object key string", t);
                t = Next();
                if (t.Type != TokenType.Colon) Fail("colon", t);
                t = Next();
                Value(ref t);
                // Pops key and value and leaves the table on top for the next pair. A repeated key
                // overwrites the earlier value, so the last one wins, and a key such as "1" stays
                // a string.
                lua_rawset(_l, -3);
                t = Next();
                if (t.Type == TokenType.ObjEnd) { _depth--; return; }
                if (t.Type != TokenType.Comma) Fail("comma or object end", t);
                t = Next();
            }
        }

        private void ArrayValue()
        {
            Descend(2);
            lua_createtable(_l, 0, 0);
            var t = Next();
            if (t.Type == TokenType.ArrEnd) { _depth--; return; }
            for (long i = 1; ; i++)
            {
                Value(ref t);
                // Elements are stored from index 1. A JSON null arrives as a light userdata and
                // not as nil, so it fills its slot and leaves no hole.
                lua_rawseti(_l, -2, i);
                t = Next();
                if (t.Type == TokenType.ArrEnd) { _depth--; return; }
                if (t.Type != TokenType.Comma) Fail("comma or array end", t);
                t = Next();
            }
        }
    }
}
