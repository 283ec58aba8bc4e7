/*
 * Checks the daily gift at two depths: the date rules of DailyRewardManager as plain static calls,
 * and claims made in a booted game. The booted tests share one pattern: ComebackRoad fixes the
 * local clock, the test moves road.Now by whole days, and a claim is then compared both in memory
 * and through a store reopened from disk. NextDue decides when a claim is possible, while the
 * saved day index decides which reward it pays. The clock has to move before the next home screen
 * or Claim call, since the due check runs against it.
 */
using System.Globalization;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Comeback;

/// The daily gift: due from the first local midnight after a claim, paid with the consumed day in one saved step.
public sealed class DailyGiftTests
{
    /// <summary>
    /// The time of day of the claim does not matter, only its date: a claim at 23:59 is followed by
    /// a gift one minute later, a claim at 00:00 waits the full 24 hours, and the last day of a
    /// month rolls over to the first of the next.
    /// </summary>
    [Theory]
    [InlineData("2026-03-14T23:59:00", "2026-03-15T00:00:00")]
    [InlineData("2026-03-14T00:00:00", "2026-03-15T00:00:00")]
    [InlineData("2026-03-31T12:30:00", "2026-04-01T00:00:00")]
    public void The_next_gift_is_due_at_the_midnight_after_the_claim(string claim, string due) =>
        Assert.Equal(DateTime.Parse(due, CultureInfo.InvariantCulture), DailyRewardManager.NextDue(DateTime.Parse(claim, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Dates are stored as OLE Automation numbers, where the fraction is the time of day. 18:00
    /// gives 46095.75, so the text needs a decimal separator and a culture mistake would show; a
    /// whole day would hide it. ReadDate has to accept both 46095.75 and 46095,75.
    /// </summary>
    [Fact]
    public void A_claim_date_is_written_culture_invariant_and_one_with_a_decimal_comma_still_reads()
    {
        var saved = CultureInfo.CurrentCulture;
        // CurrentCulture outlives the test body, so it is put back in finally even when an
        // assertion throws.
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var at = new DateTime(2026, 3, 14, 18, 0, 0);
            string text = DailyRewardManager.WriteDate(at);
            Assert.DoesNotContain(",", text);
            Assert.Equal(at, DailyRewardManager.ReadDate(text));
            // An older save in the device's format.
            Assert.Equal(at, DailyRewardManager.ReadDate(at.ToOADate().ToString(CultureInfo.CurrentCulture)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The texts fail at different stages: the first two are not numbers, 1e300 parses as a double
    /// but lies outside the range a DateTime can hold, and NaN parses but is no point in time.
    /// ReadDate answers null for them rather than throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("1e300")]
    [InlineData("NaN")]
    public void An_unreadable_claim_date_counts_as_absent(string text) => Assert.Null(DailyRewardManager.ReadDate(text));

    [Fact]
    public void A_day_later_the_home_screen_opens_the_gift_window_and_claim_pays_100_coins_with_the_day_in_one_saved_step()
    {
        using var road = new ComebackRoad("daily-road");
        road.Boot(level: 1);
        var view = ComebackRoad.Tree.comeback.dailyView!;
        // A first launch stores the moment: nothing is due until midnight.
        Assert.False(view.IsOpen);
        road.NextLevel();
        Assert.False(view.IsOpen);

        // 24 hours after the first launch is past the midnight that followed the stored moment, so
        // the gift is due at the next home screen.
        road.Now = road.Now.AddDays(1);
        road.NextLevel();
        Assert.True(road.Host.RunUntil(() => view.IsOpen, 60 * 3));
        Assert.Equal(7, view.Gifts.Count);
        // Day indexes count from zero: index 0 is day 1, and Gifts[6] is the seventh day, which
        // sits under its own parent.
        Assert.Equal(0, view.CurrentGift!.DayIndex);
        Assert.True(view.CurrentGift.ShakingAnim);
        Assert.False(view.Gifts[1].ShakingAnim);
        Assert.Equal("Day 7", view.Gifts[6].DayText!.Value);
        Assert.Same(view.BestGiftParent, view.Gifts[6].Transform.Parent);

        double before = road.Wallet;
        road.Tap(ComebackRoad.Tree.comeback.dailyClaim!);
        // The coins and the consumed day are on disk together, before the flight shows them.
        Assert.Equal(before + 100, road.WalletOnDisk);
        Assert.Equal(1, road.StoreOnDisk.GetInt(DailyRewardManager.CURRENT_DAILY_INDEX));
        Assert.True(road.Host.RunUntil(() => !view.IsOpen, 60 * 4));
        // The counter text reaches the new amount only after a wait, whereas the disk was checked
        // straight after the tap. A process killed during the flight therefore loses neither the
        // coins nor the consumed day.
        Assert.True(road.Host.RunUntil(() => ComebackRoad.Tree.counter.textCoins!.Value == (before + 100).ToString(CultureInfo.InvariantCulture), 60 * 4));
        Assert.Equal(before + 100, road.Wallet);

        // Claimed today: the next home screen the same day offers nothing.
        road.NextLevel();
        Assert.False(view.IsOpen);

        // The developer key moves the claim a day back: the next home screen offers day 2.
        road.Host.TapKey(Corvane.Engine.Input.Key.D);
        road.NextLevel();
        Assert.True(road.Host.RunUntil(() => view.IsOpen, 60 * 3));
        Assert.Equal(1, view.CurrentGift!.DayIndex);
    }

    [Fact]
    public void The_list_loops_or_stops_and_a_skin_day_without_a_skin_pays_the_fallback_gold_once()
    {
        using var road = new ComebackRoad("daily-rules");
        road.Boot(level: 1);
        var m = ComebackRoad.Tree.comeback.daily!;
        // A two-day list makes the end reachable in two claims. Index 0 pays 10 gold; index 1 is a
        // skin day, and with the skins collected GetNextSkin is null, so it pays the fallback of
        // 77.
        m.RewardsData = new DailyRewardDatas(loop: false, new[] { new DailyReward { Type = RewardType.Gold, Quantity = 10 }, new DailyReward { Type = RewardType.Skin } }, skinFallbackGold: 77);
        SkinManager.Instance!.CollectAllSkins();
        Assert.Null(SkinProgressionManager.GetNextSkin());

        double before = road.Wallet;
        road.Now = road.Now.AddDays(1);
        Assert.Equal(10, m.Claim()!.Value.Gold);
        // The second claim on the same day returns null and pays nothing, which the later total of
        // 10 + 77 = 87 confirms.
        Assert.Null(m.Claim());
        road.Now = road.Now.AddDays(1);
        var skinDay = m.Claim()!.Value;
        Assert.Null(skinDay.Skin);
        Assert.Equal(77, skinDay.Gold);
        Assert.Equal(before + 87, road.WalletOnDisk);
        // Without the loop nothing is due any more.
        road.Now = road.Now.AddDays(3);
        Assert.False(m.IsRewardAvailable());
        // Index 2 equals the length of the list, which marks a finished list when looping is off.
        Assert.Equal(2, m.CurrentDailyIndex);

        // With the loop day 1 follows the last day.
        m.RewardsData = new DailyRewardDatas(loop: true, m.RewardsData.Rewards, 77);
        // Back on the last day, the claim advances the index from 1 past the end of the two
        // rewards, and the loop brings it to 0.
        m.CurrentDailyIndex = 1;
        Assert.True(m.IsRewardAvailable());
        m.Claim();
        Assert.Equal(0, m.CurrentDailyIndex);
    }

    [Fact]
    public void A_skin_day_gives_the_next_progression_skin_worn_alone_and_saved_with_the_day()
    {
        using var road = new ComebackRoad("daily-skin");
        road.Boot(level: 1);
        var m = ComebackRoad.Tree.comeback.daily!;
        m.CurrentDailyIndex = 2;
        // Read before the claim, because collecting this skin changes which one comes next.
        var skin = SkinProgressionManager.GetNextSkin()!;
        Assert.NotNull(skin);
        road.Now = road.Now.AddDays(1);
        var claim = m.Claim()!.Value;
        Assert.Same(skin, claim.Skin);
        Assert.True(skin.isCollected && skin.isUsed);
        Assert.Same(skin, Shop.Instance!.GetUsedSkin());
        Assert.Single(SkinManager.Instance!.GetSkins(), s => s.isUsed);
        var onDisk = road.PrefsOnDisk.GetClass<SavedSkin>(skin.id.ToString(CultureInfo.InvariantCulture))!;
        Assert.True(onDisk.isCollected && onDisk.isUsed);
        Assert.Equal(3, road.StoreOnDisk.GetInt(DailyRewardManager.CURRENT_DAILY_INDEX));
    }
}
