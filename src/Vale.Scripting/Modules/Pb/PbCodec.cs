using System.Buffers.Binary;
using System.Globalization;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules.Pb;

internal enum PbInt64Mode { Number, String, HexString }
internal enum PbDefaultsMode { Auto, None, Use, Metatable }

internal sealed class PbException(string message) : Exception(message);

/// <summary>
/// One state's pb: its schema, switches, hooks and default tables, and the Lua table ↔ wire codec. Tables
/// are read and written raw (no metamethods run inside a call); nesting is bounded.
/// </summary>
internal sealed unsafe class PbContext
{
    public const int MaxDepth = 100;

    public readonly PbSchema Schema = new();
    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultsMode DefaultsMode = PbDefaultsMode.Auto;
    public bool Hooks;
    /// <summary>Registry refs of hook functions and default tables, by message name.</summary>
    public readonly Dictionary<string, int> HookRefs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> DefaultRefs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> MetaRefs = new(StringComparer.Ordinal);
    /// <summary>Types whose defaults table was set by pb.defaults: it may hold any keys.</summary>
    public readonly HashSet<string> CustomDefaults = new(StringComparer.Ordinal);

    private byte[] _buf = new byte[512];
    private int _len;

    private byte[] _lastName = Array.Empty<byte>();
    private PbMessage? _last;
    private int _lastGen = -1;

    /// <summary>The message type named by the string argument; the last one asked for is remembered.</summary>
    public PbMessage MessageArg(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw new PbException($"pb.{fn}: bad argument #{idx} (type name expected, got {LuaState.TypeName(L, idx)})");
        IntPtr p = PbNative.tolstring(L, idx, out nuint len);
        var bytes = new ReadOnlySpan<byte>((void*)p, (int)len);
        if (_last != null && _lastGen == Schema.Generation && bytes.SequenceEqual(_lastName)) return _last;
        var m = Message(System.Text.Encoding.UTF8.GetString(bytes), fn);
        _last = m;
        _lastName = bytes.ToArray();
        _lastGen = Schema.Generation;
        return m;
    }

    public PbMessage Message(string name, string fn)
        => Schema.Messages.GetValueOrDefault(PbSchema.Normalize(name)) ?? throw new PbException($"pb.{fn}: type '{name}' does not exist");

    // ---------------------------------------------------------------- encode

    public void Encode(IntPtr L, PbMessage m, int tbl)
    {
        _len = 0;
        EncodeMessage(L, m, tbl, 0);
        fixed (byte* p = _buf) lua_pushlstring(L, p, (nuint)_len);
        if (_buf.Length > 1 << 20) _buf = new byte[512];
    }

    private void Ensure(int extra)
    {
        if (_len + extra > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + extra));
    }

    private void Varint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buf[_len++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[_len++] = (byte)v;
    }

    private void Tag(int number, int wire) => Varint((ulong)(uint)(number << 3 | wire));

    private static PbException FieldError(PbMessage m, PbField f, string expected, IntPtr L, int idx)
        => new($"pb.encode: field '{m.FullName}.{f.Name}': {expected} expected, got {LuaState.TypeName(L, idx)}");

    private void EncodeMessage(IntPtr L, PbMessage m, int tbl, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"pb.encode: '{m.FullName}' nested deeper than {MaxDepth} (a cyclic table?)");
        if (lua_checkstack(L, 6) == 0) throw new PbException("pb.encode: Lua stack overflow");
        var fields = m.Fields;
        int names = PushNames(L, m);
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            lua_rawgeti(L, names, i + 1);
            int t = PbNative.rawget(L, tbl);
            if (t != LUA_TNIL)
            {
                Schema.Resolve(f);
                if (f.Repeated)
                {
                    if (t != LUA_TTABLE) throw FieldError(m, f, "table", L, -1);
                    if (f.IsMap) EncodeMap(L, m, f, lua_gettop(L), depth);
                    else EncodeRepeated(L, m, f, lua_gettop(L), depth);
                }
                else EncodeSingle(L, m, f, t, depth);
            }
            lua_settop(L, -2);
        }
        lua_settop(L, names - 1);
    }

    /// <summary>Pushes the message's array of field names, building it on first use; returns its index.</summary>
    private int PushNames(IntPtr L, PbMessage m)
    {
        if (m.NamesRef == 0)
        {
            lua_createtable(L, m.Fields.Length, 0);
            for (int i = 0; i < m.Fields.Length; i++)
            {
                var f = m.Fields[i];
                fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
                lua_rawseti(L, -2, i + 1);
            }
            m.NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, m.NamesRef);
        return lua_gettop(L);
    }

    /// <summary>Releases the Lua-side data of messages that were replaced or cleared.</summary>
    public void Sweep(IntPtr L)
    {
        foreach (var m in Schema.Dropped)
        {
            if (m.NamesRef != 0) luaL_unref(L, LUA_REGISTRYINDEX, m.NamesRef);
            m.NamesRef = 0;
        }
        Schema.Dropped.Clear();
    }

    private void EncodeSingle(IntPtr L, PbMessage m, PbField f, int t, int depth)
    {
        if (f.Type is PbType.Message)
        {
            if (t != LUA_TTABLE) throw FieldError(m, f, "table", L, -1);
            var sub = f.Message ?? throw new PbException($"pb.encode: field '{m.FullName}.{f.Name}': type '{f.TypeName}' does not exist");
            Tag(f.Number, 2);
            EncodeNested(L, sub, lua_gettop(L), depth);
            return;
        }
        if (f.SkipZero && IsZero(L, f, t)) return;
        Tag(f.Number, f.WireType);
        EncodeScalar(L, m, f, t, -1);
    }

    /// <summary>A length-delimited message: one length byte reserved, widened afterwards when needed.</summary>
    private void EncodeNested(IntPtr L, PbMessage sub, int tbl, int depth)
    {
        Ensure(1);
        int at = _len++;
        EncodeMessage(L, sub, tbl, depth + 1);
        FixLength(at);
    }

    private void FixLength(int at)
    {
        int len = _len - at - 1;
        int size = VarintSize((ulong)len);
        if (size > 1)
        {
            Ensure(size - 1);
            Array.Copy(_buf, at + 1, _buf, at + size, len);
            _len += size - 1;
        }
        ulong v = (ulong)len;
        int p = at;
        while (v >= 0x80) { _buf[p++] = (byte)(v | 0x80); v >>= 7; }
        _buf[p] = (byte)v;
    }

    private static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    private bool IsZero(IntPtr L, PbField f, int t)
    {
        switch (f.Type)
        {
            case PbType.String or PbType.Bytes:
                return t == LUA_TSTRING && lua_rawlen(L, -1) == 0;
            case PbType.Bool:
                return t == LUA_TBOOLEAN && lua_toboolean(L, -1) == 0;
            case PbType.Double or PbType.Float:
                return t == LUA_TNUMBER && lua_tonumberx(L, -1, null) == 0 && !double.IsNegative(lua_tonumberx(L, -1, null));
            case PbType.Enum:
                if (t == LUA_TNUMBER) return lua_tonumberx(L, -1, null) == 0;
                if (t == LUA_TSTRING && f.Enum != null && f.Enum.ByName.TryGetValue(LuaState.ToStringRaw(L, -1)!, out int n)) return n == 0;
                return false;
            default:
                if (t == LUA_TNUMBER) return lua_tonumberx(L, -1, null) == 0;
                return false;
        }
    }

    private void EncodeRepeated(IntPtr L, PbMessage m, PbField f, int arr, int depth)
    {
        long n = (long)lua_rawlen(L, arr);
        if (n == 0) return;
        if (f.Packed)
        {
            Tag(f.Number, 2);
            Ensure(1);
            int at = _len++;
            for (long i = 1; i <= n; i++)
            {
                int t = lua_rawgeti(L, arr, i);
                EncodeScalar(L, m, f, t, -1);
                lua_settop(L, -2);
            }
            FixLength(at);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            int t = lua_rawgeti(L, arr, i);
            if (f.Type == PbType.Message)
            {
                if (t != LUA_TTABLE) throw FieldError(m, f, "table", L, -1);
                var sub = f.Message ?? throw new PbException($"pb.encode: field '{m.FullName}.{f.Name}': type '{f.TypeName}' does not exist");
                Tag(f.Number, 2);
                EncodeNested(L, sub, lua_gettop(L), depth);
            }
            else
            {
                Tag(f.Number, f.WireType);
                EncodeScalar(L, m, f, t, -1);
            }
            lua_settop(L, -2);
        }
    }

    private void EncodeMap(IntPtr L, PbMessage m, PbField f, int map, int depth)
    {
        var entry = f.Message!;
        var kf = entry.Find(1) ?? throw new PbException($"pb.encode: map entry '{entry.FullName}' has no key");
        var vf = entry.Find(2) ?? throw new PbException($"pb.encode: map entry '{entry.FullName}' has no value");
        Schema.Resolve(kf);
        Schema.Resolve(vf);
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            Tag(f.Number, 2);
            Ensure(1);
            int at = _len++;
            // key at -2, value at -1
            Tag(1, kf.WireType);
            EncodeScalar(L, entry, kf, lua_type(L, -2), -2);
            int vt = lua_type(L, -1);
            if (vf.Type == PbType.Message)
            {
                if (vt != LUA_TTABLE) throw FieldError(m, f, "table", L, -1);
                var sub = vf.Message ?? throw new PbException($"pb.encode: field '{m.FullName}.{f.Name}': type '{vf.TypeName}' does not exist");
                Tag(2, 2);
                EncodeNested(L, sub, lua_gettop(L), depth);
            }
            else
            {
                Tag(2, vf.WireType);
                EncodeScalar(L, entry, vf, vt, -1);
            }
            FixLength(at);
            lua_settop(L, -2);
        }
    }

    private long Integer(IntPtr L, PbMessage m, PbField f, int t, int idx)
    {
        if (t == LUA_TNUMBER)
        {
            int isnum;
            long v = lua_tointegerx(L, idx, &isnum);
            if (isnum == 0) throw new PbException($"pb.encode: field '{m.FullName}.{f.Name}': number has no integer representation");
            return v;
        }
        if (t == LUA_TSTRING)
        {
            string s = LuaState.ToStringRaw(L, idx)!.Trim();
            if (s.StartsWith('#'))
            {
                string hex = s[1..];
                if (hex.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) hex = hex[2..];
                if (ulong.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h)) return unchecked((long)h);
            }
            else if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long d)) return d;
            else if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) return unchecked((long)u);
            throw new PbException($"pb.encode: field '{m.FullName}.{f.Name}': integer format error '{s}'");
        }
        throw FieldError(m, f, "integer", L, idx);
    }

    private static void Check32(PbMessage m, PbField f, long v, bool unsigned)
    {
        bool ok = unsigned ? v is >= 0 and <= uint.MaxValue : v is >= int.MinValue and <= int.MaxValue;
        if (!ok) throw new PbException($"pb.encode: field '{m.FullName}.{f.Name}': {v} out of range for {f.Type.ToString().ToLowerInvariant()}");
    }

    private void EncodeScalar(IntPtr L, PbMessage m, PbField f, int t, int idx)
    {
        switch (f.Type)
        {
            case PbType.Int32:
            {
                long v = Integer(L, m, f, t, idx);
                Check32(m, f, v, false);
                Varint(unchecked((ulong)v)); // negative int32 is sign-extended to ten bytes
                break;
            }
            case PbType.Int64:
            case PbType.UInt64:
                Varint(unchecked((ulong)Integer(L, m, f, t, idx)));
                break;
            case PbType.UInt32:
            {
                long v = Integer(L, m, f, t, idx);
                Check32(m, f, v, true);
                Varint((ulong)v);
                break;
            }
            case PbType.SInt32:
            {
                long v = Integer(L, m, f, t, idx);
                Check32(m, f, v, false);
                int x = (int)v;
                Varint((uint)((x << 1) ^ (x >> 31)));
                break;
            }
            case PbType.SInt64:
            {
                long x = Integer(L, m, f, t, idx);
                Varint(unchecked((ulong)((x << 1) ^ (x >> 63))));
                break;
            }
            case PbType.Fixed32:
            case PbType.SFixed32:
            {
                long v = Integer(L, m, f, t, idx);
                Check32(m, f, v, f.Type == PbType.Fixed32);
                Ensure(4);
                BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), unchecked((uint)v));
                _len += 4;
                break;
            }
            case PbType.Fixed64:
            case PbType.SFixed64:
                Ensure(8);
                BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(_len), Integer(L, m, f, t, idx));
                _len += 8;
                break;
            case PbType.Double:
                Ensure(8);
                BinaryPrimitives.WriteDoubleLittleEndian(_buf.AsSpan(_len), Number(L, m, f, t, idx));
                _len += 8;
                break;
            case PbType.Float:
                Ensure(4);
                BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_len), (float)Number(L, m, f, t, idx));
                _len += 4;
                break;
            case PbType.Bool:
                if (t != LUA_TBOOLEAN) throw FieldError(m, f, "boolean", L, idx);
                Varint((ulong)lua_toboolean(L, idx));
                break;
            case PbType.Enum:
            {
                long v;
                if (t == LUA_TSTRING)
                {
                    string name = LuaState.ToStringRaw(L, idx)!;
                    if (f.Enum != null && f.Enum.ByName.TryGetValue(name, out int n)) v = n;
                    else if (long.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long d)) v = d;
                    else throw new PbException($"pb.encode: field '{m.FullName}.{f.Name}': unknown enum value '{name}' of '{f.TypeName}'");
                }
                else if (t == LUA_TNUMBER) v = Integer(L, m, f, t, idx);
                else throw FieldError(m, f, "string or integer", L, idx);
                Check32(m, f, v, false);
                Varint(unchecked((ulong)v));
                break;
            }
            case PbType.String:
            case PbType.Bytes:
            {
                if (t != LUA_TSTRING) throw FieldError(m, f, "string", L, idx);
                IntPtr p = PbNative.tolstring(L, idx, out nuint len);
                Varint(len);
                Ensure((int)len);
                new ReadOnlySpan<byte>((void*)p, (int)len).CopyTo(_buf.AsSpan(_len));
                _len += (int)len;
                break;
            }
            default:
                throw new PbException($"pb.encode: field '{m.FullName}.{f.Name}': {f.Type.ToString().ToLowerInvariant()} fields are not supported");
        }
    }

    private static double Number(IntPtr L, PbMessage m, PbField f, int t, int idx)
    {
        if (t == LUA_TNUMBER) return lua_tonumberx(L, idx, null);
        if (t == LUA_TSTRING && double.TryParse(LuaState.ToStringRaw(L, idx), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw FieldError(m, f, "number", L, idx);
    }

    // ---------------------------------------------------------------- decode

    private ref struct Reader
    {
        public ReadOnlySpan<byte> B;
        public int Pos;
        public readonly string Type;

        public Reader(ReadOnlySpan<byte> b, string type)
        {
            B = b;
            Pos = 0;
            Type = type;
        }

        public PbException Bad(string what) => new($"pb.decode: invalid bytes for '{Type}' at offset {Pos}: {what}");

        public ulong Varint()
        {
            ulong v = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                if (Pos >= B.Length) throw Bad("truncated varint");
                byte b = B[Pos++];
                v |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) return v;
            }
            throw Bad("varint longer than ten bytes");
        }

        public ReadOnlySpan<byte> Take(ulong n)
        {
            if (n > (ulong)(B.Length - Pos)) throw Bad("truncated field");
            var s = B.Slice(Pos, (int)n);
            Pos += (int)n;
            return s;
        }

        public void Skip(int wire, int number, int depth)
        {
            switch (wire)
            {
                case 0: Varint(); break;
                case 1: Take(8); break;
                case 5: Take(4); break;
                case 2: Take(Varint()); break;
                case 3:
                    if (depth > MaxDepth) throw Bad("groups nested too deep");
                    while (true)
                    {
                        ulong tag = Varint();
                        int w = (int)(tag & 7);
                        if (w == 4)
                        {
                            if ((int)(tag >> 3) != number) throw Bad("mismatched end group");
                            return;
                        }
                        Skip(w, (int)(tag >> 3), depth + 1);
                    }
                default: throw Bad($"wire type {wire}");
            }
        }
    }

    /// <summary>Decodes into the table at <paramref name="tbl"/> (0: a new table) and leaves the result on top.</summary>
    public void Decode(IntPtr L, PbMessage m, ReadOnlySpan<byte> bytes, int tbl)
    {
        if (tbl == 0) lua_createtable(L, 0, m.Fields.Length);
        else lua_pushvalue(L, tbl);
        var r = new Reader(bytes, m.FullName);
        bool fresh = tbl == 0;
        ulong seen = DecodeInto(L, m, ref r, lua_gettop(L), 0);
        Finish(L, m, seen, fresh);
    }

    private void DecodeMessage(IntPtr L, PbMessage m, ReadOnlySpan<byte> bytes, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"pb.decode: '{m.FullName}' nested deeper than {MaxDepth}");
        if (lua_checkstack(L, 8) == 0) throw new PbException("pb.decode: Lua stack overflow");
        lua_createtable(L, 0, m.Fields.Length);
        var r = new Reader(bytes, m.FullName);
        ulong seen = DecodeInto(L, m, ref r, lua_gettop(L), depth);
        Finish(L, m, seen, true);
    }

    /// <summary>Reads fields into the table; returns a bit per singular field (of the first 64) that was read.</summary>
    private ulong DecodeInto(IntPtr L, PbMessage m, ref Reader r, int tbl, int depth)
    {
        ulong seen = 0;
        int names = PushNames(L, m);
        while (r.Pos < r.B.Length)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (number <= 0 || tag >> 3 > int.MaxValue) throw r.Bad($"field number {tag >> 3}");
            var f = m.Find(number);
            if (f == null) { r.Skip(wire, number, depth); continue; }
            Schema.Resolve(f);
            if (f.Repeated)
            {
                if (f.IsMap)
                {
                    if (wire != 2) { r.Skip(wire, number, depth); continue; }
                    DecodeMapEntry(L, f, r.Take(r.Varint()), tbl, names, depth);
                    continue;
                }
                bool packed = wire == 2 && f.Packable;
                if (!packed && wire != f.WireType) { r.Skip(wire, number, depth); continue; }
                lua_rawgeti(L, names, f.Index + 1);
                if (PbNative.rawget(L, tbl) != LUA_TTABLE)
                {
                    lua_settop(L, -2);
                    lua_createtable(L, packed ? PackedCount(f, r.B[r.Pos..]) : 4, 0);
                    lua_rawgeti(L, names, f.Index + 1);
                    lua_pushvalue(L, -2);
                    PbNative.rawset(L, tbl);
                }
                int arr = lua_gettop(L);
                long n = (long)lua_rawlen(L, arr);
                if (packed)
                {
                    var inner = new Reader(r.Take(r.Varint()), m.FullName);
                    while (inner.Pos < inner.B.Length)
                    {
                        PushScalar(L, f, ref inner);
                        PbNative.rawseti(L, arr, ++n);
                    }
                }
                else
                {
                    if (f.Type == PbType.Message) PushSubMessage(L, m, f, r.Take(r.Varint()), depth);
                    else PushScalar(L, f, ref r);
                    PbNative.rawseti(L, arr, ++n);
                }
                lua_settop(L, arr - 1);
                continue;
            }
            if (wire != f.WireType) { r.Skip(wire, number, depth); continue; }
            lua_rawgeti(L, names, f.Index + 1);
            if (f.Type == PbType.Message) PushSubMessage(L, m, f, r.Take(r.Varint()), depth);
            else PushScalar(L, f, ref r);
            PbNative.rawset(L, tbl);
            if (f.Index < 64) seen |= 1UL << f.Index;
            if (f.Oneof != null) SetOneof(L, m, f, tbl);
        }
        lua_settop(L, names - 1);
        return seen;
    }

    /// <summary>How many elements a packed run (length prefix first) holds, to size the array once.</summary>
    private static int PackedCount(PbField f, ReadOnlySpan<byte> b)
    {
        ulong len = 0;
        int i = 0, shift = 0;
        while (i < b.Length && i < 10)
        {
            len |= (ulong)(b[i] & 0x7f) << shift;
            shift += 7;
            if (b[i++] < 0x80) break;
        }
        int n = (int)Math.Min(len, (ulong)(b.Length - i));
        switch (f.WireType)
        {
            case 1: return n / 8;
            case 5: return n / 4;
            default:
                int count = 0;
                foreach (byte x in b.Slice(i, n)) if (x < 0x80) count++;
                return count;
        }
    }

    /// <summary>The oneof keeps only the member just read; the oneof's own name holds that member's name.</summary>
    private static void SetOneof(IntPtr L, PbMessage m, PbField f, int tbl)
    {
        foreach (var other in m.Fields)
        {
            if (other == f || other.Oneof != f.Oneof) continue;
            fixed (byte* k = other.CName) lua_pushlstring(L, k, (nuint)(other.CName.Length - 1));
            lua_pushnil(L);
            lua_rawset(L, tbl);
        }
        fixed (byte* k = f.COneof) lua_pushlstring(L, k, (nuint)(f.COneof!.Length - 1));
        fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
        lua_rawset(L, tbl);
    }

    private void PushSubMessage(IntPtr L, PbMessage m, PbField f, ReadOnlySpan<byte> bytes, int depth)
    {
        var sub = f.Message ?? throw new PbException($"pb.decode: field '{m.FullName}.{f.Name}': type '{f.TypeName}' does not exist");
        DecodeMessage(L, sub, bytes, depth + 1);
    }

    private void DecodeMapEntry(IntPtr L, PbField f, ReadOnlySpan<byte> bytes, int tbl, int names, int depth)
    {
        var entry = f.Message!;
        var kf = entry.Find(1);
        var vf = entry.Find(2);
        if (kf == null || vf == null) throw new PbException($"pb.decode: map entry '{entry.FullName}' needs a key and a value");
        Schema.Resolve(kf);
        Schema.Resolve(vf);
        lua_rawgeti(L, names, f.Index + 1);
        if (PbNative.rawget(L, tbl) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 4);
            lua_rawgeti(L, names, f.Index + 1);
            lua_pushvalue(L, -2);
            PbNative.rawset(L, tbl);
        }
        int map = lua_gettop(L);
        var r = new Reader(bytes, entry.FullName);
        bool haveKey = false, haveValue = false;
        lua_pushnil(L); // key slot
        lua_pushnil(L); // value slot
        while (r.Pos < r.B.Length)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3), wire = (int)(tag & 7);
            if (number == 1 && wire == kf.WireType)
            {
                PushScalar(L, kf, ref r);
                lua_copy(L, -1, map + 1);
                lua_settop(L, -2);
                haveKey = true;
            }
            else if (number == 2 && wire == vf.WireType)
            {
                if (vf.Type == PbType.Message) PushSubMessage(L, entry, vf, r.Take(r.Varint()), depth);
                else PushScalar(L, vf, ref r);
                lua_copy(L, -1, map + 2);
                lua_settop(L, -2);
                haveValue = true;
            }
            else r.Skip(wire, number, depth);
        }
        if (!haveKey) PushZero(L, kf, map + 1);
        if (!haveValue)
        {
            if (vf.Type == PbType.Message)
            {
                if (vf.Message == null) throw new PbException($"pb.decode: type '{vf.TypeName}' does not exist");
                DecodeMessage(L, vf.Message, default, depth + 1);
                lua_copy(L, -1, map + 2);
                lua_settop(L, -2);
            }
            else PushZero(L, vf, map + 2);
        }
        lua_rawset(L, map);
        lua_settop(L, map - 1);
    }

    private void PushZero(IntPtr L, PbField f, int slot)
    {
        PushDefault(L, f);
        lua_copy(L, -1, slot);
        lua_settop(L, -2);
    }

    private void PushScalar(IntPtr L, PbField f, ref Reader r)
    {
        switch (f.Type)
        {
            case PbType.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case PbType.UInt32: lua_pushinteger(L, (uint)r.Varint()); break;
            case PbType.SInt32: { uint v = (uint)r.Varint(); lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case PbType.Int64: PushInt64(L, (long)r.Varint(), false); break;
            case PbType.UInt64: PushInt64(L, (long)r.Varint(), true); break;
            case PbType.SInt64: { ulong v = r.Varint(); PushInt64(L, (long)(v >> 1) ^ -(long)(v & 1), false); break; }
            case PbType.Fixed32: lua_pushinteger(L, BinaryPrimitives.ReadUInt32LittleEndian(r.Take(4))); break;
            case PbType.SFixed32: lua_pushinteger(L, BinaryPrimitives.ReadInt32LittleEndian(r.Take(4))); break;
            case PbType.Fixed64: PushInt64(L, BinaryPrimitives.ReadInt64LittleEndian(r.Take(8)), true); break;
            case PbType.SFixed64: PushInt64(L, BinaryPrimitives.ReadInt64LittleEndian(r.Take(8)), false); break;
            case PbType.Double: lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(r.Take(8))); break;
            case PbType.Float: lua_pushnumber(L, BinaryPrimitives.ReadSingleLittleEndian(r.Take(4))); break;
            case PbType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbType.Enum: PushEnum(L, f, (int)r.Varint()); break;
            case PbType.String:
            case PbType.Bytes: LuaState.PushBytes(L, r.Take(r.Varint())); break;
            default: throw r.Bad($"field '{f.Name}' of unsupported type {f.Type}");
        }
    }

    private void PushEnum(IntPtr L, PbField f, int v)
    {
        if (EnumAsName && f.Enum != null && f.Enum.ByNumber.TryGetValue(v, out var name)) LuaState.PushString(L, name);
        else lua_pushinteger(L, v);
    }

    private void PushInt64(IntPtr L, long v, bool unsigned)
    {
        switch (Int64Mode)
        {
            case PbInt64Mode.Number: lua_pushinteger(L, v); break;
            case PbInt64Mode.String:
                LuaState.PushString(L, unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                LuaState.PushString(L, "#" + ((ulong)v).ToString("x", CultureInfo.InvariantCulture));
                break;
        }
    }

    // ---------------------------------------------------------------- defaults and hooks

    /// <summary>The default of a singular field: its declared default, else the type's zero value.</summary>
    public void PushDefault(IntPtr L, PbField f)
    {
        Schema.Resolve(f);
        string? d = f.DefaultText;
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                LuaState.PushBytes(L, d == null ? default : f.Type == PbType.Bytes ? UnescapeBytes(d) : System.Text.Encoding.UTF8.GetBytes(d));
                break;
            case PbType.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case PbType.Double:
            case PbType.Float:
                lua_pushnumber(L, d switch
                {
                    null => 0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(d, CultureInfo.InvariantCulture),
                });
                break;
            case PbType.Enum:
            {
                if (d != null && f.Enum != null && f.Enum.ByName.TryGetValue(d, out int n)) { PushEnum(L, f, n); break; }
                if (f.Enum is { Values.Count: > 0 } e) { PushEnum(L, f, e.Values[0].Number); break; }
                lua_pushinteger(L, 0);
                break;
            }
            case PbType.Int64 or PbType.SInt64 or PbType.SFixed64 or PbType.UInt64 or PbType.Fixed64:
            {
                bool unsigned = f.Type is PbType.UInt64 or PbType.Fixed64;
                long v = d == null ? 0 : unsigned ? unchecked((long)ulong.Parse(d, CultureInfo.InvariantCulture)) : long.Parse(d, CultureInfo.InvariantCulture);
                PushInt64(L, v, unsigned);
                break;
            }
            default:
                lua_pushinteger(L, d == null ? 0 : long.Parse(d, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>descriptor.proto's C-style escapes of a bytes default.</summary>
    private static byte[] UnescapeBytes(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { o.Add((byte)c); continue; }
            char n = s[++i];
            if (n is >= '0' and <= '7')
            {
                int v = 0, k = 0;
                while (k < 3 && i < s.Length && s[i] is >= '0' and <= '7') { v = v * 8 + (s[i] - '0'); i++; k++; }
                i--;
                o.Add((byte)v);
                continue;
            }
            o.Add(n switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', '0' => 0, _ => (byte)n });
        }
        return o.ToArray();
    }

    /// <summary>Fields that get a value from the defaults: singular, not a message, not a oneof member, not proto3 optional.</summary>
    public static bool HasDefault(PbField f) => !f.Repeated && f.Type is not (PbType.Message or PbType.Group) && f.Oneof == null && !f.Proto3Optional;

    /// <summary>Pushes the type's table of default values (the one set by pb.defaults, else built once).</summary>
    public void PushDefaults(IntPtr L, PbMessage m)
    {
        if (DefaultRefs.TryGetValue(m.FullName, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        lua_createtable(L, 0, m.Fields.Length);
        foreach (var f in m.Fields)
        {
            if (!HasDefault(f)) continue;
            fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
            PushDefault(L, f);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        DefaultRefs[m.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Applies the default-value switch and the type's hook to the decoded table on top.</summary>
    /// <param name="seen">Fields read, when <paramref name="fresh"/>: the table held nothing before.</param>
    private void Finish(IntPtr L, PbMessage m, ulong seen, bool fresh)
    {
        var mode = DefaultsMode == PbDefaultsMode.Auto ? (m.Proto3 ? PbDefaultsMode.Use : PbDefaultsMode.None) : DefaultsMode;
        int tbl = lua_gettop(L);
        if (mode == PbDefaultsMode.Use && fresh && m.Fields.Length <= 64 && (CustomDefaults.Count == 0 || !CustomDefaults.Contains(m.FullName)))
        {
            if ((seen & m.DefaultMask) == m.DefaultMask) goto hooks;
            // only the fields not read need a look at the defaults
            PushDefaults(L, m);
            int defs = lua_gettop(L);
            int names = PushNames(L, m);
            for (int i = 0; i < m.Fields.Length; i++)
            {
                if ((seen & (1UL << i)) != 0 || !HasDefault(m.Fields[i])) continue;
                lua_rawgeti(L, names, i + 1);
                lua_pushvalue(L, -1);
                if (PbNative.rawget(L, defs) == LUA_TNIL) { lua_settop(L, -3); continue; }
                PbNative.rawset(L, tbl);
            }
            lua_settop(L, tbl);
        }
        else if (mode == PbDefaultsMode.Use)
        {
            PushDefaults(L, m);
            int defs = lua_gettop(L);
            lua_pushnil(L);
            while (PbNative.next(L, defs) != 0)
            {
                lua_pushvalue(L, -2);
                if (PbNative.rawget(L, tbl) == LUA_TNIL)
                {
                    lua_settop(L, -2);
                    lua_pushvalue(L, -2);
                    lua_pushvalue(L, -2);
                    PbNative.rawset(L, tbl);
                }
                else lua_settop(L, -2);
                lua_settop(L, -2);
            }
            lua_settop(L, tbl);
        }
        else if (mode == PbDefaultsMode.Metatable)
        {
            if (!MetaRefs.TryGetValue(m.FullName, out int mr))
            {
                lua_createtable(L, 0, 1);
                LuaState.PushString(L, "__index");
                PushDefaults(L, m);
                lua_rawset(L, -3);
                mr = luaL_ref(L, LUA_REGISTRYINDEX);
                MetaRefs[m.FullName] = mr;
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, mr);
            lua_setmetatable(L, tbl);
        }
    hooks:
        if (Hooks && HookRefs.TryGetValue(m.FullName, out int hook))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
            lua_pushvalue(L, tbl);
            if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            {
                string err = LuaState.ToErrorText(L, -1);
                lua_settop(L, tbl);
                throw new PbException($"pb.decode: hook of '{m.FullName}' failed: {err}");
            }
            if (lua_type(L, -1) != LUA_TNIL) lua_copy(L, -1, tbl);
            lua_settop(L, tbl);
        }
    }

    public void ForgetDefaults(IntPtr L, string? name)
    {
        foreach (var map in new[] { DefaultRefs, MetaRefs })
        {
            foreach (var (k, r) in map.ToArray())
            {
                if (name != null && k != name) continue;
                luaL_unref(L, LUA_REGISTRYINDEX, r);
                map.Remove(k);
                CustomDefaults.Remove(k);
            }
        }
    }
}
