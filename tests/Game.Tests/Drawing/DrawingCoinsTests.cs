/*
 * Places coins on a drawing plane and checks when strokes put them out, collect them and clear
 * them away. Build makes a scene with a reward manager, a line and inactive coins; the tests then
 * call the handler's event methods by hand in the order a race would raise them. OnStartClicked
 * must come first, since a stroke before it places nothing. Collection is checked by setting the
 * line's points during a stroke and running a frame, after which the handler's CurrentCoins and
 * the manager's coinsEarned show the result.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Drawing;

public sealed class DrawingCoinsTests : IDisposable
{
    readonly GameTestEnv _env = new("drawing-coins");
    DrawingCoinsHandler _coins = null!;
    LineRenderer _line = null!;
    RewardManager _rewards = null!;

    public DrawingCoinsTests() => Build(coinCount: 2);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Loads a new scene and points the fields at its objects, so a test may call it again to
    /// replace the scene the constructor made. The seed fixes the handler's random choices.
    /// </summary>
    void Build(int coinCount, int seed = 3)
    {
        _env.Host.LoadScene(s =>
        {
            var rm = s.Create("REWARD MANAGER");
            _rewards = rm.AddComponent<RewardManager>();
            _rewards.coinUiParent = rm.AddComponent<CoinUiParent>();
            _line = s.Create("Drawing").AddComponent<LineRenderer>();
            var plane = s.Create("Coins");
            _coins = plane.AddComponent<DrawingCoinsHandler>();
            _coins.Drawing = _line;
            _coins.random = new Random(seed);
            for (int i = 0; i < coinCount; i++)
            {
                var o = plane.CreateChild("Coin " + i);
                var c = o.AddComponent<DrawingCoin>();
                c.Visual = o.CreateChild("Visual");
                c.FX = o.CreateChild("FX");
                _coins.Coins.Add(c);
            }
        });
        // Lets the new components go through their first frame before a test calls them.
        _env.Host.RunFrame();
    }

    /// <summary>
    /// A stroke without points. Once the phase has started and no coins are out, its end is what
    /// places new ones.
    /// </summary>
    void Stroke()
    {
        _coins.OnDrawingStart();
        _coins.OnDrawingEnded();
    }

    /// Puts the coins out, then a drawing stroke whose newest segment runs between the given points.
    void DrawSegment(Vector2 before, Vector2 last)
    {
        _coins.OnDrawingStart();
        _line.SetPositions(new[] { new Vector3(before, 0), new Vector3(last, 0) });
        _env.Host.RunFrame();
    }

    /// <summary>
    /// Needs two coins out, so a Stroke after OnStartClicked must come first. It puts the first
    /// coin at the given point and returns it.
    /// </summary>
    DrawingCoin OnlyCoinAt(Vector2 at)
    {
        var c = _coins.CurrentCoins[0];
        c.Transform.LocalPosition = new Vector3(at, 0);
        // Parks the other coin over ten units from the segments used here, so it cannot add to the
        // coins earned.
        _coins.CurrentCoins[1].Transform.LocalPosition = new Vector3(-9, -9, 0);
        return c;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_the_start_a_stroke_puts_both_of_two_coins_out_on_the_plane(int seed)
    {
        // Replaces the scene from the constructor, so the placement runs under the seed of this
        // case.
        Build(2, seed);
        Assert.All(_coins.Coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Stroke();
        Assert.Empty(_coins.CurrentCoins);   // the phase has not started
        _coins.OnStartClicked();
        Stroke();
        Assert.Equal(2, _coins.CurrentCoins.Count);
        foreach (var c in _coins.CurrentCoins)
        {
            Assert.True(c.SceneObject.ActiveSelf);
            Assert.InRange(c.Transform.LocalPosition.X, -2.5f, 2.5f);
            Assert.InRange(c.Transform.LocalPosition.Y, -1.5f, 1.5f);
        }
        // Long enough for the coin's visual to grow to full size.
        _env.Host.RunSeconds(0.3);
        Assert.Equal(Vector3.One, _coins.CurrentCoins[0].Visual!.Transform.LocalScale);
    }

    [Fact]
    public void The_end_of_the_countdown_stops_the_placements()
    {
        _coins.OnStartClicked();
        _coins.OnCountdownEnded();
        Stroke();
        Assert.Empty(_coins.CurrentCoins);
    }

    /// <summary>
    /// The limit itself counts: the coin sits above the middle of a segment from (−1, 0) to (1, 0),
    /// so its distance is exactly the given value, and 0.5 is collected while 0.51 is not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.51f, false)]
    public void A_coin_is_collected_within_half_a_unit_of_the_newest_segment(float away, bool collected)
    {
        _coins.OnStartClicked();
        Stroke();
        var coin = OnlyCoinAt(new Vector2(0, away));
        DrawSegment(new Vector2(-1, 0), new Vector2(1, 0));
        Assert.Equal(collected, !_coins.CurrentCoins.Contains(coin));
        Assert.Equal(collected ? 1 : 0, _rewards.coinsEarned);
        Assert.Equal(collected, coin.FX!.ActiveSelf);
    }

    [Fact]
    public void A_coin_near_the_start_of_the_newest_segment_is_measured_to_the_strokes_last_point()
    {
        _coins.OnStartClicked();
        Stroke();
        // 0.35 from the segment, but its projection lies 4 % of the way from the last point, 0.53 from it.
        var coin = OnlyCoinAt(new Vector2(9.6f, 0.35f));
        DrawSegment(new Vector2(0, 0), new Vector2(10, 0));
        // The coin is 0.4 short of the last point and 0.35 beside it: 0.16 + 0.1225 = 0.2825, more
        // than 0.5² = 0.25, so it stays out.
        Assert.Contains(coin, _coins.CurrentCoins);
    }

    [Fact]
    public void A_resting_pointer_collects_the_coins_within_half_a_unit_of_it()
    {
        _coins.OnStartClicked();
        Stroke();
        var coin = OnlyCoinAt(new Vector2(0.3f, 0.3f));
        // Both points are the same, so the segment has no length and the distance is taken to that
        // point: √(0.09 + 0.09) ≈ 0.42, within reach.
        DrawSegment(Vector2.Zero, Vector2.Zero);
        Assert.DoesNotContain(coin, _coins.CurrentCoins);
        Assert.Equal(1, _rewards.coinsEarned);
    }

    [Fact]
    public void Only_the_segment_between_the_last_two_points_collects()
    {
        _coins.OnStartClicked();
        Stroke();
        var coin = OnlyCoinAt(new Vector2(2, 0));
        _coins.OnDrawingStart();
        // The three points arrive before a single frame, so the segment from 0 to 5, on which the
        // coin lies, is never the newest. The newest starts at x = 5, three units from the coin.
        _line.SetPositions(new[] { Vector3.Zero, new Vector3(5, 0, 0), new Vector3(10, 0, 0) });
        _env.Host.RunFrame();
        Assert.Contains(coin, _coins.CurrentCoins);
    }

    [Fact]
    public void A_stroke_that_ends_with_coins_out_places_none_and_the_finish_hides_only_those_still_out()
    {
        _coins.OnStartClicked();
        Stroke();
        var collected = OnlyCoinAt(Vector2.Zero);
        var left = _coins.CurrentCoins[1];
        DrawSegment(new Vector2(-1, 0), new Vector2(1, 0));
        // One coin is still out as the stroke ends, so no new ones are placed and the list keeps
        // just that coin.
        _coins.OnDrawingEnded();
        Assert.Equal(new[] { left }, _coins.CurrentCoins);

        // Gives the collected coin's visual time to shrink to zero before the finish.
        _env.Host.RunSeconds(0.3);
        _coins.OnPlayerReachedFinishLine(false);
        Assert.Empty(_coins.CurrentCoins);
        Assert.False(left.SceneObject.ActiveSelf);
        // The collected coin has already left CurrentCoins, so the finish does not touch it: its
        // object and effect stay active with the visual at zero scale.
        Assert.True(collected.SceneObject.ActiveSelf);
        Assert.True(collected.FX!.ActiveSelf);
        Assert.Equal(Vector3.Zero, collected.Visual!.Transform.LocalScale);
    }
}
