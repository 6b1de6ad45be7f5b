using System.Runtime.CompilerServices;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.Shell.App;

/// <summary>
/// Hands the lower folders what only this folder can see, once, when the assembly loads: every entry (the
/// client, tests, tools) then runs with the same wiring.
/// </summary>
static class Wiring
{
#pragma warning disable CA2255 // the shell's own start-up, not a library's side effect on its caller
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        ContentRoots.Apply();
        LuaClient.Registration = new Registration();
    }

    sealed class Registration : IClassRegistration
    {
        public void LoadTypes() => LuaBinder.LoadTypes();
        public void Bind(LuaState state) => LuaBinder.Bind(state);
    }
}
