/*
 * Holds the state of one animation on a track: its clock, its settings and three optional
 * callbacks, which the Raise methods invoke with the entry itself and skip when unset.
 */
namespace Vale.Engine.Animation;

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    public SkeletalAnimation Animation { get; }
    public int TrackIndex { get; }
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1;
    public float Delay { get; set; }
    public float TrackTime { get; set; }
    /// <summary>
    /// Stays false while Loop is set; otherwise it turns true as soon as TrackTime reaches Duration
    /// exactly.
    /// </summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
    public AnimationStateEvent? Start { get; set; }
    public AnimationStateEvent? Complete { get; set; }
    public AnimationStateEvent? End { get; set; }
    internal bool _started;
    internal int _completedLoops;

    internal TrackEntry(SkeletalAnimation animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
    }

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
}
