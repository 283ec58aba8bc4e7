/*
 * Checks how a drawn spline is scored against a target. The constructor wires a comparer to a
 * debug menu with four labels and eight grids, and to a listener that records each announced
 * result in _judged. Compare sets both splines and returns the score; the tests then read the
 * labels, the marked grid cells and the pass flag to see how the variants judged the same drawing.
 * Score and pass are separate, as a drawing can score 1 and still fail for marking too many cells.
 */
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Drawing;

public sealed class SplineComparerTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly SplineComparer _comparer = null!;
    readonly SplineComparerDebugMenu _menu = null!;
    /// <summary>
    /// Holds the announced drawings with their verdicts in order, so Assert.Single also proves that
    /// a comparison announces its result once.
    /// </summary>
    readonly List<(Spline, bool)> _judged = new();

    public SplineComparerTests()
    {
        // Locals for the scene builder, since the readonly fields cannot be assigned inside its
        // lambda.
        SplineComparer comparer = null!;
        SplineComparerDebugMenu menu = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Comparer");
            menu = o.AddComponent<SplineComparerDebugMenu>();
            // Each call adds a new child, so no two slots of the menu share a label; Grid does the
            // same for the textures.
            WorldText Label() => o.CreateChild("Label").AddComponent<WorldText>();
            SpriteRenderer Grid() => o.CreateChild("Grid").AddComponent<SpriteRenderer>();
            (menu.DefaultText, menu.FixeText, menu.CenteredText, menu.ScaledText) = (Label(), Label(), Label(), Label());
            (menu.DefaultTex1, menu.DefaultTex2, menu.FixeTex1, menu.FixeTex2) = (Grid(), Grid(), Grid(), Grid());
            (menu.CenteredTex1, menu.CenteredTex2, menu.ScaledCenteredTex1, menu.ScaledCenteredTex2) = (Grid(), Grid(), Grid(), Grid());
            comparer = o.AddComponent<SplineComparer>();
            comparer.DebugMenu = menu;
            comparer.OnComparisonDone = new CvGameEventSplineBool { Name = "Judged" };
            // Subscribes through a listener component rather than to the comparer directly, so the
            // event asset is tested as well.
            var listener = o.AddComponent<CvGameEventListenerSplineBool>();
            listener.gameEvent = comparer.OnComparisonDone;
            listener.Action.AddListener((sp, passed) => _judged.Add((sp, passed)));
        });
        (_comparer, _menu) = (comparer, menu);
    }

    public void Dispose() => _host.Dispose();

    float Compare(Spline target, Spline drawing)
    {
        _comparer.ReferenceSpline = target;
        _comparer.ComparedSpline = drawing;
        return _comparer.Compare();
    }

    /// <summary>
    /// Read anew at each use, in the order default, fixed, centred, scaled.
    /// </summary>
    string[] Labels => new[] { _menu.DefaultText!.Text, _menu.FixeText!.Text, _menu.CenteredText!.Text, _menu.ScaledText!.Text };

    [Fact]
    public void A_drawing_made_from_the_target_scores_1_in_every_variant_and_passes()
    {
        var heart = DrawingTargets.CreateTemplate("Heart");
        Assert.Equal(1f, Compare(heart, heart));
        Assert.All(Labels, l => Assert.Equal("100%", l));
        // In each pair the first grid shows the target and the second the drawing, so equal
        // splines must mark equal cells.
        Assert.Equal(DrawingKit.Marked(_menu.FixeTex1), DrawingKit.Marked(_menu.FixeTex2));
        Assert.Equal((heart, true), Assert.Single(_judged));
    }

    [Fact]
    public void A_scribble_over_the_whole_board_covers_the_target_and_scores_1_but_does_not_pass()
    {
        var target = DrawingKit.Shape((-0.2f, -4.5f), (0.2f, -4.5f));
        // From the board's centre, zigzagging from edge to edge.
        var scribble = DrawingKit.Shape((0, -4.5f), (-4, -7), (-3, -2), (-2, -7), (-1, -2), (0, -7), (1, -2), (2, -7), (3, -2), (4, -7));
        Assert.Equal(1f, Compare(target, scribble));
        // The score measures how well the target is covered, so extra ink does not lower it. The
        // cell limit is what fails the scribble.
        Assert.True(_comparer.LastDrawingCells > SplineComparer.MaxCellsPerTargetCell * _comparer.LastTargetCells);
        Assert.False(_comparer.LastPassed);
        Assert.Equal((scribble, false), Assert.Single(_judged));
    }

    [Fact]
    public void A_drawing_that_differs_only_in_place_and_size_scores_1_in_the_centred_scaled_variant()
    {
        var target = DrawingTargets.CreateTemplate("Heart");
        var smaller = DrawingKit.Scaled("Heart", 0.5f);   // half the size, its centre moved from z −4.5 to −2.25
        Assert.Equal(1f, Compare(target, smaller));
        Assert.Equal("100%", _menu.ScaledText!.Text);
        // The result above is 1 although the fixed window does not show 100%, so one variant that
        // fits is enough for a full score.
        Assert.NotEqual("100%", _menu.FixeText!.Text);
        Assert.True(_comparer.LastPassed);
    }

    [Fact]
    public void A_drawing_outside_the_fixed_window_is_pushed_onto_its_edge_while_the_scaled_variant_still_compares_the_shapes()
    {
        var target = DrawingTargets.CreateTemplate("Square");
        var far = DrawingKit.Scaled("Square", 4f);   // z from −25 to −11: wholly below the window's lower edge at −7
        Assert.Equal(1f, Compare(target, far));
        var fixedCells = DrawingKit.Marked(_menu.FixeTex2);
        Assert.NotEmpty(fixedCells);
        // j counts from the window's lower edge, so points pushed up from below land in the two
        // lowest positions.
        Assert.All(fixedCells, c => Assert.InRange(c.J, 0, 1));
        Assert.Equal("100%", _menu.ScaledText!.Text);
        Assert.True(int.Parse(_menu.FixeText!.Text.TrimEnd('%')) < 50);
    }

    /// <summary>
    /// The stroke has no height to scale. It is drawn at the bottom of the grid and not in its
    /// middle.
    /// </summary>
    [Fact]
    public void A_straight_horizontal_stroke_marks_only_the_two_lowest_rows_in_the_centred_scaled_variant()
    {
        var target = DrawingTargets.CreateTemplate("Zigzag");
        var stroke = DrawingKit.Shape((-3, -4.5f), (3, -4.5f));
        Compare(target, stroke);
        var cells = DrawingKit.Marked(_menu.ScaledCenteredTex2);
        // 24 is 12 row indices times the two cells marked in each.
        Assert.Equal(24, cells.Count);   // every row index, at j = 0 and 1
        Assert.All(cells, c => Assert.InRange(c.J, 0, 1));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 are true ties: the first goes down to
    /// 12, the second up to 38.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Scores_show_as_whole_percentages_with_halves_to_the_even_neighbour(float score, string label) =>
        Assert.Equal(label, SplineComparer.PercentLabel(score));

    /// <summary>
    /// Both limits are inclusive: 0.6 is enough, and 20 cells against 10 are still allowed. With 21
    /// even a score of 1 fails.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 10, 20, true)]
    [InlineData(0.59f, 10, 10, false)]
    [InlineData(1f, 10, 21, false)]
    public void A_drawing_passes_from_0_6_unless_it_marks_more_than_twice_the_targets_cells(float score, int target, int drawing, bool passes) =>
        Assert.Equal(passes, SplineComparer.Passes(score, target, drawing));

    [Fact]
    public void Without_a_drawing_nothing_is_compared_or_announced()
    {
        _comparer.ReferenceSpline = DrawingTargets.CreateTemplate("Circle");
        _comparer.ComparedSpline = null;
        // Capture must start before Compare to catch the message, and the using declaration ends
        // it with the test.
        using var log = Log.Capture();
        Assert.Equal(0f, _comparer.Compare());
        Assert.True(log.Contains("the drawn spline is missing"));
        // A missing drawing gives 0 without raising the event, so listeners never get a verdict
        // without a spline.
        Assert.Empty(_judged);
    }
}
