/*
 * Checks that a run's random numbers follow from its seed: hosts with the same seed draw alike,
 * and a runtime reset without one picks its own.
 */
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Core;

public class RandomSeedTests
{
    /// <summary>
    /// Takes from the run's generator before and after the two others, so a change in how they
    /// share or consume its sequence shows up too.
    /// </summary>
    static int[] Draws(EngineRuntime run) =>
        new[] { run.Random.Next(), run.NewRandom().Next(), Tweens.Runner.Random.Next(), run.Random.Next() };

    [Fact]
    public void Every_host_seeds_its_run_so_two_runs_draw_alike_and_a_new_run_starts_afresh()
    {
        int[] first, second, other;
        using (var a = new EngineHost()) first = Draws(a.Runtime);
        using (var b = new EngineHost()) second = Draws(b.Runtime);
        using (var c = new EngineHost(randomSeed: 99)) other = Draws(c.Runtime);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void A_run_without_a_seed_draws_one_of_its_own()
    {
        var a = EngineRuntime.Reset(new RealClock());
        int seedA = a.RandomSeed;
        var b = EngineRuntime.Reset(new RealClock());
        Assert.NotEqual(seedA, b.RandomSeed);   // 1 chance in 2^31 of a false alarm
        // The reported seed is enough to replay the run's sequence with a plain Random.
        Assert.Equal(new Random(b.RandomSeed).Next(), b.Random.Next());
    }
}
