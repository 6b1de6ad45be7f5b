/*
 * Checks a Lua module for protocol buffers by passing bytes both ways between it and
 * Google.Protobuf. The constructor opens the module in a Lua state, registers a descriptor set and
 * defines the script globals c, P, hex, encode and decode, on which the test scripts build. One
 * test encodes in Lua and parses in C#, the next goes the other way, and the rest pack by pattern,
 * compare results and error texts, and feed in damaged bytes. xUnit builds a new instance for each
 * test case, so a script can leave globals behind without affecting the next case.
 */
using Google.Protobuf;
using Vale.Scripting.Tests.Book;

namespace Vale.Scripting.Tests.Modules;

/// <summary>protobuf.c driven as pbc's protobuf.lua drives it, on a protoc-compiled address book, with Google.Protobuf as the oracle.</summary>
public sealed class PbcTests : IDisposable
{
    private readonly LuaState _lua;

    /// <summary>
    /// In the script's write function, the code from _env_type carries two facts: 128 and up marks
    /// a repeated field, and the remainder picks the writer. For phone the code is 134, so rep is
    /// true and base is 6, and each element goes into a sub-writer with sub as its type name. Code
    /// 0 means the type has no such field, and the field's name becomes the error text.
    /// </summary>
    public PbcTests()
    {
        _lua = new LuaState();
        // The library has to be open before SetLoaded registers it, and both must come before the
        // chunk below, whose first line requires it by that name.
        Assert.True(_lua.OpenLibrary("luaopen_protobuf_c"));
        _lua.SetLoaded("protobuf.c");
        // The chunk registers DESC as soon as it runs, so the global must exist first. It goes in
        // as a byte string because a descriptor set is binary data, not text.
        _lua.SetGlobal("DESC", new LuaByteString(PbTests.Descriptors()));
        // the calls protobuf.lua makes: a writer per message, pairs() order, sub-writers for messages
        _lua.DoString("""
            c = require "protobuf.c"
            function hex(s) return (s:gsub(".", function(ch) return string.format("%02X", ch:byte()) end)) end
            P = c._env_new()
            c._env_register(P, DESC)
            local function write(w, T, t)
              for k, v in pairs(t) do
                local code, sub = c._env_type(P, T, k)
                if code == 0 then error(k) end
                local rep, base = code >= 128, code % 128
                local function one(x)
                  if base == 6 then write(c._wmessage_message(w, k), sub, x)
                  elseif base == 2 then c._wmessage_real(w, k, x)
                  elseif base == 3 then c._wmessage_int(w, k, x and 1 or 0)
                  elseif base == 4 or base == 5 or base == 9 then c._wmessage_string(w, k, tostring(x))
                  else c._wmessage_int(w, k, x) end
                end
                if rep then for _, x in ipairs(v) do one(x) end else one(v) end
              end
            end
            function encode(T, t)
              local w = c._wmessage_new(P, T)
              write(w, T, t)
              local s = c._wmessage_buffer_string(w)
              c._wmessage_delete(w)
              return s
            end
            function decode(T, s)
              local t = {}
              local ok = c._decode(P, function(T2, b) return decode(T2, b) end, t, T, s)
              if not ok then return false, c._last_error(P) end
              return t
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Puts a space between bytes, unlike the script's hex, whose unbroken digits suit
    /// Convert.FromHexString.
    /// </summary>
    private static string Hex(byte[] b) => string.Join(' ', b.Select(x => x.ToString("X2")));

    /// <summary>
    /// Evaluates a Lua expression that yields a binary string and brings it over as hex digits, so
    /// no byte depends on how Lua strings are turned into C# strings.
    /// </summary>
    private byte[] Bytes(string expr) => Convert.FromHexString((string)_lua.DoString("return hex(" + expr + ")")[0]!);

    /// <summary>
    /// The values sit at edges: Big needs more than 32 bits, U is above the signed 32-bit range,
    /// F32 has all its bits set, and the blob holds 0 and 255. The second phone has no type, so
    /// that tests can tell an absent field from its default.
    /// </summary>
    private static Person Alice() => new()
    {
        Name = "Alice", Id = 12345, Email = "a@x", Big = 1L << 40, Blob = ByteString.CopyFrom(0, 1, 255), Ratio = 2.5, U = 4000000000, S = -3, Ok = true, F32 = 0xFFFFFFFF,
        Phone = { new Person.Types.PhoneNumber { Number = "555", Type = Person.Types.PhoneType.Work }, new Person.Types.PhoneNumber { Number = "777" } },
        Scores = { 1, -2, 300 }, Tags = { "x", "y" },
    };

    /// <summary>
    /// Must stay equal, field for field, to Alice(), since the writer test compares the two. The
    /// raw string leaves the escapes in blob for Lua to interpret.
    /// </summary>
    private const string AliceLua = """
        { name = "Alice", id = 12345, email = "a@x", big = 1 << 40, blob = "\0\1\255", ratio = 2.5, u = 4000000000, s = -3, ok = true, f32 = 0xFFFFFFFF,
          phone = { { number = "555", type = "WORK" }, { number = "777" } }, scores = { 1, -2, 300 }, tags = { "x", "y" } }
        """;

    /// <summary>
    /// Covers the writer in two ways: a large message is judged by what Google reads from it, and
    /// small ones by their exact bytes.
    /// </summary>
    [Fact]
    public void WritersProduceWhatGoogleReadsAndTheLayoutPbcWrites()
    {
        // The order in which pairs visits keys is not fixed, so the bytes of this message can
        // differ between runs. That is why it is parsed and compared as an object. Doubled braces
        // are literal here, while AliceLua is inserted as it stands.
        byte[] mine = Bytes($"encode('tutorial.AddressBook', {{ person = {{ {AliceLua}, {{ name = 'Bo', id = 2 }} }} }})");
        var book = AddressBook.Parser.ParseFrom(mine);
        Assert.Equal(new AddressBook { Person = { Alice(), new Person { Name = "Bo", Id = 2 } } }, book);
        // scalars as written, then packed fields, then sub-messages; defaults are not written
        byte[] phone = Bytes("encode('tutorial.Person.PhoneNumber', { number = '9', type = 'HOME' })");
        // Field 1, length 1, then the character 9. The type HOME is the default and leaves no
        // bytes.
        Assert.Equal("0A 01 39", Hex(phone));
        byte[] p = Bytes("encode('tutorial.Person', { phone = { { number = '1' } }, scores = { 5 }, id = -1, email = 'none' })");
        // 10 opens id, and -1 takes ten bytes because it is extended to 64 bits before being
        // written as a varint. 3A 01 05 is the packed scores list and 22 03 wraps the phone. The
        // email is missing because 'none' is its default.
        Assert.Equal("10 FF FF FF FF FF FF FF FF FF 01 3A 01 05 22 03 0A 01 31", Hex(p));
        // a required field is written even at its default
        Assert.Equal("0A 00 10 00", Hex(Bytes("encode('tutorial.Person', { name = '', id = 0 })")).Replace("10 00 0A 00", "0A 00 10 00"));
        // Google cuts the ten-byte varint back to 32 bits, so the id is -1 again.
        Assert.Equal(-1, Person.Parser.ParseFrom(p).Id);
    }

    /// <summary>
    /// Reads one Google-made message by two routes, the decode function that fills tables and the
    /// _rmessage readers that fetch single fields, and then reads defaults from an empty message.
    /// </summary>
    [Fact]
    public void GoogleBytesDecodeThroughDecodeAndReaders()
    {
        _lua.SetGlobal("G", new LuaByteString(Alice().ToByteArray()));
        // decode passes itself to _decode as a callback, so a nested message becomes a table
        // through the same function with its own type name. The readers take a field name and an
        // index counted from 0, so index 1 of phone is the number 777 and index 1 of scores is -2.
        var r = _lua.DoString("""
            local t = decode("tutorial.Person", G)
            local m = c._rmessage_new(P, "tutorial.Person", G)
            local ph = c._rmessage_message(m, "phone", 1)
            local absent = c._rmessage_new(P, "tutorial.Person", "")
            local out = {
              t.name, t.id, t.email, t.big, hex(t.blob), t.ratio, t.u, t.s, t.ok, t.f32, #t.phone, t.phone[1].type, t.phone[2].type, table.concat(t.scores, ","), table.concat(t.tags, ","),
              c._rmessage_int(m, "id", 0), c._rmessage_string(m, "name", 0), c._rmessage_size(m, "phone"), c._rmessage_size(m, "email"), c._rmessage_size(m, "nope"),
              c._rmessage_string(ph, "number", 0), c._rmessage_int(ph, "type", 0), c._rmessage_string(ph, "type", 0), c._rmessage_int(m, "big", 0), c._rmessage_real(m, "ratio", 0),
              c._rmessage_int(m, "scores", 1), c._rmessage_int(m, "f32", 0),
              c._rmessage_string(absent, "email", 0), c._rmessage_real(absent, "ratio", 0), c._rmessage_int(absent, "id", 0), c._rmessage_string(c._rmessage_message(absent, "phone", 0), "type", 0),
            }
            c._rmessage_delete(m)
            return table.unpack(out)
            """);
        // The first row comes from the decoded table, the second mostly from the readers. An
        // absent type is nil in the table, yet the reader gives 1 or HOME, the default. F32
        // arrives as -1 because its 32 bits are read as signed, while u keeps its unsigned value.
        // An unknown field has size 0.
        Assert.Equal(new object?[]
        {
            "Alice", 12345L, "a@x", 1L << 40, "0001FF", 2.5, 4000000000L, -3L, true, -1L, 2L, "WORK", null, "1,-2,300", "x,y",
            12345L, "Alice", 2L, 1L, 0L, "777", 1L, "HOME", 1L << 40, 2.5, -2L, -1L, "none", 0.5, 0L, "HOME",
        }, r);
    }

    [Fact]
    public void PatternsPackAndUnpackLikeGoogle()
    {
        // The format letters must follow the order of the fields in the pattern, and the size must
        // come from the same letters. The expression 2^33 is a float in Lua, and the "| 0" makes
        // it an integer. The last call unpacks a string field that claims five bytes but has two.
        var r = _lua.DoString("""
            local p = c._pattern_new(P, "tutorial.Person", "@name %s id %d scores %a ratio %F big %D")
            local gc = c._gc()
            c._add_pattern(gc, p)
            local size = c._pattern_size("siIrd")
            local packed = c._pattern_pack(p, "siIrd", size, "Zed", -1, { 7, 8 }, 0.5, 2^33 | 0)
            local name, id, scores, ratio, big = c._pattern_unpack(p, "siIrd", size, packed)
            local ph = c._pattern_new(P, "tutorial.Person.PhoneNumber", "@number %s type %d")
            local phone = c._pattern_pack(ph, "si", c._pattern_size("si"), "555", 2)
            return size, hex(packed), name, id, table.concat(scores, ","), ratio, big, hex(phone), select("#", c._pattern_unpack(p, "siIrd", size, "\10\5ab"))
            """);
        // One term per letter of siIrd: 16 for s, 4 for i, 64 for I, and 8 each for r and d, 100
        // in all.
        Assert.Equal(16 + 4 + 64 + 8 + 8, (long)r[0]!);
        byte[] packedBytes = Convert.FromHexString((string)r[1]!);
        var g = Person.Parser.ParseFrom(packedBytes);
        // the default ratio (0.5) is not written; int32 -1 goes out as its low 32 bits
        Assert.Equal(new Person { Name = "Zed", Id = -1, Scores = { 7, 8 }, Big = 1L << 33 }, g);
        // Five bytes carry 32 bits, seven to a byte with four left over, hence the final 0F. The
        // message writer spends ten bytes on the same number, and Google reads -1 from both.
        Assert.Contains("10 FF FF FF FF 0F", Hex(packedBytes));
        // The ratio comes back as 0.5 although it was never written, because unpacking fills in
        // the default.
        Assert.Equal(new object?[] { "Zed", -1L, "7,8", 0.5, 1L << 33 }, r[2..7]);
        Assert.Equal(Hex(new Person.Types.PhoneNumber { Number = "555", Type = Person.Types.PhoneType.Work }.ToByteArray()), Hex(Convert.FromHexString((string)r[7]!)));
        // Unpacking the truncated field returned no values at all, which select counts as 0.
        Assert.Equal(0L, r[8]);
    }

    /// <summary>
    /// Each case is a Lua body and the text that show makes of its outcome. For example, id 7.9 is
    /// cut to 7, u given 'x' becomes a default 0 that is not written, and the unknown field is
    /// ignored, so the buffer is two bytes long and the result is 2|7. The dependency case
    /// registers a file named a that depends on b.p, which is not registered. Reading _last_error
    /// twice gives an empty second result, so a read clears it.
    /// </summary>
    [Theory]
    [InlineData("c._env_register(c._env_new(), 'garbage\\255')", "register fail")]
    [InlineData("local e = c._env_new() pcall(c._env_register, e, '\\255') return c._last_error(e), c._last_error(e)", "register open google.protobuf.FileDescriptorSet fail|")]
    [InlineData("local e = c._env_new() pcall(c._env_register, e, '') return c._last_error(e)", "register empty")]
    [InlineData("local e = c._env_new() pcall(c._env_register, e, '\\10\\8\\10\\1a\\26\\3b.p') return c._last_error(e)", "register dependency error")]
    [InlineData("c._env_register(P, DESC) return c._env_type(P, 'tutorial.Person'), c._env_type(P, 'tutorial.Person.PhoneType'), c._env_type(P, '.tutorial.Person')", "true|false|false")]
    [InlineData("return c._env_type(P, 'tutorial.Person', 'phone'), c._env_type(P, 'tutorial.Person', 'big'), c._env_type(P, 'tutorial.Person', 'nope')", "134|10|0")]
    [InlineData("local a, b = c._env_type(P, 'tutorial.Person.PhoneNumber', 'type') local d = c._env_type(P, 'tutorial.Person', 'u') local e = c._env_type(P, 'tutorial.Person', 'f32') return a, b, d, e", "4|tutorial.Person.PhoneType|11|8")]
    [InlineData("return c._env_enum_id(P, 'tutorial.Person.PhoneType', 'WORK'), select('#', c._env_enum_id(P, 'tutorial.Person.PhoneType', 'NO'))", "2|0")]
    [InlineData("return encode('tutorial.Person.PhoneNumber', { type = 5 })", "Write string error : 5")]
    [InlineData("local w = c._wmessage_new(P, 'tutorial.Person.PhoneNumber') c._wmessage_string(w, 'type', 5)", "Write string error : 5")]
    [InlineData("local w = c._wmessage_new(P, 'tutorial.Person.PhoneNumber') c._wmessage_string(w, 'number', 42) return hex(c._wmessage_buffer_string(w))", "0A023432")]
    [InlineData("return encode('tutorial.Person', { nope = 1 })", "nope")]
    [InlineData("c._rmessage_int(c._env_new(), 'x', 0)", "not a live protobuf.c rmessage")]
    [InlineData("local w = c._wmessage_new(P, 'tutorial.Person') c._wmessage_delete(w) c._wmessage_int(w, 'id', 1)", "not a live protobuf.c wmessage")]
    [InlineData("c._wmessage_int(c._wmessage_new(P, 'No.Such'), 'id', 1)", "userdata 1 is nil")]
    [InlineData("c._rmessage_int(12, 'x', 0)", "userdata expected, got number")]
    [InlineData("c._pattern_new(P, 'tutorial.Person', '@name %d')", "create patten tutorial.Person (@name %d) failed")]
    [InlineData("local p = c._pattern_new(P, 'tutorial.Person', '@scores %a') c._pattern_pack(p, 'I', 64, 5)", "need table for array type")]
    [InlineData("return decode('No.Such', '')", "false|Proto not found")]
    [InlineData("return decode('tutorial.Person', '\\10\\9')", "false|decode context error")]
    [InlineData("return select('#', c._rmessage_new(P, 'tutorial.Person', '\\10\\9')), select('#', c._rmessage_new(P, 'No.Such', ''))", "0|0")]
    [InlineData("local w = c._wmessage_new(P, 'tutorial.Person') c._wmessage_int(w, 'id', 7.9) c._wmessage_int(w, 'u', 'x') c._wmessage_int(w, 'nope', 1) local p, n = c._wmessage_buffer(w) local m = c._rmessage_new(P, 'tutorial.Person', p, n) return n, c._rmessage_int(m, 'id', 0)", "2|7")]
    [InlineData("c._rmessage_new(P, 'tutorial.Person', c._env_new(), 4)", "not memory handed out by _wmessage_buffer")]
    public void CallsAndErrorsAsTheLibrary(string code, string expected)
    {
        // With two dollar signs, {{code}} is the insertion and single braces belong to Lua. On an
        // error, show strips the chunk and line prefix. On success it joins the results with bars,
        // counting through select so that nil results are kept.
        var r = _lua.DoString($$"""
            local function show(ok, ...)
              if not ok then return (tostring(...):gsub("^.-:%d+: ", "")) end
              local out = {}
              for i = 1, select("#", ...) do out[i] = tostring((select(i, ...))) end
              return table.concat(out, "|")
            end
            return show(pcall(function() {{code}} end))
            """);
        // Drops the "bad argument" wrappers and trailing closing brackets, so the expected texts
        // hold the library's own words. An expected text therefore cannot end in a closing
        // bracket.
        Assert.Equal(expected, ((string)r[0]!).Replace("bad argument #1 to '_rmessage_int' (", "").Replace("bad argument #1 to '_wmessage_int' (", "").Replace("bad argument #1 to '_rmessage_new' (", "").Replace("bad argument #3 to '_rmessage_new' (", "").TrimEnd(')'));
    }

    /// <summary>
    /// Sends 20000 inputs through decode, the readers and a pattern. Bad data may be reported
    /// through return values, but a raised Lua error fails the test.
    /// </summary>
    [Fact]
    public void HostileBytesDecodeOrFailCleanly()
    {
        _lua.SetGlobal("G", new LuaByteString(new AddressBook { Person = { Alice(), Alice() } }.ToByteArray()));
        // Even rounds cut the message short, and up to three bytes are then overwritten, or
        // appended where the cut text ends before that position. Each third round reads the
        // address book as a Person, so valid bytes meet the wrong type. The size 84 is 16 + 4 + 64
        // for siM. The fixed seed makes a failing input repeatable.
        var r = _lua.DoString("""
            math.randomseed(99)
            local p = c._pattern_new(P, "tutorial.Person", "@name %s id %d phone %a")
            local bad = {}
            local n = 0
            for i = 1, 20000 do
              local s = G
              if i % 2 == 0 then s = G:sub(1, math.random(0, #G)) end
              for _ = 1, math.random(0, 3) do
                local k = math.random(1, #G)
                s = s:sub(1, k - 1) .. string.char(math.random(0, 255)) .. s:sub(k + 1)
              end
              local T = i % 3 == 0 and "tutorial.Person" or "tutorial.AddressBook"
              for _, f in ipairs {
                function() return decode(T, s) end,
                function() local m = c._rmessage_new(P, T, s) if m then c._rmessage_size(m, "person") c._rmessage_delete(m) end end,
                function() return c._pattern_unpack(p, "siM", 84, s) end,
              } do
                local ok, err = pcall(f)
                n = n + 1
                if not ok then bad[#bad + 1] = tostring(err) end
              end
            end
            return n, table.concat(bad, "\n")
            """);
        // Three calls in each of 20000 rounds make 60000, which proves the loop ran to its end,
        // and the empty string means no call raised an error.
        Assert.Equal(new object?[] { 60000L, "" }, r);
    }
}
