/*
 * Checks how triggers report overlaps: which side of a pair hears them, how often, at what
 * distance and in what order. Each test builds a small scene in its own EngineHost, runs it for
 * some frames or seconds, then reads what the listeners recorded, either a HitRecorder's counters
 * or the shared list that EnterLog components write to. Listeners are attached while the scene
 * loads, so they are in place before the first step. The last test works out the expected pairs by
 * plain geometry and compares them with the log, order included.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

/// A trigger with no listener of its own is swept from the side of the colliders that listen: both sides of a pair
/// still hear the same enter, stays and exit, whichever of them listens.
public class OverlapSweepTests
{
    /// <summary>
    /// The rows leave out false, false, because with no recorder on either side there would be
    /// nothing to assert.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_ball_rolling_through_a_trigger_is_heard_by_whichever_side_listens(bool triggerListens, bool ballListens)
    {
        using var host = new EngineHost();
        // A side that does not listen keeps its recorder null, and the checks below skip it.
        HitRecorder? onTrigger = null, onBall = null;
        Rigidbody ball = null!;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            var zone = s.Create("Zone");
            zone.Transform.Position = new Vector3(0, 1, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = true;
            if (triggerListens) onTrigger = zone.AddComponent<HitRecorder>();
            ball = Kit.Ball(s, "Ball", new Vector3(-4, 0.5f, 0));
            ball.UseGravity = false;
            if (ballListens) onBall = ball.SceneObject.AddComponent<HitRecorder>();
        });
        // The zone spans x from -1 to 1 and the ball's radius is 0.5, so they overlap while the
        // ball's centre goes from -1.5 to 1.5. At 4 units a second that is about 0.75 s, well
        // inside the 3 s run, so the exit is seen too.
        ball.Velocity = new Vector3(4, 0, 0);
        host.RunSeconds(3);
        foreach (var r in new[] { onTrigger, onBall })
        {
            if (r is null) continue;
            Assert.Equal(1, r.OverlapEnters);
            // Stays come repeatedly while the overlap lasts, so the count depends on the step rate
            // and on the ball's speed; hence a range and not an exact number.
            Assert.InRange(r.OverlapStays, 20, 60);
            Assert.Equal(1, r.OverlapExits);
        }
        // The ball's list also names the floor it touches.
        if (onBall is not null) Assert.Equal(1, onBall.Touched.Count(n => n == "Zone"));
        if (onTrigger is not null) Assert.Equal(new[] { "Ball" }, onTrigger.Touched);
    }

    [Fact]
    public void A_quiet_trigger_on_a_moving_body_reports_a_listening_static_collider_it_sweeps_over()
    {
        using var host = new EngineHost();
        HitRecorder post = null!;
        Rigidbody carrier = null!;
        host.LoadScene(s =>
        {
            var p = s.Create("Post");
            p.Transform.Position = new Vector3(0, 1, 0);
            p.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2, 0.5f);
            post = p.AddComponent<HitRecorder>();
            var c = s.Create("Carrier");
            c.Transform.Position = new Vector3(-5, 1, 0);
            carrier = c.AddComponent<Rigidbody>();
            carrier.IsKinematic = true;
            // The sensor sits on a child with no Rigidbody of its own, so it travels with the
            // carrier. The post must still hear the child's name, not the carrier's.
            var sensor = c.CreateChild("Sensor");
            var box = sensor.AddComponent<BoxCollider>();
            box.IsTrigger = true;
        });
        // The target moves 0.1 a frame, from x = -5 to 6.9, which takes the sensor right across
        // the post at x = 0 and clear of it again. One enter and one exit therefore also show that
        // the pair does not flicker on the way.
        for (int i = 0; i < 120; i++)
        {
            carrier.MovePosition(new Vector3(-5 + i * 0.1f, 1, 0));
            host.RunFrame();
        }
        Assert.Equal(1, post.OverlapEnters);
        Assert.Equal(1, post.OverlapExits);
        Assert.Equal("Sensor", post.Touched.Single());
    }

    [Theory]
    [InlineData(1.45f, true)]
    [InlineData(1.55f, false)]
    [InlineData(0f, true)]
    public void A_ball_beside_a_turned_trigger_box_overlaps_only_within_its_radius_of_a_face(float along, bool overlaps)
    {
        // The box is 2 units wide and turned 30° about y; the ball (radius 0.5) sits on the line through a face centre.
        using var host = new EngineHost();
        HitRecorder ball = null!;
        host.LoadScene(s =>
        {
            var zone = s.Create("Zone");
            zone.Transform.Position = new Vector3(1, 2, 3);
            zone.Transform.Rotation = Math3D.Euler(0, 30, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = true;
            var b = s.Create("Ball");
            // Right is the box's own turned x axis, so the face lies at 1 and contact ends at 1 +
            // 0.5 = 1.5. At 1.55 the ball is about 1.34 and 0.78 away along the world axes; a box
            // wrongly left unturned would be only 0.34 from its centre and report an overlap. At 0
            // the centre is inside the box.
            b.Transform.Position = zone.Transform.Position + zone.Transform.Right * along;
            b.AddComponent<SphereCollider>().Radius = 0.5f;
            b.AddComponent<Rigidbody>().IsKinematic = true;
            ball = b.AddComponent<HitRecorder>();
        });
        host.RunFrames(2);
        Assert.Equal(overlaps ? 1 : 0, ball.OverlapEnters);
    }

    /// <summary>
    /// Writes lines such as "B3&gt;T17", listener first. All the balls share one list, so it also
    /// keeps the order of events between different balls.
    /// </summary>
    sealed class EnterLog : Component
    {
        /// <summary>
        /// Has to be set before the first overlap arrives; the test does so as it adds the
        /// component.
        /// </summary>
        public List<string> Into = null!;
        protected internal override void OnOverlapEnter(Collider other) => Into.Add(SceneObject.Name + ">" + other.Name);
    }

    [Fact]
    public void Listening_balls_among_many_quiet_triggers_of_mixed_widths_hear_exactly_those_they_touch_in_order()
    {
        // Boxes from a tenth of a unit to one across the whole row, balls scattered over the row and past its ends.
        var rng = new Random(7);
        // The fixed seed gives a repeatable layout. Each value comes from the same sequence, so
        // adding, removing or reordering a draw changes everything generated after it. Box 17
        // takes a fixed width and so uses one draw fewer.
        var boxes = new List<(string Name, Vector3 Centre, Vector3 Size)>();
        for (int i = 0; i < 40; i++)
            boxes.Add(($"T{i}", new Vector3(rng.NextSingle() * 40, rng.NextSingle() * 2, rng.NextSingle() * 2),
                new Vector3(i == 17 ? 45f : 0.1f + rng.NextSingle() * 3, 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle())));
        var balls = new List<(string Name, Vector3 Centre)>();
        for (int i = 0; i < 80; i++)
            balls.Add(($"B{i}", new Vector3(-3 + rng.NextSingle() * 46, rng.NextSingle() * 2, rng.NextSingle() * 2)));
        const float radius = 0.3f;

        var log = new List<string>();
        using var host = new EngineHost();
        host.LoadScene(s =>
        {
            foreach (var (name, centre, size) in boxes)
            {
                var o = s.Create(name);
                o.Transform.Position = centre;
                var box = o.AddComponent<BoxCollider>();
                box.Size = size;
                box.IsTrigger = true;
            }
            // Balls are created in list order and boxes likewise, which is the order the expected
            // list below is built in.
            foreach (var (name, centre) in balls)
            {
                var o = s.Create(name);
                o.Transform.Position = centre;
                o.AddComponent<SphereCollider>().Radius = radius;
                o.AddComponent<Rigidbody>().IsKinematic = true;
                o.AddComponent<EnterLog>().Into = log;
            }
        });
        host.RunFrames(2);

        // Pairs that only graze are left out of the comparison: the physics' own margin decides those.
        var expected = new List<string>();
        // Holds pairs whose distance is within 0.01 of the radius, that is from 0.29 up to 0.31.
        // They may or may not be in the log, so they are filtered out of it and never added to the
        // expected list.
        var grazing = new HashSet<string>();
        foreach (var (ball, c) in balls)
            foreach (var (box, centre, size) in boxes)
            {
                // Clamping the ball's centre to the box gives the box's nearest point. For a box
                // from -1 to 1 and a centre at x = 1.2 that point is x = 1, so d = 0.2 and the
                // pair is expected. A centre inside the box gives d = 0. This works because the
                // boxes are not turned.
                float d = Vector3.Distance(Vector3.Clamp(c, centre - size / 2, centre + size / 2), c);
                if (d < radius - 0.01f) expected.Add(ball + ">" + box);
                else if (d < radius + 0.01f) grazing.Add(ball + ">" + box);
            }
        // Keeps the comparison from passing on a nearly empty scene if the layout is changed.
        Assert.True(expected.Count > 40, "the scene should hold many touching pairs");
        Assert.Equal(expected, log.Where(e => !grazing.Contains(e)));
    }
}
