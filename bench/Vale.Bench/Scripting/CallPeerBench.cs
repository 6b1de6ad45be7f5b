/*
 * Measures what it costs a Lua script to call a C# method, in this binding and in NLua, with a
 * plain Lua call as the baseline. Setup builds one state per runtime, puts a CallTarget in the
 * global o of each, runs the same chunk in both and keeps handles to the functions it defines.
 * Each benchmark makes a single call from C#, and the thousand iterations run inside Lua, so the
 * cost of entering is spread over them. The globals cnop, mnop and bnop are set in the first state
 * only, which is why NLua runs just add and str.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Vale.Scripting;
using Vale.Shell.Script;
using static Vale.Scripting.Native.LuaNative;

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
/// The "step" benchmarks take the bound call apart: a Lua-to-C call alone, then a C function that is managed code,
/// then our entry and dispatch with a member that does nothing, then the method found by <c>o:Add</c> versus a local.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public unsafe class CallPeerBench
{
    /// <summary>
    /// Goes both into the Lua loops and into OperationsPerInvoke, so the reported time is divided
    /// by exactly the calls made.
    /// </summary>
    private const int N = 1000;
    /// <summary>
    /// Each function copies its global into a local before the loop, so the loop times the call and
    /// not a global lookup. str64 likewise builds its string once, ahead of the loop.
    /// </summary>
    private static readonly string _chunk = $$"""
        function f(a, b) return a + b end
        function luaToLua() local f = f local x for i = 1, {{N}} do x = f(i, 2.5) end return x end
        function add() local o = o local x for i = 1, {{N}} do x = o:Add(i, 2.5) end return x end
        function str() local o = o local x for i = 1, {{N}} do x = o:Str("hello") end return x end
        function cNop() local g = cnop local x for i = 1, {{N}} do x = g(i, 2.5) end return x end
        function managedNop() local g = mnop local x for i = 1, {{N}} do x = g(i, 2.5) end return x end
        function boundNop() local g = bnop local x for i = 1, {{N}} do x = g(i, 2.5) end return x end
        function addLocal() local o = o local add = o.Add local x for i = 1, {{N}} do x = add(o, i, 2.5) end return x end
        function str64() local o = o local s = string.rep("x", 64) local x for i = 1, {{N}} do x = o:Str(s) end return x end
        """;

    private LuaState _lua = null!;
    private LuaFunction _luaToLua = null!, _add = null!, _str = null!, _str64 = null!;
    private LuaFunction _cNop = null!, _managedNop = null!, _boundNop = null!, _addLocal = null!;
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
        IntPtr L = _lua.Handle;
        var nop = Vale.Scripting.Native.ValeCall.Export("vale_nop");
        // A missing export stops the run here, before a null function pointer could be pushed and
        // called from Lua.
        if (nop == IntPtr.Zero) throw new InvalidOperationException("the C entry library is not built");
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)nop, 0);
        SetGlobal(L, "cnop"u8);
        // The address of a static unmanaged-callable method is passed, so there is no delegate
        // that must be kept alive for Lua.
        lua_pushcclosure(L, &ManagedNop, 0);
        SetGlobal(L, "mnop"u8);
        _lua.Registry.RegisterFunction("bnop", static (s, L) => 0);
        _lua.DoString(_chunk);
        _cNop = _lua.GetFunction("cNop")!;
        _managedNop = _lua.GetFunction("managedNop")!;
        _boundNop = _lua.GetFunction("boundNop")!;
        _addLocal = _lua.GetFunction("addLocal")!;
        _luaToLua = _lua.GetFunction("luaToLua")!;
        _add = _lua.GetFunction("add")!;
        _str = _lua.GetFunction("str")!;
        _str64 = _lua.GetFunction("str64")!;

        _nlua = new NLua.Lua();
        _nlua["o"] = new CallTarget();
        _nlua.DoString(_chunk);
        _nAdd = _nlua.GetFunction("add");
        _nStr = _nlua.GetFunction("str");
    }

    /// <summary>
    /// The returned 0 is the number of Lua results, so x becomes nil in this loop. C# code can't
    /// call this method directly, and an exception must not leave it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ManagedNop(IntPtr L) => 0;

    /// <summary>
    /// Pops the value on top of the stack into a global. With v on top, the stack goes from v to v,
    /// globals, then globals, v; lua_setfield takes v and the pop removes the table. The name must
    /// be a u8 literal, whose hidden terminating zero the C side needs.
    /// </summary>
    private static void SetGlobal(IntPtr L, ReadOnlySpan<byte> name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_insert(L, -2);
        fixed (byte* p = name) lua_setfield(L, -2, p);
        lua_pop(L, 1);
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

    [Benchmark(OperationsPerInvoke = N, Description = "step: Lua to a C no-op")]
    public void CNop() => _cNop.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "step: Lua to a managed no-op")]
    public void ManagedNopCall() => _managedNop.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "step: bound no-op (entry, dispatch)")]
    public void BoundNop() => _boundNop.Call();

    /// <summary>
    /// Passes o by hand, so the gap to the o:Add benchmark is the method lookup on every call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "step: add(o, i, 2.5) method in a local")]
    public void AddLocal() => _addLocal.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:Add(i, 2.5) NLua")]
    public void NLuaAdd() => _nAdd.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "o:Str(\"hello\") NLua")]
    public void NLuaStr() => _nStr.Call();
}
