/*
 * Tests the sproto core library from Lua scripts, covering encoding, decoding, packing, schema
 * lookup and error reports. Each case starts from a state made by SprotoMeta, which supplies core,
 * compile, hex, unhex and the PERSON and DATA schemas. Run executes a script and returns its
 * results as an array for comparison. Some tests first run the Rpc chunk, which adds a request and
 * response host, the RPC schema and a show function that prints values in a stable form.
 */
namespace Vale.Scripting.Tests.Modules;

public sealed class SprotoTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case has its own Lua state and globals.
    /// </summary>
    private readonly LuaState _lua = SprotoMeta.NewState();

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// In the first case the three header words stand for tags 0, 1 and 2: 0 sends the reader to
    /// the data for the name, 1C is (13 + 1) * 2 for the age, and 02 is false. Bob has no marital
    /// field, so a skip word 01 precedes his children. In the integer array, the length 15 is 21 in
    /// decimal: one byte giving the item width of 4, then five items.
    /// </summary>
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
        // Encoding the decoded table again and comparing the bytes checks the whole round trip
        // without listing the fields.
        var r = Run($$"""
            local st = core.querytype({{schema}}, "{{type}}")
            local blob = core.encode(st, {{value}})
            local back, used = core.decode(st, blob)
            local again = core.encode(st, back)
            return hex(blob), used == #blob, again == blob
            """);
        Assert.Equal(new object?[] { bytes, true, true }, r);
    }

    /// <summary>
    /// Packing works on words of eight bytes and puts a tag byte before each, with one bit per
    /// non-zero byte. 51 has bits 0, 4 and 6 set, so the bytes 08, 03 and 02 follow and zeros fill
    /// the rest. FF is followed by a count of raw words less one, so FF 03 covers four words.
    /// </summary>
    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01")]
    [InlineData("8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A",
        "FF 03 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 00 00")]
    [InlineData("", "")]
    [InlineData("00 00 00 00 00 00 00 00 01", "00 01 01")]
    public void ZeroPacksAndUnpacks(string plain, string packed)
    {
        var r = Run($"local p = core.pack(unhex('{plain}')) return hex(p), hex(core.unpack(p))");
        // Unpacking gives whole words, so the expected text is filled up with zeros. Each byte
        // takes three characters except the last, hence the added 1: nine bytes are 26 characters,
        // 27 / 3 = 9, and seven zeros are added.
        string padded = plain.Length == 0 ? "" : plain + string.Concat(Enumerable.Repeat(" 00", (8 - (plain.Length + 1) / 3 % 8) % 8));
        Assert.Equal(new object?[] { packed, padded }, r);
    }

    /// <summary>
    /// Puts many kinds of field into one type, with gaps between tags as wide as 12 to 300. The
    /// meaning of type in a schema depends on buildin: without one it is the position of a struct
    /// type, for an integer it is the number of decimals kept, and on the avatar string it is set
    /// to 1 for binary data.
    /// </summary>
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
        // The id 70000 is too large for a header word and travels in the data part. Money keeps
        // its two decimals, phones is looked up by number, and tags maps k straight to v. The
        // empty string in names still counts as an element, and 1 stays an integer although a
        // float, 2^40, stands beside it.
        Assert.Equal(new object?[] { "Zoë", 70000L, 12.34, -2.25, true, 0.1, 2L, -3L, 1L << 40, -1L, 3L, "", -1L, "integer" }, r);
    }

    /// <summary>
    /// Checks that a schema with fewer fields can read a message written with more. Unknown tags
    /// are passed over and leave nothing in the table.
    /// </summary>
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
        // The size returned equals the blob without the word "trailing", so a caller can find
        // where the next content begins.
        Assert.Equal(new object?[] { "Bob", 40L, null, null, true }, r);
    }

    /// <summary>
    /// Combines three lookups on one schema: protocols by name and by number, default tables, and
    /// storing a schema in a numbered slot.
    /// </summary>
    [Fact]
    public void ProtocolsDefaultsAndSharedSlots()
    {
        // The request and response numbers are positions in the type list, so 0 means Login. A
        // lookup by name gives the tag first, and a lookup by number gives the name first. The
        // "nope" call is not last in the list, so Lua reduces it to a single value, nil.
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
        // The response of ping arrives here as null. A protocol declared in the same way in the
        // Rpc schema shows up inside Lua as a userdata that is not nil, so a null on this side
        // does not prove a nil in the script. The final true shows that loadproto returned a value
        // equal to the saved one.
        Assert.Equal(new object?[] { 7L, true, true, "ping", null, null, null, "", false, 0L, 0L, true }, r);
    }

    /// <summary>
    /// Each case pairs a failing script with part of its message. The decode cases cover a header
    /// announcing four words that are absent, a length of 255 with one byte behind it, an inline
    /// number where a string belongs, and an integer three bytes wide. Slot 16 is rejected as out
    /// of range, while slot 15 is valid but must be empty, so no test may store a schema there. In
    /// messages, scalars carry index 0.
    /// </summary>
    [Theory]
    [InlineData("core.encode(core.querytype(PERSON, 'Person'), { age = 'old' })", "Person.age[0] is not an integer (Is a string)")]
    [InlineData("core.encode(core.querytype(PERSON, 'Person'), { children = { 1 } })", "attempt to index a number value")]
    [InlineData("core.encode(core.querytype(PERSON, 'Person'), { age = 1.5 })", "Person.age[0] is not an integer (Is a number)")]
    [InlineData("local t = {} t.children = { t } core.encode(core.querytype(PERSON, 'Person'), t)", "The table is too deep")]
    [InlineData("core.encode(nil, {})", "bad argument #2 to 'encode' (nil expected, got table)")]
    [InlineData("core.encode(core.querytype(PERSON, 'Person'), 1)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), '\\4\\0\\0\\0')", "decode error")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), unhex('01 00 00 00 FF 00 00 00 41'))", "decode error")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), unhex('01 00 04 00'))", "decode error")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), unhex('02 00 01 00 00 00 03 00 00 00 01 02 03'))", "decode error")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'))", "bad argument #2 to 'decode' (Need a string or userdata)")]
    [InlineData("core.unpack(unhex('FF 01 8A'))", "Invalid unpack stream")]
    [InlineData("core.unpack(unhex('03 01'))", "Invalid unpack stream")]
    [InlineData("core.loadproto(16)", "Invalid global slot index 16")]
    [InlineData("core.saveproto(PERSON, -1)", "Invalid global slot index -1")]
    [InlineData("core.loadproto(15)", "nil sproto at index 15")]
    [InlineData("core.querytype(nil, 'Person')", "bad argument #1 to 'querytype' (Need a sproto object)")]
    [InlineData("core.protocol(PERSON, {})", "bad argument #2 to 'protocol' (Should be number or string)")]
    [InlineData("core.default(PERSON)", "bad argument #1 to 'default' (Need a sproto_type object)")]
    [InlineData("local sp = compile({ { name = 'A', fields = {} } }) local st = core.querytype(sp, 'A') core.deleteproto(sp) core.encode(st, {})", "bad argument #1 to 'encode' (Need a sproto_type object)")]
    public void BadInputIsAScriptError(string code, string message)
    {
        // Catching the error inside Lua turns it into a pair of results, so the test can read the
        // text without an exception in C#.
        var r = Run($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        // Looks for a part of the text because Lua may put the chunk name and line in front.
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>
    /// Covers the form of decode and pack that takes a raw address and a size in place of a string.
    /// </summary>
    [Fact]
    public unsafe void DecodesFromPointerAndSize()
    {
        // a light userdata blob is read only for the given size: the trailing byte is not part of it
        var bytes = new byte[] { 0x03, 0, 0, 0, 0x1C, 0, 0x02, 0, 0x05, 0, 0, 0, 0x41, 0x6C, 0x69, 0x63, 0x65, 0xEE };
        // Lua keeps a bare address that the garbage collector knows nothing about. The array must
        // stay pinned until the last script using PTR has finished, so that script runs inside
        // this block.
        fixed (byte* p = bytes)
        {
            IntPtr L = _lua.Handle;
            // Pushes the globals table, then a key and a value. The rawset call stores the pair in
            // the table at index -3 and pops both, leaving the table on the stack.
            Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, Native.LuaNative.LUA_RIDX_GLOBALS);
            LuaState.PushString(L, "PTR");
            Native.LuaNative.lua_pushlightuserdata(L, (IntPtr)p);
            Native.LuaNative.lua_rawset(L, -3);
            // Removes the globals table left on the stack, so that Run starts from an empty one.
            _lua.Top = 0;
            // The message is 17 bytes: 8 of header, 4 of length and 5 of name. Size 10 ends inside
            // the length, so that decode must fail. Unpacking pads the result to 24 bytes, which
            // is why it is cut back to 17 before the comparison.
            var r = Run("""
                local st = core.querytype(PERSON, "Person")
                local t, used = core.decode(st, PTR, 17)
                local ok, err = pcall(core.decode, st, PTR, 10)
                return t.name, t.age, used, ok, hex(core.unpack(core.pack(PTR, 17)):sub(1, 17))
                """);
            Assert.Equal(new object?[] { "Alice", 13L, 17L, false, "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65" }, r);
        }
    }

    // A host over the core, calling it as sproto.lua does: the header is decoded into one shared table.
    private const string Rpc = """
        local header_tmp = {}
        local function queryproto(sp, pname)
          local tag, req, resp = core.protocol(sp, pname)
          assert(tag, pname .. " not found")
          if tonumber(pname) then pname, tag = tag, pname end
          return { request = req, response = resp, name = pname, tag = tag }
        end
        function host(sp)
          local h = { package = assert(core.querytype(sp, "package"), "type package not found"), session = {} }
          function h.attach(sp2)
            return function(name, args, session, ud)
              local proto = queryproto(sp2, name)
              header_tmp.type, header_tmp.session, header_tmp.ud = proto.tag, session, ud
              local header = core.encode(h.package, header_tmp)
              if session then h.session[session] = proto.response or true end
              if proto.request then return core.pack(header .. core.encode(proto.request, args)) end
              return core.pack(header)
            end
          end
          local function responder(response, session)
            return function(args, ud)
              header_tmp.type, header_tmp.session, header_tmp.ud = nil, session, ud
              local header = core.encode(h.package, header_tmp)
              if response then return core.pack(header .. core.encode(response, args)) end
              return core.pack(header)
            end
          end
          function h.dispatch(...)
            local bin = core.unpack(...)
            header_tmp.type, header_tmp.session, header_tmp.ud = nil, nil, nil
            local header, size = core.decode(h.package, bin, header_tmp)
            assert(header == header_tmp)
            local content = bin:sub(size + 1)
            if header.type then
              local proto = queryproto(sp, header.type)
              local result
              if proto.request then result = core.decode(proto.request, content) end
              if header_tmp.session then
                return "REQUEST", proto.name, result, responder(proto.response, header_tmp.session), header.ud
              end
              return "REQUEST", proto.name, result, nil, header.ud
            end
            local session = assert(header_tmp.session, "session not found")
            local response = assert(h.session[session], "Unknown session")
            h.session[session] = nil
            if response == true then return "RESPONSE", session, nil, header.ud end
            return "RESPONSE", session, core.decode(response, content), header.ud
          end
          return h
        end
        -- foobar: request and response; foo: "response nil"; bar: neither; blackhole: a request only
        RPC = compile({
          { name = "foobar.request", fields = { { name = "what", buildin = 2, tag = 0 } } },
          { name = "foobar.response", fields = { { name = "ok", buildin = 1, tag = 0 } } },
          { name = "package", fields = { { name = "type", buildin = 0, tag = 0 }, { name = "session", buildin = 0, tag = 1 }, { name = "ud", buildin = 2, tag = 2 } } },
        }, {
          { name = "foobar", tag = 1, request = 0, response = 1 },
          { name = "foo", tag = 2, confirm = true },
          { name = "bar", tag = 3 },
          { name = "blackhole", tag = 4, request = 0 },
        })
        function show(...)
          local out = {}
          for i = 1, select("#", ...) do
            local v = select(i, ...)
            if type(v) == "table" then
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = tostring(k) end
              table.sort(keys)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = k .. "=" .. show(v[k] == nil and v[tonumber(k)] or v[k]) end
              out[i] = "{" .. table.concat(parts, ",") .. "}"
            elseif type(v) == "function" then out[i] = "fn"
            elseif type(v) == "number" then out[i] = math.type(v) .. ":" .. tostring(v)
            else out[i] = tostring(v) end
          end
          return table.concat(out, " ")
        end
        """;

    /// <summary>
    /// Two hosts, client and server, exchange packed strings directly, with no transport between
    /// them. A host remembers the response type under the session number when it sends, and removes
    /// it when the answer arrives, so each session can be answered once. The table header_tmp is
    /// shared by both hosts and is refilled before each use, while a responder keeps its own
    /// session as an argument.
    /// </summary>
    [Fact]
    public void RequestsAndResponsesRoundTripThroughAHostAsSprotoLuaDrivesTheCore()
    {
        // Must run first, as it defines host, RPC and show for the script below.
        Run(Rpc);
        // The step function records what a dispatch returned and passes it on, so the responder
        // can be picked from the fourth result. The call with 4 in place of a name works because
        // queryproto swaps name and tag when given a number. In the last line the new request is
        // only built, and the responder of session 7 answers a client that never opened that
        // session.
        var r = Run("""
            local client, server = host(RPC), host(RPC)
            local request = client.attach(RPC)
            local out = {}
            local function step(...) out[#out + 1] = show(...) return ... end
            -- with a session: the server gets a responder, the client matches the answer to its session
            local _, _, _, respond = step(server.dispatch(request("foobar", { what = "hi" }, 1, "u1")))
            step(client.dispatch(respond({ ok = true }, "u2")))
            -- "response nil": a responder with no body, and a response with no content
            _, _, _, respond = step(server.dispatch(request("foo", nil, 2)))
            step(client.dispatch(respond()))
            -- no session: no responder
            step(server.dispatch(request("bar")))
            step(server.dispatch(request(4, { what = "x" })))
            -- the other direction, with the tag given as a number
            local push = server.attach(RPC)
            _, _, _, respond = step(client.dispatch(push(1, { what = "back" }, 7)))
            step(server.dispatch(respond({ ok = false })))
            out[#out + 1] = select(2, pcall(client.dispatch, server.attach(RPC)("foobar", {}, 1) and respond({})))
            return table.concat(out, "\n")
            """);
        // The error text is the last line and contains a position, so it is cut off at the final
        // line break and checked separately below. For foo, the answer decodes to no values, which
        // becomes a nil content.
        Assert.Equal(string.Join("\n",
            "REQUEST foobar {what=hi} fn u1",
            "RESPONSE integer:1 {ok=true} u2",
            "REQUEST foo nil fn nil",
            "RESPONSE integer:2 nil nil",
            "REQUEST bar nil nil nil",
            "REQUEST blackhole {what=x} nil nil",
            "REQUEST foobar {what=back} fn nil",
            "RESPONSE integer:7 {ok=false} nil"), ((string)r[0]!)[..((string)r[0]!).LastIndexOf('\n')]);
        Assert.Contains("Unknown session", (string)r[0]!);
    }

    /// <summary>
    /// Checks that decode can fill a table supplied by the caller, which the Rpc host depends on
    /// for its shared header.
    /// </summary>
    [Fact]
    public void DecodeFillsATableGivenLastAndKeepsItsOtherKeys()
    {
        var r = Run("""
            local st = core.querytype(PERSON, "Person")
            local blob = core.encode(st, { name = "Ann", age = 3 })
            local t = { keep = 1, age = 99 }
            local a, used = core.decode(st, blob, t)
            local b, used2 = core.decode(st, blob .. "\0\0\0", {})
            return a == t, t.keep, t.name, t.age, used == #blob, used2 == #blob, b.name
            """);
        // The returned table is the one passed in: age is overwritten, keep survives, and name is
        // added. A host reusing a table must therefore clear optional fields itself, as dispatch
        // does. Zero bytes after the message are not counted as used, which matters because
        // unpacking leaves such padding.
        Assert.Equal(new object?[] { true, 1L, "Ann", 3L, true, true, "Ann" }, r);
    }

    /// <summary>
    /// Separates returning nothing from returning nil. Wrapping a call in select with "#" gives 0
    /// for no values, but would give 1 for a nil.
    /// </summary>
    [Fact]
    public void UnknownNamesAndMalformedSchemasGiveNoValue()
    {
        Run(Rpc);
        // The foo protocol is declared with confirm and bar is not, so the third result is a
        // userdata for the first and nil for the second. The malformed schema announces nine bytes
        // of data and has none. In the last schema a field refers to type 5 although there is just
        // one type.
        var r = Run("""
            local _, _, response = core.protocol(RPC, "foo")
            local _, _, none = core.protocol(RPC, "bar")
            return select("#", core.querytype(RPC, "nobody")), select("#", core.newproto("\1\0\0\0\9\0\0\0")),
              select("#", core.protocol(RPC, "nope")), select("#", core.protocol(RPC, 99)),
              type(response), response ~= nil, none, core.encode(response, nil), select("#", core.decode(response, "")),
              select("#", compile({ { name = "A", fields = { { name = "x", type = 5, tag = 0 } } } }))
            """);
        // For the confirm marker, encode accepts nil and gives an empty string, and decode gives
        // no values. This lets a host treat it like an ordinary response type.
        Assert.Equal(new object?[] { 0L, 0L, 0L, 0L, "userdata", true, null, "", 0L, 0L }, r);
    }

    /// <summary>
    /// Shows which Lua values each kind of field takes. Fields with two decimals are rounded after
    /// scaling: 1.005 * 100 is slightly under 100.5 in a double, so the result is 1.0, while 1.235
    /// gives 1.24 and -2.345 gives -2.35. Fields of that kind turn text that is not a number into
    /// 0, whereas plain integers raise an error. In messages an array item has its position counted
    /// from 1, as in T.a[2].
    /// </summary>
    [Theory]
    // integer: integers, integral floats, integer strings
    [InlineData("{ i = 3.0, j = '-7', k = 2^40 }", "{i=integer:3,j=integer:-7,k=integer:1099511627776}")]
    [InlineData("{ i = 'x' }", "T.i[0] is not an integer (Is a string)")]
    [InlineData("{ i = true }", "T.i[0] is not an integer (Is a boolean)")]
    [InlineData("{ a = { 1, 2.0, '3' } }", "{a={1=integer:1,2=integer:2,3=integer:3}}")]
    [InlineData("{ a = { 1, 2.5 } }", "T.a[2] is not an integer (Is a number)")]
    // integer(2) and double: anything numeric, everything else as 0
    [InlineData("{ d = 1.005, x = '2.5', e = 1.235 }", "{d=float:1.0,e=float:1.24,x=float:2.5}")]
    [InlineData("{ d = 'abc', x = {} }", "{d=float:0.0,x=float:0.0}")]
    [InlineData("{ d = -2.345 }", "{d=float:-2.35}")]
    // booleans and strings: only their own type
    [InlineData("{ b = 1 }", "T.b[0] is not a boolean (Is a number)")]
    [InlineData("{ s = 12 }", "T.s[0] is not a string (Is a number)")]
    [InlineData("{ bs = { true, 0 } }", "T.bs[2] is not a boolean (Is a number)")]
    [InlineData("{ a = 5 }", "T.a(1) should be a table or an userdata with metamethods (Is a number)")]
    // arrays stop at the first nil; {} is an empty array
    [InlineData("{ a = { 1, 2, nil, 4 }, bs = {} }", "{a={1=integer:1,2=integer:2},bs={}}")]
    // values behind __index and __pairs are read through them
    [InlineData("setmetatable({}, { __index = { i = 5, s = 'z' } })", "{i=integer:5,s=z}")]
    [InlineData("{ a = setmetatable({}, { __index = function(_, i) if i < 4 then return i * 10 end end }) }", "{a={1=integer:10,2=integer:20,3=integer:30}}")]
    [InlineData("{ m = setmetatable({}, { __pairs = function() return next, { [1] = { k = 'a', v = 1 }, [2] = { k = 'b', v = 2 } } end }) }", "{m={a={k=a,v=integer:1},b={k=b,v=integer:2}}}")]
    [InlineData("{ kv = setmetatable({}, { __pairs = function() return next, { x = 1, y = 2 } end }) }", "{kv={x=integer:1,y=integer:2}}")]
    [InlineData("setmetatable({}, { __index = function() error('no field') end })", "no field")]
    public void EncodeAcceptsWhatThePublicCoreAccepts(string value, string expected)
    {
        // Supplies show, which sorts keys and marks numbers as integer or float, so the expected
        // text can tell 3 from 3.0.
        Run(Rpc);
        // The value is built inside the call to pcall's arguments, but its metamethods run during
        // encode, so their errors are caught too. Field m is keyed by tag 0 of T.E, and kv maps
        // the first field of T.KV to the second. On failure the chunk and line prefix is removed.
        // The extra brackets around decode drop the byte count.
        var r = Run($$"""
            local sp = compile({
              { name = "T", fields = {
                { name = "i", buildin = 0, tag = 0 }, { name = "j", buildin = 0, tag = 1 }, { name = "k", buildin = 0, tag = 2 },
                { name = "d", buildin = 0, type = 2, tag = 3 }, { name = "x", buildin = 3, tag = 4 }, { name = "b", buildin = 1, tag = 5 },
                { name = "s", buildin = 2, tag = 6 }, { name = "a", buildin = 0, tag = 7, array = true }, { name = "bs", buildin = 1, tag = 8, array = true },
                { name = "m", type = 1, tag = 9, array = true, key = 0 }, { name = "e", buildin = 0, type = 2, tag = 10 },
                { name = "kv", type = 2, tag = 11, array = true, map = true } } },
              { name = "T.E", fields = { { name = "k", buildin = 2, tag = 0 }, { name = "v", buildin = 0, tag = 1 } } },
              { name = "T.KV", fields = { { name = "key", buildin = 2, tag = 0 }, { name = "value", buildin = 0, tag = 1 } } },
            })
            local st = core.querytype(sp, "T")
            local ok, blob = pcall(core.encode, st, {{value}})
            if not ok then return (blob:gsub("^[^:]*:%d+: ", "")) end
            return show((core.decode(st, blob)))
            """);
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// Guards against state shared between nested encodes. The outer call is halfway through its
    /// fields when reading name starts another encode on the same type.
    /// </summary>
    [Fact]
    public void AMetamethodThatEncodesDoesNotDisturbTheEncodeItRunsIn()
    {
        // The name is not in the table, so __index is asked for it and returns the encoded inner
        // message as a string. For other missing keys it returns nil, and those fields are left
        // out.
        var r = Run("""
            local st = core.querytype(PERSON, "Person")
            local inner = core.encode(st, { name = "inner", age = 9 })
            local outer = core.encode(st, setmetatable({ age = 1 }, { __index = function(_, k)
              if k == "name" then return core.encode(st, { name = "inner", age = 9 }) end
            end }))
            local back = core.decode(st, outer)
            return back.name == inner, back.age
            """);
        // The inner message must come back byte for byte as the name, and the age of 1 must not
        // have been replaced by the inner 9.
        Assert.Equal(new object?[] { true, 1L }, r);
    }

    /// <summary>
    /// A default table describes shape as well as values: a struct field names its type under
    /// __type, and an array holds its element type or an element default under __array.
    /// </summary>
    [Fact]
    public void DefaultTablesNameStructsAndArrays()
    {
        Run(Rpc);
        var r = Run("""
            local sp = compile({
              { name = "A", fields = { { name = "n", buildin = 0, tag = 0 }, { name = "f", buildin = 0, type = 1, tag = 1 },
                { name = "x", buildin = 3, tag = 2 }, { name = "b", buildin = 1, tag = 3 }, { name = "s", buildin = 2, tag = 4 },
                { name = "sub", type = 1, tag = 5 }, { name = "subs", type = 1, tag = 6, array = true },
                { name = "ns", buildin = 0, tag = 7, array = true }, { name = "ss", buildin = 2, tag = 8, array = true } } },
              { name = "B", fields = {} },
            })
            return show(core.default(core.querytype(sp, "A")))
            """);
        // Field f is a float because its schema keeps one decimal, while n is a plain integer. The
        // empty strings of s and ss print as nothing after the equals sign.
        Assert.Equal("{b=false,f=float:0.0,n=integer:0,ns={__array=integer:0},s=,ss={__array=},sub={__type=B},subs={__array=B},x=float:0.0}", r[0]);
    }

    /// <summary>
    /// Fixes the exact bytes at the borders of the packing rule. The same six-byte word is copied
    /// raw with its zeros when it follows a full word, but is packed under tag 3F when no raw run
    /// is open.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("01", "01 01")]
    [InlineData("61 62 63", "07 61 62 63")]
    // a full word opens a raw run, which words with six or more non-zero bytes join; a five-byte word ends it
    [InlineData("11 11 11 11 11 11 11 11 22 22 22 22 22 22 00 00 33 33 33 33 33 00 00 00",
        "FF 01 11 11 11 11 11 11 11 11 22 22 22 22 22 22 00 00 1F 33 33 33 33 33")]
    [InlineData("00 00 00 00 00 00 00 00 22 22 22 22 22 22 00 00", "00 3F 22 22 22 22 22 22")]
    public void ZeroPackingMatchesThePublicCore(string plain, string packed)
    {
        var r = Run($"local p = core.pack(unhex('{plain}')) return hex(p), #core.unpack(p) % 8")[0];
        Assert.Equal(packed, r);
    }

    /// <summary>
    /// Checks the longest raw run, where the count byte reaches its limit of FF and a second run
    /// has to start.
    /// </summary>
    [Fact]
    public void RawRunsHoldAtMost256Words()
    {
        // The input is 257 full words and three bytes. The first run takes 2 + 2048 bytes, so the
        // second marker is read right after it. Unpacking gives 258 words, the last one filled
        // with five zeros.
        var r = Run("""
            local p = core.pack(("\1"):rep(8 * 257 + 3))
            local u = core.unpack(p)
            return hex(p:sub(1, 2)), hex(p:sub(2 + 256 * 8 + 1, 2 + 256 * 8 + 2)), #p, #u, u == ("\1"):rep(8 * 257 + 3) .. "\0\0\0\0\0"
            """);
        // 256 words, then a run of one, then the last word (three bytes and padding) on its own
        Assert.Equal(new object?[] { "FF FF", "FF 00", 2L + 256 * 8 + 2 + 8 + 4, 8L * 258, true }, r);
    }
}
