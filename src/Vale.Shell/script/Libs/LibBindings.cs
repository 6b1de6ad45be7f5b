using Vale.Scripting.Binding;

namespace Vale.Shell.Script.Libs;

/// <summary>Registration of the tweening, skeletal-animation and web-view layers.</summary>
public static class LibBindings
{
    public static void RegisterTweening(LuaRegistry r) { }
    public static void RegisterSkeletal(LuaRegistry r) { }
    public static void RegisterWebViewComponent(LuaRegistry r) { }
    public static void RegisterWebViewDelegates(LuaRegistry r) { }
}
