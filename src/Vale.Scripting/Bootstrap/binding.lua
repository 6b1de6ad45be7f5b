local FAIL = ...
local error, next, rawset, tostring = error, next, rawset, tostring
local B = {}

function B.gettable(t, k) return t[k] end

-- class tables whose members are bound on first touch: bind, then index or assign as usual
-- raises at the first calling frame outside these helpers, so a script sees its own line whichever path it took
local getinfo = debug and debug.getinfo
local SOURCE = "=vale.binding"
local function fail(m)
  local level = 3
  while getinfo do
    local info = getinfo(level, "S")
    if info == nil or info.source ~= SOURCE then break end
    level = level + 1
  end
  error(m, level)
end
B.fail = fail

function B.touch(ready)
  return function(t, k) ready(t) return t[k] end,
         function(t, k, v) ready(t) t[k] = v end,
         function(t) ready(t) return next, t, nil end
end

-- failures of bound calls arrive with the script's position already in front
function B.wrap1(f)
  return function(...)
    local r, m = f(...)
    if r == FAIL then error(m, 0) end
    return r
  end
end

local function check(r, ...)
  if r == FAIL then error((...), 0) end
  return r, ...
end
function B.wrapn(f)
  return function(...)
    return check(f(...))
  end
end

function B.index(methods, getters)
  return function(o, k)
    local v = methods[k]
    if v ~= nil then return v end
    v = getters[k]
    if v ~= nil then return v(o) end
    return nil
  end
end

function B.newindex(setters, cname)
  return function(o, k, v)
    local s = setters[k]
    if s == nil then
      fail("field or property " .. tostring(k) .. " does not exist or is read-only in " .. cname)
    end
    s(o, v)
  end
end

-- list objects: numbers index the list, names find its members ("Count" and "Length" read the count)
function B.listindex(methods, get)
  local count = methods.__count
  return function(o, k)
    if type(k) == "number" then return get(o, k) end
    if k == "Count" or k == "Length" then return count(o) end
    if k == "__count" then return nil end
    return methods[k]
  end
end

function B.listnewindex(set)
  return function(o, k, v)
    if type(k) ~= "number" then fail("cannot set " .. tostring(k) .. " of a list object") end
    set(o, k, v)
  end
end

function B.sindex(getters)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
end

function B.snewindex(getters, setters, cname)
  return function(t, k, v)
    local s = setters[k]
    if s ~= nil then return s(v) end
    if getters[k] ~= nil then fail("property " .. tostring(k) .. " of " .. cname .. " is read-only") end
    rawset(t, k, v)
  end
end

return B
