/*
 * Tests the weighted draw of reward candidates: shares, exclusions, removal after a pick and the
 * separate best reward. Picker and Data build a picker with a seeded generator, so the statistical
 * tests give the same counts on each run. SetupCandidates rebuilds the draw set, and the tests
 * call it after a pick or a changed flag to see the effect.
 */
using MavrinPackages.Tech.Rewards;

namespace Corvane.Kerfuzz.Tests.Meta;

public sealed class RewardPickerTests
{
    static RewardPicker Picker(RewardPickerData data, int seed = 7)
    {
        // The generator is created once and captured; a new one per call would repeat the same
        // first number at each draw.
        var rng = new Random(seed);
        return new RewardPicker(data, () => rng);
    }

    static RewardPickerData Data(Candidate? best, params Candidate[] listed)
    {
        var d = new RewardPickerData { Name = "Picker", bestRewardCandidate = best };
        d.rewardCandidates.AddRange(listed);
        return d;
    }

    /// <summary>
    /// Draws with false, so winners are not taken out and the weights stay the same for the whole
    /// count.
    /// </summary>
    static Dictionary<int, double> Shares(RewardPicker p, int draws)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < draws; i++)
        {
            int id = p.PickOne(false);
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        return counts.ToDictionary(k => k.Key, k => k.Value / (double)draws);
    }

    /// <summary>
    /// A share is the weight over the sum, whatever that sum is: 0.2 of 0.5 gives 0.4. A weight of
    /// 0 must leave its candidate undrawn, within the tolerance of 0.015.
    /// </summary>
    [Theory]
    // weights, the share expected of each candidate (ids 1, 2, 3 …)
    [InlineData(new float[] { 1, 1, 1 }, new[] { 1 / 3.0, 1 / 3.0, 1 / 3.0 })]
    [InlineData(new float[] { 3, 1 }, new[] { 0.75, 0.25 })]
    [InlineData(new float[] { 0.2f, 0.3f }, new[] { 0.4, 0.6 })]
    [InlineData(new float[] { 2, 0, 2 }, new[] { 0.5, 0.0, 0.5 })]
    public void Each_candidate_wins_its_share_of_the_weight_over_30000_draws(float[] weights, double[] shares)
    {
        var p = Picker(Data(null, weights.Select((w, i) => new Candidate(i + 1, w)).ToArray()));
        var got = Shares(p, 30_000);
        for (int i = 0; i < shares.Length; i++) Assert.InRange(got.GetValueOrDefault(i + 1), shares[i] - 0.015, shares[i] + 0.015);
        // int.MinValue is what PickOne returns when nothing can be drawn.
        Assert.False(got.ContainsKey(int.MinValue));
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(1f)]
    [InlineData(500f)]
    public void A_single_candidate_always_wins_whatever_its_weight(float weight)
    {
        var p = Picker(Data(null, new Candidate(9, weight)));
        Assert.All(p.Pick(200, false), id => Assert.Equal(9, id));
    }

    [Fact]
    public void With_every_candidate_excluded_or_picked_nothing_is_drawn()
    {
        var a = new Candidate(1, 1);
        var b = new Candidate(2, 1);
        var p = Picker(Data(null, a, b));
        // The ids passed in are excluded from the draw set; null excludes none.
        p.SetupCandidates(new[] { 1, 2 });
        Assert.Equal(int.MinValue, p.PickOne(false));

        p.SetupCandidates(null);
        var first = p.PickOne(true);
        p.SetupCandidates(null);
        var second = p.PickOne(true);
        // Sorted, because which of the two comes first depends on the seed.
        Assert.Equal(new[] { 1, 2 }, new[] { first, second }.Order());
        p.SetupCandidates(null);
        Assert.Empty(p.Candidates);
        Assert.Equal(int.MinValue, p.PickOne(true));
        // Picks are remembered across SetupCandidates calls until this reset, which brings both
        // candidates back.
        p.ResetPickedCandidates();
        p.SetupCandidates(null);
        Assert.Equal(2, p.Candidates.Count);
    }

    [Fact]
    public void A_candidate_listed_twice_and_picked_once_stays_in_the_draw_once()
    {
        var twice = new Candidate(5, 1);
        // The same object twice: one pick uses up one listing, not both.
        var p = Picker(Data(null, twice, twice));
        Assert.Equal(5, p.PickOne(true));
        p.SetupCandidates(null);
        Assert.Same(twice, Assert.Single(p.Candidates));
        Assert.Equal(5, p.PickOne(true));
        p.SetupCandidates(null);
        Assert.Empty(p.Candidates);
    }

    [Fact]
    public void The_best_reward_comes_first_unless_forbidden_and_a_listed_copy_of_it_is_still_drawn()
    {
        var best = new Candidate(220, 5);
        var p = Picker(Data(best, new Candidate(1, 1), best));
        Assert.Equal(new[] { 220, 1, 220 }, p.Candidates.Select(c => c.id));

        // Forbidding removes only the leading best entry. The listed copy keeps its weight of 5
        // against 1, hence the share of 5/6.
        p.ForbidBestPrice = true;
        p.SetupCandidates(null);
        Assert.Equal(new[] { 1, 220 }, p.Candidates.Select(c => c.id));
        var got = Shares(p, 12_000);
        Assert.InRange(got[220], 5 / 6.0 - 0.02, 5 / 6.0 + 0.02);

        // Without a listed copy a forbidden best reward is never drawn.
        var alone = Picker(Data(new Candidate(220, 100), new Candidate(1, 1)));
        alone.ForbidBestPrice = true;
        alone.SetupCandidates(null);
        Assert.All(alone.Pick(500, false), id => Assert.Equal(1, id));
    }

    [Fact]
    public void Two_draws_from_one_draw_set_can_give_the_same_reward_twice()
    {
        var p = Picker(Data(null, new Candidate(1, 1000), new Candidate(2, 0.001f)));
        // Passing true does not remove a winner within a single Pick call; with 1000 against 0.001
        // both draws land on 1.
        Assert.Equal(new[] { 1, 1 }, p.Pick(2, true));
    }
}
