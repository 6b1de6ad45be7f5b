using KeraLua;

namespace Vale.Bench.Net;

/// <summary>
/// A bare Lua state holding a "network" module, called by name the way the script host calls it:
/// the function is looked up in the module on every call and skipped when missing.
/// </summary>
internal sealed class RawLuaNetwork : IDisposable
{
    private readonly Lua lua = new();

    public RawLuaNetwork(string moduleSource)
    {
        lua.OpenLibs();
        if (lua.DoString(moduleSource)) throw new InvalidOperationException(lua.ToString(-1));
    }

    public object?[]? Call(string func, object?[] args)
    {
        int top = lua.GetTop();
        lua.GetGlobal("network");
        if (!lua.IsTable(-1)) { lua.SetTop(top); return null; }
        lua.GetField(-1, func);
        if (!lua.IsFunction(-1)) { lua.SetTop(top); return null; }
        foreach (var a in args)
        {
            switch (a)
            {
                case int i: lua.PushInteger(i); break;
                case byte[] b: lua.PushBuffer(b); break;
                case string s: lua.PushString(s); break;
                case null: lua.PushNil(); break;
                default: throw new ArgumentException($"unsupported argument {a.GetType()}");
            }
        }
        var status = lua.PCall(args.Length, 0, 0);
        if (status != LuaStatus.OK)
        {
            var message = lua.ToString(-1);
            lua.SetTop(top);
            throw new InvalidOperationException(message);
        }
        lua.SetTop(top);
        return [];
    }

    public long GetNumber(string field)
    {
        lua.GetGlobal("network");
        lua.GetField(-1, field);
        long v = lua.ToInteger(-1);
        lua.Pop(2);
        return v;
    }

    public long LuaMemoryKb()
    {
        return lua.GarbageCollector(LuaGC.Count, 0);
    }

    public void Dispose() => lua.Dispose();
}
