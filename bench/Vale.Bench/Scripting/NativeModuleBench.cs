/*
 * Compares serializers on fixed messages: sproto and cjson on a nested person, pb, protobuf.c and
 * Google.Protobuf on one wide message. Setup opens the native modules in a single Lua state, then
 * runs a chunk that builds the test tables, encodes each once to get input for the decoders, and
 * defines the looping functions. Handles to those functions are kept in fields, and each Lua
 * benchmark only calls its handle. The two Google.Protobuf benchmarks stay in C# and handle one
 * message per call, so they carry no per-invoke divisor.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vale.Scripting;
using Vale.Scripting.Tests.Modules;
using Vale.Scripting.Tests.Proto;

namespace Vale.Bench.Scripting;

/// <summary>
/// sproto.core against cjson on the same nested Person (a parent with 20 children) from Lua, and pb from Lua
/// against Google.Protobuf from C# on the same 20-field message. Lua-side benchmarks loop <see cref="N"/>
/// times inside one chunk, so each figure is per message, the Lua table walk included. protobuf.c runs the same
/// message through the calls pbc's protobuf.lua makes.
/// </summary>
[MemoryDiagnoser]
public class NativeModuleBench
{
    /// <summary>
    /// Written into the Lua loops and used as their OperationsPerInvoke, so both change together.
    /// </summary>
    private const int N = 200;
    private LuaState _lua = null!;
    private LuaFunction _sprotoEnc = null!, _sprotoDec = null!, _cjsonEnc = null!, _cjsonDec = null!, _pbEnc = null!, _pbDec = null!, _pbcEnc = null!, _pbcDec = null!;
    private Wide _wide = null!;
    private byte[] _wideBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The chunk below reads the globals core and PERSON, which nothing in this method sets, so
        // the state has to arrive with them.
        _lua = SprotoMeta.NewState();
        // Each module is opened and then entered under the name that the chunk passes to require,
        // so these pairs must run before DoString. A module that can't be opened ends the setup
        // with its name.
        if (!_lua.OpenLibrary("luaopen_cjson")) throw new InvalidOperationException("no cjson");
        _lua.SetLoaded("cjson");
        if (!_lua.OpenLibrary("luaopen_pb")) throw new InvalidOperationException("no pb");
        _lua.SetLoaded("pb");
        if (!_lua.OpenLibrary("luaopen_protobuf_c")) throw new InvalidOperationException("no protobuf.c");
        _lua.SetLoaded("protobuf.c");
        // The descriptor set is binary, so it goes to Lua as a byte string and not as text. Both
        // pb.load and the protobuf.c environment read it from DESC.
        using (var s = typeof(NativeModuleBench).Assembly.GetManifestResourceStream("pbtest.desc")!)
        {
            var b = new byte[s.Length];
            s.ReadExactly(b);
            _lua.SetGlobal("DESC", new LuaByteString(b));
        }
        // With the $$ prefix only {{N}} is filled in, and single braces stay Lua tables. The
        // family holds 41 people: the parent, 20 children and one grandchild under each. In the
        // protobuf.c part, a type code of 128 or more marks a repeated field and the remainder
        // picks the writer: 130 gives base 2, repeated. Encoding WIDE once for cblob also fills
        // the writer cache, so the timed loops find their writers ready. A message's buffer is
        // copied to a string before the message is deleted. Encoders return just the length of the
        // last result.
        _lua.DoString($$"""
            local cjson, pb = require "cjson", require "pb"
            assert(pb.load(DESC))
            local person = core.querytype(PERSON, "Person")
            local family = { name = "Parent", age = 45, marital = true, children = {} }
            for i = 1, 20 do
              family.children[i] = { name = "Child number " .. i, age = i, marital = i % 2 == 0,
                children = { { name = "Grandchild " .. i, age = 1 } } }
            end
            local sblob, jblob = core.encode(person, family), cjson.encode(family)
            function sprotoEnc() local x for i = 1, {{N}} do x = core.encode(person, family) end return #x end
            function sprotoDec() local x for i = 1, {{N}} do x = core.decode(person, sblob) end return x end
            function cjsonEnc() local x for i = 1, {{N}} do x = cjson.encode(family) end return #x end
            function cjsonDec() local x for i = 1, {{N}} do x = cjson.decode(jblob) end return x end
            WIDE = { f1 = 123, f2 = 1234567890123, f3 = 4000000000, f4 = "hello world", f5 = true, f6 = 3.25, f7 = 1.5,
              f8 = -77, f9 = 99, f10 = "a somewhat longer string value", f11 = -1, f12 = 42, f13 = "BLUE", f14 = "\0\1\2\3",
              f15 = { 1, 2, 3, 4, 5, 300, 70000 }, f16 = "x", f17 = -446744073709551616, f18 = -5000000000,
              f19 = { number = "555-1234", kind = "HOME" }, f20 = { "one", "two", "three" } }
            local wblob = pb.encode("vale.test.Wide", WIDE)
            WBLOB = wblob
            function pbEnc() local x for i = 1, {{N}} do x = pb.encode("vale.test.Wide", WIDE) end return #x end
            function pbDec() local x for i = 1, {{N}} do x = pb.decode("vale.test.Wide", wblob) end return x end

            -- protobuf.c as pbc's protobuf.lua drives it: a writer function per key, cached per type; decode
            -- into a table with sub-messages left as { type, bytes }
            local c = require "protobuf.c"
            local P = c._env_new()
            c._env_register(P, DESC)
            local writers = {}
            local function writer(T)
              local w = writers[T]
              if w then return w end
              w = setmetatable({}, { __index = function(self, k)
                local code, sub = c._env_type(P, T, k)
                local base, rep = code % 128, code >= 128
                local one
                if base == 6 then
                  one = function(m, k, v) local s = c._wmessage_message(m, k) for k2, v2 in pairs(v) do writer(sub)[k2](s, k2, v2) end end
                elseif base == 2 then one = c._wmessage_real
                elseif base == 3 then one = function(m, k, v) c._wmessage_int(m, k, v and 1 or 0) end
                elseif base == 4 or base == 5 or base == 9 then one = c._wmessage_string
                else one = c._wmessage_int end
                local f = rep and function(m, k, v) for _, x in ipairs(v) do one(m, k, x) end end or one
                rawset(self, k, f)
                return f
              end })
              writers[T] = w
              return w
            end
            local function pbcEncode(T, t)
              local m = c._wmessage_new(P, T)
              local w = writer(T)
              for k, v in pairs(t) do w[k](m, k, v) end
              local s = c._wmessage_buffer_string(m)
              c._wmessage_delete(m)
              return s
            end
            local function lazy(T, b) return { T, b } end
            local cblob = pbcEncode("vale.test.Wide", WIDE)
            function pbcEnc() local x for i = 1, {{N}} do x = pbcEncode("vale.test.Wide", WIDE) end return #x end
            function pbcDec() local x for i = 1, {{N}} do x = {} c._decode(P, lazy, x, "vale.test.Wide", cblob) end return x end
            """);
        _sprotoEnc = _lua.GetFunction("sprotoEnc")!;
        _sprotoDec = _lua.GetFunction("sprotoDec")!;
        _cjsonEnc = _lua.GetFunction("cjsonEnc")!;
        _cjsonDec = _lua.GetFunction("cjsonDec")!;
        _pbEnc = _lua.GetFunction("pbEnc")!;
        _pbDec = _lua.GetFunction("pbDec")!;
        _pbcEnc = _lua.GetFunction("pbcEnc")!;
        _pbcDec = _lua.GetFunction("pbcDec")!;
        // Must hold the same values as WIDE in the chunk, or the Lua and C# figures stop being
        // comparable. F17 looks different only because Lua integers are signed 64-bit:
        // 18000000000000000000 minus 2^64 is -446744073709551616, the same bits.
        _wide = new Wide
        {
            F1 = 123, F2 = 1234567890123, F3 = 4000000000, F4 = "hello world", F5 = true, F6 = 3.25, F7 = 1.5f, F8 = -77, F9 = 99,
            F10 = "a somewhat longer string value", F11 = -1, F12 = 42, F13 = Color.Blue, F14 = ByteString.CopyFrom(0, 1, 2, 3),
            F15 = { 1, 2, 3, 4, 5, 300, 70000 }, F16 = "x", F17 = 18000000000000000000, F18 = -5000000000,
            F19 = new Person.Types.Phone { Number = "555-1234", Kind = Person.Types.Phone.Types.Kind.Home }, F20 = { "one", "two", "three" },
        };
        // Input for the C# decoder alone; the Lua decoders read blobs that their own modules
        // encoded.
        _wideBytes = _wide.ToByteArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    /// <summary>
    /// The type is looked up once in the chunk and reused, so the loop times encoding without the
    /// query by name.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "sproto encode Person x20 (Lua)")]
    public void SprotoEncode() => _sprotoEnc.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "cjson encode Person x20 (Lua)")]
    public void CJsonEncode() => _cjsonEnc.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "sproto decode Person x20 (Lua)")]
    public void SprotoDecode() => _sprotoDec.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "cjson decode Person x20 (Lua)")]
    public void CJsonDecode() => _cjsonDec.Call();

    /// <summary>
    /// Every iteration passes the type name and reads the global WIDE, so both lookups are part of
    /// the figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "pb encode Wide (Lua)")]
    public void PbEncode() => _pbEnc.Call();

    /// <summary>
    /// Returning the array keeps the work from being optimized away, and its allocation counts as
    /// part of the cost.
    /// </summary>
    [Benchmark(Description = "Google.Protobuf encode Wide (C#)")]
    public byte[] GoogleEncode() => _wide.ToByteArray();

    [Benchmark(OperationsPerInvoke = N, Description = "pb decode Wide (Lua)")]
    public void PbDecode() => _pbDec.Call();

    /// <summary>
    /// Parses into a new Wide on each call, so the object and its lists are in the memory figure.
    /// </summary>
    [Benchmark(Description = "Google.Protobuf decode Wide (C#)")]
    public Wide GoogleDecode() => Wide.Parser.ParseFrom(_wideBytes);

    [Benchmark(OperationsPerInvoke = N, Description = "protobuf.c encode Wide (Lua, as protobuf.lua)")]
    public void PbcEncode() => _pbcEnc.Call();

    /// <summary>
    /// The callback keeps the sub-message f19 as raw bytes, so this figure leaves out work that a
    /// full decode would do.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "protobuf.c decode Wide (Lua, as protobuf.lua)")]
    public void PbcDecode() => _pbcDec.Call();
}
