using System.Runtime.InteropServices;

namespace Vale.Scripting.Modules;

/// <summary>
/// Linux (and other ELF systems with libc's dl functions): Debian's modules link only to libc and take their
/// lua_* symbols from the global scope, so KeraLua's liblua54 is re-opened RTLD_GLOBAL (RTLD_NOLOAD: never a
/// second copy of the Lua core) before any of them is loaded.
/// </summary>
internal sealed class LinuxModuleLoader : IModuleLoader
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

    private bool? _globalLua;

    public string Suffix => ".so";

    public string[] CModuleDirs(string bundled)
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
        var dirs = new List<string> { bundled, "/usr/local/lib/lua/5.4" };
        if (triplet.Length > 0) dirs.Add("/usr/lib/" + triplet + "/lua/5.4");
        dirs.Add("/usr/lib/lua/5.4");
        return dirs.ToArray();
    }

    public string[] LuaModuleDirs(string bundled) => [bundled, "/usr/local/share/lua/5.4", "/usr/share/lua/5.4"];

    public IntPtr OpenFunction(string path, string openName, out string why)
    {
        if (!MakeLuaGlobal(out why)) return IntPtr.Zero;
        IntPtr lib = dlopen(path, RTLD_NOW);
        if (lib == IntPtr.Zero) { why = path + ": " + DlError(); return IntPtr.Zero; }
        IntPtr fn = dlsym(lib, openName);
        if (fn == IntPtr.Zero) { why = path + ": " + DlError(); return IntPtr.Zero; }
        return fn;
    }

    private static string DlError()
    {
        IntPtr e = dlerror();
        return e == IntPtr.Zero ? "unknown dlopen error" : Marshal.PtrToStringUTF8(e) ?? "";
    }

    /// <summary>Re-opens the already loaded liblua54 with RTLD_GLOBAL so modules' lua_* symbols bind to it.</summary>
    private bool MakeLuaGlobal(out string why)
    {
        why = "";
        if (_globalLua is bool done)
        {
            if (!done) why = "the Lua library could not be made global";
            return done;
        }
        IntPtr lua = NativeLibrary.Load("lua54", typeof(LinuxModuleLoader).Assembly, null);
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
}
