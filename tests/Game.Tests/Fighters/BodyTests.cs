/*
 * Tests the fighter's body: spawn facing, joint targets, the drives that hold each joint, mass and
 * size scaling, and the settings copied at set-up. A joint has a target, the rotation it is asked
 * to take, and a drive, the strength with which it is pulled there; going limp or standing up
 * swaps drives. Named turns a joint's current drive into an enum value so that whole-body
 * expectations can be written as tables. Most tests read values straight after the scene loads and
 * run frames only where physics has to act.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Fighters;

/// Runs the base steps every frame and physics step, with no getting up of its own.
public sealed class DrivenFighter : RagdollController
{
    protected override void OnFrame() => DoUpdate(true);
    protected override void OnPhysicsStep() => DoFixedUpdate(true);
}

public class BodyTests
{
    /// <summary>
    /// The yaw is in degrees and compared in the range 0 to 360, so a turn of -90 reads as 270.
    /// </summary>
    static float Yaw(Quaternion q) => Math3D.ToEuler(q).Y;

    [Fact]
    public void A_spawn_yaw_turns_the_root_and_mirrors_into_the_root_target_and_the_fighter_keeps_facing_it()
    {
        using var host = new EngineHost();
        StandingFighter? turned = null, plain = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            turned = FighterKit.Fighter(s, new Vector3(-3, 0, 0), 90);
            plain = FighterKit.Fighter(s, new Vector3(3, 0, 0), rotate: false);
        });
        Assert.Equal(90f, Yaw(turned!.Root!.Transform.Rotation), 2);
        var target = Math3D.ToEuler(turned.RootTarget);
        // The root target is the inverse of the spawn turn: 90 degrees of yaw gives a target of
        // -90, read as 270.
        Assert.Equal(270f, target.Y, 2);
        // An angle a hair below zero reads as just under 360, so both ends of the range count as
        // zero.
        Assert.True(target.X < 0.01f || target.X > 359.99f);
        Assert.True(target.Z < 0.01f || target.Z > 359.99f);
        Assert.Equal(Quaternion.Identity, plain!.RootTarget);
        Assert.Equal(0f, Math3D.Angle(Quaternion.Identity, plain.Root!.Transform.Rotation), 2);

        host.RunSeconds(2);
        // The drive holds the spawn facing rather than turning the fighter back to its rest orientation.
        var fwd = turned.Root.Transform.Forward;
        // A yaw of 90 turns forward from +z to +x; 0.9 allows the fighter to drift about 25
        // degrees.
        Assert.True(fwd.X > 0.9f, $"forward {fwd}");
        Assert.True(plain.Root.Transform.Forward.Z > 0.9f, $"forward {plain.Root.Transform.Forward}");
    }

    [Fact]
    public void Targets_read_back_as_written_even_when_not_unit_length()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); });
        // The length is about 1.17. Normalising on write would turn X from 0.6 into about 0.51 and
        // break the exact comparison below.
        var odd = new Quaternion(0.6f, 0f, 0f, 1f);
        f!.SetTarget(JOINT_PART.UPPER_RIGHT_ARM, odd);
        host.RunFrames(2);
        Assert.Equal(odd, f.GetTarget(JOINT_PART.UPPER_RIGHT_ARM));
        // RaiseTarget adds to the raw X component, 0.6 to 0.7, and leaves W at 1; it does not
        // rotate the target or rescale it.
        f.RaiseTarget((int)JOINT_PART.UPPER_RIGHT_ARM, 0.1f);
        Assert.Equal(odd.X + 0.1f, f.GetTarget(JOINT_PART.UPPER_RIGHT_ARM).X);
        Assert.Equal(1f, f.GetTarget(JOINT_PART.UPPER_RIGHT_ARM).W);
    }

    [Fact]
    public void A_pose_far_past_a_joints_limit_is_kept_as_written_but_driven_only_to_the_limit()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); });
        host.RunSeconds(1);
        // Normalised, this is a turn of about 161 degrees around X, twice the arctangent of 6.
        var wound = new Quaternion(6f, 0f, 0f, 1f);
        f!.SetTarget(JOINT_PART.UPPER_RIGHT_ARM, wound);
        // The root's peak height is tracked because an arm driven hard against its limit could
        // lift the whole fighter.
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            highest = MathF.Max(highest, f.Root!.Transform.Position.Y);
        }
        Assert.Equal(wound, f.GetTarget(JOINT_PART.UPPER_RIGHT_ARM));
        // Swing is the angle between the up axes of the body and the upper arm. It must exceed 90
        // degrees, which proves that the arm follows the pose, and stay within 8 degrees of the
        // joint's limit.
        float swing = Math3D.Angle(f.Body!.Transform.Up, f.UpperRightArm!.Transform.Up);
        float limit = f.Ragdoll_CJoints[(int)JOINT_PART.UPPER_RIGHT_ARM]!.SwingLimit;
        Assert.InRange(swing, 90f, limit + 8f);
        Assert.True(highest < 2.3f, $"root rose to {highest}");
        Assert.True(f.balanced);
    }

    [Fact]
    public void The_five_drives_come_from_the_settings()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); });
        // The five spring values all differ, and Named relies on that: it recognises a drive by
        // equality alone, so two equal drives would be reported as the first match.
        Assert.Equal(new JointDrive(5000, 0, float.PositiveInfinity), f!.BalanceOn);
        Assert.Equal(new JointDrive(500, 0, float.PositiveInfinity), f.PoseOn);
        Assert.Equal(new JointDrive(1500, 0, float.PositiveInfinity), f.CoreStiffness);
        Assert.Equal(new JointDrive(2000, 0, float.PositiveInfinity), f.ReachStiffness);
        Assert.Equal(new JointDrive(25, 0, float.PositiveInfinity), f.DriveOff);
    }

    public enum D { Balance, Pose, Core, Reach, Off }

    static D Named(RagdollController f, JOINT_PART p)
    {
        var d = f.GetDrive(p);
        if (d == f.BalanceOn) return D.Balance;
        if (d == f.PoseOn) return D.Pose;
        if (d == f.CoreStiffness) return D.Core;
        if (d == f.ReachStiffness) return D.Reach;
        if (d == f.DriveOff) return D.Off;
        // A drive that matches none of the five, such as one only partly switched, fails the test
        // with the joint's name.
        throw new Xunit.Sdk.XunitException($"{p} has an unnamed drive {d}");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Going_limp_and_standing_again_switch_whole_joints_and_leave_a_reaching_arm_stiff(bool reachRight, bool reachLeft)
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); });
        // The body joint gets a drive of its own beforehand, to show that neither going limp nor
        // standing up touches it.
        f!.SetDrive((int)JOINT_PART.BODY, f.CoreStiffness);
        f.reachRightAxisUsed = reachRight;
        f.reachLeftAxisUsed = reachLeft;
        // Indices 3 and 4 are the right arm, 5 and 6 the left. The reach flag and the stiff drive
        // are set together, as the flag only tells the switching code to leave that arm alone.
        if (reachRight) { f.SetDrive(3, f.ReachStiffness); f.SetDrive(4, f.ReachStiffness); }
        if (reachLeft) { f.SetDrive(5, f.ReachStiffness); f.SetDrive(6, f.ReachStiffness); }
        var rightArm = reachRight ? D.Reach : D.Off;
        var leftArm = reachLeft ? D.Reach : D.Off;

        f.ActivateRagdoll();
        Assert.True(f.isRagdoll && !f.balanced);
        var limp = new Dictionary<JOINT_PART, D>
        {
            [JOINT_PART.ROOT] = D.Off, [JOINT_PART.BODY] = D.Core, [JOINT_PART.HEAD] = D.Off,
            [JOINT_PART.UPPER_RIGHT_ARM] = rightArm, [JOINT_PART.LOWER_RIGHT_ARM] = rightArm,
            [JOINT_PART.UPPER_LEFT_ARM] = leftArm, [JOINT_PART.LOWER_LEFT_ARM] = leftArm,
            [JOINT_PART.UPPER_RIGHT_LEG] = D.Off, [JOINT_PART.LOWER_RIGHT_LEG] = D.Off,
            [JOINT_PART.UPPER_LEFT_LEG] = D.Off, [JOINT_PART.LOWER_LEFT_LEG] = D.Off,
            [JOINT_PART.RIGHT_FOOT] = D.Off, [JOINT_PART.LEFT_FOOT] = D.Off,
            [JOINT_PART.RIGHT_HAND] = D.Pose, [JOINT_PART.LEFT_HAND] = D.Pose,
        };
        foreach (var (p, d) in limp) Assert.True(d == Named(f, p), $"limp {p}: {Named(f, p)}, wanted {d}");

        f.DeactivateRagdoll();
        Assert.True(!f.isRagdoll && f.balanced && f.ResetPose);
        rightArm = reachRight ? D.Reach : D.Pose;
        leftArm = reachLeft ? D.Reach : D.Pose;
        // Starts from a copy of the limp table and overwrites what standing up changes, so the
        // body and the hands must still have the drives they had while limp.
        var standing = new Dictionary<JOINT_PART, D>(limp)
        {
            [JOINT_PART.ROOT] = D.Balance, [JOINT_PART.HEAD] = D.Pose,
            [JOINT_PART.UPPER_RIGHT_ARM] = rightArm, [JOINT_PART.LOWER_RIGHT_ARM] = rightArm,
            [JOINT_PART.UPPER_LEFT_ARM] = leftArm, [JOINT_PART.LOWER_LEFT_ARM] = leftArm,
        };
        // These are the legs and feet.
        for (int i = 7; i <= 12; i++) standing[(JOINT_PART)i] = D.Pose;
        foreach (var (p, d) in standing) Assert.True(d == Named(f, p), $"standing {p}: {Named(f, p)}, wanted {d}");
    }

    [Fact]
    public void A_held_fighter_stays_limp()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); });
        f!.ActivateRagdoll();
        // While the fighter is held, DeactivateRagdoll must have no effect: the limp flag stays
        // and the root keeps its weak drive.
        f.playerGrabbed = true;
        f.DeactivateRagdoll();
        Assert.True(f.isRagdoll);
        Assert.Equal(f.DriveOff, f.GetDrive(JOINT_PART.ROOT));
    }

    [Fact]
    public void Body_scale_two_lightens_every_part_eightfold_doubles_the_ground_ray_and_halves_reach_stiffness_and_turning()
    {
        using var host = new EngineHost();
        StandingFighter? one = null, two = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            one = FighterKit.Fighter(s, new Vector3(-4, 0, 0));
            two = FighterKit.Fighter(s, new Vector3(4, 0, 0), scale: 2f);
        });
        for (int i = 0; i < RagdollController.PartCount; i++)
        {
            // Ragdoll_RB_MASS keeps the unscaled mass, equal for both fighters, while the rigid
            // body carries that mass divided by the scale cubed, 2 x 2 x 2 = 8.
            Assert.Equal(one!.Ragdoll_RB_MASS[i], two!.Ragdoll_RB_MASS[i]);
            Assert.Equal(one.Ragdoll_RB[i]!.Mass / 8f, two.Ragdoll_RB[i]!.Mass, 4);
        }
        Assert.Equal(2.5f, one!.balanceHeight);
        // The ground ray grows with the body, 2.5 x 2 = 5, so that it still reaches the floor from
        // the higher root; reach stiffness goes the other way, 2000 / 2 = 1000.
        Assert.Equal(5f, two!.balanceHeight);
        Assert.Equal(1000f, two.armReachStiffness);
        Assert.Equal(1000f, two.ReachStiffness.Spring);
        Assert.Equal(one.turnSpeed / 2f, two.turnSpeed, 5);
        Assert.Equal(2f, two.Root!.Transform.LocalScale.X, 4);
        // The big fighter still finds its ground and stands.
        host.RunSeconds(3);
        Assert.True(two.balanced && !two.isRagdoll);
        Assert.True(two.Head!.Transform.Position.Y > 5f, $"head at {two.Head.Transform.Position.Y}");
    }

    /// <summary>
    /// Only the second row, an opponent with both the bonus and boss switches on, gets the boss
    /// ratios: speed, step height and jump are halved and the step duration doubled. The third row
    /// shows that a player is exempt, the fourth that the bonus switch alone is not enough, and the
    /// last that THROW_OPPONENT changes nothing but canPunch.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 10f, 0.2f, 1.7f, 18f)]
    [InlineData(false, true, true, false, 5f, 0.4f, 0.85f, 9f)]
    [InlineData(true, true, true, false, 10f, 0.2f, 1.7f, 18f)]
    [InlineData(false, true, false, false, 10f, 0.2f, 1.7f, 18f)]
    [InlineData(false, false, false, true, 10f, 0.2f, 1.7f, 18f)]
    public void Settings_are_copied_with_the_boss_ratios_for_opponents_of_boss_fights(bool isPlayer, bool bonus, bool boss, bool throwOpponent,
        float move, float stepDuration, float stepHeight, float jump)
    {
        using var host = new EngineHost();
        var sw = FighterSwitches.Current;
        // The switches must be set before the scene loads, because the fighter's values are
        // checked right after loading, with no frame in between.
        sw.IS_LEVEL_BONUS = bonus; sw.BOSS_FIGHT = boss; sw.THROW_OPPONENT = throwOpponent;
        RagdollController? f = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            f = FighterTemplate.Spawn<StandingFighter>(s, Vector3.Zero, 0, new PlayerColor("BLUE", Color.White), isPlayer: isPlayer,
                settings: new RagdollSettings(), visuals: false);
        });
        Assert.Equal(isPlayer ? 10 : 11, f!.playerLayer);
        Assert.Equal(isPlayer ? 10 : 11, f.Root!.Layer);
        Assert.Equal(move, f.moveSpeed, 4);
        Assert.Equal(stepDuration, f.currentStepDuration, 4);
        Assert.Equal(stepHeight, f.currentStepHeight, 4);
        Assert.Equal(jump, f.jumpForce, 4);
        Assert.Equal(!throwOpponent, f.canPunch);
    }

    [Fact]
    public void The_settings_files_hold_the_defaults_and_a_skin_can_bring_its_own()
    {
        using var host = new EngineHost();
        foreach (var s in new[] { RagdollSettings.ForPlayer, RagdollSettings.ForOpponent })
        {
            Assert.Equal(2.5f, s.balanceHeight);
            Assert.Equal(5000f, s.balanceStrength);
            Assert.Equal(0.2f, s.StepDuration);
            Assert.Equal(0.1f, s.turnSpeed);
        }
        StandingFighter? f = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            // Build is used here because the helper's settings must be in place before PlayerSetup
            // copies them. It takes the root's position, hence RootHeight, where Spawn takes the
            // feet.
            f = FighterTemplate.Build<StandingFighter>(s, new Vector3(0, FighterTemplate.RootHeight, 0), Color.White, "F", new RagdollSettings(), visuals: false);
            f._RagdollRootHelper!.newRagdollSettings = new RagdollSettings { moveSpeed = 3f };
            f.PlayerSetup(null);
        });
        // The helper's speed of 3 must win over the settings passed to Build, and a null colour
        // must fall back to GREY.
        Assert.Equal(3f, f!.moveSpeed);
        Assert.Equal("GREY", f._playerColor!._name);
    }
}
