/*
 * Checks the order, colours and health display of the fighters' energy bars. The first test
 * assembles a small canvas and three fighters by hand and feeds the bars to CanvasEnergy.AddToGrid
 * one by one. The second boots the real game scene through HudKit and checks that the bars there
 * are wired to the live fighters. xUnit makes a new instance of the class for each test, so _env
 * is never shared between them.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz.Tests.Hud;

/// The energy grid: every fighter's bar in one grid, the player's first with a gap after it.
public sealed class EnergyGridTests : IDisposable
{
    readonly GameTestEnv _env = new("grid");

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_players_bar_goes_first_with_a_gap_after_it_whatever_order_the_bars_come_in()
    {
        CanvasEnergy energy = null!;
        var fighters = new List<StandingFighter>();
        _env.Host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "CANVAS ENERGY", new Vector2(1920, 1080));
            energy = canvas.SceneObject.AddComponent<CanvasEnergy>();
            energy.grid = Ui.Rect(canvas, "Grid", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 400));
            var colors = new[] { new Color(0.2f, 0.4f, 1f), new Color(1f, 0.2f, 0.2f), new Color(0.2f, 1f, 0.4f) };
            for (int i = 0; i < 3; i++)
            {
                var f = FighterTemplate.Spawn<StandingFighter>(s, new Vector3(i * 3f, 0, 0), 0, new PlayerColor("C", colors[i]), $"F{i}", visuals: false);
                f.color = colors[i];
                fighters.Add(f);
            }
            // The player is deliberately the middle fighter, so neither first-come nor last-come
            // order could give the expected result. The flag must be set before AddToGrid, which
            // places the bar by it.
            fighters[1].isPlayer = true;
        });
        var bars = new Dictionary<RagdollController, UI3DHealthBar>();
        foreach (var f in fighters)
        {
            // The bar starts out under the canvas object; AddToGrid is what moves it into the
            // grid.
            var rt = Ui.Rect(energy, "Bar " + f.Name, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 40));
            var bar = rt.SceneObject.AddComponent<UI3DHealthBar>();
            bar.imageBack = Ui.Image(bar, "Back", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 40));
            bar.imageFillAmount = Ui.Image(bar.imageBack, "Fill", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(290, 30));
            energy.AddToGrid(bar, f);
            bars[f] = bar;
        }

        var order = energy.grid!.Children.Select(c => c.SceneObject).ToList();
        // Three bars plus the gap make four children. Added as 0, 1, 2, they must read 1, gap, 0,
        // 2: the player moves to the front and the others keep their order.
        Assert.Equal(4, order.Count);
        Assert.Same(bars[fighters[1]].SceneObject, order[0]);
        Assert.Same(energy.emptyBehindPlayer, order[1]);
        Assert.Same(bars[fighters[0]].SceneObject, order[2]);
        Assert.Same(bars[fighters[2]].SceneObject, order[3]);
        foreach (var (f, bar) in bars)
        {
            var c = f.color;
            Assert.Equal(c, bar.imageFillAmount!.Color);
            // The back is the fighter's colour at half strength but fully opaque: (0.2, 0.4, 1)
            // gives (0.1, 0.2, 0.5) with alpha 1.
            Assert.Equal(new Color(c.R / 2, c.G / 2, c.B / 2, 1f), bar.imageBack!.Color);
            Assert.Equal(new Vector3(1f, 0.9f, 1f), bar.Transform.LocalScale);
        }
    }

    [Fact]
    public void In_the_game_scene_every_fighter_has_a_bar_that_follows_its_health()
    {
        using var kit = new HudKit("grid-scene");
        var gm = kit.Boot();
        var energy = gm.canvasEnergy!;
        var expected = new[] { gm.player! }.Concat(gm.opponents).ToList();
        Assert.Equal(expected, energy.fighters);
        Assert.Same(energy.BarOf(gm.player!)!.Transform, energy.grid!.Children[0]);
        kit.Start();
        // This takes away 75 % of the starting health. No damaged event is raised, so the bar has
        // to pick the change up from the health itself in the frames that follow.
        HudKit.SetFill(gm.opponents[0], 0.25f);
        kit.Host.RunFrames(2);
        Assert.Equal(0.25f, energy.BarOf(gm.opponents[0])!.imageFillAmount!.FillAmount, 2);
        Assert.Equal(1f, energy.BarOf(gm.player!)!.imageFillAmount!.FillAmount, 3);
    }
}
