/*
 * Translates between Lua tables and the protobuf wire format for one Lua state. Encoding starts at
 * EncodeOut and recurses through EncodeMessage, EncodeField and EncodeValue, which append to the
 * shared buffer _buf and its length _len. Decoding starts at Decode, which tries PbFast when the
 * settings allow and otherwise runs DecodeInto over a Reader, with PushValue leaving one Lua value
 * per wire value. Both directions use PushNames for a registry table of interned field names, so
 * keys are not rebuilt for each message. Fields must go through Schema.Resolve before their type
 * is used, and the methods keep the Lua stack balanced by absolute indexes.
 */
using System.Buffers.Binary;
using System.Globalization;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules.Pb;

/// <summary>
/// Chooses how PushInt64 shows decoded 64-bit integers: Number pushes a Lua integer, the other two
/// go to PbInt.Push. Values of 32-bit types are pushed as integers in every mode, and PbFast is
/// tried only under Number.
/// </summary>
internal enum PbInt64Mode { Number, String, HexString }
internal enum PbDefaultsMode { Auto, None, Use, Metatable }

/// <summary>
/// Carries the error text of a hook that failed in Lua, whereas bad input to the codec itself
/// raises PbArgException.
/// </summary>
internal sealed class PbException(string message) : Exception(message);

/// <summary>
/// One Lua state's pb: the current schema (a pb.State), the switches, and the Lua table ↔ wire codec. Tables are
/// read and written raw (no metamethods run inside a call, hooks aside); nesting is bounded.
/// </summary>
internal sealed unsafe partial class PbContext
{
    /// <summary>
    /// The outermost message has depth 0 and the checks use '&gt;', so 101 nested levels pass. The
    /// bound turns a table that contains itself into an error instead of endless recursion.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// May be replaced as a whole, which is why FindMessage compares the instance as well as its
    /// Generation before trusting its remembered type.
    /// </summary>
    public PbSchema Schema = new();
    /// <summary>The native decoder's plans of this context's message types.</summary>
    public readonly PbPlans Plans = new();
    public readonly PbHandles Handles = new();
    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultsMode DefaultsMode = PbDefaultsMode.Auto;
    /// <summary>
    /// Runs the hooks in Schema.HookRefs on decoded values; setting it also keeps Decode off the
    /// PbFast path.
    /// </summary>
    public bool Hooks;
    /// <summary>
    /// Runs the hooks in Schema.EncHookRefs, which may replace a message table or an enum value
    /// before it is written.
    /// </summary>
    public bool EncHooks;
    /// <summary>
    /// When set, fields are written in the order of m.Fields, giving the same bytes for the same
    /// table; otherwise they follow the order in which Lua walks the table, which is unspecified.
    /// </summary>
    public bool EncodeOrder;
    /// <summary>
    /// Keeps zero values of single fields that would otherwise be dropped through SkipZero.
    /// </summary>
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    /// <summary>Registry refs of the metatables given to decoded arrays and maps; 0 when off.</summary>
    public int ArrayMetaRef;
    public int MapMetaRef;
    /// <summary>Types whose defaults table was set by pb.defaults: it may hold any keys.</summary>
    public readonly HashSet<string> CustomDefaults = new(StringComparer.Ordinal);
    /// <summary>Longest string Lua interns (equal contents, one address); field names up to it are found by address.</summary>
    private readonly int _shortMax;

    /// <summary>
    /// Scratch output reused between encodes; bytes 0 to _len - 1 are valid. Ensure may replace the
    /// array, so no span or pointer into it may be held across a write.
    /// </summary>
    private byte[] _buf = new byte[512];
    private int _len;
    /// <summary>
    /// The Lua function named in encode errors, set by EncodeOut for the length of one call.
    /// </summary>
    private string _fn = "encode";

    /// <summary>
    /// This and the next three fields form a one-entry cache for FindMessage: name bytes, type, and
    /// the schema generation and instance they were found in.
    /// </summary>
    private byte[] _lastName = Array.Empty<byte>();
    private PbMessage? _last;
    private int _lastGen = -1;
    private PbSchema? _lastSchema;

    public PbContext(IntPtr L)
    {
        // Lua 5.4 interns strings of up to 40 bytes; checked so that a differently built library only costs speed
        var probe = new string('p', 40);
        LuaState.PushString(L, probe);
        LuaState.PushString(L, probe);
        // Two equal strings at one address prove that strings of this length are interned. With -1
        // every length counts as long, so no name is found by address and the encoder looks them
        // up by text.
        _shortMax = lua_tolstring(L, -1, out _) == lua_tolstring(L, -2, out _) ? 40 : -1;
        lua_settop(L, -3);
    }

    /// <summary>The message type named by the string argument, or null; the last one asked for is remembered.</summary>
    public PbMessage? FindMessage(IntPtr L, int idx)
    {
        // Checked before tolstring, which would turn a number on the stack into a string in place.
        if (PbNative.type(L, idx) != LUA_TSTRING) return null;
        IntPtr p = PbNative.tolstring(L, idx, out nuint len);
        var bytes = new ReadOnlySpan<byte>((void*)p, (int)len);
        // Compares raw bytes, so repeated calls with one name skip the UTF-8 decoding, Normalize
        // and the dictionary. A changed generation or another schema makes the entry stale.
        if (_last != null && _lastGen == Schema.Generation && _lastSchema == Schema && bytes.SequenceEqual(_lastName)) return _last;
        var m = Schema.Messages.GetValueOrDefault(PbSchema.Normalize(System.Text.Encoding.UTF8.GetString(bytes)));
        if (m == null) return null;
        _last = m;
        _lastName = bytes.ToArray();
        _lastGen = Schema.Generation;
        _lastSchema = Schema;
        return m;
    }

    // ---------------------------------------------------------------- encode

    private int _encoding;

    /// <summary>
    /// Encodes the table at <paramref name="tbl"/> as <paramref name="m"/> (or, for pb.pack, the arguments from
    /// <paramref name="tbl"/> to <paramref name="last"/>), then appends the bytes to <paramref name="to"/> or pushes
    /// them as a string. A hook that encodes meanwhile gets a buffer of its own.
    /// </summary>
    public void EncodeOut(IntPtr L, PbMessage m, int tbl, PbBuffer? to, string fn, int last = -1)
    {
        // Hooks run in the middle of an encode and can call back into this method, so the outer
        // call's buffer, length and function name are saved first.
        var (outerBuf, outerLen, outerFn) = (_buf, _len, _fn);
        // A nested call must not write into the outer buffer, where offsets of unfinished messages
        // are still in use. The outermost call keeps the existing array.
        if (_encoding > 0) _buf = new byte[256];
        _encoding++;
        try
        {
            _len = 0;
            _fn = fn;
            if (last < 0) EncodeMessage(L, m, tbl, 0);
            else PackFields(L, m, tbl, last);
            // Output is handed over only after the whole message has been encoded, so an encode
            // that throws adds nothing to the caller's buffer.
            if (to != null) to.Append(_buf.AsSpan(0, _len));
            else fixed (byte* p = _buf) lua_pushlstring(L, p, (nuint)_len);
        }
        finally
        {
            _encoding--;
            // Runs after errors too. A nested call puts the outer buffer back; the outermost keeps
            // its grown array for the next encode unless it exceeds 1 MiB, so one huge message
            // does not hold that memory.
            if (_encoding > 0) (_buf, _len) = (outerBuf, outerLen);
            else if (_buf.Length > 1 << 20) _buf = new byte[512];
            _fn = outerFn;
        }
    }

    private void Ensure(int extra)
    {
        // At least doubles, so a long run of small appends copies the data only a few times.
        // Writers that index _buf directly must call this first.
        if (_len + extra > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + extra));
    }

    private void Varint(ulong v)
    {
        // Seven bits go into each byte, so 64 bits need at most ten.
        Ensure(10);
        while (v >= 0x80)
        {
            // The cast keeps the low eight bits and 0x80 marks that more follow. For 300 this
            // writes 0xAC, then v becomes 2 and the last byte is 0x02.
            _buf[_len++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[_len++] = (byte)v;
    }

    /// <summary>
    /// Field 1 with wire type 2 gives 0x0A. Going through uint matters for large field numbers,
    /// whose shifted value sets the sign bit and would otherwise be extended to 64 bits.
    /// </summary>
    private void Tag(int number, int wire) => Varint((ulong)(uint)(number << 3 | wire));

    private PbArgException Error(string text) => new(2, _fn, text);

    private PbArgException FieldError(string expected, string field, IntPtr L, int idx)
        => Error($"{expected} expected for field '{field}', got {LuaState.TypeName(L, idx)}");

    private void EncodeMessage(IntPtr L, PbMessage m, int tbl, int depth)
    {
        if (depth > MaxDepth) throw Error($"message '{m.FullName}' nested deeper than {MaxDepth} (a cyclic table?)");
        // Each level keeps several values on the Lua stack while it recurses, so room is reserved
        // before anything is pushed.
        if (PbNative.checkstack(L, 8) == 0) throw Error("Lua stack overflow");
        int top = PbNative.gettop(L);
        if (EncHooks && RunHook(L, Schema.EncHookRefs, m.FullName, tbl))
        {
            if (PbNative.type(L, -1) != LUA_TTABLE) throw Error($"table expected from the encode hook of '{m.FullName}', got {LuaState.TypeName(L, -1)}");
            // The hook's result is encoded in place of the table. It stays on the stack at this
            // absolute index until the final settop drops it.
            tbl = PbNative.gettop(L);
        }
        if (EncodeOrder)
        {
            int names = PushNames(L, m);
            var fields = m.Fields;
            for (int i = 0; i < fields.Length; i++)
            {
                // Pushes the field's name, which rawget then replaces with the table's value.
                // Dropping back to names after each field removes whatever is left.
                PbNative.rawgeti(L, names, i + 1);
                if (PbNative.rawget(L, tbl) != LUA_TNIL) EncodeField(L, m, fields[i], PbNative.gettop(L), depth);
                PbNative.settop(L, names);
            }
        }
        else
        {
            // Called here mainly to make sure m.ByAddress is built; the names table it pushes
            // stays until the final settop.
            PushNames(L, m);
            var byAddress = m.ByAddress!;
            PbNative.pushnil(L);
            while (PbNative.next(L, tbl) != 0)
            {
                // Keys of other types cannot name a field and are passed over. The test also keeps
                // tolstring off number keys, which it would convert in place and so confuse next.
                if (PbNative.type(L, -2) == LUA_TSTRING)
                {
                    IntPtr k = PbNative.tolstring(L, -2, out nuint klen);
                    // Interned names have one address, so a pointer lookup settles them. Only
                    // longer keys are decoded and looked up by text; a key that matches no field
                    // is ignored.
                    if (!byAddress.TryGetValue(k, out var f) && (int)klen > _shortMax)
                        m.ByName.TryGetValue(System.Text.Encoding.UTF8.GetString((byte*)k, (int)klen), out f);
                    if (f != null) EncodeField(L, m, f, PbNative.gettop(L), depth);
                }
                // Pops the value but leaves the key, which next needs to find the following entry.
                PbNative.settop(L, -2);
            }
        }
        PbNative.settop(L, top);
    }

    /// <summary>Pushes the message's array of field names, building it on first use; returns its index.</summary>
    public int PushNames(IntPtr L, PbMessage m)
    {
        // Built once per message type. Entry i + 1 is the name of Fields[i], which is why decoding
        // reads the key at f.Index + 1.
        if (m.NamesRef == 0)
        {
            lua_createtable(L, m.Fields.Length, 0);
            var byAddress = new Dictionary<IntPtr, PbField>(m.Fields.Length);
            for (int i = 0; i < m.Fields.Length; i++)
            {
                var f = m.Fields[i];
                // CName ends with a terminator byte, so its length less one is the name.
                fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
                // The address stays valid only while Lua keeps the string alive, which the names
                // table does through its registry ref. Ref and dictionary must therefore be
                // dropped together, as Sweep does.
                if (f.CName.Length - 1 <= _shortMax) byAddress[lua_tolstring(L, -1, out _)] = f;
                lua_rawseti(L, -2, i + 1);
            }
            m.ByAddress = byAddress;
            m.NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        PbNative.rawgeti(L, LUA_REGISTRYINDEX, m.NamesRef);
        return PbNative.gettop(L);
    }

    /// <summary>Releases the Lua-side data of messages that were replaced, changed or cleared.</summary>
    public void Sweep(IntPtr L)
    {
        foreach (var m in Schema.Dropped)
        {
            if (m.NamesRef != 0) luaL_unref(L, LUA_REGISTRYINDEX, m.NamesRef);
            // Zero makes PushNames build both again if the message is used later, so no stale
            // address can match another string.
            m.NamesRef = 0;
            m.ByAddress = null;
        }
        Schema.Dropped.Clear();
    }

    /// <summary>Calls the hook of <paramref name="type"/> (if any) on the value at idx; true with a non-nil result on top.</summary>
    private bool RunHook(IntPtr L, Dictionary<string, int> hooks, string type, int idx)
    {
        if (hooks.Count == 0 || !hooks.TryGetValue(type, out int hook)) return false;
        PbNative.rawgeti(L, LUA_REGISTRYINDEX, hook);
        PbNative.pushvalue(L, idx);
        // A protected call turns a Lua error into a PbException after popping its text, so the
        // unwinding passes through C# rather than jumping over it.
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            string err = LuaState.ToErrorText(L, -1);
            lua_settop(L, -2);
            throw new PbException(err);
        }
        // Nil means the hook keeps the original value: it is popped and the stack is as before. On
        // true the caller owns one extra value and has to remove it.
        if (PbNative.type(L, -1) != LUA_TNIL) return true;
        PbNative.settop(L, -2);
        return false;
    }

    private void EncodeField(IntPtr L, PbMessage m, PbField f, int idx, int depth)
    {
        // Fills in what the field's type name refers to, so it must come before IsDead, Type or
        // Message are read. Dead fields write nothing.
        Schema.Resolve(f);
        if (f.IsDead) return;
        int t = PbNative.type(L, idx);
        if (!f.Repeated)
        {
            EncodeTagged(L, f, idx, t, f.SkipZero && !EncodeDefaults, depth);
            return;
        }
        if (t != LUA_TTABLE) throw Error($"table expected at field '{f.Name}', got {LuaState.TypeName(L, idx)}");
        if (f.IsMap) EncodeMap(L, f, idx, depth);
        else if (f.Packed)
        {
            // An absent first element means an empty array. It is tested before the tag is written
            // because proto3 writes nothing at all in that case.
            if (PbNative.rawgeti(L, idx, 1) == LUA_TNIL)
            {
                PbNative.settop(L, -2);
                // proto2 still writes an empty run
                if (!m.Proto3) { Tag(f.Number, 2); Varint(0); }
                return;
            }
            PbNative.settop(L, -2);
            Tag(f.Number, 2);
            Ensure(1);
            // Reserves one byte for the run's length, which is known only after the elements are
            // written; FixLength fills it in.
            int at = _len++;
            for (long i = 1; ; i++)
            {
                int et = PbNative.rawgeti(L, idx, i);
                // The first nil ends the array, so elements after a hole are not written.
                if (et == LUA_TNIL) { PbNative.settop(L, -2); break; }
                EncodeValue(L, f, PbNative.gettop(L), et, depth);
                PbNative.settop(L, -2);
            }
            FixLength(at);
        }
        else
        {
            for (long i = 1; ; i++)
            {
                int et = PbNative.rawgeti(L, idx, i);
                if (et == LUA_TNIL) { PbNative.settop(L, -2); break; }
                // Zeros are kept whatever the settings, since leaving one out would shift the
                // later elements.
                EncodeTagged(L, f, PbNative.gettop(L), et, false, depth);
                PbNative.settop(L, -2);
            }
        }
    }

    /// <summary>Tag and value; a zero value is taken back when <paramref name="ignoreZero"/>.</summary>
    private void EncodeTagged(IntPtr L, PbField f, int idx, int t, bool ignoreZero, int depth)
    {
        int start = _len;
        if (f.Type == PbType.Group)
        {
            if (t != LUA_TTABLE) throw Error($"table expected at field '{f.Name}', got {LuaState.TypeName(L, idx)}");
            // A group has no length; it lies between a start tag (wire type 3) and an end tag (4)
            // with the same field number.
            Tag(f.Number, 3);
            EncodeMessage(L, f.Message!, idx, depth + 1);
            Tag(f.Number, 4);
            return;
        }
        Tag(f.Number, f.WireType);
        // Winding _len back removes tag and value together. An int32 field 1 holding 0 first
        // writes 08 00 and then leaves no trace.
        if (EncodeValue(L, f, idx, t, depth) && ignoreZero) _len = start;
    }

    /// <summary>Writes the value at idx; true when it was the type's zero.</summary>
    private bool EncodeValue(IntPtr L, PbField f, int idx, int t, int depth)
    {
        switch (f.Type)
        {
            case PbType.Message:
            {
                if (t != LUA_TTABLE) throw Error($"table expected at field '{f.Name}', got {LuaState.TypeName(L, idx)}");
                Ensure(1);
                int at = _len++;
                EncodeMessage(L, f.Message!, idx, depth + 1);
                FixLength(at);
                // An empty message is never reported as zero, so its presence survives as a tag
                // with length 0.
                return false;
            }
            case PbType.String:
            case PbType.Bytes:
            {
                // Numbers are refused here, although Lua would convert them, so a wrong type is
                // reported instead of being written as text.
                if (t != LUA_TSTRING) throw FieldError("string", f.Name, L, idx);
                IntPtr p = PbNative.tolstring(L, idx, out nuint len);
                Varint(len);
                Ensure((int)len);
                new ReadOnlySpan<byte>((void*)p, (int)len).CopyTo(_buf.AsSpan(_len));
                _len += (int)len;
                return len == 0;
            }
            case PbType.Bool:
            {
                int b = PbNative.toboolean(L, idx);
                Ensure(1);
                _buf[_len++] = (byte)(b != 0 ? 1 : 0);
                return b == 0;
            }
            case PbType.Double:
            {
                double d = Number(L, f, idx);
                Ensure(8);
                BinaryPrimitives.WriteDoubleLittleEndian(_buf.AsSpan(_len), d);
                _len += 8;
                // Tests the bits rather than the value: 0.0 counts as zero, while -0.0 has its
                // sign bit set and is written.
                return BitConverter.DoubleToInt64Bits(d) == 0;
            }
            case PbType.Float:
            {
                float d = (float)Number(L, f, idx);
                Ensure(4);
                BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_len), d);
                _len += 4;
                return BitConverter.SingleToInt32Bits(d) == 0;
            }
            case PbType.Enum:
                return EncodeEnum(L, f, idx, t);
            default:
            {
                long v;
                int isnum;
                v = PbNative.tointegerx(L, idx, &isnum);
                // Lua's own conversion is tried first, and PbInt.TryInteger gets what it refuses.
                // Only when both fail is the field reported.
                if (isnum == 0 && !PbInt.TryInteger(L, idx, out v)) throw FieldError("number/'#number'", f.Name, L, idx);
                return WriteInteger(f.Type, v);
            }
        }
    }

    private bool EncodeEnum(IntPtr L, PbField f, int idx, int t)
    {
        var e = f.Enum!;
        bool replaced = EncHooks && RunHook(L, Schema.EncHookRefs, e.FullName, idx);
        if (replaced)
        {
            idx = PbNative.gettop(L);
            t = PbNative.type(L, idx);
        }
        long v;
        if (t == LUA_TNUMBER)
        {
            if (!PbInt.TryInteger(L, idx, out v)) throw Error($"number/string expected at enum field '{f.Name}', got {LuaState.TypeName(L, idx)}");
        }
        else if (t == LUA_TSTRING)
        {
            IntPtr p = PbNative.tolstring(L, idx, out nuint len);
            // Building the names table also fills e.ByAddress, which the next line relies on.
            if (e.NamesRef == 0) EnumNamesRef(L, e);
            if (e.ByAddress!.TryGetValue(p, out int known)) v = known;
            else EnumByName(e, f, p, len, out v);
        }
        else throw Error($"number/string expected at enum field '{f.Name}', got {LuaState.TypeName(L, idx)}");
        // The hook's result may be popped only now, because p points into that string while its
        // name is looked up.
        if (replaced) PbNative.settop(L, -2);
        // Sign extension to 64 bits makes a negative number take ten bytes, as protobuf expects
        // for enums.
        Varint(unchecked((ulong)(long)(int)v));
        return (int)v == 0;
    }

    /// <summary>An enum name that is no interned value name: an alias, a long name, a '#' number or unknown.</summary>
    private void EnumByName(PbEnum e, PbField f, IntPtr p, nuint len, out long v)
    {
        string name = System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
        // Names win over numbers. The explicit test for a zero length makes an empty string an
        // unknown name whatever TryParse says.
        if (e.ByName.TryGetValue(name, out int n)) v = n;
        else if (!PbInt.TryParse(new ReadOnlySpan<byte>((void*)p, (int)len), out v) || len == 0)
            throw Error($"can not encode unknown enum '{name}' at field '{f.Name}'");
    }

    private double Number(IntPtr L, PbField f, int idx)
    {
        int isnum;
        // Strings that read as numbers, such as "1.5", are accepted through Lua's usual
        // conversion.
        double d = PbNative.tonumberx(L, idx, &isnum);
        if (isnum == 0) throw FieldError("number", f.Name, L, idx);
        return d;
    }

    /// <summary>Writes an integer as the type's wire form (32-bit types keep their low 32 bits); true when zero.</summary>
    private bool WriteInteger(PbType type, long v)
    {
        switch (type)
        {
            // Cut to 32 bits, then sign-extended, so -1 takes ten bytes on the wire, just as it
            // would in an int64 field.
            case PbType.Int32: v = (int)v; Varint(unchecked((ulong)v)); break;
            case PbType.UInt32: v = (uint)v; Varint((ulong)v); break;
            // Zigzag puts the sign in the lowest bit so small negatives stay short: -1 becomes 1,
            // 1 becomes 2 and -2 becomes 3.
            case PbType.SInt32: { int x = (int)v; v = x; Varint((uint)((x << 1) ^ (x >> 31))); break; }
            case PbType.SInt64: Varint(unchecked((ulong)((v << 1) ^ (v >> 63)))); break;
            case PbType.Fixed32:
            case PbType.SFixed32:
                v = (uint)v;
                Ensure(4);
                BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), (uint)v);
                _len += 4;
                break;
            case PbType.Fixed64:
            case PbType.SFixed64:
                Ensure(8);
                BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(_len), v);
                _len += 8;
                break;
            default: Varint(unchecked((ulong)v)); break; // int64, uint64
        }
        // The 32-bit cases have already cut v down, so the test sees what was written: 4294967296
        // in an int32 field counts as zero.
        return v == 0;
    }

    /// <summary>A map field's key and value fields (1 and 2 of its entry message), resolved; false when the entry lacks one.</summary>
    private bool MapFields(PbField f, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PbField? kf, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PbField? vf)
    {
        var entry = f.Message!;
        kf = entry.Find(1);
        vf = entry.Find(2);
        if (kf == null || vf == null) return false;
        Schema.Resolve(kf);
        Schema.Resolve(vf);
        return true;
    }

    private void EncodeMap(IntPtr L, PbField f, int map, int depth)
    {
        if (!MapFields(f, out var kf, out var vf)) return;
        PbNative.pushnil(L);
        while (PbNative.next(L, map) != 0)
        {
            int top = PbNative.gettop(L);
            // Each pair is written as an entry message under the map's own tag. With field number
            // 1, a string key "a" and an int32 value 0 give 0A 03 0A 01 61.
            Tag(f.Number, 2);
            Ensure(1);
            int at = _len++;
            // A zero key is left out, and a zero value on the next line likewise; DecodeMapEntry
            // puts the zero of the type back for a missing part.
            EncodeTagged(L, kf, top - 1, PbNative.type(L, top - 1), true, depth);
            if (!vf.IsDead) EncodeTagged(L, vf, top, PbNative.type(L, top), vf.Type != PbType.Message, depth);
            FixLength(at);
            PbNative.settop(L, top - 1);
        }
    }

    /// <summary>A length-delimited value: one length byte was reserved at <paramref name="at"/>, widened here when needed.</summary>
    private void FixLength(int at)
    {
        int len = _len - at - 1;
        if (len < 0x80)
        {
            _buf[at] = (byte)len;
            return;
        }
        // For a 300-byte body size is 2, so the body moves up by one and AC 02 goes in front.
        // Offsets reserved by enclosing messages lie before this one and stay correct.
        int size = VarintSize((ulong)len);
        Ensure(size - 1);
        Array.Copy(_buf, at + 1, _buf, at + size, len);
        _len += size - 1;
        ulong v = (ulong)len;
        int p = at;
        while (v >= 0x80) { _buf[p++] = (byte)(v | 0x80); v >>= 7; }
        _buf[p] = (byte)v;
    }

    internal static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    /// <summary>pb.pack: one argument per field, in number order, from <paramref name="first"/> on.</summary>
    private void PackFields(IntPtr L, PbMessage m, int first, int last)
    {
        // The argument at first + i belongs to Fields[i]. Nil arguments skip their field, missing
        // ones end the loop, and arguments beyond the last field are not read.
        for (int i = 0; i < m.Fields.Length && first + i <= last; i++)
        {
            int idx = first + i;
            if (PbNative.type(L, idx) == LUA_TNIL) continue;
            EncodeField(L, m, m.Fields[i], idx, 0);
        }
    }

    // ---------------------------------------------------------------- decode

    private ref struct Reader
    {
        public readonly ReadOnlySpan<byte> B;
        public int Pos;
        /// <summary>
        /// Reads must stop here rather than at the end of B. DecodeRepeated moves it inward for a
        /// packed run and puts it back afterwards.
        /// </summary>
        public int End;

        public Reader(ReadOnlySpan<byte> b)
        {
            B = b;
            Pos = 0;
            End = b.Length;
        }

        /// <summary>A part of a larger input: offsets in errors stay those of the whole input.</summary>
        public Reader(ReadOnlySpan<byte> b, int start, int len)
        {
            B = b;
            Pos = start;
            End = start + len;
        }

        public bool TryVarint(out ulong v) => PbFormat.TryVarint(B, ref Pos, End, out v);

        /// <summary>
        /// Handles one-byte values inline and leaves longer or cut-off ones to VarintSlow, which
        /// throws when no valid varint can be read.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public ulong Varint()
        {
            if (Pos < End)
            {
                byte b = B[Pos];
                if (b < 0x80)
                {
                    Pos++;
                    return b;
                }
            }
            return VarintSlow();
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private ulong VarintSlow()
        {
            if (!TryVarint(out ulong v)) throw new PbArgException(2, "decode", $"invalid varint value at offset {Pos + 1}");
            return v;
        }

        public uint Fixed32()
        {
            // Measured against End, not the span's length, so a value cut off by its message
            // cannot take bytes from whatever follows.
            if (End - Pos < 4) throw Short("fixed32", Pos);
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(B.Slice(Pos, 4));
            Pos += 4;
            return v;
        }

        public ulong Fixed64()
        {
            if (End - Pos < 8) throw Short("fixed64", Pos);
            ulong v = BinaryPrimitives.ReadUInt64LittleEndian(B.Slice(Pos, 8));
            Pos += 8;
            return v;
        }

        private static PbArgException Short(string what, int pos) => new(2, "decode", $"invalid {what} value at offset {pos + 1}");

        /// <summary>A length-delimited value: its start and length.</summary>
        public (int Start, int Len) Bytes()
        {
            if (!TryVarint(out ulong len) || len > int.MaxValue)
                throw new PbArgException(2, "decode", $"invalid bytes length: {(int)len} (at offset {Pos + 1})");
            // Compared as unsigned 64-bit numbers before Pos moves, so an oversized length is
            // refused without overflow. The result is an offset into B, not a slice, which keeps
            // error offsets absolute.
            if (len > (ulong)(End - Pos)) throw new PbArgException(2, "decode", $"unfinished bytes (len {(int)len} at offset {Pos + 1})");
            int s = Pos;
            Pos += (int)len;
            return (s, (int)len);
        }

        /// <summary>Skips an unknown value; what cannot be skipped is left for the next tag read.</summary>
        public void Skip(uint tag, int depth)
        {
            int p = Pos;
            switch (tag & 7)
            {
                case 0: if (!TryVarint(out _)) Pos = p; break;
                case 1: if (End - Pos >= 8) Pos += 8; break;
                case 5: if (End - Pos >= 4) Pos += 4; break;
                case 2:
                    if (TryVarint(out ulong len) && len <= (ulong)(End - Pos)) Pos += (int)len;
                    else Pos = p;
                    break;
                case 3:
                    // Bounds the recursion over nested groups; Pos then stays where it is and the
                    // caller goes on from there.
                    if (depth > MaxDepth) return;
                    while (TryVarint(out ulong t))
                    {
                        // Nested groups are consumed whole by the recursive call, so an end tag
                        // seen here closes the current one.
                        if ((t & 7) == 4) return;
                        Skip((uint)t, depth + 1);
                    }
                    break;
            }
        }
    }

    /// <summary>Decodes into the table at <paramref name="tbl"/> (0: a new table) and leaves the result on top.</summary>
    public void Decode(IntPtr L, PbMessage m, ReadOnlySpan<byte> bytes, int tbl)
    {
        // PbFast serves only decodes into a new table with hooks off and plain integers. When it
        // returns false, the code below decodes the message from the start.
        if (tbl == 0 && !Hooks && Int64Mode == PbInt64Mode.Number && PbFast.Available && PbFast.TryDecode(L, this, m, bytes)) return;
        if (tbl == 0) lua_createtable(L, 0, m.Fields.Length);
        else lua_pushvalue(L, tbl);
        var r = new Reader(bytes);
        ulong seen = DecodeInto(L, m, ref r, PbNative.gettop(L), 0);
        Finish(L, m, seen, tbl == 0);
    }

    /// <summary>
    /// Reads a span as a complete message. PushZero passes an empty one to get a message with no
    /// fields read.
    /// </summary>
    private void DecodeMessage(IntPtr L, PbMessage m, ReadOnlySpan<byte> bytes, int depth) => DecodeMessage(L, m, bytes, 0, bytes.Length, depth);

    private void DecodeMessage(IntPtr L, PbMessage m, ReadOnlySpan<byte> all, int start, int len, int depth)
    {
        if (depth > MaxDepth) throw new PbArgException(2, "decode", $"message '{m.FullName}' nested deeper than {MaxDepth}");
        if (PbNative.checkstack(L, 8) == 0) throw new PbArgException(2, "decode", "Lua stack overflow");
        lua_createtable(L, 0, m.Fields.Length);
        // The reader covers the whole input and is limited by start and length, so offsets in
        // errors refer to the outermost message.
        var r = new Reader(all, start, len);
        ulong seen = DecodeInto(L, m, ref r, PbNative.gettop(L), depth);
        Finish(L, m, seen, true);
    }

    private static PbArgException Mismatch(PbField f, uint tag, int pos)
        => new(2, "decode", $"type mismatch for {(f.Packed ? "packed " : "")}{(f.Repeated ? "repeated " : "")}field '{f.Name}' at offset {pos + 1}, " +
            $"{PbNames.WireName(f.WireType)} expected for type {PbNames.TypeName(f.Type)}, got {PbNames.WireName((int)(tag & 7))}");

    /// <summary>Reads fields into the table; returns a bit per field (of the first 64) that was read.</summary>
    private ulong DecodeInto(IntPtr L, PbMessage m, ref Reader r, int tbl, int depth)
    {
        ulong seen = 0;
        int names = PushNames(L, m);
        var schema = Schema;
        while (r.Pos < r.End)
        {
            // Tags of fields 1 to 15 fit one byte and skip the general varint reader.
            uint tag = r.B[r.Pos];
            if (tag < 0x80) r.Pos++;
            else
            {
                if (!r.TryVarint(out ulong tag64)) break; // a cut-off tag ends the message
                if (tag64 > uint.MaxValue)
                {
                    // a field number no schema can have: skipped like any unknown field
                    r.Skip((uint)(tag64 & 7), depth);
                    continue;
                }
                tag = (uint)tag64;
            }
            int wire = (int)(tag & 7);
            var f = m.Find((int)(tag >> 3));
            if (f == null) { r.Skip(tag, depth); continue; }
            schema.Resolve(f);
            // a dead type, or a stray group around a field that is none
            if (f.IsDead || (wire is 3 or 4 && f.Type != PbType.Group)) { r.Skip(tag, depth); continue; }
            if (f.Repeated)
            {
                if (f.IsMap)
                {
                    if (wire != 2) throw Mismatch(f, tag, r.Pos);
                    var (s, n) = r.Bytes();
                    DecodeMapEntry(L, f, r.B, s, n, tbl, names, depth);
                }
                else DecodeRepeated(L, f, ref r, tag, tbl, names, depth);
                // The test is needed because C# masks the shift count: 1UL << 64 equals 1UL << 0
                // and would mark the first field as read.
                if (f.Index < 64) seen |= 1UL << f.Index;
                continue;
            }
            if (wire != f.WireType) throw Mismatch(f, tag, r.Pos);
            PbNative.rawgeti(L, names, f.Index + 1);
            PushValue(L, f, ref r, depth);
            PbNative.rawset(L, tbl);
            if (f.Index < 64) seen |= 1UL << f.Index;
            if (f.Oneof != null)
            {
                // Stores the name of the member just read under the oneof's own name, so a script
                // can see which one is set. When several members arrive, the last one is named.
                fixed (byte* k = f.COneof) lua_pushlstring(L, k, (nuint)(f.COneof!.Length - 1));
                PbNative.rawgeti(L, names, f.Index + 1);
                PbNative.rawset(L, tbl);
            }
        }
        // Drops the names table and everything above it, leaving the message table for the caller.
        PbNative.settop(L, names - 1);
        return seen;
    }

    private void DecodeRepeated(IntPtr L, PbField f, ref Reader r, uint tag, int tbl, int names, int depth)
    {
        int wire = (int)(tag & 7);
        // The wire form decides, not the field's declaration, so packed data is accepted for an
        // unpacked field and single values for a packed one.
        bool packed = wire == 2 && f.Packable;
        if (!packed && wire != f.WireType) throw Mismatch(f, tag, r.Pos);
        PbNative.rawgeti(L, names, f.Index + 1);
        // rawget swaps the name for the current value. An existing array is extended; anything
        // else is replaced by a new one.
        if (PbNative.rawget(L, tbl) != LUA_TTABLE)
        {
            PbNative.settop(L, -2);
            // sized once: growing an array by one is a rehash per power of two
            NewArray(L, ArrayMetaRef, packed ? PackedCount(f, r.B, r.Pos, r.End) : 4);
            PbNative.rawgeti(L, names, f.Index + 1);
            PbNative.pushvalue(L, -2);
            PbNative.rawset(L, tbl);
        }
        int arr = PbNative.gettop(L);
        // Appending starts after the present elements, because one field may arrive in several
        // pieces or be decoded into a table that already has some.
        long n = (long)PbNative.rawlen(L, arr);
        if (packed)
        {
            var (s, len) = r.Bytes();
            int end = r.End;
            int after = r.Pos;
            r.Pos = s;
            // Narrows the reader to the run, so a value that crosses the run's end fails instead
            // of reading the next field. End and Pos are restored below.
            r.End = s + len;
            while (r.Pos < r.End)
            {
                PushValue(L, f, ref r, depth);
                PbNative.rawseti(L, arr, ++n);
            }
            r.End = end;
            r.Pos = after;
        }
        else
        {
            PushValue(L, f, ref r, depth);
            PbNative.rawseti(L, arr, ++n);
            // the same field straight after: appended without looking the array up again
            while (tag < 0x80 && r.Pos < r.End && r.B[r.Pos] == tag)
            {
                r.Pos++;
                PushValue(L, f, ref r, depth);
                PbNative.rawseti(L, arr, ++n);
            }
        }
        PbNative.settop(L, arr - 1);
    }

    /// <summary>How many values a packed run (its length first) holds, to size the array once.</summary>
    private static int PackedCount(PbField f, ReadOnlySpan<byte> b, int pos, int end)
    {
        ulong len = 0;
        for (int shift = 0; pos < end && shift < 35; shift += 7)
        {
            byte x = b[pos++];
            len |= (ulong)(x & 0x7f) << shift;
            if (x < 0x80) break;
        }
        // The count is only a size hint and is limited to the bytes really present, so a false
        // length can neither ask for a huge array nor overrun the slice. The error itself comes
        // later from Bytes.
        int n = (int)Math.Min(len, (ulong)(end - pos));
        switch (f.WireType)
        {
            case 1: return n / 8;
            case 5: return n / 4;
            default:
                int count = 0;
                // Each varint ends with its single byte below 0x80, so counting those counts
                // values: 01 AC 02 holds two.
                foreach (byte x in b.Slice(pos, n)) if (x < 0x80) count++;
                return count;
        }
    }

    private static void NewArray(IntPtr L, int metaRef, int size = 0)
    {
        lua_createtable(L, size, 0);
        if (metaRef != 0)
        {
            PbNative.rawgeti(L, LUA_REGISTRYINDEX, metaRef);
            lua_setmetatable(L, -2);
        }
    }

    private void DecodeMapEntry(IntPtr L, PbField f, ReadOnlySpan<byte> all, int start, int len, int tbl, int names, int depth)
    {
        if (!MapFields(f, out var kf, out var vf)) return;
        PbNative.rawgeti(L, names, f.Index + 1);
        if (PbNative.rawget(L, tbl) != LUA_TTABLE)
        {
            PbNative.settop(L, -2);
            NewArray(L, MapMetaRef);
            PbNative.rawgeti(L, names, f.Index + 1);
            PbNative.pushvalue(L, -2);
            PbNative.rawset(L, tbl);
        }
        int map = PbNative.gettop(L);
        var r = new Reader(all, start, len);
        bool haveKey = false, haveValue = false;
        // The two slots lie directly above the map at map + 1 and map + 2, the order rawset needs.
        // Parts may arrive in either order, and a repeated part overwrites its slot.
        PbNative.pushnil(L); // key slot
        PbNative.pushnil(L); // value slot
        while (r.Pos < r.End)
        {
            if (!r.TryVarint(out ulong tag64) || tag64 > uint.MaxValue) break;
            uint tag = (uint)tag64;
            var part = (tag >> 3) switch { 1 => kf, 2 => vf, _ => null };
            if (part == null || part.IsDead) { r.Skip(tag, depth); continue; }
            if ((tag & 7) != part.WireType) throw Mismatch(part, tag, r.Pos);
            PushValue(L, part, ref r, depth);
            lua_copy(L, -1, part == kf ? map + 1 : map + 2);
            PbNative.settop(L, -2);
            if (part == kf) haveKey = true; else haveValue = true;
        }
        if (!haveKey) { PushZero(L, kf, depth); lua_copy(L, -1, map + 1); PbNative.settop(L, -2); }
        if (!haveValue && !vf.IsDead) { PushZero(L, vf, depth); lua_copy(L, -1, map + 2); PbNative.settop(L, -2); }
        // Lua raises an error for a nil key, so such an entry is dropped. The settop after it
        // clears the slots in both cases.
        if (PbNative.type(L, map + 1) != LUA_TNIL) PbNative.rawset(L, map);
        PbNative.settop(L, map - 1);
    }

    /// <summary>A missing map part: the proto3 zero of its type (an empty message for a message).</summary>
    private void PushZero(IntPtr L, PbField f, int depth)
    {
        if (f.Type == PbType.Message) { DecodeMessage(L, f.Message!, default, depth + 1); return; }
        // PushDefault pushes nothing when it returns false; nil takes its place because the caller
        // copies and pops exactly one value.
        if (!PushDefault(L, f, true)) PbNative.pushnil(L);
    }

    private void PushValue(IntPtr L, PbField f, ref Reader r, int depth)
    {
        // Every case must read its whole value and leave exactly one Lua value, since callers
        // store the top of the stack without checking.
        switch (f.Type)
        {
            case PbType.Int32: PbNative.pushinteger(L, (int)r.Varint()); break;
            case PbType.UInt32: PbNative.pushinteger(L, (uint)r.Varint()); break;
            // Undoes zigzag: 1 becomes 0 ^ -1 = -1, 2 becomes 1, and 3 becomes 1 ^ -1 = -2.
            case PbType.SInt32: { uint v = (uint)r.Varint(); PbNative.pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case PbType.Int64: PushInt64(L, (long)r.Varint(), false); break;
            // The flag affects only the text modes. Under Number, values of 2^63 and above appear
            // as negative Lua integers.
            case PbType.UInt64: PushInt64(L, (long)r.Varint(), true); break;
            case PbType.SInt64: { ulong v = r.Varint(); PushInt64(L, (long)(v >> 1) ^ -(long)(v & 1), false); break; }
            case PbType.Fixed32: PbNative.pushinteger(L, r.Fixed32()); break;
            case PbType.SFixed32: PbNative.pushinteger(L, (int)r.Fixed32()); break;
            case PbType.Fixed64: PushInt64(L, (long)r.Fixed64(), true); break;
            case PbType.SFixed64: PushInt64(L, (long)r.Fixed64(), false); break;
            case PbType.Double: PbNative.pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case PbType.Float: PbNative.pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
            case PbType.Bool: PbNative.pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbType.Enum: PushEnum(L, f.Enum!, (int)r.Varint()); break;
            case PbType.String:
            case PbType.Bytes: PushBytes(L, ref r); break;
            case PbType.Message: PushMessage(L, f, ref r, depth); break;
            case PbType.Group: PushGroup(L, f, ref r, depth); break;
            // An unexpected type is skipped by its wire type. The nil keeps the stack balanced,
            // and storing it leaves the key unset.
            default: r.Skip((uint)f.WireType, depth); PbNative.pushnil(L); break;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PushBytes(IntPtr L, ref Reader r)
    {
        var (s, n) = r.Bytes();
        fixed (byte* p = r.B) lua_pushlstring(L, p + s, (nuint)n);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void PushMessage(IntPtr L, PbField f, ref Reader r, int depth)
    {
        // Moves the outer reader past the nested message before that is decoded, so the outer loop
        // resumes correctly whatever happens inside.
        var (s, n) = r.Bytes();
        DecodeMessage(L, f.Message!, r.B, s, n, depth + 1);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void PushGroup(IntPtr L, PbField f, ref Reader r, int depth)
    {
        // the group's fields run up to its end tag
        if (depth > MaxDepth) throw new PbArgException(2, "decode", $"message '{f.Message!.FullName}' nested deeper than {MaxDepth}");
        int start = r.Pos;
        // Copying the struct gives a look-ahead reader: Skip finds where the group ends while r
        // stays at its start.
        var probe = r;
        probe.Skip((uint)(f.Number << 3 | 3), depth);
        int end = probe.Pos;
        int bodyEnd = end;
        // A second walk finds where the end tag begins. In 0B 08 05 0C, start is 1 and end is 4,
        // the tag 0C lies at 3, and the body decoded is the two bytes 08 05.
        var sub = new Reader(r.B[..end]) { Pos = start };
        while (sub.Pos < end)
        {
            int at = sub.Pos;
            if (!sub.TryVarint(out ulong t)) break;
            if ((t & 7) == 4)
            {
                bodyEnd = at;
                break;
            }
            sub.Skip((uint)t, depth + 1);
        }
        DecodeMessage(L, f.Message!, r.B, start, bodyEnd - start, depth + 1);
        // Continues after the end tag, which lies outside the decoded body.
        r.Pos = end;
    }

    public void PushEnum(IntPtr L, PbEnum e, int v)
    {
        if (EnumAsName) PushEnumName(L, e, v);
        else PbNative.pushinteger(L, v);
        if (Hooks && RunHook(L, Schema.HookRefs, e.FullName, PbNative.gettop(L)))
        {
            // The hook's result overwrites the original and the copy is popped, so one value
            // remains either way.
            lua_copy(L, -1, -2);
            PbNative.settop(L, -2);
        }
    }

    /// <summary>Registry ref of the enum's table number → interned name, built on first use.</summary>
    public static int EnumNamesRef(IntPtr L, PbEnum e)
    {
        if (e.NamesRef == 0)
        {
            lua_createtable(L, 0, e.ByNumber.Count);
            var byAddress = new Dictionary<IntPtr, int>(e.ByNumber.Count);
            foreach (var (n, name) in e.ByNumber)
            {
                PbNative.pushinteger(L, n);
                LuaState.PushString(L, name);
                // the table keeps the interned name alive, so its address names the value while the enum lives
                IntPtr a = PbNative.tolstring(L, -1, out nuint len);
                // Only names that lead back to this same number are indexed, and only up to the
                // interned length; aliases and longer names go through EnumByName.
                if (len <= 40 && e.ByName.TryGetValue(name, out int v) && v == n) byAddress[a] = n;
                lua_rawset(L, -3);
            }
            e.NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
            e.ByAddress = byAddress;
        }
        return e.NamesRef;
    }

    /// <summary>The value's name from the enum's table of interned names, else the number.</summary>
    private static void PushEnumName(IntPtr L, PbEnum e, int v)
    {
        PbNative.rawgeti(L, LUA_REGISTRYINDEX, EnumNamesRef(L, e));
        if (PbNative.rawgeti(L, -1, v) == LUA_TNIL)
        {
            PbNative.settop(L, -2);
            PbNative.pushinteger(L, v);
        }
        // Puts the result in the place of the names table and pops the copy, for a net push of one
        // value.
        lua_copy(L, -1, -2);
        PbNative.settop(L, -2);
    }

    public void PushInt64(IntPtr L, long v, bool unsigned)
    {
        // Number mode ignores the unsigned flag; the 64 bits go to Lua unchanged.
        if (Int64Mode == PbInt64Mode.Number) PbNative.pushinteger(L, v);
        else PbInt.Push(L, v, unsigned, Int64Mode);
    }
}
