/*
 * Follows a fighter's swim ring from being put on to its removal at death, on a water level built
 * by WaterKit and run in a real engine host. OneFighter sets the started flag, creates the fighter
 * and runs one frame; the tests then throw, squash or kill and step the host until the effect
 * shows. Positions are read against the water's middle, since bounces push away from it and the
 * floating part ends 10 units out.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz.Tests.Water;

/// On a swim-ring level every fighter wears a ring; a ring that hits the water splashes, squashes and bounces its
/// fighter away from the water's middle, and a dead fighter's ring stops floating.
public sealed class FloatRingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has a host of its own
    /// and Dispose ends it.
    /// </summary>
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    (Level Level, StandingFighter Fighter) OneFighter(Vector3 feet)
    {
        var (level, started) = WaterKit.Build(_host);
        started.value = true;
        var f = WaterKit.Fighter(level.SceneObject.Scene!, feet);
        _host.RunFrame();
        return (level, f);
    }

    [Fact]
    public void A_fighter_created_on_the_level_wears_one_ring_on_its_body_held_by_a_fixed_joint()
    {
        var (_, f) = OneFighter(new Vector3(0, 0.6f, 0));
        // The true argument includes inactive objects, so a second ring that was merely hidden
        // would fail here. Assert.Single also returns the ring it found.
        var ring = Assert.Single(f.GetComponentsInChildren<FloatRingParent>(true));
        Assert.Same(f.floatRing, ring);
        Assert.Same(f.Body!.Transform, ring.Transform.Parent);
        Assert.True(ring.Transform.LocalPosition.Length() < 0.01f);
        Assert.Equal(Vector3.One, ring.Transform.LocalScale);   // a quarter-size template, times 4
        // The joint must hold the ring to the rigidbody of the same body it is parented to; that
        // link is how the ring's floating carries the fighter.
        Assert.Same(f.Body.GetComponent<Rigidbody>(), ring.GetComponent<FixedJoint>()!.ConnectedBody);
        Assert.Same(f, ring.controller);
        // The ring holds several models and shows one; the shown field must point at that one,
        // because the squash scales it.
        Assert.Single(ring.floatRings, m => m.ActiveSelf);
        Assert.Same(ring.shown, ring.floatRings.Single(m => m.ActiveSelf));
        Assert.Equal(LayersInt.Water, ring.SceneObject.Layer);
        Assert.All(ring.floatRings, m => Assert.Equal(LayersInt.Water, m.Layer));

        // Set up again (a new skin), it keeps one ring.
        f.PlayerSetup(f._playerColor!, null, false, 100f, 1f);
        _host.RunFrame();
        Assert.Single(f.GetComponentsInChildren<FloatRingParent>(true));
    }

    [Fact]
    public void Two_quick_squashes_start_again_from_the_rest_scale_and_never_grow_past_one_and_a_quarter()
    {
        var (_, f) = OneFighter(new Vector3(0, 0.6f, 0));
        var ring = f.floatRing!;
        var model = ring.shown!.Transform;
        var rest = ring.localScale;
        float most = 0f;
        ring.Squash();
        // The peak is kept as a ratio to the rest scale, so the limits hold whatever size the
        // model has.
        for (int i = 0; i < 8; i++) { _host.RunFrame(); most = MathF.Max(most, model.LocalScale.X / rest.X); }
        // Makes sure the second squash comes while the model is still enlarged; from rest it would
        // prove nothing.
        Assert.True(model.LocalScale.X > rest.X * 1.1f);
        ring.Squash();
        // No frame has run since the call, so Squash itself resets the scale. Starting from 1.1
        // times instead, a further 1.25 would reach about 1.375, and repeated hits would grow the
        // ring.
        Assert.Equal(rest, model.LocalScale);
        for (int i = 0; i < 45; i++) { _host.RunFrame(); most = MathF.Max(most, model.LocalScale.X / rest.X); }
        // The lower limit shows that a squash really reaches nearly its full size; the upper one
        // shows that two of them do not add up.
        Assert.InRange(most, 1.2f, FloatRingParent.SquashScale + 1e-4f);
        Assert.True(Vector3.Distance(rest, model.LocalScale) < 1e-4f, "back at rest");
    }

    [Fact]
    public void A_ring_hitting_the_water_splashes_squashes_and_bounces_its_fighter_away_from_the_water_middle()
    {
        var (level, f) = OneFighter(new Vector3(0, 0.6f, 0));
        var ring = f.floatRing!;
        WaterKit.Throw(f, new Vector3(5f, 4f, 1f));
        // A squared length above 1 is a force longer than 1, enough to tell a bounce from small
        // leftovers. The wait ends on the first frame that shows it, so the ring is still near the
        // place of the hit.
        Assert.True(_host.RunUntil(() => f.bodyPunchForce.LengthSquared() > 1f, 240), "no bounce");
        Assert.True(ring.particleHit!.SceneObject.ActiveSelf);
        Assert.True(ring.particleHit.IsAlive(true));
        Assert.True(Tweens.IsTweening(ring.shown!.Transform));
        var away = ring.Transform.Position - WaterKit.WaterMiddle(level);
        // Both vectors are scaled to length 1, so the dot product is the cosine of the angle
        // between them: above 0.95 means within about 18 degrees of straight away from the middle.
        Assert.True(Vector3.Dot(Vector3.Normalize(away), Vector3.Normalize(f.bodyPunchForce)) > 0.95f, $"bounce {f.bodyPunchForce} from {away}");
        Assert.InRange(f.bodyPunchForce.Length(), 0.5f, WaterAssets.Current.bounceForce.value + 1e-3f);
    }

    [Fact]
    public void A_fighter_knocked_into_the_water_floats_while_the_bounces_carry_it_to_the_edge_where_it_sinks()
    {
        var (level, f) = OneFighter(new Vector3(0, 0.6f, 0));
        WaterKit.Throw(f, new Vector3(4f, 5f, 0.5f));
        _host.RunSeconds(1.5);
        var ring = f.floatRing!;
        float floatingAt = ring.Transform.Position.Y, from = ring.Transform.Position.X;
        Assert.InRange(floatingAt, -0.2f, 2.5f);   // on the water, not through it
        Assert.True(from > 4f && from < 10f, $"ring at {ring.Transform.Position}");
        float highest = float.MinValue;
        // Stops just short of the edge, or after 240 frames, and keeps the greatest height so that
        // one high bounce between frames checked elsewhere is not missed.
        for (int i = 0; i < 4 * 60 && ring.Transform.Position.X < 9.5f; i++) { _host.RunFrame(); highest = MathF.Max(highest, ring.Transform.Position.Y); }
        Assert.True(ring.Transform.Position.X > from + 1f, $"drifted from {from} to {ring.Transform.Position.X}");
        Assert.True(highest < 4f);
        // Past the edge of the floating part (10 from the middle) it goes under.
        Assert.True(_host.RunUntil(() => f.Root!.Transform.Position.Y < -5f, 60 * 20), $"still at {f.Root!.Transform.Position}");
        // Going under has to happen out at the edge; a fighter that fell through nearer the middle
        // would have a smaller X.
        Assert.True(f.Root.Transform.Position.X > 9f);
    }

    [Fact]
    public void A_death_takes_the_ring_of_the_dead_fighter_only()
    {
        var (level, started) = WaterKit.Build(_host);
        started.value = true;
        var scene = level.SceneObject.Scene!;
        var dying = WaterKit.Fighter(scene, new Vector3(-2, 0.6f, 0), "Dying");
        var living = WaterKit.Fighter(scene, new Vector3(2, 0.6f, 0), "Living");
        // Both get the same health, so the huge damage below is the one difference between them.
        foreach (var f in new[] { dying, living }) f.SetHealth(100f);
        _host.RunFrame();
        dying.ReceiveDamage(dying.Root!.Transform.Position, Vector3.UnitX, 100000f, 0f, null, false, null);
        // The ring drops its collider reference when it stops floating; the next line checks that
        // the component itself is gone as well.
        Assert.True(_host.RunUntil(() => dying.floatRing!.collider is null, 180), "the dead fighter's ring still floats");
        Assert.False(dying.floatRing!.GetComponent<BoxCollider>() is { IsAlive: true });
        Assert.NotNull(living.floatRing!.collider);
        Assert.True(living.floatRing.collider!.IsAlive);
        // Raised again for someone else's death, it leaves the living fighter's ring.
        FighterAssets.Current.onRagdollControllerDied.Raise(dying);
        // The died event is shared by all fighters, so a ring must compare the fighter it carries
        // with its own. The frame gives a delayed removal time to show.
        _host.RunFrame();
        Assert.True(living.floatRing.collider!.IsAlive);
    }
}
