/*
 * Checks the numbers behind tween easing. EaseTests compares Eases.Evaluate with a table of
 * values, then checks both ends of every ease and the effect of the overshoot and amplitude
 * parameters. EaseCurveTests does the same for curves built from keyframes: their shape between
 * keys, their values outside the keys, and how a time range is mapped onto 0 to 1.
 */
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Tweening;

/// <summary>
/// Expected values can be checked by hand. InOutQuad at 0.8 is in the second half: 1 − (2 · 0.2)² /
/// 2 = 0.92. Comparison is to five decimals, so an approximation that only looks right on screen
/// fails.
/// </summary>
public class EaseTests
{
    // Expected values worked out from the published Penner equations (back overshoot 1.70158,
    // elastic period 0.3 / 0.45), independently of the engine's code.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.250000f)]
    [InlineData(Ease.InSine, 0.25f, 0.076120f)]
    [InlineData(Ease.OutSine, 0.25f, 0.382683f)]
    [InlineData(Ease.InOutSine, 0.8f, 0.904508f)]
    [InlineData(Ease.InQuad, 0.8f, 0.640000f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.437500f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.750000f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125000f)]
    [InlineData(Ease.InOutQuad, 0.8f, 0.920000f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125000f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.062500f)]
    [InlineData(Ease.InOutCubic, 0.8f, 0.968000f)]
    [InlineData(Ease.InQuart, 0.8f, 0.409600f)]
    [InlineData(Ease.OutQuart, 0.25f, 0.683594f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.031250f)]
    [InlineData(Ease.InOutQuart, 0.8f, 0.987200f)]
    [InlineData(Ease.InQuint, 0.8f, 0.327680f)]
    [InlineData(Ease.OutQuint, 0.25f, 0.762695f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutQuint, 0.8f, 0.994880f)]
    [InlineData(Ease.InExpo, 0.25f, 0.005524f)]
    [InlineData(Ease.InExpo, 0.8f, 0.250000f)]
    [InlineData(Ease.OutExpo, 0.25f, 0.823223f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.8f, 0.992188f)]
    [InlineData(Ease.InCirc, 0.5f, 0.133975f)]
    [InlineData(Ease.OutCirc, 0.25f, 0.661438f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.066987f)]
    [InlineData(Ease.InOutCirc, 0.8f, 0.958258f)]
    [InlineData(Ease.InBack, 0.25f, -0.064137f)]
    [InlineData(Ease.InBack, 0.8f, 0.294198f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087697f)]
    [InlineData(Ease.OutBack, 0.8f, 1.046451f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.099682f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.092556f)]
    [InlineData(Ease.InElastic, 0.25f, -0.005524f)]
    [InlineData(Ease.InElastic, 0.8f, -0.125000f)]
    [InlineData(Ease.OutElastic, 0.25f, 0.911612f)]
    [InlineData(Ease.OutElastic, 0.8f, 1.001953f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.011969f)]
    [InlineData(Ease.InOutElastic, 0.8f, 1.003906f)]
    [InlineData(Ease.InBounce, 0.25f, 0.027344f)]
    [InlineData(Ease.InBounce, 0.8f, 0.697500f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.472656f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.940000f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.117188f)]
    [InlineData(Ease.InOutBounce, 0.8f, 0.886250f)]
    public void Eases_match_the_standard_equations(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    /// <summary>
    /// Built from the enum itself, so a newly added Ease is covered by the end-point test without
    /// touching this class.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Not a given for every formula: the plain exponential 2^(10(t − 1)) is about 0.00098 at t
        // = 0, which fails at five decimals. Such eases need their ends pinned.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Back_overshoot_sets_how_far_past_the_end_the_ease_swings()
    {
        // Takes the highest of 1001 samples, 0.001 apart with both ends included. For overshoot s
        // the ease-out peaks at 1 + 4s³ / (27(s + 1)²): about 1.1 for 1.70158 and 1.25 for 3. With
        // s = 0 the curve only rises, so the peak is the final sample, 1.
        static float Peak(float overshoot) =>
            Enumerable.Range(0, 1001).Max(i => Eases.Evaluate(Ease.OutBack, i / 1000f, overshoot));

        Assert.InRange(Peak(Eases.DefaultOvershoot), 1.099f, 1.101f); // the classic 10 %
        Assert.True(Peak(3f) > Peak(Eases.DefaultOvershoot));
        Assert.Equal(1f, Peak(0f), 4);                                 // no overshoot: a cubic ease-out
    }

    [Fact]
    public void Elastic_amplitude_above_one_swings_wider()
    {
        // Both ends are left out: at t = 0 the ease is still 0, and that distance of 1 from the
        // end is the starting point rather than a swing.
        static float MaxSwing(float amplitude) =>
            Enumerable.Range(1, 999).Max(i => MathF.Abs(Eases.Evaluate(Ease.OutElastic, i / 1000f, amplitude: amplitude) - 1f));

        Assert.True(MaxSwing(2f) > MaxSwing(1f) * 1.5f);
        Assert.Equal(MaxSwing(1f), MaxSwing(0.5f), 4); // below one is treated as one
    }
}

public class EaseCurveTests
{
    /// <summary>
    /// For example, t = 0.9 gives 3 · 0.81 − 2 · 0.729 = 0.972.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)] // flat tangents: smooth-step 3t² − 2t³
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.972f)]
    public void Flat_ended_curve_is_the_hermite_smooth_step(float t, float expected) =>
        Assert.Equal(expected, EaseCurve.EaseInOut().Evaluate(t), 5);

    [Fact]
    public void Tangents_shape_the_segment_and_keys_are_hit_exactly()
    {
        var linear = EaseCurve.Linear();
        Assert.Equal(0.3f, linear.Evaluate(0.3f), 5);

        // Up to 2 at the middle and back to 1, leaving each key with the given slopes.
        var hump = new EaseCurve(new Keyframe(0, 0, 0, 4), new Keyframe(0.5f, 2), new Keyframe(1, 1, -1, 0));
        Assert.Equal(2f, hump.Evaluate(0.5f), 5);
        Assert.Equal(1f, hump.Evaluate(1f), 5);
        float justAfterStart = hump.Evaluate(0.001f);
        // The first segment lasts 0.5, so time 0.001 is 0.002 of the way along it. Slope 4
        // contributes about 0.00398 and the rise to 2 about 0.00002, which rounds to 0.0040.
        Assert.Equal(0.004f, justAfterStart, 4); // slope 4 leaving the first key
        Assert.Equal(0f, hump.Evaluate(-1f));    // held before the first key
        Assert.Equal(1f, hump.Evaluate(3f));     // and after the last
    }

    [Fact]
    public void A_curve_over_other_times_is_spread_over_the_tween()
    {
        // A straight line from 0 to 1 over two time units, hence slopes of 0.5. Normalized 0.5
        // must mean time 1, value 0.5; reading it as time 0.5 would give 0.25.
        var curve = new EaseCurve(new Keyframe(0, 0, 0.5f, 0.5f), new Keyframe(2, 1, 0.5f, 0.5f));
        Assert.Equal(0.5f, curve.EvaluateNormalized(0.5f), 5);
        Assert.Equal(1f, curve.EvaluateNormalized(1f), 5);
    }

    /// <summary>
    /// Equal times would leave a segment of zero length to interpolate over, so the constructor
    /// itself must throw, before anything is evaluated.
    /// </summary>
    [Fact]
    public void Keys_at_the_same_time_are_rejected() =>
        Assert.Throws<ArgumentException>(() => new EaseCurve(new Keyframe(0, 0), new Keyframe(0, 1)));
}
