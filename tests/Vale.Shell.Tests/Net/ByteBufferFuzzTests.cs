/*
 * Feeds random data, operations and values to ByteBuffer through its Lua binding, to check that a
 * call either returns or raises an ordinary script error. The constructor registers the class
 * under the Halvix module. The test then runs one Lua script that does the random work and reports
 * whether it saw both successes and failures.
 */
using Vale.Scripting;
using Vale.Shell.Net;

namespace Vale.Shell.Tests.Net;

/// <summary>Random reads and writes on script byte buffers, from Lua: each returns or raises a script error.</summary>
public sealed class ByteBufferFuzzTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ByteBufferFuzzTests()
    {
        // The class is registered while the module is open, which is why the script finds it as
        // Halvix.ByteBuffer.
        _lua.Registry.BeginModule("Halvix");
        NetworkScripting.RegisterByteBuffer(_lua.Registry);
        _lua.Registry.EndModule();
        _lua.Registry.EndRegistration();
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void RandomReadsAndWritesReturnOrRaise()
    {
        // The fixed seed makes a failing sequence repeatable. Each of the 2000 rounds makes at
        // least 15 guarded calls: 6 reads, 6 writes, ToBytes and two in the wrong direction. The
        // assert in try stands outside pcall, so an error value that is not a string ends the
        // script and fails the test.
        var r = _lua.DoString("""
            math.randomseed(26)
            local B = Halvix.ByteBuffer
            local reads = { "ReadByte", "ReadShort", "ReadInt", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer" }
            local writes = { "WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBuffer", "WriteBytes" }
            local values = { 0, -1, 255, 256, 65535, 65536, 2^31 - 1, 2^31, 2^32, math.maxinteger, math.mininteger, 0.5, 1/0, 0/0, "x", ("y"):rep(70000), nil, {}, true }
            local ok, failed = 0, 0
            local function try(f, ...)
              local good, e = pcall(f, ...)
              if good then ok = ok + 1 else failed = failed + 1 assert(type(e) == "string") end
              return good, e
            end
            for round = 1, 2000 do
              local t = {}
              for i = 1, math.random(0, 24) do t[i] = string.char(math.random(0, 255)) end
              local reader = B.New(table.concat(t))
              for i = 1, 6 do try(function() return reader[reads[math.random(#reads)]](reader) end) end
              local writer = B.New()
              for i = 1, 6 do
                local v = values[math.random(#values)]
                try(function() return writer[writes[math.random(#writes)]](writer, v) end)
              end
              local good, bytes = try(function() return writer:ToBytes() end)
              -- the wrong direction, and a closed buffer, are errors too
              try(function() return writer:ReadInt() end)
              try(function() return reader:WriteInt(1) end)
              if math.random(4) == 1 then try(function() reader:Close() return reader:ReadByte() end) end
            end
            return ok > 0, failed > 0
            """);
        // Both counts must be above zero: a run with nothing but errors, or with none, would mean
        // that half of the behaviour was not reached.
        Assert.Equal(new object?[] { true, true }, r);
    }
}
