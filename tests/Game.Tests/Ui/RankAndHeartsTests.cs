using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Interface;

/// The rank bar over the cumulated score, and the row of hearts (the ammunition panel).
public sealed class RankAndHeartsTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-rank-" + Guid.NewGuid().ToString("N"));
    readonly int _savedRanking = SUtil.currentRanking;

    public RankAndHeartsTests()
    {
        Directory.CreateDirectory(_dir);
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
    }

    public void Dispose()
    {
        SUtil.currentRanking = _savedRanking;
        _host.Dispose();
        KeyValueStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    Progression MakeBar(int target = 1000, int step = 200)
    {
        Progression bar = null!;
        _host.LoadScene(s =>
        {
            var c = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            var o = Ui.Rect(c, "Rank", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 90)).SceneObject;
            o.SetActive(false);
            bar = o.AddComponent<Progression>();
            (bar.target, bar.targetProgression) = (target, step);
            bar.canvasGroupParent = o.AddComponent<CanvasGroup>();
            bar.textRanking = Ui.Label(c, "Rank", "", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
            bar.textRankingProgression = Ui.Label(c, "Points", "", 30, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60));
            bar.fillImage = Ui.Image(c, "Fill", "White", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 30));
            bar.fillImage.Type = ImageType.Filled;
            o.SetActive(true);
        });
        _host.RunFrame();
        return bar;
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(999, 1, 999)]
    [InlineData(1000, 2, 0)]
    [InlineData(2199, 2, 1199)]
    [InlineData(2200, 3, 0)]
    [InlineData(3700, 4, 100)]
    public void A_cumulated_score_reaches_its_rank_through_steps_growing_by_200(int score, int rank, int beyond)
    {
        var bar = MakeBar();
        Assert.Equal(rank, bar.RankOf(score, out float rest));
        Assert.Equal(beyond, rest);
    }

    [Fact]
    public void A_fill_from_900_to_1300_punches_rank_2_once_and_ends_a_quarter_into_1200()
    {
        var bar = MakeBar();
        SUtil.currentRanking = 1;
        SUtil.cumulatedScore_previous = 900;
        SUtil.cumulatedScore = 1300;
        bool done = false;
        bar.DOFill(() => done = true);
        _host.RunSeconds(Progression.FillSeconds + 0.1f);
        Assert.True(done);
        Assert.Equal(1, bar.punches);
        Assert.Equal("Rank 2", bar.textRanking!.Value);
        Assert.Equal("300 / 1200", bar.textRankingProgression!.Value);
        Assert.Equal(0.25f, bar.fillImage!.FillAmount, 4);
        Assert.Equal(2, SUtil.currentRanking);
    }

    [Fact]
    public void Exactly_1000_points_is_rank_2_with_an_empty_bar()
    {
        var bar = MakeBar();
        SUtil.currentRanking = 2;
        SUtil.cumulatedScore_previous = SUtil.cumulatedScore = 1000;
        bar.DOFill(null);
        _host.RunSeconds(Progression.FillSeconds + 0.1f);
        Assert.Equal("Rank 2", bar.textRanking!.Value);
        Assert.Equal(0f, bar.fillImage!.FillAmount);
        Assert.Equal(0, bar.punches);
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(-50, 200)]
    [InlineData(1000, -300)]
    public void Steps_that_would_never_end_a_rank_are_refused_when_the_bar_is_made(int target, int step)
    {
        using var log = Log.Capture();
        var bar = MakeBar(target, step);
        Assert.True(bar.target > 0);
        Assert.True(bar.targetProgression >= 0);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Rank bar"));
        Assert.Equal(2, bar.RankOf(1500, out _));
    }

    [Theory]
    [InlineData(2.7f, 3)]
    [InlineData(-1f, 0)]
    [InlineData(340f, 341)]
    public void A_shown_level_score_adds_its_whole_part_and_one_to_the_cumulated_score(float points, int added)
    {
        SUtil.cumulatedScore = 500;
        bool done = false;
        new MenuManagerProbe()._ShowProgression(points, () => done = true);
        Assert.Equal(500 + added, SUtil.cumulatedScore);
        Assert.Equal(500, SUtil.cumulatedScore_previous);
        // Without a bar to run, the caller still hears the end.
        Assert.True(done);
    }

    /// The manager's own rank-bar operation, with no bar to run.
    sealed class MenuManagerProbe : IMenuManager { }

    // ------------------------------------------------------------------ hearts

    PanelMunition MakeHearts(int pool = 20)
    {
        PanelMunition panel = null!;
        var template = SceneObject.CreateTemplate("HEART", new RectTransform());
        var item = template.AddComponent<MunitionItem>();
        _host.LoadScene(s =>
        {
            var c = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            var o = Ui.Rect(c, "Hearts", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 60)).SceneObject;
            o.SetActive(false);
            panel = o.AddComponent<PanelMunition>();
            panel.settings = new PanelMunitionSettings { usePanelMunition = true, itemTemplate = item, poolCount = pool };
            panel.panelMunitionEmptyEvent = new CvGameEvent();
            EventBindings.Bind(c.SceneObject, panel.panelMunitionEmptyEvent, () => _empties++);
            o.SetActive(true);
        });
        _host.RunFrame();
        return panel;
    }

    int _empties;

    static int Shown(PanelMunition p) => p.listMunitionPooled.Count(m => m.SceneObject.ActiveSelf);

    [Fact]
    public void Three_hearts_used_up_raise_the_empty_event_once_and_a_fourth_use_does_nothing()
    {
        var p = MakeHearts();
        p.Init(3);
        Assert.Equal(3, Shown(p));
        for (int i = 0; i < 4; i++) p.DOUseOneMunition();
        Assert.Equal(1, _empties);
        Assert.False(p.canUseMunition);
        Assert.Equal(0, Shown(p));
    }

    [Theory]
    [InlineData(25, 20, true)]
    [InlineData(-2, 0, true)]
    [InlineData(20, 20, false)]
    public void More_hearts_than_the_pool_holds_are_clamped_and_reported(int asked, int shown, bool reported)
    {
        using var log = Log.Capture();
        var p = MakeHearts(20);
        p.Init(asked);
        Assert.Equal(shown, Shown(p));
        Assert.Equal(shown, p.listMunitionCurrent.Count);
        Assert.Equal(reported, log.Contains("PanelMunition"));
    }

    [Fact]
    public void Without_the_feature_the_panel_removes_itself()
    {
        PanelMunition panel = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Hearts");
            o.SetActive(false);
            panel = o.AddComponent<PanelMunition>();
            panel.settings = new PanelMunitionSettings();
            o.SetActive(true);
        });
        _host.RunFrame();
        Assert.False(panel.IsAlive);
        Assert.False(IMenuManager.CanUseMunition());
    }
}
