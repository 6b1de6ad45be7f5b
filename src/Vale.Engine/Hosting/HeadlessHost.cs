namespace Vale.Engine.Hosting;

/// <summary>
/// Runs the engine without a window. With the default deterministic clock every frame lasts exactly the given
/// step, so tests can step the world frame by frame; <see cref="RunRealtime"/> paces by the wall clock instead.
/// </summary>
public sealed class HeadlessHost
{
    public Runtime Runtime { get; }
    public ManualClock? Clock { get; }

    public HeadlessHost(bool realtime = false, int width = 1280, int height = 720)
    {
        Clock = realtime ? null : new ManualClock();
        Runtime = Runtime.Create(Clock is null ? new WallClock() : Clock);
        Screen.SetSize(width, height);
    }

    public void Step(float dt = 1f / 60f)
    {
        Clock?.Advance(dt);
        Runtime.Frame(dt);
    }

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>
    /// Steps in real time, sleeping between frames to the target frame rate, until the time or frame budget is
    /// spent, the application quits, or the condition holds. Useful when background threads do real I/O.
    /// </summary>
    public bool RunRealtime(Func<bool>? until = null, double maxSeconds = 30, int maxFrames = int.MaxValue)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        for (int i = 0; i < maxFrames && sw.Elapsed.TotalSeconds < maxSeconds && !Runtime.QuitRequested; i++)
        {
            if (until != null && until()) return true;
            double now = sw.Elapsed.TotalSeconds;
            float dt = (float)Math.Max(now - last, 1e-4);
            last = now;
            Clock?.Advance(dt);
            Runtime.Frame(dt);
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            double next = (i + 1) / (double)fps;
            double sleep = next - sw.Elapsed.TotalSeconds;
            if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(sleep, 0.1)));
        }
        return until?.Invoke() ?? false;
    }

    public void Shutdown() => Runtime.Shutdown();
}
