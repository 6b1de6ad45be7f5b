// STAND-IN so the boot compiles before the script host lands: replace this file wholesale.
using Vale.Engine;

namespace Vale.Shell.Script;

public class LuaClient : Behaviour
{
    public virtual void StartInit() { }
    public virtual void UnInitLuaRequired() { }
}
