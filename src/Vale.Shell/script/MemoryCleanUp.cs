using Vale.Engine;

namespace Vale.Shell.Script;

/// <summary>
/// The one memory clean-up (the facade's ClearMemory, a destroyed panel, stopped music): a full script
/// collection, a .NET collection, then unloading the assets nothing references any more.
/// </summary>
public static class MemoryCleanUp
{
    public static void Run()
    {
        // Script garbage first: it holds the last references to many .NET objects and assets.
        LuaClient.GetMainState()?.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        AssetBundle.UnloadUnusedAssets();
    }
}
