/*
 * Checks the pure helper functions: easing curves and their derivatives, short number texts,
 * remapping, integer powers and random picks from a list. They need no engine host, so the tests
 * call them directly with known values. The one piece of shared state is the static random source
 * of the list helpers, which its test replaces and puts back.
 */
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class UtilityTests
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_start_to_end_and_its_derivative_matches_its_slope(Ease ease)
    {
        var f = CalculationEasing.GetEasingFunction(ease)!;
        var df = CalculationEasing.GetEasingFunctionDerivative(ease)!;
        const float start = 2f, end = 7f;
        // The expo curves have no end-point special case: they miss their ends by 2^-10 of the range.
        Assert.InRange(f(start, end, 0f), start - 0.01f, start + 0.01f);
        Assert.InRange(f(start, end, 1f), end - 0.01f, end + 0.01f);
        // Sample points clear of the piecewise joins (bounce segments, in-out halves).
        foreach (float v in new[] { 0.2f, 0.41f, 0.58f, 0.77f })
        {
            // The slope is taken as a central difference over 2h and compared with the analytic
            // derivative. The tolerance is 2% of the slope, but not less than 0.02, so that nearly
            // flat stretches do not fail on float noise.
            const float h = 1e-3f;
            float slope = (f(start, end, v + h) - f(start, end, v - h)) / (2 * h);
            float analytic = df(start, end, v);
            Assert.True(MathF.Abs(slope - analytic) <= 0.02f * MathF.Max(1f, MathF.Abs(slope)),
                $"{ease} at {v}: slope {slope}, derivative {analytic}");
        }
    }

    /// <summary>
    /// The table runs from 0 to 31, so these are the nearest values on either side of it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void An_ease_outside_the_table_has_no_function(int value)
    {
        Assert.Null(CalculationEasing.GetEasingFunction((Ease)value));
        Assert.Null(CalculationEasing.GetEasingFunctionDerivative((Ease)value));
    }

    [Fact]
    public void Named_eases_hold_their_place_in_the_table_and_overshoot_as_they_should()
    {
        Assert.Equal(21, (int)Ease.Linear);
        Assert.Equal(22, (int)Ease.Spring);
        Assert.Equal(31, (int)Ease.EaseInOutElastic);
        Assert.Equal(0.5f, CalculationEasing.GetEasingFunction(Ease.Linear)!(0, 1, 0.5f));
        Assert.True(CalculationEasing.EaseOutBack(0, 1, 0.7f) > 1f);
        Assert.True(CalculationEasing.EaseInBack(0, 1, 0.2f) < 0f);
        Assert.Equal(5f, CalculationEasing.Spring(1, 5, 3f), 4); // clamped above 1
    }

    /// <summary>
    /// The value is rounded to a whole number before a unit is chosen, so 999.6 becomes "1.00k".
    /// After that digits are cut, not rounded: 1999 gives "1.99k". Negative numbers, NaN and
    /// anything that rounds below 1 give "0".
    /// </summary>
    [Theory]
    [InlineData(0.6, "0")]
    [InlineData(-50, "0")]
    [InlineData(double.NaN, "0")]
    [InlineData(1, "1")]
    [InlineData(999, "999")]
    [InlineData(999.4, "999")]
    [InlineData(999.6, "1.00k")]
    [InlineData(1000, "1.00k")]
    [InlineData(1999, "1.99k")]
    [InlineData(12345, "12.3k")]
    [InlineData(123456, "123k")]
    [InlineData(1e6, "1.00m")]
    [InlineData(1234567, "1.23m")]
    [InlineData(1e9, "1.00b")]
    [InlineData(1.5e45, "1.50n")]
    [InlineData(1.5e123, "1.50aa")]
    [InlineData(1.5e126, "1.50ab")]
    [InlineData(double.PositiveInfinity, "Inf")]
    public void Short_numbers_keep_three_digits_and_a_unit(double value, string expected) =>
        Assert.Equal(expected, value.ToShortString());

    [Fact]
    public void The_largest_double_still_has_a_short_text()
    {
        // The largest double is about 179 times 1000^102. The 41 entries of StringUnits serve
        // powers 0 to 40 and "aa" is power 41, so 102 lies 61 steps on: two full alphabets of 26
        // give "c", and the remaining 9 give "j".
        Assert.EndsWith("cj", double.MaxValue.ToShortString());
        Assert.Equal(41, ExtensionMethodsDouble.StringUnits.Length);
    }

    /// <summary>
    /// The last row has a source range running backwards from 10 to 0, so 0 is its far end and maps
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 0, 100, 50)]
    [InlineData(15, 0, 10, 0, 100, 150)]
    [InlineData(0, 10, 0, 0, 1, 1)]
    public void Remap_maps_linearly_without_clamping(float v, float a, float b, float c, float d, float expected) =>
        Assert.Equal(expected, Arithmetic.Remap(v, a, b, c, d), 4);

    [Fact]
    public void Stepped_remap_snaps_down_and_integer_powers_truncate()
    {
        Assert.Equal(0.5f, Arithmetic.Remap(0.74f, 0, 1, 0, 1, 0.25f), 4);
        // 0.99 maps to 19.9, and the step of 5 takes it down to 15, not to the nearer 20.
        Assert.Equal(15f, Arithmetic.Remap(0.99f, 0, 1, 10, 20, 5f), 4);
        Assert.Equal(1024, Arithmetic.IntPower(2, 10));
        // 2 to the power -1 is 0.5, which an integer result cuts to 0.
        Assert.Equal(0, Arithmetic.IntPower(2, -1));
        Assert.Equal(1, Arithmetic.IntPower(7, 0));
    }

    [Fact]
    public void Random_picks_reach_every_element_and_an_empty_list_gives_the_default()
    {
        var saved = ExtensionMethodsList.Random;
        try
        {
            ExtensionMethodsList.Random = new Random(1234);
            var list = new List<string> { "a", "b", "c", "d" };
            var seen = new HashSet<string>();
            // The fixed seed makes the picks repeatable, and 200 picks from four elements leave
            // ample room to meet each one.
            for (int i = 0; i < 200; i++) seen.Add(list.GetRandomValue()!);
            Assert.Equal(list.ToHashSet(), seen);
            Assert.Null(new List<string>().GetRandomValue());
        }
        finally { ExtensionMethodsList.Random = saved; }
    }
}
