/*
 * Plays the drawing lab scene from the outside, with mouse drags and key presses, and checks that
 * board, hint, analyser, coins and debug menu work together. The constructor loads the scene with
 * seeded random sources and finds the board and the key handler. Tests turn world points into
 * screen points with Screen, draw them with Drag, and often trace the hint itself to get a good
 * score. A stroke is judged when the button is released, so Drag runs one more frame after that
 * before results are read.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Kerfuzz.App;
using Corvane.Kerfuzz.App.Labs;
using Corvane.Lunder;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Drawing;

public sealed class DrawingLabTests : IDisposable
{
    readonly GameTestEnv _env = new("drawing-lab");
    /// <summary>
    /// Read before the constructor body replaces the shared random source, so Dispose can put the
    /// earlier one back for other tests.
    /// </summary>
    readonly Random _savedPicks = ExtensionMethodsList.Random;
    readonly DrawingBoard _board;
    readonly DrawingLabKeys _keys;

    public DrawingLabTests()
    {
        // Seeded before the scene loads, so picks made while it is being set up are repeatable
        // too.
        ExtensionMethodsList.Random = new Random(11);
        Host.LoadScene(DevScenes.All["drawing-lab"], "drawing-lab");
        Host.RunFrames(2);
        _board = SceneObject.FindObjectOfType<DrawingBoard>()!;
        _keys = SceneObject.FindObjectOfType<DrawingLabKeys>()!;
        // The coin handler exists only once the scene is loaded, so its own source is seeded here,
        // before a stroke can place coins.
        _board.Coins!.random = new Random(11);
    }

    public void Dispose()
    {
        ExtensionMethodsList.Random = _savedPicks;
        _env.Dispose();
    }

    EngineHost Host => _env.Host;

    /// <summary>
    /// Projects through the main camera and drops the depth, leaving the two coordinates the
    /// pointer calls take.
    /// </summary>
    Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// Drags the mouse through the given world points, a few frames between each.
    void Drag(IReadOnlyList<Vector3> points)
    {
        // The press gets a frame of its own at the first point before the pointer moves. The list
        // must hold at least one point.
        Host.PointerDown(Screen(points[0]));
        Host.RunFrame();
        foreach (var p in points.Skip(1))
        {
            Host.PointerMove(Screen(p));
            Host.RunFrames(2);
        }
        Host.PointerUp();
        Host.RunFrame();
    }

    /// Traces the hint line on show.
    void TraceHint()
    {
        var world = new List<Vector3>();
        // The points are read before the drag starts, because finishing the stroke can hide the
        // hint or give it a new target.
        _board.Hint!.LineRenderer!.GetWorldPositions(world);
        Drag(world);
    }

    [Fact]
    public void Tracing_the_pulsing_hint_with_the_mouse_passes_and_shows_the_grids_and_scores()
    {
        var hint = _board.Hint!;
        Assert.True(hint.LineRenderer!.SceneObject.ActiveSelf);
        Assert.True(hint.IsPulsing);
        var target = _board.Analyser!.Current;
        Assert.NotNull(target);

        TraceHint();
        Assert.True(_board.Comparer!.LastScore > 0.8f, $"scored {_board.Comparer.LastScore}");
        Assert.True(_board.Comparer.LastPassed);
        Assert.True(_board.Plane!.IsFlashing);
        Assert.Equal(_board.Comparer.LastScore, _keys.LastScore);
        var menu = _board.DebugMenu!;
        Assert.All(new[] { menu.DefaultText, menu.FixeText, menu.CenteredText, menu.ScaledText }, t => Assert.EndsWith("%", t!.Text));
        Assert.NotEmpty(DrawingKit.Marked(menu.FixeTex2));
        // Before the start there is no loop: the target is used up and the hint hidden.
        Assert.Null(_board.Analyser.Current);
        Assert.False(hint.LineRenderer.SceneObject.ActiveSelf);
        // The race has not started, so the end of the stroke places no coins.
        Assert.Empty(_board.Coins!.CurrentCoins);
    }

    [Fact]
    public void After_the_start_each_stroke_brings_coins_and_a_new_target_and_the_mouse_collects_the_coins_it_passes()
    {
        // Space starts the race, which turns on loop mode and lets strokes place coins.
        Host.TapKey(Key.Space);
        Assert.True(_board.Analyser!.Loop);
        var first = _board.Analyser.Current;
        TraceHint();
        Host.RunFrame();
        Assert.NotSame(first, _board.Analyser.Current);
        Assert.True(_board.Hint!.LineRenderer!.SceneObject.ActiveSelf);   // the lab shows each new target
        // A copy, because collecting takes coins out of CurrentCoins while the drag is still going
        // through them.
        var coins = _board.Coins!.CurrentCoins.ToList();
        Assert.InRange(coins.Count, 2, DrawingBoard.CoinCount);

        // A stroke through every coin collects them all, one level coin each.
        Drag(coins.Select(c => c.Transform.Position).ToList());
        // The first stroke had no coins to pass, as they came at its end, so the total counts this
        // drag alone.
        Assert.Equal(coins.Count, RewardManager.instance!.coinsEarned);
        // None was out as the stroke ended: new ones come, from the start of the list again.
        Assert.InRange(_board.Coins.CurrentCoins.Count, 2, DrawingBoard.CoinCount);

        // G clears the coins still out; R then ends loop mode, drops the target and hides the
        // hint.
        Host.TapKey(Key.G);
        Assert.Empty(_board.Coins.CurrentCoins);
        Host.TapKey(Key.R);
        Assert.False(_board.Analyser.Loop);
        Assert.Null(_board.Analyser.Current);
        Assert.False(_board.Hint.LineRenderer.SceneObject.ActiveSelf);
        // The hidden hint line can still be traced, since its points are read from the renderer
        // whether or not it shows.
        TraceHint();
        Assert.Empty(_board.Coins.CurrentCoins);   // the countdown is over: no more coins
    }

    [Theory]
    [InlineData(Key.P, true)]
    [InlineData(Key.F, false)]
    public void P_and_F_force_a_pass_or_fail_flash(Key key, bool pass)
    {
        Host.TapKey(key);
        // At 0.3 s the flash is close to its full colour, so one channel must be above 0.9 and the
        // other below 0.1.
        Host.RunSeconds(0.3);
        var c = _board.Plane!.PlaneMat!.Color;
        Assert.True(pass ? c.G > 0.9f && c.R < 0.1f : c.R > 0.9f && c.G < 0.1f, $"colour {c}");
    }
}
