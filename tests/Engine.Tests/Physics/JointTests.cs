/*
 * Checks the joints and resting stacks in running scenes: drives, limits, breaking, reported
 * loads, teleporting, mass scales, and the building and removal of a joint's constraints. Most
 * tests hang a single body from the world by a joint without a connected body, apply a known load
 * or pose and compare the result with a simple formula. Gravity is switched off where the drive or
 * an applied torque is to be the sole load. Tolerances leave room for the solver, which approaches
 * the formula without meeting it exactly.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class JointTests
{
    /// <summary>
    /// Gives a floating body whose joint has no connected body and so ties it to the world. Without
    /// gravity, a torque added by the test is what the drive has to balance.
    /// </summary>
    static (Rigidbody Body, ConfigurableJoint Joint) DrivenBody(Scene s, JointDrive drive)
    {
        var rb = Kit.Box(s, "Driven", new Vector3(0, 2, 0), new Vector3(0.5f, 1f, 0.5f), 2f);
        rb.UseGravity = false;
        var j = rb.SceneObject.AddComponent<ConfigurableJoint>();
        j.Drive = drive;
        return (rb, j);
    }

    [Theory]
    [InlineData(500f, 20f, 20f, 1)]
    [InlineData(500f, 20f, 20f, 4)]
    [InlineData(1500f, 100f, 60f, 1)]
    [InlineData(200f, 5f, 10f, 2)]
    public void A_driven_joint_deflects_by_torque_over_spring(float spring, float damper, float torque, int substeps)
    {
        using var host = new EngineHost();
        // Set before the scene loads. The expected angle does not contain the substep count, so
        // the same formula must hold for 1, 2 and 4.
        PhysicsWorld.Current.Substeps = substeps;
        Rigidbody? rb = null;
        host.LoadScene(s => rb = DrivenBody(s, new JointDrive(spring, damper)).Body);
        // The torque is renewed before every frame to keep the load steady. Ten seconds let the
        // swing die out, so that the angle is the one where spring and torque balance.
        for (int i = 0; i < 600; i++) { rb!.AddTorque(new Vector3(0, 0, torque)); host.RunFrame(); }
        float radians = Kit.AngleDegrees(rb!.Rotation) * MathF.PI / 180f;
        // For spring 500 and torque 20 the angle is 20 / 500 = 0.04 rad, about 2.3 degrees.
        // Dividing by it lets one range, 6 per cent either way, serve all the cases.
        Assert.InRange(radians / (torque / spring), 0.94f, 1.06f);
    }

    [Fact]
    public void A_drive_capped_by_its_maximum_force_gives_way_to_a_larger_torque()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        host.LoadScene(s => rb = DrivenBody(s, new JointDrive(500, 20, MaximumForce: 5)).Body);
        // The drive may answer with 5 at most, which leaves 15 of the 20 to speed the body up.
        // Uncapped, it would stop near 0.04 rad and hardly turn.
        for (int i = 0; i < 120; i++) { rb!.AddTorque(new Vector3(0, 0, 20)); host.RunFrame(); }
        Assert.True(rb!.AngularVelocity.Length() > 1f, $"spinning: {rb.AngularVelocity}");
    }

    [Theory]
    [InlineData(0f, 0f, 0.7071f, 0.7071f)]
    [InlineData(0f, 0f, 3f, 3f)]
    [InlineData(0f, 0f, 0.01f, 0.01f)]
    public void Targets_of_any_length_are_accepted_read_back_as_written_and_reached_normalised(float x, float y, float z, float w)
    {
        using var host = new EngineHost();
        Rigidbody? rb = null; ConfigurableJoint? j = null;
        host.LoadScene(s => (rb, j) = DrivenBody(s, new JointDrive(800, 40)));
        host.RunFrames(2);
        // With z equal to w, the three inputs are the same quarter turn about z at different
        // lengths.
        var target = new Quaternion(x, y, z, w);
        j!.TargetRotation = target;
        Assert.Equal(target, j.TargetRotation);
        host.RunSeconds(2);
        // Asked again after the solver has used the target, because normalising must not write
        // back into the stored value.
        Assert.Equal(target, j.TargetRotation);
        Assert.InRange(Kit.AngleDegrees(rb!.Rotation), 85f, 95f);
        Assert.InRange(Kit.AngleDegrees(j.CurrentRotation), 85f, 95f);
    }

    [Fact]
    public void A_zero_target_does_not_reach_the_solver_as_garbage()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null; ConfigurableJoint? j = null;
        host.LoadScene(s => (rb, j) = DrivenBody(s, new JointDrive(800, 40)));
        host.RunFrames(2);
        // The default quaternion has length zero, and dividing by that length would give NaN. The
        // joint must keep the value as written and hold the body at its rest pose.
        j!.TargetRotation = default;
        host.RunSeconds(1);
        Assert.Equal(default, j.TargetRotation);
        Assert.True(float.IsFinite(rb!.Rotation.W) && Kit.AngleDegrees(rb.Rotation) < 1f);
    }

    [Theory]
    [InlineData(15f, false)]
    [InlineData(5f, true)]
    public void A_hanging_body_breaks_its_weld_only_above_the_break_force(float breakForce, bool breaks)
    {
        using var host = new EngineHost();
        Rigidbody? rb = null; FixedJoint? j = null;
        int broken = 0;
        host.LoadScene(s =>
        {
            // One kilogram weighs 9.81 N, which lies between the two break forces of 5 and 15.
            rb = Kit.Box(s, "Hanging", new Vector3(0, 5, 0), mass: 1);
            j = rb.SceneObject.AddComponent<FixedJoint>();
            j.BreakForce = breakForce;
            j.Broken += (_, _) => broken++;
        });
        host.RunSeconds(1);
        Assert.Equal(breaks ? 1 : 0, broken);
        if (breaks)
        {
            // Breaking also destroys the joint, and the event must have been raised just once.
            Assert.False(j!.IsAlive);
            // A free body falls nearly 5 m in a second, so dropping below 3 leaves no doubt that
            // the weld let go.
            Assert.True(rb!.Transform.Position.Y < 3f, "falls once free");
        }
        else Assert.InRange(rb!.Transform.Position.Y, 4.9f, 5.1f);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1000f)]
    public void A_hanging_body_reports_its_weight_as_the_load_of_its_weld_breakable_or_not(float breakForce)
    {
        // A weld that cannot break is measured when read, one that can after every step: both read the same load.
        using var host = new EngineHost();
        FixedJoint? j = null;
        host.LoadScene(s =>
        {
            var rb = Kit.Box(s, "Hanging", new Vector3(0, 5, 0), mass: 2);
            j = rb.SceneObject.AddComponent<FixedJoint>();
            j.BreakForce = breakForce;
        });
        host.RunSeconds(1);
        // Two kilograms load the weld with 19.62 N; a tenth is allowed either way.
        Assert.InRange(j!.CurrentForce, 2 * 9.81f * 0.9f, 2 * 9.81f * 1.1f);
        Assert.InRange(j.CurrentTorque, 0f, 1f);
    }

    [Fact]
    public void A_hinge_turns_about_its_axis_within_its_limits()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null; HingeJoint? h = null;
        host.LoadScene(s =>
        {
            rb = Kit.Box(s, "Door", new Vector3(0, 2, 0), new Vector3(1, 2, 0.1f));
            rb.UseGravity = false;
            h = rb.SceneObject.AddComponent<HingeJoint>();
            // Moves the hinge from the middle of the door to its left edge, half its width of 1
            // away.
            h.Anchor = new Vector3(-0.5f, 0, 0);
            h.Axis = Vector3.UnitY;
            h.UseLimits = true; h.MinAngle = -30; h.MaxAngle = 30;
        });
        // The 10 about y drives the door into its limit; the 3 about x tries to tip it, which the
        // hinge must resist.
        for (int i = 0; i < 120; i++) { rb!.AddTorque(new Vector3(3, 10, 0)); host.RunFrame(); }
        // The sign is left out: what counts is that the door comes up to the 30 degree limit and
        // passes it by no more than 3.
        Assert.InRange(MathF.Abs(h!.Angle), 25f, 33f);
        var up = Vector3.Transform(Vector3.UnitY, rb!.Rotation);
        // A y part of 0.99 allows a tilt of about 8 degrees.
        Assert.True(up.Y > 0.99f, $"stays upright: {up}");
    }

    [Fact]
    public void A_spring_joint_holds_a_weight_near_its_rest_length()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        host.LoadScene(s =>
        {
            rb = Kit.Box(s, "Weight", new Vector3(0, 3, 0), new Vector3(0.3f), mass: 1);
            var sj = rb.SceneObject.AddComponent<SpringJoint>();
            // With no connected body this is a point in the world, 2 above the weight's starting
            // place.
            sj.ConnectedAnchor = new Vector3(0, 5, 0);
            sj.Spring = 400; sj.Damper = 20;
        });
        host.RunSeconds(3);
        // Rest length 2, pulled down by the weight: 9.81 / 400 m of stretch.
        Assert.InRange(rb!.Transform.Position.Y, 2.9f, 3.0f);
    }

    [Fact]
    public void Teleport_moves_a_jointed_group_together()
    {
        using var host = new EngineHost();
        Rigidbody? a = null, b = null;
        host.LoadScene(s =>
        {
            a = Kit.Box(s, "A", new Vector3(0, 2, 0)); a.UseGravity = false;
            b = Kit.Box(s, "B", new Vector3(1, 2, 0)); b.UseGravity = false;
            var j = b.SceneObject.AddComponent<FixedJoint>();
            j.ConnectedBody = a;
        });
        host.RunFrames(2);
        // Just A is told to move. B must be carried along in the same pose relative to A, rather
        // than left behind and dragged back by the weld.
        a!.Teleport(new Vector3(10, 5, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        host.RunFrames(10);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(10, 5, 0)) < 0.01f);
        // B was one unit along +x of A; turned a quarter about y it is one unit along -z.
        Assert.True(Vector3.Distance(b!.Transform.Position, new Vector3(10, 5, -1)) < 0.02f, $"{b.Transform.Position}");
    }

    [Fact]
    public void A_disabled_joint_lets_go_and_re_enabled_holds_again()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null; FixedJoint? j = null;
        host.LoadScene(s => { rb = Kit.Box(s, "Held", new Vector3(0, 5, 0)); j = rb.SceneObject.AddComponent<FixedJoint>(); });
        host.RunSeconds(0.5);
        Assert.InRange(rb!.Transform.Position.Y, 4.95f, 5.05f);
        j!.Enabled = false;
        host.RunSeconds(0.3);
        float y = rb.Transform.Position.Y;
        // 0.3 s of free fall is about 0.44 m, so the body should be near 4.56.
        Assert.True(y < 4.8f);
        j.Enabled = true;
        host.RunSeconds(0.5);
        // The joint must hold the body where it was caught, not pull it back up to 5. The slack
        // below covers the fall: at about 2.9 m/s one step alone is 0.05 m.
        Assert.InRange(rb.Transform.Position.Y, y - 0.1f, y + 0.05f);
    }
}

public class JointMassScaleTests
{
    [Fact]
    public void Mass_scales_start_at_one_are_kept_as_set_and_the_log_says_once_that_the_solver_ignores_them()
    {
        using var host = new EngineHost();
        // Collects log lines from here on; Count looks for a piece of text in them.
        using var log = Log.Capture();
        FixedJoint? a = null, b = null;
        host.LoadScene(s =>
        {
            a = Kit.Box(s, "A", new Vector3(0, 5, 0)).SceneObject.AddComponent<FixedJoint>();
            b = Kit.Box(s, "B", new Vector3(2, 5, 0)).SceneObject.AddComponent<FixedJoint>();
        });
        Assert.Equal((1f, 1f), (a!.MassScale, a.ConnectedMassScale));
        // Writing the value it already has must not raise the warning.
        a.MassScale = 1f;
        Assert.Equal(0, log.Count("mass scales"));
        a.MassScale = 0.5f;
        a.ConnectedMassScale = 2f;
        // The third change, on a second joint, must not log again: the message comes once, not
        // once per joint or per property.
        b!.MassScale = 0.25f;
        host.RunSeconds(0.5);
        Assert.Equal((0.5f, 2f, 0.25f), (a.MassScale, a.ConnectedMassScale, b.MassScale));
        Assert.Equal(1, log.Count("Joint mass scales are kept but not solved"));
        Assert.InRange(a.Transform.Position.Y, 4.95f, 5.05f);
    }

    /// <summary>
    /// NaN and infinity stand beside zero and a negative number because a plain check for "not
    /// above zero" would let both through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_mass_scale_that_is_not_positive_and_finite_is_refused(float value)
    {
        using var host = new EngineHost();
        FixedJoint? j = null;
        host.LoadScene(s => j = Kit.Box(s, "A", new Vector3(0, 5, 0)).SceneObject.AddComponent<FixedJoint>());
        Assert.Throws<ArgumentOutOfRangeException>(() => j!.MassScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => j!.ConnectedMassScale = value);
        // A refused value must leave the old one in place.
        Assert.Equal((1f, 1f), (j!.MassScale, j.ConnectedMassScale));
    }
}

public class JointPoseTests
{
    [Fact]
    public void A_hinge_spring_holds_its_target_angle()
    {
        using var host = new EngineHost();
        HingeJoint? h = null;
        host.LoadScene(s =>
        {
            var rb = Kit.Box(s, "Flap", new Vector3(0, 2, 0), new Vector3(1, 0.1f, 1));
            rb.UseGravity = false;
            h = rb.SceneObject.AddComponent<HingeJoint>();
            h.Axis = Vector3.UnitX;
            h.UseSpring = true;
            h.Spring = new JointDrive(200, 10);
            // Starts at 0, so the spring has to turn the flap by 45 degrees and stop it there.
            h.TargetAngle = 45;
        });
        host.RunSeconds(2);
        Assert.InRange(MathF.Abs(h!.Angle), 42f, 48f);
    }

    [Fact]
    public void Reset_anchors_makes_the_current_pose_the_rest_pose()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null; ConfigurableJoint? j = null;
        host.LoadScene(s =>
        {
            rb = Kit.Box(s, "Arm", new Vector3(0, 2, 0), new Vector3(0.2f, 1, 0.2f));
            rb.UseGravity = false;
            j = rb.SceneObject.AddComponent<ConfigurableJoint>();
            // A drive without spring or damper lets the arm turn freely until the test switches a
            // strong one on.
            j.Drive = new JointDrive(0, 0);
        });
        host.RunFrames(2);
        rb!.AngularVelocity = new Vector3(0, 0, 1.5f);
        // 1.5 rad/s for half a second is 0.75 rad, about 43 degrees, the middle of the range
        // checked below.
        host.RunSeconds(0.5);
        rb.AngularVelocity = Vector3.Zero;
        float turned = Kit.AngleDegrees(rb.Rotation);
        Assert.InRange(turned, 30f, 60f);
        j!.ResetAnchors();
        // The anchors must be reset before the drive comes on. With the old rest pose this drive
        // would pull the arm back to zero.
        j.Drive = new JointDrive(800, 40);
        host.RunSeconds(1);
        Assert.InRange(Kit.AngleDegrees(rb.Rotation), turned - 2f, turned + 2f);
        Assert.True(Kit.AngleDegrees(j.CurrentRotation) < 2f);
    }

    [Fact]
    public void Re_anchoring_takes_up_the_same_constraints_and_a_new_partner_or_removal_leaves_none_behind()
    {
        using var host = new EngineHost();
        Rigidbody? a = null, b = null, c = null; ConfigurableJoint? j = null;
        host.LoadScene(s =>
        {
            // Both partners are kinematic, so they stay in place while B hangs from one or the
            // other.
            a = Kit.Box(s, "A", new Vector3(0, 2, 0)); a.IsKinematic = true;
            c = Kit.Box(s, "C", new Vector3(3, 2, 0)); c.IsKinematic = true;
            b = Kit.Box(s, "B", new Vector3(0, 1, 0));
            j = b.SceneObject.AddComponent<ConfigurableJoint>();
            j.SwingLimit = 45f; j.TwistMin = -30f; j.TwistMax = 30f;
            j.ConnectedBody = a;
            j.Drive = new JointDrive(200, 10);
        });
        host.RunFrames(2);
        // Copied, because Parts changes with a rebuild and the old constraints are examined
        // afterwards.
        var first = j!.Parts.ToArray();
        Assert.Equal(4, first.Length);
        j.ResetAnchors();
        host.RunFrames(1);
        // Re-anchoring between the same two bodies keeps the very same constraints instead of
        // making new ones.
        Assert.Equal(first, j.Parts);
        Assert.All(first, p => Assert.True(p.IsValid && p.IsEnabled));

        j.ConnectedBody = c;
        host.RunFrames(1);
        // A different partner needs new constraints, and the old four must be gone from the world.
        Assert.All(first, p => Assert.False(p.IsValid));
        var second = j.Parts.ToArray();
        Assert.Equal(4, second.Length);
        Assert.All(second, p => Assert.Same(c!.Body, p.Body1));

        // Removed while a rebuild is pending: the constraints kept aside go too.
        j.ResetAnchors();
        // Disabled before a frame can run, so the rebuild asked for on the line above has not
        // happened yet.
        j.Enabled = false;
        host.RunFrames(1);
        Assert.All(second, p => Assert.False(p.IsValid));
        // The body hangs free and falls.
        float y = b!.Position.Y;
        host.RunSeconds(0.5);
        Assert.True(b.Position.Y < y - 0.5f, $"{b.Position.Y}");
    }
}

public class StackTests
{
    [Fact]
    public void Dropped_boxes_stack_and_come_to_rest_without_jitter()
    {
        using var host = new EngineHost();
        var boxes = new List<Rigidbody>();
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            // Boxes of 0.6 start 0.75 apart, so each drops onto the one below; sideways they are
            // shifted by -0.03, 0 or 0.03 to make the stack slightly uneven.
            for (int i = 0; i < 6; i++) boxes.Add(Kit.Box(s, $"Box {i}", new Vector3(0.03f * (i % 3 - 1), 0.5f + 0.75f * i, 0), new Vector3(0.6f), mass: 2));
        });
        host.RunSeconds(4);
        // The places after four seconds are the reference for creep: two seconds later no box may
        // be 5 mm away from its own.
        var settled = boxes.Select(b => b.Transform.Position).ToArray();
        host.RunSeconds(2);
        for (int i = 0; i < boxes.Count; i++)
        {
            // Box i rests at half its height plus i full heights, which is 0.3 for the lowest and
            // 3.3 for the sixth.
            Assert.InRange(boxes[i].Transform.Position.Y, 0.3f + 0.6f * i - 0.05f, 0.3f + 0.6f * i + 0.05f);
            Assert.True(Vector3.Distance(settled[i], boxes[i].Transform.Position) < 0.005f, $"box {i} crept");
            Assert.True(boxes[i].Velocity.Length() < 0.02f);
        }
    }
}
