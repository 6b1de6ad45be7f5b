/*
 * Turns linear progress into eased progress with one formula per Ease value. Evaluate clamps its
 * input, then picks the formula, and the three bounce curves share Bounce. Nothing is stored
 * between calls. Back and Elastic curves leave the 0..1 range on the way, so callers must accept
 * values outside it.
 */
namespace Vale.Engine.Animation;

/// <summary>The easing curves: progress 0..1 in, eased progress out.</summary>
public static class EaseCurve
{
    public static float Evaluate(Ease ease, float t)
    {
        // c3 is c1 + 1 so that InBack ends at c3 - c1 = 1. At t = 0.5 it gives about 0.338 - 0.425
        // = -0.088, the pull back below zero.
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1, c4 = 2 * MathF.PI / 3, c5 = 2 * MathF.PI / 4.5f;
        // The exact tests for 0 and 1 below rely on this clamp: 1.02 becomes exactly 1. Without
        // those tests InExpo would start at 2^-10, about 0.001, instead of 0.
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
    /// Four parabolas that meet at height 1. The assignment inside each product shifts t to the
    /// arc's centre first, and the second factor then reads the shifted value. For t = 0.5 the
    /// second arc applies: 0.5 - 0.5455 = -0.0455, squared times 7.5625 is 0.0156, plus 0.75 gives
    /// 0.7656.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5 / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
