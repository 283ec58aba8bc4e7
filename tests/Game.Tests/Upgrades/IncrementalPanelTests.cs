using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Upgrades;

/// The tabbed form of the offer, under the running test ABT_125_INCREMENTAL.
public class IncrementalPanelTests
{
    [Fact]
    public void The_incremental_cohort_shows_the_tabbed_panel_in_place_of_the_row_sharing_the_saved_levels()
    {
        using var kit = new UpgradeKit(level: 2, coins: 1000, cohort: "INCREMENTAL");
        Assert.True(ABTestHandler.instance!.INCREMENTAL);
        var panel = kit.Tree.incrementalPanel;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.False(kit.Tree.upgrades.buttonsRoot!.ActiveInHierarchy);
        // The hand takes the selection to the first affordable upgrade never bought.
        Assert.Same(kit.Tree.incrementalTabs[0], panel._currentButton);
        Assert.True(panel._isShowingHandTuto);
        Assert.Equal(("50", "LVL 1", "FORCE"), (panel._textPrice!.Value, panel._textLevel!.Value, panel._descText!.Value));

        kit.Tap(panel._buyButton!);
        Assert.Equal(950, (int)kit.Wallet.currentAmount);
        Assert.Equal(1, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_FORCE"));
        Assert.Equal((950d, 1), kit.OnDisk("FORCE"));
        // The row's button reads the same level.
        kit.Button("FORCE").UpdateButtonDatas();
        Assert.Equal("LVL 2", kit.Button("FORCE").textLevel!.Value);

        panel.ChangeButton(kit.Tree.incrementalTabs[1]);
        Assert.Equal(("50", "SPEED"), (panel._textPrice.Value, panel._descText.Value));
    }

    [Fact]
    public void Two_coin_purchases_in_a_row_offer_the_video_although_affordable_and_a_rewarded_upgrade_resets_the_count()
    {
        using var kit = new UpgradeKit(level: 2, coins: 1000, video: true, cohort: "INCREMENTAL");
        var panel = kit.Tree.incrementalPanel;
        Assert.False(panel.isRewarded);
        panel.OnClicked();
        panel.OnClicked();
        Assert.Equal(1000 - 50 - 70, (int)kit.Wallet.currentAmount);
        // Each purchase counts 0.2 s after its click.
        panel.Refresh();
        Assert.False(panel.isRewarded);
        kit.Host.RunSeconds(0.5f);
        // The camera's zoom gives the panel back, refreshed.
        UpgradeAssets.Current.onAnimCamUpgradeUICompleted.Raise();
        Assert.True(panel.buttonActivated);
        Assert.True(panel.isRewarded);
        Assert.True(panel._rvButton!.SceneObject.ActiveInHierarchy);
        Assert.False(panel._buyButton!.SceneObject.ActiveInHierarchy);

        kit.Tap(panel._rvButton);
        kit.FinishCard(watched: true);
        Assert.Equal(3, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_FORCE"));
        Assert.Equal(880, (int)kit.Wallet.currentAmount);
        Assert.Equal(0, panel._upgradeDoneSinceLastRV);
        panel.Refresh();
        Assert.False(panel.isRewarded);
    }

    [Fact]
    public void A_capped_tab_reads_max_and_its_buttons_take_nothing()
    {
        using var kit = new UpgradeKit(level: 2, coins: 0, video: true, cohort: "INCREMENTAL");
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_FORCE", 100);
        var panel = kit.Tree.incrementalPanel;
        panel.Refresh();
        Assert.Equal("MAX", panel._textPrice!.Value);
        Assert.False(panel.isRewarded);
        Assert.False(panel._buyButton!.Interactable);
        panel.OnClicked();
        Assert.Empty(kit.Cards.Cards);
        Assert.Equal(100, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_FORCE"));
    }
}
