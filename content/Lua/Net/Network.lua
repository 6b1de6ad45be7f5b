-- The module "network": the shell calls its handlers once per frame for the connection's events and messages.
-- One screen at a time listens (network.SetListener); the handlers pass each event on to it.
local Protocol = require "Net.Protocol"

network = network or {}

local listener
-- Set while a connection this side closed is winding down: its last event is ours, not the user's news.
local closing = false

local function manager() return Halvix.Util.GetNetworkManager() end

local function tell(name, ...)
    local l = listener
    if l and l[name] then l[name](l, ...) end
end

function network.SetListener(l) listener = l end

function network.Start() end

function network.Connect()
    closing = false
    manager():SendConnect()
end

function network.IsConnected() return manager():IsConnected() end

function network.Send(buffer) manager():SendMessage(buffer) end

function network.Close()
    -- Marked even when the connection is already down: a server that answers a Logout by closing at once
    -- may have ended it just before, and its end event still waits for the next frame.
    closing = true
    local nm = manager()
    if nm:IsConnected() then nm:Disconnect() end
end

function network.onConnected() tell("OnConnected") end

function network.onConnectFailed()
    if closing then closing = false return end
    tell("OnConnectFailed")
end

function network.onDisconnected()
    if closing then closing = false return end
    tell("OnDisconnected")
end

function network.onMessage(code, body)
    local id, msg = Protocol.Decode(body)
    if id == nil then
        Debugger.LogWarning("network: unreadable message: " .. tostring(msg))
        return
    end
    tell("OnMessage", id, msg)
end

return network
