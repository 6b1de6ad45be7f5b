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
