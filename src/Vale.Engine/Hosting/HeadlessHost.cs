namespace Vale.Engine.Hosting;

/// <summary>
/// The host on the headless platform, started at once, with stepping for tests. With the default deterministic
/// clock every frame lasts exactly the given step, so tests can step the world frame by frame;
/// <see cref="RunRealtime"/> on a real-time host paces by the wall clock instead.
/// </summary>
public sealed class HeadlessHost
{
    public GameHost Host { get; }
    public HeadlessPlatform Platform { get; }
    public Runtime Runtime => Host.Runtime;
    public ManualClock? Clock { get; }

    public HeadlessHost(bool realtime = false, int width = 1280, int height = 720)
    {
        Clock = realtime ? null : new ManualClock();
        Platform = new HeadlessPlatform(width, height);
        Host = new GameHost(Platform, new HostOptions { Headless = true, Width = width, Height = height }, Clock);
        Host.Start();
    }

    /// <summary>Input the next frames see.</summary>
    public IInputSource? Input { get => Platform.Input; set => Platform.Input = value; }

    public void Step(float dt = 1f / 60f) => Host.Step(dt);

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
    /// Runs the host's frame loop until the time or frame budget is spent, the application quits, or the
    /// condition holds; true when it holds. Useful when background threads do real I/O.
    /// </summary>
    public bool RunRealtime(Func<bool>? until = null, double maxSeconds = 30, int maxFrames = int.MaxValue)
    {
        Host.RunLoop(until, maxFrames, maxSeconds);
        return until?.Invoke() ?? false;
    }

    public void Shutdown() => Host.Shutdown();
}
