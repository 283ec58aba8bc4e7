/*
 * Runs the booted game headlessly through its engine host and checks what the on-screen widgets
 * show against the state of the level. Play boots a level and records each finished one in
 * _results; the tests then hit or kill fighters directly, step frames, and read widgets through
 * Tree. Ranking, time scale and launch options are static, so they outlive a test instance, and
 * Dispose puts the first two back. Waits are counted in frames, about sixty to a second, and fail
 * the test if their condition is not met in time.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Road;

/// The play-time widgets in the real game on the boot road: the fever of quick blows, points and the rank bar, the
/// race icon, the hearts of a boss level, the continue offer from level 2 and the bars of the two running tests.
public sealed class WidgetsOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("widgets", dev: true);
    EngineHost Host => _env.Host;
    /// <summary>
    /// Read once _env has been built, since field initialisers run in order; Dispose writes it back
    /// because the rank bar test overwrites this static value.
    /// </summary>
    readonly int _ranking = SUtil.currentRanking;
    /// <summary>
    /// One entry for each level-completed event, true for a win. An empty list therefore means the
    /// level is still undecided.
    /// </summary>
    readonly List<bool> _results = new();

    /// <summary>
    /// The continue offer sets the time scale to 0, so a test that fails while the offer is up
    /// would otherwise leave the next test with frozen time.
    /// </summary>
    public void Dispose()
    {
        SUtil.currentRanking = _ranking;
        Time.TimeScale = 1f;
        _env.Dispose();
    }

    /// Boots into the given level (and cohort) and starts play; the opponents hold still.
    LevelController Play(int level = 1, string? cohort = null)
    {
        // Level and cohort go in before the boot, and the level assert after it proves that the
        // stored number was picked up. The event is bound before play starts so that no result can
        // be missed.
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        LaunchOptions.Current.Cohort = cohort;
        var gm = GameRoad.Boot(Host);
        Assert.Equal(level, gm.currentLevel);
        EventBindings.Bind(gm.SceneObject, gm.levelCompletedEvent!, (l, won, s) => _results.Add(won));
        GameRoad.StartPastNewItem(Host, gm);
        foreach (var o in gm.thinkingOpponents) o.isAnimating = true;
        return gm;
    }

    static InterfaceTree Tree => InterfaceTree.Current!;

    /// A blow of the player's fist on an opponent, as a punch lands it.
    static void Punch(LevelController gm, RagdollController opponent, float damage = 10f) =>
        opponent.ReceiveDamage(opponent.Root!.Transform.Position, Vector3.UnitZ, damage, 0f, new List<RagdollController> { gm.player! }, false, null);

    /// <summary>
    /// The damage is far beyond the 10 of an ordinary punch, so one call is enough, and no attacker
    /// is passed, unlike in Punch.
    /// </summary>
    static void Kill(RagdollController f) => f.ReceiveDamage(f.Root!.Transform.Position, Vector3.UnitY, 100000f, 0f, null, false, null);

    void WaitForDeathToSettle(RagdollController f) => Assert.True(Host.RunUntil(() => f.isDead, 60));

    [Fact]
    public void Four_quick_blows_fill_the_gauge_and_run_a_fever_with_its_start_and_end_texts()
    {
        var gm = Play();
        var target = gm.opponents[0];
        var combo = Tree.menu.textComboCount!;
        // Six frames between blows is about a tenth of a second, so all four land within half a
        // second and count as quick.
        for (int i = 0; i < 4; i++) { Punch(gm, target); Host.RunFrames(6); }
        Assert.True(Host.RunUntil(() => gm.feverCount == 1, 60 * 5));
        Assert.Equal("FEVER START", combo.Value);
        Assert.Equal(FEVER_STATE.IN_FEVER, Tree.fever.STATE);
        // A blow during the fever must not start another one; the count is still 1 after the end
        // text.
        Punch(gm, target);
        // Stops just after the fever's length, while the end text is still up. The fever widget is
        // given another half second before it must report that it is over.
        Host.RunSeconds(LevelController.FeverSeconds + 0.2f);
        Assert.Equal("FEVER END", combo.Value);
        Assert.Equal(1, gm.feverCount);
        Host.RunSeconds(0.5f);
        Assert.False(Tree.fever.isInFever);
    }

    [Fact]
    public void Blows_count_as_points_and_the_success_panel_runs_the_rank_bar_over_the_levels_points()
    {
        var gm = Play();
        SUtil.currentRanking = 1;
        SUtil.cumulatedScore = 899;
        // 120 + 160 + 120 makes the 400 points that the score and its text must show.
        foreach (var d in new[] { 120f, 160f, 120f }) Punch(gm, gm.opponents[1], d);
        Assert.Equal(400, gm.score!.value);
        Host.RunFrames(3);
        Assert.Equal("400", Tree.scoreText.text!.Value);
        gm.DevWin();
        Assert.True(Host.RunUntil(() => Tree.success.container!.IsShown, 60 * 10));
        // Waits out the bar's fill, since its texts are compared with their final values.
        Host.RunSeconds(Progression.FillSeconds + 0.3f);
        Assert.True(Tree.rankBar.IsEnabled);
        Assert.Equal("Rank 2", Tree.rankBar.textRanking!.Value);
        // The starting 899 and the 400 from the blows make 1299, and the expected total is 1300,
        // one point more. The 300 shown is what that total leaves above 1000.
        Assert.Equal("300 / 1200", Tree.rankBar.textRankingProgression!.Value);
        Assert.Equal(1, Tree.rankBar.punches);
        Assert.Equal(1300, SUtil.cumulatedScore);
    }

    [Fact]
    public void The_race_icon_runs_on_as_the_opponents_lose_health_and_reaches_the_trophy_on_a_win()
    {
        var gm = Play();
        var race = Tree.race;
        float start = race.Transform.LocalPosition.X;
        // Taking half of each opponent's default energy should bring the level's progression to
        // about 0.5.
        foreach (var o in gm.opponents) o.UpdateHealth(-0.5f * o._energyDefault);
        // Progression is refreshed only at intervals of this many frames; one frame more makes
        // sure that a refresh falls inside the wait.
        Host.RunFrames(LevelController.ProgressionEveryFrames + 1);
        Assert.InRange(gm.progression!.value, 0.45f, 0.55f);
        float half = race.Transform.LocalPosition.X;
        Assert.True(half > start);
        gm.DevWin();
        Host.RunFrames(120);
        Assert.Equal(1f, gm.progression.value);
        Assert.Equal(race.refPos1!.LocalPosition.X, race.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void A_boss_level_gives_three_hearts_two_deaths_come_back_and_the_third_loses()
    {
        var gm = Play(level: 4);
        Assert.True(gm.IS_LEVEL_BONUS!.value);
        var hearts = Tree.hearts!;
        Assert.Equal(3, hearts.listMunitionCurrent.Count);
        var player = gm.player!;
        for (int death = 1; death <= 2; death++)
        {
            Kill(player);
            // Each death costs one heart: 2 are left after the first and 1 after the second, and
            // the player is alive again with full energy.
            Assert.True(Host.RunUntil(() => hearts.listMunitionCurrent.Count == 3 - death, 120));
            Assert.False(player.isDead);
            Assert.Equal(player._energyDefault, player.energy);
            Assert.Equal(RagdollController.PlayerLayer, player.Root!.Layer);
            Host.RunSeconds(0.5f);
        }
        // Deaths paid for with a heart must not raise the level-completed event; only the third
        // one does.
        Assert.Empty(_results);
        Kill(player);
        Assert.True(Host.RunUntil(() => _results.Count == 1, 60 * 5));
        Assert.Equal(new[] { false }, _results);
        Assert.Empty(hearts.listMunitionCurrent);
    }

    /// <summary>
    /// Stands in for the card display. Callbacks of rewarded cards are kept in Open so that the
    /// test decides when the card ends; other kinds finish at once and consent is granted, so
    /// neither holds up the game.
    /// </summary>
    sealed class Cards : ISponsorCardPresenter
    {
        public readonly List<Action<SponsorCardResult>> Open = new();
        public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done) { if (kind == SponsorCardKind.Rewarded) Open.Add(done); else done(SponsorCardResult.RanToEnd); }
        public void ShowConsentDialog(Action<bool> done) => done(true);
    }

    [Fact]
    public void The_first_death_of_level_2_holds_the_fight_for_the_offer_and_a_watched_card_puts_the_player_back()
    {
        var gm = Play(level: 2);
        var cards = new Cards();
        MavrinSdk.Presenter = cards;
        // The death comes only after a rewarded card is available, so a missing card cannot be the
        // reason for a missing offer.
        Assert.True(Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 600));
        var screen = Tree.continueScreen;
        var player = gm.player!;
        Kill(player);
        Assert.True(Host.RunUntil(() => screen.SceneObject.ActiveSelf, 120));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(gm.showingPopupContinue);
        // The host keeps stepping frames while the time scale is 0, so the screen gets its time
        // although the fight stands still.
        Host.RunSeconds(0.8f);
        screen.OnContinue();
        Assert.Single(cards.Open);
        cards.Open[0](SponsorCardResult.RanToEnd);
        Assert.Equal("Tap to continue", screen.textCountdown!.Value);
        // Watching the card does not revive the player by itself; that takes the tap, followed by
        // the 2.3 seconds below.
        Assert.True(player.isDead);
        screen.OnClickedButtonCountDown();
        Host.RunSeconds(2.3f);
        Assert.False(player.isDead);
        Assert.True(gm.gameHasStarted);
        Assert.False(gm.showingPopupContinue);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(player._energyDefault, player.energy);
        Assert.Empty(_results);

        // One offer a level: the next death is the game over.
        Host.RunSeconds(0.5f);
        Kill(player);
        Assert.True(Host.RunUntil(() => _results.Count == 1, 60 * 5));
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(new[] { false }, _results);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void A_refused_offer_and_a_level_1_death_are_the_normal_game_over(int level, bool offered)
    {
        var gm = Play(level);
        // Level 1 waits for a card as well, which shows that the level, not a lack of cards, keeps
        // the offer away.
        Assert.True(Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 600));
        Kill(gm.player!);
        Host.RunFrames(10);
        Assert.Equal(offered, Tree.continueScreen.SceneObject.ActiveSelf);
        if (offered)
        {
            // Waits past the fade-in and the refusal delay before refusing, as a player would have
            // to.
            Host.RunSeconds(ContinueScreen.FadeInSeconds + ContinueScreen.RefusalDelaySeconds + 0.4f);
            Tree.continueScreen.OnNo();
        }
        Assert.True(Host.RunUntil(() => _results.Count == 1, 60 * 5));
        Assert.Equal(new[] { false }, _results);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Under_the_icon_bar_test_the_clock_bar_loses_its_first_marker_after_31_seconds_of_play()
    {
        var gm = Play(cohort: "BAR_ICON");
        var bar = Tree.iconBar;
        Assert.True(bar.IsAlive);
        Assert.Same(bar, Tree.inGame.currentUiProgression);
        Assert.Equal(40, bar.steps);
        // Moving the start of play back makes the clock read 31.6 seconds without running them.
        // The bar must then stand at step 21 of 40 with only its first marker spent.
        gm.playStartTime -= 31.6f;
        Host.RunFrames(LevelController.ProgressionEveryFrames + 1);
        Assert.Equal(21, bar.currentStep);
        Assert.Equal(new[] { true, false, false }, bar.starParents.Select(m => m.alreadyAnim));
    }

    [Fact]
    public void Under_the_grid_test_the_cells_light_as_the_opponents_weaken_and_the_last_with_the_win()
    {
        var gm = Play(cohort: "GRIDS");
        var grid = Tree.grid;
        Assert.Same(grid, Tree.inGame.currentUiProgression);
        Assert.Equal(5, grid.list.Count);
        // A loss of 0.45 over five cells comes to 2.25 cells, which puts the grid on its third.
        foreach (var o in gm.opponents) o.UpdateHealth(-0.45f * o._energyDefault);
        Host.RunFrames(LevelController.ProgressionEveryFrames + 1);
        Assert.Equal(3, grid.currentStep);
        Assert.False(grid.completed);
        // Real deaths are used here instead of DevWin, and the grid must complete within two
        // seconds of them; the result may take longer.
        foreach (var o in gm.opponents) Kill(o);
        Assert.True(Host.RunUntil(() => grid.completed, 120));
        Assert.True(Host.RunUntil(() => _results.Count == 1, 60 * 15));
        Assert.Equal(new[] { true }, _results);
    }
}
