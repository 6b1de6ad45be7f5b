-- The sample game server's messages (docs/game-protocol.md): every body starts with a short identifier.
local ByteBuffer = Halvix.ByteBuffer

local Protocol = {
    Login = 1, LoginResult = 2, LobbyRequest = 3, Lobby = 4, Chat = 5, ChatMessage = 6,
    Ping = 7, Pong = 8, Logout = 12, PlayerJoined = 20, PlayerLeft = 21, Error = 255,
}

-- Longest name and chat text the server takes, in UTF-16 units (UI.Length counts them).
Protocol.MaxName = 32
Protocol.MaxChat = 512

local function writer(id)
    local b = ByteBuffer.New()
    b:WriteShort(id)
    return b
end

function Protocol.EncodeLogin(name)
    local b = writer(Protocol.Login)
    b:WriteString(name)
    return b
end

function Protocol.EncodeLobbyRequest() return writer(Protocol.LobbyRequest) end

function Protocol.EncodeChat(text)
    local b = writer(Protocol.Chat)
    b:WriteString(text)
    return b
end

function Protocol.EncodePing(clientTime)
    local b = writer(Protocol.Ping)
    b:WriteLong(clientTime)
    return b
end

function Protocol.EncodeLogout() return writer(Protocol.Logout) end

local decoders = {
    [Protocol.LoginResult] = function(r)
        local ok = r:ReadByte() == 1
        local id = r:ReadInt()
        local text = r:ReadString()
        if ok then return { ok = true, id = id, name = text } end
        return { ok = false, reason = text }
    end,
    [Protocol.Lobby] = function(r)
        local players = {}
        for i = 1, r:ReadShort() do
            players[i] = { id = r:ReadInt(), name = r:ReadString() }
        end
        return { players = players }
    end,
    [Protocol.ChatMessage] = function(r)
        return { id = r:ReadInt(), name = r:ReadString(), text = r:ReadString(), time = r:ReadLong() }
    end,
    [Protocol.Pong] = function(r) return { clientTime = r:ReadLong(), serverTime = r:ReadLong() } end,
    [Protocol.PlayerJoined] = function(r) return { id = r:ReadInt(), name = r:ReadString() } end,
    [Protocol.PlayerLeft] = function(r) return { id = r:ReadInt() } end,
    [Protocol.Error] = function(r) return { request = r:ReadShort(), reason = r:ReadString() } end,
}

-- Reads one body: returns the identifier and a table of its fields, or nil and the reason when the body is
-- too short for its fields. Identifiers this client does not know give an empty table.
function Protocol.Decode(body)
    local r = ByteBuffer.New(body)
    local ok, id, msg = pcall(function()
        local id = r:ReadShort()
        local decode = decoders[id]
        return id, decode and decode(r) or {}
    end)
    r:Close()
    if not ok then return nil, id end
    return id, msg
end

return Protocol
