using Halvix;
using Vale.Engine;

namespace Vale.Shell.Boot;

/// <summary>The client entry, run once after the start scene has loaded.</summary>
public static class Main
{
    public static void Initialize()
    {
        // A second call would stack a second set of managers on the host object.
        if (EngineObject.IsAlive(Util.gameManager))
        {
            Log.Warning("Main.Initialize called again; the managers already exist");
            return;
        }
        Util.AddManager();
    }
}
