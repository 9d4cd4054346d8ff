/*
 * Computes eased progress for a time fraction from closed formulas, with no state. Evaluate clamps
 * the input and picks the curve; the bounce has its own helper because it is pieced together from
 * four parabolas. Results can leave 0..1 for the back, elastic, spring and punch curves, so
 * callers must interpolate without clamping to show the overshoot.
 */
namespace Ludo.Engine;

/// <summary>The ease curves: each maps 0..1 to a progress that starts at 0 and (but for punch) ends at 1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Sets how far the back curves overshoot: with this value InBack dips to about -0.1 near t
        // = 0.42.
        const float s = 1.70158f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Two mirrored halves that meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return (s + 1) * t * t * t - s * t * t;
            case Ease.OutBack: return 1 + (s + 1) * MathF.Pow(t - 1, 3) + s * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                {
                    const float c2 = s * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                        : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
                }
            case Ease.InElastic:
                // The ends are returned as they are because the formula misses them slightly: at t
                // = 0 it would give about -0.0005.
                return t is 0 or 1 ? t : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic:
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutElastic:
                {
                    const float c5 = 2 * MathF.PI / 4.5f;
                    if (t is 0 or 1) return t;
                    return t < 0.5f
                        ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                        : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
                }
            case Ease.OutBounce: return Bounce(t);
            case Ease.Spring:
                {
                    // Passes the target early and then settles: t = 0.5 already gives about 1.05.
                    float v = (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
                    return t >= 1 ? 1 : v;
                }
            case Ease.Punch:
                // Two full sine waves under a shrinking amplitude: 0.875 at t = 0.125, then -0.625
                // at t = 0.375, and 0 at the end.
                return t >= 1 ? 0 : MathF.Sin(t * MathF.PI * 4) * (1 - t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // n1 equals d1 squared, so each arc meets the next at exactly 1. The second arc, for
        // example, falls to 0.75 at t = 1.5 / d1 and is back at 1 at t = 2 / d1.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
