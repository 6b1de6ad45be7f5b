namespace Vale.Engine.Animation;

/// <summary>
/// A running animation of a value over time: delay, duration, ease, loops, callbacks. Setters return the
/// tween so calls chain. Tweens advance once per frame (scaled time unless <see cref="SetUpdate"/> says otherwise).
/// </summary>
public abstract class Tween
{
    public float Delay { get; private set; }
    public float Duration { get; protected set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool AutoKill { get; private set; } = true;
    public bool IgnoreTimeScale { get; private set; }
    public object? Target { get; protected set; }
    public int CompletedLoops { get; private set; }
    /// <summary>Time into the current loop (after the delay).</summary>
    public float Elapsed { get; private set; }
    internal bool _inSequence;

    private float _delayLeft;
    private bool _started;
    private TweenCallback? _onStart, _onUpdate, _onComplete, _onStepComplete, _onKill;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetDelay(float delay) { Delay = delay; _delayLeft = delay; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnStart(TweenCallback? cb) { _onStart = cb; return this; }
    public Tween OnUpdate(TweenCallback? cb) { _onUpdate = cb; return this; }
    public Tween OnComplete(TweenCallback? cb) { _onComplete = cb; return this; }
    public Tween OnStepComplete(TweenCallback? cb) { _onStepComplete = cb; return this; }
    public Tween OnKill(TweenCallback? cb) { _onKill = cb; return this; }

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
        Apply(0, 0);
        if (!IsActive) { IsActive = true; Tweens.Add(this); }
    }

    /// <summary>Jumps to the end (all loops), calls the completion callback and kills when auto-kill is on.</summary>
    public void Complete()
    {
        if (IsComplete || !IsActive) return;
        int loops = Loops < 0 ? 1 : Loops;
        Apply(LoopType == LoopType.Yoyo && loops % 2 == 0 ? 0 : 1, loops - 1);
        Finish();
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (!IsActive) return;
        IsActive = false;
        Guard(_onKill);
    }

    /// <summary>Sets the position to <paramref name="time"/> seconds into the first loop.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!_started)
        {
            _started = true;
            OnFirstStep();
        }
        Elapsed = Math.Clamp(time, 0, Duration);
        _delayLeft = 0;
        Apply(Duration <= 0 ? 1 : Elapsed / Duration, 0);
        IsPlaying = andPlay;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once it no longer needs updates.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (!IsPlaying || IsComplete) return !IsComplete || !AutoKill;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return true;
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
            if (Loops >= 0 && CompletedLoops >= Loops)
            {
                Finish();
                return !AutoKill;
            }
            Elapsed = Duration > 0 ? Elapsed - Duration : 0;
            if (Duration <= 0) return true;
        }
    }

    private void Finish()
    {
        IsComplete = true;
        Guard(_onComplete);
        if (AutoKill) Kill();
    }

    private void Apply(float loopProgress, int loop)
    {
        bool backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        float p = backwards ? 1 - loopProgress : loopProgress;
        Evaluate(EaseCurve.Evaluate(EaseType, p), p, LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Called before the first step, after the delay: take start values.</summary>
    protected virtual void OnFirstStep() { }

    /// <summary>Shows the tween at eased progress <paramref name="eased"/> (raw <paramref name="progress"/>) of loop <paramref name="increment"/>.</summary>
    protected abstract void Evaluate(float eased, float progress, int increment);

    private static void Guard(TweenCallback? cb)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
