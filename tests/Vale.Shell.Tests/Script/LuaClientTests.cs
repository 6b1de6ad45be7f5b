/*
 * Covers the life of the Lua host: booting from bundles or loose files, per-frame beats, scene
 * loads, restarts, coroutines, error reporting and memory clean-up. A test usually writes a
 * Main.lua bundle, calls LuaClient.Create and then StartInit, steps the host, and reads script
 * globals from the main state. Create makes the host object and its state, while StartInit runs
 * the script's Main and then OpenLoginIn. The client instance, scene list and several settings are
 * static, so what a test sets before Create decides what that client sees.
 */
using Halvix;
using Vale.Engine;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.Shell.Tests.Script;

public sealed class LuaClientTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Records its own progress in globals: started keeps the order of the entry calls, and three
    /// counters tick with the update, late and fixed beats. Requiring game.helper at load time
    /// makes the name in "Main:..." reveal which source supplied that module.
    /// </summary>
    private const string MainScript = """
        started = {}
        frames, late, fixed = 0, 0, 0
        local helper = require('game.helper')
        function Main() started[#started + 1] = 'Main:' .. helper.name end
        function OpenLoginIn()
          started[#started + 1] = 'OpenLoginIn'
          UpdateBeat:Add(function() frames = frames + 1 end)
          LateUpdateBeat:Add(function() late = late + 1 end)
          FixedUpdateBeat:Add(function() fixed = fixed + 1 end)
        end
        function OnLevelWasLoaded(level) loaded = level end
        function RemoveRequiredLua() removed = true end
        """;

    /// <summary>
    /// The root selects the content or the data directory. Module game.helper resolves to
    /// helper.lua.bytes inside lua_game.unity3d, so the module's folder becomes part of the bundle
    /// name.
    /// </summary>
    private void WriteGame(string root)
    {
        _f.WriteBundle(root, "lua/64/lua.unity3d", ("Main.lua.bytes", MainScript));
        _f.WriteBundle(root, "lua/64/lua_game.unity3d", ("helper.lua.bytes", "return { name = 'bundled' }"));
    }

    [Fact]
    public void BootRunsMainFromScriptBundlesAndBeatsEveryFrame()
    {
        WriteGame(_f.ContentDir);
        var client = LuaClient.Create();
        Assert.Same(client, LuaClient.Instance);
        // These log lines are counted before StartInit, which shows that type registration and the
        // cjson load already happen in Create.
        Assert.Equal(1, _f.Count("Register lua type cost time: "));
        Assert.Equal(1, _f.Count("加载cjson"));
        client.StartInit();
        var s = LuaClient.GetMainState()!;
        Assert.Equal(new object?[] { "Main:bundled", "OpenLoginIn" }, ((LuaTable)s["started"]!).Pairs().Select(p => p.Value));
        _f.Host.StepFrames(5, 0.02f);
        Assert.Equal(5L, s["frames"]);
        Assert.Equal(5L, s["late"]);
        // Five frames of 0.02 s give four or five fixed beats, so a range is accepted where the
        // per-frame beats are checked exactly.
        Assert.InRange((long)s["fixed"]!, 4L, 5L);
        Assert.Single(client.SceneObject.GetComponents<LuaLooper>());
    }

    /// <summary>
    /// The setting is in megabytes and the cap in bytes: 96 becomes 96 * 1,048,576 = 100,663,296.
    /// Zero means no limit, expressed as long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(96, 96L << 20)]
    [InlineData(0, long.MaxValue)]
    public void TheHostStateTakesTheHeapCapOfTheSettingsAndOtherStatesKeepTheDefault(int megabytes, long cap)
    {
        var settings = Vale.Shell.Config.DeploymentSettings.Current;
        // The settings are process-wide and are read when the client makes its state, so they are
        // swapped before Create and put back in the finally block for later tests.
        Vale.Shell.Config.DeploymentSettings.Current = new Vale.Shell.Config.DeploymentSettings { LuaHeapMegabytes = megabytes };
        try
        {
            WriteGame(_f.ContentDir);
            LuaClient.Create();
            // Checked first so that a build without the capped allocator fails with this
            // explanation instead of a puzzling cap mismatch.
            Assert.True(LuaClient.GetMainState()!.HeapCapped, "this build has no capped allocator (no C compiler?)");
            Assert.Equal(cap, LuaClient.GetMainState()!.HeapCap);
            // A state constructed directly does not pick up the deployment setting; it keeps the
            // default of 1 << 30 bytes, which is 1 GiB.
            using var other = new LuaState();
            Assert.Equal(LuaState.DefaultHeapCap, other.HeapCap);
            Assert.Equal(1L << 30, LuaState.DefaultHeapCap);
        }
        finally { Vale.Shell.Config.DeploymentSettings.Current = settings; }
    }

    /// <summary>
    /// The counter makes each message different ("tick failed 1", "2", "3"), so none is folded into
    /// another as a repeat. Reaching n = 3 also shows that a listener stays registered after it
    /// throws.
    /// </summary>
    [Fact]
    public void BeatErrorIsLoggedEveryFrameAndTheNextFrameRunsAgain()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            n = 0
            function Main() end
            function OpenLoginIn() UpdateBeat:Add(function() n = n + 1; error('tick failed ' .. n) end) end
            """));
        LuaClient.Create().StartInit();
        _f.Host.StepFrames(3);
        Assert.Equal(3L, LuaClient.GetMainState()!["n"]);
        for (int i = 1; i <= 3; i++)
        {
            var line = Assert.Single(_f.Log, l => l.Message.Contains("tick failed " + i));
            Assert.Contains("stack traceback", line.Trace);
        }
    }

    [Fact]
    public void OnlyThisBuildsScriptBundlesAreRegisteredDataDirectoryFirst()
    {
        // Four candidate helpers return different names, so the name reported by Main identifies
        // the bundle that won.
        WriteGame(_f.ContentDir);
        _f.WriteBundle(_f.DataDir, "lua/64/lua_game.unity3d", ("helper.lua.bytes", "return { name = 'downloaded' }"));
        _f.WriteBundle(_f.ContentDir, "lua/32/lua_game.unity3d", ("helper.lua.bytes", "return { name = '32' }"));
        _f.WriteBundle(_f.ContentDir, "lua/64/lua_Build.bat.unity3d", ("helper.lua.bytes", "return { name = 'bat' }"));
        // The manifest lists wanted and unwanted bundles together. Registration must drop the
        // 32-bit folder, the lua_Build.bat bundle and the ui bundle, and keep the remaining two in
        // manifest order.
        LuaClient.ManifestBundleNames = () => new[] { "lua/64/lua.unity3d", "lua/32/lua_game.unity3d", "lua/64/lua_Build.bat.unity3d", "lua/64/lua_game.unity3d", "ui/login.unity3d" };
        var client = LuaClient.Create();
        client.StartInit();
        Assert.Equal(new[] { "lua/64/lua.unity3d", "lua/64/lua_game.unity3d" }, client.Loader!.luaBundles);
        var started = (LuaTable)LuaClient.GetMainState()!["started"]!;
        // lua_game exists in both directories under the same name; the copy in the data directory
        // hides the one in the content directory.
        Assert.Equal("Main:downloaded", started[1L]);
    }

    [Fact]
    public void RestartingTwiceLeavesOneHostAndOneLooper()
    {
        WriteGame(_f.ContentDir);
        // The first round finds no client and only boots; the next two tear down the previous
        // client before booting again.
        for (int i = 0; i < 3; i++)
        {
            var old = LuaClient.Instance;
            if (old != null)
            {
                // The state is fetched while its client still exists, so that its globals can be
                // read after UnInitLuaRequired and its disposal checked once the host is gone.
                var oldState = LuaClient.GetMainState()!;
                // Calls the script's RemoveRequiredLua, which needs a live state, so it has to
                // come before the host object is destroyed.
                old.UnInitLuaRequired();
                Assert.Equal(true, oldState["removed"]);
                EngineObject.DestroyImmediate(old.SceneObject);
                Assert.Null(LuaClient.Instance);
                // No script is running here, so destroying the host closes the state at once. A
                // host destroyed from inside a beat defers this.
                Assert.True(oldState.IsDisposed);
            }
            LuaClient.Create().StartInit();
            _f.Host.StepFrames(2);
        }
        var roots = SceneManager.RootObjects.Where(o => o.Name == LuaClient.ObjectName && !o.IsDestroyed).ToList();
        Assert.Single(roots);
        Assert.Single(roots[0].GetComponents<LuaLooper>());
        // Two and not six: each restart begins with a fresh state, and no looper from an earlier
        // round adds to the count.
        Assert.Equal(2L, LuaClient.GetMainState()!["frames"]);
    }

    // The state is closed when the beat that destroyed its host returns, not under the running script.
    [Fact]
    public void AScriptThatDestroysItsOwnHostFinishesItsCallAndTheStateClosesAfter()
    {
        // After destroying its host the callback keeps allocating strings, calling the engine and
        // forcing a collection, all of which need an open state. The logged "nil after 500" proves
        // it got to the end.
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            function Main() end
            function OpenLoginIn()
              UpdateBeat:Add(function()
                Engine.Object.DestroyImmediate(Engine.SceneObject.Find("LuaClient"))
                local parts = {}
                for i = 1, 500 do parts[i] = tostring(Engine.SceneObject.Find("LuaClient")) .. " after " .. i end
                collectgarbage()
                Debugger.Log(parts[500])
              end)
            end
            """));
        var client = LuaClient.Create();
        client.StartInit();
        var state = LuaClient.GetMainState()!;
        // The first frame destroys the host and the state closes when that beat returns. The other
        // two frames must pass without running the callback again, so each log line is counted
        // once.
        _f.Host.StepFrames(3);
        Assert.True(state.IsDisposed);
        Assert.Null(LuaClient.Instance);
        Assert.Equal(1, _f.Count("nil after 500"));
        Assert.Equal(1, _f.Count("script state close deferred"));
    }

    [Fact]
    public void SceneLoadsReachScriptsOnlyAfterStart()
    {
        WriteGame(_f.ContentDir);
        SceneManager.BuildScenes.Clear();
        // Scene indices follow this list, so Second is index 1. The same scene is loaded once by
        // index and once by name.
        SceneManager.BuildScenes.AddRange(new[] { "Start", "Second" });
        var client = LuaClient.Create();
        SceneManager.LoadScene(1);
        // The load before StartInit must leave no trace: OnLevelWasLoaded is not called for it
        // then.
        Assert.Null(LuaClient.GetMainState()!["loaded"]);
        client.StartInit();
        SceneManager.LoadScene("Second");
        // The script receives the build index, not the name, even though this load was requested
        // by name.
        Assert.Equal(1L, LuaClient.GetMainState()!["loaded"]);
    }

    [Fact]
    public void AScriptThatLoadsASceneKeepsRunningHearsTheLoadAndTheLogCaptureSurvivesRestarts()
    {
        // The load is requested from inside the second beat. A loadedAt of 2 shows the
        // notification arrived before the third beat, and a frame count of 4 shows that the client
        // and its listener survived the scene change.
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            frames = 0
            function Main() end
            function OpenLoginIn()
              UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 2 then Engine.SceneManager.LoadScene(0) end
              end)
            end
            function OnLevelWasLoaded(level) loaded = level; loadedAt = frames end
            """));
        Application.PersistentDataPath = _f.DataDir;
        SceneManager.BuildScenes.Clear();
        SceneManager.BuildScenes.Add("Start");
        // the start scene carries the log capture, as the client's does
        SceneManager.Builders["Start"] = _ =>
        {
            // The object is marked persistent so that the capture it carries outlives the scene
            // loads that follow.
            var tools = new SceneObject("UtilityTools");
            SceneObject.MarkPersistent(tools);
            tools.AddComponent<Vale.Shell.Diag.UtilityTools>();
        };
        // a capture copies in what the process logged before it: here, earlier tests
        Vale.Shell.Diag.UtilityTools._copiedUpTo = Vale.Engine.Log.Sequence;
        try
        {
            // Loading the scene first starts the capture before any client exists; the line logged
            // next must still be in the file after the script's own reload and both restarts.
            SceneManager.LoadScene(0);
            Vale.Engine.Log.Info("before the reload");
            var client = LuaClient.Create();
            client.StartInit();
            _f.Host.StepFrames(4, 0.02f);
            Assert.Same(client, LuaClient.Instance);
            var s = LuaClient.GetMainState()!;
            Assert.Equal(0L, s["loaded"]);
            Assert.Equal(2L, s["loadedAt"]);
            Assert.Equal(4L, s["frames"]);

            // Together with the first boot this makes three clients, hence three registration
            // lines in the capture file.
            for (int i = 0; i < 2; i++)
            {
                LuaClient.Instance!.UnInitLuaRequired();
                EngineObject.DestroyImmediate(LuaClient.Instance.SceneObject);
                LuaClient.Create().StartInit();
                _f.Host.StepFrames(3, 0.02f);
            }
            Assert.Single(SceneManager.RootObjects, o => o.Name == LuaClient.ObjectName && !o.IsDestroyed);
            var capture = File.ReadAllText(_f.DataDir + "output.txt");
            Assert.Contains("before the reload\n", capture);
            // Splitting on the text gives one piece more than its number of occurrences, so one is
            // subtracted.
            Assert.Equal(3, capture.Split("Register lua type cost time: ").Length - 1);
        }
        finally
        {
            // The matches are copied to an array first, because destroying an object changes the
            // root collection being searched. Persistent objects would otherwise stay for later
            // tests.
            foreach (var o in SceneManager.RootObjects.Where(o => o.Name == "UtilityTools").ToArray()) EngineObject.DestroyImmediate(o);
            Vale.Shell.Diag.UtilityTools.StopCapture();
            SceneManager.Builders.Remove("Start");
        }
    }

    [Fact]
    public void LooseFileModeReadsScriptsFromAFolder()
    {
        string dir = Path.Combine(_f.Root, "scripts");
        // In loose mode the dots of a module name map to folders: game.helper is read from
        // game/helper.lua under the scripts folder, with no bundle involved.
        Directory.CreateDirectory(Path.Combine(dir, "game"));
        File.WriteAllText(Path.Combine(dir, "Main.lua"), MainScript);
        File.WriteAllText(Path.Combine(dir, "game", "helper.lua"), "return { name = 'loose' }");
        LuaClient.ScriptsFolder = dir;
        var client = LuaClient.Create();
        client.StartInit();
        Assert.Equal("Main:loose", ((LuaTable)LuaClient.GetMainState()!["started"]!)[1L]);
        LuaClient.ScriptsFolder = null;
    }

    [Fact]
    public void ScriptErrorsInMainPropagateAndMissingMainFails()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", "function Main() error('no way') end function OpenLoginIn() end"));
        // An error in Main is not just logged as a beat error would be; it reaches the caller of
        // StartInit as a LuaScriptException carrying the script's message.
        var e = Assert.Throws<LuaScriptException>(() => LuaClient.Create().StartInit());
        Assert.Contains("no way", e.Message);
        // The failed start leaves its client in place, so it has to be destroyed before another is
        // created.
        EngineObject.DestroyImmediate(LuaClient.Instance!.SceneObject);
        // Written to the data directory, this bundle takes precedence over the one still in the
        // content directory. It loads without error but defines no Main, which is the second
        // failure checked.
        _f.WriteBundle(_f.DataDir, "lua/64/lua.unity3d", ("Main.lua.bytes", "x = 1"));
        Assert.Throws<LuaScriptException>(() => LuaClient.Create().StartInit());
        Assert.Equal(1, _f.Count("Lua function Main not exists"));
    }

    [Fact]
    public void CoroutineWaitsRunAsSteppedTasks()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            steps = {}
            function Main()
              co = StartCoroutine(function()
                steps[#steps + 1] = 'start'
                WaitForSeconds(0.1)
                steps[#steps + 1] = 'seconds'
                WaitForEndOfFrame()
                steps[#steps + 1] = 'eof'
                Yield()
                steps[#steps + 1] = 'yield'
                ticks = 0
                Yield(WrapLuaCoroutine(function() ticks = ticks + 1 return ticks < 3 end))
                steps[#steps + 1] = 'wrapped' .. ticks
                WaitForSeconds(10)
                steps[#steps + 1] = 'never'
              end)
            end
            function OpenLoginIn() end
            function Stop() StopCoroutine(co) end
            """));
        LuaClient.Create().StartInit();
        var s = LuaClient.GetMainState()!;
        var steps = (LuaTable)s["steps"]!;
        // StartCoroutine runs the body at once up to its first wait, so one entry exists before
        // any frame is stepped.
        Assert.Equal(1, steps.Length);
        // Ten frames cover 0.2 s: the 0.1 s wait plus the few single-frame waits after it. The
        // wrapped function is polled until it returns false, which happens at ticks = 3, giving
        // "wrapped3".
        _f.Host.StepFrames(10, 0.02f);
        Assert.Equal(new object?[] { "start", "seconds", "eof", "yield", "wrapped3" }, steps.Pairs().Select(p => p.Value));
        s.CallByName("Stop");
        // 600 frames are 12 s, longer than the pending 10 s wait, so "never" would have been added
        // if StopCoroutine had not taken effect.
        _f.Host.StepFrames(600, 0.02f);
        Assert.Equal(5, steps.Length);
    }

    [Fact]
    public void AppClassesAreBoundUnderHalvix()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", "function Main() end function OpenLoginIn() end"));
        LuaClient.Create().StartInit();
        var s = LuaClient.GetMainState()!;
        // Each call in the middle of a Lua return list is cut to one value, so cjson.safe's nil
        // result fills r[4] alone and its error text does not shift r[5]. Packing 258, which is
        // 0x0102, as a big-endian short gives the bytes 1 and 2.
        var r = s.DoString("""
            local b = Halvix.ByteBuffer.New()
            b:WriteInt(7)
            b:WriteString('hé')
            local r = Halvix.ByteBuffer.New(b:ToBytes())
            local ok, err = pcall(Halvix.ByteBuffer.New, {})
            return r:ReadInt(), r:ReadString(), err, require('cjson').encode({ a = 1 }), require('cjson.safe').decode('[1,'), struct.pack('>h', 258)
            """);
        Assert.Equal(7L, r[0]);
        Assert.Equal("hé", r[1]);
        // The wrong argument is caught by pcall inside the script, and the message names the bound
        // class and its constructor.
        Assert.Contains("invalid arguments to ctor method: Halvix.ByteBuffer.New", (string)r[2]!);
        Assert.Equal("{\"a\":1}", r[3]);
        Assert.Null(r[4]);
        Assert.Equal("\u0001\u0002", r[5]);
    }

    [Fact]
    public void NetworkEventsReachTheModuleNetworkWithMessageBodiesAsByteStrings()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            network = {}
            function network.onMessage(code, body) got = { code, type(body), #body, Halvix.ByteBuffer.New(body):ReadShort() } end
            function Main() end
            function OpenLoginIn() end
            """));
        LuaClient.Create().StartInit();
        // The byte 0xFF is not valid UTF-8, so a length of 3 shows the body crossed as raw bytes
        // and was not decoded as text. The first two bytes, 6 and 0, read as a little-endian short
        // give 6.
        NetworkManager.ScriptCall!("onMessage", [104, new byte[] { 6, 0, 0xFF }]);
        // The script defines no onConnected; the call then returns null instead of throwing.
        Assert.Null(NetworkManager.ScriptCall("onConnected", []));
        var got = (LuaTable)LuaClient.GetMainState()!["got"]!;
        Assert.Equal(new object?[] { 104L, "string", 3L, 6L }, got.Pairs().Select(p => p.Value));
    }

    /// <summary>
    /// Counts errors at two boundaries where no script caller is left to catch them: a coroutine
    /// resumed by the host and a Lua function called through a delegate. Both are logged and
    /// counted rather than thrown.
    /// </summary>
    [Fact]
    public void ScriptErrorsThatEndACallFromTheShellCountTowardsTheExitCode()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            function Main()
              StartCoroutine(function() WaitForSeconds(0.05) error('after the wait') end)
            end
            function OpenLoginIn() end
            loaded = function() error('in the load callback') end
            """));
        LuaClient.Create().StartInit();
        Assert.Equal(0, _f.Host.Runtime.UnhandledErrors);
        // Five frames make 0.1 s, enough for the 0.05 s wait to end and the coroutine to fail
        // once.
        _f.Host.StepFrames(5, 0.02f);
        Assert.Equal(1, _f.Count("after the wait", LogLevel.Error));
        Assert.Equal(1, _f.Host.Runtime.UnhandledErrors);
        // a callback the shell keeps as a delegate (what a template load calls when it is done)
        var callback = ((LuaFunction)LuaClient.GetMainState()!["loaded"]!).ToDelegate<Action>();
        // Returns normally although the Lua function raises an error; if the exception escaped the
        // delegate, it would fail the test here.
        callback();
        Assert.Equal(1, _f.Count("in the load callback", LogLevel.Error));
        Assert.Equal(2, _f.Host.Runtime.UnhandledErrors);
    }

    [Fact]
    public void ARepeatingBeatErrorIsLoggedOnceWithACountAndInFullAgainAfterAQuietPeriod()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            failing = true
            function Main() end
            function OpenLoginIn() UpdateBeat:Add(function() if failing then local t = nil; return t.x end end) end
            """));
        LuaClient.Create().StartInit();
        var s = LuaClient.GetMainState()!;
        // The same error is raised in all 100 frames but appears once in the log. The other 99 are
        // held back for the summary line.
        _f.Host.StepFrames(100, 0.02f);
        Assert.Equal(1, _f.Count("attempt to index a nil value"));
        s["failing"] = false;
        // Six seconds without the error end the series, which makes the summary with its count
        // appear and resets the suppression.
        _f.Host.StepFrames(300, 0.02f);
        var summary = Assert.Single(_f.Log, l => l.Message.StartsWith("the error above repeated"));
        Assert.StartsWith("the error above repeated 99 more times in ", summary.Message);
        Assert.Contains("attempt to index a nil value", summary.Message);
        s["failing"] = true;
        _f.Host.StepFrames(1, 0.02f);
        Assert.Equal(3, _f.Count("attempt to index a nil value")); // in full twice, and the count line
        // Suppression affects the log and not the tally: 100 failures in the first run plus one
        // after the quiet period.
        Assert.Equal(101, _f.Host.Runtime.UnhandledErrors);
    }

    [Fact]
    public void AMissingScriptFunctionIsLoggedOncePerName()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", "network = {} function Main() end function OpenLoginIn() end"));
        LuaClient.Create().StartInit();
        for (int i = 0; i < 3; i++)
        {
            // The two calls name their function differently, as module plus function and as one
            // dotted path, but both log the full dotted name. Three rounds give one line for each,
            // and a missing function does not count as an unhandled error.
            Assert.Null(Util.CallMethod("network", "NoSuch"));
            Assert.False(LuaClient.GetMainState()!.CallByName("network.onMessage", 104, [1, 2]));
        }
        Assert.Equal(1, _f.Count("Lua function network.NoSuch not exists"));
        Assert.Equal(1, _f.Count("Lua function network.onMessage not exists"));
        Assert.Equal(0, _f.Host.Runtime.UnhandledErrors);
    }

    [Fact]
    public void DestroyingAPanelRunsTheFullMemoryCleanUpScriptGarbageIncluded()
    {
        // Turning the collector off inside MakeGarbage keeps the 200,000 dropped tables in memory,
        // so a later fall in usage must come from an explicit full collection.
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            function Main() end
            function OpenLoginIn() end
            function MakeGarbage()
              collectgarbage('stop')
              local t = {}
              for i = 1, 200000 do t[i] = { i, tostring(i) } end
              t = nil
            end
            """));
        LuaClient.Create().StartInit();
        var s = LuaClient.GetMainState()!;
        s.CallByName("MakeGarbage");
        int before = s.MemoryKb;
        var panel = new SceneObject("panel").AddComponent<ClientBehaviour>();
        // Destroying the object that holds the ClientBehaviour sets off the clean-up. Requiring
        // less than a quarter of the earlier memory leaves room for the live libraries while
        // ruling out a partial sweep.
        EngineObject.DestroyImmediate(panel.SceneObject);
        Assert.True(s.MemoryKb < before / 4, $"script memory {before} KB -> {s.MemoryKb} KB");
    }

    [Fact]
    public void ScriptsBuildAnEasingCurveFromItsKeysAndAUIAnimationRunsOnIt()
    {
        // Keys at (0, 0) and (1, 1) with slopes of 1 form a straight line, so 0.5 maps to 0.5, and
        // time 3 holds the last value, 1. The keys array is indexed from zero, so keys[1] is the
        // second key. A key containing a string must raise an error, which pcall turns into ok =
        // false.
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", """
            function Main()
              local curve = Engine.AnimationCurve.New({ { 0, 0, 1, 1 }, { 1, 1, 1, 1 } })
              mid, after, n = curve:Evaluate(0.5), curve:Evaluate(3), curve.length
              linearMid = Engine.AnimationCurve.Linear(0, 0, 2, 4):Evaluate(1)
              firstKey = curve.keys[1]
              local go = Engine.SceneObject.New('panel')
              anim = go:AddComponent('UIAnimation')
              anim.animationCurve = curve
              anim.EndPos = Engine.Vector3.New(100, 0, 0)
              anim.End = function() ended = (ended or 0) + 1 end
              anim:Init()
              anim:StartMove()
              ok, bad = pcall(Engine.AnimationCurve.New, { { 0, 'x' } })
            end
            function OpenLoginIn() end
            """));
        LuaClient.Create().StartInit();
        var s = LuaClient.GetMainState()!;
        Assert.Equal((0.5, 1.0, 2L), ((double)s["mid"]!, (double)s["after"]!, (long)s["n"]!));
        Assert.Equal(new Vale.Engine.UI.Keyframe(1, 1, 1, 1), s["firstKey"]);
        Assert.Equal(2.0, (double)s["linearMid"]!, 5);
        Assert.Equal(false, s["ok"]);
        // 80 frames at 60 per second are about 1.33 s, enough for the move to finish. The extra
        // frames also show that End fires once and not again after arrival.
        _f.Host.StepFrames(80, 1f / 60);
        var anim = (Vale.Shell.UI.UIAnimation)s["anim"]!;
        Assert.Equal(100f, anim.Transform.LocalPosition.X, 3);
        Assert.Equal(1L, s["ended"]);
        Assert.Equal(0, _f.Host.Runtime.UnhandledErrors);
    }
}
