-- Entry file: the shell runs it once the script host is up, then calls Main and OpenLoginIn.
require "Net.Network"
local Login = require "Logic.Login"

function Main()
    Debugger.Log("Main: scripts started")
end

function OpenLoginIn()
    Debugger.Log("OpenLoginIn: 登录, content " .. tostring(Login.ContentVersion()))
    Login.Open()
end

local modules = { "Logic.Lobby", "Logic.Login", "Logic.Media", "Logic.Language", "Logic.UI", "Net.Network", "Net.Protocol" }

-- Before a restart: the connection and the screens go with these scripts, and their modules are forgotten.
function RemoveRequiredLua()
    network.SetListener(nil)
    network.Close()
    for _, name in ipairs(modules) do
        local m = package.loaded[name]
        if type(m) == "table" and m.Close then m.Close() end
        package.loaded[name] = nil
    end
end
