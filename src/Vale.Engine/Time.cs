namespace Vale.Engine;

/// <summary>Frame timing, written only by the runtime's frame loop. A view of the current world's <see cref="TimeState"/>.</summary>
public static class Time
{
    static TimeState S => Runtime.Current.Time;

    public static float DeltaTime { get => S.DeltaTime; internal set => S.DeltaTime = value; }
    public static float UnscaledDeltaTime { get => S.UnscaledDeltaTime; internal set => S.UnscaledDeltaTime = value; }
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart { get => S.TimeSinceStart; internal set => S.TimeSinceStart = value; }
    public static float UnscaledTime { get => S.UnscaledTime; internal set => S.UnscaledTime = value; }
    /// <summary>Wall-clock seconds since start; under the headless host, the deterministic clock.</summary>
    public static float RealtimeSinceStartup => (float)Runtime.Current.Clock.Seconds;
    public static int FrameCount { get => S.FrameCount; internal set => S.FrameCount = value; }
    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep { get => S.InFixedStep; internal set => S.InFixedStep = value; }
}

/// <summary>One world's frame timing; a new world starts at frame 0 with the default steps.</summary>
internal sealed class TimeState
{
    public float DeltaTime, UnscaledDeltaTime, TimeSinceStart, UnscaledTime;
    public float FixedDeltaTime = 0.02f, TimeScale = 1f;
    public int FrameCount;
    public bool InFixedStep;
}

/// <summary>Where real time comes from: a wall clock, or a deterministic one for tests.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class WallClock : IClock
{
    readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _sw.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double s) => Seconds += s;
}
