/*
 * Turns a tween's normalised time into eased progress. Evaluate settles the two ends and the NaN
 * defaults first, so the formulas in its switch see only 0 < t < 1. Most curves are computed in
 * place; the elastic and bounce ones are built from the private OutElastic and OutBounce, mirrored
 * for the In form and joined from two half-size copies for the InOut form. Nothing here keeps
 * state.
 */
namespace Sinkhole.Engine.Tweening;

/// <summary>Easing functions: map normalised time 0..1 to progress (0 at 0, 1 at 1; back and elastic overshoot).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    /// <summary>
    /// Evaluate finds the elastic eases with a range test from InElastic to InOutElastic, so these
    /// three must stay together in this order.
    /// </summary>
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates an <see cref="Ease"/>.</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases unless a tween sets its own.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Period of the elastic eases, as a fraction of the duration, unless a tween sets its own.</summary>
    public const float DefaultPeriod = 0.3f;

    const float HalfPi = MathF.PI / 2f;

    /// <summary>Progress at <paramref name="t"/> (clamped to 0..1). <paramref name="overshoot"/> is the overshoot of the
    /// back eases and the amplitude of the elastic ones (NaN: 1.70158 and 1); <paramref name="period"/> tunes the
    /// elastic ones (NaN: 0.3).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        // The negated test also catches NaN and returns 0. The ends are returned exactly because a
        // formula may miss them: InExpo would give 2^-10, about 0.001, at t = 0.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        if (float.IsNaN(period)) period = DefaultPeriod;
        if (float.IsNaN(overshoot)) overshoot = ease >= Ease.InElastic && ease <= Ease.InOutElastic ? 1f : DefaultOvershoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            // u runs from -1 to 0. An odd power keeps the sign, hence + 1; the even power in
            // OutQuart loses it, hence 1 - u^4.
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u * u * u + 1f; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(1f - u * u) + 1f); }
            // Negative while t < overshoot / (overshoot + 1), about 0.63 by default: t = 0.5 gives
            // 0.25 * (1.35079 - 1.70158), about -0.088.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((s + 1f) * u - s)); }
                { float u = 2f * t - 2f; return 0.5f * (u * u * ((s + 1f) * u + s) + 2f); }
            }
            case Ease.InElastic: return 1f - OutElastic(1f - t, overshoot, period);
            case Ease.OutElastic: return OutElastic(t, overshoot, period);
            case Ease.InOutElastic:
                // Each half runs the out curve over its own 0..1, so the default period, 0.3 * 1.5
                // = 0.45 of a half, is 0.225 of the whole duration.
                return t < 0.5f
                    ? 0.5f * (1f - OutElastic(1f - 2f * t, overshoot, period * 1.5f))
                    : 0.5f * OutElastic(2f * t - 1f, overshoot, period * 1.5f) + 0.5f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period <= 0f) period = DefaultPeriod;
        // Asin gives NaN above 1, which an amplitude of 0.5 would cause with Asin(2), so smaller
        // amplitudes count as 1.
        float a = amplitude < 1f ? 1f : amplitude;
        // Phase shift that starts the curve at 0: at t = 0 the sine is -1/a, and a * (-1/a) + 1 =
        // 0. With a = 1 and period 0.3, s is 0.075.
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    static float OutBounce(float t)
    {
        // n is d squared, so the arcs join at 1: the second is centred on 1.5/d, spans 0.5/d
        // either side and rises 0.25 from its low point of 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
