/*
 * Drives child tweens and callbacks from one clock, and is itself a Tween. The building methods
 * give items a start time and grow Duration; Evaluate turns progress into a time, moves the
 * children there and fires callbacks passed since the last call. Children are taken out of Tweens
 * because the sequence moves them itself.
 */
namespace Vale.Engine.Animation;

/// <summary>Tweens and intervals and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween? Tween, TweenCallback? Callback)> _items = new();
    private float _lastStart;
    private float _lastProgressTime = -1;

    internal Sequence() { }

    /// <summary>
    /// Delay 0.5, duration 1 and 3 loops give 3.5; zero or negative loop counts are taken as one
    /// run.
    /// </summary>
    private float End(Tween t) => t.Delay + t.Duration * Math.Max(1, t.Loops);

    private Sequence Place(float at, Tween t)
    {
        t._inSequence = true;
        Tweens.Remove(t);
        _items.Add((at, t, null));
        Duration = Math.Max(Duration, at + End(t));
        return this;
    }

    /// <summary>
    /// Sets _lastStart before Place raises Duration, so a following Join starts together with this
    /// tween, not after it.
    /// </summary>
    public Sequence Append(Tween t) { _lastStart = Duration; return Place(Duration, t); }
    public Sequence Join(Tween t) => Place(_lastStart, t);
    public Sequence Insert(float atPosition, Tween t) { _lastStart = atPosition; return Place(atPosition, t); }
    public Sequence Prepend(Tween t)
    {
        float shift = End(t);
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + shift, _items[i].Tween, _items[i].Callback);
        Duration += shift;
        _lastStart = 0;
        t._inSequence = true;
        Tweens.Remove(t);
        _items.Insert(0, (0, t, null));
        return this;
    }
    public Sequence AppendInterval(float interval) { Duration += interval; return this; }
    public Sequence PrependInterval(float interval)
    {
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + interval, _items[i].Tween, _items[i].Callback);
        Duration += interval;
        return this;
    }
    public Sequence AppendCallback(TweenCallback cb) { _items.Add((Duration, null, cb)); return this; }
    public Sequence InsertCallback(float atPosition, TweenCallback cb) { _items.Add((atPosition, null, cb)); Duration = Math.Max(Duration, atPosition); return this; }

    protected override void Evaluate(float eased, float progress, int increment)
    {
        // sequences run their children on linear time
        float time = progress * Duration;
        float last = _lastProgressTime;
        foreach (var (at, tween, cb) in _items)
        {
            if (cb != null)
            {
                // Open at the old time and closed at the new: going from 0.4 to 0.6 fires a
                // callback at 0.5 once. The starting value -1 lets one at 0 fire.
                if (at <= time && at > last) cb();
                continue;
            }
            if (tween == null || time < at) continue;
            float local = time - at - tween.Delay;
            if (local < 0) continue;
            tween.Goto(local, false);
            if (time >= at + End(tween) && !tween.IsComplete && last < at + End(tween)) tween.Complete();
        }
        // Back to -1 at the end, so another run fires its callbacks again.
        _lastProgressTime = progress >= 1 ? -1 : time;
    }
}
