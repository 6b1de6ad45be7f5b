using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using Vale.Scripting;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Bench.Scripting;

/// <summary>
/// <c>o:Add(i, 2.5)</c> through our binding against the Lua-to-Lua call in the same process, as a bounded run
/// with no benchmark host, so the same build can be timed where BenchmarkDotNet cannot drive it (the Windows
/// build under Wine). Prints nanoseconds per call, best of the rounds, and the ratio of the two.
///   dotnet run -c Release --project bench/Vale.Bench -- boundcall [calls per round]
/// </summary>
public static unsafe class BoundCallRun
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0]) : 2_000_000;
        Vale.Engine.Log.Console = false;
        using var lua = new LuaState();
        lua.Registry.RegisterClass(typeof(CallTarget), "CallTarget", null, ["Str", "Add"]);
        lua.Registry.EndRegistration();
        lua["o"] = new CallTarget();
        lua_pushcclosure(lua.Handle, &ManagedNop, 0);
        lua_rawgeti(lua.Handle, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_insert(lua.Handle, -2);
        fixed (byte* k = "mnop\0"u8) lua_setfield(lua.Handle, -2, k);
        lua_pop(lua.Handle, 1);
        lua.Registry.RegisterFunction("bnop", static (s, L) => 0);
        lua.DoString($$"""
            function f(a, b) return a + b end
            function luaToLua() local f = f local x for i = 1, {{n}} do x = f(i, 2.5) end return x end
            function add() local o = o local x for i = 1, {{n}} do x = o:Add(i, 2.5) end return x end
            function addLocal() local o = o local add = o.Add local x for i = 1, {{n}} do x = add(o, i, 2.5) end return x end
            function boundNop() local g = bnop local x for i = 1, {{n}} do x = g(i, 2.5) end return x end
            function managedNop() local g = mnop local x for i = 1, {{n}} do x = g(i, 2.5) end return x end
            """);
        var luaToLua = lua.GetFunction("luaToLua")!;
        var add = lua.GetFunction("add")!;
        var managedNop = lua.GetFunction("managedNop")!;
        var boundNop = lua.GetFunction("boundNop")!;
        var addLocal = lua.GetFunction("addLocal")!;
        double Best(LuaFunction fn)
        {
            double best = double.MaxValue;
            for (int round = 0; round < 7; round++)
            {
                var sw = Stopwatch.StartNew();
                fn.Call();
                best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
            }
            return best;
        }
        Best(add); // the first calls bind the member and compile the path
        double baseline = Best(luaToLua), bound = Best(add), transition = Best(managedNop), entry = Best(boundNop), local = Best(addLocal);
        string os = UnderWine() ? "Windows build under Wine" : RuntimeInformation.OSDescription;
        Console.WriteLine($"{os}: native call entry {(lua.NativeCalls ? "loaded" : "not loaded")}, stack read {(Vale.Scripting.Native.LuaStack.Direct ? "direct" : "through the API")}; Lua to Lua {baseline:F1} ns, o:Add(i, 2.5) bound {bound:F1} ns per call; ratio {bound / baseline:F2} (Lua to a managed no-op, the runtime's own transition: {transition:F1} ns; a bound no-op, entry and dispatch: {entry:F1} ns; Add from a local, no lookup: {local:F1} ns)");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ManagedNop(IntPtr L) => 0;

    // Wine's ntdll has an export Windows' lacks
    static bool UnderWine() =>
        OperatingSystem.IsWindows() && NativeLibrary.TryLoad("ntdll.dll", out var ntdll) && NativeLibrary.TryGetExport(ntdll, "wine_get_version", out _);
}
