/*
 * Tests the rules of one level's life: start, win, loss, forced ends, reload and the boot guard. A
 * test sets asset values and callbacks on the kit first, calls Start to load the level, and then
 * drives the manager directly, mostly through ONStart followed by OnSuccess or OnGameOver. ONStart
 * matters because ordinary ends are ignored while play isn't running. Results are read from the
 * kit's assets and the recorded events, and after a reload from Current, since the old manager is
 * then dead.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using MavrinPackages;
using static Corvane.Kerfuzz.Tests.GameManager.GameManagerKit;

namespace Corvane.Kerfuzz.Tests.GameManager;

public sealed class GameManagerTests : IDisposable
{
    readonly GameManagerKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Success_twice_acts_once_and_advances_the_saved_level_by_one()
    {
        var completed = new List<(int, bool, int)>();
        On(_kit.LevelCompleted, (l, s, sc) => completed.Add((l, s, sc)));
        _kit.Level.currentLevel = 4;
        var gm = _kit.Start();
        gm.ONStart();
        _kit.Score.value = 12;

        gm.OnSuccess();
        // The first call has already ended play, so this one finds nothing to end and the level
        // goes from 4 to 5, not 6.
        gm.OnSuccess();

        // The event carries 4, the level just finished, although the saved level is 5 afterwards.
        Assert.Equal(new[] { (4, true, 12) }, completed);
        Assert.Equal(5, gm.currentLevel);
        Assert.Equal(5, _kit.Level.currentLevel);
        Assert.Equal(1f, _kit.Progression.value);
        Assert.False(gm.gameHasStarted);
        Assert.Equal(1, HapticHelper.PlayedCount(HapticTypes.Success));
    }

    [Fact]
    public void Listeners_of_the_start_event_still_read_the_old_flag()
    {
        var gm = _kit.Start();
        var seen = new List<(bool Raised, bool Read)>();
        // Records the raised value beside the flag as read during the raise. The pair (true,
        // false) shows that the event goes out before the flag is written.
        On(_kit.StartedEvent, v => seen.Add((v, gm.gameHasStarted)));

        gm.ONStart();
        gm.ONStart();     // same value: no raise
        gm.OnSuccess();

        Assert.Equal(new[] { (true, false), (false, true) }, seen);
        Assert.False(_kit.GameHasStarted.value);
    }

    [Fact]
    public void Play_only_relays_stop_after_a_game_over_and_a_second_game_over_is_ignored()
    {
        int updates = 0, fixedUpdates = 0;
        On(_kit.SoUpdate, () => updates++);
        On(_kit.SoFixedUpdate, () => fixedUpdates++);
        var gm = _kit.Start();
        var handler = gm.GetComponent<GameManagerEventHandler>()!;
        // A call with false is not relayed, so two update calls and one fixed update call count as
        // one each.
        handler.ONUpdate(false);
        handler.ONUpdate(true);
        handler.ONFixedUpdate(true);
        Assert.Equal((1, 1), (updates, fixedUpdates));

        gm.ONStart();
        gm.OnGameOver("fell");
        gm.OnGameOver_PopupContinueCallback(true);   // play resumes, yet the relays stay quiet
        gm.OnGameOver("fell again");
        handler.ONUpdate(true);
        handler.ONFixedUpdate(true);

        Assert.Equal((1, 1), (updates, fixedUpdates));
        // The second game over comes after a continue, when play is running again, yet it still
        // adds nothing: the counter is 1 and not 2.
        Assert.Equal(1, _kit.LoseCount.value);
    }

    [Theory]
    [InlineData(false, 0, -1)]    // a normal win lowers the counter, below 0 too
    [InlineData(false, 3, 2)]
    [InlineData(true, 3, 3)]      // a bonus win leaves it alone
    public void A_win_lowers_the_lose_counter_unless_the_level_is_a_bonus(bool bonus, int before, int after)
    {
        _kit.LoseCount.value = before;
        _kit.Level.currentLevel = 2;
        var gm = _kit.Start();
        // Set after Start, so the win must read the flag when it happens and not rely on a value
        // taken at load.
        _kit.IsBonus.value = bonus;
        gm.ONStart();
        gm.OnSuccess();
        Assert.Equal(after, _kit.LoseCount.value);
        Assert.Equal(3, _kit.Level.currentLevel);
    }

    [Fact]
    public void A_loss_tells_why_before_the_level_ends_and_keeps_the_level()
    {
        var order = new List<string>();
        On(_kit.GameOverWhy, why => order.Add("why:" + why));
        On(_kit.LevelCompleted, (l, s, sc) => order.Add($"completed:{l}:{s}:{sc}"));
        _kit.Level.currentLevel = 7;
        var gm = _kit.Start();
        gm.ONStart();
        _kit.Score.value = 3;

        gm.OnGameOver("TIME OUT");

        // The reason comes first, so a listener of the completed event can already know why the
        // level was lost.
        Assert.Equal(new[] { "why:TIME OUT", "completed:7:False:3" }, order);
        Assert.Equal(7, _kit.Level.currentLevel);
        Assert.Equal(1, _kit.LoseCount.value);
        Assert.True(gm.showingPopupContinue);
        Assert.Equal(1, HapticHelper.PlayedCount(HapticTypes.Failure));
        // The flash is white and lets play go on underneath.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), _kit.Fade.canvasHidder.Color);
        Assert.False(_kit.Fade.canvasHidder.BlocksRaycasts);
    }

    [Theory]
    [InlineData(true, new[] { true }, 3)]      // a forced win after the win: one advance only
    [InlineData(false, new[] { false }, 2)]    // the forced game over runs the game-over path
    public void Forced_ends_run_their_own_path_once_per_level(bool win, bool[] expected, int levelAfter)
    {
        var results = new List<bool>();
        On(_kit.LevelCompleted, (l, s, sc) => results.Add(s));
        _kit.Level.currentLevel = 2;
        var gm = _kit.Start();
        // ONStart isn't called, because forced ends work without it. With a win, the first call
        // moves level 2 to 3 and the counter to -1, and the other two do nothing. With a loss, the
        // first call sets the counter to 1, and the repeat and the final forced win are ignored.
        for (int i = 0; i < 2; i++)
        {
            if (win) gm.ForceGameSuccess();
            else gm.ForceGameSOver();
        }
        gm.ForceGameSuccess();
        Assert.Equal(expected, results);
        Assert.Equal(levelAfter, _kit.Level.currentLevel);
        Assert.Equal(win ? -1 : 1, _kit.LoseCount.value);
    }

    [Fact]
    public void Success_while_not_playing_is_ignored()
    {
        int completed = 0;
        On(_kit.LevelCompleted, (_, _, _) => completed++);
        var gm = _kit.Start();
        // ONStart is left out on purpose, so both ends must be dropped without an event or a
        // change to the counter.
        gm.OnSuccess();
        gm.OnGameOver("nothing");
        Assert.Equal(0, completed);
        Assert.Equal(0, _kit.LoseCount.value);
    }

    [Fact]
    public void The_reload_fades_in_shows_the_interstitial_reports_flushes_then_swaps_the_scene()
    {
        MavrinSdk.Presenter = new RecordingPresenter(_kit.Steps);
        MavrinSdk.FinishInitialization();
        string storePath = Path.Combine(LaunchOptions.Current.DataDir!, "store.json");
        On(_kit.WillReload, () =>
        {
            _kit.Steps.Add("willReload");
            // The level advance is flushed only after the reload event.
            var onDisk = File.Exists(storePath) ? new KeyValueStore(storePath).GetInt("GlobalPlayerPrefsInt_CurrentLevel") : 0;
            _kit.Steps.Add("disk:" + onDisk);
        });
        _kit.Level.currentLevel = 1;
        var first = _kit.Start();
        // Switched on so that the reload's reset to false can be seen in the new scene.
        EngineRuntime.Current.AutoSimulation = true;
        first.ONStart();
        first.OnSuccess();
        bool stray = false;
        // Left pending across the reload. Its 5 s pass within the 6 s run at the end, so it would
        // set the flag if the reload hadn't killed it.
        Tweens.DelayedCall(5f, () => stray = true);

        first.ReloadLevel();
        _kit.Host.RunFrames(5);
        Assert.Same(first, Current);                          // still fading in
        Assert.Empty(_kit.Steps);
        Assert.True(_kit.Fade.canvasHidder.BlocksRaycasts);

        _kit.Host.RunUntil(() => _kit.Steps.Count > 0, 60);
        Assert.Equal(new[] { "interstitial", "willReload", "disk:0" }, _kit.Steps);
        // The event saw 0 on disk and now there is 2, so the flush lies between the event and the
        // scene swap.
        Assert.Equal(2, new KeyValueStore(storePath).GetInt("GlobalPlayerPrefsInt_CurrentLevel"));
        Assert.Same(first, Current);                          // the swap waits 1/60 s of real time

        _kit.Host.RunFrames(3);
        var second = Current;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(EngineObject.Alive(first));
        Assert.Equal(2, second!.currentLevel);
        Assert.False(EngineRuntime.Current.AutoSimulation);
        _kit.Host.RunSeconds(6);
        Assert.False(stray);                                  // every pending delayed call was killed
    }

    [Fact]
    public void Skip_advances_the_saved_level_and_reloads_behind_the_fade()
    {
        _kit.Level.currentLevel = 3;
        var gm = _kit.Start();
        gm.SkipLevel();
        Assert.Equal(4, _kit.Level.currentLevel);
        // One second covers the 0.25 s fade in and the swap that follows, and no start or win is
        // needed for a skip.
        _kit.Host.RunSeconds(1);
        Assert.Equal(4, Current!.currentLevel);
        Assert.NotSame(gm, Current);
    }

    [Fact]
    public void With_the_world_map_the_next_scene_waits_for_the_reload_step()
    {
        _kit.UseWorldMap.value = true;
        var gm = _kit.Start();
        gm.ONStart();
        gm.OnSuccess();
        _kit.Host.RunFrames(30);
        Assert.Equal("Main", SceneManager.ActiveScene!.Name);   // prepared, but held
        // Winning already begins loading the world map, at the index after the level, but
        // activation is held back until ReloadLevel lets it go.
        Assert.NotNull(gm._async);
        Assert.False(gm._async!.AllowActivation);

        gm.ReloadLevel();
        _kit.Host.RunSeconds(1);
        Assert.Equal("World map", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void Cross_promotion_shows_on_the_fourth_to_ninth_level_start_only()
    {
        var shown = new List<bool>();
        for (int start = 1; start <= 11; start++)
        {
            // Cleared before each start, so the reading shows what this start did and not what an
            // earlier one left behind.
            MavrinSdk.HideCrossPromo();
            _kit.Start();
            shown.Add(MavrinSdk.IsCrossPromoShown);
        }
        // Each start adds one to the counter, and the promotion shows for counts 4 to 9, that is
        // from the fourth entry to the ninth.
        Assert.Equal(new[] { false, false, false, true, true, true, true, true, true, false, false }, shown);
        Assert.Equal(11, _kit.LevelsSinceWakeUp.value);
    }

    [Fact]
    public void Starting_play_hides_the_cross_promotion()
    {
        // Start raises this to 5, inside the range in which the promotion shows.
        _kit.LevelsSinceWakeUp.value = 4;
        var gm = _kit.Start();
        Assert.True(MavrinSdk.IsCrossPromoShown);
        gm.ONStart();
        Assert.False(MavrinSdk.IsCrossPromoShown);
    }

    [Fact]
    public void Without_analytics_the_game_started_report_waits_three_real_seconds_even_when_paused()
    {
        string path = AnalyticsPath();
        var gm = _kit.Start();
        Time.TimeScale = 0f;
        // At 2.9 s nothing is reported; 0.2 s more makes 3.1 s, just past the wait. Game time is
        // stopped, so only real time can bring the report.
        _kit.Host.RunSeconds(2.9);
        Assert.Equal(0, Reports(path));
        _kit.Host.RunSeconds(0.2);
        Assert.Equal(1, Reports(path));
        Assert.True(EngineObject.Alive(gm));
    }

    static string AnalyticsPath() => Path.Combine(LaunchOptions.Current.DataDir!, "analytics.jsonl");

    /// <summary>
    /// Counts the lines that mention the event, in any letter case; a file not yet created counts
    /// as no reports.
    /// </summary>
    static int Reports(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Count(l => l.Contains("gameStarted", StringComparison.OrdinalIgnoreCase)) : 0;

    [Fact]
    public void The_level_start_fades_the_cover_out_and_raises_the_started_event()
    {
        int started = 0;
        // Attached before Start, because the event is raised during the load and first frame that
        // Start runs.
        On(_kit.GameManagerStarted, () => started++);
        _kit.Start();
        Assert.Equal(1, started);
        Assert.True(_kit.Fade.IsAnimating);
        _kit.Host.RunSeconds(0.5);
        Assert.False(_kit.Fade.canvasHidder.Active);
        Assert.Equal(0f, _kit.Fade.canvasHidder.Alpha);
    }
}

public sealed class BootGuardTests : IDisposable
{
    /// <summary>
    /// Leaving the service out is what makes the guard act when the level scene opens.
    /// </summary>
    readonly GameManagerKit _kit = new(withService: false);

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void A_game_scene_opened_without_the_boot_service_goes_back_to_the_boot_scene()
    {
        int started = 0;
        On(_kit.GameManagerStarted, () => started++);
        SceneManager.Load(LevelIndex);
        _kit.Host.RunFrames(3);
        Assert.Equal("Boot", SceneManager.ActiveScene!.Name);
        // The guard must act before the level's normal start, so neither the started event nor the
        // count of levels played may change.
        Assert.Equal(0, started);
        Assert.Equal(0, _kit.LevelsSinceWakeUp.value);
    }
}
