using Vale.Engine;

namespace Vale.Shell.Script;

/// <summary>Script-host constants, fixed when the class is first used.</summary>
public static class LuaConst
{
    /// <summary>OpenLibs registers the preloaded socket modules.</summary>
    public static bool openLuaSocket = true;

    /// <summary>No remote script debugger is attached.</summary>
    public static bool openLuaDebugger = false;

    /// <summary>Platform directory name for the runtime's loose-file mode.</summary>
    public static string osDir = "Android";

    public static string luaDir = Application.InstallPath + "/Lua";
    public static string runtimeDir = Application.InstallPath + "/Runtime/Lua";
    public static string luaTemp = Application.InstallPath + "/LuaTemp";
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
}
