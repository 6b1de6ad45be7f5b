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
        // Required (ClearMemory is "a garbage collection, then unloading what nothing references"): twice around
        // the finalizers, as finalized handles release the last references to assets.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        AssetBundle.UnloadUnusedAssets();
    }
}
