/*
 * Runs small Lua chunks against the pb module and compares their joined results with expected
 * text, covering encoding, decoding, options, hooks, defaults, schema lookups and the pb.*
 * submodules. Each test takes its state from PbTests.NewState, which has the test schemas loaded,
 * and sends its chunks through Run. xUnit builds a new instance for every case, so an option, hook
 * or clear in one chunk cannot reach another case. Unlike PbTests, nothing here turns on
 * encode_order up front, so a chunk whose bytes depend on field order sets it itself. Three facts
 * go beyond plain chunks: they use a temporary directory, a descriptor set built in C#, and
 * Google.Protobuf as the reference.
 */
using Google.Protobuf;
using Vale.Scripting.Tests.Proto2;

namespace Vale.Scripting.Tests.Modules;

/// <summary>pb's switches, helpers and submodules, each case a Lua chunk whose results are joined with '|'.</summary>
public sealed class PbSurfaceTests : IDisposable
{
    /// <summary>
    /// Built per test case together with the instance. Cases change global pb settings and even
    /// clear types without undoing it, so sharing this state between cases would make the results
    /// depend on their order.
    /// </summary>
    private readonly LuaState _lua = PbTests.NewState();

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed, which ends the Lua state that
    /// the case changed.
    /// </summary>
    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Wraps the chunk body in a function, passes whatever it returns to the Lua helper show, and
    /// hands back one string. The body must therefore return its results itself; a body that
    /// returns nothing gives an empty string.
    /// </summary>
    private string Run(string code)
    {
        // The loop counts with select("#", ...) because a nil result would make the length of a
        // table unreliable: 1, nil, 3 becomes "1|nil|3". The extra parentheses round select cut
        // its result to one value before tostring. The test code starts on the sixth line of the
        // chunk, and some expected messages contain "chunk:6:", so adding or removing a line here
        // changes them. The newline before the closing end keeps a Lua comment at the end of the
        // body from swallowing it.
        var r = _lua.DoString("""
            local function show(...)
              local out = {}
              for i = 1, select("#", ...) do out[i] = tostring((select(i, ...))) end
              return table.concat(out, "|")
            end
            return show((function() 
            """ + code + "\nend)())");
        // The helper returns exactly one string, so the first result holds everything. An error
        // the body does not catch leaves DoString as an exception before this line is reached,
        // which is why cases about errors use pcall.
        return (string)r[0]!;
    }

    /// <summary>
    /// Wire input is written as Lua decimal escapes, and a tag is field number * 8 + wire type:
    /// \10\1a is field 1 with length 1, so name becomes 'a'. In the case ending that way, 248 255
    /// 255 255 15 is 0xFFFFFFF8, field 536870911 as a varint, whose value must be skipped for the
    /// name to be found. In the group case, 187 1 opens group 23 and 188 1 closes it, so the field
    /// 1 inside it is not taken for the name. Expected text shows Lua types too: 0.0 is a float, 0
    /// an integer.
    /// </summary>
    [Theory]
    // '#' strings: decimal, hex, signs; int64_as_* only outside the 32-bit range
    [InlineData("return pb.tohex(pb.encode('vale.test.Scalars', { i64 = '#45645674567' }))", "10 C7 F0 C6 85 AA 01")]
    [InlineData("return pb.decode('vale.test.Scalars', pb.encode('vale.test.Scalars', { i64 = '#0x10', i32 = '-#5', u64 = '', s64 = '--3' })).i64", "16")]
    [InlineData("local t = pb.decode('vale.test.Scalars', pb.encode('vale.test.Scalars', { i32 = '-#5', s64 = '--3' })) return t.i32, t.s64", "-5|3")]
    [InlineData("pb.option('int64_as_string') local t = pb.decode('vale.test.Scalars', pb.encode('vale.test.Scalars', { i64 = 5, u64 = 4294967296, s64 = -2147483649 })) return t.i64, t.u64, t.s64", "5|#4294967296|#-2147483649")]
    [InlineData("pb.option('int64_as_hexstring') local t = pb.decode('vale.test.Scalars', pb.encode('vale.test.Scalars', { i64 = -2147483649, u64 = 4294967296 })) return t.i64, t.u64", "#-0x80000001|#0x100000000")]
    [InlineData("return pcall(pb.encode, 'vale.test.Scalars', { i64 = '#12z' })", "false|bad argument #2 to 'encode' (number/'#number' expected for field 'i64', got string)")]
    // 32-bit fields keep the low 32 bits; a negative int32 is ten bytes
    [InlineData("return pb.tohex(pb.encode('vale.test.Scalars', { i32 = -1 }))", "08 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("return pb.decode('vale.test.Scalars', pb.encode('vale.test.Scalars', { i32 = 2^31 | 0 })).i32", "-2147483648")]
    // proto3 zeros are left out unless asked; -0.0 is written; bools are truthiness
    [InlineData("return #pb.encode('vale.test.Scalars', { i32 = 0, s = '', b = false, db = 0.0, color = 'RED' })", "0")]
    [InlineData("return pb.tohex(pb.encode('vale.test.Scalars', { db = -0.0 }))", "61 00 00 00 00 00 00 00 80")]
    [InlineData("pb.option('encode_default_values') pb.option('encode_order') return pb.tohex(pb.encode('vale.test.Scalars', { i32 = 0, b = false }))", "08 00 68 00")]
    [InlineData("return pb.tohex(pb.encode('vale.test.Scalars', { b = 0 }))", "68 01")]
    [InlineData("return pb.tohex(pb.encode('vale.test.Scalars', { color = '2' }))", "80 01 02")]
    // proto2: an empty packed array is written, proto3's is not; keys that are no fields are ignored
    [InlineData("return pb.tohex(pb.encode('vale.test2.Odd', { nums = {} })), #pb.encode('vale.test.Person', { packed = {}, contact = 'email', zzz = 1 })", "12 00|0")]
    // the encode buffer argument, pack/unpack by field order
    [InlineData("local b = require('pb.buffer').new('\\1') return pb.tohex(pb.encode('vale.test.Scalars', { i32 = 1 }, b))", "01 08 01")]
    [InlineData("return pb.tohex(pb.pack('vale.test.Scalars', 1, 2))", "08 01 10 02")]
    [InlineData("return pb.unpack('vale.test.Scalars', pb.pack('vale.test.Scalars', 7, nil, 3))", "7|0|3|0|0|0|0|0|0|0|0.0|0.0|false|||RED")]
    // extensions, enum value options, enum fields
    [InlineData("local t = pb.decode('vale.test2.Ext', pb.encode('vale.test2.Ext', { id = 10, ext_name = 'foo' })) return t.id, t.ext_name", "10|foo")]
    [InlineData("return pb.enum('vale.test2.Level', 'HIGH'), pb.enum('vale.test2.Level', 0), pb.enum('vale.test2.Level', '1'), pb.enum('vale.test2.Odd', 'sub'), pb.enum('vale.test2.Odd', 4)", "1|LOW|HIGH|3|level")]
    [InlineData("local o = {} for n, v, t, d, l in pb.fields('vale.test2.Level') do o[#o + 1] = n .. v .. t .. tostring(d) .. l end return table.concat(o, ',')", "LOW0.vale.test2.Levelniloptional,HIGH1.vale.test2.Levelniloptional")]
    [InlineData("return pb.field('vale.test2.Level', 'HIGH')", "HIGH|1|.vale.test2.Level|nil|optional")]
    // lookups of unknown names give nothing; the types() step ends on an unknown key
    [InlineData("return select('#', pb.type('Nope')), select('#', pb.field('vale.test.Person', 'nope')), select('#', pb.field('Nope', 1)), select('#', pb.enum('Nope', 1))", "0|0|0|0")]
    [InlineData("local f = pb.types() return select('#', f(nil, 'No.Such')), (f(nil, nil)):sub(1, 1)", "0|.")]
    [InlineData("local n = 0 for _ in pb.fields('Nope') do n = n + 1 end return n", "0")]
    // clear(T, f) drops one field; a message of a cleared type encodes as nothing and decodes to nil
    [InlineData("pb.clear('vale.test.Person', 'name') return pb.type('vale.test.Person') ~= nil, pb.field('vale.test.Person', 'name'), #pb.encode('vale.test.Person', { name = 'x' })", "true|nil|0")]
    [InlineData("local b = pb.encode('vale.test2.Odd', { sub = { id = 1 }, flag = true }) pb.clear('vale.test2.Ext') return pb.tohex(pb.encode('vale.test2.Odd', { sub = { id = 1 } })), pb.decode('vale.test2.Odd', b).sub, pb.decode('vale.test2.Odd', b).flag", "|nil|true")]
    // decode: unknown and out-of-range field numbers, stray groups and bad wire types are skipped; a cut-off tag ends
    [InlineData("return pb.decode('vale.test.Person', '\\248\\255\\255\\255\\15\\1\\10\\1a').name", "a")]
    [InlineData("return pb.decode('vale.test.Person', '\\187\\1\\8\\1\\188\\1\\10\\1b').name, pb.decode('vale.test.Person', '\\12\\10\\1c').name", "b|c")]
    [InlineData("return pb.decode('vale.test.Person', '\\10\\1d\\128').name", "d")]
    [InlineData("return pb.decode('vale.test.Person', '\\128\\128\\128\\128\\32\\1\\10\\1e').name", "e")]
    [InlineData("return pcall(pb.decode, 'vale.test.Person', '\\58\\1\\49')", "false|bad argument #2 to 'decode' (type mismatch for field 'qq' at offset 2, varint expected for type int64, got bytes)")]
    [InlineData("local t = pb.decode('vale.test.Person', '\\50\\1x') return t.contact, t.email", "email|x")]
    [InlineData("local t = pb.decode('vale.test.Person', '\\66\\1\\1', { packed = { 9 } }) return table.concat(t.packed, ',')", "9,1")]
    // defaults: proto3 empty containers, proto2 none, unparsable bool default is no default
    [InlineData("local t = pb.decode('vale.test.Person', '') return type(t.phones), type(t.scores), t.best, t.name, t.maybe, t.email", "table|table|nil||nil|nil")]
    [InlineData("local t = pb.decode('vale.test2.Odd', '') return t.flag, t.nums", "nil|nil")]
    [InlineData("pb.option('use_default_values') local t = pb.decode('vale.test2.Odd', '') return t.flag, t.level, t.nums", "true|nil|nil")]
    [InlineData("pb.option('decode_default_array') pb.option('decode_default_message') local t = pb.decode('vale.test2.Odd', '') return type(t.nums), type(t.sub), t.sub == pb.defaults('vale.test2.Ext')", "table|table|true")]
    [InlineData("pb.option('use_default_metatable') local t = pb.decode('vale.test2.Legacy', '') return t.name, rawget(t, 'name'), getmetatable(t) == pb.defaults('vale.test2.Legacy')", "nobody|nil|true")]
    [InlineData("local d = pb.defaults('vale.test2.Legacy') return d.__index == d, d.level, d.kind, pb.defaults('vale.test2.Legacy', { level = 1 }) == d, pb.defaults('vale.test2.Legacy').level", "true|7|SILVER|true|1")]
    [InlineData("local mt = pb.defaults('*array') local t = pb.decode('vale.test.Person', '\\66\\1\\1') pb.defaults('*array', nil) local u = pb.decode('vale.test.Person', '\\66\\1\\1') return getmetatable(t.packed) == mt, getmetatable(u.packed)", "true|nil")]
    [InlineData("pb.option('enum_as_value') return pb.decode('vale.test.Scalars', '').color, pb.defaults('vale.test2.Legacy').kind", "0|2")]
    // hooks: decode hooks after, encode hooks before, also for enums; hook() returns the old one
    [InlineData("pb.hook('vale.test.Person.Phone', function(t) t.n = #t.number return t end) pb.hook('vale.test.Color', function(v) return v .. '!' end) pb.option('enable_hooks') local t = pb.decode('vale.test.Person', pb.encode('vale.test.Person', { phones = { { number = '12' } }, colors = { 'BLUE' } })) return t.phones[1].n, t.colors[1], type(pb.hook('vale.test.Color'))", "2|BLUE!|function")]
    [InlineData("pb.encode_hook('vale.test.Person.Phone', function(t) return { number = t.number .. '9' } end) pb.encode_hook('vale.test.Color', function(v) return v + 1 end) pb.option('enable_enchooks') local t = pb.decode('vale.test.Person', pb.encode('vale.test.Person', { phones = { { number = '1' } }, colors = { 1 } })) return t.phones[1].number, t.colors[1]", "19|BLUE")]
    [InlineData("pb.encode_hook('vale.test.Person.Phone', function(t) return { number = pb.tohex(pb.encode('vale.test.Scalars', { i32 = 1 })) } end) pb.option('enable_enchooks') local t = pb.decode('vale.test.Person', pb.encode('vale.test.Person', { name = 'n', phones = { { number = 'x' } }, id = 3 })) return t.name, t.phones[1].number, t.id", "n|08 01|3")]
    // typefmt, tohex/fromhex/result, state
    [InlineData("return pb.typefmt('F'), pb.typefmt('z'), pb.typefmt('int32'), pb.typefmt('bytes'), pb.typefmt('32bit'), pb.typefmt('.vale.test.Person'), pb.typefmt('what')", "double|!|i|s|d|message|!|-1")]
    [InlineData("local a, b = pb.typefmt('S') local c, d = pb.typefmt('sint64') local e, f = pb.typefmt('gstart') return a, b, c, d, e, f", "message|11|J|0|!|3")]
    [InlineData("return pb.tohex('\\10\\3\\1'), pb.fromhex('0a-0 3x1'), pb.result('hello', 2, 3), pb.result('hello', -2)", "0A 03 01|\n\u0003|el|lo")]
    [InlineData("local old = pb.state(nil) local empty = pb.type('vale.test.Person') == nil pb.state(old) return empty, pb.type('vale.test.Person') ~= nil, tostring(old):match('^pb.State: ') ~= nil", "true|true|true")]
    // load reports where it stopped; a loaded set reports #d + 1
    [InlineData("return pb.load('\\10\\2\\8')", "false|2")]
    [InlineData("return pb.load(DESC) and select(2, pb.load(DESC)) == #DESC + 1", "true")]
    public void BehavesAsTheLibrary(string code, string expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// In the pack case '(vs)j' the parentheses become a length prefix: 04 counts the bytes 01 02
    /// 61 62, and the final 01 is -1 in zigzag form. In the enter and leave case the slice reads
    /// 18, enters the 3 bytes after the length, and reads 8 and 1. Level 2 then reports position 5
    /// in the range 3 to 5. Leaving steps over the unread 0, so the next value is 9. Cases that
    /// raise an error through a Lua function carry the "chunk:6:" prefix, while those passing the
    /// library function straight to pcall have none.
    /// </summary>
    [Theory]
    // conv
    [InlineData("local c = require 'pb.conv' return c.encode_int32(-1), c.encode_uint32(-1), c.encode_sint32(-1), c.decode_sint32(1), c.encode_sint64(-2), c.encode_float(1.0), c.decode_float(1065353216), c.decode_double(c.encode_double(0.5))", "-1|4294967295|1|-1|3|1065353216|1.0|0.5")]
    [InlineData("local c = require 'pb.conv' pb.option('int64_as_string') return c.encode_int32(-1), c.encode_int32('#5')", "#18446744073709551615|5")]
    [InlineData("local c = require 'pb.conv' return select(2, pcall(c.encode_int32, 'x')), select(2, pcall(c.encode_int32, {}))", "bad argument #1 to 'encode_int32' (integer format error: 'x')|bad argument #1 to 'encode_int32' (number/string expected, got table)")]
    // buffer
    [InlineData("local B = require 'pb.buffer' local b = B('ab', 'c') return #b, b:result(), b:tohex(2), tostring(b):match('^pb.Buffer: 0x') ~= nil, #b:reset('x'), B.pack('vi', 1, -1):byte(1, -1)", "3|abc|62 63|true|1|1|255|255|255|255|255|255|255|255|255|1")]
    [InlineData("local B = require 'pb.buffer' return pb.tohex(B.pack('(vs)j', 1, 'ab', -1)), pb.tohex(B.pack('j', 4294967295)), pb.tohex(B.pack('vv#', 1, 2, 1))", "04 01 02 61 62 01|01|01 01 02")]
    [InlineData("local B = require 'pb.buffer' return select(2, pcall(B.pack, 'z', 1)), select(2, pcall(B.pack, '(v', 1)), select(2, pcall(B.pack, ')')), select(2, pcall(B.pack, 'vv', 1)), select(2, pcall(B.pack, 'S', 'x')), select(2, pcall(B.pack, 'F', 'x'))", "bad argument #1 to 'pack' (invalid formater: 'z')|bad argument #1 to 'pack' (unmatch '(' in format)|bad argument #1 to 'pack' (unexpected ')' in format)|bad argument #3 to 'pack' (format argument exceed)|bad argument #2 to 'pack' (unknown type message)|bad argument #2 to 'pack' (number expected for type 'double', got string)")]
    // slice
    [InlineData("local S = require 'pb.slice' local s = S.new('\\8\\150\\1\\18\\2hi') local a, b, c = s:unpack('vvv') return a, b, c, s:unpack('s'), s:unpack('v')", "8|150|18|hi|nil")]
    [InlineData("local S = require 'pb.slice' local s = S('\\18\\3\\8\\1\\0\\9') s:unpack('v') s:enter() local a, b = s:unpack('vv') local lvl = s:level() local c1, c2, c3 = s:level(2) local _, back = s:leave() return a, b, lvl, c1, c2, c3, back, s:unpack('v'), #s", "8|1|2|5|3|5|1|9|0")]
    [InlineData("local S = require 'pb.slice' local a, b, c, d = S.unpack('\\1\\2\\3', 'v@+v*v', 1, -1) return a, b, c, d, select(2, pcall(S.unpack, '\\255', 'v')), select(2, pcall(S.unpack, '\\5a', 's')), select(2, pcall(function() return S.new('\\1'):enter() end))", "1|2|3|1|bad argument #1 to 'unpack' (invalid bytes value at offset 1)|bad argument #1 to 'unpack' (invalid sub string at offset 1)|chunk:6: bad argument #1 to 'enter' (bytes wireformat expected at offset 1)")]
    [InlineData("local S = require 'pb.slice' local a, b = S.unpack('\\0\\0\\128\\63\\7', 'fc', 1) return a, b, S.unpack('\\3', 'j'), S.unpack('\\255\\255\\255\\255\\15', 'i')", "1.0|\a|-2|-1")]
    [InlineData("local S = require 'pb.slice' return select(2, pcall(function() return S.new('\\5'):enter() end)), S.new('abcdef', 2, 4):result()", "chunk:6: bad argument #1 to 'enter' (bytes wireformat expected at offset 1)|bcd")]
    // unsafe reads only memory it handed out
    [InlineData("local U = require 'pb.unsafe' local p, n = U.touserdata(pb.encode('vale.test.Scalars', { i32 = 3 })) return U.decode('vale.test.Scalars', p, n).i32, n, select(2, U.slice(p, n):unpack('vv')), U.use('local'), select(2, pcall(U.decode, 'vale.test.Scalars', p, n + 1)):match('pointer not given') ~= nil", "3|2|3|false|true")]
    [InlineData("local U = require 'pb.unsafe' local p, n = U.touserdata('\\8\\1') return select(2, pcall(U.slice(p, n).level, U.slice(p, n)))", "bad argument #1 to 'level' (unsupport operation for raw mode slice)")]
    public void SubmodulesBehaveAsTheLibrary(string code, string expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// Writes a file through pb.io, reads it back, and then reads a path that does not exist. The
    /// dump gets a string, a pb.buffer and a number, which must end up in the file as the joined
    /// bytes "ab3". The chunk also checks that package.preload holds a loader function for the five
    /// submodules it names.
    /// </summary>
    [Fact]
    public void SubmodulesArePreloadedAndIoReadsWritesAndReportsErrors()
    {
        // A fresh directory with a unique name keeps parallel test runs apart and makes sure that
        // f.bin.missing really is missing.
        string dir = Directory.CreateTempSubdirectory("pbio").FullName;
        try
        {
            // The path is pasted into a double-quoted Lua string, where a backslash would start an
            // escape sequence. Forward slashes avoid that and are accepted by Windows as well.
            string path = Path.Combine(dir, "f.bin").Replace('\\', '/');
            // With two dollar signs only doubled braces are filled in by C#, so the single braces
            // of the Lua tables stay as they are. The local io hides Lua's standard io table
            // inside this chunk.
            string r = Run($$"""
                local io = require "pb.io"
                local ok = io.dump("{{path}}", "a", require("pb.buffer").new("b"), 3)
                local data = io.read("{{path}}")
                local n, msg, errno = io.read("{{path}}.missing")
                local names = {}
                for _, m in ipairs { "io", "conv", "buffer", "slice", "unsafe" } do names[#names + 1] = type(package.preload["pb." .. m]) end
                return ok, data, n, msg:match(": (.*)$"), errno, table.concat(names, ",")
                """);
            // The message pattern drops everything up to the first colon and space, since the path
            // differs from run to run. What remains is the system's text for error number 2, and n
            // is nil because the read failed.
            Assert.Equal("true|ab3|nil|No such file or directory|2|function,function,function,function,function", r);
        }
        finally
        {
            // Runs after a failed assertion too. The recursive flag is needed because the
            // directory still holds f.bin, and deleting a directory that is not empty would
            // otherwise throw.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Decodes an empty message of a hand-built proto2 type whose fields declare good and bad
    /// default texts. A default that cannot be read as the field's type must act as if none was
    /// declared, and must not make pb.load fail.
    /// </summary>
    [Fact]
    public void DefaultsThatDoNotParseCountAsNone()
    {
        // protoc refuses such defaults; hand-made descriptor sets (a schema compiler in Lua) can carry them
        var f = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "odd.proto", Package = "odd", Syntax = "proto2" };
        // The file's package is odd, so Lua sees this message as odd.M.
        var m = new Google.Protobuf.Reflection.DescriptorProto { Name = "M" };
        // The field "on" is the control: its default "true" can be parsed, so its value in the
        // result proves that defaults are switched on. The nil for flag ("yes") and num ("12x")
        // must then come from their texts.
        foreach (var (name, n, type, def) in new[] { ("flag", 1, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Bool, "yes"), ("on", 2, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Bool, "true"), ("num", 3, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32, "12x") })
            m.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Name = name, Number = n, Type = type, Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional, DefaultValue = def });
        f.MessageType.Add(m);
        // pb.load takes a serialised FileDescriptorSet, so the single file is wrapped in a set
        // before it is turned into bytes.
        _lua.SetGlobal("ODD", new LuaByteString(new Google.Protobuf.Reflection.FileDescriptorSet { File = { f } }.ToByteArray()));
        // The input is the empty string, so a value in t can come from nowhere but the declared
        // defaults. The assert stops the chunk if the load fails, which would otherwise show up as
        // a less clear decode error.
        Assert.Equal("true|nil|true|nil", Run("assert(pb.load(ODD)) pb.option('use_default_values') local t = pb.decode('odd.M', '') return pb.type('odd.M') ~= nil, t.flag, t.on, t.num"));
    }

    /// <summary>
    /// Checks a proto2 extension in both directions: Google's bytes must decode in pb under the
    /// extension's name, and pb's bytes must parse in Google.Protobuf to an equal message.
    /// </summary>
    [Fact]
    public void ExtensionsAndProto2DefaultsMatchGoogle()
    {
        // Google's parser needs the extension registered. Without this it would keep ext_name
        // among the unknown fields, and the parsed message would not equal g.
        var reg = new ExtensionRegistry { Pbtest2Extensions.ExtName };
        var g = new Ext { Id = 10 };
        g.SetExtension(Pbtest2Extensions.ExtName, "foo");
        _lua.SetGlobal("G", new LuaByteString(g.ToByteArray()));
        Assert.Equal("10|foo", Run("local t = pb.decode('vale.test2.Ext', G) return t.id, t.ext_name"));
        // pb.tohex puts a space between bytes, which Convert.FromHexString rejects, so the spaces
        // are taken out first. Passing the data as hex also keeps the binary output clear of any
        // text conversion on its way out of Lua.
        var back = Ext.Parser.WithExtensionRegistry(reg).ParseFrom(Convert.FromHexString(Run("pb.option('encode_order') return pb.tohex(pb.encode('vale.test2.Ext', { id = 10, ext_name = 'foo' }))").Replace(" ", "")));
        Assert.Equal(g, back);
        // Both arrays come from Google's writer, so this compares the two messages once more in
        // serialised form, after the field-wise comparison above.
        Assert.Equal(g.ToByteArray(), back.ToByteArray());
    }
}
