local FAIL = ...
local error, rawset, tostring = error, rawset, tostring
local B = {}

function B.gettable(t, k) return t[k] end

function B.wrap1(f)
  return function(...)
    local r, m = f(...)
    if r == FAIL then error(m, 2) end
    return r
  end
end

-- Fixed-arity wrappers skip the vararg adjustment; used where a member has exactly one signature.
local fixed = {
  [0] = function(f) return function() local r, m = f() if r == FAIL then error(m, 2) end return r end end,
  function(f) return function(a) local r, m = f(a) if r == FAIL then error(m, 2) end return r end end,
  function(f) return function(a, b) local r, m = f(a, b) if r == FAIL then error(m, 2) end return r end end,
  function(f) return function(a, b, c) local r, m = f(a, b, c) if r == FAIL then error(m, 2) end return r end end,
  function(f) return function(a, b, c, d) local r, m = f(a, b, c, d) if r == FAIL then error(m, 2) end return r end end,
  function(f) return function(a, b, c, d, e) local r, m = f(a, b, c, d, e) if r == FAIL then error(m, 2) end return r end end,
}
function B.wrapk(f, k)
  local w = fixed[k]
  if w then return w(f) end
  return B.wrap1(f)
end

local function check(r, ...)
  if r == FAIL then error((...), 3) end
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
      error("field or property " .. tostring(k) .. " does not exist or is read-only in " .. cname, 2)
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
    if type(k) ~= "number" then error("cannot set " .. tostring(k) .. " of a list object", 2) end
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
    if getters[k] ~= nil then error("property " .. tostring(k) .. " of " .. cname .. " is read-only", 2) end
    rawset(t, k, v)
  end
end

return B
