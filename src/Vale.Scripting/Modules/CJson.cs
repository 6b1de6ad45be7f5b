using System.Globalization;
using System.Text;
using Vale.Scripting.Binding;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The "cjson" module: encode and decode JSON, with <c>cjson.null</c> for JSON null, the usual option
/// functions, and the "cjson.safe" flavour that returns nil and the message instead of raising.
/// </summary>
internal static unsafe class CJson
{
    private sealed class Config
    {
        public bool ConvertSparse;
        public int SparseRatio = 2;
        public int SparseSafe = 10;
        public int EncodeMaxDepth = 1000;
        public int DecodeMaxDepth = 1000;
        public int Precision = 14;
        public bool EncodeInvalidNumbers;
        public bool DecodeInvalidNumbers = true;
    }

    public static void Push(LuaState s, bool safe)
    {
        var cfg = new Config();
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("encode", (st, L) => Guard(L, safe, () => Encode(L, cfg)), safe),
            ("decode", (st, L) => Guard(L, safe, () => Decode(L, cfg)), safe),
            ("encode_sparse_array", (st, L) => SparseOption(L, cfg), true),
            ("encode_max_depth", (st, L) => IntOption(L, ref cfg.EncodeMaxDepth), false),
            ("decode_max_depth", (st, L) => IntOption(L, ref cfg.DecodeMaxDepth), false),
            ("encode_number_precision", (st, L) => IntOption(L, ref cfg.Precision, 1, 16), false),
            ("encode_keep_buffer", (st, L) => { lua_pushboolean(L, 1); return 1; }, false),
            ("encode_invalid_numbers", (st, L) => BoolOption(L, ref cfg.EncodeInvalidNumbers), false),
            ("decode_invalid_numbers", (st, L) => BoolOption(L, ref cfg.DecodeInvalidNumbers), false),
            ("new", (st, L) => { Push(st, safe); return 1; }, false),
        });
        LuaState.PushString(s.Handle, "null");
        lua_pushlightuserdata(s.Handle, IntPtr.Zero);
        lua_rawset(s.Handle, -3);
        LuaState.PushString(s.Handle, "_NAME");
        LuaState.PushString(s.Handle, safe ? "cjson.safe" : "cjson");
        lua_rawset(s.Handle, -3);
        LuaState.PushString(s.Handle, "_VERSION");
        LuaState.PushString(s.Handle, "2.1.0");
        lua_rawset(s.Handle, -3);
    }

    private static int Guard(IntPtr L, bool safe, Func<int> body)
    {
        if (!safe) return body();
        int top = lua_gettop(L);
        try
        {
            return body();
        }
        catch (Exception e)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            LuaState.PushString(L, e.Message);
            return 2;
        }
    }

    private static int IntOption(IntPtr L, ref int value, int min = 1, int max = int.MaxValue)
    {
        if (lua_type(L, 1) != LUA_TNONE && lua_type(L, 1) != LUA_TNIL)
        {
            long v = Conversions.ReadInt64(L, 1, 1);
            if (v < min || v > max) throw new LuaArgumentException(1, $"expected integer between {min} and {max}", "out of range");
            value = (int)v;
        }
        lua_pushinteger(L, value);
        return 1;
    }

    private static int BoolOption(IntPtr L, ref bool value)
    {
        int t = lua_type(L, 1);
        if (t == LUA_TBOOLEAN) value = lua_toboolean(L, 1) != 0;
        else if (t == LUA_TSTRING) value = LuaState.ToStringRaw(L, 1) is "on" or "null";
        lua_pushboolean(L, value ? 1 : 0);
        return 1;
    }

    private static int SparseOption(IntPtr L, Config cfg)
    {
        if (lua_type(L, 1) == LUA_TBOOLEAN) cfg.ConvertSparse = lua_toboolean(L, 1) != 0;
        if (lua_type(L, 2) == LUA_TNUMBER) cfg.SparseRatio = (int)Conversions.ReadInt64(L, 2, 2);
        if (lua_type(L, 3) == LUA_TNUMBER) cfg.SparseSafe = (int)Conversions.ReadInt64(L, 3, 3);
        lua_pushboolean(L, cfg.ConvertSparse ? 1 : 0);
        lua_pushinteger(L, cfg.SparseRatio);
        lua_pushinteger(L, cfg.SparseSafe);
        return 3;
    }

    // ---------------------------------------------------------------- encode

    private static int Encode(IntPtr L, Config cfg)
    {
        if (lua_gettop(L) != 1) throw new LuaBindingException("bad argument #1 to 'encode' (expected 1 argument)");
        var buf = new List<byte>(64);
        EncodeValue(L, 1, buf, cfg, 0);
        var arr = buf.ToArray();
        LuaState.PushBytes(L, arr);
        return 1;
    }

    private static void EncodeValue(IntPtr L, int idx, List<byte> buf, Config cfg, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: Append(buf, "null"); return;
            case LUA_TBOOLEAN: Append(buf, lua_toboolean(L, idx) != 0 ? "true" : "false"); return;
            case LUA_TNUMBER: EncodeNumber(L, idx, buf, cfg); return;
            case LUA_TSTRING: EncodeString(L, idx, buf); return;
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero: Append(buf, "null"); return;
            case LUA_TTABLE: EncodeTable(L, idx, buf, cfg, depth + 1); return;
            default: throw new LuaBindingException($"Cannot serialise {LuaState.TypeName(L, idx)}: type not supported");
        }
    }

    private static void EncodeNumber(IntPtr L, int idx, List<byte> buf, Config cfg)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            Append(buf, lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
            return;
        }
        double d = lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            if (!cfg.EncodeInvalidNumbers) throw new LuaBindingException("Cannot serialise number: must not be NaN or Infinity");
            Append(buf, double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf");
            return;
        }
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) Append(buf, ((long)d).ToString(CultureInfo.InvariantCulture));
        else Append(buf, d.ToString("G" + cfg.Precision, CultureInfo.InvariantCulture));
    }

    private static void EncodeString(IntPtr L, int idx, List<byte> buf)
    {
        byte* p = (byte*)lua_tolstring(L, idx, out nuint len);
        buf.Add((byte)'"');
        for (nuint i = 0; i < len; i++)
        {
            byte c = p[i];
            switch (c)
            {
                case (byte)'"': Append(buf, "\\\""); break;
                case (byte)'\\': Append(buf, "\\\\"); break;
                case (byte)'/': Append(buf, "\\/"); break;
                case (byte)'\n': Append(buf, "\\n"); break;
                case (byte)'\r': Append(buf, "\\r"); break;
                case (byte)'\t': Append(buf, "\\t"); break;
                case (byte)'\b': Append(buf, "\\b"); break;
                case (byte)'\f': Append(buf, "\\f"); break;
                default:
                    if (c < 0x20 || c == 0x7F) Append(buf, "\\u" + c.ToString("x4"));
                    else buf.Add(c);
                    break;
            }
        }
        buf.Add((byte)'"');
    }

    private static void EncodeTable(IntPtr L, int idx, List<byte> buf, Config cfg, int depth)
    {
        if (depth > cfg.EncodeMaxDepth) throw new LuaBindingException($"Cannot serialise, excessive nesting ({depth})");
        if (lua_checkstack(L, 4) == 0) throw new LuaBindingException("Cannot serialise, stack overflow");
        idx = lua_absindex(L, idx);
        int arrayLength = ArrayLength(L, idx, cfg);
        if (arrayLength > 0)
        {
            buf.Add((byte)'[');
            for (int i = 1; i <= arrayLength; i++)
            {
                if (i > 1) buf.Add((byte)',');
                lua_rawgeti(L, idx, i);
                EncodeValue(L, -1, buf, cfg, depth);
                lua_pop(L, 1);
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
            if (kt == LUA_TSTRING) EncodeString(L, -2, buf);
            else if (kt == LUA_TNUMBER)
            {
                buf.Add((byte)'"');
                EncodeNumber(L, -2, buf, cfg);
                buf.Add((byte)'"');
            }
            else throw new LuaBindingException("Cannot serialise table: table key must be a number or string");
            buf.Add((byte)':');
            EncodeValue(L, -1, buf, cfg, depth);
            lua_pop(L, 1);
        }
        buf.Add((byte)'}');
    }

    /// <summary>The array length when every key is a positive integer (0 for an empty table); -1 for an object.</summary>
    private static int ArrayLength(IntPtr L, int idx, Config cfg)
    {
        long max = 0;
        int count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            if (lua_type(L, -1) == LUA_TNUMBER && lua_isinteger(L, -1) != 0)
            {
                long k = lua_tointegerx(L, -1, null);
                if (k >= 1)
                {
                    if (k > max) max = k;
                    count++;
                    continue;
                }
            }
            lua_pop(L, 1);
            return -1;
        }
        if (cfg.SparseRatio > 0 && max > count * cfg.SparseRatio && max > cfg.SparseSafe)
        {
            if (!cfg.ConvertSparse) throw new LuaBindingException("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return (int)max;
    }

    private static void Append(List<byte> buf, string ascii)
    {
        foreach (char c in ascii) buf.Add((byte)c);
    }

    // ---------------------------------------------------------------- decode

    private static int Decode(IntPtr L, Config cfg)
    {
        if (lua_gettop(L) != 1) throw new LuaBindingException("bad argument #1 to 'decode' (expected 1 argument)");
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaArgumentException(1, "string", LuaState.TypeName(L, 1));
        byte* p = (byte*)lua_tolstring(L, 1, out nuint len);
        var parser = new Parser(L, p, (int)len, cfg);
        parser.SkipWs();
        parser.Value(0);
        parser.SkipWs();
        if (parser.Pos < parser.Len) parser.Fail("the end");
        return 1;
    }

    private ref struct Parser
    {
        private readonly IntPtr _l;
        private readonly byte* _p;
        public readonly int Len;
        public int Pos;
        private readonly Config _cfg;

        public Parser(IntPtr L, byte* p, int len, Config cfg)
        {
            _l = L;
            _p = p;
            Len = len;
            Pos = 0;
            _cfg = cfg;
        }

        public void Fail(string expected)
        {
            string found = Pos >= Len ? "the end" : "invalid token";
            throw new LuaBindingException($"Expected {expected} but found {found} at character {Pos + 1}");
        }

        public void SkipWs()
        {
            while (Pos < Len && (_p[Pos] == ' ' || _p[Pos] == '\t' || _p[Pos] == '\n' || _p[Pos] == '\r')) Pos++;
        }

        private bool Literal(string word)
        {
            if (Pos + word.Length > Len) return false;
            for (int i = 0; i < word.Length; i++) if (_p[Pos + i] != word[i]) return false;
            Pos += word.Length;
            return true;
        }

        public void Value(int depth)
        {
            if (Pos >= Len) Fail("value");
            if (lua_checkstack(_l, 3) == 0) throw new LuaBindingException("Found too many nested data structures");
            byte c = _p[Pos];
            switch (c)
            {
                case (byte)'{': Object(depth + 1); return;
                case (byte)'[': Array(depth + 1); return;
                case (byte)'"': String(); return;
                case (byte)'t' when Literal("true"): lua_pushboolean(_l, 1); return;
                case (byte)'f' when Literal("false"): lua_pushboolean(_l, 0); return;
                case (byte)'n' when Literal("null"): lua_pushlightuserdata(_l, IntPtr.Zero); return;
            }
            if (c == '-' || (c >= '0' && c <= '9') || (_cfg.DecodeInvalidNumbers && (c == 'N' || c == 'n' || c == 'I' || c == 'i'))) { Number(); return; }
            Fail("value");
        }

        private void Object(int depth)
        {
            if (depth > _cfg.DecodeMaxDepth) throw new LuaBindingException($"Found too many nested data structures ({depth}) at character {Pos + 1}");
            Pos++;
            lua_createtable(_l, 0, 4);
            SkipWs();
            if (Pos < Len && _p[Pos] == '}') { Pos++; return; }
            while (true)
            {
                SkipWs();
                if (Pos >= Len || _p[Pos] != '"') Fail("object key string");
                String();
                SkipWs();
                if (Pos >= Len || _p[Pos] != ':') Fail("colon");
                Pos++;
                SkipWs();
                Value(depth);
                lua_rawset(_l, -3);
                SkipWs();
                if (Pos < Len && _p[Pos] == ',') { Pos++; continue; }
                if (Pos < Len && _p[Pos] == '}') { Pos++; return; }
                Fail("comma or object end");
            }
        }

        private void Array(int depth)
        {
            if (depth > _cfg.DecodeMaxDepth) throw new LuaBindingException($"Found too many nested data structures ({depth}) at character {Pos + 1}");
            Pos++;
            lua_createtable(_l, 4, 0);
            SkipWs();
            if (Pos < Len && _p[Pos] == ']') { Pos++; return; }
            for (long i = 1; ; i++)
            {
                SkipWs();
                Value(depth);
                lua_rawseti(_l, -2, i);
                SkipWs();
                if (Pos < Len && _p[Pos] == ',') { Pos++; continue; }
                if (Pos < Len && _p[Pos] == ']') { Pos++; return; }
                Fail("comma or array end");
            }
        }

        private void String()
        {
            int start = ++Pos;
            // fast path: no escapes
            int i = start;
            while (i < Len && _p[i] != '"' && _p[i] != '\\') i++;
            if (i < Len && _p[i] == '"')
            {
                lua_pushlstring(_l, _p + start, (nuint)(i - start));
                Pos = i + 1;
                return;
            }
            var sb = new List<byte>(i - start + 16);
            for (int k = start; k < i; k++) sb.Add(_p[k]);
            Pos = i;
            while (true)
            {
                if (Pos >= Len) Fail("string end");
                byte c = _p[Pos++];
                if (c == '"') break;
                if (c != '\\') { sb.Add(c); continue; }
                if (Pos >= Len) Fail("escape");
                byte e = _p[Pos++];
                switch (e)
                {
                    case (byte)'"': sb.Add((byte)'"'); break;
                    case (byte)'\\': sb.Add((byte)'\\'); break;
                    case (byte)'/': sb.Add((byte)'/'); break;
                    case (byte)'b': sb.Add((byte)'\b'); break;
                    case (byte)'f': sb.Add((byte)'\f'); break;
                    case (byte)'n': sb.Add((byte)'\n'); break;
                    case (byte)'r': sb.Add((byte)'\r'); break;
                    case (byte)'t': sb.Add((byte)'\t'); break;
                    case (byte)'u':
                    {
                        int cp = Hex4();
                        if (cp >= 0xD800 && cp <= 0xDBFF && Pos + 1 < Len && _p[Pos] == '\\' && _p[Pos + 1] == 'u')
                        {
                            Pos += 2;
                            int lo = Hex4();
                            if (lo >= 0xDC00 && lo <= 0xDFFF) cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                            else Fail("low surrogate");
                        }
                        Span<byte> tmp = stackalloc byte[4];
                        int n = new Rune(cp >= 0xD800 && cp <= 0xDFFF ? 0xFFFD : cp).EncodeToUtf8(tmp);
                        for (int k = 0; k < n; k++) sb.Add(tmp[k]);
                        break;
                    }
                    default:
                        Pos--; Fail("valid escape");
                        break;
                }
            }
            var arr = sb.ToArray();
            fixed (byte* a = arr) lua_pushlstring(_l, a == null ? _p : a, (nuint)arr.Length);
        }

        private int Hex4()
        {
            if (Pos + 4 > Len) Fail("unicode escape");
            int v = 0;
            for (int k = 0; k < 4; k++)
            {
                byte h = _p[Pos++];
                int d = h >= '0' && h <= '9' ? h - '0' : h >= 'a' && h <= 'f' ? h - 'a' + 10 : h >= 'A' && h <= 'F' ? h - 'A' + 10 : -1;
                if (d < 0) { Pos--; Fail("hex digit"); }
                v = v * 16 + d;
            }
            return v;
        }

        private void Number()
        {
            int start = Pos;
            while (Pos < Len && "+-0123456789.eExXabcdefABCDEFnNiItyu".IndexOf((char)_p[Pos]) >= 0) Pos++;
            string text = Encoding.ASCII.GetString(_p + start, Pos - start);
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) { lua_pushinteger(_l, l); return; }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) { lua_pushnumber(_l, d); return; }
            if (_cfg.DecodeInvalidNumbers)
            {
                string t = text.ToLowerInvariant();
                if (t is "nan" or "-nan") { lua_pushnumber(_l, double.NaN); return; }
                if (t is "inf" or "infinity") { lua_pushnumber(_l, double.PositiveInfinity); return; }
                if (t is "-inf" or "-infinity") { lua_pushnumber(_l, double.NegativeInfinity); return; }
            }
            Pos = start;
            Fail("value");
        }
    }
}
