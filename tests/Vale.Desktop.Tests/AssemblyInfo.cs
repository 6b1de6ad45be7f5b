// The engine runtime is process-wide; tests that drive it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vale.Desktop.Tests
{
    static class TestSetup
    {
        // Window tests run the real runtime, which saves settings on shutdown: keep them out of the user's folder.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void UseTemporaryDataFolder()
        {
            var dir = Path.Combine(Path.GetTempPath(), "vale-desktop-tests", "data-" + Environment.ProcessId);
            Directory.CreateDirectory(dir);
            Vale.Engine.Application.PersistentDataPath = dir;
            // A window that cannot be created must fail the run loudly, not end the test process with a code.
            Vale.Engine.Desktop.DesktopHost.ExitQuietlyOnGraphicsFailure = false;
        }
    }
}
