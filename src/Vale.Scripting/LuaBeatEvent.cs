using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>A script-side beat event ("UpdateBeat" and the like) as C# sees it: add and remove listeners.</summary>
public sealed class LuaBeatEvent : IDisposable
{
    private LuaTable? _table;

    internal LuaBeatEvent(LuaTable table) => _table = table;

    public string Name { get; init; } = "";

    public bool IsDisposed => _table is not { IsAlive: true };

    /// <summary>Adds a listener; with <paramref name="self"/> it is called as func(self, ...).</summary>
    public void Add(LuaFunction func, object? self = null) => Call("Add", func, self);

    public void Remove(LuaFunction func, object? self = null) => Call("Remove", func, self);

    public int Count => _table is { IsAlive: true } t && t.CallMethod("Count") is [long n, ..] ? (int)n : 0;

    private void Call(string method, LuaFunction func, object? self)
    {
        var t = _table ?? throw new ObjectDisposedException(Name);
        using var f = t.GetFunctionFromMeta(method) ?? throw new InvalidOperationException($"{Name} is not a beat event");
        f.Call(t, func, self);
    }

    public void Dispose()
    {
        _table?.Dispose();
        _table = null;
    }
}


public sealed unsafe partial class LuaState
{
    /// <summary>The global beat table <paramref name="name"/> as an event; throws "Lua table {0} not exists" when missing.</summary>
    public LuaBeatEvent GetEvent(string name)
    {
        using var t = GetTable(name) ?? throw new LuaScriptException($"Lua table {name} not exists", "");
        // a second handle for the event; the looked-up one is released here
        IntPtr L = Handle;
        t.Push(L);
        return new LuaBeatEvent(new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX))) { Name = name };
    }
}
