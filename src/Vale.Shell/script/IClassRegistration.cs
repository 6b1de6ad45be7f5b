using Vale.Scripting;

namespace Vale.Shell.Script;

/// <summary>Registers the shell's classes into a script state (<see cref="LuaClient.Registration"/>).</summary>
public interface IClassRegistration
{
    /// <summary>Looks the registered types and members up ahead of the first state; safe on a worker.</summary>
    void LoadTypes();
    void Bind(LuaState state);
}
