local host, port, timeout = ...
local found, mobdebug = pcall(require, "mobdebug")
if not found then return "noclient", tostring(mobdebug) end
if type(mobdebug) ~= "table" or type(mobdebug.start) ~= "function" then
    return "noclient", "the module \"mobdebug\" has no start function"
end
local ok, socket = pcall(require, "socket")
if not ok then return "nosocket", tostring(socket) end
local conn = socket.tcp()
conn:settimeout(timeout)
local connected, err = conn:connect(host, port)
if not connected then
    conn:close()
    return "refused", tostring(err)
end
conn:settimeout(nil)
local connect = socket.connect
socket.connect = function(h, p, ...)
    if conn ~= nil and (h == nil or h == host) and (p == nil or tonumber(p) == port) then
        local c = conn
        conn = nil
        return c
    end
    return connect(h, p, ...)
end
local started, why = pcall(mobdebug.start, host, port)
socket.connect = connect
local unused = conn ~= nil
if unused then conn:close() end
if not started then return "failed", tostring(why) end
if unused then return "own", "" end
return "attached", ""
