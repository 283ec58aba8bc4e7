/*
 * Runs small scenes in an EngineHost and checks how bodies collide, which contact and trigger
 * callbacks arrive, and how often. A test usually builds its scene in LoadScene, advances time,
 * then reads positions and the counts kept by HitRecorder components. Expected heights and times
 * follow from free fall at 9.81 and 60 physics steps per second. StepCounter counts physics hooks
 * for the collision tests and the trigger tests alike.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class CollisionTests
{
    /// <summary>
    /// The first three keep just the two boxes apart and leave the floor solid to both;
    /// CollisionsOff takes the top box out of collision with the floor as well.
    /// </summary>
    public enum Separation { IgnoredPair, IgnoredLayers, SameGroup, CollisionsOff }

    [Theory]
    [InlineData(Separation.IgnoredPair)]
    [InlineData(Separation.IgnoredLayers)]
    [InlineData(Separation.SameGroup)]
    [InlineData(Separation.CollisionsOff)]
    public void Separated_bodies_pass_through_each_other(Separation how)
    {
        using var host = new EngineHost();
        Rigidbody? top = null, bottom = null;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            bottom = Kit.Box(s, "Bottom", new Vector3(0, 0.5f, 0), layer: 8);
            // Had the boxes collided, the top one would come to rest on the bottom one at about
            // 1.5, well outside the 0.3 to 0.7 checked below.
            top = Kit.Box(s, "Top", new Vector3(0, 3f, 0), layer: 9);
        });
        var ct = top!.GetComponent<Collider>()!; var cb = bottom!.GetComponent<Collider>()!;
        switch (how)
        {
            case Separation.IgnoredPair: Physics.IgnoreCollision(ct, cb); break;
            case Separation.IgnoredLayers: Physics.IgnoreLayerCollision(8, 9); break;
            case Separation.SameGroup: top.CollisionGroup = bottom.CollisionGroup = 7; break;
            case Separation.CollisionsOff: top.DetectCollisions = false; break;
        }
        // The top box needs about 0.7 s to fall from 3 to 0.5, so two seconds leave it at rest.
        // Without collisions it drops nearly 20 m in that time, far below the -2 asked for.
        host.RunSeconds(2);
        // Both end up on the floor, overlapping each other; with collisions off the top one falls through the floor too.
        if (how == Separation.CollisionsOff) Assert.True(top.Transform.Position.Y < -2f);
        else Assert.InRange(top.Transform.Position.Y, 0.3f, 0.7f);
        Assert.InRange(bottom.Transform.Position.Y, 0.3f, 0.7f);
    }

    [Fact]
    public void A_listener_added_to_a_resting_body_hears_its_contacts_and_one_removed_hears_no_more()
    {
        using var host = new EngineHost();
        Rigidbody? box = null, other = null;
        // The boxes stand 3 apart and touch nothing but the floor, which is why exactly one enter
        // is expected later.
        host.LoadScene(s => { Kit.Floor(s); box = Kit.Box(s, "Box", new Vector3(0, 0.5f, 0)); other = Kit.Box(s, "Other", new Vector3(3, 0.5f, 0)); });
        host.RunSeconds(0.5f);   // resting, nobody listening yet

        // The contact is older than the listener, yet the listener must still get its enter first
        // and stays after that.
        var late = box!.SceneObject.AddComponent<HitRecorder>();
        host.RunSeconds(0.2f);
        Assert.Equal(1, late.ContactEnters);
        Assert.True(late.ContactStays > 0);

        // A listener on another object changes nothing for the first; taking the first away silences it.
        other!.SceneObject.AddComponent<HitRecorder>();
        EngineObject.Destroy(late);
        host.RunFrame();
        // Read after a frame has passed, so that the removal has taken effect before the count is
        // frozen. The destroyed component is still an ordinary object whose fields can be read.
        int stays = late.ContactStays;
        host.RunSeconds(0.2f);
        Assert.Equal(stays, late.ContactStays);
        // Shows that contacts are still being reported elsewhere, so the silence of the first
        // listener comes from its removal.
        Assert.True(other.GetComponent<HitRecorder>()!.ContactStays > 0);
    }

    [Fact]
    public void A_pair_ignored_while_resting_drops_its_contact_at_once()
    {
        using var host = new EngineHost();
        Rigidbody? box = null; SceneObject? floor = null;
        host.LoadScene(s => { floor = Kit.Floor(s); box = Kit.Box(s, "Box", new Vector3(0, 0.5f, 0)); });
        host.RunSeconds(1);
        Assert.InRange(box!.Transform.Position.Y, 0.45f, 0.55f);
        Physics.IgnoreCollision(box.GetComponent<Collider>()!, floor!.GetComponent<Collider>()!, true);
        // Falling from 0.5 to -0.5 takes about 0.45 s of this half second. A contact that outlived
        // the call by more than a few steps would fail the check.
        host.RunSeconds(0.5);
        Assert.True(box.Transform.Position.Y < -0.5f, $"falls through: {box.Transform.Position.Y}");
        Assert.True(Physics.GetIgnoreCollision(box.GetComponent<Collider>()!, floor.GetComponent<Collider>()!));
    }

    [Fact]
    public void Contacts_arrive_after_the_step_and_a_joint_made_in_the_handler_holds()
    {
        using var host = new EngineHost();
        Rigidbody? ball = null; HitRecorder? rec = null;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            ball = Kit.Ball(s, "Ball", new Vector3(0, 2, 0));
            rec = ball.SceneObject.AddComponent<HitRecorder>();
            // The handler runs at the first touch and changes the world from inside the callback:
            // it welds the ball where it landed and spawns a second body.
            rec.OnEnter = c =>
            {
                // Bodies and joints may be made here: the world is not stepping.
                var weld = c.ThisCollider!.SceneObject.AddComponent<FixedJoint>();
                // With no connected body the joint holds the ball to the world instead of to
                // another body.
                weld.ConnectedBody = null;
                var extra = s.Create("Spawned");
                extra.Transform.Position = new Vector3(5, 1, 0);
                extra.AddComponent<SphereCollider>();
                extra.AddComponent<Rigidbody>();
            };
        });
        host.RunSeconds(1);
        Assert.Equal(1, rec!.ContactEnters);
        Assert.Equal("Floor", rec.Touched[0]);
        float y = ball!.Transform.Position.Y;
        // A strong upward kick proves that the weld made in the handler is solved; a free ball
        // would leave the narrow height range checked next.
        ball.AddForce(new Vector3(0, 300, 0), ForceMode.Impulse);
        host.RunSeconds(0.5);
        Assert.InRange(ball.Transform.Position.Y, y - 0.05f, y + 0.1f);
        // A missing object or missing Rigidbody turns the whole chain into null, so this one check
        // covers both.
        Assert.NotNull(SceneManager.ActiveScene!.Roots.FirstOrDefault(r => r.Name == "Spawned")?.GetComponent<Rigidbody>()?.Velocity);
    }

    [Fact]
    public void A_contact_reports_points_normal_and_closing_speed_from_each_side()
    {
        using var host = new EngineHost();
        HitRecorder? ballRec = null, floorRec = null;
        // These start at zero, and zero fails the direction and speed checks below, so a handler
        // that is not called cannot pass unnoticed.
        Vector3 normalSeenByBall = default, normalSeenByFloor = default, relative = default;
        host.LoadScene(s =>
        {
            var floor = Kit.Floor(s);
            floorRec = floor.AddComponent<HitRecorder>();
            floorRec.OnEnter = c => normalSeenByFloor = c.Normal;
            var ball = Kit.Ball(s, "Ball", new Vector3(0, 3, 0));
            ballRec = ball.SceneObject.AddComponent<HitRecorder>();
            ballRec.OnEnter = c => { normalSeenByBall = c.Normal; relative = c.RelativeVelocity; Assert.True(c.ContactCount > 0); Assert.InRange(c.GetContact(0).Point.Y, -0.1f, 0.1f); };
        });
        host.RunSeconds(2);
        Assert.Equal(1, ballRec!.ContactEnters);
        Assert.Equal(1, floorRec!.ContactEnters);
        // The normal points towards the body that receives the report: up for the ball, down for
        // the floor.
        Assert.True(normalSeenByBall.Y > 0.95f, $"ball: {normalSeenByBall}");
        Assert.True(normalSeenByFloor.Y < -0.95f, $"floor: {normalSeenByFloor}");
        // The speed must be the one before the impact was solved. A fall of 1.3 m already gives 5
        // m/s and the ball falls further than that; negative Y is the ball's motion seen against a
        // still floor.
        Assert.True(relative.Y < -5f, $"closing speed: {relative}");
        Assert.True(ballRec.ContactStays > 30);
    }

    [Fact]
    public void A_compound_reports_the_child_collider_that_touched()
    {
        using var host = new EngineHost();
        HitRecorder? rootRec = null, floorRec = null; Rigidbody? rb = null;
        host.LoadScene(s =>
        {
            floorRec = Kit.Floor(s).AddComponent<HitRecorder>();
            var root = s.Create("Body");
            root.Transform.Position = new Vector3(0, 3, 0);
            root.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
            var foot = root.CreateChild("Foot");
            // The sphere reaches 1.3 below the root and the root's own box just 0.2, so the child
            // lands first.
            foot.Transform.LocalPosition = new Vector3(0, -1, 0);
            foot.AddComponent<SphereCollider>().Radius = 0.3f;
            rb = root.AddComponent<Rigidbody>();
            rootRec = root.AddComponent<HitRecorder>();
        });
        host.RunSeconds(2);
        // The foot may touch down more than once, hence Distinct; the root's box must not show up
        // at all.
        Assert.Equal(new[] { "Foot" }, floorRec!.Touched.Distinct());
        Assert.Equal("Foot", rootRec!.LastThisCollider!.Name);
        // The child has no Rigidbody of its own and must report the one on its parent.
        Assert.Same(rb, rootRec.LastThisCollider.AttachedRigidbody);
        // The centre of mass lies between the two shapes, nearer the heavier sphere.
        var com = rb!.CenterOfMass;
        // The range shuts out both shape centres, 0 and -1. At equal density the volumes 0.064 and
        // 0.113 put the centre near -0.64.
        Assert.InRange(com.Y, -0.95f, -0.05f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_a_dynamic_one()
    {
        using var host = new EngineHost();
        Rigidbody? pusher = null, box = null;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            box = Kit.Box(s, "Box", new Vector3(0, 0.5f, 0));
            pusher = Kit.Box(s, "Pusher", new Vector3(-2, 0.6f, 0), new Vector3(1, 1.2f, 1));
            pusher.IsKinematic = true;
            // At 0.04 per step, 120 steps carry the pusher 4.8, from -2 to about 2.8.
            pusher.SceneObject.AddComponent<MoveEachStep>().Step = new Vector3(0.04f, 0, 0);
        });
        host.RunSeconds(2);
        Assert.True(pusher!.Transform.Position.X > 2f, $"pusher went {pusher.Transform.Position}");
        // Two boxes one unit wide have centres 1 apart when they touch; 0.8 leaves room for slight
        // sinking in during the push.
        Assert.True(box!.Transform.Position.X > pusher.Transform.Position.X + 0.8f, $"box pushed to {box.Transform.Position}");
    }

    /// <summary>
    /// Moves its body by a fixed distance per physics step, not per second: the speed is Step times
    /// the step rate. It needs a Rigidbody on the same object.
    /// </summary>
    public sealed class MoveEachStep : Component
    {
        public Vector3 Step;
        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + Step);
        }
    }

    [Fact]
    public void With_simulation_off_bodies_freeze_but_physics_hooks_still_run()
    {
        using var host = new EngineHost();
        Rigidbody? ball = null; StepCounter? counter = null;
        host.LoadScene(s => { ball = Kit.Ball(s, "Ball", new Vector3(0, 5, 0)); counter = ball.SceneObject.AddComponent<StepCounter>(); });
        host.RunFrames(1);
        // Turned off after one frame, so that the counter is already running and its count can be
        // compared.
        EngineRuntime.Current.AutoSimulation = false;
        var before = ball!.Transform.Position;
        int steps = counter!.Steps;
        host.RunFrames(60);
        // Exact equality is meant: with simulation off not even a rounding difference may appear.
        Assert.Equal(before, ball.Transform.Position);
        Assert.Equal(steps + 60, counter.Steps);
        EngineRuntime.Current.AutoSimulation = true;
        host.RunFrames(30);
        // Thirty steps of free fall cover about 1.25 m, so half a metre shows that the simulation
        // has resumed.
        Assert.True(ball.Transform.Position.Y < before.Y - 0.5f);
    }

    /// <summary>
    /// Counts hook calls, not simulated steps: the number keeps rising while AutoSimulation is off.
    /// </summary>
    public sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep() => Steps++;
    }
}

/// <summary>
/// Covers colliders marked as triggers, which report overlaps through enter, stay and exit counts
/// and leave the bodies' motion alone.
/// </summary>
public class TriggerTests
{
    [Fact]
    public void A_trigger_reports_one_enter_stays_and_one_exit_per_pass_and_never_pushes()
    {
        using var host = new EngineHost();
        HitRecorder? zoneRec = null, ballRec = null; Rigidbody? ball = null;
        host.LoadScene(s =>
        {
            var zone = s.Create("Zone");
            zone.Transform.Position = new Vector3(0, 2, 0);
            var c = zone.AddComponent<BoxCollider>(); c.Size = new Vector3(2, 1, 2); c.IsTrigger = true;
            zoneRec = zone.AddComponent<HitRecorder>();
            ball = Kit.Ball(s, "Ball", new Vector3(0, 5, 0), radius: 0.2f);
            ballRec = ball.SceneObject.AddComponent<HitRecorder>();
        });
        host.RunSeconds(2);
        Assert.Equal((1, 1), (zoneRec!.OverlapEnters, zoneRec.OverlapExits));
        // The zone spans heights 1.5 to 2.5, so a ball of radius 0.2 overlaps it from 2.7 down to
        // 1.3. At falling speed that lasts about 0.18 s, or 11 steps.
        Assert.InRange(zoneRec.OverlapStays, 2, 20);
        Assert.Equal((1, 1), (ballRec!.OverlapEnters, ballRec.OverlapExits));
        Assert.Equal("Ball", zoneRec.Touched.Single());
        // Passing through a trigger must not be reported as a contact too.
        Assert.Equal(0, ballRec.ContactEnters);
        Assert.True(ball!.Transform.Position.Y < 0, "fell straight through");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_trigger_hears_one_stay_per_collider_inside_it_per_physics_step(int stepsPerFrame)
    {
        using var host = new EngineHost();
        HitRecorder? zoneRec = null; CollisionTests.StepCounter? steps = null;
        host.LoadScene(s =>
        {
            var zone = s.Create("Zone");
            zone.Transform.Position = new Vector3(0, 2, 0);
            var c = zone.AddComponent<BoxCollider>(); c.Size = new Vector3(4, 2, 4); c.IsTrigger = true;
            zoneRec = zone.AddComponent<HitRecorder>();
            steps = zone.AddComponent<CollisionTests.StepCounter>();
            // A body of two colliders (one on a child) and a single ball, floating inside the zone.
            var pair = Kit.Box(s, "Pair", new Vector3(-1, 2, 0), new Vector3(0.4f));
            pair.UseGravity = false;
            // The child collider is added after its body exists, so the body has to take it up
            // later.
            var second = pair.SceneObject.CreateChild("Second");
            // Puts the sphere at x = -0.4, clear of the box and of the ball, so nothing pushes the
            // three colliders out of the zone.
            second.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
            second.AddComponent<SphereCollider>().Radius = 0.2f;
            Kit.Ball(s, "Ball", new Vector3(1, 2, 0), radius: 0.3f).UseGravity = false;
        });
        // These frames let the enters happen first; counting starts from the values read next.
        host.RunFrames(3);
        int stays = zoneRec!.OverlapStays, stepped = steps!.Steps;
        // A frame of 3/60 s holds three physics steps, so ten frames make 30 steps and, with three
        // colliders, 90 stays.
        for (int i = 0; i < 10; i++) host.RunFrame(stepsPerFrame / 60.0);
        Assert.Equal(3, zoneRec.OverlapEnters);
        Assert.Equal(10 * stepsPerFrame, steps.Steps - stepped);
        Assert.Equal(3 * (steps.Steps - stepped), zoneRec.OverlapStays - stays);
    }

    [Fact]
    public void A_body_parked_in_a_trigger_enters_once_and_exits_when_it_leaves_the_world()
    {
        using var host = new EngineHost();
        HitRecorder? zoneRec = null; Rigidbody? box = null;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            var zone = s.Create("Zone");
            zone.Transform.Position = new Vector3(0, 0.5f, 0);
            var c = zone.AddComponent<BoxCollider>(); c.Size = new Vector3(3, 1, 3); c.IsTrigger = true;
            zoneRec = zone.AddComponent<HitRecorder>();
            box = Kit.Box(s, "Box", new Vector3(0, 0.5f, 0));
        });
        host.RunSeconds(3);
        // Three seconds at rest must not be taken for leaving: one enter and no exit. The zone's
        // underside also meets the floor, which must not add an enter.
        Assert.Equal((1, 0), (zoneRec!.OverlapEnters, zoneRec.OverlapExits));
        box!.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal((1, 1), (zoneRec.OverlapEnters, zoneRec.OverlapExits));
        box.SceneObject.SetActive(true);
        host.RunFrames(2);
        // Coming back into the world counts as a new visit, so the enters rise to two while the
        // exits stay at one.
        Assert.Equal((2, 1), (zoneRec.OverlapEnters, zoneRec.OverlapExits));
    }
}
