/*
 * Checks when tasks started with StartTask resume as a headless host steps frames. The iterators
 * write marks to _steps, some with the frame number, and the tests compare the marks after a known
 * number of frames. Covered are the waits for a frame, its end, a time span, another task and an
 * EngineOperation, along with failure and the destruction of the owner.
 */
using System.Collections;
using Vale.Engine;
using Vale.Engine.Hosting;

namespace Vale.Engine.Tests.Core;

public class SteppedTaskTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// An instance field, so each test starts with an empty list.
    /// </summary>
    readonly List<string> _steps = new();

    public SteppedTaskTests() => Log.Console = false;

    IEnumerator Waits()
    {
        _steps.Add($"first@{Time.FrameCount}");
        yield return null;
        _steps.Add($"next@{Time.FrameCount}");
        yield return new WaitForEndOfFrame();
        _steps.Add($"eof@{Time.FrameCount}");
        yield return new WaitForSeconds(0.5f);
        _steps.Add($"half@{Time.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideStartThenEachWaitResumesAtItsMoment()
    {
        var host = new HeadlessHost();
        var b = new SceneObject("h").AddComponent<Host>();
        var t = b.StartTask(Waits());
        Assert.Equal(new[] { "first@0" }, _steps);
        host.Step(0.1f); // frame 1
        Assert.Equal(new[] { "first@0", "next@1", "eof@1" }, _steps);
        host.StepFrames(4, 0.1f); // frames 2..5: 0.5 s after frame 1 is frame 6
        Assert.Equal(3, _steps.Count);
        host.Step(0.1f);
        Assert.Equal("half@6", _steps[^1]);
        host.Step(0.1f);
        Assert.Equal(TaskState.Finished, t.State);
    }

    IEnumerator Child() { yield return null; yield return null; _steps.Add("child done"); }
    /// <summary>
    /// Yielding a started task holds the parent until the child has finished, so "child done" must
    /// come before "parent resumed".
    /// </summary>
    IEnumerator Parent(Behaviour b) { yield return b.StartTask(Child()); _steps.Add("parent resumed"); }
    IEnumerator Failing() { yield return null; throw new InvalidOperationException("step failed"); }
    IEnumerator Forever() { while (true) { _steps.Add("tick"); yield return null; } }

    [Fact]
    public void WaitingOnAnotherTaskAnErrorEndsTheTaskAndDestroyStopsTasks()
    {
        var host = new HeadlessHost();
        var traces = new List<string>();
        // Message and stack are joined because the check below wants both the error text and the
        // name of the iterator that threw.
        Log.MessageReceived += (m, st, l) => { if (l == LogLevel.Exception) traces.Add(m + "\n" + st); };
        var b = new SceneObject("h").AddComponent<Host>();
        b.StartTask(Parent(b));
        var failing = b.StartTask(Failing());
        var forever = b.StartTask(Forever());
        host.StepFrames(4);
        // Forever adds a tick on each resume, so the ticks are filtered out to leave the order of
        // the other two.
        Assert.Equal(new[] { "child done", "parent resumed" }, _steps.Where(s => s != "tick"));
        Assert.Equal(TaskState.Failed, failing.State);
        Assert.Contains(traces, t => t.Contains("step failed") && t.Contains(nameof(Failing)));
        int ticks = _steps.Count(s => s == "tick");
        EngineObject.Destroy(b);
        host.StepFrames(3);
        Assert.False(forever.IsRunning);
        // Destroy takes effect at the end of a frame, so one more tick may still occur; a task
        // that went on would add three.
        Assert.True(_steps.Count(s => s == "tick") <= ticks + 1);
    }

    /// <summary>
    /// Makes the inherited Complete callable from a test, on whatever thread calls Finish.
    /// </summary>
    sealed class Op : EngineOperation { public void Finish() => Complete(); }

    IEnumerator WaitOp(Op op) { yield return op; _steps.Add($"op@{Time.FrameCount}"); }

    [Fact]
    public void AnOperationCompletedOffThreadResumesTheTaskOnALaterFrame()
    {
        var host = new HeadlessHost();
        var b = new SceneObject("h").AddComponent<Host>();
        var op = new Op();
        bool completedOnMain = false;
        op.Completed += _ => completedOnMain = host.Runtime.IsMainThread;
        b.StartTask(WaitOp(op));
        host.StepFrames(2);
        Assert.Empty(_steps);
        var worker = new Thread(op.Finish);
        worker.Start();
        // After Join the operation is certainly complete, so the next Step has to resume the task.
        worker.Join();
        host.Step();
        Assert.Single(_steps);
        // The flag starts false, so this shows both that the handler ran and that it ran on the
        // main thread, although Finish was called on the worker.
        Assert.True(completedOnMain);
    }
}
