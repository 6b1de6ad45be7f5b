using BenchmarkDotNet.Attributes;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.Bench.Scripting;

/// <summary>The object both runtimes call: one string member and one numeric member.</summary>
public sealed class CallTarget
{
    public int Str(string s) => s.Length;
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// <c>o:Str("hello")</c> and <c>o:Add(i, 2.5)</c> through our binding and through NLua, against the Lua-to-Lua call,
/// in one run. Each benchmark is a Lua loop of <see cref="N"/> calls, so figures are per call.
/// </summary>
[MemoryDiagnoser]
public class CallPeerBench
{
    private const int N = 1000;
    private static readonly string Chunk = $$"""
        function f(a, b) return a + b end
        function luaToLua() local f = f local x for i = 1, {{N}} do x = f(i, 2.5) end return x end
        function add() local o = o local x for i = 1, {{N}} do x = o:Add(i, 2.5) end return x end
        function str() local o = o local x for i = 1, {{N}} do x = o:Str("hello") end return x end
        function str64() local o = o local s = string.rep("x", 64) local x for i = 1, {{N}} do x = o:Str(s) end return x end
        """;

    private LuaState _lua = null!;
    private LuaFunction _luaToLua = null!, _add = null!, _str = null!, _str64 = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nAdd = null!, _nStr = null!;

    [GlobalSetup]
    public void Setup()
    {
        Vale.Engine.Log.Console = false;
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        _lua.Registry.RegisterClass(typeof(CallTarget), "CallTarget", null, ["Str", "Add"]);
        _lua.Registry.EndRegistration();
        _lua["o"] = new CallTarget();
        _lua.DoString(Chunk);
        _luaToLua = _lua.GetFunction("luaToLua")!;
        _add = _lua.GetFunction("add")!;
        _str = _lua.GetFunction("str")!;
        _str64 = _lua.GetFunction("str64")!;

        _nlua = new NLua.Lua();
        _nlua["o"] = new CallTarget();
        _nlua.DoString(Chunk);
        _nAdd = _nlua.GetFunction("add");
        _nStr = _nlua.GetFunction("str");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "x = f(i, 2.5) Lua to Lua")]
    public void LuaToLua() => _luaToLua.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:Add(i, 2.5) bound")]
    public void Add() => _add.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:Str(\"hello\") bound")]
    public void Str() => _str.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:Str(64-byte string) bound")]
    public void Str64() => _str64.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:Add(i, 2.5) NLua")]
    public void NLuaAdd() => _nAdd.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:Str(\"hello\") NLua")]
    public void NLuaStr() => _nStr.Call();
}
