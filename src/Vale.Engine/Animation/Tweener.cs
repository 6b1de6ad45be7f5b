using System.Numerics;

namespace Vale.Engine.Animation;

/// <summary>A tween of one value from its start to an end value through a getter and a setter.</summary>
public sealed class Tweener : Tween
{
    private readonly Func<object> _get;
    private readonly Action<object> _set;
    private readonly Func<object, object, float, object> _lerp;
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

    public Tweener ChangeEndValue(object end)
    {
        _end = end;
        return this;
    }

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
