/*
 * Computes eased values between a start and an end, together with the slope of each curve. An ease
 * value picks a function or its derivative out of two tables that run parallel to the enumeration,
 * or a caller uses the functions directly. They keep no state, so calls may come in any order.
 * Apart from the spring, time is not clamped: a value outside 0 to 1 carries on along the formula.
 * The slopes are taken by normalised time, so a speed per second needs a further division by the
 * duration.
 */
namespace MavrinPackages;

/// <summary>
/// The numeric value is the index into both tables below, so a member added, moved or removed here
/// needs the same change in Functions and Derivatives. A mismatched order still compiles and
/// silently plays another curve.
/// </summary>
public enum Ease
{
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    Linear, Spring,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
}

/// Easing functions in the (start, end, value) form, value being the normalised time, with their derivatives by value.
public static class CalculationEasing
{
    /// <summary>
    /// Curves and slopes share this shape so that one table type holds either, which is why the
    /// slopes take a start and an end although only their difference matters.
    /// </summary>
    public delegate float Function(float start, float end, float value);

    const float Pi = MathF.PI;
    /// <summary>
    /// Sets how far the back curves swing past the range. EaseInBack is lowest at v = 2 · Back / (3
    /// · (Back + 1)), about 0.42, where it lies about 10 % of the range before the start.
    /// </summary>
    const float Back = 1.70158f;
    /// <summary>
    /// The in-out form halves each swing, so it needs a larger constant: with about 2.595 the dip
    /// is 0.2 of a half range, again about 10 % of the whole.
    /// </summary>
    const float BackInOut = Back * 1.525f;
    const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter period puts the sine at -1 where its argument is 0. EaseOutElastic then begins at
    /// 1 · -1 + 1 = 0, and the two halves of the in-out form meet.
    /// </summary>
    const float ElasticShift = ElasticPeriod / 4f;
    /// <summary>
    /// The natural logarithm of 2, which appears when a power of two is differentiated: the slope
    /// of 2^(10v) is 10 · Ln2 · 2^(10v).
    /// </summary>
    const float Ln2 = 0.693147f;

    static readonly Function[] Functions =
    {
        EaseInQuad, EaseOutQuad, EaseInOutQuad,
        EaseInCubic, EaseOutCubic, EaseInOutCubic,
        EaseInQuart, EaseOutQuart, EaseInOutQuart,
        EaseInQuint, EaseOutQuint, EaseInOutQuint,
        EaseInSine, EaseOutSine, EaseInOutSine,
        EaseInExpo, EaseOutExpo, EaseInOutExpo,
        EaseInCirc, EaseOutCirc, EaseInOutCirc,
        Linear, Spring,
        EaseInBounce, EaseOutBounce, EaseInOutBounce,
        EaseInBack, EaseOutBack, EaseInOutBack,
        EaseInElastic, EaseOutElastic, EaseInOutElastic,
    };

    /// <summary>
    /// Each entry must be the slope of the entry at the same index in Functions.
    /// </summary>
    static readonly Function[] Derivatives =
    {
        EaseInQuadD, EaseOutQuadD, EaseInOutQuadD,
        EaseInCubicD, EaseOutCubicD, EaseInOutCubicD,
        EaseInQuartD, EaseOutQuartD, EaseInOutQuartD,
        EaseInQuintD, EaseOutQuintD, EaseInOutQuintD,
        EaseInSineD, EaseOutSineD, EaseInOutSineD,
        EaseInExpoD, EaseOutExpoD, EaseInOutExpoD,
        EaseInCircD, EaseOutCircD, EaseInOutCircD,
        LinearD, SpringD,
        EaseInBounceD, EaseOutBounceD, EaseInOutBounceD,
        EaseInBackD, EaseOutBackD, EaseInOutBackD,
        EaseInElasticD, EaseOutElasticD, EaseInOutElasticD,
    };

    /// The function of an ease; none for a value outside the enumeration.
    public static Function? GetEasingFunction(Ease ease) => (uint)ease < (uint)Functions.Length ? Functions[(int)ease] : null;

    /// <summary>
    /// The cast to uint turns a negative ease into a huge number, so one comparison rejects both
    /// ends and gives null.
    /// </summary>
    public static Function? GetEasingFunctionDerivative(Ease ease) => (uint)ease < (uint)Derivatives.Length ? Derivatives[(int)ease] : null;

    // ---- polynomial ----
    public static float Linear(float s, float e, float v) => s + (e - s) * v;
    public static float LinearD(float s, float e, float v) => e - s;

    public static float EaseInQuad(float s, float e, float v) => s + (e - s) * v * v;
    public static float EaseInQuadD(float s, float e, float v) => (e - s) * 2f * v;
    /// <summary>
    /// Equals 1 - (1 - v)² of the range: v = 0.5 gives 0.75.
    /// </summary>
    public static float EaseOutQuad(float s, float e, float v) => s - (e - s) * v * (v - 2f);
    public static float EaseOutQuadD(float s, float e, float v) => (e - s) * (2f - 2f * v);

    /// <summary>
    /// The in-out forms double the time and give each half of it half the range. Here v = 0.25
    /// gives u = 0.5 and 0.125 of the range; v = 0.75 gives u = 0.5 after the shift and 0.875. Both
    /// branches give 0.5 at the middle.
    /// </summary>
    public static float EaseInOutQuad(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return s + d * 0.5f * u * u;
        u -= 1f;
        return s - d * 0.5f * (u * (u - 2f) - 1f);
    }

    /// <summary>
    /// The doubled time contributes a factor of 2 that cancels the half range, so the slope is d ·
    /// 2u rather than d · u. It peaks at 2d in the middle.
    /// </summary>
    public static float EaseInOutQuadD(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return d * 2f * u;
        u -= 1f;
        return d * 2f * (1f - u);
    }

    public static float EaseInCubic(float s, float e, float v) => s + (e - s) * v * v * v;
    public static float EaseInCubicD(float s, float e, float v) => (e - s) * 3f * v * v;

    public static float EaseOutCubic(float s, float e, float v)
    {
        // Shifted time runs from -1 to 0, so the cube rises from -1 to 0 and the added 1 brings it
        // to 0 to 1.
        v -= 1f;
        return s + (e - s) * (v * v * v + 1f);
    }

    public static float EaseOutCubicD(float s, float e, float v)
    {
        v -= 1f;
        return (e - s) * 3f * v * v;
    }

    public static float EaseInOutCubic(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return s + d * 0.5f * u * u * u;
        // Shifting by 2 makes u run from -1 to 0 in the second half: v = 0.75 gives u = -0.5 and
        // 0.5 · (-0.125 + 2) = 0.9375.
        u -= 2f;
        return s + d * 0.5f * (u * u * u + 2f);
    }

    public static float EaseInOutCubicD(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        // An even power ignores the sign of u, so one formula serves both halves once the second
        // is shifted.
        if (u >= 1f) u -= 2f;
        return d * 3f * u * u;
    }

    public static float EaseInQuart(float s, float e, float v) => s + (e - s) * v * v * v * v;
    public static float EaseInQuartD(float s, float e, float v) => (e - s) * 4f * v * v * v;

    public static float EaseOutQuart(float s, float e, float v)
    {
        v -= 1f;
        // The fourth power is positive on both sides of 0, so the curve is subtracted here where
        // the cubic and quintic add.
        return s - (e - s) * (v * v * v * v - 1f);
    }

    public static float EaseOutQuartD(float s, float e, float v)
    {
        v -= 1f;
        return -(e - s) * 4f * v * v * v;
    }

    public static float EaseInOutQuart(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return s + d * 0.5f * u * u * u * u;
        u -= 2f;
        return s - d * 0.5f * (u * u * u * u - 2f);
    }

    public static float EaseInOutQuartD(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return d * 4f * u * u * u;
        u -= 2f;
        // The shifted u is negative and so is its cube; the leading minus makes the slope follow
        // the sign of d.
        return -d * 4f * u * u * u;
    }

    public static float EaseInQuint(float s, float e, float v) => s + (e - s) * v * v * v * v * v;
    public static float EaseInQuintD(float s, float e, float v) => (e - s) * 5f * v * v * v * v;

    public static float EaseOutQuint(float s, float e, float v)
    {
        v -= 1f;
        return s + (e - s) * (v * v * v * v * v + 1f);
    }

    public static float EaseOutQuintD(float s, float e, float v)
    {
        v -= 1f;
        return (e - s) * 5f * v * v * v * v;
    }

    public static float EaseInOutQuint(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return s + d * 0.5f * u * u * u * u * u;
        u -= 2f;
        return s + d * 0.5f * (u * u * u * u * u + 2f);
    }

    public static float EaseInOutQuintD(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        // As in the cubic, the even fourth power lets both halves share the formula.
        if (u >= 1f) u -= 2f;
        return d * 5f * u * u * u * u;
    }

    // ---- sine, expo, circ ----
    public static float EaseInSine(float s, float e, float v) => s + (e - s) * (1f - MathF.Cos(v * Pi / 2f));
    public static float EaseInSineD(float s, float e, float v) => (e - s) * Pi / 2f * MathF.Sin(v * Pi / 2f);
    public static float EaseOutSine(float s, float e, float v) => s + (e - s) * MathF.Sin(v * Pi / 2f);
    public static float EaseOutSineD(float s, float e, float v) => (e - s) * Pi / 2f * MathF.Cos(v * Pi / 2f);
    /// <summary>
    /// The cosine falls from 1 to -1 over the range, so the bracket goes from 0 to -2 and half of
    /// it, negated, from 0 to 1.
    /// </summary>
    public static float EaseInOutSine(float s, float e, float v) => s - (e - s) * 0.5f * (MathF.Cos(Pi * v) - 1f);
    public static float EaseInOutSineD(float s, float e, float v) => (e - s) * 0.5f * Pi * MathF.Sin(Pi * v);

    /// <summary>
    /// Reaches the end at v = 1 but begins 1/1024 of the range past the start, since 2^-10 is not
    /// 0. EaseOutExpo mirrors this with the gap at its end.
    /// </summary>
    public static float EaseInExpo(float s, float e, float v) => s + (e - s) * MathF.Pow(2f, 10f * (v - 1f));
    public static float EaseInExpoD(float s, float e, float v) => (e - s) * 10f * Ln2 * MathF.Pow(2f, 10f * (v - 1f));
    public static float EaseOutExpo(float s, float e, float v) => s + (e - s) * (1f - MathF.Pow(2f, -10f * v));
    public static float EaseOutExpoD(float s, float e, float v) => (e - s) * 10f * Ln2 * MathF.Pow(2f, -10f * v);

    public static float EaseInOutExpo(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return s + d * 0.5f * MathF.Pow(2f, 10f * (u - 1f));
        // The second half restarts u at 0, where 2 - 1 = 1 half range joins the first half.
        u -= 1f;
        return s + d * 0.5f * (2f - MathF.Pow(2f, -10f * u));
    }

    public static float EaseInOutExpoD(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return d * 10f * Ln2 * MathF.Pow(2f, 10f * (u - 1f));
        u -= 1f;
        return d * 10f * Ln2 * MathF.Pow(2f, -10f * u);
    }

    /// <summary>
    /// A quarter circle, defined only while v stays within -1 to 1; beyond that the root is of a
    /// negative number and the result is NaN.
    /// </summary>
    public static float EaseInCirc(float s, float e, float v) => s - (e - s) * (MathF.Sqrt(1f - v * v) - 1f);
    /// <summary>
    /// The circle is vertical at v = 1: the divisor becomes 0 and a nonzero range gives an infinite
    /// slope. EaseOutCircD has this at v = 0, EaseInOutCircD at v = 0.5.
    /// </summary>
    public static float EaseInCircD(float s, float e, float v) => (e - s) * v / MathF.Sqrt(1f - v * v);

    public static float EaseOutCirc(float s, float e, float v)
    {
        v -= 1f;
        return s + (e - s) * MathF.Sqrt(1f - v * v);
    }

    public static float EaseOutCircD(float s, float e, float v)
    {
        v -= 1f;
        return -(e - s) * v / MathF.Sqrt(1f - v * v);
    }

    public static float EaseInOutCirc(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return s - d * 0.5f * (MathF.Sqrt(1f - u * u) - 1f);
        u -= 2f;
        return s + d * 0.5f * (MathF.Sqrt(1f - u * u) + 1f);
    }

    public static float EaseInOutCircD(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return d * u / MathF.Sqrt(1f - u * u);
        u -= 2f;
        // With u from -1 to 0 the minus restores the direction of d, as in the quartic.
        return -d * u / MathF.Sqrt(1f - u * u);
    }

    // ---- spring ----
    public static float Spring(float s, float e, float v)
    {
        // The clamp must come first: past 1 the fractional power of a negative base would be NaN.
        v = Math.Clamp(v, 0f, 1f);
        // A sine that quickens with v and fades by (1 - v)^2.2 is laid over v itself, then
        // stretched by a factor falling from 2.2 to 1. At v = 1 only v remains, so the curve ends
        // on the end value.
        v = (MathF.Sin(v * Pi * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v) * (1f + 1.2f * (1f - v));
        return s + (e - s) * v;
    }

    public static float SpringD(float s, float e, float v)
    {
        // The spring is held constant outside the range by its clamp, so its slope there is 0.
        if (v < 0f || v > 1f) return 0f;
        float a = v * Pi * (0.2f + 2.5f * v * v * v);
        // The phase is Pi · (0.2v + 2.5v⁴), hence the 10v³.
        float da = Pi * (0.2f + 10f * v * v * v);
        float p = MathF.Pow(1f - v, 2.2f);
        float dp = -2.2f * MathF.Pow(1f - v, 1.2f);
        float h = MathF.Sin(a) * p + v;
        float dh = MathF.Cos(a) * da * p + MathF.Sin(a) * dp + 1f;
        float k = 1f + 1.2f * (1f - v);
        // Product rule on h · k, where k changes by -1.2 per unit of v. At v = 1, h, dh and k are
        // all 1 and the slope is -0.2 of the range.
        return (e - s) * (dh * k - 1.2f * h);
    }

    // ---- bounce ----
    public static float EaseOutBounce(float s, float e, float v) => s + (e - s) * OutBounce(v);
    public static float EaseOutBounceD(float s, float e, float v) => (e - s) * OutBounceD(v);
    public static float EaseInBounce(float s, float e, float v) => s + (e - s) * (1f - OutBounce(1f - v));
    /// <summary>
    /// Reversing the time and flipping the value each negate the slope, so the two signs cancel.
    /// </summary>
    public static float EaseInBounceD(float s, float e, float v) => (e - s) * OutBounceD(1f - v);

    public static float EaseInOutBounce(float s, float e, float v)
    {
        float d = e - s;
        // The first half plays the bounce backwards at double speed, the second plays it forwards;
        // both meet at half the range.
        if (v < 0.5f) return s + d * 0.5f * (1f - OutBounce(1f - v * 2f));
        return s + d * 0.5f * OutBounce(v * 2f - 1f) + d * 0.5f;
    }

    public static float EaseInOutBounceD(float s, float e, float v)
    {
        float d = e - s;
        if (v < 0.5f) return d * OutBounceD(1f - v * 2f);
        return d * OutBounceD(v * 2f - 1f);
    }

    /// <summary>
    /// Four parabolas of equal steepness whose ends touch 1. As 7.5625 is 2.75², v = 1/2.75 gives 1
    /// from the first and 0.25 + 0.75 = 1 from the second. The added constants are the low points
    /// of the rebounds.
    /// </summary>
    static float OutBounce(float v)
    {
        if (v < 1f / 2.75f) return 7.5625f * v * v;
        if (v < 2f / 2.75f) { v -= 1.5f / 2.75f; return 7.5625f * v * v + 0.75f; }
        if (v < 2.5f / 2.75f) { v -= 2.25f / 2.75f; return 7.5625f * v * v + 0.9375f; }
        v -= 2.625f / 2.75f;
        return 7.5625f * v * v + 0.984375f;
    }

    /// <summary>
    /// The limits must match those of OutBounce. The slope jumps at each contact: at v = 1/2.75 it
    /// turns from 5.5 to -2.75.
    /// </summary>
    static float OutBounceD(float v)
    {
        if (v < 1f / 2.75f) return 2f * 7.5625f * v;
        if (v < 2f / 2.75f) return 2f * 7.5625f * (v - 1.5f / 2.75f);
        if (v < 2.5f / 2.75f) return 2f * 7.5625f * (v - 2.25f / 2.75f);
        return 2f * 7.5625f * (v - 2.625f / 2.75f);
    }

    // ---- back ----
    public static float EaseInBack(float s, float e, float v) => s + (e - s) * v * v * ((Back + 1f) * v - Back);
    public static float EaseInBackD(float s, float e, float v) => (e - s) * (3f * (Back + 1f) * v * v - 2f * Back * v);

    /// <summary>
    /// The mirror of EaseInBack: it passes the end by about 10 % near v = 0.58 and then returns.
    /// </summary>
    public static float EaseOutBack(float s, float e, float v)
    {
        v -= 1f;
        return s + (e - s) * (v * v * ((Back + 1f) * v + Back) + 1f);
    }

    public static float EaseOutBackD(float s, float e, float v)
    {
        v -= 1f;
        return (e - s) * (3f * (Back + 1f) * v * v + 2f * Back * v);
    }

    public static float EaseInOutBack(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return s + d * 0.5f * (u * u * ((BackInOut + 1f) * u - BackInOut));
        u -= 2f;
        return s + d * 0.5f * (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f);
    }

    public static float EaseInOutBackD(float s, float e, float v)
    {
        float d = e - s, u = v * 2f;
        if (u < 1f) return d * (3f * (BackInOut + 1f) * u * u - 2f * BackInOut * u);
        // After the shift u is negative, which is why the BackInOut term changes sign between the
        // halves.
        u -= 2f;
        return d * (3f * (BackInOut + 1f) * u * u + 2f * BackInOut * u);
    }

    // ---- elastic (period 0.3, amplitude the full range) ----
    const float W = 2f * Pi / ElasticPeriod;

    public static float EaseInElastic(float s, float e, float v)
    {
        // At 0 the formula would still leave about 0.0005 of the range, so the ends are returned
        // exactly.
        if (v == 0f) return s;
        if (v == 1f) return e;
        float u = v - 1f;
        return s - (e - s) * MathF.Pow(2f, 10f * u) * MathF.Sin((u - ElasticShift) * W);
    }

    public static float EaseInElasticD(float s, float e, float v)
    {
        // No special case for the ends: the slope is that of the formula itself, also at 0 and 1.
        float u = v - 1f, p = MathF.Pow(2f, 10f * u), a = (u - ElasticShift) * W;
        return -(e - s) * p * (10f * Ln2 * MathF.Sin(a) + W * MathF.Cos(a));
    }

    public static float EaseOutElastic(float s, float e, float v)
    {
        if (v == 0f) return s;
        if (v == 1f) return e;
        return s + (e - s) * (MathF.Pow(2f, -10f * v) * MathF.Sin((v - ElasticShift) * W) + 1f);
    }

    public static float EaseOutElasticD(float s, float e, float v)
    {
        float p = MathF.Pow(2f, -10f * v), a = (v - ElasticShift) * W;
        return (e - s) * p * (W * MathF.Cos(a) - 10f * Ln2 * MathF.Sin(a));
    }

    public static float EaseInOutElastic(float s, float e, float v)
    {
        if (v == 0f) return s;
        if (v == 1f) return e;
        // Time is centred so that u runs from -1 to 1 and the swing is largest at the middle,
        // where both branches give s + d/2: -0.5 · -1 before it and 0.5 · -1 + 1 after it.
        float d = e - s, u = v * 2f - 1f, a = (u - ElasticShift) * W;
        if (u < 0f) return s - d * 0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin(a);
        return s + d * (0.5f * MathF.Pow(2f, -10f * u) * MathF.Sin(a) + 1f);
    }

    public static float EaseInOutElasticD(float s, float e, float v)
    {
        float d = e - s, u = v * 2f - 1f, a = (u - ElasticShift) * W;
        // du/dv = 2
        if (u < 0f) return -d * MathF.Pow(2f, 10f * u) * (10f * Ln2 * MathF.Sin(a) + W * MathF.Cos(a));
        return d * MathF.Pow(2f, -10f * u) * (W * MathF.Cos(a) - 10f * Ln2 * MathF.Sin(a));
    }
}
