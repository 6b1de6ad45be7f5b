namespace Vale.Engine.UI;

/// <summary>A key of an easing curve: time, value and the slopes either side of it.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0) { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
    public override readonly string ToString() => $"Keyframe({time}, {value}, {inTangent}, {outTangent})";
}

public enum CurveWrapMode { Clamp, Loop, PingPong }

/// <summary>
/// A curve through keys with cubic Hermite segments. Outside the keys it holds the end values (clamp), or
/// repeats (loop, ping-pong). Templates write it as its keys, each [time, value, in-tangent, out-tangent]
/// (tangents default to 0), either bare or as {"keys": [...]}; scripts build it from the same list.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(Keyframe[] keys) => SetKeys(keys ?? []);

    public CurveWrapMode preWrapMode { get; set; } = CurveWrapMode.Clamp;
    public CurveWrapMode postWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set => SetKeys(value ?? []);
    }

    public int length => _keys.Count;

    void SetKeys(Keyframe[] keys)
    {
        foreach (var k in keys)
            if (!float.IsFinite(k.time) || !float.IsFinite(k.value))
                throw new ArgumentException($"an animation curve key needs a finite time and value, got {k}");
        // OrderBy is stable: keys at the same time keep their order (a step)
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _keys.Clear();
        _keys.AddRange(sorted);
    }

    /// <summary>Adds a key with flat tangents; returns its index in time order.</summary>
    public int AddKey(float time, float value)
    {
        var k = new Keyframe(time, value);
        SetKeys([.. _keys, k]);
        return _keys.LastIndexOf(k);
    }

    /// <summary>A straight line between two points (tangents equal to its slope).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve([new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope)]);
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new([new Keyframe(t0, v0), new Keyframe(t1, v1)]);

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (_keys.Count == 1 || float.IsNaN(time)) return _keys[0].value;
        var first = _keys[0]; var last = _keys[^1];
        float span = last.time - first.time;
        if (time < first.time) time = Wrap(time, preWrapMode, first.time, span);
        else if (time > last.time) time = Wrap(time, postWrapMode, first.time, span);
        if (time <= first.time) return first.value;
        if (time >= last.time) return last.value;
        int i = 1;
        while (_keys[i].time < time) i++;
        var a = _keys[i - 1]; var b = _keys[i];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float t = (time - a.time) / dt, t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    static float Wrap(float time, CurveWrapMode mode, float start, float span)
    {
        if (mode == CurveWrapMode.Clamp || span <= 0 || float.IsInfinity(time)) return time;
        float x = (time - start) % span;
        if (x < 0) x += span;
        if (mode == CurveWrapMode.PingPong && (int)MathF.Floor((time - start) / span) % 2 != 0) x = span - x;
        return start + x;
    }
}

/// <summary>Colour and alpha keys over 0 to 1; evaluated by blending neighbouring keys, clamped outside.</summary>
public sealed class Gradient
{
    public enum GradientMode { Blend, Fixed }
    public readonly record struct ColorKey(Color Color, float Time);
    public readonly record struct AlphaKey(float Alpha, float Time);

    ColorKey[] _colors = [new(Color.White, 0), new(Color.White, 1)];
    AlphaKey[] _alphas = [new(1, 0), new(1, 1)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;
    public ColorKey[] ColorKeys { get => _colors; set => _colors = value is { Length: > 0 } ? value.OrderBy(k => k.Time).ToArray() : [new(Color.White, 0)]; }
    public AlphaKey[] AlphaKeys { get => _alphas; set => _alphas = value is { Length: > 0 } ? value.OrderBy(k => k.Time).ToArray() : [new(1, 0)]; }

    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas) { ColorKeys = colors; AlphaKeys = alphas; }

    /// <summary>Two-colour gradient from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static Gradient Of(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys([new(start, 0), new(end, 1)], [new(start.A, 0), new(end.A, 1)]);
        return g;
    }

    public Color Evaluate(float time)
    {
        var c = Sample(_colors, k => k.Time, time, (a, b, t) => Color.LerpUnclamped(a.Color, b.Color, t), k => k.Color);
        float alpha = Sample(_alphas, k => k.Time, time, (a, b, t) => a.Alpha + (b.Alpha - a.Alpha) * t, k => k.Alpha);
        c.A = alpha;
        return c;
    }

    T Sample<K, T>(K[] keys, Func<K, float> timeOf, float time, Func<K, K, float, T> lerp, Func<K, T> value)
    {
        if (float.IsNaN(time)) time = 0;
        if (time <= timeOf(keys[0])) return value(keys[0]);
        if (time >= timeOf(keys[^1])) return value(keys[^1]);
        int i = 1;
        while (timeOf(keys[i]) < time) i++;
        var a = keys[i - 1]; var b = keys[i];
        if (Mode == GradientMode.Fixed) return value(b);
        float span = timeOf(b) - timeOf(a);
        return lerp(a, b, span <= 0 ? 1 : (time - timeOf(a)) / span);
    }
}
