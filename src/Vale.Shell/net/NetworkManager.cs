// STAND-IN so the boot compiles before the game connection lands: replace this file wholesale.
using Vale.Engine;

namespace Halvix;

public class NetworkManager : Behaviour
{
    public virtual void Init() { }
    public virtual void UnInit() { }
}
