/*
 * Runs Lua expressions against cjson and compares the outcome, as text, with the text expected.
 * The constructor opens cjson and cjson.safe and defines the global script helpers show and try;
 * Try then wraps a case so that results and errors alike come back as one string. Each call of Try
 * makes its own instance with cjson.new(), so settings changed by one case do not reach another.
 * The last test runs one random script both here and in an installed lua5.4 and compares the two
 * outputs line by line.
 */
namespace Vale.Scripting.Tests.Modules;

/// <summary>cjson against lua-cjson 2.1.0's behaviour: each case is a Lua expression and what it gives.</summary>
public sealed class CJsonTests : IDisposable
{
    private readonly LuaState _lua = new();

    public CJsonTests()
    {
        foreach (var (open, name) in new[] { ("luaopen_cjson", "cjson"), ("luaopen_cjson_safe", "cjson.safe") })
        {
            Assert.True(_lua.OpenLibrary(open));
            _lua.SetLoaded(name);
        }
        // The helpers make results comparable as plain strings. Keys are sorted because pairs has
        // no fixed order, %.17g keeps different doubles apart, and the subtype tells 1 from 1.0.
        // In try, r.n keeps nil results that the length operator could lose, and the "chunk:line:
        // " prefix is cut so that expected errors do not depend on where the code stands. The
        // concatenation there also drops gsub's second result, the count.
        _lua.DoString("""
            cjson, safe = require "cjson", require "cjson.safe"
            -- values as text: numbers with their subtype, tables with sorted keys, errors without their position
            function show(...)
              local out = {}
              for i = 1, select("#", ...) do
                local v = select(i, ...)
                if type(v) == "table" then
                  local keys = {}
                  for k in pairs(v) do keys[#keys + 1] = k end
                  table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
                  local parts = {}
                  for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k]) end
                  out[i] = "{" .. table.concat(parts, ",") .. "}"
                elseif type(v) == "number" then out[i] = math.type(v) .. ":" .. string.format("%.17g", v)
                elseif v == cjson.null then out[i] = "null"
                else out[i] = tostring(v) end
              end
              return table.concat(out, " ")
            end
            function try(f)
              local r = table.pack(pcall(f))
              if r[1] then return show(table.unpack(r, 2, r.n)) end
              return "error: " .. tostring(r[2]):gsub("^[^:]*:%d+: ", "")
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// setup runs outside try, so an error in it fails the test with an exception instead of
    /// turning into text. expr follows a return, so it may be several expressions separated by
    /// commas but not statements; show joins their values with spaces.
    /// </summary>
    private string Try(string setup, string expr) => (string)_lua.DoString($"local c = cjson.new() {setup} return try(function() return {expr} end)")[0]!;

    /// <summary>
    /// 0123 is read as decimal 123, not as octal, and 0x6.ffp1 is (6 + 255/256) * 2 = 13.9921875. A
    /// number too large for a double becomes inf. With the setting off, text that starts like a
    /// number, such as 0x10, 0123 or -inf, is called an invalid number, while +1, inf and NaN are
    /// invalid tokens. "1." is accepted either way.
    /// </summary>
    [Theory]
    // invalid numbers on (the default): what strtod reads, as floats
    [InlineData("", "c.decode('+1')", "float:1")]
    [InlineData("", "c.decode('0123')", "float:123")]
    [InlineData("", "c.decode('0x6.ffp1')", "float:13.9921875")]
    [InlineData("", "c.decode('[-Infinity, iNf, NaN, 1.]')", "{1=float:-inf,2=float:inf,3=float:nan,4=float:1}")]
    [InlineData("", "c.decode('1'), c.decode('-0'), c.decode('1E400')", "float:1 float:-0 float:inf")]
    // off: JSON's own numbers only
    [InlineData("c.decode_invalid_numbers(false)", "c.decode('0x10')", "error: Expected value but found invalid number at character 1")]
    [InlineData("c.decode_invalid_numbers('off')", "c.decode('[0123, 00.33]')", "error: Expected value but found invalid number at character 2")]
    [InlineData("c.decode_invalid_numbers(false)", "c.decode('[1, -inf]')", "error: Expected value but found invalid number at character 5")]
    [InlineData("c.decode_invalid_numbers(false)", "c.decode('+1')", "error: Expected value but found invalid token at character 1")]
    [InlineData("c.decode_invalid_numbers(false)", "c.decode(' inf')", "error: Expected value but found invalid token at character 2")]
    [InlineData("c.decode_invalid_numbers(false)", "c.decode('NaN')", "error: Expected value but found invalid token at character 1")]
    [InlineData("c.decode_invalid_numbers(false)", "c.decode('[0, -0.5, 1e3, 1.]')", "{1=float:0,2=float:-0.5,3=float:1000,4=float:1}")]
    public void DecodesNumbersAsTheLibraryDoes(string setup, string expr, string expected) => Assert.Equal(expected, Try(setup, expr));

    /// <summary>
    /// A setting call returns the value now in force, which is why the results start with null or
    /// true, and why "== false and" goes on to the encode call. The setting is changed before the
    /// encode to its right runs. 'null' writes null for NaN and both infinities, while true writes
    /// nan, inf and -inf, which are not JSON. With the default setting an infinite table key is
    /// refused as well as a value.
    /// </summary>
    [Theory]
    [InlineData("c.encode_invalid_numbers('null'), c.encode({0/0, 1/0, -1/0})", "null [null,null,null]")]
    [InlineData("c.encode_invalid_numbers(true), c.encode({0/0, 1/0, -1/0})", "true [nan,inf,-inf]")]
    [InlineData("c.encode_invalid_numbers('on'), c.encode(-1/0)", "true -inf")]
    [InlineData("c.encode_invalid_numbers(false) == false and c.encode({1/0})", "error: Cannot serialise number: must not be NaN or Inf")]
    [InlineData("c.encode({[1/0] = 1})", "error: Cannot serialise number: must not be NaN or Inf")]
    public void EncodesNanAndInfinityPerSetting(string expr, string expected) => Assert.Equal(expected, Try("", expr));

    [Theory]
    [InlineData("c.decode('\"\\\\ud83d\\\\ude00\"')", "😀")]
    [InlineData("c.decode('\"\\\\u00e9\\\\u4e2d\\\\u0000.\"') == 'é中\\0.'", "true")]
    [InlineData("c.decode('\"\\\\uDC00\\\\uD800\"')", "error: Expected value but found invalid unicode escape code at character 2")]
    [InlineData("c.decode('\"\\\\uDB00\"')", "error: Expected value but found invalid unicode escape code at character 2")]
    [InlineData("c.decode('[\"ab\\\\uD800x\\\\uDC00\"]')", "error: Expected value but found invalid unicode escape code at character 5")]
    [InlineData("c.decode('\"\\\\u00\"')", "error: Expected value but found invalid unicode escape code at character 2")]
    [InlineData("c.decode('\"a\\\\qb\"')", "error: Expected value but found invalid escape code at character 3")]
    [InlineData("c.decode('[\"abc')", "error: Expected value but found unexpected end of string at character 6")]
    [InlineData("c.decode('\"\\1\\31\"') == '\\1\\31'", "true")]
    public void DecodesStringsAndEscapesStrictly(string expr, string expected) => Assert.Equal(expected, Try("", expr));

    /// <summary>
    /// Called with no argument or with nil, a setting returns its current value and changes
    /// nothing, so encode_sparse_array(true, nil, 3) keeps the 2 in the middle. A numeric string
    /// such as '5' counts as a number. An extra argument is an error even when it is nil, and the
    /// message names the first one too many. In the safe module a wrong argument count still
    /// raises, while a wrong type or a value that can't be encoded returns nil and the message.
    /// </summary>
    [Theory]
    [InlineData("c.encode_max_depth(0)", "error: bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("c.encode_max_depth(1.5)", "error: bad argument #1 to 'encode_max_depth' (number has no integer representation)")]
    [InlineData("c.encode_max_depth('x')", "error: bad argument #1 to 'encode_max_depth' (number expected, got string)")]
    [InlineData("c.encode_max_depth(2, 2)", "error: bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("c.encode_max_depth('5'), c.encode_max_depth(), c.encode_max_depth(nil)", "integer:5 integer:5 integer:5")]
    [InlineData("c.decode_max_depth(), c.encode_number_precision()", "integer:1000 integer:14")]
    [InlineData("c.encode_number_precision(15)", "error: bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("c.encode_sparse_array()", "false integer:2 integer:10")]
    [InlineData("c.encode_sparse_array(true, nil, 3)", "true integer:2 integer:3")]
    [InlineData("c.encode_sparse_array(nil, nil, -1)", "error: bad argument #1 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("c.encode_sparse_array(1, 2, 3, 4)", "error: bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("c.encode_sparse_array('yes')", "error: bad argument #1 to 'encode_sparse_array' (invalid option 'yes')")]
    [InlineData("c.encode_keep_buffer(), c.encode_keep_buffer('off'), c.encode_keep_buffer()", "true false false")]
    [InlineData("c.encode_invalid_numbers(), c.encode_invalid_numbers('null'), c.encode_invalid_numbers(nil)", "false null null")]
    [InlineData("c.encode_invalid_numbers(1)", "error: bad argument #1 to 'encode_invalid_numbers' (invalid option '1')")]
    [InlineData("c.decode_invalid_numbers('null')", "error: bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("c.decode_invalid_numbers(nil, nil)", "error: bad argument #2 to 'decode_invalid_numbers' (found too many arguments)")]
    [InlineData("c.encode()", "error: bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("c.encode(1, 2)", "error: bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("safe.encode()", "error: bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("safe.decode('1', 2)", "error: bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("safe.decode({})", "nil bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("safe.encode(print)", "nil Cannot serialise function: type not supported")]
    [InlineData("c.decode(12)", "float:12")]
    [InlineData("c.encode_max_depth(5), cjson.encode_max_depth(), c._NAME, safe._NAME, c._VERSION", "integer:5 integer:1000 cjson cjson 2.1.0")]
    public void SettingsCheckTheirArgumentsAndKeepTheirOwnValues(string expr, string expected) => Assert.Equal(expected, Try("", expr));

    /// <summary>
    /// Numbers are written with 14 significant digits by default, so 2^53 = 9007199254740992
    /// becomes 9.007199254741e+15 for both subtypes. An array counts as too sparse when its highest
    /// index is above 10 and above twice the number of entries: 20 with 2 entries is refused, while
    /// a gap at 3 of 4 is filled with null. With conversion on, the same table becomes
    /// {"1":1,"20":2}, which is 14 characters. The metatable row shows that __pairs is not called.
    /// </summary>
    [Theory]
    [InlineData("c.encode(2^53)", "9.007199254741e+15")]
    [InlineData("c.encode(math.tointeger(2^53))", "9.007199254741e+15")]
    [InlineData("c.encode({1/3, -0.0, 1e14, 1e15, 0.0001, 1e-5, 12345.678, 100})", "[0.33333333333333,-0,1e+14,1e+15,0.0001,1e-05,12345.678,100]")]
    [InlineData("c.encode_number_precision(3) return c.encode({1/3, 12345, 0.0001234})", "[0.333,1.23e+04,0.000123]")]
    [InlineData("c.encode('\\0\\1\\31\\127/\"\\\\\\b\\f\\n\\r\\t~')", "\"\\u0000\\u0001\\u001f\\u007f\\/\\\"\\\\\\b\\f\\n\\r\\t~\"")]
    [InlineData("c.encode({1, 2, nil, 4})", "[1,2,null,4]")]
    [InlineData("c.encode({[1] = 1, [20] = 2})", "error: Cannot serialise table: excessively sparse array")]
    [InlineData("c.encode_sparse_array(true) return c.encode({[1] = 1, [20] = 2}):len()", "integer:14")]
    [InlineData("c.encode({[true] = 1})", "error: Cannot serialise boolean: table key must be a number or string")]
    [InlineData("c.encode(io.stdout)", "error: Cannot serialise userdata: type not supported")]
    [InlineData("c.encode({[-1] = 'a'})", "{\"-1\":\"a\"}")]
    [InlineData("c.encode(setmetatable({}, { __index = tostring, __pairs = error }))", "{}")]
    [InlineData("c.encode_max_depth(2) return c.encode({{{1}}})", "error: Cannot serialise, excessive nesting (3)")]
    public void EncodesAsTheLibraryDoes(string expr, string expected)
    {
        // Rows that change a setting first are written as "setup return value". They are split at
        // the first " return " because Try puts setup before its function and takes just an
        // expression for the value. A row without that word has an empty setup and is passed on
        // whole.
        string setup = expr.Contains(" return ", StringComparison.Ordinal) ? expr[..expr.IndexOf(" return ", StringComparison.Ordinal)] : "";
        string value = setup.Length == 0 ? expr : expr[(setup.Length + " return ".Length)..];
        Assert.Equal(expected, Try(setup, value));
    }

    /// <summary>
    /// Positions count from 1 and point at the token that doesn't fit; T_END is one past the last
    /// character, so "[1," reports 4. A zero byte among the first two is taken as a sign of UTF-16
    /// or UTF-32 and refused before parsing. In the nesting row the limit of 3 set below is used up
    /// by the brackets at 3, 8 and 9, so the one at 14 is the fourth level.
    /// </summary>
    [Theory]
    [InlineData("{ \"unexpected eof\": ", "Expected value but found T_END at character 21")]
    [InlineData("[1,", "Expected value but found T_END at character 4")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("{\"a\":1 ]", "Expected comma or object end but found T_ARR_END at character 8")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    [InlineData("[1] [", "Expected the end but found T_ARR_BEGIN at character 5")]
    [InlineData("]", "Expected value but found T_ARR_END at character 1")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("\0\0", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("a\0", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("  {\"a\":[{\"b\":[1]}]}", "Found too many nested data structures (4) at character 14")]
    public void ReportsErrorsWithTheLibrarysTexts(string json, string message)
    {
        // The text is handed over as a global byte string instead of being pasted into the chunk,
        // so its quotes, backslashes and zero bytes need no Lua escaping.
        _lua.SetGlobal("JSON", new LuaByteString(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Equal("error: " + message, Try("c.decode_max_depth(3)", "c.decode(JSON)"));
        // c comes from cjson, so the safe variant needs an instance of its own with the same depth
        // limit. It returns nil and the bare message where the other raises.
        Assert.Equal("nil " + message, Try("", "(function() local s = safe.new() s.decode_max_depth(3) return s.decode(JSON) end)()"));
    }

    /// <summary>
    /// Text after a zero byte is ignored, provided the zero is not one of the first two bytes,
    /// which is an error. A null value is stored as cjson.null, so its key b stays in the table.
    /// </summary>
    [Fact]
    public void DecodeStopsAtANulAndKeepsTheLastDuplicateKey()
    {
        Assert.Equal("{1=float:1} {a=float:2} {b=null}", Try("", "c.decode('[1]\\0garbage'), c.decode('{\"a\":1,\"a\":2}'), c.decode('{\"b\":null}')"));
    }

    // Random JSON-ish text and numbers through cjson.decode and cjson.encode: the same script runs under
    // Debian's lua5.4 with its lua-cjson 2.1.0 (installed by .ci/run) and here, and every line must agree.
    private const string Differential = """
        local cjson = require "cjson"
        math.randomseed(2024)
        local pieces = { "[", "]", "{", "}", ",", ":", '"', "\\", "\\u", "\\ud800", "\\udc00", "\\u00e9", "\\ud83d\\ude00", "0", "-", "1e",
          "e", ".", "5", "true", "nul", "null", "inf", "0x", "0x1p3", " ", "\255", "a", "+", "NaN", "Infinity", "1.5E-3", '"k"', '"v"',
          "\\n", "\\x", "00", "-0", "\t", "\0", "1e400", "123456789012345678" }
        local function esc(s) return (s:gsub("[^\32-\126]", function(c) return string.format("\\x%02x", c:byte()) end)) end
        local function show(v)
          if type(v) == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = esc(tostring(k)) .. "=" .. show(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif type(v) == "number" then return math.type(v) .. ":" .. string.format("%.17g", v)
          elseif v == cjson.null then return "null" end
          return type(v) .. ":" .. esc(tostring(v))
        end
        local function try(f, ...)
          local ok, v = pcall(f, ...)
          if ok then return true, v end
          return false, "error " .. esc((tostring(v):gsub("^[^:]*:%d+: ", "")))
        end
        local out = {}
        for round = 1, 6000 do
          local t = {}
          for i = 1, math.random(1, 8) do t[i] = pieces[math.random(#pieces)] end
          local s = table.concat(t)
          local ok, v = try(cjson.decode, s)
          local line = esc(s) .. " => " .. (ok and show(v) or v)
          if ok then
            local ok2, e = try(cjson.encode, v)
            line = line .. " | " .. (ok2 and esc(e) or e)
          end
          out[#out + 1] = line
        end
        for round = 1, 2000 do
          local x = (math.random() - 0.5) * 10 ^ math.random(-20, 25)
          if round % 3 == 0 then x = math.floor(x) end
          if round % 5 == 0 then x = math.random(-2 ^ 53, 2 ^ 53) end
          out[#out + 1] = cjson.encode(x) .. " " .. select(2, try(cjson.encode, { [x] = true }))
        end
        return table.concat(out, "\n")
        """;

    /// <summary>
    /// The script sets a fixed seed, so both interpreters have to draw the same inputs in the same
    /// order. A line holds the escaped input as well as the result in the decoding part, and bytes
    /// outside printable ASCII are escaped, so one case stays on one line and a mismatch can be
    /// read from the failure message. The test needs lua5.4 with its cjson module on the machine
    /// and fails, rather than being skipped, without them.
    /// </summary>
    [Fact]
    public async Task AgreesWithDebiansLuaCJsonOnRandomInput()
    {
        string script = Path.Combine(Path.GetTempPath(), "vale-cjson-" + Guid.NewGuid().ToString("N") + ".lua");
        // The script ends in a return, so it is wrapped in a function whose result is written out.
        // io.write adds no newline, which keeps the line count equal to that of the string
        // returned here.
        File.WriteAllText(script, "io.write((function() " + Differential + " end)())");
        string theirs;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("lua5.4", script) { RedirectStandardOutput = true, RedirectStandardError = true };
            System.Diagnostics.Process p;
            // Process.Start throws Win32Exception when the program can't be started, and the
            // message is replaced by one that says what to install.
            try
            {
                p = System.Diagnostics.Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("lua5.4 is not installed (apt-get install lua5.4 lua-cjson, as .ci/run does)", e);
            }
            using (p)
            {
                // Both reads start before the wait. A child that fills a pipe nobody reads blocks
                // and doesn't exit, so waiting first could hang until the timeout.
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                await p.WaitForExitAsync(timeout.Token);
                theirs = await stdout;
                Assert.True(p.ExitCode == 0, "lua5.4 with lua-cjson failed: " + await stderr);
            }
        }
        finally
        {
            File.Delete(script);
        }
        // The script declares its own local cjson, show and try, which hide the globals that the
        // constructor set up, so the same text runs unchanged in both places.
        string ours = (string)_lua.DoString(Differential)[0]!;
        var a = theirs.Split('\n');
        var b = ours.Split('\n');
        // Comparing the counts first keeps b[i] within range in the loop.
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++) Assert.True(a[i] == b[i], $"line {i + 1}:\n lua-cjson: {a[i]}\n ours:      {b[i]}");
    }
}
