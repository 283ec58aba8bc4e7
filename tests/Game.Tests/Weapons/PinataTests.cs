/*
 * Checks the order in which a pinata's parts break, where damage lands and what a broken part sets
 * off. Line builds a bare pinata from boxes for the rules on order and damage, while the other
 * tests use the llama from WeaponTemplates. One part at a time is current, and a hit on another
 * part is charged to it. After a break the next part takes over only 0.2 s later, so tests run
 * 0.25 s before they look at it. LevelKind has to be set before the scene loads, because the
 * pinata stands down in a boss fight.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Weapons;

public class PinataTests
{
    /// Parts in a line along x at the given positions; the last part is the one at <paramref name="lastAt"/>.
    static Pinata Line(EngineHost host, float[] xs, int lastAt)
    {
        // The parts exist before the Pinata component is added, and lastPart is set before the two
        // calls after it, since the breaking order ends at that part. Positions must differ,
        // because a part is named after its x and Part looks it up by that name.
        Pinata pinata = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Pinata", LayersInt.Pinata);
            var parts = new List<PinataPart>();
            foreach (var x in xs)
            {
                var p = o.CreateChild("Part " + x);
                p.Layer = LayersInt.Pinata;
                p.Transform.LocalPosition = new Vector3(x, 1, 0);
                p.AddComponent<BoxCollider>().Size = Vector3.One;
                var r = p.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Box(Vector3.One);
                parts.Add(p.AddComponent<PinataPart>());
            }
            pinata = o.AddComponent<Pinata>();
            pinata.lastPart = parts[lastAt];
            pinata.UpdatePositionTarget();
            pinata.GetCurrentPartToDestroy();
        });
        host.RunFrames(1);
        return pinata;
    }

    /// <summary>
    /// Passing true includes inactive objects. Single throws when no part or more than one has the
    /// name, so a wrong position fails here and not in a later check.
    /// </summary>
    static PinataPart Part(Pinata p, float x) => p.GetComponentsInChildren<PinataPart>(true).Single(q => q.Name == "Part " + x);

    [Fact]
    public void Three_parts_in_a_line_break_from_the_far_end_to_the_last_part()
    {
        using var host = new EngineHost();
        var pinata = Line(host, new[] { 0f, 2f, 4f }, lastAt: 0);
        var order = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Asked for anew in each round: 100 breaks a full part, and the 0.25 s passes the gap
            // of 0.2 s after which the next one becomes current.
            var current = pinata.GetCurrentPartToDestroy()!;
            order.Add(current.Name);
            current.DODamage(100f);
            host.RunSeconds(0.25);
        }
        Assert.Equal(new[] { "Part 4", "Part 2", "Part 0" }, order);
    }

    [Fact]
    public void A_blow_of_250_breaks_a_part_of_100_and_the_rest_of_it_is_lost()
    {
        using var host = new EngineHost();
        var pinata = Line(host, new[] { 0f, 2f }, lastAt: 0);
        var far = Part(pinata, 2f);
        // The part uses 100 of the 250. Were the other 150 carried over, the next part would not
        // be at its full 100 once it is current.
        far.DODamage(250f);
        Assert.True(far.isDestroyed);
        // Breaking turns off the collider and the renderer but leaves the object in place.
        Assert.False(far.GetComponent<Collider>()!.Enabled);
        Assert.False(far.GetComponent<MeshRenderer>()!.Enabled);
        host.RunSeconds(0.25);
        Assert.Equal(100f, Part(pinata, 0f).energy);
    }

    [Fact]
    public void A_hit_on_a_part_that_is_not_current_goes_to_the_current_one_and_nothing_lands_in_the_gap()
    {
        using var host = new EngineHost();
        var pinata = Line(host, new[] { 0f, 2f, 4f }, lastAt: 0);
        var near = Part(pinata, 0f);
        var current = Part(pinata, 4f);
        Assert.True(current.isCurrent);
        // The hit on the near part costs it nothing and takes the current part from 100 to 70; the
        // 70 dealt next then breaks that one exactly.
        near.DODamage(30f);
        Assert.Equal(100f, near.energy);
        Assert.Equal(70f, current.energy);
        current.DODamage(70f);
        // For 0.2 s the broken part is still the current one: hits in the gap are lost.
        near.DODamage(30f);
        Assert.Equal(100f, Part(pinata, 2f).energy);
        host.RunSeconds(0.25);
        // The gap is over and the part at 2 is current, so this hit on the near part brings it to
        // 100 - 30 = 70.
        near.DODamage(30f);
        Assert.Equal(70f, Part(pinata, 2f).energy);
    }

    [Fact]
    public void A_broken_part_bursts_into_confetti_and_15_coins_thrown_out_from_it()
    {
        using var host = new EngineHost();
        Pinata pinata = null!;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            pinata = WeaponTemplates.CreatePinata(s.Create("Level").Transform).GetComponentInChildren<Pinata>()!;
        });
        host.RunFrames(1);
        var head = pinata.GetCurrentPartToDestroy()!;
        Assert.Equal("Head", head.Name);
        // Counted beforehand because the scene may hold other particle systems; the break must add
        // one before DODamage returns.
        int confetti = SceneObject.FindObjectsOfType<ParticleSystem>().Count;
        head.DODamage(100f);
        Assert.Equal(confetti + 1, SceneObject.FindObjectsOfType<ParticleSystem>().Count);
        // The coins come later than the confetti: none at 0.08 s, the full number by 0.38 s, when
        // the neck has also become current.
        host.RunSeconds(0.08);
        Assert.Empty(SceneObject.FindObjectsOfType<PhysicalCoin>());
        host.RunSeconds(0.3);
        var coins = SceneObject.FindObjectsOfType<PhysicalCoin>();
        Assert.Equal(PinataPart.Coins, coins.Count);
        // One fast coin is enough, as others may have slowed down or landed by now.
        Assert.Contains(coins, c => c.rigidbody!.Velocity.Length() > 2f);
        Assert.Equal("Neck", pinata.GetCurrentPartToDestroy()!.Name);
    }

    [Fact]
    public void The_llama_breaks_from_its_head_to_its_tail()
    {
        using var host = new EngineHost();
        Pinata pinata = null!;
        host.LoadScene(s => pinata = WeaponTemplates.CreatePinata(s.Create("Level").Transform).GetComponentInChildren<Pinata>()!);
        host.RunFrames(1);
        // The parts list itself is kept in breaking order, so its last entry has to be lastPart.
        Assert.Equal(new[] { "Head", "Neck", "Front", "Hind", "Tail" }, pinata.parts.Select(p => p.Name));
        Assert.Same(pinata.parts[^1], pinata.lastPart);
        Assert.All(pinata.GetComponentsInChildren<Transform>(), t => Assert.Equal(LayersInt.Pinata, t.SceneObject.Layer));
    }

    [Fact]
    public void In_a_boss_fight_the_pinata_stands_down_hidden_and_out_of_the_world()
    {
        using var host = new EngineHost();
        LevelKind.Set(bonus: true, boss: true);
        Pinata pinata = null!;
        host.LoadScene(s => pinata = WeaponTemplates.CreatePinata(s.Create("Level").Transform).GetComponentInChildren<Pinata>()!);
        host.RunFrames(2);
        Assert.False(pinata.SceneObject.ActiveInHierarchy);
        Assert.Null(OpponentThrower.pinataPartToDestroy);
        // The mask lets the ray meet nothing but the pinata's layer, so a hit could only come from
        // a collider left in the world.
        Assert.False(Physics.Raycast(new Vector3(0, 2f, -5f), Vector3.UnitZ, 10f, 1 << LayersInt.Pinata));
    }

    [Fact]
    public void Held_items_take_50_and_bullets_7_off_the_part_to_break_and_aim_at_it()
    {
        using var host = new EngineHost();
        LevelKind.Set(bonus: true);
        Pinata pinata = null!;
        Item club = null!;
        StandingFighter holder = null!;
        PistolBullet bullet = null!;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            pinata = WeaponTemplates.CreatePinata(s.Create("Level").Transform).GetComponentInChildren<Pinata>()!;
            holder = FightKit.Fighter(s, new Vector3(0, 0, -6f), isPlayer: true);
            club = ItemTemplates.CreateClub(s, new Vector3(3, 0, -6f));
            // The pistol is made just for its bullet template; the test spawns and fires a copy
            // itself.
            bullet = WeaponTemplates.CreatePistol(s, new Vector3(-3, 0, -6f)).GetComponent<Pistol>()!.bulletTemplate!;
        });
        host.RunFrames(2);
        holder.GrabRight!.GrabItem(club.SceneObject, false);
        Assert.Same(pinata, club._pinata);
        var head = pinata.GetCurrentPartToDestroy()!;
        var tail = pinata.lastPart!;
        // The club touches the tail, the part that breaks last, yet the head pays: 100 - 50 = 50.
        club.CheckOnCollisionEnter(tail.SceneObject, null, tail.GetComponent<Collider>());
        Assert.Equal(50f, head.energy);
        // The held item aims at the part to break.
        Assert.Equal(Vector3.Normalize(head.Transform.Position - club.Transform.Position), club.GetTargetRotation()!.Value);

        var neck = pinata.GetComponentsInChildren<PinataPart>().Single(p => p.Name == "Neck");
        // Starts 2 in front of the neck and flies at 10, so it arrives after about 0.2 s of the
        // 0.5 s run. The head drops from 50 to 43 and the neck keeps its 100.
        var at = neck.Transform.Position + new Vector3(0, 0, -2f);
        var b = Projectiles.Spawn(bullet, at, Quaternion.Identity)!;
        b.FireBullet(null, Vector3.UnitZ, 10f, null);
        host.RunSeconds(0.5);
        Assert.False(b.IsAlive);
        Assert.Equal(50f - PistolBullet.PinataDamage, head.energy);
        Assert.Equal(100f, neck.energy);
    }
}
