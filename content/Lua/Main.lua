-- Entry file: the shell runs it once the script host is up, then calls Main and OpenLoginIn.
require "Net.Network"
local Login = require "Logic.Login"

function Main()
    print("Main: scripts started")
end

function OpenLoginIn()
    print("OpenLoginIn: content " .. tostring(Login.ContentVersion()))
    Login.Open()
end
