/*
 * Covers particle emission, lifetime and collision by running simulated frames and counting what
 * is left. Fixed seeds make the random choices repeatable, and long lifetimes turn the live count
 * into a total of what was emitted. The first class builds most of its systems with Make, the
 * second with Range, which adds a wall and collects the reported hits. Both helpers configure the
 * system while its object is inactive, then activate it, so that it starts with the finished
 * settings.
 */
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Gives a quiet, short system that emits nothing by itself, then lets the caller's setup
    /// override any of these values, the seed included.
    /// </summary>
    static ParticleSystem Make(EngineHost host, Action<ParticleSystem> setup, int seed = 42)
    {
        ParticleSystem ps = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Fx");
            // Kept inactive until setup has run, so the system is not enabled with half of its
            // settings.
            o.SetActive(false);
            ps = o.AddComponent<ParticleSystem>();
            ps.Seed = seed; ps.RateOverTime = 0; ps.Looping = false; ps.Duration = 1f;
            ps.StartLifetime = 0.5f; ps.StartSpeed = 1f;
            setup(ps);
            o.SetActive(true);
        });
        return ps;
    }

    [Theory]
    [InlineData(10, 10, 1)]
    [InlineData(5, 30, 1)]
    [InlineData(0, 3, 1)]
    [InlineData(8, 12, 3)]
    public void Bursts_emit_counts_their_ranges_allow_and_a_fixed_seed_repeats_them(int min, int max, int cycles)
    {
        int Run(int seed, out ParticleSystem ps)
        {
            using var host = new EngineHost();
            // Three cycles fire at 0, 0.2 and 0.4 s, well inside the 0.9 s that are run. A
            // lifetime of 5 s keeps every particle alive to be counted.
            ps = Make(host, p => { p.Bursts.Add(new ParticleBurst(0, min, max, cycles, interval: 0.2f)); p.StartLifetime = 5; p.Duration = 1; }, seed);
            host.RunSeconds(0.9);
            return ps.ParticleCount;
        }
        int a = Run(7, out _), b = Run(7, out _);
        Assert.Equal(a, b);
        // The count is drawn within the range for each cycle, so 8 to 12 over three cycles gives
        // 24 to 36.
        Assert.InRange(a, min * cycles, max * cycles);

        // Over many seeds the counts spread across the range: the top and bottom are both reachable.
        var seen = new HashSet<int>();
        // Here the burst has one cycle and a single frame is run, so the count is one draw from
        // the range.
        for (int seed = 1; seed <= 60; seed++)
        {
            using var host = new EngineHost();
            var ps = Make(host, p => { p.Bursts.Add(new ParticleBurst(0, min, max)); p.StartLifetime = 5; }, seed);
            host.RunFrame();
            seen.Add(ps.ParticleCount);
            Assert.InRange(ps.ParticleCount, min, max);
        }
        // Sixty seeds are enough to expect both ends of a narrow range. For 5 to 30, with 26
        // possible counts, only a spread of values is asked for.
        if (max - min <= 5) { Assert.Contains(min, seen); Assert.Contains(max, seen); }
        else Assert.True(seen.Count > 3);
    }

    [Fact]
    public void A_looping_burst_fires_once_per_interval_for_its_cycles_and_again_each_loop()
    {
        using var host = new EngineHost();
        var ps = Make(host, p =>
        {
            p.Looping = true; p.Duration = 1f; p.StartLifetime = 10;
            // Fires at 0.1, 0.35 and 0.6 s in each loop of 1 s, 4 particles at a time. They live
            // for 10 s, so the count only grows.
            p.Bursts.Add(new ParticleBurst(0.1f, 4, 4, cycles: 3, interval: 0.25f));
        });
        host.RunSeconds(0.5);  // bursts at 0.1 and 0.35
        Assert.Equal(8, ps.ParticleCount);
        host.RunSeconds(0.5);  // 0.6, then the loop restarts at 1.0 (next burst at 1.1)
        Assert.Equal(12, ps.ParticleCount);
        host.RunSeconds(0.2);
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void Continuous_emission_follows_the_rate()
    {
        using var host = new EngineHost();
        // The duration has to exceed the 2 s run, because Make turns looping off. 30 a second over
        // 2 s gives 60, with one to spare either way for rounding to frames.
        var ps = Make(host, p => { p.RateOverTime = 30; p.StartLifetime = 10; p.Duration = 5; });
        host.RunSeconds(2);
        Assert.InRange(ps.ParticleCount, 59, 61);
    }

    [Fact]
    public void IsAlive_lasts_until_the_last_particle_dies_and_counts_children()
    {
        using var host = new EngineHost();
        ParticleSystem parent = null!, child = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Burst");
            parent = o.AddComponent<ParticleSystem>();
            parent.Seed = 1; parent.Looping = false; parent.Duration = 0.2f; parent.RateOverTime = 0;
            parent.StartLifetime = 0.5f;
            parent.Bursts.Add(new ParticleBurst(0, 20, 20));
            // The child's particles live 1.5 s against the parent's 0.5 s, so there is a stretch
            // in which only the child keeps the effect alive.
            child = o.CreateChild("Embers").AddComponent<ParticleSystem>();
            child.Seed = 2; child.Looping = false; child.Duration = 0.2f; child.RateOverTime = 0;
            child.StartLifetime = 1.5f;
            child.Bursts.Add(new ParticleBurst(0, 3, 3));
        });
        host.RunFrame();
        Assert.Equal(20, parent.ParticleCount);
        Assert.True(parent.IsAlive());
        // Past the duration of 0.2 s emission has ended, but the particles born at the start still
        // have time left.
        host.RunSeconds(0.3);
        Assert.False(parent.IsEmitting);
        Assert.True(parent.IsAlive(withChildren: false));
        // Now about 0.6 s in: the parent's own particles are gone, and IsAlive is true only when
        // children are counted.
        host.RunSeconds(0.3);
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        // At about 1.6 s the child's particles have passed their 1.5 s as well.
        host.RunSeconds(1);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
    }

    [Fact]
    public void Stop_lets_particles_finish_clear_removes_them_and_emit_obeys_the_cap()
    {
        using var host = new EngineHost();
        var ps = Make(host, p => { p.Looping = true; p.RateOverTime = 100; p.StartLifetime = 1; p.MaxParticles = 50; });
        // About 30 particles by now, still under the cap of 50, so the cap does not affect this
        // part.
        host.RunSeconds(0.3);
        int before = ps.ParticleCount;
        Assert.True(before > 10);
        ps.Stop();
        // A frame after Stop the count may fall but not rise, which shows that emission has ended
        // without removing what was there.
        host.RunFrame();
        Assert.InRange(ps.ParticleCount, 1, before);
        Assert.True(ps.IsAlive());
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        // Emit works on a stopped system too, but still keeps to the cap: 80 asked for, 50 made.
        ps.Emit(80);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void Emitting_at_a_position_starts_every_particle_there_in_either_space(ParticleSpace space)
    {
        using var host = new EngineHost();
        // The sphere would normally scatter the starting points up to 2 units away. An explicit
        // position has to replace that offset.
        var ps = Make(host, p => { p.SimulationSpace = space; p.Shape = ParticleShape.Sphere; p.ShapeRadius = 2; });
        // Moved and turned, so in local space the given world position must be converted on the
        // way in and again by WorldPosition on the way out.
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var at = new Vector3(1, 2, 3);
        ps.Emit(3, at);
        Assert.Equal(3, ps.ParticleCount);
        foreach (ref readonly var p in ps.Particles)
        {
            Assert.True(Vector3.Distance(at, ps.WorldPosition(p)) < 1e-4f);
            // The position is fixed, but the particles still get their starting speed.
            Assert.True(p.Velocity.Length() > 0.5f);
        }
    }

    [Fact]
    public void Particles_fall_with_gravity_shrink_and_fade_over_life()
    {
        using var host = new EngineHost();
        var ps = Make(host, p =>
        {
            // No starting speed and a point shape leave gravity as the only source of movement.
            p.Shape = ParticleShape.Point; p.StartSpeed = 0; p.GravityModifier = 1; p.StartLifetime = 1; p.StartSize = 1;
            p.SimulationSpace = ParticleSpace.World;
            p.SizeOverLifetime = new FloatCurve(1, 0);
            p.ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0));
            p.Bursts.Add(new ParticleBurst(0, 1, 1));
        });
        // Half of the 1 s lifetime, so the size falling from 1 to 0 and the alpha doing the same
        // should both be near 0.5.
        host.RunSeconds(0.5);
        var p0 = ps.Particles[0];
        Assert.InRange(p0.Position.Y, -1.5f, -1f); // ½·g·t² ≈ 1.2
        Assert.InRange(p0.Size, 0.4f, 0.6f);
        Assert.InRange(p0.Color.A, 0.4f, 0.6f);
    }

    [Fact]
    public void Time_scale_freezes_ordinary_systems_but_not_real_time_ones()
    {
        using var host = new EngineHost();
        ParticleSystem game = null!, real = null!;
        host.LoadScene(s =>
        {
            // Two systems alike but for the clock they use, so a difference in count can come only
            // from the time scale.
            foreach (var unscaled in new[] { false, true })
            {
                var ps = s.Create(unscaled ? "Real" : "Game").AddComponent<ParticleSystem>();
                ps.RateOverTime = 20; ps.StartLifetime = 10; ps.Seed = 3; ps.UseUnscaledTime = unscaled;
                if (unscaled) real = ps; else game = ps;
            }
        });
        // With time at 0 the ordinary system gets no time to emit in, while the real-time one
        // emits about 20 in one second.
        Time.TimeScale = 0;
        host.RunSeconds(1);
        Assert.Equal(0, game.ParticleCount);
        Assert.InRange(real.ParticleCount, 18, 21);
    }
}

/// <summary>
/// Fires particles at a wall and checks the reported hits, the layer mask and the limit on
/// collision tests per step. Range builds the scene and returns the system with a list that goes on
/// filling as frames run, so a test emits, runs time and then reads the list. The cone with zero
/// angle and radius used below sends the particles straight along +z.
/// </summary>
public class ParticleCollisionTests
{
    /// A system at the origin shooting particles along +z at a wall of layer 3 at z = 5 (a box 1 thick).
    static (ParticleSystem Ps, List<ParticleCollision> Hits) Range(EngineHost host, Action<ParticleSystem> setup, int wallLayer = 3)
    {
        ParticleSystem ps = null!;
        var hits = new List<ParticleCollision>();
        host.LoadScene(s =>
        {
            var wall = s.Create("Wall", wallLayer);
            // The wall is centred at 5.5 and 1 thick, so its near face is at z = 5, the depth the
            // hits must report.
            wall.Transform.Position = new Vector3(0, 0, 5.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
            var o = s.Create("Fx");
            o.SetActive(false);
            ps = o.AddComponent<ParticleSystem>();
            // Nothing plays on enabling, so only the particles a test emits itself can add to the
            // hits.
            ps.Seed = 5; ps.RateOverTime = 0; ps.Looping = false; ps.PlayOnEnable = false;
            ps.Shape = ParticleShape.Point; ps.SimulationSpace = ParticleSpace.World;
            ps.StartLifetime = 3f; ps.StartSpeed = 10f;
            ps.Collision = true; ps.CollisionMask = 1 << 3;
            setup(ps);
            // The list is returned while still subscribed, so hits from later frames appear in the
            // caller's copy of the reference.
            ps.Collided += hits.Add;
            o.SetActive(true);
        });
        host.RunFrame();
        return (ps, hits);
    }

    [Theory]
    [InlineData(ParticleCollisionResponse.Die, 0)]
    [InlineData(ParticleCollisionResponse.Bounce, 20)]
    public void Each_particle_reports_its_hit_once_with_the_collider_its_object_and_the_point(ParticleCollisionResponse response, int alive)
    {
        using var host = new EngineHost();
        var (ps, hits) = Range(host, p => { p.CollisionResponse = response; p.Shape = ParticleShape.Cone; p.ShapeAngle = 0f; p.ShapeRadius = 0f; });
        ps.Emit(20);
        // At 10 units a second the wall is reached after 0.5 s. The run ends at 1.5 s, before the
        // lifetime of 3 s, so only the collision response decides how many are left.
        host.RunSeconds(1.5);
        Assert.Equal(20, hits.Count);
        Assert.All(hits, h =>
        {
            Assert.Equal("Wall", h.SceneObject.Name);
            Assert.Same(h.SceneObject, h.Collider.SceneObject);
            Assert.Equal(5f, h.Point.Z, 2);
            // The reported velocity is the one before the response, still near 10 towards the wall
            // even when the particle bounces.
            Assert.True(h.Velocity.Z > 9f);
        });
        Assert.Equal(alive, ps.ParticleCount);
        // A bounce may lose some speed, but the particle must be moving back and be on the near
        // side of the wall.
        if (response == ParticleCollisionResponse.Bounce)
            foreach (var p in ps.Particles) Assert.True(p.Velocity.Z < -4f && p.Position.Z < 5f, $"bounced back: {p.Position} {p.Velocity}");
    }

    [Fact]
    public void Layers_outside_the_mask_are_flown_through()
    {
        using var host = new EngineHost();
        // The mask holds layer 3 alone, so a wall on layer 4 must be ignored.
        var (ps, hits) = Range(host, p => { p.Shape = ParticleShape.Cone; p.ShapeAngle = 0f; p.ShapeRadius = 0f; }, wallLayer: 4);
        ps.Emit(5);
        host.RunSeconds(1);
        Assert.Empty(hits);
        Assert.Equal(5, ps.ParticleCount);
        // Ten units of travel in one second, well beyond the wall's far face at z = 6.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Position.Z > 6f));
    }

    [Fact]
    public void Over_the_cap_particles_take_turns_and_every_one_is_still_caught_at_the_wall()
    {
        using var host = new EngineHost();
        // With 7 tests a step, 40 particles need 6 steps for a full round. At 4 units a second and
        // 60 steps a second, a waiting particle covers about 0.4 units between its tests.
        var (ps, hits) = Range(host, p => { p.Shape = ParticleShape.Cone; p.ShapeAngle = 0f; p.ShapeRadius = 0f; p.MaxCollisionTestsPerStep = 7; p.StartSpeed = 4f; });
        ps.Emit(40);
        host.RunSeconds(3);
        // One hit per particle: none slips through while waiting for its turn, and none is
        // reported twice.
        Assert.Equal(40, hits.Count);
        Assert.Equal(0, ps.ParticleCount);
        // A particle waiting its turn went past the wall's face, but its later test covered the whole path.
        Assert.All(hits, h => Assert.Equal(5f, h.Point.Z, 2));
    }
}
