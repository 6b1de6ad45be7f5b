using Vale.Scripting.Binding;
using Vale.Scripting.Modules;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>Pops the value on top into the table of loaded modules as <paramref name="name"/> (what require returns).</summary>
    public void SetLoaded(string name)
    {
        PushLoaded();
        PushString(_l, name);
        lua_pushvalue(_l, -3);
        lua_rawset(_l, -3);
        lua_pop(_l, 2);
    }

    /// <summary>Pushes the registry's table of loaded modules ("_LOADED").</summary>
    public void PushLoaded()
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        fixed (byte* k = "package\0"u8) lua_getfield(_l, -1, k);
        fixed (byte* k = "loaded\0"u8) lua_getfield(_l, -1, k);
        lua_remove(_l, -2);
        lua_remove(_l, -2);
    }

    private readonly HashSet<string> _missingLogged = new();

    /// <summary>Logs one line per module that cannot be opened in this state.</summary>
    private void LogMissing(string openName, string why)
    {
        string module = NativeLibraries.ModuleName(openName);
        if (_missingLogged.Add(module)) ScriptLog.Warning($"native module {module} missing ({openName}): {why}");
    }

    /// <summary>
    /// Opens a native module by its open function and sets it as global <paramref name="globalName"/> when given;
    /// the module is left on the stack. Returns false, with one log line, when the module does not exist.
    /// </summary>
    public bool OpenLibrary(string openName, string? globalName = null)
    {
        ThrowIfDisposed();
        if (!NativeLibraries.Open(this, openName, out var why))
        {
            LogMissing(openName, why);
            return false;
        }
        SystemModules.ReportLoaded(openName);
        if (globalName != null)
        {
            lua_pushvalue(_l, -1);
            SetGlobalFromStack(globalName);
        }
        return true;
    }

    private void SetGlobalFromStack(string name)
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(_l, name);
        lua_pushvalue(_l, -3);
        lua_rawset(_l, -3);
        lua_pop(_l, 2);
    }

    /// <summary>
    /// Registers a loader for <paramref name="moduleName"/> in package.preload that opens <paramref name="openName"/>;
    /// false, with one log line, when the module does not exist.
    /// </summary>
    public bool AddPreload(string moduleName, string openName)
    {
        ThrowIfDisposed();
        int top = lua_gettop(_l);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        fixed (byte* k = "package\0"u8) lua_getfield(_l, -1, k);
        fixed (byte* k = "preload\0"u8) lua_getfield(_l, -1, k);
        PushString(_l, moduleName);
        if (!NativeLibraries.PushLoader(this, openName, out var why))
        {
            lua_settop(_l, top);
            LogMissing(openName, why);
            return false;
        }
        lua_rawset(_l, -3);
        lua_settop(_l, top);
        SystemModules.ReportLoaded(openName);
        return true;
    }
}
