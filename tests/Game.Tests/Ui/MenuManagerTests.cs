/*
 * Tests the menu manager's score keeping, messages and floating texts, then a few small menu
 * elements. Points raise a running total that is announced through listeners; saving compares it
 * with the best score kept in KeyValueStore. Much of the manager is reached through static
 * IMenuManager methods that act on a single instance, so a manager has to be started before those
 * calls. Each manager test gets its own store in a temporary directory, because
 * KeyValueStore.Default is shared by the whole process.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Interface;

public sealed class MenuManagerTests : IDisposable
{
    readonly EngineHost _host = new();
    /// <summary>
    /// The random part of the name keeps test instances from reading each other's saved scores.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-menu-" + Guid.NewGuid().ToString("N"));
    readonly GlobalBool _oldDevice = new();
    /// <summary>
    /// Filled by the listeners added in Make, in the order the events arrive, so tests can check
    /// both values and the number of events.
    /// </summary>
    readonly List<int> _scores = new(), _bests = new();

    public MenuManagerTests()
    {
        Directory.CreateDirectory(_dir);
        // Must happen before a manager starts, since best scores are read from and written to
        // whatever store is the default.
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
    }

    public void Dispose()
    {
        // Order matters: the host is shut down while the temporary store is still the default,
        // then the default is put back, and the directory goes last, when nothing should use it
        // any more.
        _host.Dispose();
        KeyValueStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    MenuManager Make(Scene s, bool withTemplate, string name = "MENU MANAGER")
    {
        var c = Ui.Canvas(s, name, new Vector2(1920, 1080));
        // Kept inactive while the fields are filled and switched on at the end, so code run on
        // activation finds the canvas, label and listeners in place.
        c.SceneObject.SetActive(false);
        var m = c.SceneObject.AddComponent<MenuManager>();
        m.canvas = c;
        m.isOldDevice = _oldDevice;
        m.textComboCount = Ui.Label(c, "Combo", "", 60, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(800, 100));
        m.textScorePosition = new GlobalVector3(new Vector3(0, 300, 0));
        m.onScoreUpdated.AddListener(_scores.Add);
        m.onBestScoreUpdated.AddListener(_bests.Add);
        // The template is optional so that tests can cover a manager that has nothing to spawn
        // floating texts from. It lives outside the scene's canvas, as a template object with its
        // own Text.
        if (withTemplate)
        {
            var t = SceneObject.CreateTemplate("TEXT SCORE", new RectTransform());
            var text = t.AddComponent<Text>();
            var ts = t.AddComponent<ITextScoreInGame>();
            ts.text = text;
            m.textScoreInGameUITemplate = ts;
        }
        c.SceneObject.SetActive(true);
        return m;
    }

    MenuManager Start(bool withTemplate = true)
    {
        MenuManager m = null!;
        _host.LoadScene(s => m = Make(s, withTemplate));
        // One frame lets the manager finish starting before a test calls it.
        _host.RunFrame();
        return m;
    }

    [Fact]
    public void A_score_equal_to_the_best_changes_nothing_and_a_better_one_is_saved()
    {
        // Stored before the start, so 10 is the best score to beat. A total of 10 only equals it
        // and raises no event; one more point makes 11, which is announced and written.
        KeyValueStore.Default.SetInt(IMenuManager.BestScoreKey, 10);
        var m = Start();
        Assert.Equal(10, IMenuManager.GetBestScore());
        m.OnAddPoint(10);
        IMenuManager.SaveLastScore(true);
        Assert.Empty(_bests);
        m.OnAddPoint(1);
        IMenuManager.SaveLastScore(false);
        Assert.Equal(new[] { 11 }, _bests);
        Assert.Equal(11, KeyValueStore.Default.GetInt(IMenuManager.BestScoreKey));
    }

    [Fact]
    public void Won_levels_add_up_and_a_game_over_saves_the_best_then_clears_the_score()
    {
        // The score carries over won levels: 4, then 4 + 3 = 7, then 7 + 5 = 12. The failed third
        // level saves 12 as best before resetting to 0; in the opposite order the best would be
        // lost.
        var m = Start();
        m.OnAddPoint(4);
        m.OnLevelCompleted(1, true, 4);
        m.OnAddPoint(3);
        m.OnLevelCompleted(2, true, 7);
        Assert.Equal(7, IMenuManager.GetLastScore());
        m.OnAddPoint(5);
        m.OnLevelCompleted(3, false, 12);
        Assert.Equal(0, IMenuManager.GetLastScore());
        Assert.Equal(12, IMenuManager.GetBestScore());
        // Listeners receive the running total and not the points added. The reset to 0 raises no
        // event, so the list ends at 12.
        Assert.Equal(new[] { 4, 7, 12 }, _scores);
    }

    [Fact]
    public void Points_without_a_template_still_count()
    {
        var m = Start(withTemplate: false);
        m.OnAddPoint(5);
        Assert.Equal(new[] { 5 }, _scores);
        // Without a template the spawn returns null, which callers have to allow for; the score
        // event above is raised all the same.
        Assert.Null(IMenuManager.SpawnTextInGameUI("+5", Vector3.Zero));
    }

    [Fact]
    public void The_shared_text_hides_for_a_zero_combo_and_comes_back_for_a_congratulation()
    {
        var m = Start();
        var text = m.textComboCount!;
        // The count is appended to the prefix, giving "COMBO x3". Combo and congratulation use one
        // label, so a congratulation must switch it back on after a zero combo has hidden it.
        IMenuManager.AnimTextComboCount("COMBO x", 3);
        Assert.Equal("COMBO x3", text.Value);
        IMenuManager.AnimTextComboCount("COMBO x", 0);
        Assert.False(text.SceneObject.ActiveSelf);
        IMenuManager.DOCongrats("+1$");
        Assert.True(text.SceneObject.ActiveSelf);
        Assert.Equal("+1$", text.Value);
        Time.TimeScale = 0f;                 // the congratulation runs in real time
        _host.RunSeconds(1);
        Assert.False(text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Old_devices_skip_the_short_congratulation_but_not_the_long_one()
    {
        var m = Start();
        // Set after the manager has started, which shows the flag is read at each call and not
        // cached at start.
        _oldDevice.value = true;
        IMenuManager.DOCongrats("FEVER START");
        Assert.False(m.textComboCount!.SceneObject.ActiveSelf);
        IMenuManager.DOCongratsLONG("SIZE UP!");
        Assert.True(m.textComboCount.SceneObject.ActiveSelf);
        Assert.Equal("SIZE UP!", m.textComboCount.Value);
    }

    [Fact]
    public void A_second_manager_leaves_and_the_first_takes_its_floating_texts_back_at_the_load()
    {
        // The first manager and its pool outlive the scene load. Texts in flight would stay on
        // screen in the next scene unless they were returned, so exactly one is active before the
        // load and none after it.
        var first = Start();
        first.OnAddPoint(2);
        var spawned = first.textScoreInGameUITemplate!.GetAllObjects().Count(o => o.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, spawned);
        MenuManager second = null!;
        _host.LoadScene(s => second = Make(s, withTemplate: false, "MENU MANAGER 2"));
        // The duplicate removes itself only once it has started, hence the frame before checking
        // that it is gone.
        _host.RunFrame();
        Assert.Same(first, IMenuManager.instance);
        Assert.False(EngineObject.Alive(second));
        Assert.DoesNotContain(first.textScoreInGameUITemplate.GetAllObjects(), o => o.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_floating_text_rises_fades_and_returns_to_its_pool()
    {
        var m = Start();
        var t = IMenuManager.SpawnTextInGameUI("+3", new Vector3(0, 300, 0))!;
        Assert.Equal("+3", t.text!.Value);
        float y0 = t.Transform.Position.Y;
        // A text starts 120 below the requested point, here at 180, and up to 15 to either side of
        // it.
        Assert.Equal(300f - 120f, y0, 3);
        Assert.InRange(t.Transform.Position.X, -15.01f, 15.01f);
        _host.RunSeconds(0.3);
        Assert.True(t.Transform.Position.Y > y0 + 50);
        _host.RunSeconds(0.3);
        Assert.False(t.SceneObject.ActiveInHierarchy);
        // The fade lowers alpha, so it must be back at 1 when the text returns to the pool;
        // otherwise the next use would begin invisible.
        Assert.Equal(1f, t.text.Color.A);
    }

    [Fact]
    public void Progression_events_reach_the_forwarding_lists()
    {
        var m = Start();
        var seen = new List<string>();
        m.initProgressionEvent.AddListener((l, s) => seen.Add($"init {l} {s}"));
        m.forceProgressionEvent.AddListener(v => seen.Add($"force {v}"));
        m.doOnStart.AddListener(() => seen.Add("start"));
        m.Init(3, 80);
        m.ForceProgression(0.5f);
        // Only a start with true is forwarded; the call with false leaves no entry in the list.
        m.OnGameStarted(false);
        m.OnGameStarted(true);
        Assert.Equal(new[] { "init 3 80", "force 0.5", "start" }, seen);
    }

    [Fact]
    public void A_continue_request_without_a_popup_is_refused_at_once()
    {
        Start();
        // Starts as null, so the check fails if the callback was never called, not just if it was
        // called with true. No frame runs, so the answer must come within the call.
        bool? answer = null;
        IMenuManager.ShowPopupContinue(ok => answer = ok);
        Assert.False(answer);
    }
}

public sealed class SmallElementTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_best_score_shows_only_once_there_is_one_and_fades_after_a_win()
    {
        var best = new GlobalInt();
        UITextBestScore b = null!;
        _host.LoadScene(s =>
        {
            var c = Ui.Canvas(s, "C", new Vector2(1920, 1080));
            c.SceneObject.SetActive(false);
            b = c.SceneObject.AddComponent<UITextBestScore>();
            b.bestScore = best;
            b.displayTextScore = new GlobalBool(true);
            b.canvasGroup = c.SceneObject.AddComponent<CanvasGroup>();
            b.textBestScore = Ui.Label(c, "Best", "", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
            b.imageCrown = Ui.Image(c, "Crown", "Crown", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(60, 60));
            c.SceneObject.SetActive(true);
        });
        // The best score is still 0 here, so the crown has to be off after the start.
        _host.RunFrame();
        Assert.False(b.imageCrown!.SceneObject.ActiveSelf);
        b.OnLevelCompleted(1, false, 12);
        // The element does not watch the value: it is changed by hand and picked up at the next
        // game start. The later win with 5 points must not replace the 12 shown.
        best.value = 12;
        b.OnGameManagerStarted();
        Assert.Equal(("12", 1f, true), (b.textBestScore!.Value, b.canvasGroup!.Alpha, b.imageCrown.SceneObject.ActiveSelf));
        b.OnLevelCompleted(2, true, 5);
        // Alpha is checked without running a frame, so it is 0 as soon as the win has been
        // handled.
        Assert.Equal(("12", 0f), (b.textBestScore.Value, b.canvasGroup.Alpha));
    }

    [Fact]
    public void Without_score_texts_the_best_score_removes_itself()
    {
        UITextBestScore b = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("B");
            o.SetActive(false);
            b = o.AddComponent<UITextBestScore>();
            // With the display flag off the element has no purpose and destroys itself on
            // starting, so its fields may stay unset.
            b.displayTextScore = new GlobalBool(false);
            o.SetActive(true);
        });
        _host.RunFrame();
        Assert.False(EngineObject.Alive(b));
    }

    [Fact]
    public void A_scene_load_puts_an_element_back_to_its_recorded_scale_mid_tween()
    {
        SceneObject o = null!;
        _host.LoadScene(s =>
        {
            o = s.Create("ELEMENT");
            o.AddComponent<ResetMenuManagerElementSceneLoaded>();
            // Without this the load would destroy the element, and there would be nothing left to
            // reset.
            o.KeepAcrossLoads();
        });
        _host.RunFrame();
        Corvane.Engine.Tweening.TransformTweens.TweenScale(o.Transform, 3f, 1f);
        _host.RunSeconds(0.5);
        Assert.True(o.Transform.LocalScale.X > 1.5f);
        _host.LoadScene(s => s.Create("NEXT"));
        // The tween lasts 1 s and was cut at 0.5 s. Running 0.6 s more passes its planned end, so
        // a scale of 1 shows that the tween was stopped and not merely overwritten once.
        _host.RunSeconds(0.6);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Showing_an_element_activates_its_group_and_hiding_switches_it_off()
    {
        UIElement e = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("E");
            e = o.AddComponent<UIElement>();
            var g = o.CreateChild("group");
            e.canvasGroup = g.AddComponent<CanvasGroup>();
            // The group sits on a child that starts inactive, so Show has to activate that child
            // and not just raise its alpha. Hide must also end input, or an invisible group would
            // still take clicks.
            g.SetActive(false);
        });
        e.Show();
        Assert.Equal((true, 1f, true), (e.canvasGroup!.SceneObject.ActiveSelf, e.canvasGroup.Alpha, e.canvasGroup.BlocksRaycasts));
        e.Hide();
        Assert.Equal((false, 0f, false), (e.canvasGroup.SceneObject.ActiveSelf, e.canvasGroup.Alpha, e.canvasGroup.Interactable));
    }
}
