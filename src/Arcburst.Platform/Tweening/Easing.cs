/*
 * Turns a tween's progress into the fraction of its span covered so far: the tween engine passes
 * elapsed time over duration to Evaluate, then scales the distance from start to end by the
 * result. Evaluate settles both ends itself and picks a formula by ease, with helpers for the
 * power and bounce families. Nothing is stored between calls. Back and elastic curves leave [0, 1]
 * on the way, so setters can receive values beyond either end.
 */
namespace Arcburst.Platform.Tweening;

/// <summary>The easing curves as functions of normalised time t in [0, 1]; every curve maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>The curve a tween uses when none is set.</summary>
    public const Ease Default = Ease.OutCubic;

    private const float HalfPi = MathF.PI / 2f;
    // overshoot of the back curves (about 10 %), and its scaled form for the in-out variant
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    // elastic: period of a third (in, out) and of 1/4.5 (in-out) of the duration
    private const float ElasticFrequency = 2f * MathF.PI / 3f;
    private const float ElasticFrequencyInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // Some formulas miss their ends, so these two guards supply them exactly: InExpo would
        // give 2^-10, about 0.001, at 0. They also keep the square roots of the circular curves
        // from going negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - Pow(1f - t, 2);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            // Both halves give 0.5 at the middle, where each exponent is 0.
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            // Negative until t is about 0.63, with its low near -0.1 at t = 0.42.
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                // u runs from -1 to 0, which makes this InBack turned round: 1 - InBack(1 - t).
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InOutBack:
            {
                const float c = BackOvershootInOut;
                if (t < 0.5f)
                {
                    float u = 2f * t;
                    return u * u * ((c + 1f) * u - c) / 2f;
                }
                // v runs from -1 to 0; at -1 the bracket is -1, giving (-1 + 2) / 2 = 0.5, where
                // the first half ends.
                float v = 2f * t - 2f;
                return (v * v * ((c + 1f) * v + c) + 2f) / 2f;
            }
            case Ease.InElastic:
                // The 10.75 shift puts the sine at -1 when t = 1, so the negated product lands on
                // 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticFrequency);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticFrequency) + 1f;
            case Ease.InOutElastic:
            {
                // At t = 0.5 the sine is -1 and both branches give 0.5.
                float s = MathF.Sin((20f * t - 11.125f) * ElasticFrequencyInOut);
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * s) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * s / 2f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                // Each half plays a whole bounce at double speed and half height: t = 0.25 takes
                // OutBounce(0.5) = 0.766 and returns about 0.117.
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default:
                // Recurses only once, because Default has its own case above.
                return Evaluate(Default, t); // a code this build does not know eases like the default
        }
    }

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>t^n on the first half, its mirror on the second, joined at (0.5, 0.5).</summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

    /// <summary>Four parabolic arcs of shrinking height, the last ending at 1.</summary>
    private static float OutBounce(float t)
    {
        // k is d squared, so the first arc reaches exactly 1 at t = 1 / d.
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d)
        {
            // Moves t to the arc's lowest point; the arc's ends lie 0.5 / d away, where k * t * t
            // adds 0.25 to 0.75 and meets its neighbours at 1. The later arcs work alike with
            // 0.0625 and 0.015625, so shift, offset and limits must change together.
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
