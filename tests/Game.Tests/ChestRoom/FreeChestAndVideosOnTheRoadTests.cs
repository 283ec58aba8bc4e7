/*
 * Plays the free chest, the start video and the level skip through a booted game and checks the
 * coins, the stored values and what the screen offers. Launch disposes the running host and boots
 * another on the same folder, so a test can relaunch to see what survived on disk. Game time comes
 * from _now, which a test moves by hand. Rewarded cards wait in _cards until the test calls their
 * callback with a result, so the state before and after a video can be checked separately.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Identities;
using MavrinPackages;
using MavrinPackages.Tech.FreeChest;
using MavrinPackages.Tech.RVModules;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.ChestRoom;

/// The free chest, the start video and the level skip on the real road: boot chain, service scene, forwarding, the
/// main game scene at a saved level, sponsor cards answered by the test.
public sealed class FreeChestAndVideosOnTheRoadTests : IDisposable
{
    readonly LaunchFolder _folder = new();
    /// <summary>
    /// Captured when xUnit builds the instance for a test case, before Launch replaces the static
    /// options, so that Dispose can put them back.
    /// </summary>
    readonly LaunchOptions _options = LaunchOptions.Current;
    EngineHost? _host;
    /// <summary>
    /// The clock override reads this field whenever it is asked, so assigning it moves game time at
    /// once.
    /// </summary>
    DateTime _now = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The clock, the default prefs and the launch options are static and would leak into the next
    /// test if left changed. The folder goes last, after the host that ran on it.
    /// </summary>
    public void Dispose()
    {
        MetaClock.Override(null);
        _host?.Dispose();
        BinaryPrefs.ResetDefault();
        LaunchOptions.Current = _options;
        _folder.Dispose();
    }

    EngineHost Host => _host!;
    /// <summary>
    /// Looked up at each use, so after a second Launch it gives the tree that is current then; a
    /// widget kept in a local stays the one from the earlier launch.
    /// </summary>
    static InterfaceTree Tree => InterfaceTree.Current!;
    static Currency Wallet => CurrencyManager.Instance!.MainCurrency!;
    /// <summary>
    /// One presenter serves all launches of a test and answered cards stay in its lists, so
    /// Single() also proves that no other rewarded card was asked for, and a second card is found
    /// at index 1.
    /// </summary>
    readonly HeldCards _cards = new();

    /// <summary>
    /// Writes the given level over the saved one on each call; everything else in the folder is
    /// kept from the launch before.
    /// </summary>
    LevelController Launch(int level, bool noVideo = false)
    {
        _host?.Dispose();
        _host = new EngineHost();
        MetaClock.Override(() => _now);
        LaunchOptions.Current = new LaunchOptions { DataDir = _folder.Dir, Dev = true, NoVideo = noVideo };
        SaveCheckpoint.OpenStores(_folder.Dir, _folder.StorePath);
        // Has to come after OpenStores, which puts the default store on this folder, and before
        // Boot, which enters the game at the saved level.
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        var gm = GameRoad.Boot(_host);
        Assert.True(_host.RunUntil(() => CurrencyManager.Instance is { IsInitialized: true } && Shop.Instance is { IsInitialized: true }, 600));
        // Tests that tap a video button need a loaded video first; a noVideo launch skips the wait
        // because none is expected.
        if (!noVideo) Assert.True(_host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 600));
        if (Tree.newItemController is { IsAlive: true, IsVisible: true }) { Tree.newItemView.Close(); _host.RunSeconds(1); }
        MavrinSdk.Presenter = _cards;
        return gm;
    }

    FreeChestButton Button => Tree.freeChestButton!;
    /// <summary>
    /// Two separate conditions: at level 2 the button counts as shown even during the wait after an
    /// opening, while its dock is off.
    /// </summary>
    bool ButtonOffered => Button.IsShown && Button.buttonDock!.ActiveSelf;

    /// The home screen's button opens the chest; OPEN plays its opening and the reward is handed out.
    FreeChest OpenFreeChest()
    {
        Assert.True(ButtonOffered);
        Tree.freeChestButtonClick!.OnClick.Invoke();
        var chest = Tree.freeChest!;
        Assert.True(Tree.rewardModules!.IsShowing && chest.SceneObject.ActiveInHierarchy);
        Host.RunFrames(2);
        // Set before OPEN is tapped, so the pick is fixed and the tests can count on exactly 150
        // coins.
        chest.overrides = new MavrinPackages.Tech.Rewards.RewardPickerOverrides { list = { new(-1, -1, 232, true) } };
        Tree.freeChestOpen!.OnTouchClick();
        // The tap itself moves the chest to Playing; Complete comes only after frames have run.
        Assert.Equal(RVModuleState.Playing, chest.State);
        Assert.True(Host.RunUntil(() => chest.State == RVModuleState.Complete, 60 * 5), "the chest never handed out its reward");
        // The video button looks for a loaded video before it takes taps.
        Host.RunSeconds(0.3f);
        return chest;
    }

    [Fact]
    public void The_free_chest_opened_at_10_pays_offers_twice_for_a_video_and_its_button_is_back_from_14()
    {
        Launch(level: 2);
        double before = Wallet.currentAmount;
        var chest = OpenFreeChest();
        Assert.Equal(before + 150, Wallet.currentAmount);
        Assert.True(Tree.freeChestVideo!.SceneObject.ActiveSelf);
        Assert.True(Tree.freeChestNoThanks!.SceneObject.ActiveSelf);
        Tree.freeChestVideo.OnTouchClick();
        // The callback pays within the call, with no frame run in between: 150 from the chest plus
        // twice that, 300, makes the 450 checked next.
        _cards.Open.Single()(SponsorCardResult.RanToEnd);
        Assert.Equal(before + 450, Wallet.currentAmount);
        Assert.True(Host.RunUntil(() => !Tree.rewardModules!.IsShowing, 60 * 5));
        Assert.False(ButtonOffered);
        // Read through a second store opened from the file, so it shows the time reached the disk.
        // The clock stands still unless the test moves it, so _now is still the moment of opening.
        Assert.Equal(_now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture),
            new KeyValueStore(_folder.StorePath).GetString(FreeChestButton.LAST_OPEN_TIME, ""));

        // A later launch at 13:59 still holds the button back; from 14:00 it is offered again.
        _now = _now.AddHours(3).AddMinutes(59);
        Launch(level: 2);
        Assert.True(Button.IsShown);
        Assert.False(ButtonOffered);
        // From 13:59 to exactly 14:00, four hours after the opening at 10:00, so the boundary
        // itself already counts as waited.
        _now = _now.AddMinutes(1);
        Launch(level: 2);
        Assert.True(ButtonOffered);
        Assert.Equal(before + 450, Wallet.currentAmount);
    }

    /// <summary>
    /// The delay is bracketed by 0.1 seconds on both sides: for 1.8 the host must still show at 1.7
    /// and be gone at 1.9, for 0.3 at 0.2 and 0.4.
    /// </summary>
    [Theory]
    [InlineData(true, 1.8f)]
    [InlineData(false, 0.3f)]
    public void A_refusal_or_a_failed_video_takes_the_chest_away_once_and_closes_after_its_delay(bool refuse, float hideAfter)
    {
        Launch(level: 2);
        var chest = OpenFreeChest();
        if (refuse) Tree.freeChestNoThanks!.OnTouchClick();
        else
        {
            Tree.freeChestVideo!.OnTouchClick();
            _cards.Open.Single()(SponsorCardResult.ClosedEarly);
        }
        // Counted right after the tap or the failed card, and again once the host has closed, so
        // closing must not take the chest away a second time.
        Assert.Equal(1, chest.Deletes);
        Host.RunSeconds(hideAfter - 0.1f);
        Assert.True(Tree.rewardModules!.IsShowing);
        Host.RunSeconds(0.2f);
        Assert.False(Tree.rewardModules.IsShowing);
        Assert.Equal(1, chest.Deletes);
    }

    [Fact]
    public void The_free_chest_button_waits_for_level_2_and_an_opening_the_host_refuses_is_not_stored()
    {
        Launch(level: 1);
        Assert.False(Button.IsShown);
        Launch(level: 2);
        // Shown, the button leaves the game's started flag alone.
        Assert.True(Button.IsShown);
        Assert.False(FrameworkAssets.Current.gameIsStarted.value);
        var host = Tree.rewardModules!;
        // With its module gone from the list, the host has nothing to show for the tap, which
        // makes the opening fail.
        host.rvModules.Remove(Tree.freeChest!);
        Tree.freeChestButtonClick!.OnClick.Invoke();
        Assert.False(host.IsShowing);
        Assert.True(ButtonOffered);
        Assert.Equal("", KeyValueStore.Default.GetString(FreeChestButton.LAST_OPEN_TIME, ""));
    }

    [Fact]
    public void The_start_video_from_level_2_starts_the_level_grown_one_step_once_per_level()
    {
        Launch(level: 1);
        Assert.False(Tree.startVideo!.IsShown);

        var gm = Launch(level: 2);
        var start = Tree.startVideo!;
        Assert.True(start.IsShown);
        // IsShown is true straight after launch, but the dock inside is given 2.2 seconds to come
        // up.
        Host.RunSeconds(2.2f);
        Assert.True(start.RVDock!.ActiveSelf);
        Assert.Equal(0, gm.player!.bodyScaleStep);
        Tree.startVideoClick!.OnClick.Invoke();
        Assert.Equal("StartRVButton", _cards.Placements.Single());
        _cards.Open.Single()(SponsorCardResult.RanToEnd);
        Assert.Equal(1, gm.player.bodyScaleStep);
        Assert.False(start.IsShown);
        // A refresh works out again whether to show the offer; the video already watched in this
        // level must keep it hidden.
        start.Refresh();
        Assert.False(start.IsShown);

        // Play starts grown; the next level offers the video again.
        InterfaceWiring.RequestStart(Tree);
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        Assert.Equal(1, gm.player.bodyScaleStep);
        Assert.False(start.IsShown);
        // Holds the manager of the level being left; the wait below ends when a different one is
        // found.
        var next = gm;
        Host.TapKey(Key.W);
        Assert.True(Host.RunUntil(() => Tree.success.container!.IsShown, 600));
        Tree.successNext.OnClicked();
        // The claim comes up only when the won level has coins to claim, so it is tapped only if
        // present.
        if (Tree.claim.SceneObject.ActiveInHierarchy) Tree.claim.OnClickedClaim();
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != next, 60 * 20));
        Host.RunFrames(3);
        Assert.True(Tree.startVideo!.IsShown);
    }

    /// Loses the level and waits for the game-over panel (a continue offer is declined).
    void LoseLevel(LevelController gm)
    {
        InterfaceWiring.RequestStart(Tree);
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        // Set before the loss, so that no continue offer stands between the L key and the
        // game-over panel.
        Tree.gameOver.canShowContinue = false;
        Host.TapKey(Key.L);
        Assert.True(Host.RunUntil(() => Tree.gameOver.container!.IsShown, 60 * 10));
        Host.RunSeconds(0.5f);
        // The start video's offer stays away once play has started.
        Assert.False(Tree.startVideo!.IsShown);
    }

    [Fact]
    public void Without_a_video_the_skip_button_is_invisible_and_takes_no_taps()
    {
        var gm = Launch(level: 3, noVideo: true);
        LoseLevel(gm);
        var skip = Tree.skipVideo!;
        Assert.Equal(System.Numerics.Vector3.Zero, skip.Transform.LocalScale);
        Assert.False(skip.canvasGroup!.Interactable);
        // Called directly, past the button, to show that the skip itself refuses without a video:
        // no card is asked for and the level stays 3.
        skip.DoSkip();
        Assert.Empty(_cards.Open);
        Assert.Equal(3, FrameworkAssets.Current.currentLevel.currentLevel);
    }

    [Fact]
    public void A_failed_skip_leaves_the_level_and_a_watched_one_moves_to_the_next_level_after_the_card()
    {
        var gm = Launch(level: 3);
        LoseLevel(gm);
        var skip = Tree.skipVideo!;
        Assert.Equal(System.Numerics.Vector3.One, skip.Transform.LocalScale);
        Assert.True(skip.canvasGroup!.Interactable);

        Tree.skipVideoClick!.OnClick.Invoke();
        Assert.Equal("SkipLevelRVButton", _cards.Placements.Single());
        _cards.Open[0](SponsorCardResult.ClosedEarly);
        Host.RunSeconds(1f);
        Assert.Equal(3, FrameworkAssets.Current.currentLevel.currentLevel);
        // The same manager instance means the level was not loaded again.
        Assert.Same(gm, SceneObject.FindObjectOfType<LevelController>());
        Assert.True(skip.canvasGroup.Interactable);

        Tree.skipVideoClick.OnClick.Invoke();
        _cards.Open[1](SponsorCardResult.RanToEnd);
        // The level number moves from 3 to 4 inside the callback, before the new scene replaces
        // the old manager.
        Assert.Equal(4, FrameworkAssets.Current.currentLevel.currentLevel);
        // Once skipping took the level's end, TRY AGAIN answers no more.
        Assert.True(LevelEndChoice.TakenByOther(Tree.gameOverNext));
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 20));
        Assert.Equal(4, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_CurrentLevel", 0));
    }
}
