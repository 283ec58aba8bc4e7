/*
 * Tests two progress widgets: the FillImage bar and the UiGridStepToBonus strip. MakeBar and
 * MakeStrip initialise the settings first, then build the widget on an inactive object, wire it,
 * switch it on and run frames so that it starts. Completions of the bar are collected in a list,
 * and the strip is turned into a string of one-letter marks, so both can be compared directly.
 * Each test has its own host and store folder.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Home;

public sealed class ProgressionTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-home-" + Guid.NewGuid().ToString("N"));

    public ProgressionTests()
    {
        Directory.CreateDirectory(_dir);
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
    }

    public void Dispose()
    {
        _host.Dispose();
        // The folder is removed after the host is gone. A file that is still locked raises
        // IOException, which is ignored so that cleaning up cannot fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (FillImage Bar, Image Fill, List<int> Completions) MakeBar(bool tween = false)
    {
        FillImage bar = null!;
        Image fill = null!;
        var completions = new List<int>();
        // Chooses between a fill that jumps to its target and one that moves there over time; it
        // is set before the bar is switched on.
        new ProgressBarSettings { useTweenToAnimProgressionBar = tween }.INIT();
        new MenuManagerSettings().INIT();
        _host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            var o = canvas.SceneObject.CreateChild("Bar", new RectTransform());
            o.SetActive(false);
            fill = Ui.Image(canvas, "Fill", "White", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 40));
            // FillAmount has an effect on an image of type Filled, so the type has to be set for
            // the bar to show anything.
            fill.Type = ImageType.Filled;
            bar = o.AddComponent<FillImage>();
            bar.fillImage = fill;
            bar.progressionCompletedEvent = new CvGameEvent();
            var l = o.AddComponent<CvGameEventListener>();
            l.soGameEvent = bar.progressionCompletedEvent;
            // Adds one entry per completion event, so the length of the list is the number of
            // times the bar reported itself full.
            l.response.AddListener(() => completions.Add(Time.FrameCount));
            o.SetActive(true);
        });
        _host.RunFrames(2);
        return (bar, fill, completions);
    }

    [Fact]
    public void Eighty_increments_of_eighty_steps_stay_just_under_full_and_the_81st_completes_once()
    {
        var (bar, fill, completions) = MakeBar();
        bar.Init(4, 80);
        for (int i = 0; i < 80; i++) bar.Increment();
        // Single-precision sum of 80 × (1f/80): 0.99999934f, shown with seven digits as 0.9999993.
        Assert.Equal("0.9999993", bar.currentProgression.ToString("G7", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.99999934f, bar.currentProgression);
        Assert.True(bar.currentProgression < 1f);
        Assert.Empty(completions);
        // The 81st step adds another 1/80 to 0.99999934, giving about 1.0125. That crosses 1, and
        // completion is reported.
        bar.Increment();
        Assert.Single(completions);
        Assert.True(bar.completed);
        float after = bar.currentProgression;
        // After completion the bar is closed: a step, a forced value and a decrement must change
        // neither the progress nor the number of reports.
        bar.Increment();
        bar.ForceProgression(0.2f);
        bar.DecrementProgression(1f);
        Assert.Single(completions);
        Assert.Equal(after, bar.currentProgression);
        Assert.Equal(1f, fill.FillAmount);
    }

    /// <summary>
    /// The stored progress keeps the raw value, while the image shows it limited to 0 to 1: 1.5 is
    /// kept as 1.5, shown as 1 and completes; -0.2 is kept, shown as 0 and does not.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, true)]
    [InlineData(-0.2f, 0f, false)]
    public void A_forced_value_is_the_target_and_the_fill_shows_it_clamped(float forced, float shown, bool completes)
    {
        var (bar, fill, completions) = MakeBar();
        bar.Init(1, 80);
        bar.ForceProgression(forced);
        Assert.Equal(forced, bar.currentProgression);
        Assert.Equal(shown, fill.FillAmount);
        Assert.Equal(completes ? 1 : 0, completions.Count);
    }

    [Fact]
    public void With_tweening_a_replaced_fill_never_completes_and_a_fall_lands_at_once()
    {
        var (bar, fill, completions) = MakeBar(tween: true);
        bar.Init(1, 80);
        bar.ForceProgression(0.75f);
        _host.RunSeconds(0.3f);
        // The range is wide because the rise to 0.75 has merely to be under way after 0.3 s,
        // neither untouched nor finished.
        Assert.InRange(fill.FillAmount, 0.2f, 0.45f);
        bar.ForceProgression(0.25f);
        // Two frames are enough for a lower target, so a fall is not animated as a rise is.
        _host.RunFrames(2);
        Assert.Equal(0.25f, fill.FillAmount, 3);
        bar.ForceProgression(2f);
        _host.RunSeconds(0.2f);
        bar.ForceProgression(0.5f);        // replaces the rise that would have completed
        // Long enough for the replaced rise to 2 to have ended, so a completion left over from it
        // would show up in the list.
        _host.RunSeconds(2f);
        Assert.Empty(completions);
        Assert.Equal(0.5f, fill.FillAmount, 3);
    }

    [Fact]
    public void A_won_level_stops_further_progress_without_reporting()
    {
        var (bar, _, completions) = MakeBar();
        bar.Init(1, 80);
        // A lost level does not lock the bar, so the next increment still counts.
        bar.OnLevelCompleted(1, false, 0);
        bar.Increment(0.5f);
        Assert.Equal(0.5f, bar.currentProgression);
        bar.OnLevelCompleted(1, true, 0);
        // Would bring the bar to 1.1 and complete it, but the win has locked it, so progress stays
        // at 0.5.
        bar.Increment(0.6f);
        Assert.Equal(0.5f, bar.currentProgression);
        Assert.Empty(completions);
        // Init for the next level lifts the lock and starts from zero, which is why 0.25 is then
        // the whole progress.
        bar.Init(2, 80);
        bar.Increment(0.25f);
        Assert.Equal(0.25f, bar.currentProgression);
    }

    (UiGridStepToBonus Strip, List<UIGridStepToBonusElement> Cells, Text Label) MakeStrip(int level, int cells, int cycle)
    {
        // The strip removes itself under another widget type, so this setting has to be in place
        // before the scene is built.
        new MenuManagerSettings { PROGRESSION_BAR_TYPE = PROGRESSION_BAR_TYPE.GRID_STEP_BONUS }.INIT();
        var cl = new CurrentLevel { Name = "CurrentLevel" };
        cl.INIT();
        // Set before the strip is switched on, because it lays out its cells from this level when
        // it starts.
        cl.currentLevel = level;
        UiGridStepToBonus strip = null!;
        Text label = null!;
        var list = new List<UIGridStepToBonusElement>();
        _host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            var o = canvas.SceneObject.CreateChild("Strip", new RectTransform());
            o.SetActive(false);
            label = Ui.Label(canvas, "Level", "", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60));
            for (int i = 0; i < cells; i++)
            {
                var c = o.CreateChild("Cell", new RectTransform()).AddComponent<UIGridStepToBonusElement>();
                // Makes one small image under the cell; the five parts differ in name and role but
                // not in looks.
                Image Part(string n) => Ui.Image(c, n, "Circle", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
                (c.outline, c.inner, c.iconCurrentPosition, c.iconValidatedLevel, c.imageIconBonus) = (Part("o"), Part("i"), Part("cur"), Part("tick"), Part("bonus"));
                list.Add(c);
            }
            strip = o.AddComponent<UiGridStepToBonus>();
            // The cycle length is separate from the number of cells, so a strip may have more
            // cells than steps.
            strip.totalSteps = new GlobalInt(cycle);
            strip.currentStep = new GlobalInt();
            strip.textCurrentLevel = label;
            strip.list = list;
            o.SetActive(true);
        });
        _host.RunFrame();
        return (strip, list, label);
    }

    /// <summary>
    /// Writes one letter per cell: C for the current cell when enlarged, c when it is not, v for a
    /// ticked cell, B for an enlarged cell with neither icon, and a dot for the rest. The current
    /// icon is tested first, so it wins over a tick on the same cell.
    /// </summary>
    static string Marks(List<UIGridStepToBonusElement> cells) => string.Concat(cells.Select(c =>
        c.iconCurrentPosition!.SceneObject.ActiveSelf ? (c.Transform.LocalScale.X == 1.3f ? "C" : "c")
        : c.iconValidatedLevel!.SceneObject.ActiveSelf ? "v"
        : c.Transform.LocalScale.X == 1.3f ? "B" : "."));

    /// <summary>
    /// The position is level % cycle. Level 4 of 5 gives 4: three ticks and the fourth cell
    /// current. Level 5 gives 0, the bonus step, where the last cell is enlarged without ticks and
    /// the label is hidden. Level 6 gives 1 and starts over. With seven cells and a cycle of five,
    /// level 3 still marks the third cell.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5, "C....", true)]
    [InlineData(4, 5, 5, "vvvC.", true)]
    [InlineData(5, 5, 5, "....B", false)]
    [InlineData(6, 5, 5, "C....", true)]
    [InlineData(3, 7, 5, "vvC....", true)]
    public void The_strip_ticks_played_levels_and_enlarges_the_next_one(int level, int cells, int cycle, string marks, bool textShown)
    {
        var (strip, list, label) = MakeStrip(level, cells, cycle);
        Assert.Equal(marks, Marks(list));
        Assert.Equal(textShown, label.SceneObject.ActiveSelf);
        Assert.Equal(level % cycle, strip.currentStep!.value);
        // The bonus icon belongs to the last cell of the list, even when the cycle is shorter than
        // the strip.
        Assert.True(list[^1].imageIconBonus!.SceneObject.ActiveSelf);
        // The text is written even at the bonus step, where the label object is switched off.
        Assert.Equal("LEVEL " + level, label.Value);
    }

    [Fact]
    public void The_strip_removes_itself_for_another_widget_type()
    {
        new MenuManagerSettings { PROGRESSION_BAR_TYPE = PROGRESSION_BAR_TYPE.NOTHING }.INIT();
        UiGridStepToBonus strip = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Strip");
            o.SetActive(false);
            strip = o.AddComponent<UiGridStepToBonus>();
            o.SetActive(true);
        });
        // Gives the strip time to start, read the widget type and have its object destroyed before
        // IsAlive is checked.
        _host.RunFrames(2);
        Assert.False(strip.SceneObject.IsAlive);
    }
}
