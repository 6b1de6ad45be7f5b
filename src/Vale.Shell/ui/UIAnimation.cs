using System.Collections;
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Scripting.Binding;

namespace Vale.Shell.UI;

/// <summary>
/// Slides its object from <see cref="StarPos"/> to <see cref="EndPos"/> (parent-local) along an easing curve.
/// The curve is evaluated at currTime / (AllTime − currTime), not at the plain fraction of the time, and the
/// blend is not clamped; <see cref="End"/> is called in the frame after the time ran out.
/// </summary>
public class UIAnimation : Behaviour
{
    public float AllTime = 1;
    // Fixed by contract (docs/contract.md): templates set the StarPos fields.
    public Vector3 StarPos;
    public Vector3 EndPos;
    public bool UseLocalStarPos;
    public bool InitInStarPos;
    public AnimationCurve? animationCurve;
    public Action? End;

    [LuaHidden]
    public float currTime { get; private set; }
    [LuaHidden]
    public bool startMove { get; private set; }

    public void Init()
    {
        currTime = 0;
        if (UseLocalStarPos) StarPos = Transform.LocalPosition;
        if (InitInStarPos) Transform.LocalPosition = StarPos;
    }

    public void StartMove()
    {
        // A stepped task cannot run on an object that is not active in the hierarchy.
        if (!SceneObject.ActiveSelf || !SceneObject.ActiveInHierarchy) return;
        currTime = 0;
        startMove = true;
        StartTask(Move());
    }

    /// <summary>Only clears the flag; a motion under way runs on to its end.</summary>
    public void StopMove() => startMove = false;

    IEnumerator Move()
    {
        while (true)
        {
            if (currTime > AllTime)
            {
                End?.Invoke();
                yield break;
            }
            if (!SceneObject.ActiveSelf) yield break;
            var curve = animationCurve ?? throw new InvalidOperationException($"UIAnimation on {Name} has no animationCurve");
            float v = curve.Evaluate(currTime / (AllTime - currTime));
            Transform.LocalPosition = StarPos + (EndPos - StarPos) * v;
            currTime += Time.DeltaTime;
            yield return null;
        }
    }
}

/// <summary>Starts the animations below one object all at once, or one after another.</summary>
public class UIAnimationGroup : Behaviour
{
    public bool Sequence;
    [LuaHidden]
    public readonly List<UIAnimation> animations = new();

    public void Init()
    {
        animations.Clear();
        if (SceneObject.ActiveInHierarchy) animations.AddRange(GetComponentsInChildren<UIAnimation>());
        foreach (var a in animations) a.Init();
    }

    public void StartMove()
    {
        if (animations.Count == 0) return;
        if (Sequence)
        {
            for (int i = animations.Count - 2; i >= 0; i--)
            {
                var next = animations[i + 1];
                animations[i].End = next.StartMove;
            }
            animations[0].StartMove();
            return;
        }
        foreach (var a in animations.ToArray()) a.StartMove();
    }
}

/// <summary>Hides its object and everything below it when it starts, and shows them all again after <see cref="delayTime"/>.</summary>
public class Delay : Behaviour
{
    public float delayTime = 1;

    protected override void Start()
    {
        var all = new List<SceneObject>();
        Collect(SceneObject, all);
        foreach (var o in all) o.SetActive(false);
        UITimers.After(delayTime, () =>
        {
            foreach (var o in all) if (EngineObject.IsAlive(o)) o.SetActive(true);
        });
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, into);
    }
}

/// <summary>Calls run after a span of scaled time, independent of the object that asked (which may be hidden).</summary>
public sealed class UITimers : Behaviour
{
    readonly List<(float due, Action action)> _pending = new();

    public static void After(float seconds, Action action)
    {
        var host = SceneObject.Find("[UITimers]")?.GetComponent<UITimers>();
        if (host == null)
        {
            var o = new SceneObject("[UITimers]");
            SceneObject.MarkPersistent(o);
            host = o.AddComponent<UITimers>();
        }
        host._pending.Add((Time.TimeSinceStart + seconds, action));
    }

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].due > now) continue;
            var a = _pending[i].action;
            _pending.RemoveAt(i--);
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
