/*
 * Feeds broken binary input to the sproto and pb decoders inside a Lua state and checks that
 * control comes back to the script. Both tests make the pb descriptors available as DESC, run one
 * Lua script that does the looping, and compare the few summary values it returns. The first
 * counts successes and failures; the second also checks the position pb.load reports and the kind
 * of error decoding raises. The seeds are fixed, so a failing run can be repeated with the same
 * inputs.
 */
namespace Vale.Scripting.Tests.Modules;

/// <summary>Random and truncated blobs through sproto and pb decoders, from Lua: errors, never a crash.</summary>
public sealed class DecodeStressTests
{
    [Fact]
    public void HundredThousandHostileInputsDecodeOrFailCleanly()
    {
        using var lua = SprotoMeta.NewState();
        Assert.True(lua.OpenLibrary("luaopen_pb"));
        // Must follow OpenLibrary and precede the script, whose require "pb" looks the module up
        // under this name.
        lua.SetLoaded("pb");
        lua.SetGlobal("DESC", new LuaByteString(PbTests.Descriptors()));
        // good and types are indexed alike, so a blob is cut or mutated against its own type: even
        // i takes Person, odd i takes Data. The upper bound #g - 1 makes each cut lose at least
        // one byte.
        var r = lua.DoString("""
            local pb = require "pb"
            assert(pb.load(DESC))
            math.randomseed(12345)
            local person = core.querytype(PERSON, "Person")
            local good = {
              core.encode(person, { name = "Bob", age = 40, children = { { name = "Alice", age = 13 }, { name = "Carol", age = 5, children = { { name = "D" } } } } }),
              core.encode(core.querytype(DATA, "Data"), { numbers = { 1, 2^40 }, bools = { true }, number = -1 }),
            }
            local pgood = pb.encode("vale.test.Person", { name = "Ann", phones = { { number = "1" } }, scores = { a = 1 }, friends = { [1] = { name = "x" } },
              packed = { 1, 2 }, email = "e", best = { name = "b", best = { id = 3 } } })
            local function random(n)
              local t = {}
              for i = 1, n do t[i] = string.char(math.random(0, 255)) end
              return table.concat(t)
            end
            local function mutate(s)
              local i = math.random(1, #s)
              return s:sub(1, i - 1) .. string.char(math.random(0, 255)) .. s:sub(i + 1)
            end
            local ok, failed = 0, 0
            local function try(f, ...)
              if pcall(f, ...) then ok = ok + 1 else failed = failed + 1 end
            end
            local types = { person, core.querytype(DATA, "Data") }
            for i = 1, 12500 do
              local g = good[i % 2 + 1]
              local st = types[i % 2 + 1]
              try(core.decode, st, random(math.random(0, 40)))
              try(core.decode, st, g:sub(1, math.random(0, #g - 1)))
              try(core.decode, st, mutate(g))
              try(core.unpack, random(math.random(0, 20)))
              try(pb.decode, "vale.test.Person", random(math.random(0, 40)))
              try(pb.decode, "vale.test.Person", pgood:sub(1, math.random(0, #pgood - 1)))
              try(pb.decode, "vale.test.Person", mutate(pgood))
              try(pb.decode, "vale.test.Scalars", random(math.random(0, 24)))
            end
            return ok + failed, failed > 0, ok > 0
            """);
        // 12,500 rounds of 8 calls give 100,000, so a smaller total means calls were skipped. The
        // two flags rule out a run where everything failed or everything passed.
        Assert.Equal(new object?[] { 100000L, true, true }, r);
    }

    [Fact]
    public void MutatedDescriptorSetsLoadOrReportWhereTheyStopped()
    {
        using var lua = PbTests.NewState();
        // The position may be #d + 1, one past the last byte, so an empty cut may report 1.
        // Damaged types pile up for at most 100 rounds before the intact set is loaded again.
        var r = lua.DoString("""
            math.randomseed(777)
            local bad, odd = 0, {}
            local function mutate(s)
              for _ = 1, math.random(1, 4) do
                local i = math.random(1, #s)
                s = s:sub(1, i - 1) .. string.char(math.random(0, 255)) .. s:sub(i + 1)
              end
              return s
            end
            local blob = pb.encode("vale.test.Person", { name = "n", phones = { { number = "1" } }, best = { id = 2 } })
            local names = {}
            for name in pb.types() do names[#names + 1] = name end
            for i = 1, 20000 do
              local d = i % 3 == 0 and DESC:sub(1, math.random(0, #DESC)) or mutate(DESC)
              local ok, pos = pb.load(d)
              if type(ok) ~= "boolean" or math.type(pos) ~= "integer" or pos < 1 or pos > #d + 1 then odd[#odd + 1] = tostring(ok) .. tostring(pos) end
              if not ok then bad = bad + 1 end
              -- whatever loaded, every type still decodes or raises a script error
              local name = names[i % #names + 1]
              local done, err = pcall(pb.decode, name, mutate(blob))
              if not done and not tostring(err):find("bad argument", 1, true) then odd[#odd + 1] = tostring(err) end
              if i % 100 == 0 then pb.clear() pb.load(DESC) end
            end
            return bad > 0, table.concat(odd, "\n")
            """);
        // odd is joined into one string so that a failure shows the offending results themselves.
        Assert.Equal(new object?[] { true, "" }, r);
    }
}
