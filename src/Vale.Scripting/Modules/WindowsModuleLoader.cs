using System.Runtime.InteropServices;

namespace Vale.Scripting.Modules;

/// <summary>
/// Windows: the modules import their lua_* calls from "lua54.dll" by name, and the loader binds an import to a
/// module of that name already in the process, so loading our Lua DLL first is all it takes to share it.
/// </summary>
internal sealed class WindowsModuleLoader : IModuleLoader
{
    private bool? _luaLoaded;

    public string Suffix => ".dll";

    public string[] CModuleDirs(string bundled) => [bundled];

    public string[] LuaModuleDirs(string bundled) => [bundled];

    public IntPtr OpenFunction(string path, string openName, out string why)
    {
        why = "";
        _luaLoaded ??= NativeLibrary.TryLoad("lua54", typeof(WindowsModuleLoader).Assembly, null, out _);
        if (_luaLoaded != true) { why = "the Lua library lua54.dll is not loaded"; return IntPtr.Zero; }
        IntPtr lib;
        try { lib = NativeLibrary.Load(path); }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            why = path + ": " + e.Message;
            return IntPtr.Zero;
        }
        if (!NativeLibrary.TryGetExport(lib, openName, out IntPtr fn)) { why = path + ": no export " + openName; return IntPtr.Zero; }
        return fn;
    }
}
