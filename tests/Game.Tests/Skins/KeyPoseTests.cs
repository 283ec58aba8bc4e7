/*
 * Checks key poses at three levels: the quaternion formula between a marker's rotation and a joint
 * target, named animations played on a standing fighter, and the gathering of markers into a pose.
 * The two formula tests need no scene and compare rotations through Near. The playback tests build
 * their animations from a fighter, so they load a scene and run some frames before calling
 * KeyPoseLibrary.Build, then count callbacks to learn when an animation ended.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;
using Corvane.Kerfuzz.Tests.Fighters;

namespace Corvane.Kerfuzz.Tests.Skins;

public class KeyPoseTests
{
    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so
    /// 0.9999 lets the rotations differ by about 1.6 degrees.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual)
    {
        // q and −q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 0.9999f, $"{expected} vs {actual}");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(0f, 300f, 15f)]
    [InlineData(-30f, 60f, -10f)]
    public void The_marker_formula_swaps_euler_x_and_y_and_inverts(float x, float y, float z)
    {
        // For (10, 20, 30) the expected target is the inverse of Euler(20, 10, 30): the swap comes
        // first, then the inversion.
        var target = BodyPartAnimationTarget.MarkerTarget(Math3D.Euler(x, y, z));
        Near(Quaternion.Inverse(Math3D.Euler(y, x, z)), target);
    }

    [Fact]
    public void Markers_authored_for_a_target_give_that_target_back()
    {
        foreach (var (_, poses) in KeyPoseLibrary.Table)
            foreach (var p in poses)
                foreach (var (_, t) in p.Targets)
                    Near(t, BodyPartAnimationTarget.MarkerTarget(BodyPartAnimationTarget.MarkerFor(t)));
    }

    [Fact]
    public void Poses_are_found_by_name_in_any_case_and_drive_their_joints_then_end()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); });
        host.RunFrames(5);
        var anims = KeyPoseLibrary.Build(f!);
        Assert.All(KeyPoseLibrary.Names, n => Assert.NotNull(anims.GetAnimation(n)));
        Assert.Equal("ArmsUp", anims.GetAnimation("armsup")!.animationName);

        // The counter catches an end that comes too early or twice: it must be 0 after two frames
        // and exactly 1 half a second later.
        int ended = 0;
        Assert.True(anims.PlayAnimation("ArmRightThrowBack", () => ended++));
        host.RunFrames(2);
        var expected = KeyPoseLibrary.Table.First(t => t.Name == "ArmRightThrowBack").Poses[0].Targets[0].Target;
        Near(expected, f!.GetTarget(JOINT_PART.UPPER_RIGHT_ARM));
        Assert.Equal(0, ended);
        host.RunSeconds(0.5f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_missing_pose_ends_at_once_and_logs_and_a_pose_moving_only_the_other_arm_plays_there()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); });
        host.RunFrames(2);
        var anims = KeyPoseLibrary.Build(f!);
        // A left throw whose only markers drive the right arm.
        var wrong = anims.GetAnimation("ArmLeftThrowForward")!;
        foreach (var p in wrong.bodyPartPoseList) foreach (var t in p.bodyPartList) t.jointPart = JOINT_PART.UPPER_RIGHT_ARM;

        using var log = Log.Capture();
        int ended = 0;
        // An unknown name returns false but still runs the callback inside the call, as no frame
        // passes before the count is read. A caller that waits for the end is therefore not left
        // hanging.
        Assert.False(anims.PlayAnimation("Dance", () => ended++));
        Assert.Equal(1, ended);
        Assert.True(log.Contains("\"Dance\""));
        Assert.True(anims.PlayAnimation("armleftthrowforward", () => ended++));
        Assert.True(f!.isRightArmTweenActive);
        Assert.False(f.isLeftArmTweenActive);
        host.RunSeconds(0.5f);
        Assert.Equal(2, ended);
        Assert.False(f.isRightArmTweenActive);
    }

    [Fact]
    public void A_pose_with_an_empty_list_collects_its_markers_and_a_filled_one_keeps_its_own()
    {
        using var host = new EngineHost();
        BodyPartAnimationTarget? a = null, b = null;
        BodyPartAnimationPose? pose = null;
        host.LoadScene(s =>
        {
            var o = s.Create("Pose");
            a = o.CreateChild("A").AddComponent<BodyPartAnimationTarget>();
            b = o.CreateChild("A").CreateChild("B").AddComponent<BodyPartAnimationTarget>();
            pose = o.AddComponent<BodyPartAnimationPose>();
        });
        host.RunFrame();
        // Order counts: the marker on the first child comes before the one nested under the second
        // child.
        Assert.Equal(new[] { a, b }, pose!.bodyPartList);
        var kept = new BodyPartAnimationPose();
        var only = new BodyPartAnimationTarget();
        kept.bodyPartList.Add(only);
        // Called by hand because this pose belongs to no scene; a list that already has an entry
        // must come out unchanged.
        kept.CollectTargets();
        Assert.Equal(new[] { only }, kept.bodyPartList);
    }
}
