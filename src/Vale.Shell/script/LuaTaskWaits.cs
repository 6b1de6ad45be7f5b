/*
 * Parks script coroutines on the host's tasks: Wait maps the request to a yieldable value and
 * starts Run, which resumes the coroutine afterwards, while _tasks holds the pending wait per
 * thread for Stop and StopAll.
 */
using System.Collections;
using Vale.Engine;
using Vale.Scripting;
using EngineWaitForSeconds = Vale.Engine.WaitForSeconds;

namespace Vale.Shell.Script;

/// <summary>Runs the script wait functions as stepped tasks of the script host component.</summary>
internal sealed class LuaTaskWaits(Behaviour host) : ILuaWaitHost
{
    private readonly Dictionary<IntPtr, (SteppedTask Task, LuaCoroutine Coroutine)> _tasks = new();

    public void Wait(LuaCoroutine coroutine, LuaWaitKind kind, object? argument)
    {
        if (!host.IsActiveAndEnabled) throw new InvalidOperationException($"{host.Name} is not active: its coroutines cannot wait");
        // Built before Stop, so a failed conversion leaves the earlier wait pending.
        object? wait = kind switch
        {
            LuaWaitKind.Seconds => new EngineWaitForSeconds(Convert.ToSingle(argument ?? 0f, System.Globalization.CultureInfo.InvariantCulture)),
            LuaWaitKind.FixedUpdate => new WaitForFixedUpdate(),
            LuaWaitKind.EndOfFrame => new WaitForEndOfFrame(),
            _ => argument switch
            {
                IEnumerator routine => host.StartTask(routine),
                EngineOperation or SteppedTask or IWait => argument,
                _ => null,
            },
        };
        Stop(coroutine);
        var task = host.StartTask(Run(coroutine, wait));
        // If the task already ended, Run's Remove has passed and an entry would go stale.
        if (task.IsRunning) _tasks[coroutine.Thread] = (task, coroutine);
    }

    private IEnumerator Run(LuaCoroutine coroutine, object? wait)
    {
        yield return wait;
        // Must precede Resume: a script that waits again at once would make Wait's Stop end this
        // running task.
        _tasks.Remove(coroutine.Thread);
        coroutine.Resume();
    }

    public void Stop(LuaCoroutine coroutine)
    {
        if (!_tasks.Remove(coroutine.Thread, out var entry)) return;
        host.StopTask(entry.Task);
        // Lookup is by thread, so this may be a different object from the argument.
        entry.Coroutine.Dispose();
    }

    public void StopAll()
    {
        foreach (var (task, co) in _tasks.Values)
        {
            host.StopTask(task);
            co.Dispose();
        }
        _tasks.Clear();
    }
}
