/*
 * Checks the harpoon both on its own and as fired by its gun. Shoot launches a bare harpoon at
 * fighters or a wall, while Gun sets up a weapon range with fighters at chosen spots and leaves
 * the gun on the ground, so that a test can change it before grabbing. Tests on the gun then grab
 * it and wait for its shot count, its target lists or its loaded harpoon to change. The fighters
 * start with 1000 health, so both a kill and an untouched body are easy to tell.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Weapons;

public class HarpoonTests
{
    /// A harpoon of the template flying from the point along +z on its own (no gun).
    static Spire Shoot(Vector3 from, Vector3? toward = null)
    {
        var template = MeleeTemplates.HarpoonTemplate.SceneObject;
        var o = SceneObject.Instantiate(template, from, Math3D.LookRotation(toward ?? Vector3.UnitZ, Vector3.UnitY));
        var s = o.GetComponent<Spire>()!;
        // The harpoon is already flying when it is returned, so the scene must be populated and
        // settled before Shoot is called.
        s.Launch(MeleeTemplates.HarpoonSpeed);
        return s;
    }

    /// The harpoon gun held by the shooter, with fighters standing where told (facing the shooter) instead of the
    /// range's target, which is sent far away.
    static (WeaponRange R, List<StandingFighter> Others) Gun(EngineHost host, params Vector3[] feet)
    {
        var r = WeaponRange.Build(host, MeleeTemplates.HarpoonGun, grab: false);
        // The range's own target would otherwise be one more fighter to aim at and spoil the
        // layouts below.
        r.Target.Respawn(new Vector3(40, 0, 40));
        // The list keeps the order of the given points, so a test can refer to a fighter by the
        // index of its position.
        var others = feet.Select(p => FightKit.Fighter(r.Scene, p, 180f, health: 1000f)).ToList();
        host.RunFrames(3);
        return (r, others);
    }

    [Theory]
    // A single fighter nearer, then three in a line from the harpoon: the line wins.
    [InlineData(new[] { 3.5f, 4.5f, -1.2f, 5f, -1.8f, 7.5f, -2.4f, 10f }, 1)]
    // Two single fighters crossing one each: the earlier (nearer) one is kept.
    [InlineData(new[] { 2.5f, 5f, -2.5f, 7f }, 0)]
    public void The_loaded_harpoon_aims_along_the_ray_through_the_most_fighters_and_ties_keep_the_earlier(float[] xz, int aimedAt)
    {
        using var host = new EngineHost();
        // The flat array holds x, z pairs: { 2.5, 5, -2.5, 7 } becomes (2.5, 0, 5) and (-2.5, 0,
        // 7). In the first layout, fighters 1 to 3 share one line from the origin, as -1.2 / 5,
        // -1.8 / 7.5 and -2.4 / 10 are all -0.24.
        var feet = Enumerable.Range(0, xz.Length / 2).Select(i => new Vector3(xz[2 * i], 0, xz[2 * i + 1])).ToArray();
        var (r, others) = Gun(host, feet);
        var gun = r.Get<SpireThrower>();
        var harpoon = gun.currentSpire!;
        // Level with the points it aims at (1 above the fighters' roots), at the origin of the layout.
        harpoon.Transform.SetPositionAndRotation(new Vector3(0, FighterTemplate.RootHeight + Spire.AimLift, 0), Quaternion.Identity);
        // The gun is not grabbed, so the test fills the selection itself. Sorting by distance is
        // what makes the earlier entry of a tie the nearer fighter.
        gun.playerSelection.AddRange(others.OrderBy(f => Vector3.Distance(f.Root!.Transform.Position, harpoon.Transform.Position)));
        harpoon.DOAimRaycast();
        var target = others[aimedAt].Root!.Transform.Position + Vector3.UnitY * Spire.AimLift;
        var want = Vector3.Normalize(target - harpoon.Transform.Position);
        // A dot above 0.999 allows under 3 degrees of error.
        Assert.True(Vector3.Dot(harpoon.Transform.Forward, want) > 0.999f, $"aimed {harpoon.Transform.Forward}, wanted {want}");
    }

    [Fact]
    public void A_harpoon_with_two_anchors_impales_at_most_two_fighters_and_passes_the_third_unhurt()
    {
        using var host = new EngineHost();
        var fighters = new List<StandingFighter>();
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            // All three stand in the line of flight, so only the number of anchors can spare the
            // last one.
            foreach (float z in new[] { 3f, 4.5f, 6f }) fighters.Add(FightKit.Fighter(s, new Vector3(0, 0, z), 180f, health: 1000f));
        });
        host.RunFrames(3);
        var s = Shoot(new Vector3(0, 2.4f, 0));
        host.RunSeconds(1.0);
        Assert.Equal(2, s.impaledPlayer);
        Assert.True(fighters[0].isDead && fighters[1].isDead);
        Assert.False(fighters[2].isDead);
        // Exact equality shows that the harpoon passes without even a small blow.
        Assert.Equal(1000f, fighters[2].energy);
        Assert.Equal(2, s._joints.Count);
        // Carried along, they hang from the harpoon's anchors.
        foreach (var f in fighters.Take(2))
        {
            // Either fighter may hang from either anchor, so the nearest one counts.
            float nearest = s.anchors.Min(a => Vector3.Distance(a.Position, f.Body!.Transform.Position));
            Assert.True(nearest < 0.6f, $"{f.Name} is {nearest:F2} from the harpoon");
        }
    }

    [Fact]
    public void A_harpoon_that_meets_a_wall_first_impales_nobody_and_is_gone_1_s_after_landing()
    {
        using var host = new EngineHost();
        StandingFighter behind = null!;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            var wall = s.Create("Wall", LayersInt.Walls);
            // The wall fills z = 2.75 to 3.25, between the harpoon's start and the fighter at 4.5.
            wall.Transform.Position = new Vector3(0, 1.5f, 3f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 3, 0.5f);
            behind = FightKit.Fighter(s, new Vector3(0, 0, 4.5f), 180f, health: 1000f);
        });
        host.RunFrames(3);
        var s = Shoot(new Vector3(0, 2f, 0));
        Assert.True(host.RunUntil(() => s.isLanded, 60));
        Assert.True(s.wallCollision);
        // The checks at 0.9 s and 1.15 s after landing enclose the 1 s at which the harpoon is
        // removed.
        host.RunSeconds(0.9);
        Assert.True(s.IsAlive);
        Assert.Equal(0, s.impaledPlayer);
        host.RunSeconds(0.25);
        Assert.False(s.IsAlive);
        Assert.False(behind.isDead);
        Assert.Equal(1000f, behind.energy);
    }

    [Fact]
    public void With_nobody_in_the_cone_the_gun_waits_loaded_and_fires_once_someone_steps_in()
    {
        using var host = new EngineHost();
        // Six units behind the gun, so there is a fighter in the scene but none in front to aim
        // at.
        var (r, others) = Gun(host, new Vector3(0.5f, 0, -6f));
        var gun = r.Get<SpireThrower>();
        r.Grab();
        host.RunSeconds(2.0);
        Assert.False(gun.currentSpire!.isLaunch);
        Assert.Equal(20, gun.nbBullets);
        Assert.Empty(gun.playerSelection);
        // The same fighter moves to the front and turns to face the shooter. The gun is still
        // held, so the shot must come from its own repeated search, not from a new grab.
        others[0].Respawn(new Vector3(0.5f, 0, 7f), Math3D.Euler(0, 180, 0));
        Assert.True(host.RunUntil(() => gun.nbBullets == 19, 50));
        Assert.True(gun.playerSelection.Count == 1);
    }

    [Fact]
    public void After_the_20th_harpoon_the_gun_is_spent_and_held_as_a_club()
    {
        using var host = new EngineHost();
        var (r, _) = Gun(host, new Vector3(0.5f, 0, 7f));
        var gun = r.Get<SpireThrower>();
        // Set before the grab, so the first harpoon fired is also the last.
        gun.nbBullets = 1;
        r.Grab();
        Assert.True(host.RunUntil(() => gun.disabled, 90));
        Assert.Equal(0, gun.nbBullets);
        Assert.False(gun.isActive);
        Assert.Equal(ATTACK_ANIMATION.KNOCK, r.Weapon.attackAnimation);
        // Long enough for a reload to show. Only the launched harpoon may remain, with none
        // waiting in the gun.
        host.RunSeconds(3);
        Assert.Single(SceneObject.FindObjectsOfType<Spire>(), s => s.isLaunch);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Spire>(), s => !s.isLaunch);
    }

    [Fact]
    public void The_guns_candidates_hold_each_fighter_once_and_its_selection_is_the_latest_search_only()
    {
        using var host = new EngineHost();
        var (r, others) = Gun(host, new Vector3(-2f, 0, 9f), new Vector3(2f, 0, 9f));
        var gun = r.Get<SpireThrower>();
        // Spent, it still gathers and searches: its lists are watched without harpoons killing anyone.
        gun.disabled = true;
        // The candidates are compared with all ragdolls in the scene, which include the shooter
        // and the target sent away, not just the two in front.
        int fighters = SceneObject.FindObjectsOfType<RagdollController>().Count;
        // Repeated grabs would make a list that only appends grow each round. After each release
        // the grab timer is cleared and the gun put back at the hand, so the next grab can take
        // it.
        for (int i = 0; i < 3; i++)
        {
            r.Grab();
            host.RunSeconds(1.6);
            r.Release();
            host.RunSeconds(1.1);
            r.Weapon.grabTimer = 0f;
            r.Weapon.Transform.Position = r.Shooter.GrabRight!.Transform.Position;
        }
        Assert.Equal(fighters, gun.players.Count);
        Assert.Equal(fighters, gun.players.Distinct().Count());
        r.Grab();
        host.RunSeconds(2.1);
        // Only the two fighters in front belong here; entries kept from the three earlier rounds
        // would raise the count.
        Assert.Equal(others.Count, gun.playerSelection.Count);
        Assert.All(others, o => Assert.Contains(o, gun.playerSelection));
    }

    [Fact]
    public void A_harpoon_whose_gun_is_gone_loads_nothing_when_it_lands_or_ends_its_flight()
    {
        using var host = new EngineHost();
        var (r, _) = Gun(host, new Vector3(0.5f, 0, 7f));
        var gun = r.Get<SpireThrower>();
        r.Grab();
        Assert.True(host.RunUntil(() => gun.nbBullets == 19, 60));
        // Taken as soon as the count drops, while the gun still refers to the harpoon just fired
        // and not to its successor.
        var flying = gun.currentSpire!;
        r.Release();
        SceneObject.Destroy(r.Weapon.SceneObject);
        host.RunSeconds(2.5);
        // Any other harpoon would have been loaded by the destroyed gun. This holds whether the
        // fired one is still in the scene or already removed, and its landed flag can be read
        // either way.
        Assert.All(SceneObject.FindObjectsOfType<Spire>(), s => Assert.Same(flying, s));
        Assert.True(flying.isLanded);
    }
}
