using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Upgrades;

/// The coins paid for the hours the game was closed, on an injected clock.
public class OfflineEarningsTests
{
    static readonly DateTime Now = new(2026, 3, 29, 12, 0, 0, DateTimeKind.Utc);

    /// A later launch at level 2: the first-time flag is gone, the moment saved `away` seconds ago (or as text).
    static UpgradeKit Launch(float rate, string savedMoment, int level = 2)
    {
        var kit = new UpgradeKit(level: level, coins: 10);
        OfflineEarnings.SetClock(() => Now);
        KeyValueStore.Default.SetInt(OfflineEarnings.FirstTimeKey, 0);
        KeyValueStore.Default.SetString(OfflineEarnings.LAST_OPEN_TIME, savedMoment);
        kit.Tree.offlineEarnings.VALUE_TO_USE!.value = rate;
        UICollectOfflineEarningsContainer.aleadyChecked = false;
        kit.Tree.offlineEarnings.OnGameManagerHasStarted();
        kit.Host.RunFrame();
        return kit;
    }

    static string Away(double seconds) => OfflineEarnings.Format(Now.AddSeconds(-seconds));

    static DateTime SavedMoment()
    {
        Assert.True(OfflineEarnings.TryParse(KeyValueStore.Default.GetString(OfflineEarnings.LAST_OPEN_TIME), out var utc));
        return utc;
    }

    [Theory]
    [InlineData(3 * 3600, 1f, 3)]
    [InlineData(3600, 10f, 10)]          // counted 3601 s
    [InlineData(3599, 10f, 0)]           // counted 3600: not more than an hour
    [InlineData(5 * 86400, 7f, 48 * 7)]  // capped at 48 hours
    [InlineData(3 * 3600, 0.4f, 1)]      // one coin: not worth a popup
    [InlineData(-7200, 1f, 0)]           // a moment in the future: the clock was set back
    [InlineData(10 * 3600, 0f, 0)]       // the upgrade was never bought
    public void The_offer_is_the_rate_times_the_hours_away_and_only_a_real_offer_shows(double away, float rate, int offered)
    {
        using var kit = Launch(rate, Away(away));
        var popup = kit.Tree.offlineEarnings;
        bool shown = offered >= 2;
        Assert.Equal(shown, popup.IsShown);
        if (shown) Assert.Equal("<sprite name=\"CoinUI\">" + offered, popup.textCountCoins!.Value);
        if (offered > 0) Assert.Equal(offered, popup.totalCoinsEarned.value);
        // Nothing offered: counted from now on. One coin: the moment stays, so the time away keeps growing.
        var expectedMoment = offered == 1 ? Now.AddSeconds(-away) : shown ? Now.AddSeconds(-away) : Now;
        Assert.Equal(expectedMoment, SavedMoment());
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("9223372036854775807")]   // a number, but no moment
    [InlineData("-1")]
    public void An_unreadable_saved_moment_counts_from_now_and_is_replaced(string saved)
    {
        using var kit = Launch(1000f, saved);
        Assert.False(kit.Tree.offlineEarnings.IsShown);
        Assert.Equal(Now, SavedMoment());
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 15)]
    public void A_claim_pays_the_offer_exactly_and_saves_the_new_moment_in_the_same_step(bool fiveTimes, int paid)
    {
        using var kit = new UpgradeKit(level: 2, coins: 10, video: true);
        OfflineEarnings.SetClock(() => Now);
        KeyValueStore.Default.SetInt(OfflineEarnings.FirstTimeKey, 0);
        KeyValueStore.Default.SetString(OfflineEarnings.LAST_OPEN_TIME, Away(3 * 3600));
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_OFFLINE", 1);
        var popup = kit.Tree.offlineEarnings;
        // The rate is the offline upgrade's value at its saved level.
        kit.Button("OFFLINE").UpdateButtonDatas();
        UICollectOfflineEarningsContainer.aleadyChecked = false;
        popup.OnGameManagerHasStarted();
        kit.Host.RunFrame();
        Assert.True(popup.IsShown);
        // The upgrade offer steps aside while the popup shows.
        Assert.False(kit.Tree.upgrades.canvas!.Enabled);
        OfflineEarnings.SetClock(() => Now.AddMinutes(1));

        // Killed between the two stores' files: the next start still finds the pay and the moment together.
        SaveCheckpoint.Stage = stage => stage != SaveCheckpoint.StageMetaWritten;
        if (fiveTimes)
        {
            kit.Tap(kit.Tree.offlineClaimX5Button);
            kit.FinishCard(watched: true);
        }
        else kit.Tap(kit.Tree.offlineClaimButton);
        SaveCheckpoint.Stage = null;
        Assert.Equal(10 + paid, (int)kit.Wallet.currentAmount);
        var shownDuringFlight = kit.Tree.counter.displayedCoins;
        Assert.True(shownDuringFlight < 10 + paid);
        Assert.True(kit.Host.RunUntil(() => !RewardManager.instance!.IsPlaying(), 60 * 10));
        Assert.Equal(10 + paid, kit.Tree.counter.displayedCoins);
        Assert.Equal(10 + paid, (int)kit.Wallet.currentAmount);
        Assert.True(kit.Tree.upgrades.canvas.Enabled);

        SaveCheckpoint.OpenStores(kit.Env.Folder, kit.KvPath);
        Assert.Equal(10 + paid, (int)BinaryPrefs.Default.GetClass<SavedCurrency>(kit.Wallet.SaveKey)!.value);
        Assert.Equal(Now.AddMinutes(1), SavedMoment());
        // The claim is once per launch; a second tap pays nothing.
        popup.OnClickedClaim();
        Assert.Equal(10 + paid, (int)kit.Wallet.currentAmount);
    }

    [Fact]
    public void The_popup_is_evaluated_once_per_launch_and_never_at_level_one()
    {
        using (var kit = Launch(1f, Away(3 * 3600), level: 1))
            Assert.False(kit.Tree.offlineEarnings.IsShown);
        using var later = Launch(1f, Away(3 * 3600));
        Assert.True(later.Tree.offlineEarnings.IsShown);
        later.Tree.offlineEarnings.OnGameManagerHasStarted();
        Assert.False(later.Tree.offlineEarnings.IsShown);
    }

    [Fact]
    public void Three_hours_added_by_the_developer_key_are_offered_at_offline_level_one()
    {
        using var kit = Launch(1f, Away(10));
        Assert.False(kit.Tree.offlineEarnings.IsShown);
        for (int i = 0; i < 3; i++) UICollectOfflineEarningsContainer.Add1Hour();
        // Ten seconds away offered nothing and counted from now on.
        Assert.Equal(Now.AddHours(-3), SavedMoment());
    }

    [Fact]
    public void Saved_moments_are_utc_instants_whatever_the_local_offset()
    {
        var local = new DateTime(2026, 7, 1, 9, 30, 0, DateTimeKind.Local);
        // The framework's own local date value reads as the same instant.
        Assert.True(OfflineEarnings.TryParse(local.ToBinary().ToString(CultureInfo.InvariantCulture), out var utc));
        Assert.Equal(local.ToUniversalTime(), utc);
        Assert.True(OfflineEarnings.TryParse(OfflineEarnings.Format(utc), out var back));
        Assert.Equal(utc, back);
        Assert.Equal(3 * 3600 + 1, OfflineEarnings.CountedSeconds(utc, utc.AddHours(3)));
    }
}
