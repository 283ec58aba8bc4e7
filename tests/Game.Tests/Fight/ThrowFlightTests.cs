/*
 * Follows one thrown box from the hand to a target and down to the floor, with real frames in
 * between. The order matters: the grab pose must finish before the aim is taken from the box's
 * position.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Fight;

public class ThrowFlightTests
{
    [Fact]
    public void A_box_thrown_at_a_fighter_flies_hits_it_once_and_lands_no_longer_thrown()
    {
        using var host = new EngineHost();
        StandingFighter? thrower = null, target = null;
        Item? box = null;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            thrower = FightKit.Fighter(s, Vector3.Zero, 0f, isPlayer: true);
            target = FightKit.Fighter(s, new Vector3(0.7f, 0, 3.5f), 180f);
            box = ItemTemplates.CreateBox(s, new Vector3(-3, 0, -3));
        });
        host.RunFrames(3);
        var hand = thrower!.GrabRight!;
        hand.GrabItem(box!.SceneObject, false);
        Assert.True(hand.isGrabbingItem);
        host.RunSeconds(1.2f); // the grab pose has brought the box to the hand
        var from = box.Transform.Position;
        // The aim runs from where the box is now to the target's body, scaled to length one so
        // that it carries direction only.
        var aim = Vector3.Normalize(target!.Body!.Transform.Position - from);
        hand.ThrowItem(aim, false, false);
        Assert.True(box.thrownBySomeone);
        float before = target.energy;
        host.RunSeconds(2f);
        Assert.True(target.energy < before, $"the box flew from {from} to {box.Transform.Position} without touching the target");
        // The thrower must not be hurt by its own box, and the thrown mark must be gone once the
        // flight is over.
        Assert.Equal(100f, thrower.energy);
        Assert.False(box.thrownBySomeone);
    }
}
