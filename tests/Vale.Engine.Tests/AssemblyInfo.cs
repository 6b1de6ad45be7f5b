using System.Runtime.CompilerServices;
using Vale.Engine;

// Every class is in the assembly's one collection, run one test at a time, unless it names a collection of its
// own: those touch nothing process-wide (log handlers, data folders, bundles, the audio device, the host's
// statics, the test kit's shared font), make their own world per test and run beside the rest.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]

namespace Vale.Engine.Tests;

static class WorldPerTest
{
    // Each test's world is current in its own flow, so tests running side by side do not see each other's.
#pragma warning disable CA2255 // a test assembly's start-up setting
    [ModuleInitializer]
    internal static void Isolate() => Runtime.UseWorldPerFlow();
#pragma warning restore CA2255
}
