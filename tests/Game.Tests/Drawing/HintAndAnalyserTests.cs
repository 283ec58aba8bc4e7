/*
 * Checks the hint line and the analyser that decides which target is current, on a full drawing
 * board without a camera or pointer. The hint tests set a spline, call Draw and read the line's
 * points and opacity. The analyser tests raise its events by hand: reaching the board sets a
 * target, CompareDrawings scores a drawing against it and uses it up, and loop mode then supplies
 * another. The random source behind the picks is shared, so the constructor seeds it and Dispose
 * restores it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Lunder;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Drawing;

public sealed class HintAndAnalyserTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly Random _savedPicks = ExtensionMethodsList.Random;
    readonly DrawingBoard _board = null!;

    public HintAndAnalyserTests()
    {
        ExtensionMethodsList.Random = new Random(5);
        // Filled inside the lambda, where the readonly field cannot be assigned, and copied to the
        // field below.
        DrawingBoard board = null!;
        _host.LoadScene(s => board = DrawingBoard.Build(s, Vector3.Zero));
        _host.RunFrame();
        _board = board;
    }

    public void Dispose()
    {
        ExtensionMethodsList.Random = _savedPicks;
        _host.Dispose();
    }

    PlayerSplineAnalyser Analyser => _board.Analyser!;
    LineRendererFromSpline Hint => _board.Hint!;
    /// <summary>
    /// Single also requires that the gradient has one alpha key, so the whole line shares one
    /// opacity.
    /// </summary>
    float Opacity => Hint.LineRenderer!.ColorGradient.AlphaKeys.Single().Alpha;

    /// <summary>
    /// Opacity falls from 0.9 to 0.4 over progress 0 to 1 and rises again up to 2: at 0.5 it is 0.9
    /// − 0.5 × 0.5 = 0.65. Outside 0 to 2 it is 0.9, yet GetGradientAlpha still returns the
    /// progress as it was given.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f)]
    [InlineData(0.5f, 0.65f)]
    [InlineData(1f, 0.4f)]
    [InlineData(1.5f, 0.65f)]
    [InlineData(2f, 0.9f)]
    [InlineData(-0.5f, 0.9f)]
    [InlineData(3f, 0.9f)]
    public void The_pulse_runs_from_strong_to_faint_and_back_and_stays_strong_outside_its_range(float progress, float opacity)
    {
        Hint.SetGradientAlpha(progress);
        Assert.Equal(opacity, Opacity, 4);
        Assert.Equal(progress, Hint.GetGradientAlpha());
    }

    [Fact]
    public void Draw_puts_the_centre_of_a_symmetric_shape_on_the_lines_origin_and_pulses()
    {
        // The square's side is 2, so once its centre is moved to the origin the line runs from −1
        // to 1. The spline's z becomes the line's y, and the line's own z stays 0.
        Hint.Spline = DrawingKit.Shape((1, -6), (3, -6), (3, -4), (1, -4), (1, -6));   // a square around (2, −5)
        Hint.Draw();
        var line = Hint.LineRenderer!;
        Assert.True(line.SceneObject.ActiveSelf);
        Assert.Equal(LineRendererFromSpline.Steps + 1, line.PositionCount);
        Assert.Equal(-1f, line.Positions.Min(p => p.X), 4);
        Assert.Equal(1f, line.Positions.Max(p => p.X), 4);
        Assert.Equal(-1f, line.Positions.Min(p => p.Y), 4);
        Assert.Equal(1f, line.Positions.Max(p => p.Y), 4);
        Assert.All(line.Positions, p => Assert.Equal(0f, p.Z));
        _host.RunSeconds(0.5);
        // Half a second on, the pulse must have left its strong end at 0.9.
        Assert.InRange(Opacity, 0.4f, 0.85f);
    }

    [Fact]
    public void A_second_draw_replaces_the_pulse_so_hiding_stops_every_pulse()
    {
        Hint.Spline = DrawingTargets.CreateTemplate("Circle");
        Hint.Draw();
        _host.RunSeconds(0.3);
        // Drawn again while the first pulse is running. If that pulse were merely forgotten, it
        // would outlive Hide and keep changing the opacity.
        Hint.Draw();
        _host.RunSeconds(0.3);
        Hint.Hide();
        float stopped = Opacity;
        _host.RunSeconds(0.4);
        Assert.Equal(stopped, Opacity);
        Assert.False(Hint.LineRenderer!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_analyser_keeps_the_hint_hidden_and_compares_the_players_drawing_with_the_target()
    {
        Assert.False(Hint.LineRenderer!.SceneObject.ActiveSelf);
        var target = DrawingTargets.CreateTemplate("Triangle");
        Analyser.OnReachedDrawingBoard(target, isPlayer: true);
        Assert.Same(target, Analyser.Current);
        Assert.False(Hint.LineRenderer.SceneObject.ActiveSelf);

        Analyser.CompareDrawings(target, isPlayer: true);
        // The target is compared with itself, so the score is exactly 1.
        Assert.Equal(1f, _board.Comparer!.LastScore);
        Assert.Null(Analyser.Current);   // used up, and without loop mode no new one
    }

    [Fact]
    public void An_opponents_drawing_and_a_drawing_after_the_race_start_change_nothing()
    {
        var target = DrawingTargets.CreateTemplate("Square");
        Analyser.OnReachedDrawingBoard(target, true);
        Analyser.OnReachedDrawingBoard(DrawingTargets.CreateTemplate("Circle"), isPlayer: false);
        Hint.Spline = target;
        // Shown by hand, because the analyser keeps the hint hidden; this makes it visible whether
        // an opponent's drawing would hide it.
        Hint.Draw();
        Analyser.CompareDrawings(target, isPlayer: false);
        Assert.Same(target, Analyser.Current);
        Assert.False(Analyser.Loop);
        Assert.True(Hint.LineRenderer!.SceneObject.ActiveSelf);
        Assert.Equal(0f, _board.Comparer!.LastScore);

        Analyser.OnStartClicked();
        // The race start undoes the loop mode that the click before it turned on, hides the hint
        // and leaves no current target, so the drawing below is not scored.
        Analyser.OnRaceStarted();
        Assert.False(Analyser.Loop);
        Assert.False(Hint.LineRenderer.SceneObject.ActiveSelf);
        Analyser.CompareDrawings(target, isPlayer: true);
        Assert.Null(Analyser.Current);
        Assert.Equal(0f, _board.Comparer.LastScore);
    }

    [Fact]
    public void Loop_mode_follows_each_comparison_with_a_fresh_copy_and_keeps_only_the_live_one()
    {
        Analyser.OnStartClicked();
        Assert.True(Analyser.Loop);
        var drawn = DrawingTargets.CreateTemplate("Heart");
        for (int i = 0; i < 6; i++)
        {
            var before = Analyser.Current;
            Assert.NotNull(before);
            // The drawn heart is the same in each round; what must change is the target, replaced
            // by a new copy within the call.
            Analyser.CompareDrawings(drawn, true);
            Assert.NotSame(before, Analyser.Current);
            Assert.EndsWith("(Clone)", Analyser.Current!.SceneObject.Name);
            // Lets a frame pass in each round, so that copies removed by the comparison are gone
            // before the final search.
            _host.RunFrame();
        }
        // Instantiated copies carry the "(Clone)" suffix, which keeps the templates and the drawn
        // heart out of the count.
        var copies = SceneObject.FindObjectsOfType<Spline>().Where(s => s.SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal)).ToList();
        Assert.Same(Analyser.Current, Assert.Single(copies));
    }
}
