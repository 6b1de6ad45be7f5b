/*
 * Checks that message bodies built in C# with the server's BodyWriter are read correctly by the
 * Lua module Net.Protocol. Msg starts a body, the test chains the fields on, and Decode passes the
 * bytes to the script and gets back one line of text to compare. The Lua state is the main state
 * of a running client, so SampleClient has to start before the state is fetched.
 */
using Vale.DevServer.Game;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>The sample scripts' protocol module reading bodies written by the sample server's own writer.</summary>
public sealed class ProtocolScriptTests
{
    /// <summary>
    /// The bytes travel as hex inside the Lua source, so zero bytes, quotes and UTF-8 need no
    /// escaping. Keys are sorted because pairs has no fixed order, and a list becomes id=name items
    /// joined by commas.
    /// </summary>
    static string Decode(LuaState lua, byte[] body)
    {
        // the body reaches the script as a Lua string, as "onMessage" gets it
        var r = lua.DoString($$"""
            local body = ("{{Convert.ToHexString(body)}}"):gsub("..", function(h) return string.char(tonumber(h, 16)) end)
            local id, m = require("Net.Protocol").Decode(body)
            if id == nil then return "refused: " .. m end
            local keys = {}
            for k in pairs(m) do keys[#keys + 1] = k end
            table.sort(keys)
            local parts = { tostring(id) }
            for _, k in ipairs(keys) do
                local v = m[k]
                if type(v) == "table" then
                    local names = {}
                    for i, p in ipairs(v) do names[i] = p.id .. "=" .. p.name end
                    v = table.concat(names, ",")
                end
                parts[#parts + 1] = k .. "=" .. tostring(v)
            end
            return table.concat(parts, " ")
            """);
        return (string)r[0]!;
    }

    static BodyWriter Msg(GameMessage id) => new BodyWriter().Short((ushort)id);

    [Fact]
    public async Task EveryServerMessageIsReadAndABodyThatEndsInsideAFieldIsRefused()
    {
        await using var s = await SampleClient.StartAsync();
        var lua = LuaClient.GetMainState()!;
        Assert.Equal("2 id=7 name=Ada ok=true", Decode(lua, Msg(GameMessage.LoginResult).Byte(1).Int(7).String("Ada").ToArray()));
        // With the flag byte 0 the same string field comes back as reason instead of name, and the
        // id is left out.
        Assert.Equal("2 ok=false reason=name in use", Decode(lua, Msg(GameMessage.LoginResult).Byte(0).Int(0).String("name in use").ToArray()));
        // Short(2) is the number of id and name pairs that follow.
        Assert.Equal("4 players=1=Ada,2=小明", Decode(lua, Msg(GameMessage.Lobby).Short(2).Int(1).String("Ada").Int(2).String("小明").ToArray()));
        Assert.Equal("6 id=2 name=小明 text=你好 time=1767052800000",
            Decode(lua, Msg(GameMessage.ChatMessage).Int(2).String("小明").String("你好").Long(1767052800000).ToArray()));
        Assert.Equal("8 clientTime=5 serverTime=6", Decode(lua, Msg(GameMessage.Pong).Long(5).Long(6).ToArray()));
        Assert.Equal("20 id=3 name=Bob", Decode(lua, Msg(GameMessage.PlayerJoined).Int(3).String("Bob").ToArray()));
        Assert.Equal("21 id=3", Decode(lua, Msg(GameMessage.PlayerLeft).Int(3).ToArray()));
        // The request is written first, but the sorted output puts reason before it.
        Assert.Equal("255 reason=not logged in request=5", Decode(lua, Msg(GameMessage.Error).Short(5).String("not logged in").ToArray()));
        Assert.Equal("10", Decode(lua, Msg(GameMessage.FloodData).Long(0).ToArray()));   // not for this client: no fields

        // This body stops after the sender id; the next is shorter than the two-byte message id
        // itself.
        Assert.StartsWith("refused: ", Decode(lua, Msg(GameMessage.ChatMessage).Int(2).ToArray()));
        Assert.StartsWith("refused: ", Decode(lua, [1]));
    }
}
