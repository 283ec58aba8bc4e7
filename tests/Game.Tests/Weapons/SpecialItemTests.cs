/*
 * Checks items that do more than hit: jetpack, water jet, sight line, ground marker, linked sticks
 * and street props, along with the switch for extra weapons in level files. Tests either use
 * WeaponRange for a shooter and target or build a small scene, then grab and release the item and
 * read what changed on it and on its holder. Settings such as LevelKind and the AB switch are put
 * in place before the scene is built. Where an effect fades or comes in pulses, the tests step by
 * frame and keep the extremes, or read it right after the call.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Fight;
using Corvane.Kerfuzz.Tests.Fighters;

namespace Corvane.Kerfuzz.Tests.Weapons;

public class SpecialItemTests
{
    [Fact]
    public void A_jetpack_grabbed_at_height_2_lifts_its_holder_until_it_hovers_near_7()
    {
        using var host = new EngineHost();
        PlayerThrower holder = null!;
        Item pack = null!;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            holder = FighterTemplate.Spawn<PlayerThrower>(s, Vector3.Zero, 0f, new PlayerColor("RED", new Color(1f, 0.4f, 0.4f)), "Player", isPlayer: true, visuals: false);
            holder.driveItself = true;
            holder.SetHealth(1000f);
            pack = SpecialItemTemplates.CreateWaterJetpack(s, new Vector3(3, 0, 3));
        });
        host.RunFrames(10);
        var hand = holder.GrabRight!;
        // The pack is brought to the hand before the grab, as the grab records the height from
        // which the climb is measured. The ceiling is that height plus maxHeight.
        pack.Transform.Position = hand.Transform.Position;
        hand.GrabItem(pack.SceneObject, false);
        var jet = pack.GetComponent<WaterJetpack>()!;
        float grabbedAt = jet._firstHeight;
        Assert.InRange(grabbedAt, 0.3f, 2.5f);
        float top = grabbedAt + jet.maxHeight;
        // Four seconds for the climb, then 120 frames in which the lowest and highest points are
        // kept. Both must lie within 1 of the ceiling, so a holder still climbing or swinging
        // widely fails.
        host.RunSeconds(4);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame();
            float y = holder.Ragdoll_RB[0]!.Position.Y;
            low = MathF.Min(low, y); high = MathF.Max(high, y);
            // The dot product with the identity is the cosine of half the turn, so 0.99999 allows
            // a tilt of about half a degree.
            Assert.True(Quaternion.Dot(Quaternion.Identity, pack.Transform.Rotation) > 0.99999f, "kept upright");
        }
        Assert.True(low > top - 1f && high < top + 1f, $"the holder hovered between {low:F2} and {high:F2}, top {top:F2}");

        // The push given at the release is read with no frame in between, as it fades with time.
        hand.ThrowItem(Vector3.Zero, false, false);
        Assert.Equal(WaterJetpack.ReleasePush, holder.bodyPunchForce);
    }

    /// A water jet in the shooter's hand, its target 4 ahead.
    static (WeaponRange R, ParticleItemActivation Spray, WaterJet Jet) Jet(EngineHost host, bool grab = true)
    {
        // The WaterJet sits on the spray's particle system and not on the item, so it is reached
        // through the ParticleItemActivation.
        var r = WeaponRange.Build(host, SpecialItemTemplates.WaterJet, distance: 4f, grab: grab);
        var spray = r.Get<ParticleItemActivation>();
        return (r, spray, spray.particleSystem!.GetComponent<WaterJet>()!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spray_runs_for_10_s_of_play_over_several_grabs_and_never_runs_out_on_a_bonus_level(bool bonus)
    {
        using var host = new EngineHost();
        LevelKind.Set(bonus);
        // Not grabbed yet, so that the spray can first be seen switched off.
        var (r, spray, _) = Jet(host, grab: false);
        Assert.False(spray.particleSystem!.SceneObject.ActiveSelf);
        r.Grab();
        Assert.True(spray.particleSystem.SceneObject.ActiveSelf);
        host.RunSeconds(6);
        r.Release();
        Assert.False(spray.particleSystem.SceneObject.ActiveSelf);
        // The 3 s on the ground do not count. Held time is 6 + 3.9 = 9.9 s at the next check and
        // 10.2 s at the last, on either side of the 10 s limit.
        host.RunSeconds(3);
        r.Weapon.grabTimer = 0f;
        r.Weapon.Transform.Position = r.Shooter.GrabRight!.Transform.Position;
        r.Grab();
        host.RunSeconds(3.9);
        Assert.True(spray.isActive);
        host.RunSeconds(0.3);
        // On a normal level the spray is used up and its object off; on a bonus level it is still
        // running.
        Assert.Equal(!bonus, spray.disabled);
        Assert.Equal(bonus, spray.particleSystem.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Of_101_jet_hits_on_fighters_not_holding_it_exactly_10_hurt_each_by_05_to_15()
    {
        using var host = new EngineHost();
        var (r, _, jet) = Jet(host);
        var target = r.Target;
        int hurt = 0;
        // The 101st hit matters: a count that hurt on the 1st, 11th and so on up to the 101st
        // would give 11, not 10. No frames run in the loop, so the jet's own drops add no hits.
        for (int i = 0; i < 101; i++)
        {
            float before = target.energy;
            jet.OnParticleCollision(target.Root!);
            float lost = before - target.energy;
            if (lost > 0f) { hurt++; Assert.InRange(lost, 1f, 15f); }
            // The shove has to be there after each hit, whether it hurt or not.
            Assert.NotEqual(Vector3.Zero, target.bodyPunchForce);
        }
        Assert.Equal(10, hurt);
    }

    [Fact]
    public void The_jet_shoves_the_fighter_its_drops_meet_and_never_its_holder()
    {
        using var host = new EngineHost();
        var (r, _, jet) = Jet(host);
        float shoved = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.RunFrame();
            // Keeps the strongest shove seen, because it fades between drops and the last frame
            // alone could show little of it.
            shoved = MathF.Max(shoved, r.Target.bodyPunchForce.Length());
            Assert.Equal(Vector3.Zero, r.Shooter.bodyPunchForce);
        }
        Assert.True(shoved > 5f, $"the target was shoved with {shoved:F1}");
        // The holder is also hit directly, 20 times. That is enough for damage to show as well,
        // since about one hit in ten hurts.
        for (int i = 0; i < 20; i++) jet.OnParticleCollision(r.Shooter.Root!);
        Assert.Equal(Vector3.Zero, r.Shooter.bodyPunchForce);
        Assert.Equal(1000f, r.Shooter.energy);
    }

    [Fact]
    public void The_crossbows_red_sight_line_shows_while_held_and_ends_at_the_first_thing_ahead()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, WeaponTemplates.Crossbow, grab: false);
        var ray = r.Weapon.GetComponentInChildren<LaserRay>()!;
        // Not shooting: a bolt leaving the muzzle would be the first thing ahead.
        r.Get<CrossBow>().disabled = true;
        host.RunFrames(2);
        Assert.False(ray.lineRenderer!.Enabled);
        r.Grab();
        host.RunSeconds(1.5);
        Assert.True(ray.lineRenderer.Enabled);
        Assert.Equal(LaserRay.Width, ray.lineRenderer.StartWidth);
        Assert.Equal(LaserRay.Red, ray.lineRenderer.ColorGradient.Evaluate(0f));
        // Aimed at the target (who walks in to fight), the line stops at its body, not inside the crossbow or its
        // holder and not at the floor behind it.
        float length = ray.Distance(r.Weapon);
        // Measured to the target's root, while the line ends at whichever surface of the body it
        // meets first, hence the room of 1 before it and 0.5 beyond.
        float toTarget = Vector3.Distance(ray.Transform.Position, r.Target.Root!.Transform.Position);
        Assert.InRange(length, toTarget - 1f, toTarget + 0.5f);
        r.Release();
        host.RunFrames(1);
        Assert.False(ray.lineRenderer.Enabled);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_level_prop_marked_as_an_extra_weapon_is_gone_before_the_start_unless_the_switch_is_on(bool moreWeapon, bool stays)
    {
        using var host = new EngineHost();
        // The switch goes into the framework's state before the level is built, so that the prop
        // can find it when it decides whether to stay.
        var holder = SceneObject.CreateTemplate("ABTEST HANDLER").AddComponent<ABTestHandler>();
        holder._ABT_115_MORE_WEAPON = new GlobalBool { value = moreWeapon };
        FrameworkState.Current.AbTestHandler = holder;
        // Two grenades, told apart by side: the marked one at x = 2, the plain one at x = -2. The
        // last check uses the sign of x to make sure that the plain one was kept.
        const string json = """
        { "name": "T", "blocks": [ { "position": [0,-0.5,0], "size": [20,1,20], "layer": 14 } ],
          "spawns": [ { "position": [0,0,0], "player": true }, { "position": [3,0,3] }, { "position": [-3,0,3] }, { "position": [3,0,-3] }, { "position": [-3,0,-3] } ],
          "props": [ { "template": "Grenade", "position": [2,0.3,0], "moreWeapon": true }, { "template": "Grenade", "position": [-2,0.3,0] } ] }
        """;
        var data = LevelFile.Parse(json, "extras.json");
        host.LoadScene(s => LevelFile.Build(s, data));
        host.RunFrames(1);
        var left = SceneObject.FindObjectsOfType<Grenade>();
        Assert.Equal(stays ? 2 : 1, left.Count);
        Assert.Contains(left, g => g.Transform.Position.X < 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ground_marker_lies_on_the_ground_under_its_item_and_over_a_hole_stays_where_it_was(bool overGround)
    {
        using var host = new EngineHost();
        Item jet = null!;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            // At x = 60 there is no ground under the item, which stands for the hole; at 2 it is
            // over the floor.
            jet = SpecialItemTemplates.CreateWaterJet(s, new Vector3(overGround ? 2f : 60f, 0, 1f));
        });
        var marker = jet.specialItemPaerticleSystem!.Transform;
        // Nothing holds the item up over the hole, so it is made kinematic; otherwise it would
        // fall during the five frames.
        if (!overGround) jet.GetComponent<Rigidbody>()!.IsKinematic = true;
        var before = marker.Position;
        host.RunFrames(5);
        if (overGround)
        {
            Assert.Equal(jet.Transform.Position.X, marker.Position.X, 3);
            Assert.Equal(jet.Transform.Position.Z, marker.Position.Z, 3);
            // The ground is at height 0, so the marker's height is just the Lift that keeps it
            // clear of the floor.
            Assert.Equal(ParticleSpecialItem.Lift, marker.Position.Y, 2);
            Assert.True(Vector3.Dot(marker.Forward, Vector3.UnitY) > 0.999f, "lying flat, its sparkles rising");
        }
        else Assert.Equal(before, marker.Position);
    }

    [Fact]
    public void Linked_sticks_count_as_held_by_the_same_hand_and_get_their_own_tag_back_at_the_release()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, SpecialItemTemplates.Nunchucks);
        var link = r.Get<ItemsLink>();
        var other = link.linkedItem!;
        // Only one stick was grabbed. The other shares the very same hand list, which makes it
        // count as held, and wears Untagged in place of the grab tag until the release.
        Assert.Same(r.Weapon.handList, other.handList);
        Assert.True(other.IsHeld);
        Assert.Equal(ItemsLink.Untagged, other.SceneObject.Tag);
        r.Release();
        Assert.Equal(HandContact.GrabTag, other.SceneObject.Tag);
        Assert.False(other.IsHeld);
    }

    [Fact]
    public void A_lamp_stays_fixed_until_its_first_grab_a_sign_comes_off_its_hinge_and_a_dropped_cone_stands_upright()
    {
        using var host = new EngineHost();
        StandingFighter f = null!;
        Item lamp = null!, cone = null!, sign = null!;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            f = FightKit.Fighter(s, Vector3.Zero, health: 1000f);
            lamp = SpecialItemTemplates.CreateStreetLamp(s, new Vector3(4, 0, 4));
            cone = SpecialItemTemplates.CreateTrafficCone(s, new Vector3(-4, 0, 4));
            var post = SpecialItemTemplates.CreateHingedSign(s.Create("Props").Transform);
            post.Transform.Position = new Vector3(0, 0, 8);
            sign = post.GetComponentInChildren<Item>()!;
        });
        host.RunFrames(3);
        // The lamp is kinematic until the grab makes it an ordinary body.
        Assert.True(lamp.rigidbody!.IsKinematic);
        var hand = f.GrabRight!;
        hand.GrabItem(lamp.SceneObject, false);
        Assert.False(lamp.rigidbody.IsKinematic);
        hand.ThrowItem(Vector3.Zero, false, false);

        var hinge = sign.GetComponent<HingeJoint>();
        Assert.NotNull(hinge);
        host.RunSeconds(1.1);
        hand.GrabItem(sign.SceneObject, false);
        // The joint is looked for a frame after the grab, which gives its removal time to take
        // effect.
        host.RunFrames(1);
        Assert.Null(sign.GetComponent<HingeJoint>());
        Assert.False(sign.GetComponent<Teacher>()!.isActive);
        hand.ThrowItem(Vector3.Zero, false, false);

        host.RunSeconds(1.1);
        // The cone is moved to the hand so that it is held where it will be dropped.
        cone.Transform.Position = hand.Transform.Position;
        hand.GrabItem(cone.SceneObject, false);
        host.RunSeconds(0.5);
        // Tilted hard just before the throw, so that it leaves the hand leaning and must right
        // itself. After 2 s its up axis may be off by about 8 degrees at most, the angle whose
        // cosine is 0.99.
        cone.Transform.Rotation = Math3D.Euler(70f, 30f, 20f);
        hand.ThrowItem(Vector3.Zero, false, false);
        host.RunSeconds(2);
        Assert.True(Vector3.Dot(cone.Transform.Up, Vector3.UnitY) > 0.99f, $"the cone's up {cone.Transform.Up}");
    }
}
