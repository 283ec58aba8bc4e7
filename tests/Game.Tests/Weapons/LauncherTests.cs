/*
 * Checks the rocket launcher, the fan's gusts and the energy gauntlet. Blast and gust tests take a
 * bullet template from a weapon created out of the way and spawn it through Projectiles, so no
 * holder or aim is involved. The reload and gauntlet tests use a WeaponRange and follow the weapon
 * through grab, shot and release. Rockets are often steered by setting their velocity, to make an
 * explosion come, or stay away, when the test wants it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Weapons;

public class LauncherTests
{
    /// A fighter made of eight box parts and nothing else, to count the blows of one blast.
    sealed class PartsTarget : RagdollController { }

    /// <summary>
    /// Builds a target whose damage gives the number of colliders hit. Every part lies on the
    /// opponent layer under one controller.
    /// </summary>
    static PartsTarget EightParts(Scene s, Vector3 at)
    {
        var o = s.Create("Eight parts", LayersInt.Opponent);
        o.Transform.Position = at;
        var t = o.AddComponent<PartsTarget>();
        t.isPlayer = true; // the player takes blows as they come (no 1.35 for the computer's side)
        for (int i = 0; i < 8; i++)
        {
            var p = o.CreateChild("Part " + i);
            p.Layer = LayersInt.Opponent;
            // Two rows of four: i = 5 gives x = 1 × 0.5 - 0.75 = -0.25 and y = 0.5 + 0.6 = 1.1.
            // Boxes 0.4 wide at steps of 0.5 do not touch.
            p.Transform.LocalPosition = new Vector3((i % 4) * 0.5f - 0.75f, 0.5f + (i / 4) * 0.6f, 0);
            p.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        }
        t.SetHealth(1000f);
        return t;
    }

    /// <summary>
    /// The launcher exists only to supply its bullet template, and stands far enough away to keep
    /// out of the blast.
    /// </summary>
    static RocketBullet RocketTemplate(Scene s) =>
        WeaponTemplates.CreateRocketLauncher(s, new Vector3(30, 0, 30)).GetComponent<RocketLauncher>()!.bulletTemplate!;

    [Fact]
    public void One_blast_hurts_a_fighter_once_for_each_of_its_colliders_in_the_sphere_and_pushes_bodies_from_below()
    {
        using var host = new EngineHost();
        PartsTarget target = null!;
        Rigidbody crate = null!, far = null!;
        RocketBullet template = null!;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            target = EightParts(s, new Vector3(0, 0, 2f));
            crate = ItemTemplates.CreateCrate(s, new Vector3(2f, 0, 0)).rigidbody!;
            far = ItemTemplates.CreateCrate(s, new Vector3(12f, 0, 0)).rigidbody!;
            template = RocketTemplate(s);
        });
        host.RunFrames(3);
        var rocket = Projectiles.Spawn(template, new Vector3(0, 1f, 0), Quaternion.Identity)!;
        // A radius of 4.5 around the origin takes in all eight parts at z = 2 and the crate at x =
        // 2, but not the crate at x = 12.
        rocket.explosionRadius = 4.5f;
        rocket.Explosion();
        // Eight colliders at 20 each leave 840. The damage is there as soon as Explosion returns,
        // while the push on the crates is read after a frame.
        Assert.Equal(1000f - 8 * 20f, target.energy, 3);
        host.RunFrames(1);
        // The near crate moves away from the blast and also upward, though the blast's centre is
        // not below it.
        Assert.True(crate.Velocity.X > 0.5f && crate.Velocity.Y > 0.5f, $"crate {crate.Velocity}");
        Assert.True(far.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_waiting_launcher_fires_02_s_after_the_grab_and_loads_again_only_when_that_rocket_explodes()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, WeaponTemplates.RocketLauncher);
        var launcher = r.Get<RocketLauncher>();
        var first = launcher.currentBullet!;
        Assert.NotNull(first);
        Assert.Same(launcher.Transform, first.Transform.Parent);
        // A loaded rocket starts at zero scale and grows while it is attached to the launcher.
        Assert.Equal(Vector3.Zero, first.Transform.LocalScale);
        // The checks at 0.15 s and 0.25 s enclose the 0.2 s between grab and shot.
        host.RunSeconds(0.15);
        Assert.False(first.isFire);
        host.RunSeconds(0.1);
        Assert.True(first.isFire);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(19, launcher.nbBullets);
        // Flying clear of everything it loads nothing.
        first.Transform.Position = new Vector3(0, 8f, 0);
        first.rigidbody!.Velocity = Vector3.UnitY * 2f;
        // Rising at 2 a second from y = 8, the rocket meets nothing, so an unchanged currentBullet
        // shows that time alone does not reload.
        host.RunSeconds(1.0);
        Assert.Same(first, launcher.currentBullet);
        // Sent into the ground it explodes, and the next rocket grows at once.
        first.rigidbody.Velocity = -Vector3.UnitY * 20f;
        Assert.True(host.RunUntil(() => !first.IsAlive, 120));
        var second = launcher.currentBullet!;
        Assert.NotSame(first, second);
        Assert.False(second.isFire);
        // The second rocket needs no new grab, and 0.25 s again covers its 0.2 s of growth.
        host.RunSeconds(0.25);
        Assert.True(second.isFire);
    }

    [Fact]
    public void A_spent_launcher_grows_nothing_after_its_last_explosion()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, WeaponTemplates.RocketLauncher, grab: false);
        var launcher = r.Get<RocketLauncher>();
        // Set before the grab, so the first rocket is the last. The launcher is already disabled
        // while that rocket flies, and its explosion must not start another.
        launcher.nbBullets = 1;
        r.Grab();
        host.RunSeconds(0.25);
        var last = launcher.currentBullet!;
        Assert.True(launcher.disabled);
        Assert.Equal(ATTACK_ANIMATION.NONE, r.Weapon.attackAnimation);
        last.rigidbody!.Velocity = -Vector3.UnitY * 20f;
        Assert.True(host.RunUntil(() => !last.IsAlive, 240));
        host.RunSeconds(0.5);
        Assert.Empty(SceneObject.FindObjectsOfType<RocketBullet>());
    }

    [Fact]
    public void A_rocket_of_a_launcher_that_is_gone_explodes_without_calling_it()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, WeaponTemplates.RocketLauncher);
        var launcher = r.Get<RocketLauncher>();
        // Past the 0.2 s of growth, so the rocket flies free and outlives the launcher.
        host.RunSeconds(0.25);
        var rocket = launcher.currentBullet!;
        Assert.True(rocket.isFire);
        r.Release();
        SceneObject.Destroy(r.Weapon.SceneObject);
        // A frame passes so that the launcher is really gone before its rocket explodes.
        host.RunFrames(1);
        rocket.rigidbody!.Velocity = -Vector3.UnitY * 20f;
        Assert.True(host.RunUntil(() => !rocket.IsAlive, 240));
        host.RunSeconds(0.5);
        Assert.Empty(SceneObject.FindObjectsOfType<RocketBullet>());
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 120.0)]
    public void A_gust_moves_its_speed_every_physics_step_whatever_the_frame_rate(double frame)
    {
        using var host = new EngineHost(frame);
        WindBullet template = null!;
        host.LoadScene(s => template = WeaponTemplates.CreateFan(s, new Vector3(30, 0, 30)).GetComponent<Fan>()!.bulletTemplate!);
        host.RunFrames(1);
        var gust = Projectiles.Spawn(template, new Vector3(0, 3f, 0), Math3D.LookRotation(Vector3.UnitX, Vector3.UnitY))!;
        // The second argument is distance per physics step, not per second: 30 steps of 0.1 make 3
        // units. The range allows 0.15 either way, a step and a half.
        gust.FireBullet(Vector3.UnitX, 0.1f);
        host.RunSeconds(0.5);
        // 30 steps of 1/60 s, a step or so either way for where the half second falls.
        Assert.InRange(gust.Transform.Position.X, 2.85f, 3.15f);
    }

    [Fact]
    public void A_gust_ends_10_s_after_the_gust_or_at_once_when_it_leaves_the_level()
    {
        using var host = new EngineHost();
        WindBullet template = null!;
        host.LoadScene(s =>
        {
            // The block reaches 5 units from the middle, which sets the edge that the fast gust
            // has to leave.
            var d = LevelFile.Parse("""
                {"name":"Small","blocks":[{"position":[0,-0.5,0],"size":[10,1,10],"layer":14}],
                 "spawns":[{"position":[0,0,0],"player":true},{"position":[1,0,0]},{"position":[2,0,0]},{"position":[3,0,0]},{"position":[4,0,0]}]}
                """, "small.json");
            LevelFile.Build(s, d);
            template = WeaponTemplates.CreateFan(s, new Vector3(3, 0, 3)).GetComponent<Fan>()!.bulletTemplate!;
        });
        host.RunFrames(1);
        var slow = Projectiles.Spawn(template, new Vector3(0, 1f, 0), Quaternion.Identity)!;
        // At 0.001 a step the slow gust covers less than one unit in the whole test, so only its
        // age can end it.
        slow.FireBullet(Vector3.UnitZ, 0.001f);
        var fast = Projectiles.Spawn(template, new Vector3(0, 1f, 0), Quaternion.Identity)!;
        fast.FireBullet(Vector3.UnitX, 0.2f);
        // 5 to the edge and 8 beyond it: 13 units at 12 a second.
        host.RunSeconds(1.0);
        // The fast gust needs 13 / 12 = 1.08 s, which the checks at 1.0 s and 1.2 s enclose.
        Assert.True(fast.IsAlive);
        host.RunSeconds(0.2);
        Assert.False(fast.IsAlive);
        // This makes 9.9 s in all: the slow gust is still full size just before its 10 s are up,
        // and must be gone by 12.3 s.
        host.RunSeconds(8.7);
        Assert.Equal(1f, slow.Transform.LocalScale.X, 3);
        host.RunSeconds(2.4);
        Assert.False(slow.IsAlive);
    }

    [Fact]
    public void The_gauntlet_raises_its_palm_and_glows_in_the_holders_colour_while_worn()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, WeaponTemplates.EnergyGauntlet, grab: false);
        var g = r.Get<EnergyGauntlet>();
        var pose = r.Get<GauntletPose>();
        // Read before the grab, as the pose to return to after the release.
        var lowered = pose.palm!.LocalRotation;
        r.Grab();
        // Long enough for the palm to rise and for a first bolt to be in flight, which the lookup
        // below relies on.
        host.RunSeconds(0.6);
        Assert.True(g.anims!.IsInState(GauntletPose.Aiming));
        Assert.True(Quaternion.Dot(pose.palm.LocalRotation, pose.raised) > 0.99f);
        Assert.Equal(r.Shooter.color, g.sourceLight!.ResolveColor(EnergyGauntlet.ColorProperty));
        Assert.Equal(r.Shooter.color, g.gauntletMesh!.ResolveColor(EnergyGauntlet.ColorProperty));
        var bolt = SceneObject.FindObjectOfType<LaserBullet>()!;
        Assert.Equal(r.Shooter.color, bolt.trail!.StartColor);
        Assert.Equal(r.Shooter.color, bolt.line!.ResolveColor(EnergyGauntlet.EmissionProperty));
        r.Release();
        host.RunSeconds(0.6);
        Assert.True(g.anims.IsInState(GauntletPose.Idle));
        Assert.True(Quaternion.Dot(pose.palm.LocalRotation, lowered) > 0.99f);
    }
}
