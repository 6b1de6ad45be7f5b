/*
 * Compares the pb Lua module with Google.Protobuf by sending messages both ways: pb encodes and
 * Google parses, or Google writes and pb decodes. NewState opens the module, loads the embedded
 * descriptor set and leaves pb and DESC as globals, which the chunks rely on; PbSurfaceTests
 * builds its states with it too. Google's bytes reach Lua through a global such as G, and Lua's
 * bytes come back as hex through LuaBytes. Further tests cover options, defaults, schema lookups,
 * loading and clearing, and the error messages for bad input. The constructor turns on
 * encode_order, so a test that wants another order has to switch it off.
 */
using Google.Protobuf;
using Vale.Scripting.Tests.Proto;
using Vale.Scripting.Tests.Proto2;

namespace Vale.Scripting.Tests.Modules;

/// <summary>The pb module against Google.Protobuf, on schemas compiled by protoc.</summary>
public sealed class PbTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the module and schemas are already
    /// loaded when the constructor sets its option. xUnit makes a new instance per case, so options
    /// set by one test do not reach the next.
    /// </summary>
    private readonly LuaState _lua = NewState();

    // byte-for-byte comparisons with Google need number order; pb's own default is the table's order
    public PbTests() => _lua.DoString("pb.option('encode_order')");

    /// <summary>
    /// Returns the descriptor set that is embedded in the test assembly, as a new array on each
    /// call.
    /// </summary>
    internal static byte[] Descriptors()
    {
        // The lookup gives null if no resource has exactly this name, so the project has to embed
        // the set as pbtest.desc. Every test in both classes depends on it through NewState.
        using var s = typeof(PbTests).Assembly.GetManifestResourceStream("pbtest.desc")!;
        var b = new byte[s.Length];
        // Stream.Read may return fewer bytes than asked for. ReadExactly goes on until the array
        // is full and throws if the stream ends early, so a partial set cannot pass as a whole
        // one.
        s.ReadExactly(b);
        return b;
    }

    /// <summary>
    /// Returns a state that is ready for use and belongs to the caller, who must dispose it. The
    /// order matters: the library is opened and registered as "pb" before the chunk requires it,
    /// and DESC is set before the chunk loads it.
    /// </summary>
    internal static LuaState NewState()
    {
        var lua = new LuaState();
        Assert.True(lua.OpenLibrary("luaopen_pb"));
        lua.SetLoaded("pb");
        // DESC stays set after loading, so a chunk that has cleared the schemas can load them
        // again.
        lua.SetGlobal("DESC", new LuaByteString(Descriptors()));
        // The assignment to pb has no local, which makes the module a global that later chunks use
        // without calling require.
        var r = lua.DoString("pb = require 'pb' return pb.load(DESC)");
        // Checking the load here makes a bad descriptor set fail at its cause, and not later as a
        // missing type.
        Assert.Equal(true, r[0]);
        return lua;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the Lua results as .NET objects: integers arrive as long, floats as double and nil as
    /// null. That is why the expected arrays below say 0L and 7L.
    /// </summary>
    private object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// Comparing hex text instead of arrays makes a failed assertion show the differing bytes in
    /// the same form as pb.tohex.
    /// </summary>
    private static string Hex(byte[] b) => string.Join(' ', b.Select(x => x.ToString("X2")));

    /// <summary>
    /// Takes a Lua expression, not a chunk, because it is placed inside a call to pb.tohex. The
    /// bytes leave Lua as hex, so values such as 0 and 255 do not depend on how Lua strings become
    /// .NET strings. The spaces go because Convert.FromHexString rejects them.
    /// </summary>
    private byte[] LuaBytes(string expr) => Convert.FromHexString(((string)Run($"return pb.tohex({expr})")[0]!).Replace(" ", ""));

    /// <summary>
    /// Each case writes the same message twice, as a Google object and as a Lua table, and requires
    /// equal bytes and equal values in both directions.
    /// </summary>
    [Theory]
    [InlineData("max")]
    [InlineData("min")]
    [InlineData("mixed")]
    public void ScalarsAtTheirLimitsMatchGoogleByteForByte(string which)
    {
        // Lua integers are signed 64-bit, so -1 stands for ulong.MaxValue: the bit patterns are
        // the same. In "max", math.maxinteger >> 32 is a logical shift that gives 0x7FFFFFFF. In
        // "min", the negated Epsilon values are the negative numbers closest to zero, not the
        // lowest ones. In "mixed", the Lua table names zero values such as b = false and u64 = 0
        // that the Google object leaves unset, and they must add no bytes.
        var (g, lua) = which switch
        {
            "max" => (new Scalars
            {
                I32 = int.MaxValue, I64 = long.MaxValue, U32 = uint.MaxValue, U64 = ulong.MaxValue, S32 = int.MaxValue, S64 = long.MaxValue,
                F32 = uint.MaxValue, F64 = ulong.MaxValue, Sf32 = int.MaxValue, Sf64 = long.MaxValue, Fl = float.MaxValue, Db = double.MaxValue,
                B = true, S = "ü€😀", By = ByteString.CopyFrom(0, 255, 0), Color = Color.Blue
            },
                "{ i32 = math.maxinteger >> 32, i64 = math.maxinteger, u32 = 0xFFFFFFFF, u64 = -1, s32 = 0x7FFFFFFF, s64 = math.maxinteger, f32 = 0xFFFFFFFF, f64 = -1, sf32 = 0x7FFFFFFF, sf64 = math.maxinteger, fl = 3.4028234663852886e38, db = 1.7976931348623157e308, b = true, s = 'ü€😀', by = '\\0\\255\\0', color = 'BLUE' }"),
            "min" => (new Scalars
            {
                I32 = int.MinValue, I64 = long.MinValue, S32 = int.MinValue, S64 = long.MinValue, Sf32 = int.MinValue, Sf64 = long.MinValue,
                Fl = -float.Epsilon, Db = -double.Epsilon, Color = (Color)2
            },
                "{ i32 = -0x80000000, i64 = math.mininteger, s32 = -0x80000000, s64 = math.mininteger, sf32 = -0x80000000, sf64 = math.mininteger, fl = -1.401298464324817e-45, db = -4.9406564584124654e-324, color = 2 }"),
            _ => (new Scalars { I32 = -1, I64 = -1, U32 = 1, S32 = -1, S64 = 1, Fl = 0.5f, Db = -0.25, S = "" },
                "{ i32 = -1, i64 = -1, u32 = 1, s32 = -1, s64 = 1, fl = 0.5, db = -0.25, s = '', b = false, color = 'RED', u64 = 0 }"),
        };
        byte[] mine = LuaBytes($"pb.encode('vale.test.Scalars', {lua})");
        Assert.Equal(Hex(g.ToByteArray()), Hex(mine));
        // Equal bytes already imply this, but parsing also proves that the output is well formed
        // and that Google reads back the values that went in.
        Assert.Equal(g, Scalars.Parser.ParseFrom(mine));
        // and back: Google's bytes decode to the same table, which encodes to the same bytes
        _lua.SetGlobal("G", new LuaByteString(g.ToByteArray()));
        // The type name is given once with a leading dot and once without, and both must find the
        // same type.
        Assert.Equal(Hex(g.ToByteArray()), Hex(LuaBytes("pb.encode('.vale.test.Scalars', pb.decode('vale.test.Scalars', G))")));
    }

    /// <summary>
    /// Encodes a Person with nested messages, maps, a oneof and repeated fields, then checks what
    /// Google reads field by field.
    /// </summary>
    [Fact]
    public void PbOutputParsesInGoogleProtobuf()
    {
        // Undoes the constructor's option, so the fields follow the table's order. That order is
        // not fixed, which is why this test compares parsed values and not bytes.
        Run("pb.option('no_encode_order')");
        // Enum values are given both by name and by number, and must mean the same: colors 2 is
        // Blue, and kind 2 is Work. The key unknown_key names no field and must be dropped without
        // an error.
        byte[] bytes = LuaBytes("""
            pb.encode("vale.test.Person", {
              name = "Ann", id = 7,
              phones = { { number = "555", kind = "HOME" }, { number = "777", kind = 2 } },
              scores = { math = 90, art = -1 },
              friends = { [12] = { name = "Bo" }, [-5] = { name = "Cy", id = 3 } },
              qq = 123456789012, packed = { 1, -2, 300 }, unpacked = { 4, 5 }, colors = { "GREEN", 2, "RED" },
              maybe = 0, best = { name = "Di", email = "d@x" }, unknown_key = "ignored" })
            """);
        var p = Person.Parser.ParseFrom(bytes);
        Assert.Equal("Ann", p.Name);
        Assert.Equal(7, p.Id);
        Assert.Equal(new[] { ("555", Person.Types.Phone.Types.Kind.Home), ("777", Person.Types.Phone.Types.Kind.Work) }, p.Phones.Select(x => (x.Number, x.Kind)));
        Assert.Equal(90, p.Scores["math"]);
        Assert.Equal(-1, p.Scores["art"]);
        Assert.Equal("Bo", p.Friends[12].Name);
        Assert.Equal(3, p.Friends[-5].Id);
        // The contact oneof must report qq, as it is the one member of it that the table sets.
        Assert.Equal(Person.ContactOneofCase.Qq, p.ContactCase);
        Assert.Equal(123456789012, p.Qq);
        Assert.Equal(new[] { 1, -2, 300 }, p.Packed);
        Assert.Equal(new[] { 4, 5 }, p.Unpacked);
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, p.Colors);
        // The field maybe tracks presence, so its explicit 0 has to be written. A plain proto3
        // scalar with the value 0 would be left out, and Google could not tell that it had been
        // set.
        Assert.True(p.HasMaybe);
        Assert.Equal(0, p.Maybe);
        Assert.Equal("d@x", p.Best.Email);
    }

    /// <summary>
    /// The opposite direction: Google writes the message and pb must produce the matching Lua
    /// table.
    /// </summary>
    [Fact]
    public void GoogleProtobufOutputDecodesInPb()
    {
        // Several parts are chosen for their edge. The second phone has no kind, one map value is
        // 0, one map key is the largest int64, and (Color)7 has no name in the enum. Id and Maybe
        // stay unset, to show the difference between a plain scalar and one with presence.
        var p = new Person
        {
            Name = "Ann", Email = "a@x", Best = new Person { Id = 9 },
            Phones = { new Person.Types.Phone { Number = "1", Kind = Person.Types.Phone.Types.Kind.Work }, new Person.Types.Phone { Number = "2" } },
            Scores = { ["x"] = 1, ["y"] = 0 }, Friends = { [long.MaxValue] = new Person { Name = "Max" } },
            Packed = { 1, 2, 3 }, Unpacked = { -1 }, Colors = { Color.Blue, (Color)7 },
        };
        _lua.SetGlobal("G", new LuaByteString(p.ToByteArray()));
        // The oneof adds a contact entry that names the member present, here "email", while its
        // other member qq stays nil.
        var r = Run("""
            local t = pb.decode("vale.test.Person", G)
            return t.name, t.id, t.phones[1].kind, t.phones[2].kind, t.phones[2].number, t.scores.x, t.scores.y,
              t.friends[math.maxinteger].name, t.contact, t.email, t.qq, #t.packed, t.unpacked[1], t.colors[1], t.colors[2],
              t.maybe, t.best.id, t.best.name
            """);
        // proto3 scalars absent on the wire read as their defaults; an unknown enum number stays a number
        Assert.Equal(new object?[] { "Ann", 0L, "WORK", "MOBILE", "2", 1L, 0L, "Max", "email", "a@x", null, 3L, -1L, "BLUE", 7L, null, 9L, "" }, r);
    }

    [Fact]
    public void RepeatedScalarsAreReadPackedOrNot()
    {
        // field 8 (declared packed) sent unpacked, field 9 (declared unpacked) sent packed, then both ways again
        _lua.SetGlobal("RAW", new LuaByteString(Convert.FromHexString("400140024A0203044003")));
        // The bytes are 40 01 and 40 02 (field 8, values 1 and 2), 4A 02 03 04 (field 9, two
        // packed bytes 3 and 4), and 40 03 (field 8 again). Elements of field 8 that are split by
        // another field must gather in one table in wire order, giving 1,2,3.
        var r = Run("local t = pb.decode('vale.test.Person', RAW) return table.concat(t.packed, ','), table.concat(t.unpacked, ',')");
        Assert.Equal(new object?[] { "1,2,3", "3,4" }, r);
        var g = new Person { Packed = { 1, 2 }, Unpacked = { 3, 4 } };
        // Reading accepts both forms, but writing has to follow the schema: one length-prefixed
        // block for packed, and one tag per element for unpacked.
        Assert.Equal(Hex(g.ToByteArray()), Hex(LuaBytes("pb.encode('vale.test.Person', { packed = { 1, 2 }, unpacked = { 3, 4 } })")));
    }

    [Fact]
    public void UnknownFieldsAreSkipped()
    {
        // PersonV2 carries fields that Person does not declare, with varint, double and nested
        // message values, so the decoder has to skip several kinds of data and still read name and
        // id.
        var v2 = new PersonV2 { Name = "New", Id = 2, Nickname = "n", Stamps = { 1, 2 }, Score = 1.5, Flags = 3, Mentor = new Person { Name = "M" } };
        _lua.SetGlobal("G", new LuaByteString(v2.ToByteArray()));
        var r = Run("local t = pb.decode('vale.test.Person', G) local n = 0 for _ in pairs(t) do n = n + 1 end return t.name, t.id, t.nickname, t.mentor");
        Assert.Equal(new object?[] { "New", 2L, null, null }, r);
    }

    [Fact]
    public void Proto2RequiredAndDeclaredDefaults()
    {
        // An option takes effect when a message is decoded, so t, d and m each keep the behaviour
        // that was set at their time. The count n is 1 because t holds id alone. For m the
        // defaults come through a metatable: m.name gives "nobody" while rawget finds nil, and
        // m.level still gives 7 after the option has changed back.
        var r = Run("""
            local t = pb.decode("vale.test2.Legacy", pb.encode("vale.test2.Legacy", { id = 1 }))
            local n = 0 for _ in pairs(t) do n = n + 1 end
            pb.option("use_default_values")
            local d = pb.decode("vale.test2.Legacy", pb.encode("vale.test2.Legacy", { id = 1, level = 0 }))
            pb.option("use_default_metatable")
            local m = pb.decode("vale.test2.Legacy", "\8\1")
            local raw = rawget(m, "name")
            pb.option("auto_default_values")
            return n, d.name, d.level, d.kind, d.ratio, d.flag, d.blob, d.big, m.name, raw, m.level
            """);
        // auto: no defaults for proto2; declared defaults when asked, an explicit 0 kept
        Assert.Equal(new object?[] { 1L, "nobody", 0L, "SILVER", 1.5, true, "a\u0001", -9000000000L, "nobody", null, 7L }, r);

        var g = Legacy.Parser.ParseFrom(LuaBytes("pb.encode('vale.test2.Legacy', { id = 5, plain = { 1, 2 }, packed = { 3, 4 }, kind = 'GOLD' })"));
        // Google reports HasName as false and still returns "nobody" from Name, so pb must not
        // have written the default for the missing field.
        Assert.Equal((5, false, Legacy.Types.Kind.Gold, "nobody"), (g.Id, g.HasName, g.Kind, g.Name));
        Assert.Equal(Hex(new Legacy { Id = 5, Plain = { 1, 2 }, Packed = { 3, 4 }, Kind = Legacy.Types.Kind.Gold }.ToByteArray()),
            Hex(LuaBytes("pb.encode('vale.test2.Legacy', { id = 5, plain = { 1, 2 }, packed = { 3, 4 }, kind = 'GOLD' })")));
    }

    [Fact]
    public void EnumValuesEncodeByNameAliasLongNameNumberAndHashString()
    {
        // decoding first builds the enum's table of interned names, which encoding then finds by address
        Run("pb.decode('vale.test.Moody', pb.encode('vale.test.Moody', { mood = 1 }))");
        // The long name has 44 bytes, and Lua interns strings of up to 40, so it cannot be found
        // by address and needs a comparison by content. 'GL' .. 'AD' checks a name that is put
        // together by an expression. GLAD is an alias with the same number as HAPPY.
        var names = "{ 'HAPPY', 'GLAD', 'A_VALUE_NAME_THAT_IS_LONGER_THAN_FORTY_BYTES', 2, '#2', 'MOOD_UNSET', 'GL' .. 'AD' }";
        Assert.Equal(Hex(new Moody { Mood = Mood.Glad, Moods = { Mood.Happy, Mood.Happy, (Mood)2, (Mood)2, (Mood)2, Mood.Unset, Mood.Happy } }.ToByteArray()),
            Hex(LuaBytes($"pb.encode('vale.test.Moody', {{ mood = 'GLAD', moods = {names} }})")));
        // An unknown name has to raise an error that gives both the value and the field, and not
        // be encoded as 0.
        var err = Assert.Throws<LuaScriptException>(() => Run("pb.encode('vale.test.Moody', { mood = 'SAD' })"));
        Assert.Contains("can not encode unknown enum 'SAD' at field 'mood'", err.Message);
    }

    [Fact]
    public void OptionsChangeHowEnumsInt64DefaultsAndHooksDecode()
    {
        // I64 is -2 and fits in 32 bits, so it stays a number under the string options, while U64
        // is far outside that range and becomes a '#' string.
        var g = new Scalars { I64 = -2, U64 = ulong.MaxValue, F64 = 255, Color = Color.Green };
        _lua.SetGlobal("G", new LuaByteString(g.ToByteArray()));
        // Options stay set until another one replaces them, so each decode depends on the lines
        // before it. The hook is registered before f1 but enabled after it, so f1.hooked is nil
        // and f2.hooked is true. The number option is back in force before the last round trip,
        // which is why u64 comes out as -1, the signed form of its 64 bits. The third argument of
        // decode is a table to fill, and its keep entry must survive.
        var r = Run("""
            local T = "vale.test.Scalars"
            pb.option("enum_as_value")
            local a = pb.decode(T, G)
            pb.option("enum_as_name")
            pb.option("int64_as_string")
            local b = pb.decode(T, G)
            pb.option("int64_as_hexstring")
            local c = pb.decode(T, G)
            pb.option("int64_as_number")
            pb.option("no_default_values")
            local d = pb.decode(T, G)
            pb.option("auto_default_values")
            pb.defaults(T, { s = "preset" })
            local e = pb.decode(T, G)
            pb.defaults(T, nil)
            pb.hook(T, function(t) t.hooked = true return t end)
            local f1 = pb.decode(T, G)
            pb.option("enable_hooks")
            local f2 = pb.decode(T, G)
            pb.option("disable_hooks")
            -- int64 strings and hex strings encode back
            local back = pb.decode(T, pb.encode(T, { i64 = "-2", u64 = "#0xffffffffffffffff", f64 = "255" }))
            return a.color, b.i64, b.u64, c.u64, d.s, d.i32, e.s, f1.hooked, f2.hooked, back.i64, back.u64, back.f64, pb.decode(T, G, { keep = 1 }).keep
            """);
        Assert.Equal(new object?[] { 1L, -2L, "#18446744073709551615", "#0xffffffffffffffff", null, null, "preset", null, true, -2L, -1L, 255L, 1L }, r);
    }

    [Fact]
    public void DescribesItsTypes()
    {
        // A call in the middle of a Lua value list is cut or padded to one value, so a lookup that
        // finds nothing shows up as nil and keeps the later results in place. The table.concat
        // call rejects nil, so default and oneof go through tostring first.
        var r = Run("""
            local out = {}
            for name, number, type, default, label, oneof in pb.fields("vale.test.Person") do
              if number == 3 or number == 7 or number == 8 or number == 9 or number == 11 then
                out[#out + 1] = table.concat({ name, number, type, tostring(default), label, tostring(oneof) }, "|")
              end
            end
            local kinds = {}
            for name, basename, kind in pb.types() do kinds[name] = kind end
            local n2, _, t2, d2, l2 = pb.field("vale.test2.Legacy", "name")
            return table.concat(out, ";"), kinds[".vale.test.Person"], kinds[".vale.test.Person.ScoresEntry"], kinds[".vale.test.Color"],
              select("#", pb.type("vale.test.Person.Phone")), (pb.type(".vale.test.Person.Phone")), select(2, pb.type("vale.test.Person.Phone")),
              pb.type("nope"), pb.enum("vale.test.Color", "BLUE"), pb.enum(".vale.test.Color", 1), pb.enum("vale.test.Color", 9),
              n2 .. "|" .. t2 .. "|" .. d2 .. "|" .. l2, pb.field("vale.test.Person", 99),
              pb.tohex("\1\171"), pb.fromhex("01 ab") == "\1\171"
            """);
        Assert.Equal(new object?[]
        {
            "phones|3|.vale.test.Person.Phone|nil|repeated|nil;qq|7|int64|nil|optional|contact;packed|8|int32|nil|packed|nil;unpacked|9|int32|nil|repeated|nil;maybe|11|int32|nil|optional|_maybe",
            "message", "map", "enum", 3L, ".vale.test.Person.Phone", "Phone", null, 2L, "GREEN", null, "name|string|nobody|optional", null, "01 AB", true,
        }, r);
    }

    [Fact]
    public void LoadFailsCleanlyAndClearForgets()
    {
        // The broken input is tag 10 followed by a length whose varint does not end, so load
        // reports position 2, where that length starts. Clearing one type must leave Person in
        // place, while clear without arguments removes it too. The final load shows that the state
        // can still be used afterwards.
        var r = Run("""
            local ok, pos = pb.load("\10\255\255")
            local before = pb.type("vale.test.Color") ~= nil
            pb.clear("vale.test.Color")
            local one = pb.type("vale.test.Color") == nil and pb.type("vale.test.Person") ~= nil
            pb.clear()
            local err = select(2, pcall(pb.encode, "vale.test.Person", {}))
            return ok, pos, before, one, pb.type("vale.test.Person"), err, (pb.load(DESC))
            """);
        // The first five results are compared directly. The error text is reduced to a yes or no
        // by its ending, so text in front of the message does not matter.
        Assert.Equal(new object?[] { false, 2L, true, true, null, true }, r[..5].Append(((string)r[5]!).EndsWith("bad argument #1 to 'encode' (type 'vale.test.Person' does not exists)")).ToArray());
        Assert.Equal(true, r[6]);
    }

    /// <summary>
    /// Offsets in the messages count from 1 at the start of the whole input, inside nested messages
    /// too. In '\98\2\16\255' the tag 98 and length 2 open field 12, 16 is the inner tag, and the
    /// unfinished varint 255 is byte 4. In '\10\5ab' the length says 5 but two bytes follow, so the
    /// error gives offset 3, the first byte of the text. The table that contains itself has to hit
    /// a depth limit and not recurse without end.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('vale.test.Person', { id = 'x' })", "bad argument #2 to 'encode' (number/'#number' expected for field 'id', got string)")]
    [InlineData("pb.encode('vale.test.Person', { id = 1.5 })", "number/'#number' expected for field 'id', got number")]
    [InlineData("pb.encode('vale.test.Person', { name = 1 })", "string expected for field 'name', got number")]
    [InlineData("pb.encode('vale.test.Person', { phones = { 1 } })", "table expected at field 'phones', got number")]
    [InlineData("pb.encode('vale.test.Person', { phones = 1 })", "table expected at field 'phones', got number")]
    [InlineData("pb.encode('vale.test.Person', { colors = { 'PINK' } })", "can not encode unknown enum 'PINK' at field 'colors'")]
    [InlineData("pb.encode('vale.test.Person', { colors = { {} } })", "number/string expected at enum field 'colors', got table")]
    [InlineData("pb.encode('vale.test.Person', { scores = { a = 'x' } })", "number/'#number' expected for field 'value', got string")]
    [InlineData("pb.encode('vale.test.Scalars', { db = 'x' })", "number expected for field 'db', got string")]
    [InlineData("local t = {} t.best = t pb.encode('vale.test.Person', t)", "nested deeper than")]
    [InlineData("pb.encode('vale.test.Person', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('Nope', {})", "bad argument #1 to 'encode' (type 'Nope' does not exists)")]
    [InlineData("pb.decode('vale.test.Person', '\\10\\5ab')", "unfinished bytes (len 5 at offset 3)")]
    [InlineData("pb.decode('vale.test.Person', '\\10\\255')", "invalid bytes length: ")]
    [InlineData("pb.decode('vale.test.Person', '\\16\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('vale.test.Scalars', '\\97\\1\\2')", "invalid fixed64 value at offset 2")]
    [InlineData("pb.decode('vale.test.Person', '\\98\\2\\16\\255')", "invalid varint value at offset 4")]
    [InlineData("pb.decode('vale.test.Person', '\\8\\1')", "type mismatch for field 'name' at offset 2, bytes expected for type string, got varint")]
    [InlineData("pb.decode('vale.test.Person', '\\24\\1')", "type mismatch for repeated field 'phones' at offset 2, bytes expected for type message, got varint")]
    [InlineData("pb.option('fast')", "invalid option 'fast'")]
    [InlineData("pb.hook('Nope')", "type not found")]
    [InlineData("pb.hook('vale.test.Person', 1)", "function expected, got number")]
    [InlineData("pb.state(1)", "pb.State expected, got number")]
    public void BadInputIsAScriptError(string code, string message)
    {
        // The code goes inside a function as statements, so a case may declare locals or make
        // several calls. pcall turns the error into false plus its message, which also shows that
        // a script can catch it.
        var r = Run($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        // A part of the message is enough, because Lua may put a position in front of it and some
        // cases give just the telling words.
        Assert.Contains(message, (string)r[1]!);
    }
}
