namespace Vale.Scripting;

/// <summary>The runtime's own scripts, embedded from the .lua files beside this one.</summary>
internal static class BootstrapScripts
{
    /// <summary>
    /// Wrappers that raise the failures bound calls report (a bound call never raises from C#: a Lua error
    /// would unwind across managed frames), and the index functions of class metatables.
    /// Argument: the failure marker.
    /// </summary>
    public static string Binding { get; } = Load("binding.lua");

    /// <summary>
    /// Frame beats and coroutine waits, run when the state is started. Arguments: the wait and stop functions
    /// of the host. Returns the per-frame, late and fixed entries and the coroutine step function.
    /// </summary>
    public static string Events { get; } = Load("events.lua");

    /// <summary>
    /// Puts the host's searchers (globals <c>__vale_search</c> and <c>__vale_search_sys</c>, removed again) in
    /// place of the file searchers: the game's files first, then the system's LuaSocket Lua half.
    /// </summary>
    public static string Require { get; } = Load("require.lua");

    static string Load(string name) => EmbeddedText.Read("Vale.Scripting.Bootstrap." + name, $"bootstrap script {name}");
}
