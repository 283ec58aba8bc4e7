using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Interface;

/// The icon bar with its star markers, the grid of step cells and the stars panel.
public sealed class ProgressionVariantTests : IDisposable
{
    readonly EngineHost _host = new();
    Canvas _canvas = null!;
    readonly List<string> _events = new();

    public ProgressionVariantTests()
    {
        new MenuManagerSettings().INIT();
        new ProgressBarIconSettings().INIT();
        new ProgressBarGridSettings().INIT();
        new StarPanelSettings().INIT();
    }

    public void Dispose() => _host.Dispose();

    CvGameEvent Recorded(string name)
    {
        var e = new CvGameEvent();
        EventBindings.Bind(_canvas.SceneObject, e, () => _events.Add(name));
        return e;
    }

    static Image Img(Component parent, string name, Vector2 size) => Ui.Image(parent, name, "White", Color.White, new Vector2(0.5f), Vector2.Zero, size);

    StarsPanel MakeStars(Component parent)
    {
        var rt = Ui.Rect(parent, "Stars", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 100));
        var p = rt.SceneObject.AddComponent<StarsPanel>();
        p.canvasGroup = rt.SceneObject.AddComponent<CanvasGroup>();
        p.starsFullEvent = Recorded("full");
        p.starsEmptyEvent = Recorded("empty");
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Rect(rt, "Star " + i, new Vector2(0.5f), new Vector2(i * 100, 0), new Vector2(90, 90)).SceneObject.AddComponent<StarElement>();
            s.emptyWhite = Img(s, "Empty", new Vector2(90, 90));
            s.fullYellow = Img(s, "Full", new Vector2(90, 90));
            s.fullYellow.Type = ImageType.Filled;
            p.starElements.Add(s);
        }
        return p;
    }

    void Build(Action<Canvas> make)
    {
        _host.LoadScene(s =>
        {
            _canvas = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            make(_canvas);
        });
        _host.RunFrame();
    }

    (FillImageWithIcon Bar, StarsPanel Stars) MakeIconBar()
    {
        FillImageWithIcon bar = null!;
        StarsPanel stars = null!;
        Build(c =>
        {
            var o = Ui.Rect(c, "Icon Bar", new Vector2(0.5f), Vector2.Zero, new Vector2(700, 100)).SceneObject;
            o.SetActive(false);
            bar = o.AddComponent<FillImageWithIcon>();
            bar.fillImage = Img(bar, "Fill", new Vector2(640, 30));
            bar.fillImage.Type = ImageType.Filled;
            bar.textProgression = Ui.Label(bar, "Text", "", 30, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40));
            bar.starParents = Enumerable.Range(0, 3).Select(i =>
            {
                var m = Ui.Rect(bar, "Marker " + i, new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40)).SceneObject.AddComponent<StarFillIconParent>();
                m.star = Img(m, "Star", new Vector2(40, 40));
                return m;
            }).ToArray();
            stars = MakeStars(c);
            bar.starsPanel = stars;
            bar.progressionCompletedEvent = Recorded("complete");
            o.SetActive(true);
        });
        bar.Init(3, 40);
        return (bar, stars);
    }

    [Fact]
    public void Forty_steps_lose_the_markers_at_steps_21_29_and_37()
    {
        var (bar, _) = MakeIconBar();
        var lostAt = new int?[3];
        for (int step = 1; step <= 40; step++)
        {
            bar.Increment();
            for (int m = 0; m < 3; m++) if (lostAt[m] is null && bar.starParents[m].alreadyAnim) lostAt[m] = step;
        }
        Assert.Equal(new int?[] { 21, 29, 37 }, lostAt);
        Assert.Equal(new[] { "complete" }, _events);
    }

    [Theory]
    [InlineData(55, "40/40", 1f, true)]
    [InlineData(-3, "0/40", 0f, false)]
    [InlineData(12, "12/40", 0.3f, false)]
    public void A_forced_step_is_clamped_to_the_bar(int forced, string text, float fill, bool completes)
    {
        var (bar, _) = MakeIconBar();
        bar.ForceProgression(forced);
        Assert.Equal(text, bar.textProgression!.Value);
        Assert.Equal(fill, bar.fillImage!.FillAmount, 4);
        Assert.Equal(completes, bar.completed);
        Assert.Equal(completes ? 1 : 0, _events.Count(e => e == "complete"));
    }

    [Theory]
    [InlineData(20, 3)]
    [InlineData(25, 2)]
    [InlineData(33, 1)]
    [InlineData(39, 0)]
    public void A_won_level_fills_one_star_per_kept_marker_a_second_later(int steps, int full)
    {
        var (bar, stars) = MakeIconBar();
        bar.ForceProgression(steps);
        _host.RunSeconds(0.6f);
        bar.OnLevelCompleted(3, true, 0);
        _host.RunSeconds(0.5f);
        Assert.False(stars.SceneObject.ActiveSelf);
        _host.RunSeconds(0.7f);
        Assert.True(stars.SceneObject.ActiveSelf);
        Assert.Equal(full, stars.starElements.Count(s => s.Value == 1f));
        // The kept markers fill from the first star on.
        for (int i = 0; i < full; i++) Assert.Equal(1f, stars.starElements[i].Value);
    }

    // ------------------------------------------------------------------ grid

    UIGridManager MakeGrid(int placed = 8)
    {
        UIGridManager grid = null!;
        Build(c =>
        {
            var o = Ui.Rect(c, "Grid", new Vector2(0.5f), Vector2.Zero, new Vector2(900, 100)).SceneObject;
            o.SetActive(false);
            grid = o.AddComponent<UIGridManager>();
            for (int i = 0; i < placed; i++)
            {
                var cell = Ui.Rect(grid, "Cell " + i, new Vector2(0.5f), new Vector2(i * 100, 0), new Vector2(80, 80)).SceneObject.AddComponent<GridProgressionElement>();
                cell.unlockedGO = Img(cell, "Unlocked", new Vector2(80, 80)).SceneObject;
                cell.imageFillUNLOCKED = cell.unlockedGO.GetComponent<Image>();
                cell.lockedGO = Img(cell, "Locked", new Vector2(80, 80)).SceneObject;
                cell.imageStar = Img(cell, "Star", new Vector2(40, 40));
                grid.gridProgressionElements.Add(cell);
            }
            grid.progressionCompletedEvent = Recorded("complete");
            var step = new CvGameEventBool();
            EventBindings.Bind(c.SceneObject, step, perfect => _events.Add(perfect ? "perfect step" : "step"));
            grid.OnGridProgressionStepCompleted = step;
            o.SetActive(true);
        });
        return grid;
    }

    static string Lit(UIGridManager g) => string.Concat(g.list.Select(c => c.state == GridProgressionElement.STATE.ACTIVATED ? '#' : '.'));

    [Fact]
    public void Five_steps_use_five_of_eight_cells_and_the_fifth_step_is_reported_before_the_completion()
    {
        var grid = MakeGrid();
        grid.Init(2, 5);
        Assert.Equal(5, grid.gridProgressionElements.Count(c => c.SceneObject.ActiveSelf));
        for (int i = 0; i < 5; i++) grid.Increment();
        Assert.Equal("#####", Lit(grid));
        Assert.Equal(new[] { "step", "step", "step", "step", "step", "complete" }, _events);
        grid.Increment();
        Assert.Equal(6, _events.Count);
    }

    [Fact]
    public void A_perfect_step_earns_a_star_in_the_cell_it_reached_only()
    {
        var grid = MakeGrid();
        grid.Init(2, 5);
        grid.Increment(true);
        grid.Increment(false);
        _host.RunSeconds(0.5f);
        Assert.Equal(new[] { true, false, false, false, false }, grid.list.Select(c => c.HasStar));
    }

    [Fact]
    public void Forcing_three_after_one_lights_two_more_and_forcing_one_darkens_them_again_with_their_star()
    {
        var grid = MakeGrid();
        grid.Init(2, 5);
        grid.Increment();
        grid.ForceProgression(3);
        Assert.Equal("###..", Lit(grid));
        grid.list[2].ActivateStar(true);
        _host.RunSeconds(0.5f);
        grid.ForceProgression(1);
        _host.RunSeconds(0.5f);
        Assert.Equal("#....", Lit(grid));
        Assert.False(grid.list[2].HasStar);
    }

    [Fact]
    public void A_grid_without_steps_never_completes()
    {
        var grid = MakeGrid();
        grid.Init(2, 0);
        grid.Increment();
        grid.ForceProgression(3);
        grid.Increment(true);
        Assert.DoesNotContain("complete", _events);
        Assert.False(grid.completed);
    }

    // ------------------------------------------------------------------ stars

    StarsPanel StartStars()
    {
        StarsPanel p = null!;
        Build(c => p = MakeStars(c));
        p.Init();
        return p;
    }

    static float[] Values(StarsPanel p) => p.starElements.Select(s => s.Value).ToArray();

    [Theory]
    [InlineData(3.0f, new[] { 1f, 1f, 1f }, 1)]
    [InlineData(2.5f, new[] { 1f, 1f, 0.5f }, 0)]
    [InlineData(1.2f, new[] { 1f, 0.5f, 0f }, 0)]
    public void Stars_count_in_halves(float added, float[] values, int fullEvents)
    {
        var p = StartStars();
        p.DO_ADD_STARS_EVENT(added);
        Assert.Equal(values, Values(p));
        Assert.Equal(fullEvents, _events.Count(e => e == "full"));
    }

    [Fact]
    public void Forcing_one_star_after_three_keeps_the_full_stars_full()
    {
        var p = StartStars();
        p.DO_ADD_STARS_EVENT(3f);
        p.DO_FORCE_STAR_VALUE_EVENT(1f);
        Assert.Equal(new[] { 1f, 1f, 1f }, Values(p));
        p.Add1HalfStar();
        Assert.Equal(new[] { 1f, 1f, 1f }, Values(p));
        Assert.Equal(1, _events.Count(e => e == "full"));
    }
}
