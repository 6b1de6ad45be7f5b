namespace Vale.Engine;

/// <summary>Frame timing, written only by the runtime's frame loop.</summary>
public static class Time
{
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart { get; internal set; }
    public static float UnscaledTime { get; internal set; }
    /// <summary>Wall-clock seconds since start; under the headless host, the deterministic clock.</summary>
    public static float RealtimeSinceStartup => (float)Runtime.Current.Clock.Seconds;
    public static int FrameCount { get; internal set; }
    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = 0;
        FixedDeltaTime = 0.02f; TimeScale = 1f; FrameCount = 0; InFixedStep = false;
    }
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
