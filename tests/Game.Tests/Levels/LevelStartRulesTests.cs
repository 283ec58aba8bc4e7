/*
 * Pins the numbers a fight starts with by calling static functions on GameManager, with no scene
 * or engine host. HealthFactor and DifficultyShift turn switches into two factors, g and h, which
 * feed both the player's health and the opponents' energies. Random draws are passed in as a
 * function, so the tests can fix their results and record the ranges asked for.
 */
using Corvane.Kerfuzz;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Levels;

/// The start-up rules: how many opponents, how much health, which energies.
public sealed class LevelStartRulesTests
{
    /// <summary>
    /// Rules are tried from left to right. noMax gives 1000 whatever else is set. A bonus level
    /// then gives 1 with a boss and 0 without, even when the later switches are on. After that
    /// "one" gives 1, "three" and "four" both give 4, and 2 is left when none of these applies.
    /// </summary>
    [Theory]
    //          noMax  bonus  boss   one    three  four   count
    [InlineData(true, true, true, true, true, true, 1000)]
    [InlineData(false, true, true, true, false, false, 1)]
    [InlineData(false, true, false, true, true, true, 0)]
    [InlineData(false, false, true, true, true, true, 1)]
    [InlineData(false, false, false, false, true, false, 4)]
    [InlineData(false, false, false, false, false, true, 4)]
    [InlineData(false, false, true, false, false, false, 2)]
    public void The_opponent_count_takes_the_first_matching_rule(bool noMax, bool bonus, bool boss, bool one, bool three, bool four, int count) =>
        Assert.Equal(count, LevelController.OpponentCount(noMax, bonus, boss, one, three, four));

    /// <summary>
    /// The rows fit 500 · g · (1 − h). g is 1, 0.8 or 0.64. h is ratio / 20 with ad2 and ratio / 10
    /// with ad3, held within ±0.7: a ratio of 20 with ad3 gives 2, cut to 0.7, so 500 · 0.3 = 150.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 0, 500f)]
    [InlineData(true, false, false, false, 0, 400f)]
    [InlineData(true, true, false, false, 0, 320f)]
    [InlineData(false, false, false, true, 20, 150f)]     // h = 2 clamped to 0.7
    [InlineData(false, false, true, false, 4, 400f)]      // h = 0.2
    [InlineData(false, false, false, true, -20, 850f)]    // h = −0.7
    [InlineData(false, false, false, false, 20, 500f)]    // no adaptive switch: the balance does not count
    public void Player_health_follows_the_damage_and_difficulty_switches(bool more, bool more2, bool ad2, bool ad3, int ratio, float health)
    {
        float g = LevelController.HealthFactor(more, more2);
        float h = LevelController.DifficultyShift(ad2, ad3, ratio);
        Assert.Equal(health, LevelController.PlayerHealth(g, h), 3);
    }

    [Fact]
    public void Energies_draw_three_ranges_scaled_and_fill_further_spots_with_100_or_200()
    {
        var draws = new List<(int, int)>();
        // Returns the lower bound and notes each call, so the ranges and their order can be
        // checked as well.
        int Range(int a, int b) { draws.Add((a, b)); return a; }
        var e = LevelController.OpponentEnergies(0.64f, 0f, false, 6, false, Range);
        Assert.Equal(new[] { (350, 400), (300, 400), (250, 350), (0, 2), (0, 2), (0, 2) }, draws);
        // The three drawn values are scaled by 0.64, but the fill-up values stay at 100. Both
        // sides are sorted, so the order of the result is left open.
        Assert.Equal(new[] { 0.64f * 250, 0.64f * 300, 0.64f * 350, 100f, 100f, 100f }.Order(), e.Order());
    }

    [Fact]
    public void Adaptive_difficulty_scales_energies_and_one_touch_makes_them_all_1()
    {
        float h = LevelController.DifficultyShift(false, true, 20);
        var e = LevelController.OpponentEnergies(1f, h, true, 2, false, (a, b) => b - 1);
        // h is 0.7 here and the factor 1.175 is 1 + 0.7 / 4. Returning b − 1 gives the highest
        // draw, as the upper bound is exclusive: 399, 399 and 349.
        Assert.Equal(new[] { 1.175f * 349, 1.175f * 399, 1.175f * 399 }.Order(), e.Order(), new Close());
        Assert.All(LevelController.OpponentEnergies(1f, 0f, false, 5, true, (a, b) => a), x => Assert.Equal(1f, x));
        // Fewer spots than drawn entries: the three drawn entries stay.
        Assert.Equal(3, LevelController.OpponentEnergies(1f, 0f, false, 0, false, (a, b) => a).Count);
    }

    /// <summary>
    /// Allows for float rounding in the scaled products.
    /// </summary>
    sealed class Close : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 0.01f;
        public int GetHashCode(float f) => 0;
    }
}
