/*
 * Drives the cjson, struct and sproto modules with generated bad input from Lua. The constructor
 * loads the libraries and defines global Lua helpers; each test then runs one script that sends
 * its calls through try, and ends with AssertBothOutcomes, which reads the counters try has kept.
 * xUnit builds a new instance for each test, so the Lua state, the random sequence and the
 * counters start afresh and the tests don't depend on their order.
 */
namespace Vale.Scripting.Tests.Modules;

/// <summary>
/// Random, truncated, mutated and huge inputs through each module that reads script data, from Lua, with
/// lengths and offsets near 2^31 and 2^32: every call returns or raises a script error, and what decodes
/// round-trips. A fixed seed keeps a failure reproducible; the rounds are bounded to stay quick.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private readonly LuaState _lua = SprotoMeta.NewState();

    public FuzzTests()
    {
        // Registers each module under the exact name the scripts pass to require; "cjson" and
        // "cjson.safe" are separate entries.
        foreach (var (open, name) in new[] { ("luaopen_cjson", "cjson"), ("luaopen_cjson_safe", "cjson.safe"), ("luaopen_struct", "struct") })
        {
            Assert.True(_lua.OpenLibrary(open));
            _lua.SetLoaded(name);
        }
        // The helpers are globals because a local would end with this chunk and the tests run in
        // later ones. mutate replaces, deletes or repeats one byte: "abc" with i = 2 and two
        // repeats becomes "abbbc". It handles the empty string first, since math.random(1, 0)
        // raises. In BIG the powers are floats, as ^ yields in Lua, while math.maxinteger and
        // math.mininteger are integers, so both number kinds are tried. The assert in try sits
        // outside the pcall, so an error value that isn't a string stops the script instead of
        // being counted.
        _lua.DoString("""
            math.randomseed(24)
            function random(n)
              local t = {}
              for i = 1, n do t[i] = string.char(math.random(0, 255)) end
              return table.concat(t)
            end
            function mutate(s)
              if #s == 0 then return random(1) end
              local i = math.random(1, #s)
              local r = math.random(3)
              if r == 1 then return s:sub(1, i - 1) .. string.char(math.random(0, 255)) .. s:sub(i + 1) end
              if r == 2 then return s:sub(1, i - 1) .. s:sub(i + 1) end
              return s:sub(1, i) .. s:sub(i, i):rep(math.random(1, 4)) .. s:sub(i + 1)
            end
            BIG = { 0, 1, -1, 2^31 - 1, 2^31, 2^31 + 1, 2^32 - 1, 2^32, 2^32 + 1, -2^31, math.maxinteger, math.mininteger, 2^53, 0.5, -0.5, 1/0, 0/0 }
            function big() return BIG[math.random(#BIG)] end
            stats = { ok = 0, failed = 0 }
            function try(f, ...)
              local ok, e = pcall(f, ...)
              if ok then stats.ok = stats.ok + 1 else
                stats.failed = stats.failed + 1
                assert(type(e) == "string", "error is not a message: " .. tostring(e))
              end
              return ok, e
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Call it after the test's script, since it reads the global stats that try fills. Without
    /// both outcomes the inputs would have exercised just the accepting or just the rejecting
    /// paths.
    /// </summary>
    private void AssertBothOutcomes()
    {
        var r = _lua.DoString("return stats.ok > 0, stats.failed > 0");
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Fact]
    public void CJsonSurvivesHostileText()
    {
        // The safe decoder returns nil for bad text instead of raising, hence the check on v as
        // well as ok. The round trip compares encoded text, because two decoded tables would never
        // be equal by ==. The test k == k skips NaN, which Lua refuses as a table key and which
        // would raise outside try. About one table in ten contains itself, so encoding has to stop
        // on its own limit.
        _lua.DoString("""
            local cjson, safe = require "cjson", require "cjson.safe"
            local samples = { '{"a":[1,2.5,-3e2,"x\\u00e9\\ud83d\\ude00",true,false,null],"b":{"c":{}}}', '[0x1f, +1, nan, -Infinity, 0123]',
              '"\\u4e2d\\"\\\\\\/\\b\\f\\n\\r\\t"', '[[[[[[[[[[]]]]]]]]]]', '{"k":"' .. ("v"):rep(100) .. '"}' }
            local pieces = { "[", "]", "{", "}", ",", ":", '"', "\\", "\\u", "\\ud800", "\\udc00", "0", "-", "1e", "e", ".", "true", "nul", "inf", "0x", " ", "\0", "\255" }
            for round = 1, 3000 do
              local s = samples[round % #samples + 1]
              try(cjson.decode, mutate(mutate(s)))
              try(cjson.decode, s:sub(1, math.random(0, #s)))
              try(cjson.decode, random(math.random(0, 30)))
              local t = {}
              for i = 1, math.random(1, 12) do t[i] = pieces[math.random(#pieces)] end
              local ok, v = try(safe.decode, table.concat(t))
              -- what decodes encodes, and decodes back the same
              if ok and v ~= nil then
                local e = safe.encode(v)
                if e then assert(safe.encode(safe.decode(e)) == e, e) end
              end
            end
            -- huge and deep inputs
            try(cjson.decode, ("["):rep(100000))
            try(cjson.decode, '"' .. ("\\ud800"):rep(50000) .. '"')
            try(cjson.decode, ("1"):rep(1000000))
            try(cjson.decode, "[" .. ("1,"):rep(200000) .. "1]")
            try(cjson.decode, '"' .. ("x"):rep(3000000))
            local deep = {}
            local c = deep
            for i = 1, 5000 do c[1] = {} c = c[1] end
            try(cjson.encode, deep)
            -- random tables to encode: odd keys, odd values, cycles
            local values = { 1, 1.5, "s", true, cjson.null, print, io.stdout, 0/0, 1/0, 2^63, -0.0 }
            for round = 1, 2000 do
              local t = {}
              for i = 1, math.random(0, 6) do
                local k = ({ i, "k" .. i, big(), true, 1.5 })[math.random(5)]
                if k == k then t[k] = values[math.random(#values)] end
              end
              if math.random(10) == 1 then t.self = t end
              try(cjson.encode, t)
            end
            """);
        AssertBothOutcomes();
    }

    [Fact]
    public void StructSurvivesHostileFormatsAndOffsets()
    {
        // Offsets come from two sources: big() lands far outside the data, while -3 to #data + 3
        // probes both edges closely. A format can hold six options but gets four arguments, so
        // packing may also run short. Whatever packs is unpacked again with the same format, but
        // the values aren't compared.
        _lua.DoString("""
            local struct = require "struct"
            local opts = { "b", "B", "h", "H", "l", "L", "T", "i", "I", "i1", "I3", "i8", "i9", "f", "d", "s", "c", "c0", "c3", "x",
              "<", ">", "=", "!", "!4", "!3", " ", "c2147483647", "c4294967296", "i2147483648", "z", "c99999999999999999999" }
            for round = 1, 4000 do
              local fmt = {}
              for i = 1, math.random(1, 6) do fmt[i] = opts[math.random(#opts)] end
              fmt = table.concat(fmt)
              local data = random(math.random(0, 24))
              try(struct.unpack, fmt, data)
              try(struct.unpack, fmt, data, big())
              try(struct.unpack, fmt, data, math.random(-3, #data + 3))
              try(struct.size, fmt)
              local args = {}
              for i = 1, 4 do args[i] = ({ big(), "str", data, -1, 255 })[math.random(5)] end
              local ok, packed = try(struct.pack, fmt, table.unpack(args))
              if ok then try(struct.unpack, fmt, packed) end
            end
            """);
        AssertBothOutcomes();
    }

    [Fact]
    public void SprotoSurvivesHostileBlobsSizesAndValues()
    {
        // good is a Person message, yet odd rounds decode it as Data, so well-formed bytes also
        // meet the wrong type. v is rebuilt each round and offers every field values of the wrong
        // kind, such as a table for age or a function for name. The last two calls are large runs
        // of one byte value: 200,000 bytes to unpack and 3,000,000 to pack.
        _lua.DoString("""
            local person, data = core.querytype(PERSON, "Person"), core.querytype(DATA, "Data")
            local good = core.encode(person, { name = "Bob", age = 40, marital = true, children = { { name = "A", age = 2^40 }, { name = "C" } } })
            local handles = { PERSON, DATA, person, data, io.stdout, "str" }
            for round = 1, 3000 do
              local st = round % 2 == 0 and person or data
              try(core.decode, st, mutate(good))
              try(core.decode, st, good:sub(1, math.random(0, #good)))
              try(core.decode, st, random(math.random(0, 40)), {})
              try(core.unpack, mutate(core.pack(good)))
              try(core.unpack, random(math.random(0, 20)))
              try(core.pack, random(math.random(0, 40)))
              -- pointer-plus-size entries: our own handles and sizes near 2^31 and 2^32 never reach memory
              local h = handles[math.random(#handles)]
              try(core.unpack, h, big())
              try(core.decode, st, h, big())
              try(core.pack, h, math.random(0, 64))
              try(core.newproto, mutate(SPROTO_META))
              -- values of every kind in every field
              local v = { 1, -1, 2^31, 2^63, 1.5, "s", "12", true, {}, { {} }, print, io.stdout, 0/0 }
              try(core.encode, st, { name = v[math.random(#v)], age = v[math.random(#v)], marital = v[math.random(#v)],
                children = v[math.random(#v)], numbers = v[math.random(#v)], bools = v[math.random(#v)], number = v[math.random(#v)] })
            end
            try(core.unpack, ("\255\255"):rep(100000))
            try(core.pack, ("\1"):rep(3000000))
            """);
        AssertBothOutcomes();
    }
}
