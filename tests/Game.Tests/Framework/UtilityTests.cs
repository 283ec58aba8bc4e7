/*
 * Pins the results of the small helpers: random draws, list access, score and range arithmetic,
 * tips, saved dates, file-name hiding and timed transitions. Many of them keep static state or use
 * the default store, so the tests rely on unique deck names, a temporary store file and a host
 * created for the test. Exact draws are compared in the last test alone; the others check
 * properties such as bounds or completeness, which hold for any seed.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class UtilityTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _file = Path.Combine(Path.GetTempPath(), "kerfuzz-util-" + Guid.NewGuid().ToString("N") + ".json");

    public UtilityTests() => KeyValueStore.Default = new KeyValueStore(_file);

    public void Dispose()
    {
        _host.Dispose();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_file) + "*")) File.Delete(f);
        if (File.Exists(_file)) File.Delete(_file);
    }

    [Fact]
    public void A_deck_deals_every_value_once_per_cycle_and_repeats_its_order()
    {
        // Decks are kept by name in a static dictionary, so a new name guarantees an undealt deck.
        // It holds 0 to 100, which is 101 values, and 202 draws therefore make two full cycles.
        string name = "deck-" + Guid.NewGuid();
        var draws = Enumerable.Range(0, 202).Select(_ => CvRandom.GetRandom100(name)).ToList();
        Assert.Equal(Enumerable.Range(0, 101), draws.Take(101).OrderBy(v => v));
        Assert.Equal(draws[0], draws[101]);
        Assert.Equal(draws.Take(101), draws.Skip(101));
    }

    [Fact]
    public void Named_decks_do_not_share_state()
    {
        string a = "A-" + Guid.NewGuid(), b = "B-" + Guid.NewGuid();
        int firstB = CvRandom.GetRandom100(b);
        for (int i = 0; i < 50; i++) CvRandom.GetRandom100(a);
        var deckB = CvRandom.dicRandom100![b];
        // The position moves before the card is read: after one draw count is 1 and the card dealt
        // was list[1], so the next is list[2]. Fifty draws from the other deck must not disturb
        // this.
        Assert.Equal(1, deckB.count);
        Assert.Equal(deckB.list[2], CvRandom.GetRandom100(b));
        Assert.Equal(deckB.list[1], firstB);
    }

    [Fact]
    public void Ranges_and_angles_stay_in_their_bounds()
    {
        for (int i = 0; i < 2000; i++)
        {
            int r = CvRandom.RandomRange(0, 3);
            // The upper bound is exclusive, so a range of 0 to 3 yields 0, 1 or 2.
            Assert.InRange(r, 0, 2);
            var e = CvRandom.RandomEulerAngles();
            foreach (float c in new[] { e.X, e.Y, e.Z })
            {
                Assert.InRange(c, 0f, 360f);
                // Angles come in steps of 3.6 degrees, a hundredth of a turn. The tolerance
                // absorbs float error in the division.
                float steps = c / 3.6f;
                Assert.True(MathF.Abs(steps - MathF.Round(steps)) < 1e-3f, $"{c} is no multiple of 3.6");
            }
            float g = SUtil.GetRandom(0.5f, 1f);
            // The draw moves in tenths and leaves out the upper bound 1. Rounding removes float
            // noise before the comparison.
            Assert.Contains(MathF.Round(g, 3), new[] { 0.5f, 0.6f, 0.7f, 0.8f, 0.9f });
        }
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(4, CvRandom.RandomRange(4, 4));
    }

    [Fact]
    public void Shuffling_keeps_the_elements_and_leaves_tiny_lists_alone()
    {
        var empty = new List<int>();
        CvRandom.Shuffle(empty);
        Assert.Empty(empty);
        var one = new List<int> { 7 };
        CvRandom.Shuffle(one);
        Assert.Equal(new[] { 7 }, one);
        var many = Enumerable.Range(0, 50).ToList();
        CvRandom.Shuffle(many);
        // Sorting proves that no element was lost or duplicated; it does not claim that the order
        // changed.
        Assert.Equal(Enumerable.Range(0, 50), many.OrderBy(v => v));
    }

    [Theory]
    [InlineData(7, "b")]
    [InlineData(3, "a")]
    [InlineData(0, "a")]
    [InlineData(-1, "c")]
    [InlineData(-4, "c")]
    [InlineData(-3, "a")]
    public void Get_wraps_around_the_list_both_ways(int num, string expected)
    {
        var list = new List<string> { "a", "b", "c" };
        // The remainder of 7 by 3 is 1, giving b. In C# -4 % 3 is -1, so negative remainders must
        // be shifted up by the length: -1 + 3 = 2 gives c.
        Assert.Equal(expected, SUtil.Get(list, num));
        Assert.Equal(expected, SUtil.Get(list.ToArray(), num));
    }

    [Fact]
    public void Get_on_an_empty_list_logs_and_gives_the_default_instead_of_crashing()
    {
        using var log = Log.Capture();
        // The default depends on the element type: null for strings and 0 for integers. Each call
        // logs one error, hence 2 below.
        Assert.Null(SUtil.Get(new List<string>(), 3));
        Assert.Equal(0, SUtil.Get(Array.Empty<int>(), -2));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// The cases fit the part above 1 in hundredths: 1.5 gives 0.5 * 100 = 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(2f, 100)]
    [InlineData(1.5f, 50)]
    [InlineData(1.005f, 0)]     // 0.5 (in float) rounds to even
    public void Score_to_display(float size, int expected) => Assert.Equal(expected, SUtil.GetScoreToDisplay(size));

    /// <summary>
    /// The factor grows by 0.5 per level from 2 to 4, but level 99 gets just 2.5, so the growth
    /// stops.
    /// </summary>
    [Theory]
    [InlineData(2, 1f)]
    [InlineData(3, 1.5f)]
    [InlineData(4, 2f)]
    [InlineData(99, 2.5f)]
    public void Camera_factor_by_level(int level, float expected) => Assert.Equal(expected, SUtil.GetCamFactor(level));

    [Fact]
    public void Small_helpers_give_their_documented_results()
    {
        // Numbers 1 to 2 set bits 16 and 17, both ends included. A reversed range sets no bit.
        Assert.Equal((1 << 16) | (1 << 17), SUtil.GetLayerMask(1, 2));
        Assert.Equal(0, SUtil.GetLayerMask(3, 2));
        Assert.True(SUtil.isEqual(1f, 1.005f));
        Assert.False(SUtil.isEqual(1f, 1.02f));
        Assert.Equal("abc", SUtil.NoSpace(" a b c "));
        // Each component is held within -2 and 2, so -5 becomes -2, 1 stays and 9 becomes 2.
        Assert.Equal(new Vector3(-2, 1, 2), SUtil.born(new Vector3(-5, 1, 9), 2));
        Assert.True(SUtil.IsOut(new Vector3(120, 0, 0)));
        Assert.False(SUtil.IsOut(new Vector3(0, 50, 0)));
        Assert.Equal(2f, MaterialParamUtils.Map(5, 0, 10, 1, 3));
        // The mapping does not clamp: 20 is twice the input range, so the result is 1 + 2 * 2 = 5,
        // beyond the output end of 3.
        Assert.Equal(5f, MaterialParamUtils.Map(20, 0, 10, 1, 3));
        Assert.Equal("{1, 2}", DebugUtils.ToString(new[] { 1, 2 }));
        Assert.Equal("null", DebugUtils.ToString((int[]?)null));
        Assert.Equal("{a:1, b:2}", DebugUtils.ToString(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }));
        Assert.Equal("MouseScrollWheel", nameof(Axes.MouseScrollWheel));
        Assert.Equal("Ignore Raycast", Corvane.Internal.Layers.IgnoreRaycast);
    }

    [Fact]
    public void Tips_rotate_through_the_saved_counter_and_scores_reach_the_disk()
    {
        Assert.StartsWith("Tips\nTouch", SUtil.tips);
        // Reading the tip moved the counter on, so reading the property has a side effect.
        Assert.Equal(1, SUtil.tipsCount);
        SUtil.tipsCount = 13;
        // The counter is not a raw index: a value of 13 selects entry 6.
        Assert.Equal(SUtil.tipsList[6], SUtil.tips);
        SUtil.cumulatedScore = 120;
        // A clean store shows that the setter saved at once, and the second store confirms it from
        // the file.
        Assert.False(KeyValueStore.Default.IsDirty);
        Assert.Equal(120, new KeyValueStore(_file).GetInt("cumulatedScore"));
    }

    [Fact]
    public void Dates_round_trip_to_the_tick_as_negative_decimal_text()
    {
        var before = DateTime.Now;
        DateTimeExtension.SaveDate();
        string text = KeyValueStore.Default.GetString("LAST_OPEN_TIME");
        // ToBinary sets the top bit for a local time, so the number is negative. A positive text
        // would mean that the local kind had been lost.
        Assert.StartsWith("-", text);
        Assert.Equal(DateTimeExtension.GetSavedDate().ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        var read = DateTimeExtension.GetSavedDate();
        Assert.Equal(DateTimeKind.Local, read.Kind);
        // The saved moment is bracketed by clock readings taken before and after, since its exact
        // value cannot be predicted.
        Assert.InRange(read, before, DateTime.Now);

        // The extra 123 ticks would vanish in a format that keeps just milliseconds.
        var fixedDate = new DateTime(2024, 3, 31, 1, 30, 0, DateTimeKind.Local).AddTicks(123);
        Assert.Equal(fixedDate, DateTimeExtension.FromSavedText(DateTimeExtension.ToSavedText(fixedDate)));
        var utc = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.Equal(utc.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), DateTimeExtension.ToSavedText(utc));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("99999999999999999999999")]
    public void Unreadable_saved_dates_read_as_the_minimum_date(string text)
    {
        // The last case is numeric but too large for a 64-bit integer, so overflow must be handled
        // like text that is no number.
        KeyValueStore.Default.SetString("LAST_OPEN_TIME", text);
        Assert.Equal(DateTime.MinValue, DateTimeExtension.GetSavedDate());
        DateTimeExtension.ResetSavedDate();
        Assert.False(KeyValueStore.Default.HasKey("LAST_OPEN_TIME"));
        // A removed key reads as the same minimum date as an unreadable one.
        Assert.Equal(DateTime.MinValue, DateTimeExtension.GetSavedDate());
    }

    [Fact]
    public void Time_spans_add_with_saturation()
    {
        // Plain TimeSpan addition throws on overflow; this helper stops at the limit in the
        // direction of the overflow.
        Assert.Equal(TimeSpan.MaxValue, DateTimeExtension.AddTimeSpan(TimeSpan.MaxValue, TimeSpan.FromTicks(1)));
        Assert.Equal(TimeSpan.MinValue, DateTimeExtension.AddTimeSpan(TimeSpan.MinValue, TimeSpan.FromTicks(-1)));
        Assert.Equal(TimeSpan.FromSeconds(3), DateTimeExtension.AddTimeSpan(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(-2)));
    }

    [Fact]
    public void Praise_words_rotate_and_file_names_hide_with_one_tilde()
    {
        // Eleven distinct words form the cycle, so the twelfth call repeats the first. The check
        // holds wherever the rotation currently stands.
        var first12 = Enumerable.Range(0, 12).Select(_ => PerfectMessages.GetPerfectMessage()).ToList();
        Assert.Equal(first12[0], first12[11]);
        Assert.Equal(11, first12.Take(11).Distinct().Count());

        Assert.Equal("a.txt~", VisibilityHelper.Hide("a.txt"));
        // Hiding a name that is already hidden must not add a second tilde.
        Assert.Equal("a.txt~", VisibilityHelper.Hide("a.txt~"));
        Assert.Equal("a.txt", VisibilityHelper.Show("a.txt~"));
        Assert.Equal("a.txt", VisibilityHelper.Toggle("a.txt~", true));
        using var log = Log.Capture();
        Assert.True(VisibilityHelper.IsHidden(""));
        Assert.True(log.Contains("The file name is null or empty, therefore the path is considered hidden"));
    }

    [Fact]
    public void A_zero_length_transition_finishes_at_once_and_a_timed_one_ends_at_one()
    {
        var seen = new List<float>();
        bool done = false;
        // The routine is stepped by hand, with no host frames involved. A zero duration reports
        // the end value 1 once and still calls the completion action.
        var r = TransitionHelper.Transition(0f, seen.Add, () => done = true);
        while (r.MoveNext()) { }
        Assert.Equal(new[] { 1f }, seen);
        Assert.True(done);

        seen.Clear();
        done = false;
        _host.LoadScene(s =>
        {
            var c = new SceneObject("T", null, s).AddComponent<Probe>();
            c.StartRoutine(TransitionHelper.Transition(0.5f, seen.Add, () => done = true));
        });
        // One second is twice the transition's length, so it must have finished. More than ten
        // values show that progress was spread over frames instead of jumping to the end.
        _host.RunSeconds(1);
        Assert.True(done);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count > 10);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
    }

    /// <summary>
    /// An empty component, needed because a routine is started on one.
    /// </summary>
    sealed class Probe : Component { }

    static (int, float, int, List<int>) Draws()
    {
        var list = Enumerable.Range(0, 10).ToList();
        // The shuffle runs first and the tuple is evaluated from left to right. Keep this order,
        // as the draws come from seeded random state and both runs must consume it alike.
        CvRandom.Shuffle(list);
        return (CvRandom.RandomRange(0, 1000), CvRandom.RandomValue(), CvRandom.GetRandom100("FLAG"), list);
    }

    [Fact]
    public void The_games_draws_repeat_in_every_run_of_a_seeded_host_and_decks_start_afresh_with_the_run()
    {
        var first = Draws();
        // These draws move the deck well past its start, so the match below fails if the new host
        // lets the old deck carry on.
        for (int i = 0; i < 30; i++) CvRandom.GetRandom100("FLAG");
        using (new EngineHost())
        {
            var again = Draws();
            // The lists are left out of the tuple comparison because List equality compares
            // references; the next assertion compares their elements.
            Assert.Equal((first.Item1, first.Item2, first.Item3), (again.Item1, again.Item2, again.Item3));
            Assert.Equal(first.Item4, again.Item4);
        }
        // A different seed must change the shuffled order, which rules out a shuffle that ignores
        // the seed.
        using (new EngineHost(randomSeed: 7)) Assert.NotEqual(first.Item4, Draws().Item4);
    }
}
