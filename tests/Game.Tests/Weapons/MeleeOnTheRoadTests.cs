/*
 * Plays two real levels, reached through GameRoad, and tries their melee and special items in the
 * player's hand. Take puts a free item into the right hand without any walking or input, and Drop
 * lets it go. Between those calls the tests run game time and look at what the item did to its
 * holder, to a fighter or to itself. The player gets a million health where other fighters or a
 * blast could otherwise end the test early.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Kerfuzz.App;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Weapons;

/// The dojo and the yard in the real game scene on the boot road: their close-combat and odd items at work.
public sealed class MeleeOnTheRoadTests : IDisposable
{
    /// <summary>
    /// Level numbers as PlayLevel expects them. Each test checks the loaded level's name first, so
    /// a changed order fails there and not in some later step.
    /// </summary>
    const int Dojo = 25, Yard = 26;
    readonly GameTestEnv _env = new("melee", dev: true);
    EngineHost Host => _env.Host;

    public void Dispose() => _env.Dispose();

    LevelController PlayLevel(int level) => GameRoad.PlayLevel(Host, level);

    /// <summary>
    /// Picks the first item of the kind that no hand holds, and throws if there is none. The grab
    /// timer is cleared and the item moved to the hand before the grab, so neither waiting time nor
    /// distance can prevent it.
    /// </summary>
    static Item Take(LevelController gm, string kind)
    {
        var item = SceneObject.FindObjectsOfType<Item>().First(i => i.Name == kind && i.handList.Count == 0);
        var hand = gm.player!.GrabRight!;
        item.grabTimer = 0f;
        item.Transform.Position = hand.Transform.Position;
        hand.GrabItem(item.SceneObject, false);
        return item;
    }

    /// <summary>
    /// Thrown with zero velocity, so the item just leaves the hand.
    /// </summary>
    static void Drop(LevelController gm) => gm.player!.GrabRight!.ThrowItem(Vector3.Zero, false, false);

    /// <summary>
    /// The dead are left out, so the result can still be struck down. It throws when no opponent
    /// lives.
    /// </summary>
    static RagdollController Nearest(LevelController gm) =>
        gm.opponents.Where(o => !o.isDead).OrderBy(o => Vector3.Distance(o.Root!.Transform.Position, gm.player!.Root!.Transform.Position)).First();

    [Fact]
    public void In_the_dojo_the_sword_skewers_a_fighter_who_hangs_from_the_blade_until_it_is_dropped_and_the_saber_glows_in_its_holders_colour()
    {
        var gm = PlayLevel(Dojo);
        Assert.Equal("Dojo", gm.level!.data!.Name);
        var kinds = SceneObject.FindObjectsOfType<Item>().Select(i => i.Name).ToList();
        foreach (var k in new[] { MeleeTemplates.BigSword, MeleeTemplates.ChainSaw, MeleeTemplates.Glove, SpecialItemTemplates.Nunchucks })
            Assert.Contains(k, kinds);
        // The second saber and glove are extras of the more-weapons switch.
        int extras = ABTestHandler.instance!.MORE_WEAPON ? 1 : 0;
        // The count depends on a switch that the test reads instead of setting: one saber without
        // it, two with it.
        Assert.Equal(1 + extras, kinds.Count(k => k == MeleeTemplates.LightSaber));

        var player = gm.player!;
        player.SetHealth(1e6f);
        var saber = Take(gm, MeleeTemplates.LightSaber).GetComponent<LightSaber>()!;
        Assert.True(saber.lightSaberMesh!.PropertyBlock!.TryGetColor(LightSaber.ColorProperty, out var glow));
        Assert.Equal(player.color, glow);
        Drop(gm);
        Host.RunSeconds(1.1);

        // Struck at once: in a second of play the held sword meets fighters of its own accord.
        var sword = Take(gm, MeleeTemplates.BigSword);
        var victim = Nearest(gm);
        victim.SetHealth(1000f);
        // The contact is reported by calling the item's collision handler, so the blow does not
        // depend on physics. It kills despite 1000 health, which sets the skewer apart from an
        // ordinary blow.
        sword.CheckOnCollisionEnter(victim.Root!, null, victim.Root!.GetComponent<Collider>());
        Assert.True(victim.isDead);
        // Time for the body to swing and settle, so the distance below shows that it really hangs
        // from the blade.
        Host.RunSeconds(1.5);
        var blade = sword.GetComponent<BigSword>()!.impaleAnchors!;
        float hangs = blade.Children.Min(a => Vector3.Distance(a.Position, victim.Body!.Transform.Position));
        Assert.True(hangs < 0.6f, $"the skewered fighter is {hangs:F2} from the blade");
        Drop(gm);
        Host.RunFrames(2);
        // The hinge joint held the body to the blade; two frames after the drop it must be gone.
        Assert.Null(victim.Body!.GetComponent<HingeJoint>());
    }

    [Fact]
    public void In_the_yard_a_grabbed_grenade_drops_its_pin_and_released_blows_up_and_falls_back_and_a_lamp_comes_loose_when_first_grabbed()
    {
        var gm = PlayLevel(Yard);
        Assert.Equal("Yard", gm.level!.data!.Name);
        gm.player!.SetHealth(1e6f);

        var lamp = SceneObject.FindObjectsOfType<Item>().First(i => i.Name == SpecialItemTemplates.StreetLamp);
        Assert.True(lamp.rigidbody!.IsKinematic);

        var grenadeItem = Take(gm, MeleeTemplates.Grenade);
        var grenade = grenadeItem.GetComponent<Grenade>()!;
        // The pin has left the grenade's hierarchy and has a rigidbody of its own, so it falls by
        // itself.
        Assert.Null(grenade.grenadeTrigger!.Parent);
        Assert.NotNull(grenade.grenadeTrigger.GetComponent<Rigidbody>());
        var start = grenadeItem.startPosition;
        Drop(gm);
        Assert.True(grenade.isTriggered);
        // The checks at 0.2 s before and 0.1 s after explosionDelay enclose the blast. Reading the
        // delay from the grenade keeps the test valid if that value changes.
        Host.RunSeconds(grenade.explosionDelay - 0.2);
        Assert.True(grenade.isTriggered);
        Host.RunSeconds(0.3);
        Assert.False(grenade.isTriggered);
        // After the blast the grenade is whole again: the pin is back under it, and it reappears
        // more than 8 units above its start.
        Assert.Same(grenadeItem.Transform, grenade.grenadeTrigger.Parent);
        Assert.True(grenadeItem.Transform.Position.Y > start.Y + 8f, $"back above its start: {grenadeItem.Transform.Position.Y:F1}");

        // Done by hand and not through Take, which could pick another lamp than the one seen to be
        // kinematic above.
        lamp.grabTimer = 0f;
        lamp.Transform.Position = gm.player.GrabRight!.Transform.Position;
        gm.player.GrabRight.GrabItem(lamp.SceneObject, false);
        Assert.False(lamp.rigidbody.IsKinematic);
    }
}
