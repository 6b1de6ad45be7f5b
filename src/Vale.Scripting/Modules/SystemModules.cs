using System.Runtime.InteropServices;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// Lua C modules built outside our code: lpeg, socket.core and mime.core (Debian's lua-lpeg and lua-socket on
/// Linux; the same sources cross-built for Windows, shipped under "lua" beside the executable). They resolve
/// their lua_* calls against the Lua library already in the process, never a second copy of the Lua core, and
/// each module's luaopen_* is pushed as a plain C function. How a library is opened is the platform's business
/// (<see cref="IModuleLoader"/>).
/// </summary>
public static unsafe class SystemModules
{
    private static readonly IModuleLoader _loader = OperatingSystem.IsWindows() ? new WindowsModuleLoader() : new LinuxModuleLoader();

    /// <summary>Open function name → file under a Lua 5.4 C-module folder.</summary>
    private static readonly Dictionary<string, string> _files = new()
    {
        ["luaopen_lpeg"] = "lpeg",
        ["luaopen_socket_core"] = "socket/core",
        ["luaopen_mime_core"] = "mime/core",
    };

    /// <summary>Folders searched for the C modules, in order; the bundled folder first.</summary>
    public static IReadOnlyList<string> CModuleDirs { get; set; } = _loader.CModuleDirs(BundledDir);

    /// <summary>Folders holding the Lua halves (socket.lua, mime.lua, ltn12.lua, socket/*.lua).</summary>
    public static IReadOnlyList<string> LuaModuleDirs { get; set; } = _loader.LuaModuleDirs(BundledDir);

    /// <summary>The folder of the modules a published client ships: "lua" beside the executable.</summary>
    public static string BundledDir => Path.Combine(AppContext.BaseDirectory, "lua");

    private static readonly object _lock = new();
    private static readonly Dictionary<string, IntPtr> _opened = new();
    private static readonly Dictionary<string, string> _loadedFrom = new();
    private static readonly HashSet<string> _reported = new();

    /// <summary>Logs where a module's library came from, once per process (a state opened it; the warm-up stays silent).</summary>
    internal static void ReportLoaded(string openName)
    {
        lock (_lock)
        {
            if (!_loadedFrom.TryGetValue(openName, out var path) || !_reported.Add(openName)) return;
            ScriptLog.Info($"native module {NativeLibraries.ModuleName(openName)} loaded from {path}");
        }
    }

    /// <summary>True when <paramref name="openName"/> is one of the system-built modules.</summary>
    public static bool Handles(string openName) => _files.ContainsKey(openName);

    /// <summary>The module's open function, or zero with <paramref name="why"/> set when it cannot be had.</summary>
    public static IntPtr Find(string openName, out string why)
    {
        why = "";
        if (!_files.TryGetValue(openName, out var stem)) { why = "not a system module"; return IntPtr.Zero; }
        string rel = stem.Replace('/', Path.DirectorySeparatorChar) + _loader.Suffix;
        lock (_lock)
        {
            string? path = CModuleDirs.Select(d => Path.Combine(d, rel)).FirstOrDefault(File.Exists);
            if (path == null)
            {
                why = $"{rel} not found in {string.Join(", ", CModuleDirs)}";
                return IntPtr.Zero;
            }
            if (_opened.TryGetValue(path + ":" + openName, out var known)) return known;
            IntPtr fn = _loader.OpenFunction(path, openName, out why);
            if (fn == IntPtr.Zero) return fn;
            _opened[path + ":" + openName] = fn; // the library stays loaded for the process
            _loadedFrom[openName] = path;
            return fn;
        }
    }

    /// <summary>Calls the open function, leaving the module on the stack; false (nothing pushed) on failure.</summary>
    internal static bool Open(LuaState s, string openName, out string why)
    {
        IntPtr fn = Find(openName, out why);
        if (fn == IntPtr.Zero) return false;
        IntPtr L = s.Handle;
        int top = lua_gettop(L);
        s.PushTraceback();
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, 0);
        if (lua_pcall(L, 0, 1, top + 1) != LUA_OK)
        {
            why = LuaState.ToErrorText(L, -1);
            lua_settop(L, top);
            return false;
        }
        lua_remove(L, top + 1);
        return true;
    }

    /// <summary>Pushes the open function itself (a preload loader); false when it cannot be had.</summary>
    internal static bool PushLoader(LuaState s, string openName, out string why)
    {
        IntPtr fn = Find(openName, out why);
        if (fn == IntPtr.Zero) return false;
        lua_pushcclosure(s.Handle, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, 0);
        return true;
    }

    /// <summary>The Lua file of LuaSocket (socket, socket.*, mime, ltn12) or LPeg (re) for a module name, or null.</summary>
    public static string? FindLuaFile(string moduleName)
    {
        if (moduleName is not ("socket" or "mime" or "ltn12" or "re") && !moduleName.StartsWith("socket.", StringComparison.Ordinal)) return null;
        string rel = moduleName.Replace('.', Path.DirectorySeparatorChar) + ".lua";
        if (rel.Contains("..", StringComparison.Ordinal)) return null;
        return LuaModuleDirs.Select(d => Path.Combine(d, rel)).FirstOrDefault(File.Exists);
    }
}
