using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The native modules a state can open, by the name of their open function. Modules of the native set that
/// this runtime does not provide (sproto core, protobuf-c, socket core, pb, lpeg) report false.
/// </summary>
public static class NativeLibraries
{
    public static readonly string[] Missing = { "luaopen_sproto_core", "luaopen_protobuf_c", "luaopen_socket_core", "luaopen_pb", "luaopen_lpeg" };

    /// <summary>Pushes the module of the open function <paramref name="openName"/>; false (nothing pushed) when it does not exist.</summary>
    public static bool Open(LuaState s, string openName)
    {
        switch (openName)
        {
            case "luaopen_cjson": CJson.Push(s, false); return true;
            case "luaopen_cjson_safe": CJson.Push(s, true); return true;
            case "luaopen_struct": StructLib.Push(s); return true;
            case "luaopen_mime_core": MimeCore.Push(s); return true;
            default: return false;
        }
    }

    public static bool Exists(string openName) => openName is "luaopen_cjson" or "luaopen_cjson_safe" or "luaopen_struct" or "luaopen_mime_core";
}
