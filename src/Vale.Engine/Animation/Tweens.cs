/*
 * Keeps the current world's running tweens in one list and steps them once per frame. Each To
 * overload wraps its typed getter and setter in object-based delegates, and Start builds the
 * Tweener and hands it to Add, which lists it and makes sure a runner object exists. That runner
 * calls Update, which drops a tween once its Step returns false. The DO shortcuts also set a
 * target, by which Kill finds tweens and Update notices destroyed objects.
 */
using System.Numerics;
using Vale.Engine.UI;

namespace Vale.Engine.Animation;

/// <summary>Starts tweens and advances them every frame; the shortcuts move, scale, fade and colour UI objects.</summary>
public static class Tweens
{
    // the current world's tweens: a new world starts with none, and its runner object is its own
    private static List<Tween> Active => Runtime.Current.Tweens.Active;

    internal static void Add(Tween t)
    {
        // A tween inside a sequence stays out of the list, so Update does not step it on its own.
        if (t._inSequence) return;
        // Restart can add a killed tween before Update has dropped its entry; a second entry would
        // step it twice per frame.
        if (!Active.Contains(t)) Active.Add(t);
        EnsureRunner();
    }

    internal static void Remove(Tween t) => Active.Remove(t);

    /// <summary>
    /// A tween still waiting out its delay counts too, since IsPlaying is true from construction.
    /// </summary>
    public static int TotalPlayingTweens() => Active.Count(t => t.IsActive && t.IsPlaying);

    private static void EnsureRunner()
    {
        var state = Runtime.Current.Tweens;
        // The runner is created on the first Add and again if its object has been destroyed, as
        // nothing here would call Update without it.
        if (state.Runner != null && EngineObject.IsAlive(state.Runner)) return;
        var go = new SceneObject("[Tweens]");
        SceneObject.MarkPersistent(go);
        state.Runner = go.AddComponent<TweenRunner>();
    }

    /// <summary>Advances every tween (called once per frame by the runner).</summary>
    public static void Update(float scaledDelta, float unscaledDelta)
    {
        // Iterates over a copy because setters and callbacks run by Step may start or remove
        // tweens; one started here gets its first step in the next Update.
        foreach (var t in Active.ToArray())
        {
            // a tween of a destroyed object ends with it
            if (t.Target is EngineObject { IsDestroyed: true }) t.Kill();
            // Step returns false for a tween just killed above, so it leaves the list in the same
            // pass.
            if (!t.Step(t.IgnoreTimeScale ? unscaledDelta : scaledDelta)) Active.Remove(t);
        }
    }

    /// <summary>
    /// The last delegate adds two values, for SetRelative and incremental loops. With a start of 2
    /// and a relative end of 10 the first loop runs from 2 to 12, the next incremental one from 12
    /// to 22.
    /// </summary>
    public static Tweener To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration)
        => Start(() => getter(), v => setter((float)v), endValue, duration, (a, b, t) => (float)a + ((float)b - (float)a) * t, (a, b) => (float)a + (float)b);

    public static Tweener To(TweenGetter<double> getter, TweenSetter<double> setter, double endValue, float duration)
        => Start(() => getter(), v => setter((double)v), endValue, duration, (a, b, t) => (double)a + ((double)b - (double)a) * t, (a, b) => (double)a + (double)b);

    /// <summary>
    /// Rounds to the nearest integer, with halves going to the even one: from 0 to 5 at t = 0.5,
    /// 2.5 gives 2.
    /// </summary>
    public static Tweener To(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration)
        => Start(() => getter(), v => setter((int)v), endValue, duration, (a, b, t) => (int)MathF.Round((int)a + ((int)b - (int)a) * t), (a, b) => (int)a + (int)b);

    public static Tweener To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration)
        => Start(() => getter(), v => setter((Vector2)v), endValue, duration, (a, b, t) => Vector2.Lerp((Vector2)a, (Vector2)b, t), (a, b) => (Vector2)a + (Vector2)b);

    public static Tweener To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration)
        => Start(() => getter(), v => setter((Vector3)v), endValue, duration, (a, b, t) => Vector3.Lerp((Vector3)a, (Vector3)b, t), (a, b) => (Vector3)a + (Vector3)b);

    /// <summary>
    /// Without an add function SetRelative has no effect on colours, and incremental loops repeat
    /// the same start and end.
    /// </summary>
    public static Tweener To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration)
        => Start(() => getter(), v => setter((Color)v), endValue, duration, (a, b, t) => Color.LerpUnclamped((Color)a, (Color)b, t), null);

    public static Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    /// <summary>
    /// The objects must be boxed values of exactly the type To was called with, because the
    /// delegates unbox them: an int passed to ChangeEndValue on a float tween throws
    /// InvalidCastException.
    /// </summary>
    private static Tweener Start(Func<object> get, Action<object> set, object end, float duration, Func<object, object, float, object> lerp, Func<object, object, object>? add)
    {
        var t = new Tweener(get, set, end, duration, lerp, add);
        Add(t);
        return t;
    }

    // ---- shortcuts on UI objects ----

    public static Tweener DOMove(Transform t, Vector3 end, float duration) => (Tweener)To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);
    public static Tweener DOLocalMove(Transform t, Vector3 end, float duration) => (Tweener)To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);
    public static Tweener DOScale(Transform t, Vector3 end, float duration) => (Tweener)To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);
    public static Tweener DOScale(Transform t, float end, float duration) => DOScale(t, new Vector3(end, end, end), duration);
    public static Tweener DOAnchorPos(RectTransform t, Vector2 end, float duration) => (Tweener)To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t);
    public static Tweener DOSizeDelta(RectTransform t, Vector2 end, float duration) => (Tweener)To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).SetTarget(t);
    public static Tweener DOColor(Graphic g, Color end, float duration) => (Tweener)To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);
    /// <summary>
    /// Reads the colour again on each step and replaces only its alpha, so changes made to the
    /// other channels meanwhile survive.
    /// </summary>
    public static Tweener DOFade(Graphic g, float alpha, float duration)
        => (Tweener)To(() => g.Color.A, a => { var c = g.Color; c.A = a; g.Color = c; }, alpha, duration).SetTarget(g);
    public static Tweener DOFade(CanvasGroup g, float alpha, float duration) => (Tweener)To(() => g.Alpha, a => g.Alpha = a, alpha, duration).SetTarget(g);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in Active.ToArray())
        {
            if (!ReferenceEquals(t.Target, target)) continue;
            // Only marks the tween inactive and runs its callbacks; the next Update takes it off
            // the list.
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static void KillAll(bool complete = false)
    {
        foreach (var t in Active.ToArray()) t.Kill(complete);
        Active.Clear();
    }
}

/// <summary>One world's running tweens and the object that advances them.</summary>
internal sealed class TweenState
{
    /// <summary>
    /// Also holds paused tweens, and completed ones whose AutoKill is off, so that they can be
    /// played or restarted.
    /// </summary>
    public readonly List<Tween> Active = new();
    public TweenRunner? Runner;
}
