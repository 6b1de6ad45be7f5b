namespace Vale.Scripting.Tests.Modules;

public sealed class SprotoTests : IDisposable
{
    private readonly LuaState _lua = SprotoMeta.NewState();

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code);

    [Theory]
    [InlineData("PERSON", "Person", "{ name = 'Alice', age = 13, marital = false }",
        "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65")]
    [InlineData("PERSON", "Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6F 62 26 00 00 00 0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65 0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C")]
    [InlineData("DATA", "Data", "{ numbers = {1,2,3,4,5} }",
        "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00")]
    [InlineData("DATA", "Data", "{ bools = {false,true,false} }", "02 00 01 00 00 00 03 00 00 00 00 01 00")]
    [InlineData("DATA", "Data", "{ number = 100000, bignumber = -10000000000 }",
        "03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF")]
    public void EncodesTheWireExamplesAndDecodesThemBack(string schema, string type, string value, string bytes)
    {
        var r = Run($$"""
            local st = core.querytype({{schema}}, "{{type}}")
            local blob = core.encode(st, {{value}})
            local back, used = core.decode(st, blob)
            local again = core.encode(st, back)
            return hex(blob), used == #blob, again == blob
            """);
        Assert.Equal(new object?[] { bytes, true, true }, r);
    }

    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01")]
    [InlineData("8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A",
        "FF 03 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 00 00")]
    [InlineData("", "")]
    [InlineData("00 00 00 00 00 00 00 00 01", "00 01 01")]
    public void ZeroPacksAndUnpacks(string plain, string packed)
    {
        var r = Run($"local p = core.pack(unhex('{plain}')) return hex(p), hex(core.unpack(p))");
        string padded = plain.Length == 0 ? "" : plain + string.Concat(Enumerable.Repeat(" 00", (8 - (plain.Length + 1) / 3 % 8) % 8));
        Assert.Equal(new object?[] { packed, padded }, r);
    }

    [Fact]
    public void RoundTripsEveryKindOfField()
    {
        // Phone is nested as Person.Phone; phones is keyed by number, tags is a two-field map, tags have gaps
        var r = Run("""
            local sp = compile({
              { name = "Person", fields = {
                { name = "name", buildin = 2, tag = 0 },
                { name = "id", buildin = 0, tag = 1 },
                { name = "phones", type = 1, tag = 5, array = true, key = 0 },
                { name = "money", buildin = 0, type = 2, tag = 6 },
                { name = "scores", buildin = 3, tag = 7, array = true },
                { name = "avatar", buildin = 2, type = 1, tag = 9 },
                { name = "ratio", buildin = 3, tag = 10 },
                { name = "tags", type = 2, tag = 12, array = true, map = true },
                { name = "big", buildin = 0, tag = 300, array = true },
                { name = "names", buildin = 2, tag = 301, array = true },
                { name = "friend", type = 0, tag = 302 } } },
              { name = "Person.Phone", fields = { { name = "number", buildin = 2, tag = 0 }, { name = "type", buildin = 0, tag = 1 } } },
              { name = "Tag", fields = { { name = "k", buildin = 2, tag = 0 }, { name = "v", buildin = 0, tag = 1 } } },
            })
            local st = core.querytype(sp, "Person")
            assert(core.querytype(sp, "Person.Phone"))
            local src = { name = "Zoë", id = 70000, money = 12.34, scores = { 1.5, -2.25 }, avatar = "\0\1\255",
              ratio = 0.1, phones = { ["555"] = { number = "555", type = 1 }, ["777"] = { number = "777", type = 2 } },
              tags = { hp = 10, mp = -3 }, big = { 1, 2^40, -1 }, names = { "a", "", "c" }, friend = { name = "X", id = -1 } }
            local t, used = core.decode(st, core.encode(st, src))
            return t.name, t.id, t.money, t.scores[2], t.avatar == "\0\1\255", t.ratio, t.phones["777"].type,
              t.tags.mp, t.big[2], t.big[3], #t.names, t.names[2], t.friend.id, math.type(t.big[1])
            """);
        Assert.Equal(new object?[] { "Zoë", 70000L, 12.34, -2.25, true, 0.1, 2L, -3L, 1L << 40, -1L, 3L, "", -1L, "integer" }, r);
    }

    [Fact]
    public void SkipsUnknownTagsAndReportsTheBytesUsed()
    {
        // an older reader of Person without 'children' and 'marital' reads a newer message
        var r = Run("""
            local old = compile({ { name = "Person", fields = { { name = "name", buildin = 2, tag = 0 }, { name = "age", buildin = 0, tag = 1 } } } })
            local blob = core.encode(core.querytype(PERSON, "Person"), { name = "Bob", age = 40, marital = true, children = { { name = "A" } } })
            local t, used = core.decode(core.querytype(old, "Person"), blob .. "trailing")
            return t.name, t.age, t.marital, t.children, used == #blob
            """);
        Assert.Equal(new object?[] { "Bob", 40L, null, null, true }, r);
    }

    [Fact]
    public void ProtocolsDefaultsAndSharedSlots()
    {
        var r = Run("""
            local sp = compile({ { name = "Login", fields = { { name = "user", buildin = 2, tag = 0 }, { name = "vip", buildin = 1, tag = 1 },
                { name = "n", buildin = 0, tag = 2 }, { name = "list", buildin = 0, tag = 3, array = true } } } },
              { { name = "login", tag = 7, request = 0, response = 0 }, { name = "ping", tag = 8, confirm = true } })
            local tag, req, resp = core.protocol(sp, "login")
            local name, req2, resp2 = core.protocol(sp, 8)
            local d = core.default(core.querytype(sp, "Login"))
            core.saveproto(sp, 3)
            local loaded = core.loadproto(3)
            return tag, req == core.querytype(sp, "Login"), resp ~= nil, name, req2, resp2, core.protocol(sp, "nope"),
              d.user, d.vip, d.n, #d.list, loaded == sp
            """);
        Assert.Equal(new object?[] { 7L, true, true, "ping", null, null, null, "", false, 0L, 0L, true }, r);
    }

    [Theory]
    [InlineData("core.encode(core.querytype(PERSON, 'Person'), { age = 'old' })", "Person.age: integer expected, got string")]
    [InlineData("core.encode(core.querytype(PERSON, 'Person'), { children = { 1 } })", "Person.children: table expected, got number")]
    [InlineData("core.encode(core.querytype(PERSON, 'Person'), { age = 1.5 })", "Person.age: integer expected")]
    [InlineData("local t = {} t.children = { t } core.encode(core.querytype(PERSON, 'Person'), t)", "nested deeper than")]
    [InlineData("core.querytype(PERSON, 'Nobody')", "type Nobody not found")]
    [InlineData("core.encode(nil, {})", "sproto type expected, got nil")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), '\\4\\0\\0\\0')", "truncated or malformed")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), unhex('01 00 00 00 FF 00 00 00 41'))", "truncated or malformed")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), unhex('01 00 04 00'))", "Person.name: a string cannot be inline")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), unhex('02 00 01 00 00 00 03 00 00 00 01 02 03'))", "Person.age: an integer of 3 bytes")]
    [InlineData("core.unpack(unhex('FF 01 8A'))", "truncated raw run")]
    [InlineData("core.unpack(unhex('03 01'))", "truncated word")]
    [InlineData("core.newproto('\\1\\0\\0\\0\\9\\0\\0\\0')", "malformed schema")]
    [InlineData("compile({ { name = 'A', fields = { { name = 'x', type = 5, tag = 0 } } } })", "type index 5 out of range")]
    [InlineData("core.loadproto(16)", "slot 16 out of range")]
    [InlineData("local sp = compile({ { name = 'A', fields = {} } }) local st = core.querytype(sp, 'A') core.deleteproto(sp) core.encode(st, {})", "not a live sproto type")]
    public void BadInputIsAScriptError(string code, string message)
    {
        var r = Run($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public unsafe void DecodesFromPointerAndSize()
    {
        // a light userdata blob is read only for the given size: the trailing byte is not part of it
        var bytes = new byte[] { 0x03, 0, 0, 0, 0x1C, 0, 0x02, 0, 0x05, 0, 0, 0, 0x41, 0x6C, 0x69, 0x63, 0x65, 0xEE };
        fixed (byte* p = bytes)
        {
            IntPtr L = _lua.Handle;
            Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, Native.LuaNative.LUA_RIDX_GLOBALS);
            LuaState.PushString(L, "PTR");
            Native.LuaNative.lua_pushlightuserdata(L, (IntPtr)p);
            Native.LuaNative.lua_rawset(L, -3);
            _lua.Top = 0;
            var r = Run("""
                local st = core.querytype(PERSON, "Person")
                local t, used = core.decode(st, PTR, 17)
                local ok, err = pcall(core.decode, st, PTR, 10)
                return t.name, t.age, used, ok, hex(core.unpack(core.pack(PTR, 17)):sub(1, 17))
                """);
            Assert.Equal(new object?[] { "Alice", 13L, 17L, false, "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65" }, r);
        }
    }
}
