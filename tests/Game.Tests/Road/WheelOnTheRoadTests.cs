using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.Rewards;
using MavrinPackages.Tech.RVModules;
using MavrinPackages.Tech.WheelOfFortune;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Road;

/// The wheel of fortune on the real road: its button on the level-2 home screen, the spin, the coins and the video
/// offer through the sponsor card, the claim of a won skin, and the button's four-hour rest.
public sealed class WheelOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("wheel-road", dev: true);
    DateTime _now = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);
    EngineHost Host => _env.Host;
    static InterfaceTree Tree => InterfaceTree.Current!;
    static WheelOfFortune Wheel => Tree.wheel!;
    static RVWrapper Modules => Tree.rewardModules!;

    public WheelOnTheRoadTests() => MetaClock.Override(() => _now);

    public void Dispose()
    {
        MetaClock.Override(null);
        _env.Dispose();
    }

    LevelController Boot(int level)
    {
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        var gm = GameRoad.Boot(Host);
        Assert.True(Host.RunUntil(() => Shop.Instance is { IsInitialized: true } && CurrencyManager.Instance?.MainCurrency is not null, 600));
        CloseNewItem();
        return gm;
    }

    void CloseNewItem()
    {
        if (Tree.newItemController is { IsAlive: true, IsVisible: true }) { Tree.newItemView.Close(); Host.RunSeconds(1); }
    }

    /// Every spin draws this reward from now on.
    static void Force(int rewardId)
    {
        var forced = new RewardPickerOverrides { Name = "Forced" };
        forced.list.Add(new PickingException(-1, -1, rewardId, true));
        Wheel.overrides = forced;
    }

    /// A press and release on the control once it is the top-most thing under the pointer, as the player makes it.
    void Tap(Component c) => GameRoad.Tap(Host, c);

    static bool WheelButtonShown => Tree.wheelButton is { IsAlive: true } b && b.SceneObject.ActiveInHierarchy && Tree.wheelButtonClick!.SceneObject.ActiveInHierarchy;

    double Wallet => CurrencyManager.Instance!.MainCurrency!.currentAmount;
    double WalletOnDisk => new BinaryPrefs(_env.Dir).GetClass<SavedCurrency>("1")!.value;

    /// Opens the wheel from its home-screen button and spins it; returns when the cursor has stopped.
    void OpenAndSpin()
    {
        Assert.True(WheelButtonShown);
        Tap(Tree.wheelButtonClick!);
        Assert.True(Modules.IsShowing);
        // The level shows through the wheel's dim, so it is still drawn.
        Assert.False(RenderWorld.Current.ScreenCovered);
        Assert.Same(Wheel, Modules.rvModuleAuthorized);
        Assert.Equal(RVModuleState.Idle, Wheel.State);
        Tap(Tree.wheelSpin!);
        Assert.Equal(RVModuleState.Playing, Wheel.State);
        Assert.True(Tree.wheelVisual!.IsSpinning);
        Assert.True(Host.RunUntil(() => !Tree.wheelVisual!.IsSpinning, 60 * 8));
    }

    WheelOfFortuneSlice SliceOf(int rewardId) => Tree.wheelVisual!.slices.Single(s => s.SceneObject.ActiveSelf && s.Candidate?.id == rewardId);

    [Fact]
    public void At_level_two_the_wheel_lands_on_its_drawn_slice_pays_150_coins_then_300_more_after_a_watched_card_and_rests_four_hours()
    {
        Boot(level: 2);
        Force(232);
        double before = Wallet;
        var lamps = Tree.wheelVisual!.lampsAnimator!;

        Assert.True(WheelButtonShown);
        Tap(Tree.wheelButtonClick!);
        // Eight slices: the chest-room skin first, then the seven coin amounts.
        Assert.Equal(8, Tree.wheelVisual!.ActiveSliceCount);
        Assert.Equal(new[] { 220, 205, 231, 206, 232, 207, 233, 208 }, Tree.wheelVisual.slices.Take(8).Select(s => s.Candidate!.id));
        Assert.False(Tree.counter.SceneObject.ActiveInHierarchy);
        Tap(Tree.wheelSpin!);
        Assert.Equal(WheelOfFortuneVisual.SpinTrigger, lamps.CurrentClipName);
        Host.RunSeconds(1f);
        Assert.True(lamps.Speed > 1.2f);
        Assert.True(Host.RunUntil(() => !Tree.wheelVisual.IsSpinning, 60 * 8));
        Assert.Equal(WheelOfFortuneVisual.IdleTrigger, lamps.CurrentClipName);

        // The cursor rests on the middle of the 150 slice, five turns and more from where it started.
        float rest = WheelOfFortuneVisual.Normalize(Tree.wheelVisual.Cursor!.LocalEulerAngles.Z);
        Assert.InRange(Math.Abs(rest - SliceOf(232).MedianAngle), 0f, 0.5f);
        Assert.True(Tree.wheelVisual.completeRotation >= 5 * 360);
        Assert.True(SliceOf(232).OnFocus);

        // Paid and saved when the cursor stopped; the counter catches up as the coins land, pulsing.
        Assert.Equal(before + 150, Wallet);
        Assert.Equal(before + 150, WalletOnDisk);
        var counter = Tree.wheelCounter!;
        Assert.True(counter.ShownAmount < before + 150);
        bool pulsed = false;
        Assert.True(Host.RunUntil(() => (pulsed |= counter.animation!.CurrentClipName == "Pulse") && Wheel.State == RVModuleState.Complete, 60 * 6));
        Assert.Equal(before + 150, counter.ShownAmount);
        Assert.Equal("YOU WON", SceneObject.Find("Won")?.GetComponent<Text>()?.Value);

        // The ×2 offer: a watched card pays the amount twice more, then the host closes.
        Assert.True(Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable && Tree.wheelVideo!.button!.IsInteractable(), 60 * 3));
        Tap(Tree.wheelVideo!);
        var card = SceneObject.FindObjectOfType<SponsorPresenter>()!;
        Assert.True(card.IsCardOpen);
        Assert.Equal(before + 150, Wallet);
        Assert.True(Host.RunUntil(() => !card.IsCardOpen, 60 * 12));
        Assert.Equal(before + 450, Wallet);
        Assert.Equal(before + 450, WalletOnDisk);
        Assert.True(Host.RunUntil(() => !Modules.IsShowing, 60 * 6));
        Assert.True(Tree.counter.SceneObject.ActiveInHierarchy);

        // The button rests: gone on this home screen and the next, back once four hours have passed.
        Assert.False(WheelButtonShown);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        InterfaceWiring.RequestStart(Tree);
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        gm = _env.WinAndGoOn(gm);
        CloseNewItem();
        Assert.False(WheelButtonShown);
        _now = _now.AddHours(4);
        InterfaceWiring.RequestStart(Tree);
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        Assert.False(Tree.wheelButton!.SceneObject.ActiveSelf);
        _env.WinAndGoOn(gm);
        CloseNewItem();
        Assert.True(WheelButtonShown);
    }

    [Fact]
    public void A_card_closed_early_pays_nothing_more_and_closes_the_wheel()
    {
        Boot(level: 2);
        Force(207);
        double before = Wallet;
        OpenAndSpin();
        Assert.True(Host.RunUntil(() => Wheel.State == RVModuleState.Complete, 60 * 6));
        Assert.True(Host.RunUntil(() => Tree.wheelVideo!.button!.IsInteractable(), 60 * 3));
        Tap(Tree.wheelVideo!);
        var card = SceneObject.FindObjectOfType<SponsorPresenter>()!;
        Host.RunSeconds(2f);
        card.OnCloseClicked();
        Assert.True(Host.RunUntil(() => !Modules.IsShowing, 60 * 2));
        Assert.Equal(before + 200, Wallet);
    }

    [Fact]
    public void A_won_skin_is_worn_at_once_presented_in_its_claim_popup_and_the_wheel_closes_after_the_claim()
    {
        Boot(level: 2);
        Force(220);
        var worn = Shop.Instance!.GetUsedSkin();
        OpenAndSpin();
        var claimer = Tree.itemClaimer!;
        Assert.True(claimer.IsShown);
        var won = Assert.IsType<Skin>(claimer.Item);
        Assert.True(won.IsCollected);
        Assert.True(won.isUsed);
        if (worn is not null && worn != won) Assert.False(worn.isUsed);
        Assert.Same(won, SceneObject.FindObjectOfType<LevelController>()!.player!.currentSkin);
        Assert.True(new BinaryPrefs(_env.Dir).GetClass<SavedSkin>(won.id.ToString())!.isCollected);

        Tap(Tree.itemClaim!);
        Assert.False(claimer.IsShown);
        // No video offer for a skin: the host closes half a second after the claim.
        Assert.False(Tree.wheelVideo!.SceneObject.ActiveInHierarchy);
        Assert.True(Host.RunUntil(() => !Modules.IsShowing, 60 * 2));
    }

    [Fact]
    public void Coins_of_a_spin_stay_paid_and_saved_when_the_level_reloads_while_they_fly()
    {
        Boot(level: 2);
        Force(208);
        double before = Wallet;
        OpenAndSpin();
        Assert.Equal(before + 500, Wallet);
        Assert.Equal(before + 500, WalletOnDisk);
        Assert.True(RewardManager.instance!.PendingDisplay > 0);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        gm.ReloadLevel();
        Assert.True(Host.RunUntil(() => !Modules.IsShowing, 60));
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } next && next != gm, 60 * 5));
        Host.RunSeconds(3f);
        Assert.Equal(before + 500, Wallet);
        Assert.Equal(before + 500, WalletOnDisk);
        // The home screen's counter shows them all.
        Assert.Equal(before + 500, Tree.counter.displayedCoins);
    }

    [Fact]
    public void The_first_level_has_no_wheel_button()
    {
        Boot(level: 1);
        Assert.False(WheelButtonShown);
    }

    [Fact]
    public void The_wheel_lab_opens_the_wheel_at_once_forces_a_slice_switches_videos_bursts_icons_and_moves_its_clock()
    {
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", 1);
        GameScenes.RegisterAll();
        Host.LoadScene(Corvane.Kerfuzz.App.Labs.WheelLab.Build, "wheel-lab");
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex && InterfaceTree.Current?.wheel is not null
            && Shop.Instance is { IsInitialized: true }, 2000));
        Host.RunFrames(2);
        CloseNewItem();
        // The lab plays level 2 at least, so the home screen has the wheel's button.
        Assert.Equal(2, SceneObject.FindObjectOfType<LevelController>()!.currentLevel);

        Host.TapKey(Corvane.Engine.Input.Key.O);
        Assert.True(Modules.IsShowing);
        Host.TapKey(Corvane.Engine.Input.Key.Alpha5);
        Wheel.Play();
        Assert.Equal(232, Wheel.rewardsId[0]);

        Assert.True(Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 120));
        Host.TapKey(Corvane.Engine.Input.Key.V);
        Assert.False(MavrinSdk.IsRewardedVideoAvailable);
        Host.TapKey(Corvane.Engine.Input.Key.V);
        Assert.True(MavrinSdk.IsRewardedVideoAvailable);

        Host.TapKey(Corvane.Engine.Input.Key.B);
        Host.RunFrames(2);
        Assert.Contains(ItemParticlesAnimator.Instance!.particles, p => p.isUsed);

        var before = MetaClock.Now;
        Host.TapKey(Corvane.Engine.Input.Key.H);
        Assert.InRange((MetaClock.Now - before).TotalMinutes, 59.0, 61.0);
    }
}
