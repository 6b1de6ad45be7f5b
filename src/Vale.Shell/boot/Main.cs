using Halvix;

namespace Vale.Shell.Boot;

/// <summary>The client entry, run once after the start scene has loaded.</summary>
public static class Main
{
    public static void Initialize() => Util.AddManager();
}
