using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>A script function that C# keeps and calls later (UI bindings, end and completion callbacks).</summary>
public sealed unsafe class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function with the arguments; throws <see cref="LuaScriptException"/> on a script error.</summary>
    public object?[] Call(params object?[]? args)
    {
        var s = _state ?? throw new ObjectDisposedException(nameof(LuaFunction));
        s.ThrowIfDisposed();
        IntPtr L = s.Handle;
        int top = lua_gettop(L);
        s.PushTraceback();
        Push(L);
        int n = args?.Length ?? 0;
        if (lua_checkstack(L, n + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        for (int i = 0; i < n; i++) s.Push(args![i]);
        if (lua_pcall(L, n, LUA_MULTRET, top + 1) != LUA_OK) throw s.PopError(top);
        int nres = lua_gettop(L) - top - 1;
        if (nres == 0)
        {
            lua_settop(L, top);
            s.SettleClose();
            return Array.Empty<object?>();
        }
        var r = new object?[nres];
        for (int i = 0; i < nres; i++) r[i] = s.ToObject(top + 2 + i);
        lua_settop(L, top);
        s.SettleClose();
        return r;
    }

    /// <summary>Calls without arguments or results; throws on a script error.</summary>
    public void Call()
    {
        var s = _state ?? throw new ObjectDisposedException(nameof(LuaFunction));
        IntPtr L = s.Handle;
        int top = lua_gettop(L);
        s.PushTraceback();
        Push(L);
        if (lua_pcall(L, 0, 0, top + 1) != LUA_OK) throw s.PopError(top);
        lua_settop(L, top);
        s.SettleClose();
    }

    /// <summary>Two numbers in, one number out; no allocation.</summary>
    public double Call(double a, double b)
    {
        var s = _state ?? throw new ObjectDisposedException(nameof(LuaFunction));
        IntPtr L = s.Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        if (lua_pcall(L, 2, 1, top + 1) != LUA_OK) throw s.PopError(top);
        double r = lua_tonumberx(L, -1, null);
        lua_settop(L, top);
        s.SettleClose();
        return r;
    }

    /// <summary>Protected call that logs a script error with its traceback; returns null when it failed.</summary>
    public object?[]? PCall(params object?[]? args)
    {
        try
        {
            return Call(args);
        }
        catch (LuaScriptException e)
        {
            ScriptLog.ScriptError(e);
            return null;
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>This function as a delegate of type <typeparamref name="T"/>.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)DelegateFactory.Create(typeof(T), this);
}

/// <summary>A script table that C# keeps: read and write fields, call its functions.</summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[object key]
    {
        get
        {
            var s = _state ?? throw new ObjectDisposedException(nameof(LuaTable));
            IntPtr L = s.Handle;
            Push(L);
            s.Push(key);
            lua_rawget(L, -2);
            object? v = s.ToObject(-1);
            lua_pop(L, 2);
            return v;
        }
        set
        {
            var s = _state ?? throw new ObjectDisposedException(nameof(LuaTable));
            IntPtr L = s.Handle;
            Push(L);
            s.Push(key);
            s.Push(value);
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
    }

    /// <summary>Raw length (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            var s = _state ?? throw new ObjectDisposedException(nameof(LuaTable));
            Push(s.Handle);
            int n = (int)lua_rawlen(s.Handle, -1);
            lua_pop(s.Handle, 1);
            return n;
        }
    }

    /// <summary>A function stored in the table, or null.</summary>
    public LuaFunction? GetFunction(string name) => FindFunction(name, raw: true);

    /// <summary>A function found by normal indexing (metatables included), or null.</summary>
    internal LuaFunction? GetFunctionFromMeta(string name) => FindFunction(name, raw: false);

    LuaFunction? FindFunction(string name, bool raw)
    {
        var s = _state ?? throw new ObjectDisposedException(nameof(LuaTable));
        IntPtr L = s.Handle;
        Push(L);
        LuaState.PushString(L, name);
        if (raw) lua_rawget(L, -2);
        else lua_gettable(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_pop(L, 2);
            return null;
        }
        var f = new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_pop(L, 1);
        return f;
    }

    /// <summary>Calls t.name(t, args...) (method style) when the function exists; logs script errors.</summary>
    public object?[]? CallMethod(string name, params object?[] args)
    {
        using var f = GetFunctionFromMeta(name);
        if (f == null) return null;
        var all = new object?[args.Length + 1];
        all[0] = this;
        args.CopyTo(all, 1);
        return f.PCall(all);
    }

    /// <summary>Key-value pairs (raw traversal).</summary>
    public List<KeyValuePair<object?, object?>> Pairs()
    {
        var s = _state ?? throw new ObjectDisposedException(nameof(LuaTable));
        IntPtr L = s.Handle;
        var list = new List<KeyValuePair<object?, object?>>();
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            list.Add(new(s.ToObject(-2), s.ToObject(-1)));
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return list;
    }
}
