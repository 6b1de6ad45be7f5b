/*
 * Checks pb's native decoder by comparison and under garbage collection. The first test sets a pb
 * option, then runs the Corpus script, which decodes each case twice, switching decoders through a
 * registered native function, and compares the results as text. It also checks a counter to show
 * that the native path was really taken. The switch is the static PbFast.Disabled, which outlives
 * the Lua state and so must be put back. The second test leaves the switch alone and lets
 * finalizers change the loaded types while decoding goes on.
 */
using Vale.Scripting.Modules;
using Vale.Scripting.Modules.Pb;

namespace Vale.Scripting.Tests.Modules;

/// <summary>
/// pb.decode's native decoder against the managed one: on whole, cut and mutated messages of every test type,
/// under each default switch, both give the same tables (values, number kinds, metatables) or the same error.
/// </summary>
public sealed class PbNativeDecodeTests
{
    /// <summary>
    /// ser turns a result into text that is equal only when the details are: keys are sorted
    /// because pairs has no fixed order, integer 1 prints as 1:integer but float 1.0 in
    /// hexadecimal, and %a keeps -0.0 apart from 0.0 while NaN can still match. Metatables and
    /// repeated tables print by identity, which matches only if both runs use the same object. The
    /// nine blobs each give the whole message, one read as another type, every shorter prefix and
    /// 150 mutations; 300 random strings follow. So the count is 1,668 plus the total length of the
    /// blobs.
    /// </summary>
    private const string Corpus = """
        local function ser(v, open)
          local t = type(v)
          if t == "table" then
            -- a shared table (a type's defaults, its own __index) by identity
            open = open or {}
            if open[v] then return "<" .. tostring(v) .. ">" end
            open[v] = true
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              local ta, tb = type(a), type(b)
              if ta ~= tb then return ta < tb end
              return a < b
            end)
            local out = {}
            for _, k in ipairs(keys) do out[#out + 1] = ser(k) .. "=" .. ser(v[k], open) end
            local mt = getmetatable(v)
            return "{" .. table.concat(out, ",") .. "}" .. (mt and "@" .. tostring(mt) or "")
          elseif t == "string" then return string.format("%q", v)
          elseif math.type(v) == "float" then return string.format("%a", v)
          else return tostring(v) .. ":" .. (math.type(v) or t) end
        end
        local function run(T, s)
          local ok, r = pcall(pb.decode, T, s)
          return tostring(ok) .. " " .. (ok and ser(r) or tostring(r))
        end

        local person = { name = "Ann", id = 7, phones = { { number = "1", kind = "HOME" }, { number = "2" } },
          scores = { a = 1, b = -2 }, friends = { [5] = { name = "Bo", best = { id = 1 } } }, email = "a@b",
          packed = { 1, -2, 300 }, unpacked = { 4, 5 }, colors = { "RED", "BLUE", 7 }, maybe = 0, best = { name = "C", qq = 9 } }
        local blobs = {
          { "vale.test.Person", pb.encode("vale.test.Person", person) },
          { "vale.test.Person", pb.encode("vale.test.Person", { name = "x", best = { best = { best = { id = 3 } } }, qq = -1 }) },
          { "vale.test.Wide", pb.encode("vale.test.Wide", { f1 = 123, f2 = 1234567890123, f3 = 4000000000, f4 = "hello", f5 = true,
            f6 = 3.25, f7 = 1.5, f8 = -77, f9 = 99, f10 = "", f11 = -1, f12 = 42, f13 = "BLUE", f14 = "\0\1", f15 = { 1, 2, 70000 },
            f16 = "x", f17 = -1, f18 = -5000000000, f19 = { number = "555", kind = "WORK" }, f20 = { "one", "", "three" } }) },
          { "vale.test.Wide", pb.encode("vale.test.Wide", { f19 = {}, f15 = {} }) },
          { "vale.test.Scalars", pb.encode("vale.test.Scalars", { i32 = -1, i64 = math.mininteger, u32 = 0xFFFFFFFF, u64 = -1,
            s32 = -0x80000000, s64 = math.maxinteger, f32 = 1, f64 = -1, sf32 = -5, sf64 = -6, fl = -0.0, db = 0/0, b = true,
            s = "ü", by = "\255", color = 9 }) },
          { "vale.test.PersonV2", pb.encode("vale.test.PersonV2", { name = "n", nickname = "k", stamps = { 1, 2 }, score = 2.5,
            flags = 3, mentor = { id = 4 } }) },
          { "vale.test2.Legacy", pb.encode("vale.test2.Legacy", { id = 1, plain = { 1, 2 }, packed = { 3 }, kind = "GOLD" }) },
          { "vale.test2.Odd", pb.encode("vale.test2.Odd", { nums = { 1, 2 }, sub = { id = 2, ext_name = "e" }, level = "HIGH" }) },
          { "vale.test2.Ext", pb.encode("vale.test2.Ext", { id = 3, ext_name = "z" }) },
        }
        local types = { "vale.test.Person", "vale.test.Wide", "vale.test.Scalars", "vale.test2.Legacy", "vale.test2.Odd" }
        math.randomseed(4242)
        local cases = {}
        for i, b in ipairs(blobs) do
          local T, s = b[1], b[2]
          cases[#cases + 1] = { T, s }
          -- read as the person a newer writer wrote, and as unrelated types
          cases[#cases + 1] = { i == 6 and "vale.test.Person" or types[i % #types + 1], s }
          for n = 0, #s - 1 do cases[#cases + 1] = { T, s:sub(1, n) } end
          for _ = 1, 150 do
            local m = s
            for _ = 1, math.random(1, 3) do
              local at = math.random(1, math.max(#m, 1))
              m = m:sub(1, at - 1) .. string.char(math.random(0, 255)) .. m:sub(at + 1)
            end
            cases[#cases + 1] = { T, m }
          end
        end
        for _ = 1, 300 do
          local r = {}
          for j = 1, math.random(0, 30) do r[j] = string.char(math.random(0, 255)) end
          cases[#cases + 1] = { types[math.random(1, #types)], table.concat(r) }
        end

        local differ, first = 0, nil
        for _, c in ipairs(cases) do
          native(true)
          local a = run(c[1], c[2])
          native(false)
          local b = run(c[1], c[2])
          if a ~= b then
            differ = differ + 1
            first = first or (c[1] .. " " .. pb.tohex(c[2]) .. "\n native: " .. a .. "\nmanaged: " .. b)
          end
        end
        native(true)
        return differ, first or "", #cases
        """;

    /// <summary>
    /// Each row runs in its own state, and its options are set before the corpus encodes its
    /// messages, so they are in force for encoding as well as for both decoders.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pb.option 'enum_as_value'")]
    [InlineData("pb.option 'use_default_values'")]
    [InlineData("pb.option 'no_default_values'")]
    [InlineData("pb.option 'use_default_metatable'")]
    [InlineData("pb.option 'decode_default_array'")]
    [InlineData("pb.option 'decode_default_message' pb.option 'no_default_values'")]
    [InlineData("pb.option 'decode_default_array' pb.option 'decode_default_message'")]
    [InlineData("pb.defaults('*array', { kind = 'array' })")]
    [InlineData("pb.defaults('vale.test.Wide', { f1 = 5, extra = true })")]
    public void TheNativeDecoderBuildsWhatTheManagedOneBuilds(string options)
    {
        // The comparison means nothing unless two decoders exist, so a missing native one fails
        // here with its reason rather than later.
        Assert.True(PbFast.Available, "this build carries no native pb decoder (no C compiler?)");
        using var lua = PbTests.NewState();
        // native(true) enables the native decoder and native(false) disables it, hence the
        // inverted test. Returning 0 tells Lua that the function leaves no results.
        lua.Registry.RegisterFunction("native", (s, L) =>
        {
            PbFast.Disabled = Vale.Scripting.Native.LuaNative.lua_toboolean(L, 1) == 0;
            return 0;
        });
        try
        {
            lua.DoString(options);
            // Held here so that its Decoded counter can be read after the run. The corpus makes
            // one native attempt per case, which sets the upper bound; with 2,000 cases, the
            // accepted range is 500 to 2,000.
            var plans = PbModule.ContextOf(lua).Plans;
            var r = lua.DoString(Corpus);
            // Checked before the count because this string holds the first difference, with its
            // type, the bytes in hex and both results, which says far more than a number.
            Assert.Equal("", (string)r[1]!);
            Assert.Equal(0L, r[0]);
            // most cases take the native path; the rest (maps, groups, broken bytes) fall back
            Assert.InRange(plans.Decoded, Convert.ToInt64(r[2]) / 4, Convert.ToInt64(r[2]));
        }
        finally
        {
            // Runs even when an assertion throws; otherwise a stop after native(false) would leave
            // later tests on the managed decoder.
            PbFast.Disabled = false;
        }
    }

    [Fact]
    public void FinalizersThatDecodeAndReloadTypesMidDecodeLeaveEveryResultWhole()
    {
        // a collection step inside the native decoder runs __gc, which decodes, clears and reloads the types
        using var lua = PbTests.NewState();
        // A pause of 100 starts a new collection cycle without waiting for memory to grow, so
        // finalizers run often during the loop. gcmeta has its __gc before setmetatable is called,
        // which Lua needs in order to mark an object for finalization. Each finalizer drops and
        // reloads the types the interrupted decode may be using, and the loop then checks fields
        // at several depths. The closing collectgarbage() runs the finalizers still waiting.
        var r = lua.DoString("""
            local blob = pb.encode("vale.test.Person", { name = "Ann", id = 7, phones = { { number = "1", kind = "HOME" } },
              colors = { "RED", "BLUE" }, best = { name = "B", best = { id = 2 } } })
            local inner, bad = 0, 0
            local gcmeta = { __gc = function()
              local p = pb.decode("vale.test.Person", blob)
              if p.best.best.id == 2 then inner = inner + 1 end
              pb.clear() pb.load(DESC)
            end }
            collectgarbage("incremental", 100, 100)
            for i = 1, 3000 do
              setmetatable({}, gcmeta)
              local ok, p = pcall(pb.decode, "vale.test.Person", blob)
              if not ok or p.name ~= "Ann" or p.phones[1].kind ~= "HOME" or p.colors[2] ~= "BLUE" or p.best.best.id ~= 2 then bad = bad + 1 end
            end
            collectgarbage()
            return bad, inner > 100
            """);
        // inner grows only when a finalizer's own decode came out right, so requiring more than
        // 100 shows that the interference really happened and that zero bad results mean
        // something.
        Assert.Equal(new object?[] { 0L, true }, r);
    }
}
