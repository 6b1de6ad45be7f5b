using System.Runtime.InteropServices;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// Lua C modules built by the system (Debian's lua-lpeg and lua-socket: lpeg, socket.core, mime.core). They
/// link only to libc and resolve their lua_* calls against the Lua library the process has made global, so
/// KeraLua's own liblua54 is re-opened RTLD_GLOBAL (RTLD_NOLOAD: never a second copy of the Lua core) before
/// any of them is loaded. Each module's luaopen_* is then pushed as a plain C function.
/// </summary>
public static unsafe class SystemModules
{
    private const int RTLD_NOW = 2, RTLD_NOLOAD = 4, RTLD_GLOBAL = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")] private static extern IntPtr dlopen(string? file, int mode);
    [DllImport("libc", EntryPoint = "dlsym")] private static extern IntPtr dlsym(IntPtr handle, string name);
    [DllImport("libc", EntryPoint = "dlerror")] private static extern IntPtr dlerror();
    [DllImport("libc", EntryPoint = "dladdr")] private static extern int dladdr(IntPtr addr, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, Base, SymbolName, SymbolAddress;
    }

    /// <summary>Open function name → file under a Lua 5.4 C-module folder.</summary>
    private static readonly Dictionary<string, string> _files = new()
    {
        ["luaopen_lpeg"] = "lpeg.so",
        ["luaopen_socket_core"] = "socket/core.so",
        ["luaopen_mime_core"] = "mime/core.so",
    };

    /// <summary>Folders searched for the C modules, in order; the system's multiarch folder first.</summary>
    public static IReadOnlyList<string> CModuleDirs { get; set; } = DefaultDirs("lib");

    /// <summary>Folders holding LuaSocket's Lua half (socket.lua, mime.lua, ltn12.lua, socket/*.lua).</summary>
    public static IReadOnlyList<string> LuaModuleDirs { get; set; } = new[] { BundledDir, "/usr/local/share/lua/5.4", "/usr/share/lua/5.4" };

    /// <summary>The folder of the modules a published client ships: "lua" beside the executable.</summary>
    public static string BundledDir => Path.Combine(AppContext.BaseDirectory, "lua");

    private static readonly object _lock = new();
    private static bool? _globalLua;
    private static readonly Dictionary<string, IntPtr> _opened = new();

    private static string[] DefaultDirs(string _)
    {
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => "",
        };
        // A published client carries its own copies under "lua/" beside the executable; they come first.
        var dirs = new List<string> { BundledDir, "/usr/local/lib/lua/5.4" };
        if (triplet.Length > 0) dirs.Add("/usr/lib/" + triplet + "/lua/5.4");
        dirs.Add("/usr/lib/lua/5.4");
        return dirs.ToArray();
    }

    /// <summary>True when <paramref name="openName"/> is one of the system-built modules.</summary>
    public static bool Handles(string openName) => _files.ContainsKey(openName);

    /// <summary>The module's open function, or zero with <paramref name="why"/> set when it cannot be had.</summary>
    public static IntPtr Find(string openName, out string why)
    {
        why = "";
        if (!_files.TryGetValue(openName, out var rel)) { why = "not a system module"; return IntPtr.Zero; }
        if (!OperatingSystem.IsLinux()) { why = "system Lua modules are loaded on Linux only"; return IntPtr.Zero; }
        lock (_lock)
        {
            if (!MakeLuaGlobal(out why)) return IntPtr.Zero;
            string? path = CModuleDirs.Select(d => Path.Combine(d, rel)).FirstOrDefault(File.Exists);
            if (path == null)
            {
                why = $"{rel} not found in {string.Join(", ", CModuleDirs)}";
                return IntPtr.Zero;
            }
            if (_opened.TryGetValue(path + ":" + openName, out var known)) return known;
            IntPtr lib = dlopen(path, RTLD_NOW);
            if (lib == IntPtr.Zero) { why = path + ": " + DlError(); return IntPtr.Zero; }
            IntPtr fn = dlsym(lib, openName);
            if (fn == IntPtr.Zero) { why = path + ": " + DlError(); return IntPtr.Zero; }
            _opened[path + ":" + openName] = fn; // the library stays loaded for the process
            return fn;
        }
    }

    private static string DlError()
    {
        IntPtr e = dlerror();
        return e == IntPtr.Zero ? "unknown dlopen error" : Marshal.PtrToStringUTF8(e) ?? "";
    }

    /// <summary>Re-opens the already loaded liblua54 with RTLD_GLOBAL so modules' lua_* symbols bind to it.</summary>
    private static bool MakeLuaGlobal(out string why)
    {
        why = "";
        if (_globalLua is bool done)
        {
            if (!done) why = "the Lua library could not be made global";
            return done;
        }
        IntPtr lua = NativeLibrary.Load("lua54", typeof(SystemModules).Assembly, null);
        IntPtr sym = NativeLibrary.GetExport(lua, "lua_newstate");
        bool ok = false;
        if (dladdr(sym, out var info) != 0 && info.FileName != IntPtr.Zero)
        {
            string file = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            ok = dlopen(file, RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD) != IntPtr.Zero;
            if (!ok) why = file + ": " + DlError();
        }
        else why = "cannot locate the loaded Lua library";
        _globalLua = ok;
        return ok;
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

    /// <summary>The LuaSocket Lua file for a module name (socket, socket.*, mime, ltn12), or null.</summary>
    public static string? FindLuaFile(string moduleName)
    {
        if (moduleName is not ("socket" or "mime" or "ltn12") && !moduleName.StartsWith("socket.", StringComparison.Ordinal)) return null;
        string rel = moduleName.Replace('.', '/') + ".lua";
        if (rel.Contains("..", StringComparison.Ordinal)) return null;
        return LuaModuleDirs.Select(d => Path.Combine(d, rel)).FirstOrDefault(File.Exists);
    }
}
