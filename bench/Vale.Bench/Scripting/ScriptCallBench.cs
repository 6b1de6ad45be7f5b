using BenchmarkDotNet.Attributes;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.Bench.Scripting;

/// <summary>A plain bound class with methods only.</summary>
public sealed class BoundTarget
{
    public double Add(double a, double b) => a + b;
    public int Str(string s) => s.Length;
}

/// <summary>
/// Per-call cost of crossing the script boundary. Each Lua-side benchmark runs a loop of <see cref="N"/> calls
/// inside one chunk, so the figure is per call.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallBench
{
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _luaToLua = null!, _bound = null!, _boundStr = null!, _f = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.Registry.BeginModule("Bench");
        _lua.Registry.RegisterClass(typeof(BoundTarget), "Target");
        _lua.Registry.EndModule();
        _lua.Registry.EndRegistration();
        _lua.DoString($$"""
            o = Bench.Target.New()
            function f(a, b) return a + b end
            function luaToLua() local f = f local x for i = 1, {{N}} do x = f(i, 2.5) end return x end
            function bound() local o = o local x for i = 1, {{N}} do x = o:Add(i, 2.5) end return x end
            function boundStr() local o = o local x for i = 1, {{N}} do x = o:Str("hello") end return x end
            """);
        _luaToLua = _lua.GetFunction("luaToLua")!;
        _bound = _lua.GetFunction("bound")!;
        _boundStr = _lua.GetFunction("boundStr")!;
        _f = _lua.GetFunction("f")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "x = f(i, 2.5) Lua to Lua")]
    public void LuaToLua() => _luaToLua.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "x = o:Add(i, 2.5) bound")]
    public void BoundAdd() => _bound.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "x = o:Str(\"hello\") bound")]
    public void BoundStr() => _boundStr.Call();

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

    [IterationSetup]
    public void NewState() => _lua = new LuaState();

    [IterationCleanup]
    public void DropState() => _lua?.Dispose();

    [Benchmark(Description = "register everything")]
    public void RegisterEverything() => LuaBinder.Bind(_lua!);
}
