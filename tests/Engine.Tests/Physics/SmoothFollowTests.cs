/*
 * Tests a kinematic body that SmoothFollow moves after a target, together with a box hinged to it.
 * Rig builds the three objects in one place, and the tests then move the target from outside or
 * take it away. The lag is measured on the hinged box, so errors of both the follower and the
 * joint count. The last test checks the smoothing formula by itself, without a scene.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class SmoothFollowTests
{
    /// A follow body on a target that circles round, and a box hinged below it.
    static (Transform Target, Rigidbody Follow, Rigidbody Hanging) Rig(EngineHost host, float smooth)
    {
        Transform target = null!; Rigidbody follow = null!, hanging = null!;
        host.LoadScene(s =>
        {
            target = s.Create("Anchor").Transform;
            target.Position = new Vector3(0, 4, 0);
            var f = s.Create("Follow");
            f.Transform.Position = target.Position;
            follow = f.AddComponent<Rigidbody>();
            var sf = f.AddComponent<SmoothFollow>();
            sf.Target = target;
            sf.SmoothTime = smooth;
            // The box's centre starts at the target's position, so its distance from the target is
            // a direct measure of how far it trails.
            hanging = Kit.Box(s, "Hanging", new Vector3(0, 4, 0), new Vector3(0.4f, 1f, 0.4f), 3f);
            var hinge = hanging.SceneObject.AddComponent<HingeJoint>();
            hinge.ConnectedBody = follow;
        });
        return (target, follow, hanging);
    }

    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(0.05f, 0.25f)]
    [InlineData(0.2f, 0.9f)]
    public void A_body_hinged_to_a_follow_body_tracks_the_moving_anchor_within_the_smoothing_lag(float smooth, float tolerance)
    {
        using var host = new EngineHost();
        var (target, follow, hanging) = Rig(host, smooth);
        host.RunFrames(2);
        // Rig does not set this flag, so it must have been set by the time two frames have run.
        Assert.True(follow.IsKinematic);
        float worst = 0f;
        for (int i = 0; i < 240; i++)
        {
            float a = i / 60f * 1.5f;
            // At a = 0 this is (0, 4, 0), where the target already stands, so the motion starts
            // without a jump. The horizontal speed is 3 * 1.5 = 4.5 units per second, and a
            // follower trailing by the smoothing time lags by about speed times time: 0.225 for
            // 0.05 and 0.9 for 0.2, which is where the tolerances lie.
            target.Position = new Vector3(MathF.Sin(a) * 3f, 4f + 0.5f * MathF.Sin(2 * a), MathF.Cos(a) * 3f - 3f);
            host.RunFrame();
            // The first 31 frames are left out, as the box starts from rest and needs time to get
            // up to speed.
            if (i > 30) worst = MathF.Max(worst, Vector3.Distance(hanging.Transform.Position, target.Position));
        }
        Assert.True(worst < tolerance, $"the hinged body strayed {worst:F3} from its anchor");
        Assert.True(hanging.Velocity.Length() > 0.5f, "it is carried along, not left behind");
    }

    [Fact]
    public void Without_a_target_the_follow_body_stays_and_holds_what_hangs_from_it()
    {
        using var host = new EngineHost();
        var (target, follow, hanging) = Rig(host, 0.05f);
        // The target is cleared before the anchor moves, so a follower that still held on to it
        // would leave (0, 4, 0).
        follow.GetComponent<SmoothFollow>()!.Target = null;
        target.Position = new Vector3(5, 4, 5);
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(follow.Transform.Position, new Vector3(0, 4, 0)) < 1e-3f);
        Assert.True(Vector3.Distance(hanging.Transform.Position, new Vector3(0, 4, 0)) < 0.05f, $"{hanging.Transform.Position}");
    }

    /// <summary>
    /// The share is 1 - exp(-dt / smooth): equal times give 1 - 1/e = 0.632. A smoothing time of
    /// zero closes the whole gap at once, and a step of zero length closes none of it. The
    /// comparison is to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 1f)]
    [InlineData(0.1f, 0.1f, 0.632f)]
    [InlineData(0.1f, 0f, 0f)]
    public void The_share_of_the_gap_closed_per_step_follows_the_smoothing_time(float smooth, float dt, float share) =>
        Assert.Equal(share, SmoothFollow.StepShare(smooth, dt), 3);
}
