local wait, stop = ...
local xpcall, traceback, error, type, setmetatable, tostring = xpcall, debug.traceback, error, type, setmetatable, tostring
local create, resume, running, yield, costatus = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status

local Event = {}
Event.__index = Event

local function newEvent(name)
  return setmetatable({ name = name, list = {} }, Event)
end

-- Adds a listener; with obj the listener is called as func(obj, ...).
function Event:Add(func, obj)
  if type(func) ~= "function" then error("bad argument #1 to 'Add' (function expected, got " .. type(func) .. ")", 2) end
  local list = self.list
  list[#list + 1] = { func = func, obj = obj }
end
Event.AddListener = Event.Add

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, #list do
    local l = list[i]
    if l.func == func and l.obj == obj then
      l.removed = true
      table.remove(list, i)
      return true
    end
  end
  return false
end
Event.RemoveListener = Event.Remove

function Event:Count() return #self.list end

function Event:Clear()
  for _, l in ipairs(self.list) do l.removed = true end
  self.list = {}
end

-- Calls every listener over a snapshot, so listeners may add or remove listeners; every listener runs
-- even when one fails, and the first failure is raised afterwards with its traceback.
function Event:__call(...)
  local list = self.list
  local n = #list
  if n == 0 then return end
  local snap = table.move(list, 1, n, 1, {})
  local first
  for i = 1, n do
    local l = snap[i]
    if not l.removed then
      local ok, err
      if l.obj ~= nil then ok, err = xpcall(l.func, traceback, l.obj, ...)
      else ok, err = xpcall(l.func, traceback, ...) end
      if not ok and first == nil then first = err end
    end
  end
  if first ~= nil then error(first, 0) end
end
Event.__tostring = function(e) return "event " .. e.name end

UpdateBeat = newEvent("Update")
LateUpdateBeat = newEvent("LateUpdate")
FixedUpdateBeat = newEvent("FixedUpdate")
CreateEvent = newEvent

local function update(dt, unscaled) UpdateBeat(dt, unscaled) end
local function lateUpdate() LateUpdateBeat() end
local function fixedUpdate(fixed) FixedUpdateBeat(fixed) end

-- Resumes a waiting coroutine (called by the host when its wait ends).
local function step(co, ...)
  if costatus(co) ~= "suspended" then return end
  local ok, err = resume(co, ...)
  if not ok then error(traceback(co, tostring(err)), 0) end
end

local function current(name)
  local co, main = running()
  if main or co == nil then error(name .. " must be called inside a coroutine", 3) end
  return co
end

function StartCoroutine(f, ...)
  local co = create(f)
  local ok, err = resume(co, ...)
  if not ok then error(traceback(co, tostring(err)), 0) end
  return co
end

function WaitForSeconds(t) local co = current("WaitForSeconds"); wait(co, 1, t); return yield() end
function WaitForFixedUpdate() local co = current("WaitForFixedUpdate"); wait(co, 2); return yield() end
function WaitForEndOfFrame() local co = current("WaitForEndOfFrame"); wait(co, 3); return yield() end
function Yield(x) local co = current("Yield"); wait(co, 4, x); return yield() end
function StopCoroutine(co)
  if co == nil then return end
  stop(co)
  if costatus(co) == "suspended" then coroutine.close(co) end
end

return update, lateUpdate, fixedUpdate, step
