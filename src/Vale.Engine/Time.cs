namespace Vale.Engine;

/// <summary>Frame timing, written only by the runtime's frame loop. A view of the current world's <see cref="TimeState"/>.</summary>
public static class Time
{
    public static float DeltaTime { get => Runtime.Current.Time.DeltaTime; internal set => Runtime.Current.Time.DeltaTime = value; }
    public static float UnscaledDeltaTime { get => Runtime.Current.Time.UnscaledDeltaTime; internal set => Runtime.Current.Time.UnscaledDeltaTime = value; }
    public static float FixedDeltaTime { get => Runtime.Current.Time.FixedDeltaTime; set => Runtime.Current.Time.FixedDeltaTime = value; }
    public static float TimeScale { get => Runtime.Current.Time.TimeScale; set => Runtime.Current.Time.TimeScale = value; }
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart { get => Runtime.Current.Time.TimeSinceStart; internal set => Runtime.Current.Time.TimeSinceStart = value; }
    public static float UnscaledTime { get => Runtime.Current.Time.UnscaledTime; internal set => Runtime.Current.Time.UnscaledTime = value; }
    /// <summary>Wall-clock seconds since start; under the headless host, the deterministic clock.</summary>
    public static float RealtimeSinceStartup => (float)Runtime.Current.Clock.Seconds;
    public static int FrameCount { get => Runtime.Current.Time.FrameCount; internal set => Runtime.Current.Time.FrameCount = value; }
    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep { get => Runtime.Current.Time.InFixedStep; internal set => Runtime.Current.Time.InFixedStep = value; }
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
