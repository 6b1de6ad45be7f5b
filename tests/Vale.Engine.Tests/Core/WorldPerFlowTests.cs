/*
 * Checks that two worlds created side by side in separate async flows stay apart, and that a
 * flow's static state follows it into the threads, timers and continuations it starts. Each run
 * creates a world, sets its own scale and scene, steps it, then reads the frame count from the
 * flow itself, a new thread and a timer callback.
 */
namespace Vale.Engine.Tests.Core;

[Collection(nameof(WorldPerFlowTests))] // worlds of its own only: runs beside the assembly's collection
public sealed class WorldPerFlowTests
{
    [Fact]
    public async Task WorldsMadeSideBySideEachStayCurrentInTheirFlowAndWhatItStarts()
    {
        using var bothMade = new Barrier(2);
        async Task<(int Frames, float Scale, string Scene, int OnThread, int OnTimer)> Run(float scale, int frames, string scene)
        {
            await Task.Yield();
            var world = Runtime.Create(new ManualClock());
            Time.TimeScale = scale;
            SceneManager.BuildScenes.Add(scene);
            // Neither run steps its world until both exist. Without this meeting one run could
            // finish before the other began, and state shared between them would go unnoticed.
            Assert.True(bothMade.SignalAndWait(TimeSpan.FromSeconds(10)));
            for (int i = 0; i < frames; i++) world.Frame(0.1f);
            int onThread = -1;
            var thread = new Thread(() => onThread = Time.FrameCount);
            thread.Start();
            thread.Join();
            var onTimer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var timer = new Timer(_ => onTimer.TrySetResult(Time.FrameCount), null, 1, Timeout.Infinite);
            int timed = await onTimer.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await Task.Delay(1); // the rest runs on whichever pool thread the delay ends on
            Assert.Same(world, Runtime.Current);
            return (Time.FrameCount, Time.TimeScale, SceneManager.BuildScenes.Single(), onThread, timed);
        }

        var a = Task.Run(() => Run(0.5f, 3, "A"));
        var b = Task.Run(() => Run(2f, 5, "B"));
        Assert.Equal((3, 0.5f, "A", 3, 3), await a);
        Assert.Equal((5, 2f, "B", 5, 5), await b);
    }
}
