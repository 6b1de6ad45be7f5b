using System.Collections;

namespace Vale.Engine;

/// <summary>Something a stepped task can wait on; polled once per frame until it stops waiting.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>Resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many seconds of real time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Something that completes later (a web request, an asset load) and can be waited on.</summary>
public abstract class EngineOperation : IWait
{
    volatile bool _done;
    Action<EngineOperation>? _completed;

    public bool IsDone => _done;
    public virtual float Progress => _done ? 1f : 0f;
    bool IWait.KeepWaiting => !_done;

    /// <summary>Raised on the main thread when the operation completes (at once if it already has).</summary>
    public event Action<EngineOperation> Completed
    {
        add { if (_done && Runtime.Current.IsMainThread) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    /// <summary>Marks the operation done. From another thread the completion event is posted to the main thread.</summary>
    protected void Complete()
    {
        _done = true;
        var rt = Runtime.Current;
        if (rt.IsMainThread) Raise();
        else rt.Post(Raise);
    }

    void Raise()
    {
        var h = _completed;
        _completed = null;
        h?.Invoke(this);
    }
}

public enum TaskState { Running, Finished, Stopped, Failed }

/// <summary>A routine that the frame loop resumes step by step on behalf of a behaviour.</summary>
public sealed class SteppedTask
{
    internal readonly IEnumerator _routine;
    internal object? _waiting;          // what the current step waits on
    internal int _resumeFrame;          // for "next frame" waits
    internal double _resumeAt;          // for timed waits

    public Behaviour Owner { get; }
    public TaskState State { get; internal set; } = TaskState.Running;
    public bool IsRunning => State == TaskState.Running;

    internal SteppedTask(Behaviour owner, IEnumerator routine) { Owner = owner; _routine = routine; }

    public void Stop()
    {
        if (State != TaskState.Running) return;
        State = TaskState.Stopped;
        Owner._tasks.Remove(this);
    }

    public override string ToString() => $"task of {Owner.GetType().Name} on {Owner.Name}: {State}";
}
