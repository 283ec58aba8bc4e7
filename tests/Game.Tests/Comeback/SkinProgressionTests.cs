/*
 * Checks how wins lead to a skin offer, first through the pure rules Choose and NextStep and then
 * by playing levels. The Wins helper plays one level to its success panel and, as a separate call,
 * claims and moves on, so a test can inspect the panel in between.
 * SkinProgressionManager._progress is static and carries the count from level to level; at the
 * wrap to 0 the offer takes the place of the usual buttons. Because a level may turn out to be a
 * bonus level, the tests repeat a win until a normal one comes.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Internal;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Comeback;

/// The skin progression: four wins to the next skin, then the offer of that skin for one video.
public sealed class SkinProgressionTests
{
    /// <summary>
    /// Names are numbered from 1, so chest1 or video1 in an expectation means the first skin of
    /// that kind.
    /// </summary>
    static List<Skin> Skins(string prefix, int n) => Enumerable.Range(1, n).Select(i => new Skin { Name = prefix + i }).ToList();

    /// <summary>
    /// Chest skins win when at least three are left, then video skins under the same condition.
    /// With 2 and 3 left that gives video1; with 2 and 2 neither kind reaches three and chest1
    /// comes first. A lone kind is still used, and with both lists empty the result is null.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "chest1")]
    [InlineData(2, 3, "video1")]
    [InlineData(2, 2, "chest1")]
    [InlineData(0, 1, "video1")]
    [InlineData(0, 0, null)]
    public void The_next_skin_prefers_a_kind_while_three_remain(int chest, int video, string? expected) =>
        Assert.Equal(expected, SkinProgressionManager.Choose(Skins("chest", chest), Skins("video", video))?.Name);

    /// <summary>
    /// The step after 3 is 0, so the fourth win both completes the bar and starts the next round.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    public void The_counter_runs_zero_to_three_and_wraps(int from, int to) => Assert.Equal(to, SkinProgressionManager.NextStep(from));

    /// <summary>
    /// Drives the levels for one road and keeps road.Gm pointing at the running game, which the
    /// next win depends on.
    /// </summary>
    sealed class Wins
    {
        readonly ComebackRoad _road;
        public Wins(ComebackRoad road) => _road = road;

        /// Plays a level to a win that earned coins, and waits for the success panel's count-up to end.
        /// Whether the level was a bonus level.
        public bool WinWithCoins(int coins, bool bonus = false)
        {
            InterfaceWiring.RequestStart(ComebackRoad.Tree);
            Assert.True(_road.Host.RunUntil(() => _road.Gm.gameHasStarted, 600));
            RewardManager.ForceCoinsEarned(coins);
            // Without the bonus argument the level keeps the flag it has, which may already be
            // true. Callers that need a normal win must look at the returned value.
            if (bonus && IGameManager.instance?.IS_LEVEL_BONUS is { } b) b.value = true;
            bool isBonus = IGameManager.instance?.IS_LEVEL_BONUS?.value ?? false;
            _road.Host.TapKey(Key.W);
            Assert.True(_road.Host.RunUntil(() => ComebackRoad.Tree.success.container!.IsShown, 60 * 10));
            _road.Host.RunSeconds(1.2f);
            return isBonus;
        }

        public void ClaimAndGoOn()
        {
            // Each level has its own controller, so the old one is remembered before the claim; a
            // different instance is the sign that the next level has loaded.
            var gm = _road.Gm;
            ComebackRoad.Tree.claim.OnClickedClaim();
            Assert.True(_road.Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 20));
            _road.Host.RunFrames(2);
            _road.Gm = SceneObject.FindObjectOfType<LevelController>()!;
            _road.CloseNewItem();
        }
    }

    [Fact]
    public void Over_four_wins_the_bar_fills_a_quarter_each_then_the_offer_gives_the_skin_for_a_watched_card_and_the_next_level_follows()
    {
        using var road = new ComebackRoad("progression-road");
        road.Boot(level: 2);
        var c = ComebackRoad.Tree.comeback;
        var view = c.progression!;
        var wins = new Wins(road);
        // Fetched before the first win, to prove below that the skin offered at the end is the one
        // that was next at the start.
        var skin = SkinProgressionManager.GetNextSkin()!;
        Assert.NotNull(skin);
        foreach (var (shown, saved) in new[] { ("25%", 1), ("50%", 2), ("75%", 3) })
        {
            // A bonus level on the way takes no step and shows no bar.
            while (wins.WinWithCoins(20))
            {
                Assert.False(view.Root!.ActiveSelf);
                // The counter still has the value of the previous round of the loop, for example 1
                // while the test is waiting for 50%.
                Assert.Equal(saved - 1, SkinProgressionManager._progress);
                wins.ClaimAndGoOn();
            }
            Assert.True(view.Root!.ActiveSelf);
            Assert.Equal(shown, view.Text!.Value);
            Assert.Equal(saved * 0.25f, view.ProgressImage!.FillAmount, 3);
            Assert.Equal(saved, SkinProgressionManager._progress);
            Assert.True(view.ButtonsDock!.ActiveSelf);
            wins.ClaimAndGoOn();
        }

        // The fourth win: 75 → 100 %, the level's coins paid at once, the offer slides in.
        double before = road.Wallet;
        while (wins.WinWithCoins(20)) wins.ClaimAndGoOn();
        // Read after the win but before the payout, so the 20 coins show up as a difference once
        // the offer is on screen.
        before = road.Wallet;
        Assert.Equal("100%", view.Text!.Value);
        // The bar shows 100% while the counter has already wrapped from 3 to 0.
        Assert.Equal(0, SkinProgressionManager._progress);
        Assert.False(view.ButtonsDock!.ActiveSelf);
        var offer = c.skinOffer!;
        Assert.True(road.Host.RunUntil(() => offer.IsShown, 60 * 3));
        Assert.Equal(before + 20, road.WalletOnDisk);
        Assert.Same(skin, offer.CurrentSkin);
        // The refusal button is held back at first and appears within the next 3.1 seconds.
        Assert.False(offer.NoThanksButton!.ActiveSelf);
        road.Host.RunSeconds(3.1f);
        Assert.True(offer.NoThanksButton.ActiveSelf);

        Assert.True(road.Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 60 * 5));
        var worn = Shop.Instance!.GetUsedSkin();
        road.Tap(c.skinOfferClaim!);
        var card = SceneObject.FindObjectOfType<SponsorPresenter>()!;
        Assert.True(card.IsCardOpen);
        Assert.True(road.Host.RunUntil(() => !card.IsCardOpen, 60 * 12));
        // Collected and worn alone, on disk at once.
        Assert.True(skin.isCollected && skin.isUsed);
        Assert.Same(skin, Shop.Instance.GetUsedSkin());
        // Nothing is claimed if no skin was worn before or if it was the offered one; otherwise
        // the old skin must have been taken off.
        Assert.False(worn is not null && worn != skin && worn.isUsed);
        var onDisk = road.PrefsOnDisk.GetClass<SavedSkin>(skin.SaveKey)!;
        Assert.True(onDisk.isCollected && onDisk.isUsed);
        var gm = road.Gm;
        // After the reward the game moves on by itself: the test taps nothing more.
        Assert.True(road.Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 6));
    }

    [Fact]
    public void No_thanks_goes_on_to_the_next_level_and_a_bonus_level_or_the_switch_off_takes_no_step()
    {
        using var road = new ComebackRoad("progression-refuse");
        road.Boot(level: 2);
        var c = ComebackRoad.Tree.comeback;
        var wins = new Wins(road);
        // The bonus flag is forced here, so this win leaves the bar hidden and the counter at 0.
        wins.WinWithCoins(10, bonus: true);
        Assert.False(c.progression!.Root!.ActiveSelf);
        Assert.Equal(0, SkinProgressionManager._progress);
        wins.ClaimAndGoOn();

        // With the switch off GetNextSkin returns null, and without a next skin a normal win takes
        // no step. It is turned on again below because the rest of the test needs the offer.
        ABTestHandler.instance!._ABT_115_PROGRESSION_SKIN_END!.value = false;
        Assert.Null(SkinProgressionManager.GetNextSkin());
        while (wins.WinWithCoins(10)) wins.ClaimAndGoOn();
        Assert.False(c.progression.Root.ActiveSelf);
        Assert.Equal(0, SkinProgressionManager._progress);
        wins.ClaimAndGoOn();
        ABTestHandler.instance._ABT_115_PROGRESSION_SKIN_END.value = true;

        // Starting at 3 makes the next normal win the completing one and saves three levels of
        // play.
        SkinProgressionManager._progress = 3;
        var skin = SkinProgressionManager.GetNextSkin()!;
        while (wins.WinWithCoins(10)) wins.ClaimAndGoOn();
        var offer = c.skinOffer!;
        Assert.True(road.Host.RunUntil(() => offer.IsShown && offer.NoThanksButton!.ActiveSelf, 60 * 6));
        var gm = road.Gm;
        road.Tap(c.skinOfferNoThanks!);
        Assert.True(road.Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 6));
        Assert.False(skin.isCollected);
        // The refusal bypassed ClaimAndGoOn, so the running controller has to be stored by hand
        // before another level is played.
        road.Gm = SceneObject.FindObjectOfType<LevelController>()!;
        road.CloseNewItem();

        // With three keys held the offer's way on is the chest room.
        SkinProgressionManager._progress = 3;
        // The keys are granted before the win, so that they are held when the refusal picks where
        // to go: the chest room opens instead of the next level.
        ChestRoomKeysManager.instance!.GrantKeys(3);
        while (wins.WinWithCoins(10)) wins.ClaimAndGoOn();
        Assert.True(road.Host.RunUntil(() => offer.IsShown && offer.NoThanksButton!.ActiveSelf, 60 * 6));
        road.Tap(c.skinOfferNoThanks!);
        var host = MavrinPackages.Tech.RVModules.RVWrapper.Instance!;
        Assert.True(road.Host.RunUntil(() => host.IsShowing, 60 * 3));
        Assert.IsType<MavrinPackages.Tech.ChestRoom.ChestRoom>(host.rvModuleAuthorized);
    }
}
