using Vale.Scripting.Modules;

namespace Vale.Scripting;

public sealed partial class LuaState
{
    private static Task? _warmup;
    private static readonly object _warmupLock = new();

    /// <summary>
    /// Once per process, on a worker: creates a throwaway state, opens the given native modules in it and closes it
    /// again, so the first real state does not wait for the Lua library and the modules' shared objects to load or
    /// for their code to be prepared. Silent: a module that does not open is reported when the real state opens it.
    /// Touches nothing the real states share except the process-wide state list, which is locked.
    /// </summary>
    public static Task WarmUp(IReadOnlyList<string> openNames)
    {
        lock (_warmupLock)
        {
            return _warmup ??= Task.Run(() =>
            {
                try
                {
                    using var s = new LuaState();
                    foreach (var open in openNames)
                        if (NativeLibraries.Open(s, open, out _)) s.Top = 0;
                }
                // the real state meets the same failure on the main thread and reports it there
                catch (Exception) { }
                try { Binding.InvokerCompiler.WarmUp(); }
                catch (Exception) { } // a bound call's own compile meets it and reports it
            });
        }
    }
}
