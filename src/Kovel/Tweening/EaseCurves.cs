/*
 * Turns a tween's linear progress into eased progress: Tween.Advance passes elapsed time over
 * duration to Evaluate and hands the result to Apply. Evaluate picks a formula by the Ease value.
 * Several power curves share OutPow and InOut, and the three bounce curves are all built from
 * OutBounce. Nothing is stored here, but an unset or unknown ease reads Tweens.DefaultEase on each
 * call, so changing that default also bends tweens already running.
 */
namespace Kovel.Tweening;

/// <summary>The easing functions: progress 0..1 in, eased progress out (Back and Elastic leave 0..1 on the way).</summary>
public static class EaseCurves
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 0.3f;
    private const float ElasticPeriodInOut = 0.45f;
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends exactly, since some formulas only come near them: InExpo at 0 would give
        // 2^-10, about 0.001, and OutExpo at 1 about 0.999. It also keeps the square roots of the
        // Circ curves from going negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return OutPow(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return OutPow(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return OutPow(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 10f * (2f * t - 1f)) : 0.5f * (2f - MathF.Pow(2f, -10f * (2f * t - 1f)));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InElastic:
                {
                    // A quarter period of phase shift puts the sine at -1 when u is 0, so the
                    // negated product ends on exactly 1.
                    float s = ElasticPeriod / 4f;
                    float u = t - 1f;
                    return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / ElasticPeriod));
                }
            case Ease.OutElastic:
                {
                    float s = ElasticPeriod / 4f;
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / ElasticPeriod) + 1f;
                }
            case Ease.InOutElastic:
                {
                    float s = ElasticPeriodInOut / 4f;
                    float u = 2f * t - 1f;
                    // The halves meet at u = 0, where the sine is -1 and both give 0.5.
                    return u < 0f
                        ? -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / ElasticPeriodInOut)
                        : MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / ElasticPeriodInOut) * 0.5f + 1f;
                }
            // Dips below zero first: t = 0.5 gives about -0.088.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f;
                }
            case Ease.InOutBack:
                {
                    float s = BackOvershoot * 1.525f;
                    float u = t * 2f;
                    if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            default:
                {
                    // Unset and numbers this library does not know take the default curve (OutQuad if that is unusable too).
                    var fallback = Tweens.DefaultEase;
                    // The range check stops endless recursion: a default of Unset would land in
                    // this branch again.
                    return (int)fallback is >= (int)Ease.Linear and <= (int)Ease.InOutBounce ? Evaluate(fallback, t) : -t * (t - 2f);
                }
        }
    }

    /// <summary>
    /// Computes 1 - (1 - t)^power; t = 0.5 with power 3 gives 0.875. The loop starts at 1 because p
    /// already holds one factor.
    /// </summary>
    private static float OutPow(float t, int power)
    {
        float u = 1f - t;
        float p = u;
        for (int i = 1; i < power; i++) p *= u;
        return 1f - p;
    }

    /// <summary>
    /// Squeezes the in curve into the first half and the out curve into the second. With power 2, t
    /// = 0.25 gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    private static float InOut(float t, int power)
    {
        if (t < 0.5f)
        {
            float p = 1f;
            for (int i = 0; i < power; i++) p *= 2f * t;
            return 0.5f * p;
        }
        return 0.5f + 0.5f * OutPow(2f * t - 1f, power);
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own low point (0.75, 0.9375 and
    /// 0.984375 after the first). Each offset makes neighbours meet at 1, so changing one constant
    /// alone breaks the curve into jumps.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
