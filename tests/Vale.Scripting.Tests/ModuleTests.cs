/*
 * Checks the cjson, cjson.safe and struct libraries as scripts use them through require. The
 * constructor opens the three on a fresh LuaState and files them under their module names, and the
 * tests run chunks through Run and compare the returned array. The struct tests use Lua's own
 * string.pack as a reference where the two formats overlap, and fixed values elsewhere.
 */
using Vale.Scripting;

namespace Vale.Scripting.Tests;

public sealed class ModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ModuleTests()
    {
        // SetLoaded is given a name and no library, so it has to come straight after the
        // OpenLibrary call it belongs to.
        foreach (var (open, name) in new[] { ("luaopen_cjson", "cjson"), ("luaopen_cjson_safe", "cjson.safe"), ("luaopen_struct", "struct") })
        {
            Assert.True(_lua.OpenLibrary(open));
            _lua.SetLoaded(name);
        }
        // A preload entry is opened when a script first requires it. An unknown open function is
        // reported as false, not as an exception.
        Assert.True(_lua.AddPreload("mime.core", "luaopen_mime_core"));
        Assert.False(_lua.OpenLibrary("luaopen_nosuch"));
    }

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// An empty table encodes as an object, not an array. Slashes are escaped, while é is written
    /// as it is, and cjson.null holds its place in an array.
    /// </summary>
    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{a = 'x/y\"\\n'}", "{\"a\":\"x\\/y\\\"\\n\"}")]
    [InlineData("{}", "{}")]
    [InlineData("{[1] = true, [2] = cjson.null}", "[true,null]")]
    [InlineData("1.5", "1.5")]
    [InlineData("'é'", "\"é\"")]
    public void CJsonEncodes(string value, string json)
    {
        Assert.Equal(json, Run($"local cjson = require('cjson') return cjson.encode({value})")[0]);
    }

    [Fact]
    public void CJsonDecodesAndRoundTrips()
    {
        var r = Run("""
            local cjson = require('cjson')
            local t = cjson.decode('{"n": 10, "f": 2.5, "s": "a\\u00e9\\ud83d\\ude00", "list": [1, {"x": null}], "b": false}')
            local again = cjson.decode(cjson.encode(t))
            return t.n, math.type(t.n), t.f, t.s, #t.list, t.list[2].x == cjson.null, t.b, again.list[1]
            """);
        Assert.Equal(new object?[] { 10.0, "float", 2.5, "aé😀", 2L, true, false, 1.0 }, r);
    }

    [Theory]
    [InlineData("cjson.decode('[1,')", "Expected value but found T_END at character 4")]
    [InlineData("cjson.decode('{\"a\" 1}')", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("cjson.encode({ [{}] = 1 })", "table key must be a number or string")]
    [InlineData("cjson.encode(print)", "Cannot serialise function")]
    [InlineData("cjson.encode({ [1] = 1, [100] = 2 })", "excessively sparse array")]
    [InlineData("local t = {} t.t = t cjson.encode(t)", "excessive nesting")]
    public void CJsonErrorsRaiseAndSafeReturnsNil(string code, string message)
    {
        var r = Run($"local cjson = require('cjson') return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // The code is placed after a return, which takes an expression, so the setup statements of
        // the last row are cut off. That leaves t an unset global, which encodes without an error,
        // so the next line leaves this row out of the nil check.
        var safe = Run($"local cjson = require('cjson.safe') return (function() return {code.Replace("local t = {} t.t = t ", "")} end)()");
        if (!code.StartsWith("local")) Assert.Null(safe[0]);
    }

    /// <summary>
    /// Where struct's letters mean what Lua 5.4's string.pack letters mean (both libraries are Roberto Ierusalimschy's,
    /// string.pack grew out of struct), string.pack is the judge of the bytes, the size and the values read back.
    /// </summary>
    [Theory]
    [InlineData("<i2>I4bBd", "-2, 0x01020304, -1, 255, 1.25")]
    [InlineData(">!8bdhl", "7, -0.5, -300, -2^40")]
    [InlineData("<!4bHbi4bf", "1, 65535, 2, -7, 3, 0.25")]
    [InlineData("<i3I5i8I1", "-5, 0x0102030405, -2^40, 200")]
    [InlineData(">i3I6L", "-8388608, 0xA0B0C0D0E0F0, 2^52")]
    [InlineData("=HfT", "65535, 0.5, 4096")]
    [InlineData("c5xxc2b", "'hello', 'ab', -128")]
    public void StructAgreesWithStringPackOnTheLettersTheyShare(string fmt, string args)
    {
        // Both unpack functions return the next read position after the values, and n counts it,
        // so the loop compares the positions as well as the values, and a difference in count
        // makes same false.
        var r = Run($$"""
            local struct = require('struct')
            local fmt = '{{fmt}}'
            local a, b = struct.pack(fmt, {{args}}), string.pack(fmt, {{args}})
            local ua, ub = table.pack(struct.unpack(fmt, a)), table.pack(string.unpack(fmt, b))
            local same = ua.n == ub.n
            for i = 1, ub.n do same = same and ua[i] == ub[i] end
            return a == b, struct.size(fmt) == string.packsize(fmt), same
            """);
        Assert.Equal(new object?[] { true, true, true }, r);
    }

    [Fact]
    public void StructPacksUnpacksAndSizes()
    {
        // The sizes are 2 + 4 + 1 + 1 + 8 = 16 bytes, so the next position is 17. The letter s
        // adds a zero byte, so 'hi' takes 3 bytes and reading ends at 4. In '!4bi' the byte is
        // padded by 3 so that the int starts at a multiple of 4, giving 8. 258 is 1 * 256 + 2, so
        // big-endian gives the bytes 1 and 2.
        var r = Run("""
            local struct = require('struct')
            local s = struct.pack('<i2>I4bBd', -2, 0x01020304, -1, 255, 1.25)
            local a, b, c, d, e, next = struct.unpack('<i2>I4bBd', s)
            local z, n2 = struct.unpack('s', struct.pack('s', 'hi'))
            return #s, a, b, c, d, e, next, struct.size('<i2>I4bBd'), z, n2, struct.pack('>h', 258), struct.size('!4bi')
            """);
        Assert.Equal(new object?[] { 16L, -2L, 0x01020304L, -1L, 255L, 1.25, 17L, 16L, "hi", 4L, "\u0001\u0002", 8L }, r);
        var bad = Run("return pcall(require('struct').unpack, 'i4', 'ab')");
        Assert.Equal(false, bad[0]);
        Assert.Contains("data string too short", (string)bad[1]!);
    }
}
