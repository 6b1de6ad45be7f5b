/*
 * Runs Lua scripts that load lpeg, socket.core and mime.core through a LuaState and compares what
 * they return with exact C# values, version strings included, so a different module version on the
 * machine fails a test. The constructor makes the modules available to `require`, and xUnit builds
 * a new instance for each test, so scripts do not share Lua globals. The last test leaves that
 * state alone: it points the static SystemModules.CModuleDirs at an empty directory, opens a
 * second state, and must restore the static afterwards.
 */
using System.Net;
using System.Net.Sockets;
using Vale.Engine;
using Vale.Scripting.Modules;

namespace Vale.Scripting.Tests.Modules;

/// <summary>lpeg, socket.core and mime.core: the system's own C modules, run inside our Lua library.</summary>
[Collection("system modules")]
public sealed class SystemModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public SystemModuleTests()
    {
        // lpeg is opened at once and stored under the name scripts require, which also serves the
        // Lua file re, since that requires lpeg itself. The two cores get preload entries, so they
        // open at the first `require`.
        Assert.True(_lua.OpenLibrary("luaopen_lpeg"));
        _lua.SetLoaded("lpeg");
        Assert.True(_lua.AddPreload("socket.core", "luaopen_socket_core"));
        Assert.True(_lua.AddPreload("mime.core", "luaopen_mime_core"));
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void LpegMatchesAndCaptures()
    {
        var r = _lua.DoString("""
            local lpeg = require "lpeg"
            local word = lpeg.C(lpeg.R("az", "AZ") ^ 1)
            local list = lpeg.Ct(word * ("," * word) ^ 0)
            local t = list:match("alpha,beta,Gamma")
            return lpeg.match(lpeg.C(lpeg.R"az"^1), "hello1"), #t, t[3], lpeg.version()
            """);
        // The digit in "hello1" ends the letter run, so the capture is "hello". Lua integers
        // arrive as long, hence 3L.
        Assert.Equal(new object?[] { "hello", 3L, "Gamma", "1.0.2" }, r);
    }

    [Fact]
    public void ReLoadsOverLpegAsUnderPlainLua()
    {
        var r = _lua.DoString("""
            local re = require "re"
            local list = re.compile[[ list <- {| {%a+} (',' {%a+})* |} ]]
            local t = list:match("alpha,beta,Gamma")
            return #t, t[3], re.find("the number 42", "[0-9]+"), re.gsub("hello world", "'o'", "0"), package.loaded.re == re
            """);
        // re.find returns start and end, but a call that is not last in a return list is cut to
        // one value, leaving 12, the 1-based position of "4".
        Assert.Equal(new object?[] { 3L, "Gamma", 12L, "hell0 w0rld", true }, r);
    }

    [Fact]
    public void MimeAndTheLuaHalfOfLuaSocket()
    {
        // require "mime" and "socket" load the system's Lua files over the C cores
        var r = _lua.DoString("""
            local core = require "mime.core"
            local mime = require "mime"
            local socket = require "socket"
            local ltn12 = require "ltn12"
            local b = core.b64("hello world")
            local out = {}
            ltn12.pump.all(ltn12.source.string("caf\195\169"), ltn12.sink.chain(mime.encode("base64"), (ltn12.sink.table(out))))
            return b, (core.unb64(b)), table.concat(out), socket._VERSION, type(socket.tcp), (core.qp("a=b"))
            """);
        // The extra parentheses in the script drop second return values, which would otherwise
        // shift this array. "caf\195\169" is five UTF-8 bytes, encoded as "Y2Fmw6k=".
        Assert.Equal(new object?[] { "aGVsbG8gd29ybGQ=", "hello world", "Y2Fmw6k=", "LuaSocket 3.0.0", "function", "a=3Db" }, r);
    }

    [Fact]
    public async Task SocketTalksToALoopbackServer()
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var c = await server.AcceptTcpClientAsync();
            var s = c.GetStream();
            var buf = new byte[5];
            await s.ReadExactlyAsync(buf);
            // receive("*l") waits for the newline and strips it, so without this byte the client
            // would run into its five second timeout.
            await s.WriteAsync("pong:"u8.ToArray().Concat(buf).Append((byte)'\n').ToArray());
        });
        // The socket calls block, so the script runs on a pool thread while the server task
        // answers.
        var r = await Task.Run(() => _lua.DoString($$"""
            local socket = require "socket.core"
            local t0 = socket.gettime()
            local c = assert(socket.tcp())
            c:settimeout(5)
            assert(c:connect("127.0.0.1", {{port}}))
            assert(c:send("hello"))
            local line = c:receive("*l")
            c:close()
            return line, socket.gettime() >= t0
            """));
        // Rethrows any failure of the server task, which would otherwise go unseen.
        await serve;
        Assert.Equal(new object?[] { "pong:hello", true }, r);
    }

    [Fact]
    public void MissingModulesAreLoggedOnceEachAndTheRestOpens()
    {
        var lines = new List<string>();
        LogHandler h = (m, _, _) => { lock (lines) lines.Add(m); };
        var dirs = SystemModules.CModuleDirs;
        string empty = Directory.CreateTempSubdirectory("vale-nomods").FullName;
        Log.MessageReceived += h;
        try
        {
            SystemModules.CModuleDirs = new[] { empty };
            using var lua = new LuaState();
            Assert.False(lua.OpenLibrary("luaopen_lpeg"));
            Assert.False(lua.OpenLibrary("luaopen_socket_core"));
            // A second failed lookup of socket.core: four calls fail, yet three lines are expected
            // below, one per module.
            Assert.False(lua.AddPreload("socket.core", "luaopen_socket_core"));
            Assert.False(lua.AddPreload("mime.core", "luaopen_mime_core"));
            Assert.True(lua.OpenLibrary("luaopen_cjson"));
            var r = lua.DoString("return pcall(require, 'socket.core')");
            Assert.Equal(false, r[0]);
        }
        finally
        {
            SystemModules.CModuleDirs = dirs;
            Log.MessageReceived -= h;
            Directory.Delete(empty);
        }
        var missing = lines.Where(l => l.StartsWith("native module ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, missing.Count);
        Assert.Contains(missing, l => l.Contains("lpeg") && l.Contains("lpeg.so not found"));
        Assert.Contains(missing, l => l.Contains("socket.core"));
        Assert.Contains(missing, l => l.Contains("mime.core"));
    }
}
