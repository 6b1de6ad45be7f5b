// STAND-IN so the boot compiles before the asset bundle manager lands: replace this file wholesale.
using Vale.Engine;

namespace Vale.Shell.Assets;

public class ResourceManager : Behaviour
{
    public virtual void Initialize(string manifestName, Action? onInitialized) => onInitialized?.Invoke();
    public virtual void UnInit() { }
}
