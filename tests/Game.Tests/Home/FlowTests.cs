/*
 * Drives the home screen, the level-end panels, replay, claim and the back button, mostly by
 * simulated pointer presses, and checks how often the start and next events are raised, which
 * level is saved and what the wallet holds. A test first calls Start, which builds the managers,
 * the interface tree, the counting listeners and a level; _tree and Level cannot be used before
 * it. When the game moves on, BuildLevel runs again through SceneCatalog, while _tree and _raised
 * carry over to the new level. Tests therefore often repeat a press, or call a handler directly,
 * to prove that the second request is ignored.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Meta;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Home;

/// The whole interface tree over a stand-in level that raises the game's events.
public sealed class FlowTests : IDisposable
{
    /// <summary>
    /// BuildLevel is registered under this build index and also hands it to the level as
    /// reloadIndex; the two must agree or a reload would not find the level.
    /// </summary>
    const int LevelIndex = 41;
    readonly MetaTestEnv _env = new();
    readonly EngineHost _host;
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    InterfaceTree _tree = null!;
    /// <summary>
    /// Event names in the order they were raised. The list is not cleared on a reload, so counts
    /// run over the whole test.
    /// </summary>
    readonly List<string> _raised = new();

    public FlowTests()
    {
        LaunchOptions.Current = new LaunchOptions { DataDir = _env.Folder };
        _host = _env.Launch();
        // The store is replaced before CurrentLevel is initialised, because the level number is
        // kept in KeyValueStore.Default.
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_env.Folder, "store.json"));
        new CurrentLevel { Name = "CurrentLevel" }.INIT();
        new MenuManagerSettings { PROGRESSION_BAR_TYPE = PROGRESSION_BAR_TYPE.GRID_STEP_BONUS }.INIT();
        new PanelSuccessSettings().INIT();
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _env.Dispose();
    }

    /// <summary>
    /// Looked up on each use, since a reload replaces the level object and a stored reference would
    /// point to the old one.
    /// </summary>
    InterfaceLabLevel Level => SceneObject.FindObjectOfType<InterfaceLabLevel>()!;

    void Start(int level)
    {
        // Set before the scene is built, so that the level and the home screen come up with this
        // number.
        CurrentLevel.instance!.currentLevel = level;
        _host.LoadScene(s =>
        {
            var meta = s.Create("Meta");
            // The managers have to outlive the reloads that the tests trigger, or the wallet would
            // be gone when it is checked afterwards.
            meta.KeepAcrossLoads();
            meta.AddComponent<TimeManager>();
            meta.AddComponent<ItemManager>();
            meta.AddComponent<CurrencyManager>();
            // The tree must exist before the lines below, since the counters and BuildLevel take
            // their events from it.
            _tree = InterfaceLayout.Build(s, new InterfaceEvents());
            Count(s, _tree.events.onClickedStartButton, "start");
            Count(s, _tree.events.onClickedNextLevelButton, "next");
            SceneCatalog.Register(LevelIndex, "flow-level", BuildLevel);
            // The first level is built directly in this scene; the registration above serves the
            // later reloads.
            BuildLevel(s);
        });
        _host.RunFrames(3);
    }

    void Count(Scene s, CvGameEvent e, string name)
    {
        var o = s.Create("Count " + name);
        // Keeps the counter alive through a reload, so that events raised in the next level are
        // counted too.
        o.KeepAcrossLoads();
        var l = o.AddComponent<CvGameEventListener>();
        l.soGameEvent = e;
        e.RegisterListener(l);
        l.response.AddListener(() => _raised.Add(name));
    }

    void BuildLevel(Scene s)
    {
        var o = s.Create("LAB LEVEL");
        // The object stays inactive until its fields are set, so the component wakes with its
        // events and reload index in place.
        o.SetActive(false);
        var l = o.AddComponent<InterfaceLabLevel>();
        l.events = _tree.events;
        l.reloadIndex = LevelIndex;
        o.SetActive(true);
    }

    static Vector2 ScreenOf(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre. The interface
        // counts Y from the bottom and the pointer from the top: at a screen height of 1080, a
        // centre at Y 200 becomes 880.
        var mid = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(mid.X, Screen.Height - mid.Y);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the interface sees a button go down and
    /// then up.
    /// </summary>
    void Click(Vector2 at)
    {
        _host.PointerDown(at);
        _host.RunFrame();
        _host.PointerUp();
        _host.RunFrame();
    }

    int Raised(string name) => _raised.Count(r => r == name);

    [Fact]
    public void At_level_one_the_start_button_and_the_touch_under_it_request_the_start_once()
    {
        Start(1);
        Assert.True(_tree.start.container!.ActiveInHierarchy);
        Click(ScreenOf(_tree.startButton));
        Assert.Equal(1, Raised("start"));
        Assert.True(Level.started);
        // A touch near the bottom left corner, away from the button. The level has already
        // started, so the count must stay at 1.
        Click(new Vector2(40, Screen.Height - 40f));
        _host.RunFrames(3);
        Assert.Equal(1, Raised("start"));
    }

    [Fact]
    public void A_touch_starts_a_later_level_but_not_a_press_on_blocking_interface()
    {
        Start(3);
        Assert.False(_tree.start.container!.ActiveInHierarchy);
        // A blocking element over the home screen (a popup, a menu button) keeps its presses.
        var blocker = Ui.Image(_tree.inGame.container!.canvasGroup!, "Blocker", "White", Color.White, Vector2.Zero, new Vector2(100, 100), new Vector2(160, 160));
        _host.RunFrame();
        Click(ScreenOf(blocker));
        _host.RunFrames(2);
        Assert.Equal(0, Raised("start"));
        // The screen centre is clear of the blocker. The first click starts the level and the
        // second must not raise the event again.
        Click(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Click(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.Equal(1, Raised("start"));
        Assert.True(Level.started);
    }

    /// <summary>
    /// Starts play, collects the coins, wins, and waits long enough for the success panel to come
    /// up. With 0 coins the panel offers the next button; with coins it offers the claim instead.
    /// </summary>
    void WinAndWaitForPanel(int coins)
    {
        Click(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        for (int i = 0; i < coins; i++) RewardManager.DOCollectCoin();
        Level.Win();
        _host.RunSeconds(2.5f);
    }

    [Fact]
    public void Replay_after_winning_level_7_saves_7_and_reloads_it_once()
    {
        Start(7);
        WinAndWaitForPanel(0);
        // The win itself already moves the saved level from 7 to 8; replay then has to put it back
        // to 7.
        Assert.Equal(8, CurrentLevel.instance!.currentLevel);
        Assert.True(_tree.successNext.SceneObject.ActiveInHierarchy);
        Click(ScreenOf(_tree.replayButton));
        // Once the first replay press has been taken, a second one and a press on next must both
        // be ignored: the level stays 7 and one event is raised.
        Click(ScreenOf(_tree.replayButton));
        Click(ScreenOf(_tree.successNextButton));
        Assert.Equal(7, CurrentLevel.instance!.currentLevel);
        Assert.Equal(1, Raised("next"));
        _host.RunSeconds(1f);
        Assert.Equal(7, Level.level);
        Assert.False(_tree.success.container!.IsShown);
    }

    [Fact]
    public void A_double_next_level_press_raises_one_event_and_the_next_home_screen_has_no_panel()
    {
        Start(3);
        Click(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Level.Lose();
        _host.RunSeconds(1.5f);
        Assert.True(_tree.gameOver.container!.IsShown);
        // The position is taken while the panel is up, because the second press has to land on the
        // same spot after the panel has been hidden.
        var at = ScreenOf(_tree.gameOverNextButton);
        _host.PointerDown(at); _host.RunFrame(); _host.PointerUp(); _host.RunFrame();
        _host.PointerDown(at); _host.RunFrame(); _host.PointerUp(); _host.RunFrame();
        // Calling the handler directly skips the pointer and its hit test, so this proves that the
        // handler itself refuses a repeat.
        _tree.gameOverNext.OnClicked();
        Assert.Equal(1, Raised("next"));
        Assert.False(_tree.gameOver.container!.IsShown);      // hidden at the reload request
        _host.RunSeconds(1f);
        Assert.Equal(3, Level.level);                          // a loss replays the same level
        Assert.False(_tree.gameOver.container!.IsShown);
        Assert.False(_tree.gameOverNext.SceneObject.ActiveSelf);
        Assert.True(_tree.inGame.container!.IsShown);
        // The new level may be finished again.
        Click(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // The refusal lasts for one level end; after the reload a new loss must raise the event
        // again, making 2.
        Level.Lose();
        _host.RunSeconds(1.5f);
        _tree.gameOverNext.OnClicked();
        Assert.Equal(2, Raised("next"));
    }

    [Fact]
    public void Replay_before_claiming_still_pays_the_level_coins()
    {
        Start(6);
        int start = (int)CurrencyManager.Instance!.MainCurrency!.currentAmount;
        WinAndWaitForPanel(9);
        Click(ScreenOf(_tree.replayButton));
        // Replay has already paid the 9 coins, so this late claim must add nothing: the wallet
        // shows start + 9, not start + 18.
        _tree.claim.OnClickedClaim();
        Assert.Equal(start + 9, (int)CurrencyManager.Instance!.MainCurrency!.currentAmount);
        Assert.Equal(6, CurrentLevel.instance!.currentLevel);
        _host.RunSeconds(2f);
        Assert.Equal(1, Raised("next"));
        // Checked again after two seconds, so that a payment arriving late, during the reload,
        // would be noticed.
        Assert.Equal(start + 9, (int)CurrencyManager.Instance!.MainCurrency!.currentAmount);
    }

    [Fact]
    public void Replay_is_refused_once_a_claim_has_started_and_the_claim_pays_and_moves_on_once()
    {
        Start(4);
        int start = (int)CurrencyManager.Instance!.MainCurrency!.currentAmount;
        WinAndWaitForPanel(12);
        Assert.True(_tree.claim.SceneObject.ActiveInHierarchy);
        Assert.False(_tree.successNext.SceneObject.ActiveSelf);
        Click(ScreenOf(_tree.claimButton));
        Assert.True(_tree.claim.claiming);
        // Called directly while the claim is running. The saved level stays at 5, the one after
        // the level 4 just won, instead of going back.
        _tree.replay.OnClicked();
        Assert.Equal(5, CurrentLevel.instance!.currentLevel);
        // The wallet is credited when the claim is pressed; the four seconds run below must not
        // add to it.
        Assert.Equal(start + 12, (int)CurrencyManager.Instance!.MainCurrency!.currentAmount);
        _host.RunSeconds(4f);
        Assert.Equal(1, Raised("next"));
        Assert.Equal(5, Level.level);
        Assert.False(_tree.success.container!.IsShown);
        Assert.False(_tree.claim.SceneObject.ActiveSelf);
        Assert.Equal(start + 12, (int)CurrencyManager.Instance!.MainCurrency!.currentAmount);
    }

    /// <summary>
    /// A game manager that counts reload requests instead of loading a scene, so the test can go on
    /// looking at the same objects. OnSceneStart is empty, which leaves the start of play to the
    /// test's own ONStart call.
    /// </summary>
    sealed class CountingGameManager : IGameManager
    {
        public int reloads;
        protected override void OnCreated() => DOAwake();
        protected override void OnSceneStart() { }
        public override void ReloadLevel() => reloads++;
    }

    [Fact]
    public void The_back_button_ends_play_and_asks_the_game_manager_for_its_reload_once()
    {
        Start(2);
        CountingGameManager gm = null!;
        var flag = new GlobalBool();
        _host.LoadScene(s =>
        {
            var o = s.Create("GM");
            o.SetActive(false);
            gm = o.AddComponent<CountingGameManager>();
            gm.SetGameHasStartedGB(flag);
            // Sharing the tree's event lets the interface hear that play has begun, which brings
            // up the back button.
            gm.gameHasStartedEvent = _tree.events.gameHasStartedEvent;
            o.SetActive(true);
            BuildLevel(s);
        });
        _host.RunFrames(3);
        gm.ONStart();
        _host.RunFrame();
        Assert.True(_tree.back.container!.ActiveInHierarchy);
        Click(ScreenOf((Component)_tree.back.container!.GetComponent<Button>()!));
        // A second request straight after the press; the count must stay at 1.
        _tree.back.OnClickedButtonBackInGame();
        Assert.Equal(1, gm.reloads);
        Assert.False(gm.gameHasStarted);
        Assert.Equal(2, CurrentLevel.instance!.currentLevel);
    }
}
