/*
 * Checks bullets, bolts, the turret and the food launcher in flight and on impact. Build sets up a
 * lane with a floor, a fighter at the origin and a wall, and keeps the projectile templates of a
 * pistol and a crossbow. Tests spawn copies of these and fire them from chosen points, so flight
 * times follow from distance and speed. The turret and launcher tests build their own scenes and
 * let the weapon fire by itself. Energy lost is given as a range, since the damage depends on more
 * than the projectile's base value.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Weapons;

public class ProjectileTests
{
    /// <summary>
    /// What Build hands to a test. The fields start as null! and are filled in the LoadScene
    /// callback, so they are set once Build returns.
    /// </summary>
    sealed class Lane
    {
        public StandingFighter Target = null!;
        public SceneObject Wall = null!;
        public PistolBullet BulletTemplate = null!;
        public CrossBowBolt BoltTemplate = null!;
    }

    /// A fighter standing at the origin facing -z, a wall 4 to its left, and the weapons' projectile templates.
    static Lane Build(EngineHost host)
    {
        var l = new Lane();
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            l.Target = FightKit.Fighter(s, Vector3.Zero, 180f, health: 1000f);
            l.Wall = s.Create("Wall", LayersInt.Walls);
            l.Wall.Transform.Position = new Vector3(-4f, 1.5f, 0f);
            l.Wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 6f);
            // Both weapons stand more than 20 away, clear of the line of fire; nothing but their
            // templates is used.
            l.BulletTemplate = WeaponTemplates.CreatePistol(s, new Vector3(20, 0, 20)).GetComponent<Pistol>()!.bulletTemplate!;
            l.BoltTemplate = WeaponTemplates.CreateCrossbow(s, new Vector3(24, 0, 20)).GetComponent<CrossBow>()!.bulletTemplate!;
        });
        host.RunFrames(3);
        FightKit.Still(l.Target);
        return l;
    }

    /// <summary>
    /// The direction should have length 1, since the speed is passed separately. The
    /// destroyOnCollision flag is set on the spawned copy before the shot, so the template keeps
    /// its own value.
    /// </summary>
    static PistolBullet Shoot(Lane l, Vector3 from, Vector3 direction, float speed, bool destroyOnCollision = true)
    {
        var b = Projectiles.Spawn(l.BulletTemplate, from, Math3D.LookRotation(direction, Vector3.UnitY))!;
        b.destroyOnCollision = destroyOnCollision;
        b.FireBullet(null, direction, speed, null);
        return b;
    }

    static Vector3 Torso(RagdollController f) => f.Body!.Transform.Position;

    [Fact]
    public void A_bullet_slower_than_1_neither_hurts_nor_disappears_and_a_fast_one_hurts_and_ends()
    {
        using var host = new EngineHost();
        var l = Build(host);
        // At 0.8 the bullet covers 1.2 in the 1.5 s, enough to reach a torso whose centre is 1.1
        // away, so the test sees a real touch and not a miss.
        var slow = Shoot(l, Torso(l.Target) + new Vector3(0, 0, -1.1f), Vector3.UnitZ, 0.8f);
        host.RunSeconds(1.5);
        Assert.True(slow.IsAlive);
        Assert.Equal(1000f, l.Target.energy);
        // Takes the slow bullet out at once so that it cannot get in the way of the fast one.
        SceneObject.DestroyImmediate(slow.SceneObject);

        var fast = Shoot(l, Torso(l.Target) + new Vector3(0, 0, -3f), Vector3.UnitZ, 10f);
        host.RunSeconds(0.6);
        Assert.False(fast.IsAlive);
        // The upper limit is 25 times the 1.35 for the computer's side, 33.75, with 0.01 for
        // rounding.
        Assert.InRange(1000f - l.Target.energy, 10f, 25f * 1.35f + 0.01f);
    }

    [Fact]
    public void A_bullet_that_touched_a_wall_never_hurts_even_when_it_bounces_into_a_fighter()
    {
        using var host = new EngineHost();
        var l = Build(host);
        // The wall's near face is at x = -4 + 0.5 = -3.5, 1 away, so the bullet meets it after
        // about 0.1 s. It must survive the touch to be sent on at the fighter.
        var b = Shoot(l, new Vector3(-2.5f, 2.5f, 0f), -Vector3.UnitX, 10f, destroyOnCollision: false);
        host.RunSeconds(0.3);
        Assert.True(b.wallCollision);
        Assert.True(b.IsAlive);
        // Puts the bullet in front of the fighter instead of waiting for a lucky bounce. At speed
        // 10 it would hurt, so only the earlier wall contact can explain the unchanged energy.
        b.Transform.Position = Torso(l.Target) + new Vector3(0, 0, -2f);
        b.rigidbody!.Velocity = Vector3.UnitZ * 10f;
        host.RunSeconds(0.5);
        Assert.Equal(1000f, l.Target.energy);
        Assert.True(b.IsAlive);
    }

    [Theory]
    [InlineData(false, 25f)]
    [InlineData(true, 12.5f)]
    public void In_a_boss_fight_bullets_push_with_half_their_force_and_hurt_in_full(bool bossFight, float push)
    {
        using var host = new EngineHost();
        LevelKind.Set(bonus: bossFight, boss: bossFight);
        var l = Build(host);
        float pushSeen = 0f, energy = l.Target.energy;
        Shoot(l, Torso(l.Target) + new Vector3(0, 0, -3f), Vector3.UnitZ, 10f);
        // Goes frame by frame and stops at the first loss of energy, because the push fades and
        // has to be read as it lands. The bullet needs about 0.3 s, or 18 frames; 40 is the limit
        // if it misses.
        for (int i = 0; i < 40 && l.Target.energy == energy; i++) host.RunFrames(1);
        pushSeen = l.Target.bodyPunchForce.Length();
        // The knock-back decays from the hit's force over a second; one frame of it has gone.
        Assert.InRange(pushSeen, push * 0.9f, push);
        Assert.InRange(energy - l.Target.energy, 15f, 25f * 1.35f + 0.01f);
    }

    [Fact]
    public void A_bolt_in_a_wall_stays_where_it_struck_and_shrinks_away_over_2_s()
    {
        using var host = new EngineHost();
        var l = Build(host);
        var bolt = Projectiles.Spawn(l.BoltTemplate, new Vector3(-1.5f, 1.5f, 0f), Math3D.LookRotation(-Vector3.UnitX, Vector3.UnitY))!;
        bolt.FireBolt(-Vector3.UnitX, 10f, null);
        host.RunSeconds(0.4);
        Assert.True(bolt.IsStuck);
        var at = bolt.Transform.Position;
        // The wall's face is at -3.5; the range allows for the bolt's origin lying a little inside
        // it or up to 0.6 in front.
        Assert.InRange(at.X, -3.6f, -2.9f);
        host.RunSeconds(1.0);
        Assert.Equal(at, bolt.Transform.Position);
        // The bolt struck after about 0.2 s, so it has been stuck for some 1.2 s of the 2 s it
        // takes to shrink. The next 1.2 s go past the end.
        Assert.InRange(bolt.Transform.LocalScale.X, 0.3f, 0.7f);
        host.RunSeconds(1.2);
        Assert.False(bolt.IsAlive);
    }

    [Fact]
    public void A_bolt_in_a_fighter_hurts_it_rides_along_and_starts_to_shrink_10_s_after_the_shot()
    {
        using var host = new EngineHost();
        var l = Build(host);
        var from = Torso(l.Target) + new Vector3(0, 0, -3f);
        var bolt = Projectiles.Spawn(l.BoltTemplate, from, Quaternion.Identity)!;
        bolt.FireBolt(Vector3.UnitZ, 10f, null);
        host.RunSeconds(0.6);
        Assert.True(bolt.IsStuck);
        Assert.Same(l.Target, bolt.Transform.Parent!.SceneObject.GetComponentInParent<RagdollController>());
        Assert.InRange(1000f - l.Target.energy, 10f, 20f * 1.35f + 0.01f);
        var part = bolt.Transform.Parent;
        // The offset is taken in the part's own space. The sideways kick that follows moves the
        // fighter, and an unchanged offset then shows that the bolt moved with the part.
        var offset = part.InverseTransformPoint(bolt.Transform.Position);
        foreach (var rb in l.Target.Ragdoll_RB) if (rb is not null) rb.Velocity += new Vector3(3f, 0, 0);
        host.RunSeconds(1.0);
        Assert.Equal(offset.X, part.InverseTransformPoint(bolt.Transform.Position).X, 3);
        // Time since the shot: 0.6 + 1.0 + 8.2 = 9.8 s, still full size; 10.4 s, shrinking; 12.4
        // s, past the 10 + 2 s and gone.
        host.RunSeconds(8.2);
        Assert.Equal(1f, bolt.Transform.LocalScale.X, 3);
        host.RunSeconds(0.6);
        Assert.True(bolt.Transform.LocalScale.X < 0.9f);
        host.RunSeconds(2.0);
        Assert.False(bolt.IsAlive);
    }

    [Fact]
    public void The_turret_fires_every_half_second_and_rolls_its_barrel_120_degrees_a_shot()
    {
        using var host = new EngineHost();
        Turret turret = null!;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            turret = WeaponTemplates.CreateTurret(s.Create("Mount").Transform).GetComponent<Turret>()!;
        });
        var canon = turret.canon!;
        float Roll() => Math3D.ToEuler(canon.LocalRotation).Z;
        // Fired is a running count, so shots are told by how far it has risen from here.
        long start = WeaponRange.Fired;
        int frame = Time.FrameCount;
        var shotFrames = new List<int>();
        var rollsAtShot = new List<float>();
        for (int k = 1; k <= 4; k++)
        {
            Assert.True(host.RunUntil(() => WeaponRange.Fired == start + k, 60));
            shotFrames.Add(Time.FrameCount);
            rollsAtShot.Add(Roll());
        }
        // A shot every 30 frames (0.5 s at 1/60 s), the first half a second after the start.
        Assert.InRange(shotFrames[0] - frame, 29, 31);
        Assert.Equal(new[] { 30, 30, 30 }, shotFrames.Zip(shotFrames.Skip(1), (a, b) => b - a));
        // Each shot starts a roll from where the last one ended: 0, 120, 240, then round to 0 again.
        float[] expected = { 0f, 120f, 240f, 0f };
        for (int k = 0; k < 4; k++)
        {
            // Smallest angle between the two, whatever the turn: 359 against 0 gives (359 + 540) %
            // 360 - 180 = -1, so 1 degree and not 359.
            float d = MathF.Abs(((rollsAtShot[k] - expected[k]) % 360f + 540f) % 360f - 180f);
            Assert.True(d < 10f, $"shot {k + 1}: roll {rollsAtShot[k]}");
        }
    }

    [Fact]
    public void A_food_launcher_shows_its_first_food_half_a_second_after_the_grab_full_size_half_a_second_later_and_fires_it()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, WeaponTemplates.FoodLauncher);
        var launcher = r.Get<FoodLauncher>();
        // Checks lie 0.05 s to either side of each step: loading at 0.5 s after the grab, firing
        // at 1 s.
        host.RunSeconds(0.45);
        Assert.Null(launcher.currentBullet);
        host.RunSeconds(0.1);
        var food = launcher.currentBullet!;
        Assert.NotNull(food);
        Assert.Same(launcher.Transform, food.Transform.Parent);
        Assert.True(food.Transform.LocalScale.X < 0.2f);
        // While it grows on the launcher the food is kinematic and its collider is off, so physics
        // neither drops it nor lets it push anything. The shot undoes both.
        Assert.True(food.rigidbody!.IsKinematic);
        Assert.False(food.collider!.Enabled);
        host.RunSeconds(0.4);
        Assert.Same(launcher.Transform, food.Transform.Parent);
        host.RunSeconds(0.1);
        Assert.Null(food.Transform.Parent);
        Assert.False(food.rigidbody.IsKinematic);
        Assert.True(food.collider.Enabled);
        Assert.Equal(19, launcher.nbBullets);
        // The launcher's own mesh is hidden while it is in use and must come back at the release.
        Assert.False(launcher.myMesh!.Enabled);
        // The next one loads half a second after the shot.
        host.RunSeconds(0.55);
        Assert.NotSame(food, launcher.currentBullet);
        r.Release();
        Assert.True(launcher.myMesh.Enabled);
    }
}
