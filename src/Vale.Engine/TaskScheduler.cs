using System.Collections;

namespace Vale.Engine;

/// <summary>
/// Resumes stepped tasks. Each wait kind has its own queue so the frame loop resumes them at the right moment:
/// polled waits (next frame, time, operations, other tasks) after the per-frame callbacks, fixed waits after
/// each fixed step, end-of-frame waits after drawing.
/// </summary>
internal sealed class TaskScheduler
{
    List<SteppedTask> _polled = new(), _polledNext = new();
    List<SteppedTask> _fixed = new(), _endOfFrame = new();
    List<SteppedTask> _fixedSpare = new(), _endOfFrameSpare = new();

    public int Count => _polled.Count + _fixed.Count + _endOfFrame.Count;

    public void Start(SteppedTask task) => Step(task);

    /// <summary>Resumes polled tasks whose wait is over; tasks yielding again wait for a later pass.</summary>
    public void RunPolled()
    {
        (_polled, _polledNext) = (_polledNext, _polled);
        var batch = _polledNext;
        // Tasks queued during this pass go to _polled and are looked at next frame.
        foreach (var t in batch)
        {
            if (t.State != TaskState.Running) continue;
            if (Ready(t)) Step(t);
            else _polled.Add(t);
        }
        batch.Clear();
    }

    public void RunFixed() => Drain(ref _fixed, ref _fixedSpare);
    public void RunEndOfFrame() => Drain(ref _endOfFrame, ref _endOfFrameSpare);

    // Tasks queued while the batch runs go to the other list, for the next pass; the two lists swap each pass.
    void Drain(ref List<SteppedTask> queue, ref List<SteppedTask> spare)
    {
        if (queue.Count == 0) return;
        var batch = queue;
        queue = spare;
        spare = batch;
        foreach (var t in batch) if (t.State == TaskState.Running) Step(t);
        batch.Clear();
    }

    static bool Ready(SteppedTask t) => t._waiting switch
    {
        null => Time.FrameCount >= t._resumeFrame,
        WaitForSeconds => Time.TimeSinceStart >= t._resumeAt,
        WaitForSecondsRealtime => Time.RealtimeSinceStartup >= t._resumeAt,
        SteppedTask other => other.State != TaskState.Running,
        IWait w => !w.KeepWaiting,
        _ => true,
    };

    void Step(SteppedTask t)
    {
        if (t.State != TaskState.Running) return;
        var owner = t.Owner;
        if (owner.IsDestroyed) { t.Stop(); return; }
        object? yielded;
        try
        {
            if (!t._routine.MoveNext()) { Finish(t, TaskState.Finished); return; }
            yielded = t._routine.Current;
        }
        catch (Exception e)
        {
            Runtime.Current.ReportUnhandled(e);
            Finish(t, TaskState.Failed);
            return;
        }
        if (t.State != TaskState.Running) return; // stopped by its own step
        Wait(t, yielded);
    }

    void Wait(SteppedTask t, object? yielded)
    {
        t._waiting = yielded;
        switch (yielded)
        {
            case null:
                t._resumeFrame = Time.FrameCount + 1;
                _polled.Add(t);
                break;
            case WaitForEndOfFrame:
                _endOfFrame.Add(t);
                break;
            case WaitForFixedUpdate:
                _fixed.Add(t);
                break;
            case WaitForSeconds w:
                t._resumeAt = Time.TimeSinceStart + w.Seconds;
                _polled.Add(t);
                break;
            case WaitForSecondsRealtime w:
                t._resumeAt = Time.RealtimeSinceStartup + w.Seconds;
                _polled.Add(t);
                break;
            case IEnumerator nested:
                var child = t.Owner.StartTask(nested);
                t._waiting = child;
                _polled.Add(t);
                break;
            default:
                // SteppedTask, IWait, or an unknown value (treated as "next frame").
                if (yielded is not SteppedTask and not IWait) { t._waiting = null; t._resumeFrame = Time.FrameCount + 1; }
                _polled.Add(t);
                break;
        }
    }

    static void Finish(SteppedTask t, TaskState state)
    {
        t.State = state;
        t.Owner._tasks.Remove(t);
    }
}
