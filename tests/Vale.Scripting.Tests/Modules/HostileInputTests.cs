/*
 * Pins down particular inputs for cjson, struct, sproto's core and protobuf.c, each with an exact
 * expected result. The constructor makes the modules reachable through require in a state that
 * xUnit creates anew for each case. One test decodes a very long escaped string; the other runs a
 * table of Lua snippets under pcall and matches the error text, or expects success where none is
 * given.
 */
namespace Vale.Scripting.Tests.Modules;

/// <summary>Script inputs that once ended the process: each must now return or raise a script error.</summary>
public sealed class HostileInputTests : IDisposable
{
    private readonly LuaState _lua = SprotoMeta.NewState();

    public HostileInputTests()
    {
        foreach (var (open, name) in new[] { ("luaopen_cjson", "cjson"), ("luaopen_cjson_safe", "cjson.safe"), ("luaopen_struct", "struct"), ("luaopen_protobuf_c", "protobuf.c") })
        {
            Assert.True(_lua.OpenLibrary(open));
            _lua.SetLoaded(name);
        }
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void MillionsOfUnicodeEscapesDecode()
    {
        // Each six-character escape becomes one character of three UTF-8 bytes, and # counts
        // bytes, so 2,000,000 escapes give 6,000,000. If the raising decoder fails, the third
        // result is false rather than a length.
        var r = _lua.DoString("""
            local s = '"' .. ('\\u4e2d'):rep(2000000) .. '"'
            local a = require("cjson.safe").decode(s)
            local ok, b = pcall(require("cjson").decode, s)
            return #a, a:sub(1, 3), ok and #b
            """);
        Assert.Equal(new object?[] { 6000000L, "中", 6000000L }, r);
    }

    /// <summary>
    /// The numbers sit at integer limits: '\127\255\255\255' read big-endian is 2147483647, a
    /// length for c0 with only 3 bytes left, and 4294967297 is 2^32 + 1, which would pass for
    /// offset 1 if cut to 32 bits. The size row expects 6442450941, which needs more than 32 bits.
    /// </summary>
    [Theory]
    [InlineData("struct.unpack('>I4 c0', '\\127\\255\\255\\255abc')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('<d', 'abcdefgh', 2147483645)", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('<i4', 'abcd', 2147483647)", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('<i4', 'abcd', 4294967297)", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('b c2147483647', '\\1abc')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('>i4 c0', '\\255\\255\\255\\255abc')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('i4', 'abcd', 0)", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('c0', 'abc')", "format 'c0' needs a previous size")]
    [InlineData("struct.unpack('c99999999999', 'a')", "integral size overflow")]
    [InlineData("assert(struct.size('c2147483647 c2147483647 c2147483647') == 3 * 2147483647)", null)]
    [InlineData("core.unpack(PERSON, 4096)", "bad argument #1 to 'unpack' (an object handle is not a data pointer)")]
    [InlineData("core.pack(core.querytype(PERSON, 'Person'), 8)", "bad argument #1 to 'pack' (an object handle is not a data pointer)")]
    [InlineData("core.decode(core.querytype(PERSON, 'Person'), DATA, 64)", "bad argument #2 to 'decode' (an object handle is not a data pointer)")]
    [InlineData("core.newproto(DATA, 64)", "bad argument #1 to 'newproto' (string expected, got userdata)")]
    [InlineData("core.unpack(require('protobuf.c')._env_new(), 4096)", "bad argument #1 to 'unpack' (an object handle is not a data pointer)")]
    [InlineData("core.unpack(io.stdout, 1 << 20)", "bad argument #2 to 'unpack' (size 1048576 is larger than the userdata)")]
    [InlineData("core.unpack(PERSON, 2^63)", "bad argument #2 to 'unpack' (number has no integer representation)")]
    [InlineData("require('cjson').decode_max_depth(2^31 - 1) require('cjson').decode(('['):rep(10000000))", "Found too many nested data structures")]
    [InlineData("local c = require('cjson') c.encode_max_depth(2^31 - 1) local t = {} local x = t for i = 1, 1000000 do x[1] = {} x = x[1] end c.encode(t)", "Cannot serialise, excessive nesting")]
    public void OutOfBoundsArgumentsAreScriptErrors(string code, string? error)
    {
        // The row's code is pasted in as the function body, so it must be valid Lua statements.
        // struct is set as a global first so that rows can use it directly.
        var r = _lua.DoString($"struct = require 'struct' return pcall(function() {code} end)");
        if (error == null) Assert.Equal(true, r[0]);
        else
        {
            Assert.Equal(false, r[0]);
            // Matches a part of the message, since Lua can put the chunk name and line in front of
            // it.
            Assert.Contains(error, (string)r[1]!);
        }
    }
}
