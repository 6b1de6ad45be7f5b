/*
 * Exercises LuaState from the C# side: errors and strings crossing the boundary, closing during a
 * call, the heap cap, handle lifetime, calls by name, delegates, frame beats and the warm-up. Most
 * tests run a script that does its own checking and returns counts or text, which C# then
 * compares. The constructor prepares a shared-by-name state with Calc under the module Test and
 * subscribes to the static Log, so messages from other states reach _log too. Tests that need a
 * particular call entry or heap cap build their own state, and those that register Calc without a
 * module reach it as a global.
 */
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Scripting;

namespace Vale.Scripting.Tests;

public sealed class RuntimeTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<(string Message, string Trace, LogLevel Level)> _log = new();
    private readonly LogHandler _handler;

    public RuntimeTests()
    {
        Log.Console = false;
        // The log may be raised from another thread, so the list is locked while it is written.
        _handler = (m, t, l) => { lock (_log) _log.Add((m, t, l)); };
        Log.MessageReceived += _handler;
        _lua.Registry.BeginModule("Test");
        _lua.Registry.RegisterClass(typeof(Calc), "Calc");
        _lua.Registry.EndModule();
        // Registration is closed before any script runs; the tests' own states follow the same
        // order.
        _lua.Registry.EndRegistration();
    }

    public void Dispose()
    {
        // Log is static, so a handler left behind would keep this instance alive and go on
        // collecting messages from later tests.
        Log.MessageReceived -= _handler;
        _lua.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ErrorPathHoldsUnderAllocationPressure(bool nativeEntry)
    {
        // The case then returns early and counts as passed, not as skipped.
        if (nativeEntry && !Native.ValeCall.Available) return; // built without a C compiler
        bool was = Native.ValeCall.Disabled;
        // The switch is static, so it is changed just around the constructor and put back at once;
        // states built later see the earlier setting.
        Native.ValeCall.Disabled = !nativeEntry;
        using var lua = new LuaState();
        Native.ValeCall.Disabled = was;
        lua.Registry.RegisterClass(typeof(Calc), "Calc");
        lua.Registry.EndRegistration();
        using var stop = new CancellationTokenSource();
        // Keeps up to 2000 arrays of 1 KB, about 2 MB, and then drops them all, so garbage
        // collections keep happening while errors cross between C# and Lua.
        var noise = new Thread(() =>
        {
            var keep = new List<byte[]>();
            while (!stop.IsCancellationRequested)
            {
                keep.Add(new byte[1024]);
                if (keep.Count > 2000) keep.Clear();
            }
        })
        { IsBackground = true };
        noise.Start();
        try
        {
            // Each pass provokes two failures: an exception thrown inside a bound method, and a
            // string passed where Add wants a number. Searching for "boom " plus the current i
            // shows that the text belongs to this call and is not left over from the one before.
            var r = lua.DoString("""
                local o = Calc.New()
                local thrown, bad = 0, 0
                for i = 1, 100000 do
                  local ok, e = pcall(o.Throw, o, "boom " .. i)
                  if not ok and e:find("boom " .. i, 1, true) then thrown = thrown + 1 end
                  ok, e = pcall(o.Add, o, "x", i)
                  if not ok and e:find("number expected", 1, true) then bad = bad + 1 end
                end
                return thrown, bad
                """);
            Assert.Equal(new object?[] { 100000L, 100000L }, r);
        }
        finally
        {
            stop.Cancel();
            // The thread reads the token source, so it has to end before `stop` is disposed on
            // leaving the method.
            noise.Join();
        }
    }

    /// <summary>
    /// Builds a state with the chosen call entry and Calc as a global. The caller owns the state
    /// and must dispose it, unless the script does.
    /// </summary>
    private static LuaState NewState(bool nativeEntry)
    {
        bool was = Native.ValeCall.Disabled;
        Native.ValeCall.Disabled = !nativeEntry;
        var lua = new LuaState();
        Native.ValeCall.Disabled = was;
        lua.Registry.RegisterClass(typeof(Calc), "Calc");
        lua.Registry.EndRegistration();
        return lua;
    }

    // Decoded strings are reused by the address of the Lua string; addresses come back after a collection or a
    // closed state with other contents, which must never return the old text.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StringsCrossIntactWhileAddressesAreReused(bool nativeEntry)
    {
        if (nativeEntry && !Native.ValeCall.Available) return;
        // `..` gives each round new strings, ending in 0 to 49 z's, and the collection after it
        // frees them so their addresses can come back. The fixed list covers an empty string, an
        // embedded zero byte, multi-byte text, and byte lengths 63, 64 and 65.
        const string Script = """
            local o, tag = Calc.New(), ...
            local bad = 0
            local fixed = { "", "hello", "名字", "a\0b", string.rep("x", 64), string.rep("y", 65), string.rep("界", 21) }
            for round = 1, 20 do
              for i = 1, 500 do
                local s = tag .. round .. ":" .. i .. string.rep("z", i % 50)
                if o:Echo(s) ~= s or o:Str(s) ~= #s then bad = bad + 1 end
              end
              for _, s in ipairs(fixed) do
                if o:Echo(s) ~= s then bad = bad + 1 end
              end
              collectgarbage()
            end
            return bad
            """;
        // Each state is closed at the end of its pass, before the next one opens, so a later state
        // may receive the same addresses with a different tag in the text.
        foreach (var tag in new[] { "first", "again", "third" })
        {
            using var lua = NewState(nativeEntry);
            // The wrapper function is what lets the script receive the tag through `...`.
            using var chunk = (LuaFunction)lua.DoString("return function(...) " + Script + " end")[0]!;
            Assert.Equal(new object?[] { 0L }, chunk.Call(tag));
        }
        // Str counts decoded characters: these two take six bytes in UTF-8, and Lua's `#` would
        // say 6. The comparison with #s in the script holds because the strings there are ASCII.
        Assert.Equal(new object?[] { 2L }, _lua.DoString("return Test.Calc.New():Str('名字')"));
    }

    // A script that destroys its own host closes the state it is running on; the close waits until the
    // scripts return to C#, so the rest of the call still runs.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStateClosedFromInsideABoundCallClosesWhenTheScriptReturns(bool nativeEntry)
    {
        if (nativeEntry && !Native.ValeCall.Available) return;
        // No `using` here, because the script itself disposes the state.
        var lua = NewState(nativeEntry);
        int closed = 0;
        lua.Disposing += () => closed++;
        lua.Registry.RegisterFunction("closeMe", static (s, L) => { s.Dispose(); return 0; });
        // After closeMe the script still makes 2000 bound calls and runs a full collection, all of
        // which need a live Lua state.
        var r = lua.DoString("""
            closeMe()
            local t = {}
            for i = 1, 2000 do t[i] = Calc.New():Echo("after " .. i) end
            collectgarbage()
            return t[2000]
            """);
        Assert.Equal(new object?[] { "after 2000" }, r);
        Assert.True(lua.IsDisposed);
        // Disposing is raised a single time, although the request and the real close happen at
        // different moments.
        Assert.Equal(1, closed);
        Assert.Contains(_log, l => l.Message.Contains("script state close deferred"));

        // closed from a script function that C# called inside a bound call: only the outermost return closes
        lua = NewState(nativeEntry);
        lua.Registry.RegisterFunction("closeMe", static (s, L) => { s.Dispose(); return 0; });
        // Adds a nesting level: DoString runs callBack, which calls the Lua function, which calls
        // closeMe. When f.Call returns, the outer script is still running, so the state must not
        // be disposed yet.
        lua.Registry.RegisterFunction("callBack", static (s, L) =>
        {
            using var f = (LuaFunction)s.ToObjectAt(L, 1)!;
            f.Call();
            Assert.False(s.IsDisposed);
            return 0;
        });
        // The script ends with an error, so the outermost call is left by an exception, and the
        // deferred close has to happen on that path as well.
        Assert.Throws<LuaScriptException>(() => lua.DoString("""
            callBack(function() closeMe() end)
            x = Calc.New():Add(1, 2)
            error("still running " .. x)
            """));
        Assert.True(lua.IsDisposed);
    }

    [Fact]
    public void ARunawayScriptHitsTheHeapCapWithNotEnoughMemoryLoggedOnceAndTheStateGoesOn()
    {
        using var lua = new LuaState { HeapCap = 64L << 20 };
        Assert.True(lua.HeapCapped, "this build has no capped allocator (no C compiler?)");
        // `hold` is a global, so its strings survive the first pcall and round two starts with a
        // nearly full heap. Each entry is slightly over 1 MB, so fewer than 64 fit under the cap;
        // the lower bound of 50 shows that the limit does not strike far too early.
        var r = lua.DoString("""
            hold = {}
            local results = {}
            for round = 1, 2 do
                local ok, err = pcall(function() while true do hold[#hold + 1] = string.rep('x', 1 << 20) .. #hold end end)
                results[round] = tostring(ok) .. ' ' .. tostring(err)
            end
            return results[1], results[2], #hold
            """);
        Assert.Equal("false not enough memory", r[0]);
        Assert.Equal("false not enough memory", r[1]);
        Assert.InRange(Convert.ToInt64(r[2]), 50, 64);
        Assert.InRange(lua.HeapBytes, 50L << 20, 64L << 20);

        // Freed, the heap is usable again; the count follows Lua's own.
        Assert.Equal(2L, Convert.ToInt64(lua.DoString("hold = nil collectgarbage() return 1 + 1")[0]));
        Assert.InRange(lua.HeapBytes, 0, 4L << 20);
        // MemoryKb is in whole kilobytes, so the two counts may differ by up to 1024 bytes.
        Assert.InRange(lua.HeapBytes - lua.MemoryKb * 1024L, -1024, 1024);
        lock (_log)
        {
            // Both rounds ran out of memory, but one line is expected. 67108864 is the cap of 64
            // << 20 in bytes.
            var line = Assert.Single(_log, l => l.Message.Contains("heap cap"));
            Assert.Contains("of its 67108864", line.Message);
        }
    }

    [Fact]
    public void BlocksOfEverySizeChurnWithTheirContentsIntactAndTheHeapCountFollowingLuas()
    {
        // sizes on both sides of the allocator's small-block pool, grown and shrunk by reallocation
        using var lua = new LuaState { HeapCap = 256L << 20 };
        Assert.True(lua.HeapCapped, "this build has no capped allocator (no C compiler?)");
        // The fixed seed makes every run use the same sizes. An entry is checked when its slot is
        // reused 400 rounds later, for example round 1 fills slot 2 and round 401 checks it, so
        // its blocks have lived through much churn by then. The last loop checks the entries still
        // held.
        var r = lua.DoString("""
            math.randomseed(99)
            local keep, bad = {}, 0
            local function check(e)
              if e.s ~= string.rep(e.c, e.n) then bad = bad + 1 end
              for i = 1, e.len do if e.t[i] ~= i * 3 then bad = bad + 1 end end
              for i = 1, e.keys do if e.t["k" .. i] ~= i then bad = bad + 1 end end
            end
            for round = 1, 20000 do
              local e = { n = math.random(0, 1500), c = string.char(65 + round % 26), len = math.random(0, 90), keys = math.random(0, 50) }
              e.s = string.rep(e.c, e.n)
              e.t = {}
              for i = 1, e.len do e.t[i] = i * 3 end
              for i = 1, e.keys do e.t["k" .. i] = i end
              -- a hash part emptied and rehashed smaller
              for i = 1, 60 do e.t["tmp" .. i] = true end
              for i = 1, 60 do e.t["tmp" .. i] = nil end
              e.t.after = 1
              e.t.after = nil
              local slot = round % 400 + 1
              if keep[slot] then check(keep[slot]) end
              keep[slot] = e
            end
            for _, e in pairs(keep) do check(e) end
            keep = nil
            collectgarbage()
            return bad, collectgarbage("count") * 1024
            """);
        Assert.Equal(0L, r[0]);
        // collectgarbage("count") returns kilobytes with a fraction, so times 1024 it gives exact
        // bytes, and equality can be asserted instead of a range.
        Assert.Equal(Convert.ToDouble(r[1]), lua.HeapBytes);
    }

    [Fact]
    public void HandlesReleaseWithoutLeaking()
    {
        _lua.DoString("function f(a, b) return a * b end t = { x = 1 }");
        _lua.FullCollect();
        // The baseline is taken after a full collection, so garbage from loading the script does
        // not hide growth in the loop.
        int kb = _lua.MemoryKb;
        for (int i = 0; i < 10_000; i++)
        {
            using var f = _lua.GetFunction("f")!;
            using var t = _lua.GetTable("t")!;
            Assert.Equal(6.0, f.Call(2, 3));
            // The cast keeps the value a Lua integer, so the last pass leaves 9999L in the table,
            // read back below.
            t["x"] = (long)i;
        }
        _lua.FullCollect();
        Assert.Equal(0, _lua._liveHandles);
        // Ten thousand passes open two handles each; if they stayed referenced, the heap would
        // outgrow the 64 KB margin.
        Assert.InRange(_lua.MemoryKb, 0, kb + 64);
        Assert.Equal(9999L, _lua.DoString("return t.x")[0]);
    }

    [Fact]
    public void DroppedHandlesAreFreedOnTheMainThread()
    {
        _lua.DoString("function f() end");
        // The handles are created in a separate method so that no local in the test's own frame
        // keeps one reachable during the collection.
        static void Drop(LuaState s) { for (int i = 0; i < 1000; i++) s.GetFunction("f"); }
        Drop(_lua);
        // The order matters: the collection finds the dropped handles, the wait lets their
        // finalizers finish on the finalizer thread, and ReleasePending then frees the Lua
        // references on this thread.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.ReleasePending();
        Assert.Equal(0, _lua._liveHandles);
    }

    [Fact]
    public void CallByNameSkipsMissingFunctionsAndLogsErrors()
    {
        _lua.DoString("""
            network = { onMessage = function(code, body) last = code .. ':' .. body end }
            function Broken() error('bad thing') end
            """);
        // The handler returns nothing, yet the result is not null: null is kept for a function
        // that was missing or failed.
        Assert.NotNull(_lua.CallByName("network.onMessage", 104L, "hi"));
        Assert.Equal("104:hi", _lua["last"]);
        Assert.Null(_lua.CallByName("network.missing", 1));
        Assert.Null(_lua.CallByName("nomodule.fn"));
        Assert.Null(_lua.CallByName("Broken"));
        // The two missing names must not log at Error level, so the only such entry comes from
        // Broken.
        var err = Assert.Single(_log, l => l.Level == LogLevel.Error);
        Assert.Contains("bad thing", err.Message);
        Assert.Contains("stack traceback", err.Trace);
    }

    [Fact]
    public void CallByNameWithBytesFindsFunctionsAsScriptsDoAndPassesTheBytesWhole()
    {
        _lua.DoString("""
            network = { onMessage = function(code, body) last = code .. ':' .. #body .. ':' .. body:byte(1) .. body:byte(-1) end }
            proxied = setmetatable({}, { __index = function(_, k) if k == 'f' then return network.onMessage end end })
            guarded = setmetatable({}, { __index = function() error('no such member') end })
            failing = { f = function() error('handler broke') end }
            """);
        var body = new byte[300];
        // A zero as the last byte would show up any cut at a terminator. The script joins the
        // first and last byte without a separator, so 7 and 0 read as "70".
        body[0] = 7; body[^1] = 0;
        Assert.True(_lua.CallByName("network.onMessage", 104, body));
        Assert.Equal("104:300:70", _lua["last"]);
        // Found through __index like any script lookup; the function may also be replaced between calls.
        Assert.True(_lua.CallByName("proxied.f", 5, "ab"u8));
        Assert.Equal("5:2:9798", _lua["last"]);
        // Replaces the function under the same name; the next call must find the new one, so a
        // function kept from the earlier call would fail here.
        _lua.DoString("network.onMessage = function(code) last = 'new ' .. code end");
        Assert.True(_lua.CallByName("network.onMessage", 1, ReadOnlySpan<byte>.Empty));
        Assert.Equal("new 1", _lua["last"]);

        // The three failing calls, through a missing name, an erroring __index and an erroring
        // handler, must all leave the Lua stack at this height.
        int top = _lua.Top;
        Assert.False(_lua.CallByName("network.missing", 1, body));
        Assert.False(_lua.CallByName("guarded.f", 1, body));
        Assert.False(_lua.CallByName("failing.f", 1, body));
        Assert.Equal(top, _lua.Top);
        // The error raised by __index in `guarded` counts as not found and is not logged at Error
        // level; the handler's own error is.
        var err = Assert.Single(_log, l => l.Level == LogLevel.Error);
        Assert.Contains("handler broke", err.Message);
    }

    [Fact]
    public void ScriptFunctionsBecomeDelegates()
    {
        _lua.DoString("function twice(x) return x * 2 end function fails() error('cb failed') end");
        using var f = _lua.GetFunction("twice")!;
        Func<int, int> d = f.ToDelegate<Func<int, int>>();
        Assert.Equal(14, d(7));
        Action<string, float> a = _lua.GetFunction("twice")!.ToDelegate<Action<string, float>>();
        Action failing = _lua.GetFunction("fails")!.ToDelegate<Action>();
        // An error in a script behind a delegate does not reach the C# caller as an exception; it
        // goes to the log, checked next.
        failing();
        Assert.Contains(_log, l => l.Message.Contains("cb failed"));
    }

    [Fact]
    public void DestroyedEngineObjectsAreSeenAsSuch()
    {
        var host = new HeadlessHost();
        using var s = new LuaState();
        s.Registry.RegisterClass(typeof(SceneObject), "SceneObject", null, new[] { "Name", "SetActive" });
        s.Registry.EndRegistration();
        var go = new SceneObject("thing");
        s.SetGlobal("go", go);
        Assert.Equal("thing", s.DoString("return go.Name")[0]);
        EngineObject.DestroyImmediate(go);
        // The global still refers to the destroyed object. IsNull gives one value and pcall, being
        // last, gives two, so r[1] is its status and r[2] the message.
        var r = s.DoString("return IsNull(go), pcall(function() return go.Name end)");
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("destroyed", (string)r[2]!);
        // Handing over an object that is already destroyed gives Lua nil, unlike the global set
        // before the destruction.
        s.SetGlobal("again", go);
        Assert.Equal(true, s.DoString("return again == nil")[0]);
        host.Shutdown();
    }

    [Fact]
    public void BeatsDispatchListenersWithOptionalSelf()
    {
        // Start comes before the script, which uses the beat globals as it loads.
        _lua.Start();
        _lua.DoString("""
            calls = {}
            local obj = { name = 'obj' }
            function obj.tick(self, dt) calls[#calls + 1] = self.name .. dt end
            local function plain(dt) calls[#calls + 1] = 'plain' .. dt end
            local function late() calls[#calls + 1] = 'late' end
            local function once() calls[#calls + 1] = 'once'; UpdateBeat:Remove(once) end
            UpdateBeat:Add(obj.tick, obj)
            UpdateBeat:Add(plain)
            UpdateBeat:Add(once)
            LateUpdateBeat:AddListener(late)
            FixedUpdateBeat:Add(function(f) calls[#calls + 1] = 'fixed' .. f end)
            function removePlain() UpdateBeat:RemoveListener(plain) end
            """);
        // Listeners get the first argument as a float, hence "obj1.0" and "plain1.0"; the second
        // does not appear in the output. `once` removes itself while the beat is dispatching, and
        // this must not disturb the others.
        _lua.Update(1, 2);
        _lua.LateUpdate();
        _lua.FixedUpdate(0.5f);
        _lua.DoString("removePlain()");
        _lua.Update(3, 3);
        var calls = (LuaTable)_lua["calls"]!;
        var list = Enumerable.Range(1, calls.Length).Select(i => calls[(long)i]).ToArray();
        // In the second Update only obj.tick is left, since `once` and `plain` were removed, so
        // "obj3.0" closes the list.
        Assert.Equal(new object?[] { "obj1.0", "plain1.0", "once", "late", "fixed0.5", "obj3.0" }, list);
    }

    [Fact]
    public void BeatErrorsFailTheFrameAndTheNextFrameRunsAgain()
    {
        _lua.Start();
        _lua.DoString("""
            n, good = 0, 0
            UpdateBeat:Add(function() n = n + 1; error('beat ' .. n) end)
            UpdateBeat:Add(function() good = good + 1 end)
            """);
        for (int frame = 1; frame <= 3; frame++)
        {
            // The number in the message rises with each frame, which shows that a failing listener
            // stays registered and runs again.
            var e = Assert.Throws<LuaScriptException>(() => _lua.Update(0.016f, 0.016f));
            Assert.Contains("beat " + frame, e.Message);
            Assert.Contains("stack traceback", e.FullText);
        }
        // `good` was added after the failing listener and still reached 3, so an error does not
        // stop the rest of the beat; Update throws it once they have run.
        Assert.Equal(3L, _lua["good"]);
    }

    [Fact]
    public async Task TheWarmUpRunsOncePerProcessAndLeavesNoTrace()
    {
        // a module this runtime lacks is not reported here: the real state reports it when it opens it
        var first = LuaState.WarmUp(["luaopen_cjson", "luaopen_lpeg", "luaopen_protobuf_c"]);
        // A later call returns the task of the first one, whatever list it passes.
        Assert.Same(first, LuaState.WarmUp(["luaopen_cjson"]));
        await first.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(first.IsCompletedSuccessfully);
        // The handler has been attached since the constructor, so this also covers anything logged
        // while the warm-up ran.
        lock (_log) Assert.Empty(_log);
        Assert.Equal(3.0, Convert.ToDouble(_lua.DoString("return Test.Calc.New():Add(1, 2)")[0]));
    }
}
