/*
 * Checks how a pool of balls is filled, how its balls push and step, and how they settle on a
 * floor. Three set-ups are used: Pool configures a component and lets its own first frame fill it,
 * Loose hands over balls that the test moves by calling Simulate, and the last two tests build a
 * whole level through PropKit. xUnit makes a new instance for each test and disposes it
 * afterwards, so no engine host is shared between tests. Scenes must be loaded before frames are
 * run.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Props;

public sealed class BallPoolTests : IDisposable
{
    readonly GameTestEnv _env = new("ball-pool");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    /// Counts the draws it hands out.
    sealed class CountingRandom(int seed) : Random(seed)
    {
        /// <summary>
        /// Rises through NextDouble alone, so the expected counts hold only while the pool draws
        /// its coordinates with that method.
        /// </summary>
        public int Draws;
        public override double NextDouble() { Draws++; return base.NextDouble(); }
    }

    static BallPoolEntity Template()
    {
        var t = SceneObject.CreateTemplate("Ball");
        return t.AddComponent<BallPoolEntity>();
    }

    /// <summary>
    /// The object stays inactive until the template, gravity and the test's own settings are in
    /// place, so activation never meets a half-configured pool. Zero gravity keeps placed balls
    /// from falling during the frame a test runs.
    /// </summary>
    BallPool Pool(Action<BallPool> setUp)
    {
        BallPool? pool = null;
        Host.LoadScene(s =>
        {
            var o = s.Create("Pit");
            o.SetActive(false);
            pool = o.AddComponent<BallPool>();
            pool.ballPoolEntityTemplate = Template();
            pool.gravity = Vector3.Zero;
            setUp(pool);
            o.SetActive(true);
        });
        // Needs LoadScene to have run the callback before it returns; otherwise this would hand
        // out null.
        return pool!;
    }

    /// Balls of a pool that never runs its own frame: the test steps and pushes them itself.
    (BallPool Pool, BallPoolEntity[] Balls) Loose(params (Vector3 At, float Radius)[] balls)
    {
        BallPool? pool = null;
        var made = new List<BallPoolEntity>();
        Host.LoadScene(s =>
        {
            pool = s.Create("Pit").AddComponent<BallPool>();
            pool.gravity = Vector3.Zero;
            pool.Enabled = false;
            foreach (var (at, radius) in balls)
            {
                var o = s.Create("Ball");
                o.Transform.Position = at;
                var b = o.AddComponent<BallPoolEntity>();
                b.radius = radius;
                // A ball's speed is the gap between its position and lastPos, so equal values mean
                // it starts at rest.
                b.lastPos = at;
                b.ballPool = pool;
                // The link goes both ways: the ball holds its pool, and the pool lists the ball so
                // that GetNearestBalls can consider it.
                pool.entities.Add(b);
                made.Add(b);
            }
        });
        return (pool!, made.ToArray());
    }

    /// <summary>
    /// The disc is 1 across while two balls of radius 1 need centres 2 apart, so the second ball
    /// can never fit. The count comes to 3 × 102 = 306 numbers, although five balls were asked for.
    /// </summary>
    [Fact]
    public void Generation_stops_at_the_hundredth_redraw_for_one_ball_and_keeps_the_balls_placed_before()
    {
        var random = new CountingRandom(3);
        // Room for one ball only: any two points of the disc lie closer than two radii.
        var pool = Pool(p => { p.poolRadius = 0.5f; p.poolHeight = 0f; p.ballRadius = 1f; p.ballNumber = 5; p.random = random; });
        Host.RunFrame();
        Assert.Single(pool.entitiesPosition);
        Assert.Single(pool.entities);
        // Three numbers a draw: the first ball's, the second's and its hundred redraws; none for the others.
        Assert.Equal(3 * (1 + 1 + 100), random.Draws);
    }

    /// <summary>
    /// Three stored points win over a ballNumber of 10. The balls must sit exactly on them, and
    /// their scale is the diameter, twice the radius.
    /// </summary>
    [Fact]
    public void Stored_positions_are_used_as_they_are_and_nothing_is_drawn()
    {
        var random = new CountingRandom(3);
        var stored = new List<Vector3> { new(0, 0, 0), new(2.5f, 0, 0), new(3, 1, -3) };
        var pool = Pool(p => { p.entitiesPosition.AddRange(stored); p.ballNumber = 10; p.random = random; });
        Host.RunFrame();
        Assert.Equal(0, random.Draws);
        Assert.Equal(stored, pool.entitiesPosition);
        Assert.Equal(stored, pool.entities.Select(b => b.Transform.LocalPosition).ToList());
        Assert.All(pool.entities, b => Assert.Equal(2f * pool.ballRadius, b.Transform.LocalScale.X, 5));
    }

    [Fact]
    public void One_push_moves_a_ball_straight_away_from_its_pusher_by_the_sum_of_their_radii()
    {
        // The pushed ball goes from x 0.3 to 1.05: the full 0.5 + 0.25 is added to where it stood,
        // rather than just enough to part the two. The pusher stays put.
        var (_, balls) = Loose((new Vector3(0, 1, 0), 0.5f), (new Vector3(0.3f, 1, 0), 0.25f));
        balls[1].Simulate(balls[0]);
        Assert.True(Vector3.Distance(balls[1].Transform.Position, new Vector3(0.3f + 0.75f, 1, 0)) < 1e-5f, $"{balls[1].Transform.Position}");
        Assert.Equal(new Vector3(0, 1, 0), balls[0].Transform.Position);
    }

    [Fact]
    public void A_ball_pushed_twice_ends_at_the_last_push_and_steps_on_from_there_at_its_own_speed()
    {
        // With radii summing to 1, the push from a takes b from x 0 to x 1. The push from c then
        // goes along +z to (1, 1, 1), even though c was 1.2 away and not touching.
        var (pool, balls) = Loose((new Vector3(0, 1, 0), 0.5f), (new Vector3(-0.5f, 1, 0), 0.5f), (new Vector3(1f, 1, -1.2f), 0.5f));
        var (b, a, c) = (balls[0], balls[1], balls[2]);
        // It was already drifting a little along +z.
        var drift = new Vector3(0, 0, 0.05f);
        // Setting lastPos back by the drift gives the ball that much movement per step.
        b.lastPos = b.Transform.Position - drift;
        b.Simulate(a);
        var first = b.Transform.Position;
        Assert.True(Vector3.Distance(first, new Vector3(1f, 1, 0)) < 1e-5f);
        b.Simulate(c);
        var last = first + Vector3.Normalize(first - c.Transform.Position) * 1f;
        Assert.True(Vector3.Distance(b.Transform.Position, last) < 1e-5f, $"{b.Transform.Position}");
        // Its own step starts where the pushes left it; they gave it no speed of their own.
        b.Simulate(pool.GetNearestBalls(b));
        // At (1, 1, 1) the ball is about 1.8 from a and 2.2 from c, so it takes its own step and
        // ends at z 1.05. Had the pushes counted as speed, it would land much farther off.
        Assert.True(Vector3.Distance(b.Transform.Position, last + drift) < 1e-4f, $"{b.Transform.Position}");
    }

    [Fact]
    public void Three_balls_on_one_spot_push_each_other_round_only_within_the_cap()
    {
        // Balls with the same centre have no direction between them, and normalizing a zero vector
        // gives NaN. The distance check below also catches NaN in Y or Z, since comparing NaN is
        // false.
        var (pool, balls) = Loose((Vector3.One, 0.3f), (Vector3.One, 0.3f), (Vector3.One, 0.3f));
        pool.Enabled = true;
        Host.RunFrame();
        Assert.InRange(pool.pushesLastFrame, 1, BallPool.PushesPerBall * balls.Length);
        Assert.All(balls, b => Assert.True(float.IsFinite(b.Transform.Position.X) && Vector3.Distance(b.Transform.Position, Vector3.One) < 10f));
    }

    [Fact]
    public void Balls_fall_onto_the_floor_and_rest_there_a_skin_above_it()
    {
        var level = PropKit.Build(Host, """{ "template": "BallPit", "position": [0, 0, 0], "settings": { "balls": 40, "poolRadius": 2.5 } }""");
        var pool = PropKit.Find<BallPool>(level);
        Host.RunSeconds(3);
        Assert.Equal(40, pool.entities.Count);
        // The floor's top is at 0, so a resting ball's centre is at least one radius up.
        Assert.All(pool.entities, b => Assert.InRange(b.Transform.Position.Y, pool.ballRadius, pool.ballRadius + 0.05f));
        var settled = pool.entities.Select(b => b.Transform.Position).ToArray();
        Host.RunSeconds(1);
        Assert.Equal(0, pool.pushesLastFrame);
        Assert.All(pool.entities.Select((b, i) => Vector3.Distance(b.Transform.Position, settled[i])), d => Assert.True(d < 1e-3f));
    }

    [Fact]
    public void Balls_part_round_a_body_walking_through_the_pit_and_settle_again()
    {
        var level = PropKit.Build(Host, """{ "template": "BallPit", "position": [0, 0, 0], "settings": { "balls": 120, "poolRadius": 3.5, "gap": 0 } }""");
        var pool = PropKit.Find<BallPool>(level);
        Host.RunSeconds(2);
        // A leg down to the floor, wading across at 2 m/s.
        var leg = PropKit.Box(level.SceneObject.Scene!, "Leg", LayersInt.Player_1, new Vector3(-3, 0.5f, 0), 0.5f, kinematic: true);
        // At 0.98 high and centred on 0.5, the leg spans 0.01 to 0.99 and so clears the floor.
        leg.GetComponent<BoxCollider>()!.Size = new Vector3(0.5f, 0.98f, 0.5f);
        for (int i = 0; i < 180; i++)
        {
            leg.MovePosition(new Vector3(-3 + 6f * i / 180f, 0.5f, 0));
            Host.RunFrame();
            foreach (var b in pool.entities)
                Assert.True(Vector3.Distance(b.Transform.Position, leg.Position) > 0.25f + b.radius - 0.12f, $"no ball stays inside the leg: {b.Transform.Position}");
        }
        Host.RunSeconds(2);
        Assert.Equal(0, pool.pushesLastFrame);
        // The wide upper bound leaves room for balls that come to rest above floor level.
        Assert.All(pool.entities, b => Assert.InRange(b.Transform.Position.Y, pool.ballRadius - 0.01f, pool.ballRadius + 0.6f));
    }
}
