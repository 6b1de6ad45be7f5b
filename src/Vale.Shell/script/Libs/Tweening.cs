/*
 * Animates values over time by writing interpolated results through setters. A To overload or
 * shortcut in Tweens builds a Tweener and puts it on the shared list s_active, which TweenRunner
 * works through once per frame by way of Tweens.Update. Step spends the delay and counts loops,
 * then Apply turns loop progress into eased progress for Evaluate, where a Tweener sets its value
 * and a Sequence positions its children with Goto. Placing a tween in a Sequence takes it off the
 * list, so that Update no longer steps it. A killed tween stays listed until its next Step returns
 * false.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Shell.Script.Libs;

public enum Ease
{
    /// <summary>
    /// Unset evaluates as OutQuad, which is also the ease a new tween starts with.
    /// </summary>
    Unset, Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InExpo, OutExpo, InOutExpo, InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic, InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Restart replays the same range, Yoyo runs odd-numbered loops (counted from zero) backwards, and
/// Incremental shifts the range by end minus start on each loop.
/// </summary>
public enum LoopType { Restart, Yoyo, Incremental }
public enum PathMode { Ignore, Full3D, TopDown2D, Sidescroller2D }
public enum PathType { Linear, CatmullRom }
public enum RotateMode { Fast, FastBeyond360, WorldAxisAdd, LocalAxisAdd }

public delegate void TweenCallback();
public delegate T TweenGetter<out T>();
public delegate void TweenSetter<in T>(T value);

/// <summary>The easing curves: progress 0..1 in, eased progress out.</summary>
public static class EaseCurve
{
    /// <summary>
    /// Back and Elastic curves leave the range 0..1 on the way, so whatever consumes the result
    /// must accept overshoot. InBack, for example, stays below 0 until t reaches c1 / c3, about
    /// 0.63.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1, c4 = 2 * MathF.PI / 3, c5 = 2 * MathF.PI / 4.5f;
        // The clamp lets the Expo and Elastic arms compare t with exactly 0 and 1. They need those
        // cases because their powers never reach the limits: 2^-10 is about 0.001, not 0.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad or Ease.Unset => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - MathF.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2,
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2 : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            Ease.InElastic => t is 0 or 1 ? t : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * c4),
            Ease.OutElastic => t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1,
            Ease.InOutElastic => t is 0 or 1 ? t : t < 0.5f ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2 : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1,
            Ease.InBounce => 1 - Bounce(1 - t),
            Ease.OutBounce => Bounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas that meet at height 1, chosen by where t falls. At t = 0.5 the second
    /// applies: t becomes 0.5 - 0.5455 = -0.0455, and 7.5625 * 0.00207 + 0.75 gives about 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // Operands evaluate left to right, so the assignment shifts t before the second factor
        // reads it, and the product is the square of the shifted t.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5 / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}

/// <summary>
/// A running animation of a value over time: delay, duration, ease, loops, callbacks. Setters return the
/// tween so calls chain. Tweens advance once per frame (scaled time unless <see cref="SetUpdate"/> says otherwise).
/// </summary>
public abstract class Tween
{
    public float Delay { get; private set; }
    /// <summary>
    /// Seconds for one loop, without the delay. A Sequence raises it as items are placed.
    /// </summary>
    public float Duration { get; protected set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    /// <summary>
    /// Negative means endless; SetLoops stores 0 as 1.
    /// </summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>
    /// Cleared by Kill, after which Step returns false and Update drops the tween. Restart can set
    /// it again.
    /// </summary>
    public bool IsActive { get; private set; } = true;
    public bool AutoKill { get; private set; } = true;
    public bool IgnoreTimeScale { get; private set; }
    public object? Target { get; protected set; }
    /// <summary>
    /// Doubles as the zero-based index of the running loop, which Apply uses to pick direction and
    /// increment.
    /// </summary>
    public int CompletedLoops { get; private set; }
    /// <summary>Time into the current loop (after the delay).</summary>
    public float Elapsed { get; private set; }
    /// <summary>
    /// Set when a Sequence takes the tween, and makes Tweens.Add ignore it, so that Restart can't
    /// put a child back on the list.
    /// </summary>
    internal bool InSequence;

    /// <summary>
    /// Counts down separately from Delay, so that Restart can wait the full delay again.
    /// </summary>
    private float _delayLeft;
    /// <summary>
    /// Set by the first Step past the delay or by Goto, and not cleared by Restart: a replay keeps
    /// the start values already taken and doesn't call _onStart again.
    /// </summary>
    private bool _started;
    private TweenCallback? _onStart, _onUpdate, _onComplete, _onStepComplete, _onKill;

    /// <summary>
    /// The chaining setters here return Tween, so methods that only Tweener or Sequence has, such
    /// as From or Append, must come earlier in the chain or follow a cast.
    /// </summary>
    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>
    /// Also resets the countdown, so calling it on a running tween holds it in place for that many
    /// seconds.
    /// </summary>
    public Tween SetDelay(float delay) { Delay = delay; _delayLeft = delay; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    /// <summary>
    /// Each callback has one slot: a second call replaces the first callback, and null removes it.
    /// </summary>
    public Tween OnStart(TweenCallback? cb) { _onStart = cb; return this; }
    public Tween OnUpdate(TweenCallback? cb) { _onUpdate = cb; return this; }
    public Tween OnComplete(TweenCallback? cb) { _onComplete = cb; return this; }
    public Tween OnStepComplete(TweenCallback? cb) { _onStepComplete = cb; return this; }
    public Tween OnKill(TweenCallback? cb) { _onKill = cb; return this; }

    /// <summary>
    /// Only lifts a pause. A completed or killed tween needs Restart to run again.
    /// </summary>
    public Tween Play() { IsPlaying = true; return this; }
    public Tween Pause() { IsPlaying = false; return this; }
    public void TogglePause() => IsPlaying = !IsPlaying;

    /// <summary>Back to the start and playing.</summary>
    public void Restart()
    {
        Elapsed = 0;
        CompletedLoops = 0;
        IsComplete = false;
        _delayLeft = Delay;
        IsPlaying = true;
        // Writes the first position immediately instead of waiting for the next frame, even when a
        // delay follows.
        Apply(0, 0);
        // A tween that completed with auto-kill off is still listed and active, so only a killed
        // one has to be added again.
        if (!IsActive) { IsActive = true; Tweens.Add(this); }
    }

    /// <summary>Jumps to the end (all loops), calls the completion callback and kills when auto-kill is on.</summary>
    public void Complete()
    {
        if (IsComplete || !IsActive) return;
        // An endless tween has no last loop, so it lands where its first loop ends. Otherwise
        // loops - 1 is the index of the last loop: an incremental tween from 0 to 10 with 3 loops
        // lands on 30.
        int loops = Loops < 0 ? 1 : Loops;
        Apply(LoopType == LoopType.Yoyo && loops % 2 == 0 ? 0 : 1, loops - 1);
        Finish();
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        // Complete may already have killed the tween through Finish when auto-kill is on; this
        // second check keeps _onKill from running twice.
        if (!IsActive) return;
        IsActive = false;
        Guard(_onKill);
    }

    /// <summary>Sets the position to <paramref name="time"/> seconds into the first loop.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        // Start values must be read before the first Apply. Unlike Step, this path doesn't call
        // _onStart.
        if (!_started)
        {
            _started = true;
            OnFirstStep();
        }
        Elapsed = Math.Clamp(time, 0, Duration);
        _delayLeft = 0;
        // A zero duration counts as finished, which also avoids dividing by zero.
        Apply(Duration <= 0 ? 1 : Elapsed / Duration, 0);
        IsPlaying = andPlay;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once it no longer needs updates.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        // A paused tween stays listed, as does a completed one with auto-kill off, so that Play or
        // Restart can pick it up later.
        if (!IsPlaying || IsComplete) return !IsComplete || !AutoKill;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return true;
            // Time left over after the delay goes into the animation. With 0.1 s of delay left and
            // a dt of 0.25, _delayLeft becomes -0.15 and the tween advances 0.15 s.
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_started)
        {
            _started = true;
            OnFirstStep();
            Guard(_onStart);
        }
        Elapsed += dt;
        // One long frame can finish several loops. With Duration 1, Loops 3 and Elapsed 2.5, two
        // passes end a loop each, and the third shows progress 0.5 of loop index 2.
        while (true)
        {
            if (Duration > 0 && Elapsed < Duration)
            {
                Apply(Elapsed / Duration, CompletedLoops);
                Guard(_onUpdate);
                return true;
            }
            // a loop ended
            Apply(1, CompletedLoops);
            Guard(_onUpdate);
            CompletedLoops++;
            Guard(_onStepComplete);
            // Negative Loops fail the first test, so an endless tween goes on to the next loop.
            if (Loops >= 0 && CompletedLoops >= Loops)
            {
                Finish();
                return !AutoKill;
            }
            // Carries the excess into the next loop, so that looping doesn't drift with the frame
            // rate.
            Elapsed = Duration > 0 ? Elapsed - Duration : 0;
            // With no duration, each Step plays one loop. Without this return, an endless tween
            // would never leave the while loop.
            if (Duration <= 0) return true;
        }
    }

    private void Finish()
    {
        // Set before the callback, so that a Complete call from inside _onComplete returns at once
        // instead of recursing.
        IsComplete = true;
        Guard(_onComplete);
        if (AutoKill) Kill();
    }

    private void Apply(float loopProgress, int loop)
    {
        bool backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        // Reversal happens before easing, so a yoyo loop retraces the same curve. With InQuad, a
        // quarter into a backward loop gives p = 0.75 and eased 0.5625.
        float p = backwards ? 1 - loopProgress : loopProgress;
        Evaluate(EaseCurve.Evaluate(EaseType, p), p, LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Called before the first step, after the delay: take start values.</summary>
    protected virtual void OnFirstStep() { }

    /// <summary>Shows the tween at eased progress <paramref name="eased"/> (raw <paramref name="progress"/>) of loop <paramref name="increment"/>.</summary>
    protected abstract void Evaluate(float eased, float progress, int increment);

    /// <summary>
    /// Logs a failing callback instead of letting it escape, so that it can't stop the other tweens
    /// in the same Update.
    /// </summary>
    private static void Guard(TweenCallback? cb)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>A tween of one value from its start to an end value through a getter and a setter.</summary>
public sealed class Tweener : Tween
{
    private readonly Func<object> _get;
    private readonly Action<object> _set;
    /// <summary>
    /// Receives start, end and eased progress as boxed values and unboxes them to the tween's own
    /// type.
    /// </summary>
    private readonly Func<object, object, float, object> _lerp;
    /// <summary>
    /// Null for types without addition, such as Color here; relative ends and incremental shifts
    /// are then ignored.
    /// </summary>
    private readonly Func<object, object, object>? _add;
    private object _start;
    private object _end;
    private bool _from;
    private bool _relative;

    internal Tweener(Func<object> get, Action<object> set, object end, float duration, Func<object, object, float, object> lerp, Func<object, object, object>? add)
    {
        _get = get;
        _set = set;
        _end = end;
        // Until OnFirstStep reads the getter, both ends are equal, so an earlier Evaluate writes
        // the end value.
        _start = end;
        _lerp = lerp;
        _add = add;
        Duration = duration;
    }

    /// <summary>Animates from the given value (or from the end value to the current one) instead.</summary>
    public Tweener From(bool isRelative = false)
    {
        _from = true;
        _relative = isRelative;
        return this;
    }

    /// <summary>The end value is taken relative to the start value.</summary>
    public Tweener SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>
    /// The boxed type must match the tween's exactly, because the lerp unboxes it: pass 5f, not 5,
    /// to a float tween. On a running tween the start value stays, so the next step can jump.
    /// </summary>
    public Tweener ChangeEndValue(object end)
    {
        _end = end;
        return this;
    }

    /// <summary>
    /// Reads the getter when the animation begins rather than when the tween is created, so changes
    /// made during the delay count. With current 2 and end 3, a plain tween runs 2 to 3, relative 2
    /// to 5, From 3 to 2, and relative From 5 to 2.
    /// </summary>
    protected override void OnFirstStep()
    {
        var current = _get();
        var end = _relative && _add != null ? _add(current, _end) : _end;
        if (_from)
        {
            _start = end;
            _end = current;
        }
        else
        {
            _start = current;
            _end = end;
        }
    }

    protected override void Evaluate(float eased, float progress, int increment)
    {
        // Shifts a copy, because _start and _end must keep the first loop's range for later loops.
        // From 0 to 10 with increment 2, start becomes 20 and end 30.
        var start = _start;
        if (increment > 0 && _add != null)
        {
            // incremental loops continue from where the previous loop ended
            for (int i = 0; i < increment; i++) start = _add(start, Diff(_end, _start));
        }
        var end = increment > 0 && _add != null ? _add(start, Diff(_end, _start)) : _end;
        _set(_lerp(start, end, eased));
    }

    private static object Diff(object a, object b) => Subtract(a, b);

    /// <summary>
    /// A type that gets an add function in Tweens also needs an arm here. The fallback returns a
    /// whole, so 10 to 15 would move by 15 per incremental loop instead of 5.
    /// </summary>
    private static object Subtract(object a, object b) => (a, b) switch
    {
        (float x, float y) => x - y,
        (Vector2 x, Vector2 y) => x - y,
        (Vector3 x, Vector3 y) => x - y,
        (Vector4 x, Vector4 y) => x - y,
        (double x, double y) => x - y,
        (int x, int y) => x - y,
        _ => a,
    };
}

/// <summary>Tweens and intervals and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween? Tween, TweenCallback? Callback)> _items = new();
    /// <summary>
    /// Where Join places its tween: the start of the one last placed by Append, Insert or Prepend.
    /// </summary>
    private float _lastStart;
    /// <summary>
    /// Timeline position of the previous Evaluate. It is -1 before a pass, so that a callback at
    /// time 0 still counts as newly reached.
    /// </summary>
    private float _lastProgressTime = -1;

    internal Sequence() { }

    /// <summary>
    /// Delay is counted once and an endless child as a single loop: delay 0.5, duration 1 and 3
    /// loops take 3.5 s.
    /// </summary>
    private float End(Tween t) => t.Delay + t.Duration * Math.Max(1, t.Loops);

    /// <summary>
    /// Set the child's delay and loops before placing it, because the sequence's Duration is raised
    /// from them only here.
    /// </summary>
    private Sequence Place(float at, Tween t)
    {
        t.InSequence = true;
        // New tweens are already on the active list; left there, the child would be driven by both
        // Update and the sequence.
        Tweens.Remove(t);
        _items.Add((at, t, null));
        Duration = Math.Max(Duration, at + End(t));
        return this;
    }

    /// <summary>
    /// _lastStart is saved before Place raises Duration. After Append of 1 s and Append of 2 s, a
    /// Join starts at 1, alongside the second.
    /// </summary>
    public Sequence Append(Tween t) { _lastStart = Duration; return Place(Duration, t); }
    public Sequence Join(Tween t) => Place(_lastStart, t);
    public Sequence Insert(float atPosition, Tween t) { _lastStart = atPosition; return Place(atPosition, t); }
    /// <summary>
    /// Moves each existing item later by the new tween's full length, then puts it at 0. A
    /// following Join runs alongside it.
    /// </summary>
    public Sequence Prepend(Tween t)
    {
        float shift = End(t);
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + shift, _items[i].Tween, _items[i].Callback);
        Duration += shift;
        _lastStart = 0;
        t.InSequence = true;
        Tweens.Remove(t);
        _items.Insert(0, (0, t, null));
        return this;
    }
    /// <summary>
    /// Only Duration grows, so the gap shows up as a later start for the next Append, while Join
    /// still uses the last tween's start.
    /// </summary>
    public Sequence AppendInterval(float interval) { Duration += interval; return this; }
    public Sequence PrependInterval(float interval)
    {
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + interval, _items[i].Tween, _items[i].Callback);
        Duration += interval;
        return this;
    }
    public Sequence AppendCallback(TweenCallback cb) { _items.Add((Duration, null, cb)); return this; }
    public Sequence InsertCallback(float atPosition, TweenCallback cb) { _items.Add((atPosition, null, cb)); Duration = Math.Max(Duration, atPosition); return this; }

    /// <summary>
    /// Uses raw progress, so an ease set on the sequence has no effect; each child applies its own
    /// through Goto.
    /// </summary>
    protected override void Evaluate(float eased, float progress, int increment)
    {
        // sequences run their children on linear time
        float time = progress * Duration;
        float last = _lastProgressTime;
        foreach (var (at, tween, cb) in _items)
        {
            if (cb != null)
            {
                // Fires when the time passes over the position since the previous call. Going from
                // 0.9 to 1.1 fires a callback at 1, and the next call, with last at 1.1, doesn't.
                if (at <= time && at > last) cb();
                continue;
            }
            if (tween == null || time < at) continue;
            float local = time - at - tween.Delay;
            // The child's own delay hasn't passed yet, so its value is left untouched.
            if (local < 0) continue;
            tween.Goto(local, false);
            // Goto runs no callbacks, so Complete is what triggers the child's _onComplete once
            // its end has been reached.
            if (time >= at + End(tween) && !tween.IsComplete && last < at + End(tween)) tween.Complete();
        }
        // Resetting at the end of a pass lets the callbacks fire again in the next loop.
        _lastProgressTime = progress >= 1 ? -1 : time;
    }
}

/// <summary>Starts tweens and advances them every frame; the shortcuts move, scale, fade and colour UI objects.</summary>
public static class Tweens
{
    private static readonly List<Tween> s_active = new();
    private static TweenRunner? s_runner;

    internal static void Add(Tween t)
    {
        if (t.InSequence) return;
        // The check keeps a tween from being listed twice and so stepped twice per frame.
        if (!s_active.Contains(t)) s_active.Add(t);
        EnsureRunner();
    }

    internal static void Remove(Tween t) => s_active.Remove(t);

    /// <summary>
    /// Includes tweens still in their delay and completed ones kept with auto-kill off. Sequence
    /// children aren't listed and so aren't counted.
    /// </summary>
    public static int TotalPlayingTweens() => s_active.Count(t => t.IsActive && t.IsPlaying);

    private static void EnsureRunner()
    {
        // Builds a new runner when the previous one has been destroyed, since nothing here would
        // advance the tweens without it.
        if (s_runner != null && EngineObject.IsAlive(s_runner)) return;
        var go = new SceneObject("[Tweens]");
        SceneObject.MarkPersistent(go);
        s_runner = go.AddComponent<TweenRunner>();
    }

    /// <summary>Advances every tween (called once per frame by the runner).</summary>
    public static void Update(float scaledDelta, float unscaledDelta)
    {
        // Iterates over a copy, because callbacks may start or remove tweens. One started during
        // this pass gets its first step in the next.
        foreach (var t in s_active.ToArray())
        {
            // a tween of a destroyed object ends with it
            if (t.Target is EngineObject { IsDestroyed: true }) t.Kill();
            // Also drops a tween killed just above, because Step returns false for an inactive
            // one.
            if (!t.Step(t.IgnoreTimeScale ? unscaledDelta : scaledDelta)) s_active.Remove(t);
        }
    }

    /// <summary>
    /// Start holds values as object, so each overload supplies the casts along with its lerp and
    /// add functions.
    /// </summary>
    public static Tweener To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration)
        => Start(() => getter(), v => setter((float)v), endValue, duration, (a, b, t) => (float)a + ((float)b - (float)a) * t, (a, b) => (float)a + (float)b);

    public static Tweener To(TweenGetter<double> getter, TweenSetter<double> setter, double endValue, float duration)
        => Start(() => getter(), v => setter((double)v), endValue, duration, (a, b, t) => (double)a + ((double)b - (double)a) * t, (a, b) => (double)a + (double)b);

    /// <summary>
    /// Interpolates in float and rounds halves to the even number: 0 to 5 at 0.5 gives 2.5, which
    /// sets 2.
    /// </summary>
    public static Tweener To(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration)
        => Start(() => getter(), v => setter((int)v), endValue, duration, (a, b, t) => (int)MathF.Round((int)a + ((int)b - (int)a) * t), (a, b) => (int)a + (int)b);

    public static Tweener To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration)
        => Start(() => getter(), v => setter((Vector2)v), endValue, duration, (a, b, t) => Vector2.Lerp((Vector2)a, (Vector2)b, t), (a, b) => (Vector2)a + (Vector2)b);

    public static Tweener To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration)
        => Start(() => getter(), v => setter((Vector3)v), endValue, duration, (a, b, t) => Vector3.Lerp((Vector3)a, (Vector3)b, t), (a, b) => (Vector3)a + (Vector3)b);

    /// <summary>
    /// Passes no add function, so relative ends and incremental loops have no effect on colours.
    /// The unclamped lerp lets Back and Elastic overshoot.
    /// </summary>
    public static Tweener To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration)
        => Start(() => getter(), v => setter((Color)v), endValue, duration, (a, b, t) => Color.LerpUnclamped((Color)a, (Color)b, t), null);

    /// <summary>
    /// The sequence is live immediately with a Duration of zero, so fill it before the next Update;
    /// by default, stepping an empty one completes and kills it.
    /// </summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    private static Tweener Start(Func<object> get, Action<object> set, object end, float duration, Func<object, object, float, object> lerp, Func<object, object, object>? add)
    {
        var t = new Tweener(get, set, end, duration, lerp, add);
        Add(t);
        return t;
    }

    // ---- shortcuts on UI objects ----

    public static Tweener DOMove(Transform t, Vector3 end, float duration) => (Tweener)To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);
    /// <summary>
    /// The cast holds because SetTarget returns the same Tweener. The target lets Kill find the
    /// tween and lets Update end it when the object is destroyed.
    /// </summary>
    public static Tweener DOLocalMove(Transform t, Vector3 end, float duration) => (Tweener)To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);
    public static Tweener DOScale(Transform t, Vector3 end, float duration) => (Tweener)To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);
    public static Tweener DOScale(Transform t, float end, float duration) => DOScale(t, new Vector3(end, end, end), duration);
    public static Tweener DOAnchorPos(RectTransform t, Vector2 end, float duration) => (Tweener)To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t);
    public static Tweener DOSizeDelta(RectTransform t, Vector2 end, float duration) => (Tweener)To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).SetTarget(t);
    public static Tweener DOColor(Graphic g, Color end, float duration) => (Tweener)To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);
    /// <summary>
    /// Reads the colour afresh on each write and replaces only A, so changes made to the other
    /// channels meanwhile are kept.
    /// </summary>
    public static Tweener DOFade(Graphic g, float alpha, float duration)
        => (Tweener)To(() => g.Color.A, a => { var c = g.Color; c.A = a; g.Color = c; }, alpha, duration).SetTarget(g);
    public static Tweener DOFade(CanvasGroup g, float alpha, float duration) => (Tweener)To(() => g.Alpha, a => g.Alpha = a, alpha, duration).SetTarget(g);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in s_active.ToArray())
        {
            // Matches by reference, not equality, and only among listed tweens; a child of a
            // sequence isn't found through its target.
            if (!ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Killing a sequence also stops its children, since it no longer moves them, but their own
    /// _onKill callbacks don't run.
    /// </summary>
    public static void KillAll(bool complete = false)
    {
        foreach (var t in s_active.ToArray()) t.Kill(complete);
        s_active.Clear();
    }
}

/// <summary>Advances the tweens each frame; lives on the persistent object "[Tweens]".</summary>
public sealed class TweenRunner : Behaviour
{
    protected override void Update()
    {
        // Passes both deltas, because each tween chooses one through IgnoreTimeScale.
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    }
}
