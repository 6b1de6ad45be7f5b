/*
 * Measures calls across the boundary between Lua and C# in both directions, and the time to bind
 * the whole scripting interface. The first class binds one state, puts a component in the global o
 * and times loops that a Lua chunk defines, except for one benchmark that loops in C# and calls
 * into Lua each time. The second class binds a new state in every iteration, with creation and
 * disposal kept out of the timing.
 */
using BenchmarkDotNet.Attributes;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.Bench.Scripting;

/// <summary>
/// Per-call cost of crossing the script boundary, through the client's own bind step. Each Lua-side benchmark runs a
/// loop of <see cref="N"/> calls inside one chunk, so the figure is per call.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallBench
{
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _luaToLua = null!, _bound = null!, _boundStr = null!, _listIndex = null!, _f = null!;
    private Vale.Engine.Hosting.HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Vale.Engine.Log.Console = false;
        _host = new Vale.Engine.Hosting.HeadlessHost();
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        _lua["o"] = new Vale.Engine.SceneObject("bench").AddComponent<Vale.Shell.Diag.CombateDataRuntime>();
        // The mask walks eight indexes from zero, to go with the eight SetHitTime calls: i = 7
        // reads 7, 8 reads 0 and 9 reads 1. The getters after the loops add one call per thousand.
        _lua.DoString($$"""
            for i = 1, 8 do o:SetHitTime(i / 8) end
            function f(a, b) return a + b end
            function luaToLua() local f = f local x for i = 1, {{N}} do x = f(i, 2.5) end return x end
            function bound() local o = o for i = 1, {{N}} do o:SetRound(i) end return o:GetRound() end
            function boundStr() local o = o for i = 1, {{N}} do o:SetSkillId("hello") end return o:GetSkillId() end
            function listIndex() local l = o.hitTime local x for i = 1, {{N}} do x = l[i & 7] end return x end
            """);
        _luaToLua = _lua.GetFunction("luaToLua")!;
        _bound = _lua.GetFunction("bound")!;
        _boundStr = _lua.GetFunction("boundStr")!;
        _listIndex = _lua.GetFunction("listIndex")!;
        _f = _lua.GetFunction("f")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _host.Shutdown();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "x = f(i, 2.5) Lua to Lua")]
    public void LuaToLua() => _luaToLua.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:SetRound(i) bound")]
    public void BoundInt() => _bound.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:SetSkillId(\"hello\") bound")]
    public void BoundStr() => _boundStr.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "x = list[i & 7] list object")]
    public void ListIndex() => _listIndex.Call();

    /// <summary>
    /// Here every iteration enters Lua anew, passing two arguments and taking a result. The sum is
    /// returned so that the results are used; it comes to 502000, which is 499500 from i plus 1000
    /// times 2.5.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "C# calls f(a, b)")]
    public double CSharpToLua()
    {
        double acc = 0;
        for (int i = 0; i < N; i++) acc += _f.Call(i, 2.5);
        return acc;
    }
}

/// <summary>Time to register every class of the scripting interface in a fresh state.</summary>
[MemoryDiagnoser]
public class ScriptRegistrationBench
{
    private LuaState? _lua;

    [GlobalSetup]
    public void Setup() => Vale.Engine.Log.Console = false;

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default runs the benchmark once per iteration,
    /// so each timed bind gets a state that nothing has been registered in.
    /// </summary>
    [IterationSetup]
    public void NewState() => _lua = new LuaState();

    [IterationCleanup]
    public void DropState() => _lua?.Dispose();

    [Benchmark(Description = "register everything")]
    public void RegisterEverything() => LuaBinder.Bind(_lua!);
}
