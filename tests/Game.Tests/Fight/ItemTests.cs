/*
 * Checks what boxes and crates do when they touch, are held by, or are thrown by fighters. Build
 * makes an Arena of two computer fighters, a box and a crate, and Hit feeds a contact straight
 * into the item's collision handler, so no real collision has to be staged. Expected losses are
 * 27, the base damage of 20 raised by 35 % between computer fighters, which holds only while the
 * item and the struck fighter are at rest.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Fight;

public class ItemTests
{
    sealed class Arena
    {
        public StandingFighter A = null!, B = null!;
        public Item Box = null!, Crate = null!;
    }

    static Arena Build(EngineHost host, float healthB = 100f)
    {
        var a = new Arena();
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            a.A = FightKit.Fighter(s, new Vector3(-3, 0, 0));
            a.B = FightKit.Fighter(s, new Vector3(3, 0, 0), health: healthB);
            a.Box = ItemTemplates.CreateBox(s, new Vector3(-3, 0, 3));
            a.Crate = ItemTemplates.CreateCrate(s, new Vector3(3, 0, 4));
        });
        host.RunFrames(3);
        // Both fighters are stopped after settling, since their own motion would change the damage
        // they take.
        FightKit.Still(a.A); FightKit.Still(a.B);
        return a;
    }

    /// <summary>
    /// Reports the fighter's body and its collider to the item as touched. The contact counts at
    /// once, wherever the two really stand.
    /// </summary>
    static void Hit(Item item, RagdollController f) => item.CheckOnCollisionEnter(f.Body!, null, f.Body!.GetComponent<Collider>());

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(20f, 1.5f)]
    [InlineData(40f, 2f)]
    public void The_contact_factor_grows_with_speed_from_1_to_the_multiplier_at_the_reference_speed_unclamped(float speed, float factor)
    {
        using var host = new EngineHost();
        var a = Build(host);
        Assert.Equal(factor, a.Box.VelocityFactor(speed), 4);
    }

    [Fact]
    public void Two_fighters_struck_within_the_cooldown_only_the_first_is_damaged()
    {
        using var host = new EngineHost();
        var a = Build(host);
        a.Crate.canDoDamageByItself = true;
        Hit(a.Crate, a.A);
        Hit(a.Crate, a.B);
        Assert.Equal(100f - 27f, a.A.energy, 3);
        Assert.Equal(100f, a.B.energy);
        // The wait outlasts the cooldown, and the fighter is stopped again because it has moved in
        // the meantime.
        host.RunSeconds(0.6f);
        FightKit.Still(a.B);
        Hit(a.Crate, a.B);
        Assert.Equal(100f - 27f, a.B.energy, 3);
    }

    [Fact]
    public void A_held_item_is_carried_in_the_hand_and_hurts_others_but_never_its_holder()
    {
        using var host = new EngineHost();
        var a = Build(host);
        var hand = a.A.GrabRight!;
        hand.GrabItem(a.Box.SceneObject, false);
        Assert.True(hand.isGrabbingItem);
        Assert.Same(a.Box, hand.item);
        // A held item has no body of its own: both the field and the component are gone, and the
        // item moves as a child of the hand.
        Assert.Null(a.Box.rigidbody);
        Assert.Null(a.Box.GetComponent<Rigidbody>());
        Assert.Same(hand.Transform, a.Box.Transform.Parent);
        FightKit.Still(a.A);
        Hit(a.Box, a.A);
        Assert.Equal(100f, a.A.energy);
        // This hit follows the one on the holder with no time between, so a contact with the
        // holder does not use up the cooldown.
        Hit(a.Box, a.B);
        Assert.Equal(100f - 27f, a.B.energy, 3);
    }

    [Fact]
    public void A_thrown_item_flies_with_its_thrower_remembered_and_never_hurts_the_thrower()
    {
        using var host = new EngineHost();
        var a = Build(host);
        var hand = a.A.GrabRight!;
        hand.GrabItem(a.Box.SceneObject, false);
        host.RunFrames(2);
        hand.ThrowItem(Vector3.UnitZ, false, false);
        Assert.True(a.Box.thrownBySomeone);
        Assert.Same(a.A, a.Box.thrownByThisPlayer);
        Assert.NotNull(a.Box.rigidbody);
        Assert.False(hand.isGrabbingItem);
        Assert.Null(hand.item);
        Hit(a.Box, a.A);
        Assert.Equal(100f, a.A.energy);
        Assert.True(a.Box.thrownBySomeone);
        FightKit.Still(a.B);
        // The throw gave the box speed, which would raise the damage above 27, so it is stopped
        // before the contact.
        a.Box.rigidbody!.Velocity = Vector3.Zero;
        Hit(a.Box, a.B);
        Assert.Equal(100f - 27f, a.B.energy, 3);
        Assert.False(a.Box.thrownBySomeone); // a damaging contact ends the throw
    }

    [Fact]
    public void A_regrab_within_a_second_is_refused_and_the_refusing_hand_keeps_no_reference()
    {
        using var host = new EngineHost();
        var a = Build(host);
        a.A.GrabRight!.GrabItem(a.Box.SceneObject, false);
        a.A.GrabRight.ThrowItem(Vector3.Zero, false, false);
        var other = a.B.GrabLeft!;
        other.GrabItem(a.Box.SceneObject, true);
        Assert.False(other.isGrabbingItem);
        Assert.Null(other.item);
        // The throw was just now, so the first attempt fell inside the one-second wait; 1.1
        // seconds later the same hand succeeds.
        host.RunSeconds(1.1f);
        other.GrabItem(a.Box.SceneObject, true);
        Assert.True(other.isGrabbingItem);
        Assert.Contains(other, a.Box.handList);
    }

    [Fact]
    public void A_throw_by_a_hand_that_does_not_hold_the_item_leaves_it_with_its_holder()
    {
        using var host = new EngineHost();
        var a = Build(host);
        var holder = a.A.GrabRight!;
        holder.GrabItem(a.Box.SceneObject, false);
        var stranger = a.B.GrabLeft!;
        // The fields are set by hand to give this hand a stale claim: it points at the box, but
        // the box's handList does not contain it. The throw must drop the claim and leave the real
        // holder's grip alone.
        stranger.item = a.Box;
        stranger.isGrabbingItem = true;
        stranger.ThrowItem(Vector3.UnitX, false, false);
        Assert.Null(stranger.item);
        Assert.Contains(holder, a.Box.handList);
        Assert.Same(holder.Transform, a.Box.Transform.Parent);
        Assert.Null(a.Box.rigidbody);
    }

    [Fact]
    public void A_destroyable_item_of_energy_100_and_damage_20_breaks_on_its_fifth_hit()
    {
        using var host = new EngineHost();
        // Five hits of 27 would kill a fighter with 100 health on the fourth, so this one gets
        // enough to outlast the crate.
        var a = Build(host, healthB: 10000f);
        a.Crate.canDoDamageByItself = true;
        a.Crate.activeDamageTimerWait = 0f;
        for (int i = 1; i <= 5; i++)
        {
            host.RunFrames(1);
            FightKit.Still(a.B);
            a.Crate.rigidbody!.Velocity = Vector3.Zero;
            Hit(a.Crate, a.B);
            // The crate loses 20 of its 100 per hit and is marked destroyed inside the fifth call;
            // the object itself is gone one frame later.
            Assert.Equal(i == 5, a.Crate.isDestroy);
        }
        host.RunFrames(1);
        Assert.False(a.Crate.IsAlive);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(17, true)]
    [InlineData(18, true)]
    [InlineData(14, false)]
    [InlineData(16, false)]
    [InlineData(0, false)]
    public void The_thrown_state_survives_effect_and_trigger_layers_and_ends_on_anything_else(int layer, bool stillThrown)
    {
        using var host = new EngineHost();
        var a = Build(host);
        a.Box.thrownBySomeone = true;
        a.Box.thrownByThisPlayer = a.A;
        var o = a.A.SceneObject.Scene!.Create("Touched", layer);
        a.Box.CheckOnCollisionEnter(o, null, null);
        // The flag and the remembered thrower must be kept or cleared together.
        Assert.Equal(stillThrown, a.Box.thrownBySomeone);
        Assert.Equal(stillThrown, a.Box.thrownByThisPlayer is not null);
    }

    [Fact]
    public void Throw_targets_come_nearest_first_whatever_order_they_were_met_in()
    {
        using var host = new EngineHost();
        var far = new List<StandingFighter>();
        StandingFighter? holder = null;
        Item? box = null;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            holder = FightKit.Fighter(s, Vector3.Zero);
            foreach (var d in new[] { 5f, 10f, 7f }) far.Add(FightKit.Fighter(s, new Vector3(0.68f, 0, d)));
            box = ItemTemplates.CreateBox(s, new Vector3(-3, 0, 0));
        });
        host.RunFrames(1);
        box!.players = new List<RagdollController>(far) { holder! };
        var list = box.GetNearbyPlayers(holder!.GrabRight!, 20f, 180f);
        // They were added at distances 5, 10 and 7, so the sorted order is indices 0, 2, 1. The
        // holder is in the players list but not in the result, and a range of 9 drops the one at
        // 10.
        Assert.Equal(new RagdollController[] { far[0], far[2], far[1] }, list);
        Assert.Equal(new RagdollController[] { far[0], far[2] }, box.GetNearbyPlayers(holder.GrabRight!, 9f, 180f));
    }
}
