/*
 * Checks that a booted client has its native Lua modules and that they work together from one
 * script. The test first looks for missing modules in the boot log, then starts a small TCP server
 * on another task and hands binary schemas to the main Lua state as globals. The script parses a
 * schema with lpeg, round-trips messages through sproto and protobuf, talks to the server and
 * encodes base64. Its return values come back in one array, compared at the end.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Vale.Scripting;
using Vale.Scripting.Tests.Modules;
using Vale.Shell.Script;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>The native modules in a booted client's script state, used the way game scripts use them.</summary>
public sealed class NativeModuleTests
{
    /// <summary>A one-message proto3 descriptor set, built with Google.Protobuf's descriptor types.</summary>
    static byte[] Descriptor()
    {
        // The package and the message name together give "game.Hello", the name the script looks
        // up.
        var f = new FileDescriptorProto { Name = "hello.proto", Package = "game", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "Hello" };
        m.Field.Add(new FieldDescriptorProto { Name = "who", Number = 1, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        m.Field.Add(new FieldDescriptorProto { Name = "ids", Number = 2, Type = FieldDescriptorProto.Types.Type.Int64, Label = FieldDescriptorProto.Types.Label.Repeated });
        f.MessageType.Add(m);
        // The file is wrapped in a FileDescriptorSet, the form in which the script hands it to
        // both pb.load and _env_register.
        return new FileDescriptorSet { File = { f } }.ToByteArray();
    }

    [Fact]
    public async Task EveryNativeModuleOpensAtBootAndWorksFromScripts()
    {
        await using var s = await SampleClient.StartAsync();
        List<string> log;
        // A copy taken under the lock lets the search run without holding it.
        lock (s.LogLines) log = s.LogLines.ToList();
        var missing = log.Where(l => l.Contains("native module ", StringComparison.Ordinal) && l.Contains(" missing", StringComparison.Ordinal)).ToList();
        Assert.Empty(missing);

        // Port 0 lets the system pick a free port, which is read back after Start and written into
        // the script.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        // DoString blocks this thread until the script ends, so the server has to answer from
        // another task.
        var echo = Task.Run(async () =>
        {
            using var c = await server.AcceptTcpClientAsync();
            var st = c.GetStream();
            var buf = new byte[4];
            await st.ReadExactlyAsync(buf);
            // "ping" goes back as "gnip". The line feed is needed because receive("*l") reads up
            // to it, and it is not part of the result.
            await st.WriteAsync(buf.Reverse().Append((byte)'\n').ToArray());
        });

        var lua = LuaClient.GetMainState()!;
        // Both globals must be set before DoString, which reads them; LuaByteString marks them as
        // raw bytes, not text.
        lua.SetGlobal("SPROTO_META", new LuaByteString(SprotoMeta.Bytes));
        lua.SetGlobal("DESC", new LuaByteString(Descriptor()));
        // With $$ only doubled braces insert a C# value, so nested Lua tables must keep a space
        // between their braces. In the schema, "children" is no built-in type and gets type 0, the
        // index of Person as the first type; that shortcut holds for a single type only. The loop
        // on gettime waits until the clock moves, so the later comparison with t0 cannot fail on a
        // coarse clock.
        var r = lua.DoString($$"""
            local lpeg = require "lpeg"
            local socket = require "socket.core"
            local mime = require "mime.core"
            local core = require "sproto.core"
            local pb = require "pb"
            local pbc = require "protobuf.c"
            local slice = require "pb.slice"

            -- an lpeg grammar for a small sproto schema text
            local P, R, S, C, Ct, Cg = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct, lpeg.Cg
            local sp = S" \t\n" ^ 0
            local name = C(R("az", "AZ") * R("az", "AZ", "09", "__") ^ 0)
            local num = R"09" ^ 1 / tonumber
            local field = Ct(Cg(name, "name") * sp * Cg(num, "tag") * sp * ":" * sp * Cg(C(P"*" ^ -1), "array") * Cg(name, "type")) * sp
            local typedef = Ct(P"." * Cg(name, "name") * sp * "{" * sp * Cg(Ct(field ^ 0), "fields") * "}") * sp
            local schema = Ct(sp * typedef ^ 1) * -1
            local parsed = assert(schema:match(".Person { name 0 : string  age 1 : integer  children 3 : *Person }"))

            -- compile it through the meta-schema, then round-trip a message
            local meta = core.newproto(SPROTO_META)
            local buildin = { integer = 0, boolean = 1, string = 2 }
            local types = {}
            for _, t in ipairs(parsed) do
              local fields = {}
              for _, f in ipairs(t.fields) do
                fields[#fields + 1] = { name = f.name, tag = f.tag, buildin = buildin[f.type], type = not buildin[f.type] and 0 or nil, array = f.array == "*" }
              end
              types[#types + 1] = { name = t.name, fields = fields }
            end
            local proto = core.newproto(core.encode(core.querytype(meta, "group"), { type = types }))
            local person = core.querytype(proto, "Person")
            local wire = core.pack(core.encode(person, { name = "Bob", age = 40, children = { { name = "Alice", age = 13 } } }))
            local back = core.decode(person, core.unpack(wire))

            -- pb from a descriptor set
            assert(pb.load(DESC))
            local hello = pb.decode("game.Hello", pb.encode("game.Hello", { who = "小明", ids = { 1, 2^40 } }))
            local env = pbc._env_new()
            pbc._env_register(env, DESC)
            local w = pbc._wmessage_new(env, "game.Hello")
            pbc._wmessage_string(w, "who", "pbc")
            local who = select(2, slice.unpack(pbc._wmessage_buffer_string(w), "vs"))

            -- time moves, a TCP client talks to the test's server
            local t0 = socket.gettime()
            local c = assert(socket.tcp())
            c:settimeout(5)
            assert(c:connect("127.0.0.1", {{port}}))
            c:send("ping")
            local reply = c:receive("*l")
            c:close()
            local spin = 0
            while socket.gettime() == t0 do spin = spin + 1 end

            local b64 = mime.b64("Vale")
            return #parsed[1].fields, back.children[1].name, back.age, hello.who, hello.ids[2], who, reply,
              socket.gettime() > t0, b64, (mime.unb64(b64))
            """);
        // Awaiting the server's task brings up an exception thrown there.
        await echo;
        // The 3 counts the fields parsed for Person: name, age and children. 1L << 40 does not fit
        // in 32 bits, so it shows that int64 values survive. The parentheses around mime.unb64 in
        // the script keep just its first result, which makes "Vale" the tenth and last value.
        Assert.Equal(new object?[] { 3L, "Alice", 40L, "小明", 1L << 40, "pbc", "gnip", true, "VmFsZQ==", "Vale" }, r);
    }
}
