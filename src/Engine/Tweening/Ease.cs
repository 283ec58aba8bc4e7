/*
 * Turns linear progress into eased progress. Eases.Evaluate holds no state: one switch picks the
 * formula, with the elastic and bounce families handed to helpers and the rest worked out inline.
 * Several curves are mirrors of another, as Out(t) = 1 - In(1 - t), and the in-out forms run two
 * half-size curves that meet at 0.5 when t is 0.5. Progress is not clamped on entry, so only the
 * cases with their own guards limit a t outside 0 to 1.
 */
namespace Corvane.Engine.Tweening;

/// The standard easing set. <see cref="OutQuad"/> is the default of every value tween.
public enum Ease
{
    /// <summary>
    /// Values are implicit, so inserting a member renumbers those after it. A new member also needs
    /// a case in Eases.Evaluate, which throws for any value it does not list.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// Penner's easing equations over normalised time: 0 maps to 0 and 1 maps to 1; back and
/// elastic overshoot outside [0, 1] on the way.
public static class Eases
{
    /// The back eases' default overshoot (about 10 % past the end).
    public const float DefaultOvershoot = 1.70158f;
    /// Elastic amplitude 1 means "no extra amplitude": the classic curve.
    public const float DefaultAmplitude = 1f;
    /// Elastic period; 0 picks the classic 0.3 (in, out) or 0.45 (in-out).
    public const float DefaultPeriod = 0f;

    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;

    /// Every ease of the enum, in declaration order (for labs and tests).
    public static ReadOnlySpan<Ease> All => AllEases;
    /// <summary>
    /// Enum.GetValues sorts by numeric value, which matches declaration order only while the
    /// members keep their implicit, rising numbers.
    /// </summary>
    static readonly Ease[] AllEases = Enum.GetValues<Ease>();

    /// <paramref name="overshoot"/> is used by the back eases, <paramref name="amplitude"/> and
    /// <paramref name="period"/> by the elastic ones.
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot,
        float amplitude = DefaultAmplitude, float period = DefaultPeriod)
    {
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The second half is the first one turned around the middle: t = 0.25 gives 0.125 and
            // t = 0.75 gives 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;

            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;

            case Ease.InQuint: return t * Pow2(t * t);
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * Pow2(u * u); }
            case Ease.InOutQuint:
                if (t < 0.5f) return 16f * t * Pow2(t * t);
                { float u = -2f * t + 2f; return 1f - u * Pow2(u * u) / 2f; }

            // The power alone gives 2^-10, about 0.001, at t = 0, so the guard is what makes the
            // curve start at exactly 0.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;

            // Max keeps the root's argument from going below zero when t strays past the range,
            // which would give NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - Pow2(t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Pow2(2f * t)))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow2(-2f * t + 2f))) + 1f) / 2f;

            case Ease.InBack:
            {
                float s = overshoot;
                // Both terms vanish at 0 and leave (s + 1) - s = 1 at the end. With the default
                // overshoot the curve dips to about -0.1 near t = 0.42.
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                float s = overshoot, u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the overshoot is enlarged to offset part
                // of that. Both branches give 0.5 at the middle for any s.
                float s = overshoot * 1.525f;
                return t < 0.5f
                    ? Pow2(2f * t) * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow2(2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }

            // A period of zero or less selects the default, which also keeps the helper from
            // dividing by zero.
            case Ease.InElastic: return InElastic(t, amplitude, period > 0f ? period : 0.3f);
            case Ease.OutElastic: return 1f - InElastic(1f - t, amplitude, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
            {
                float p = period > 0f ? period : 0.45f;
                return t < 0.5f
                    ? InElastic(2f * t, amplitude, p) / 2f
                    : 1f - InElastic(2f - 2f * t, amplitude, p) / 2f;
            }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;

            default: throw new ArgumentException($"Unknown ease {ease}", nameof(ease));
        }
    }

    static float InElastic(float t, float amplitude, float period)
    {
        // The decaying power is still 2^-10 at t = 0, so the ends are returned exactly instead of
        // computed.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = amplitude, s;
        // The phase s makes the sine equal -1/a at t = 1, so the curve lands on 1 whatever the
        // amplitude. Amplitudes under 1 are raised to 1, since Asin(1/a) would be NaN; a quarter
        // period is what Asin(1) gives.
        if (a < 1f) { a = 1f; s = period / 4f; }
        else s = period / TwoPi * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / period));
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        // Four parabolas that join at height 1. As n is d squared, the first reaches 1 at t = 1/d.
        // The later ones are centred on 1.5/d, 2.25/d and 2.625/d, with low points 0.75, 0.9375
        // and 0.984375; the second, for example, starts 0.5/d from its centre, giving 0.25 + 0.75
        // = 1.
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    static float Pow2(float x) => x * x;
    static float Pow3(float x) => x * x * x;
}
