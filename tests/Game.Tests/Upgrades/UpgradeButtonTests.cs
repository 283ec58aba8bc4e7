/*
 * Checks the upgrade buttons against the real wallet and save stores: price, level label, the
 * rewarded video offered when coins run short, and what a purchase writes. A test sets coins and a
 * saved level, refreshes the button or lets the kit do it, clicks, and then compares the wallet,
 * the stored level and the button's look. Levels live under "GlobalPlayerPrefsInt_" plus the
 * upgrade's name, and a value written there by hand shows only after UpdateButtonDatas. Stored
 * levels count from 0 while labels count from 1, so a stored 1 reads "LVL 2".
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Upgrades;

public class UpgradeButtonTests
{
    [Theory]
    [InlineData(0, "<sprite name=\"CoinUI\">50", "LVL 1", true)]
    [InlineData(1, "<sprite name=\"CoinUI\">70", "LVL 2", true)]
    [InlineData(99, "<sprite name=\"CoinUI\">2030", "LVL 100", true)]
    [InlineData(100, "MAX", "LVL 101", false)]
    [InlineData(250, "MAX", "LVL 101", false)]   // a stored level above the cap reads as the cap
    public void The_price_grows_20_coins_a_level_and_the_cap_reads_max_and_sells_nothing(int level, string price, string label, bool buyable)
    {
        using var kit = new UpgradeKit(level: 2, coins: 5000);
        // Written after the kit has built the button, hence the explicit refresh below.
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_FORCE", level);
        var b = kit.Button("FORCE");
        b.UpdateButtonDatas();
        Assert.Equal((price, label), (b.textPrice!.Value, b.textLevel!.Value));
        Assert.Equal(buyable, b.canvasGroup!.Interactable);
        Assert.False(b.isRewarded);

        // A click at the cap takes nothing; below it, the price and one level.
        b.OnClicked();
        // A stored 250 is expected to end as 100: the cap is written back to the store, not just
        // shown. A stored 1 becomes 2, and 5000 coins become 4930.
        int expectedLevel = Math.Min(level, 100) + (buyable ? 1 : 0);
        Assert.Equal(5000 - (buyable ? 50 + 20 * level : 0), (int)kit.Wallet.currentAmount);
        Assert.Equal(expectedLevel, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_FORCE"));
    }

    [Fact]
    public void Buying_at_level_99_reaches_the_cap_which_then_reads_max_without_a_video()
    {
        // 2030 is exactly the price at level 99 (50 + 20 × 99), so this also checks that a balance
        // equal to the price is enough and leaves 0.
        using var kit = new UpgradeKit(level: 2, coins: 2030, video: true);
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_SPEED", 99);
        var b = kit.Button("SPEED");
        b.UpdateButtonDatas();
        kit.Tap(kit.ClickOf(b));
        Assert.Equal(0, (int)kit.Wallet.currentAmount);
        Assert.Equal(100, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_SPEED"));
        kit.Host.RunSeconds(0.5f);
        // Short of coins with a video ready, a capped upgrade still offers no video.
        Assert.Equal("MAX", b.textPrice!.Value);
        Assert.False(b.isRewarded);
        Assert.False(b.rvText!.ActiveInHierarchy);
        kit.Tap(kit.ClickOf(b));
        // With no coins and a video ready, a tap on the capped button must not start a sponsor
        // card either.
        Assert.Empty(kit.Cards.Cards);
    }

    [Fact]
    public void Short_of_coins_with_a_video_the_button_takes_the_video_look_once_and_a_watched_card_grants_the_level()
    {
        // One coin short of the first price of 50, with a video loaded, is the case that turns the
        // button to its video look.
        using var kit = new UpgradeKit(level: 2, coins: 49, video: true);
        var b = kit.Button("FORCE");
        Assert.True(b.isRewarded);
        Assert.True(b.rvText!.ActiveInHierarchy);
        Assert.True(b.canvasGroup!.Interactable);
        // Refreshes repeat during play, so the trigger is reported when the button enters the
        // video look, not on each refresh.
        b.UpdateButtonDatas();
        b.UpdateButtonDatas();
        // Other buttons can be short of coins as well and send their own rv_trigger, so only the
        // FORCE type is counted.
        Assert.Single(kit.Reports("rv_trigger"), r => r.GetProperty("properties").GetProperty("rv_type").GetString() == "IncrementalFORCE");

        kit.Tap(kit.ClickOf(b));
        Assert.Single(kit.Cards.Cards);
        kit.FinishCard(watched: true);
        Assert.Equal(1, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_FORCE"));
        Assert.Equal(49, (int)kit.Wallet.currentAmount);
        // OnDisk opens new stores over the save folder, so the level won by the video must already
        // be written, with the 49 coins untouched.
        Assert.Equal((49d, 1), kit.OnDisk("FORCE"));

        // The video was used: the button left the video look. The next loaded video brings it back, reported again.
        Assert.False(b.isRewarded);
        // The watched video is spent, so the test waits for the next one to load, then gives the
        // button a frame to notice it.
        Assert.True(kit.Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 60 * 10));
        kit.Host.RunFrame();
        Assert.True(b.isRewarded);
        Assert.Equal(2, kit.Reports("rv_trigger").Count(r => r.GetProperty("properties").GetProperty("rv_type").GetString() == "IncrementalFORCE"));
    }

    [Fact]
    public void At_level_one_no_upgrade_is_offered_and_a_button_short_of_coins_is_dim()
    {
        // Same coins and video as the case that turns to the video look at level 2; only the game
        // level differs, so the missing offer is what keeps the video away.
        using var kit = new UpgradeKit(level: 1, coins: 49, video: true);
        Assert.False(kit.Tree.upgrades.IsOffered);
        var b = kit.Button("FORCE");
        b.UpdateButtonDatas();
        Assert.Equal(0.35f, b.canvasGroup!.Alpha);
        Assert.False(b.canvasGroup.Interactable);
        Assert.False(b.isRewarded);
        Assert.Empty(kit.Reports("rv_trigger"));
    }

    /// <summary>
    /// The rate is level^1.5 and the label takes the next level's rate, cut to a whole number. For
    /// a stored 1 the rate is 1 and the label is 2^1.5 = 2.83, shown as 2; for a stored 3 they are
    /// 5.196 and 4^1.5 = 8.
    /// </summary>
    [Theory]
    [InlineData(0, "1/hour", 0f)]     // level 0 pays nothing, and the label says what level 1 will pay
    [InlineData(1, "2/hour", 1f)]
    [InlineData(3, "8/hour", 5.196f)]
    public void The_offline_label_shows_what_the_next_level_pays_per_hour(int level, string label, float rate)
    {
        using var kit = new UpgradeKit(level: 2, coins: 0);
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_OFFLINE", level);
        var b = kit.Button("OFFLINE");
        b.UpdateButtonDatas();
        Assert.Equal(label, b.textLevel!.Value);
        Assert.Equal(rate, b.VALUE_TO_USE!.value, 3);
        // What the label promises for the next level is what an hour away pays there.
        Assert.Equal(int.Parse(label.Split('/')[0]), OfflineEarnings.Offer(MathF.Pow(level + 1, 1.5f), 3601));
    }

    [Fact]
    public void A_coin_purchase_saves_the_coins_and_the_level_together_even_when_cut_short()
    {
        // The callback answers false at the stage where the first store is written, which stops
        // the checkpoint there.
        using var kit = new UpgradeKit(level: 2, coins: 100);
        // The first store written, the process dies: the next start must still see both changes.
        SaveCheckpoint.Stage = stage => stage != SaveCheckpoint.StageMetaWritten;
        kit.Button("FORCE").OnClicked();
        // The cut is lifted before the stores are reopened, so that the opening can finish the
        // interrupted save unhindered.
        SaveCheckpoint.Stage = null;
        SaveCheckpoint.OpenStores(kit.Env.Folder, kit.KvPath);
        Assert.Equal(50, (int)BinaryPrefs.Default.GetClass<SavedCurrency>(kit.Wallet.SaveKey)!.value);
        Assert.Equal(1, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_FORCE"));
    }

    [Fact]
    public void A_purchase_raises_the_upgrade_event_hides_the_offer_for_the_zoom_and_the_hand_goes()
    {
        using var kit = new UpgradeKit(level: 2, coins: 100);
        var raised = new List<string>();
        // The binding belongs to a probe object in the active scene and collects each name raised,
        // so a second raise for one purchase would show as a second entry.
        EventBindings.Bind(SceneManager.ActiveScene!.Create("Probe"), UpgradeAssets.Current.onUpgradeCompetence, raised.Add);
        var b = kit.Button("SPEED");
        Assert.True(b.isShowingHandTuto);
        Assert.True(kit.Tree.events.isShowingUpgradeHandTuto.value);
        kit.Tap(kit.ClickOf(b));
        kit.Host.RunSeconds(0.2f);
        Assert.Equal(new[] { "SPEED" }, raised);
        Assert.False(kit.Tree.upgrades.IsOffered);
        Assert.True(b.alreadyUpdatedOneTime);
        // The offer stays hidden until the camera's zoom reports its end; the test raises that
        // event itself instead of waiting for an animation.
        UpgradeAssets.Current.onAnimCamUpgradeUICompleted.Raise();
        kit.Host.RunFrames(2);
        Assert.True(kit.Tree.upgrades.IsOffered);
        Assert.Equal("LVL 2", b.textLevel!.Value);
        Assert.False(b.buttonUpgradeTuto!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_button_leaves_the_wallet_events()
    {
        using var kit = new UpgradeKit(level: 2, coins: 100);
        var b = kit.Button("FORCE");
        // A field-like event keeps its delegate in a private field of the same name, which
        // reflection can read from outside the class. Only handlers whose target is this button
        // are counted, and a null delegate counts as 0.
        int Subscribers() => (typeof(Currency).GetField(nameof(Currency.OnCurrencyRemovedSuccess), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(kit.Wallet) as Delegate)?.GetInvocationList().Count(d => ReferenceEquals(d.Target, b)) ?? 0;
        Assert.Equal(1, Subscribers());
        // No frame runs before the next count, so the button must unsubscribe during its
        // destruction.
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Equal(0, Subscribers());
        // The wallet must still complete a removal, and raise its events, with the button gone.
        Assert.True(kit.Wallet.Remove(10, true));
    }
}
