/*
 * Checks the effects of a blow and the picking up of coins in small scenes built by hand, without
 * the boot road. The static size rules are tested first as plain numbers, then one of those rows
 * is followed through a live FightEffects component to its text and particle burst. The coin test
 * places two fighters at one coin and counts how often the collect event is raised.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.LevelEnd;

/// Damage numbers and blood bursts grow with the force upgrade level; coins go to the first fighter inside them.
public sealed class FightEffectsTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 100, 7, 1, 1, 7)]
    [InlineData(0, 1, 2, 1, 1, 2)]
    [InlineData(0, 0, 1, 1, 1, 2)]
    [InlineData(10, 100, 200, 1, 2, 200)]
    [InlineData(20, 100, 6310, 1, 3, 200)]
    [InlineData(20, 0, 1, 1, 3, 2)]
    public void Sizes_by_force_level(int force, int value, int shown, int min, int max, int cycles)
    {
        Assert.Equal(shown, FightEffects.ShownDamage(value, force));
        // In these rows the cycles equal the shown number held between 2 and 200: 7 stays 7, 1
        // becomes 2 and 6310 becomes 200. The upper particle count goes from 1 to 2 to 3 at force
        // 0, 10 and 20.
        Assert.Equal((min, max, cycles), FightEffects.BloodBurst(value, force));
    }

    [Fact]
    public void A_blow_shows_its_number_rising_and_fading_and_a_blood_burst_of_the_force_size()
    {
        FightEffects fx = null!;
        _host.LoadScene(s => fx = s.Create("FX").AddComponent<FightEffects>());
        // Set before RefreshForce so that the refresh sees level 10. The numbers expected below
        // are those of the row with force 10 and value 100.
        fx.forceLevel = () => 10;
        fx.RefreshForce();
        var parent = SceneObject.FindObjectOfType<FightEffects>()!.Transform;
        fx.SpawnTextImpact(100, new Vector3(0, 1, 0), Color.White);
        fx.SpawnParticleBlood(parent, 100, Vector3.Zero, Vector3.UnitZ, Color.White);
        var text = fx.SceneObject.GetComponentsInChildren<WorldText>(true).Single();
        Assert.Equal("200", text.Text);
        var b = fx.BloodBursts.Single().Bursts.Single();
        Assert.Equal((1, 2, 200, 0.01f), (b.MinCount, b.MaxCount, b.Cycles, b.Interval));
        _host.RunSeconds(1);
        // The number started at height 1, so after one second it has risen by about 2 and is half
        // faded. By 2.2 seconds it must be gone.
        Assert.InRange(text.Transform.Position.Y, 2.5f, 3.5f);
        Assert.InRange(text.Alpha, 0.4f, 0.6f);
        _host.RunSeconds(1.2f);
        Assert.Equal(0, fx.ActiveTexts);
        // A finished number is reused rather than a new one made.
        fx.SpawnTextImpact(5, Vector3.Zero, Color.White);
        // Passing true counts inactive texts too, so a second text would be found even if one of
        // the two were hidden.
        Assert.Single(fx.SceneObject.GetComponentsInChildren<WorldText>(true));
    }

    [Theory]
    [InlineData(LayersInt.Player_1, true, 1)]
    [InlineData(LayersInt.Opponent, true, 0)]
    [InlineData(LayersInt.Ground, false, 0)]
    public void A_coin_is_taken_once_by_the_first_fighter_inside_it(int layer, bool taken, int events)
    {
        PhysicalCoin coin = null!;
        int raised = 0;
        _host.LoadScene(s =>
        {
            var floor = s.Create("Floor", LayersInt.Ground);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            coin = FightEffects.SpawnPhysicalCoin(s, new Vector3(0, 0.2f, 0));
            // The boxes span x from -0.5 to -0.1 and from 0.1 to 0.5, on both sides of the coin at
            // 0, so two fighters compete for it at once.
            foreach (var x in new[] { -0.3f, 0.3f })
            {
                var f = s.Create("Fighter " + x, layer);
                f.Transform.Position = new Vector3(x, 0.5f, 0);
                f.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);
                if (layer == LayersInt.Player_1) FighterTemplateStub(f);
            }
        });
        // Attached and bound before the first frame runs, otherwise a pick-up in that frame would
        // go uncounted.
        coin.onCollectCoinEvent = new Corvane.Internal.CvGameEvent();
        Corvane.Internal.EventBindings.Bind(coin.SceneObject.Scene!.Create("Counter"), coin.onCollectCoinEvent, () => raised++);
        _host.RunFrames(5);
        // Taken means the coin object is destroyed. An opponent also takes it, but then the event
        // count stays 0.
        Assert.Equal(taken, !EngineObject.Alive(coin));
        Assert.Equal(events, raised);
    }

    /// A fighter marker for the pick: the player's rag-doll root.
    static void FighterTemplateStub(SceneObject o) => o.AddComponent<StandingFighter>().isPlayer = true;
}
