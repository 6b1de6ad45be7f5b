-- Entry file: the shell runs it once the script host is up, then calls Main and OpenLoginIn.
local Login = require "Logic.Login"

function Main()
    Debugger.Log("Main: scripts started")
end

function OpenLoginIn()
    Debugger.Log("OpenLoginIn: " .. Login.Title())
end
