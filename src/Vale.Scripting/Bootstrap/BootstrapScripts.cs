namespace Vale.Scripting;

/// <summary>The runtime's own scripts.</summary>
internal static class BootstrapScripts
{
    /// <summary>
    /// Wrappers that raise the failures bound calls report (a bound call never raises from C#: a Lua error
    /// would unwind across managed frames), and the index functions of class metatables.
    /// Argument: the failure marker.
    /// </summary>
    public const string Binding = """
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
        """;

    /// <summary>
    /// Frame beats and coroutine waits, run when the state is started. Arguments: the wait and stop functions
    /// of the host. Returns the per-frame, late and fixed entries and the coroutine step function.
    /// </summary>
    public const string Events = """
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
        """;
}
