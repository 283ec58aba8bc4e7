/*
 * Checks the grenade, sword, saber, chain saw and glove against a simulated clock. A test opens
 * its own EngineHost and, apart from the one on colliders, has WeaponRange.Build put the weapon in
 * a shooter's hand with a target in front, then steps time with RunFrames or RunSeconds and reads
 * the weapon's and fighters' fields. Blows are not swung: Strike feeds the item a contact with the
 * victim's root, and some tests call the weapon's own handler directly. Targets get 1000 health
 * unless a test needs a weak one, so a loss can be read off without a death getting in the way.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Weapons;

public class MeleeTests
{
    /// A fighter made of box parts and nothing else, to count the blows of one blast.
    sealed class PartsTarget : RagdollController { }

    /// <summary>
    /// The parts are children of one controller, so the colliders all lead to the same fighter.
    /// With a count of 5 their centres lie at x = -1, -0.5, 0, 0.5 and 1, and boxes 0.4 wide leave
    /// gaps of 0.1, so they stay separate colliders.
    /// </summary>
    static PartsTarget Parts(Scene s, Vector3 at, int count)
    {
        var o = s.Create("Parts", LayersInt.Opponent);
        o.Transform.Position = at;
        var t = o.AddComponent<PartsTarget>();
        t.isPlayer = true; // blows count as they come (no 1.35 for the computer's side)
        for (int i = 0; i < count; i++)
        {
            var p = o.CreateChild("Part " + i);
            p.Layer = LayersInt.Opponent;
            p.Transform.LocalPosition = new Vector3(i * 0.5f - 1f, 0.6f, 0);
            p.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        }
        t.SetHealth(1000f);
        return t;
    }

    /// Strikes the fighter with the held item as a contact of its body would.
    static void Strike(Item weapon, RagdollController f) =>
        weapon.CheckOnCollisionEnter(f.Root!, null, f.Root!.GetComponent<Collider>());

    /// <summary>
    /// The pattern fails for a missing joint and for one that is still returned but already
    /// destroyed, so a fighter let go of counts as free in both cases.
    /// </summary>
    static bool Impaled(RagdollController f) => f.Body!.GetComponent<HingeJoint>() is { IsAlive: true };

    // ------------------------------------------------------------------ grenade

    [Fact]
    public void A_released_grenade_blinks_from_02_s_switching_every_02_s_explodes_at_3_s_and_falls_back_from_10_above_its_start()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, MeleeTemplates.Grenade);
        var g = r.Get<Grenade>();
        var start = r.Weapon.startPosition;
        var itemColour = g.baseColor;
        // The trigger is already loose while the grenade is still in the hand: no parent, and a
        // rigidbody of its own. The end of the test expects the reverse.
        Assert.Null(g.grenadeTrigger!.Parent);
        Assert.NotNull(g.grenadeTrigger.SceneObject.GetComponent<Rigidbody>());
        r.Release();
        Assert.True(g.isTriggered);
        // Samples lie in the middle of each 0.2 s phase, 0.1 s from the nearest switch, so a frame
        // of rounding cannot flip them. Null means that no colour is shown yet: 0.1 s is before
        // the first blink, 0.3 s is between the switches at 0.2 and 0.4.
        var expected = new (double At, Color? Shown)[]
        {
            (0.1, null), (0.3, itemColour), (0.5, g.timerColor), (0.7, itemColour), (0.9, g.timerColor),
        };
        double now = 0;
        foreach (var (at, shown) in expected)
        {
            // The table holds times since the release but RunSeconds takes a duration, so only the
            // difference is run, for example 0.3 - 0.1 = 0.2 s.
            host.RunSeconds(at - now);
            now = at;
            Assert.True(shown == g.ShownColor, $"at {at} s: {g.ShownColor}, expected {shown}");
            Assert.True(g.isTriggered);
        }
        // Runs on from 0.9 s to 2.95 s; the 0.1 s after it ends at 3.05 s, so the two checks
        // enclose the explosion at 3 s.
        host.RunSeconds(2.95 - now);
        Assert.True(g.isTriggered && g.ShownColor is not null);
        host.RunSeconds(0.1);
        Assert.False(g.isTriggered);
        // The 0.5 below the full 10 leaves room for what the grenade has fallen since the
        // explosion.
        Assert.True(r.Weapon.Transform.Position.Y > start.Y + 9.5f, $"back above its start: {r.Weapon.Transform.Position}");
        // The trigger has to be whole again for the next grab: back under the grenade, at its
        // first local position, and without the rigidbody that would pull it away.
        Assert.Same(r.Weapon.Transform, g.grenadeTrigger.Parent);
        Assert.Equal(g.baseTriggerPos, g.grenadeTrigger.LocalPosition);
        Assert.Null(g.grenadeTrigger.SceneObject.GetComponent<Rigidbody>());
        // The target 6 away is outside the blast of 5.
        Assert.Equal(1000f, r.Target.energy);
    }

    [Fact]
    public void A_fighter_with_five_colliders_in_the_blast_takes_five_hits()
    {
        using var host = new EngineHost();
        PartsTarget target = null!;
        Item grenade = null!;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            // With the grenade at the origin, the outermost boxes are about 2.3 away (1 sideways,
            // 0.6 up, 2 ahead), well within the blast of 5, so all five count.
            target = Parts(s, new Vector3(0, 0, 2f), 5);
            grenade = MeleeTemplates.CreateGrenade(s, new Vector3(0, 0, 0));
        });
        host.RunFrames(3);
        // Explode is called without a countdown and deals its damage before it returns, so the
        // energy can be read at once. The loss is counted per collider, not per fighter.
        grenade.GetComponent<Grenade>()!.Explode();
        Assert.Equal(1000f - 5 * MeleeTemplates.GrenadeDamage, target.energy, 3);
    }

    [Fact]
    public void A_grenade_a_fall_zone_destroys_during_its_countdown_neither_blinks_nor_explodes()
    {
        using var host = new EngineHost();
        // At distance 2 the target is inside the blast, so its untouched energy at the end proves
        // that nothing exploded.
        var r = WeaponRange.Build(host, MeleeTemplates.Grenade, distance: 2f);
        var g = r.Get<Grenade>();
        r.Release();
        host.RunSeconds(0.5);
        // Taken while blink and countdown are running, and before the destroy. The later count is
        // only compared with this one, because other tweens may be active too.
        int calls = Corvane.Engine.Tweening.Tweens.ActiveCount;
        SceneObject.Destroy(r.Weapon.SceneObject);
        host.RunFrames(2);
        Assert.True(Corvane.Engine.Tweening.Tweens.ActiveCount < calls, "its blink and its explosion went with it");
        // With the 0.5 s before, this reaches past the 3 s at which the grenade would have gone
        // off.
        host.RunSeconds(3);
        Assert.Equal(1000f, r.Target.energy);
        Assert.Empty(SceneObject.FindObjectsOfType<Grenade>());
        Assert.False(g.IsAlive);
    }

    [Fact]
    public void A_grenade_grabbed_during_its_countdown_explodes_once_and_is_not_armed_again_by_the_respawn()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, MeleeTemplates.Grenade);
        var g = r.Get<Grenade>();
        r.Release();
        host.RunSeconds(1.2);
        // Zeroing the timer and moving the grenade to the hand let the second grab take at once;
        // the IsHeld check makes sure that it did.
        r.Weapon.grabTimer = 0f;
        r.Weapon.Transform.Position = r.Shooter.GrabRight!.Transform.Position;
        r.Grab();
        Assert.True(r.Weapon.IsHeld);
        // 1.2 s + 2.0 s = 3.2 s since the first release. The grab neither stops nor restarts the
        // countdown, and the explosion takes the grenade out of the hand.
        host.RunSeconds(2.0);
        Assert.False(g.isTriggered);
        Assert.False(r.Weapon.IsHeld);
        host.RunSeconds(4.0);
        Assert.False(g.isTriggered);
    }

    // ------------------------------------------------------------------ sword

    /// A holder with the sword in its right hand and four fighters standing before it.
    static (WeaponRange R, List<StandingFighter> Row) SwordRow(EngineHost host, float health = 1000f)
    {
        // The row's order is the order of the strikes: the first three fighters match the sword's
        // three anchors, the fourth is the one left over.
        var r = WeaponRange.Build(host, MeleeTemplates.BigSword, targetHealth: health);
        var row = new List<StandingFighter> { r.Target };
        host.RunFrames(1);
        foreach (float x in new[] { -1.2f, 1.8f, 3f })
        {
            var f = FightKit.Fighter(r.Scene, new Vector3(x, 0, 2.5f), 180f, health: health);
            row.Add(f);
        }
        host.RunFrames(3);
        return (r, row);
    }

    [Fact]
    public void A_sword_whose_anchors_are_used_impales_nobody_more_until_it_is_released_and_grabbed_again()
    {
        using var host = new EngineHost();
        var (r, row) = SwordRow(host);
        var sword = r.Get<BigSword>();
        for (int i = 0; i < 3; i++)
        {
            // The death comes from the impaling, not from lost health: the same blow leaves the
            // fourth fighter, with equal health, alive once no anchor is free.
            Strike(r.Weapon, row[i]);
            Assert.True(row[i].isDead && Impaled(row[i]), $"fighter {i}");
            host.RunSeconds(0.6);
        }
        Assert.Empty(sword.anchors);
        Strike(r.Weapon, row[3]);
        Assert.True(row[3].energy < 1000f, "still hurt by the blow");
        Assert.False(row[3].isDead || Impaled(row[3]));

        // The skewered hang from the blade while it is held.
        host.RunSeconds(1.0);
        // The list called anchors holds just the free ones and is empty by now, so positions are
        // read from the children of impaleAnchors. The nearest is taken, as the test does not rely
        // on which anchor a fighter got.
        var anchors = sword.impaleAnchors!.Children;
        for (int i = 0; i < 3; i++)
        {
            float nearest = anchors.Min(a => Vector3.Distance(a.Position, row[i].Body!.Transform.Position));
            Assert.True(nearest < 0.5f, $"fighter {i} is {nearest:F2} from the blade");
        }

        r.Release();
        host.RunFrames(2);
        Assert.All(row.Take(3), f => Assert.False(Impaled(f)));
        r.Weapon.grabTimer = 0f;
        r.Weapon.Transform.Position = r.Shooter.GrabRight!.Transform.Position;
        r.Grab();
        Assert.Equal(3, sword.anchors.Count);
        host.RunSeconds(0.6);
        Strike(r.Weapon, row[3]);
        Assert.True(row[3].isDead && Impaled(row[3]));
    }

    [Fact]
    public void The_sword_never_impales_its_holder()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, MeleeTemplates.BigSword);
        // Goes straight to the handler with the holder as victim. The full count of 3 afterwards
        // shows that no anchor was spent on it either.
        r.Get<BigSword>().OnCollision(r.Shooter, 30f);
        Assert.False(r.Shooter.isDead || Impaled(r.Shooter));
        Assert.Equal(3, r.Get<BigSword>().anchors.Count);
    }

    [Fact]
    public void A_fighter_killed_by_the_swords_blow_itself_is_not_impaled()
    {
        using var host = new EngineHost();
        // With 10 health the blow alone kills, and a fighter already dead takes no joint and uses
        // up no anchor.
        var r = WeaponRange.Build(host, MeleeTemplates.BigSword, distance: 2.5f, targetHealth: 10f);
        Strike(r.Weapon, r.Target);
        Assert.True(r.Target.isDead);
        Assert.False(Impaled(r.Target));
        Assert.Equal(3, r.Get<BigSword>().anchors.Count);
    }

    // ------------------------------------------------------------------ dressing and glove

    [Fact]
    public void The_saber_glows_in_its_holders_colour_and_the_saber_and_chain_saw_kill_by_cutting()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, MeleeTemplates.LightSaber);
        var saber = r.Get<LightSaber>();
        Assert.True(saber.startInactiveObject!.ActiveSelf);
        // The colour is read from the renderer's property block, the override that belongs to this
        // mesh alone, and not from its material.
        Assert.True(saber.lightSaberMesh!.PropertyBlock!.TryGetColor("_Color", out var c));
        Assert.Equal(r.Shooter.color, c);
        Assert.Equal(r.Shooter.color.R, saber.saberLight!.ColorGradient.Evaluate(0.5f).R, 3);
        Assert.Equal(DEAD_ANIMATION.CUT, r.Weapon.deadAnimation);
        Assert.Equal(DEAD_ANIMATION.CUT, ItemTemplates.Create(r.Scene, MeleeTemplates.ChainSaw, new Vector3(9, 0, 9))!.deadAnimation);
    }

    [Fact]
    public void The_chain_saw_buzzes_within_half_its_amplitude_while_held_and_rests_when_dropped()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, MeleeTemplates.ChainSaw);
        var saw = r.Get<ChainSaw>();
        var rest = saw.savedPostion;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            var d = saw.blade!.LocalPosition - rest;
            // The jitter is centred on the rest position, so each axis may stray by half its
            // amplitude to either side; 1e-5 absorbs float rounding.
            Assert.True(MathF.Abs(d.X) <= saw.amplitude.X / 2f + 1e-5f && MathF.Abs(d.Y) <= saw.amplitude.Y / 2f + 1e-5f, $"{d}");
            seen.Add(saw.blade.LocalPosition);
        }
        Assert.True(seen.Count > 10, "it jumps about");
        r.Release();
        // Compared with where the blade was at the drop, not with its rest position: it has to
        // stop moving, wherever it is.
        var dropped = saw.blade!.LocalPosition;
        host.RunSeconds(0.5);
        Assert.Equal(dropped, saw.blade.LocalPosition);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(25f, true)]
    public void A_glove_puffs_up_on_a_hit_that_hurts_and_is_back_in_025_s(float damage, bool puffs)
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, MeleeTemplates.Glove);
        var glove = r.Get<Glove>();
        var rest = glove.gloveTransform!.LocalScale;
        glove.OnCollision(r.Target, damage);
        // Read with no frame in between, so the puff must be set inside OnCollision itself. The
        // later samples at 0.12 s and 0.32 s fall about halfway through the 0.25 s return and
        // after its end.
        Assert.Equal(puffs ? rest * Glove.PuffScale : rest, glove.gloveTransform.LocalScale);
        host.RunSeconds(0.12);
        var mid = glove.gloveTransform.LocalScale.X;
        Assert.True(puffs ? mid > rest.X * 1.1f : mid == rest.X, $"{mid}");
        host.RunSeconds(0.2);
        Assert.Equal(rest.X, glove.gloveTransform.LocalScale.X, 3);
    }
}
