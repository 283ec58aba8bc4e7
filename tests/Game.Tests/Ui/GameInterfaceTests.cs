/*
 * Boots the game in a test environment and checks its interface against screen pixels, input and
 * saved values. Apart from the test of reason texts, each test calls Boot, takes the panels from
 * InterfaceTree.Current and drives the game by keys, pointer or direct calls. Since panels fade
 * and scenes load over several frames, the tests wait with RunUntil under a frame limit before
 * they look. ScreenRect and Overlap turn panel elements into pixel rectangles and compare them.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Interface;

/// The persistent interface as the real boot road shows it over the game scene: where the panels' buttons sit,
/// what the home screen and the game-over panel show.
public sealed class GameInterfaceTests : IDisposable
{
    readonly GameTestEnv _env = new("ui", dev: true);
    EngineHost _host => _env.Host;

    /// <summary>
    /// The scenes must be registered before Boot loads them.
    /// </summary>
    public GameInterfaceTests() => GameScenes.RegisterAll();

    public void Dispose() => _env.Dispose();

    LevelController Boot() => _env.BootIntoGame();

    /// A rectangle's screen corners (pixels, y up), as min and max.
    static (Vector2 Min, Vector2 Max) ScreenRect(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        // Minimum and maximum over all four corners, so the order of the corners does not matter;
        // a turned element gives its bounding box.
        var min = new Vector2(corners.Min(p => p.X), corners.Min(p => p.Y));
        var max = new Vector2(corners.Max(p => p.X), corners.Max(p => p.Y));
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    void Click(Vector2 uiPoint)
    {
        // Pointer positions count y from the top, screen rectangles from the bottom. On a screen
        // 1000 high, a point at y 100 is pressed at 900.
        _host.PointerDown(new Vector2(uiPoint.X, Screen.Height - uiPoint.Y));
        // A frame between press and release lets the interface see the two as separate events.
        _host.RunFrame();
        _host.PointerUp();
        _host.RunFrame();
    }

    [Fact]
    public void The_replay_button_of_the_success_panel_sits_clear_of_the_banners_and_a_tap_on_its_lower_edge_replays()
    {
        var gm = Boot();
        MavrinSdk.ShowBanner();
        _host.TapKey(Key.W);
        var tree = InterfaceTree.Current!;
        // Shown is not enough: the replay button fades in on its own, so its alpha is awaited too.
        Assert.True(_host.RunUntil(() => tree.success.container!.IsShown && tree.replay.canvasGroup!.Alpha > 0.99f, 60 * 10));
        _host.RunSeconds(1f);   // the pop-in has settled
        Assert.Equal(2, CurrentLevel.instance!.currentLevel);   // the win has moved the saved level on

        var replay = ScreenRect(tree.replayButton);
        var presenter = SceneObject.FindObjectOfType<SponsorPresenter>()!;
        // The banner must really be on screen, or staying clear of it would prove nothing.
        Assert.True(presenter.Banner.ActiveInHierarchy);
        var banner = ScreenRect(presenter.Banner.GetComponent<Image>()!);
        // With y up, the button's lower edge has to lie above the banner's upper edge.
        Assert.True(replay.Min.Y > banner.Max.Y, $"replay {replay.Min}–{replay.Max}, sponsor banner up to {banner.Max.Y}");
        Assert.True(replay.Min.X >= 0 && replay.Max.X <= Screen.Width && replay.Max.Y <= Screen.Height);
        Assert.False(Overlap(replay, ScreenRect(tree.success.uiBandeau!)));
        // Which of these buttons show can vary, and a hidden one cannot be in the way.
        foreach (var other in new Component[] { tree.claimButton, tree.claimX5Button, tree.successNextButton })
            if (other.SceneObject.ActiveInHierarchy) Assert.False(Overlap(replay, ScreenRect(other)), other.SceneObject.Name);

        // Six pixels above the lower edge, the part of the button closest to the banner.
        Click(new Vector2((replay.Min.X + replay.Max.X) / 2f, replay.Min.Y + 6f));
        // Replay takes the saved level back from 2 to 1, the level just won.
        Assert.Equal(1, CurrentLevel.instance!.currentLevel);
        // Replaying reloads the scene, so a different manager object shows that the reload has
        // happened; the old one does not count.
        Assert.True(_host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 20));
        _host.RunFrames(2);
        Assert.Equal(1, SceneObject.FindObjectOfType<LevelController>()!.currentLevel);
    }

    [Fact]
    public void A_drag_that_starts_the_fight_hides_the_start_button_through_the_opponent_search()
    {
        var gm = Boot();
        var tree = InterfaceTree.Current!;
        Assert.Equal(1, gm.currentLevel);
        Assert.True(tree.start.container!.ActiveInHierarchy);   // level 1 shows PLAY

        // A drag on the arena, away from the button.
        var from = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.4f);
        _host.PointerDown(from);
        _host.RunFrame();
        // Six moves of 12 pixels, each in its own frame, make a drag of 72 pixels.
        for (int i = 1; i <= 6; i++) { _host.PointerMove(from + new Vector2(0, -12f * i)); _host.RunFrame(); }
        // The state between drag and fight: the search runs, the fight has not begun, and the
        // button must already be gone.
        Assert.True(gm.isSearchingOpponents);
        Assert.False(gm.gameHasStarted);
        Assert.False(tree.start.container.ActiveInHierarchy);

        Assert.True(_host.RunUntil(() => gm.gameHasStarted, 60 * 5));
        // The pointer is held through the whole search, so the release comes only after the fight
        // has begun.
        _host.PointerUp();
        _host.RunFrames(30);
        Assert.False(tree.start.container.ActiveInHierarchy);
        // The long drag may count as one request to start, not one for each move.
        Assert.Equal(1, StartRequest.count);
    }

    [Fact]
    public void A_forced_game_over_shows_no_code_name_on_the_game_over_panel()
    {
        Boot();
        _host.TapKey(Key.L);
        var tree = InterfaceTree.Current!;
        Assert.True(_host.RunUntil(() => tree.gameOver.container!.IsShown, 60 * 5));
        _host.RunSeconds(1f);
        Assert.False(tree.gameOver.tutoGameOver!.SceneObject.ActiveInHierarchy);
        // Inactive texts are included, so a code name in a hidden text is found as well.
        var texts = tree.gameOver.container!.rootObject!.GetComponentsInChildren<Text>(includeInactive: true);
        // An empty list would let the next check pass without looking at any text.
        Assert.NotEmpty(texts);
        Assert.DoesNotContain(texts, t => t.Value.Contains("ForceGameSOver", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null, an empty reason and a code name all give null, meaning no text. A reason written for
    /// players comes back as it is in English and translated in French.
    /// </summary>
    [Theory]
    [InlineData(null, "English", null)]
    [InlineData("", "English", null)]
    [InlineData("ForceGameSOver", "English", null)]
    [InlineData("ForceGameSOver", "French", null)]
    [InlineData("SIZE UP!", "English", "SIZE UP!")]
    [InlineData("SIZE UP!", "French", "TU GRANDIS !")]
    public void A_game_over_reason_shows_only_as_a_player_facing_text_in_the_players_language(string? reason, string language, string? shown)
    {
        // The language is shared static state, so it is put back even when the check fails;
        // otherwise later tests would run in French.
        try
        {
            TermTables.CurrentLanguage = language;
            // The tables and the localization manager each keep their own view of the language, so
            // both are set.
            CvLocalizationManager.CheckIfEnglishOrChineseOrJapanese(language, language);
            Assert.Equal(shown, UIPanelGameOver.ReasonText(reason));
        }
        finally
        {
            TermTables.Reload();
            CvLocalizationManager.CheckIfEnglishOrChineseOrJapanese();
        }
    }

    [Fact]
    public void On_a_first_launch_the_home_screen_shows_no_best_score_or_crown()
    {
        Boot();
        var best = InterfaceTree.Current!.bestScore!;
        // The element still exists and is only hidden, so it can be shown once there is a score.
        Assert.True(best.IsAlive);
        Assert.Equal(0f, best.canvasGroup!.Alpha);
        Assert.False(best.textBestScore!.SceneObject.ActiveInHierarchy);
        Assert.False(best.imageCrown!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_saved_best_of_12_shows_12_with_the_crown_on_the_home_screen_and_again_on_the_next_level()
    {
        // Written before Boot, so the score is already saved when the home screen is first built.
        KeyValueStore.Default.SetInt(IMenuManager.BestScoreKey, 12);
        var gm = Boot();
        var tree = InterfaceTree.Current!;
        var best = tree.bestScore!;
        Assert.Equal(("12", 1f), (best.textBestScore!.Value, best.canvasGroup!.Alpha));
        Assert.True(best.textBestScore.SceneObject.ActiveInHierarchy && best.imageCrown!.SceneObject.ActiveInHierarchy);
        Assert.True(tree.inGame.container!.IsShown);
        var rect = ScreenRect(best);
        Assert.True(rect.Min.X >= 0 && rect.Max.X <= Screen.Width && rect.Min.Y >= 0 && rect.Max.Y <= Screen.Height, $"{rect}");
        // The in-game panel is shown at the same time, so the score must not cover its counter.
        Assert.False(Overlap(rect, ScreenRect(tree.counter)));

        // Play squeezes it away; a won level moves on and the next home screen shows it whole again.
        InterfaceWiring.RequestStart(tree);
        Assert.True(_host.RunUntil(() => gm.gameHasStarted, 60 * 5));
        // Gives the squeeze time to finish before the scale is read.
        _host.RunSeconds(0.5f);
        Assert.Equal(0f, best.Transform.LocalScale.X, 2);
        _env.WinAndLoadNextLevel(gm);
        _host.RunFrame();
        // The same object is read after the level change, without fetching it again: the interface
        // outlives the scene. Scale is checked with alpha because play had shrunk it to zero.
        Assert.Equal(("12", 1f, 1f), (best.textBestScore.Value, best.canvasGroup.Alpha, best.Transform.LocalScale.X));
    }
}

