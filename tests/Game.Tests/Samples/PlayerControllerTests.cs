/*
 * Checks the sample rag-doll player by running it in a headless game and reading its state back
 * between frames. Each test opens its own GameTestEnv, builds a floor and a player through
 * SampleKit, lets the body settle for some frames, then presses keys or changes the floor and runs
 * on. Input and scene changes show only after a frame has run, so each assertion follows a
 * RunFrame, RunFrames, RunSeconds or RunUntil call. Controller fields such as inAir, moveSpeed and
 * RootDrive are compared with the intent, while head, hand and root positions show what the
 * physics made of it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz.Tests.Samples;

public class PlayerControllerTests
{
    [Fact]
    public void The_ground_check_holds_full_balance_on_the_ground_and_the_jump_drive_in_the_air()
    {
        using var env = new GameTestEnv("samples-ground");
        PlayerController? pc = null;
        SceneObject? floor = null;
        env.Host.LoadScene(s => { floor = SampleKit.Floor(s); pc = SampleKit.Player(s); });
        env.Host.RunSeconds(2);
        Assert.False(pc!.inAir);
        Assert.Equal(pc.DriveOn, pc.RootDrive);
        // The body parts hang under the rag-doll's top object rather than under the controller, so
        // they are looked up by name from there.
        var head = SampleRagdoll.Top(pc).Transform.Find("Head")!;
        Assert.True(head.Position.Y > 1.4f, $"head at {head.Position.Y}");

        // One frame without the floor is enough for the ground check to change, so the drive is
        // read before the body has fallen far.
        floor!.SetActive(false);
        env.Host.RunFrame();
        Assert.True(pc.inAir);
        Assert.Equal(pc.DriveUp, pc.RootDrive);

        // Caught by new ground under the falling rag-doll: landing restores full balance.
        env.Host.RunFrames(10);
        // The floor box is 1 unit thick and placed by its centre, so the extra 0.5 puts its upper
        // face exactly 1.2 below the root.
        floor.Transform.Position = pc.Transform.Position - new Vector3(0, 1.2f, 0) - new Vector3(0, 0.5f, 0);
        floor.SetActive(true);
        Assert.True(env.Host.RunUntil(() => !pc.inAir, 120));
        Assert.Equal(pc.DriveOn, pc.RootDrive);
    }

    /// <summary>
    /// The speeds are shares of 6: back is 6 * 2/3 = 4 and sideways is 6 / 2 = 3. W with D also
    /// gets 3, so a diagonal counts as another direction and not as forward, and its input stays
    /// (1, 0, 1) without being normalised.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 6f, 0f, 1f)]
    [InlineData(new[] { Key.S }, 4f, 0f, -1f)]
    [InlineData(new[] { Key.D }, 3f, 1f, 0f)]
    [InlineData(new[] { Key.A }, 3f, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 3f, 1f, 1f)]
    public void Speed_is_full_forward_two_thirds_back_and_half_in_any_other_direction(Key[] keys, float speed, float x, float z)
    {
        using var env = new GameTestEnv("samples-speed");
        PlayerController? pc = null;
        env.Host.LoadScene(s => { SampleKit.Floor(s); pc = SampleKit.Player(s); });
        env.Host.RunFrames(30);
        foreach (var k in keys) env.Host.KeyDown(k);
        // Exactly one frame runs with the keys down, because the blend checks below expect a
        // single 0.05 step.
        env.Host.RunFrame();
        Assert.Equal(speed, pc!.moveSpeed, 3);
        Assert.Equal(new Vector3(x, 0, z), pc.InputDirection);
        // The direction is the input turned by the root, which faces +z.
        Assert.Equal(x, pc.Direction.X, 1);
        Assert.Equal(z, pc.Direction.Z, 1);
        // The walk blends ramp by 0.05 a frame toward the input.
        Assert.Equal(0.05f * z, pc.animatorPlayer!.GetFloat("BlendVertical"), 3);
        Assert.Equal(0.05f * x, pc.animatorPlayer.GetFloat("BlendHorizontal"), 3);
        // A single step was taken, so a single frame without keys brings the blend back. The
        // comparison has no tolerance, so the ramp must land on 0 and not swing past it.
        foreach (var k in keys) env.Host.KeyUp(k);
        env.Host.RunFrame();
        Assert.Equal(0f, pc.animatorPlayer.GetFloat("BlendVertical"));
    }

    [Fact]
    public void Holding_forward_walks_the_rag_doll_ahead_on_its_feet()
    {
        using var env = new GameTestEnv("samples-walk");
        PlayerController? pc = null;
        env.Host.LoadScene(s => { SampleKit.Floor(s); pc = SampleKit.Player(s); });
        env.Host.RunFrames(30);
        var start = pc!.Transform.Position;
        env.Host.KeyDown(Key.W);
        env.Host.RunSeconds(2);
        var moved = pc.Transform.Position - start;
        // More than 6 units in 2 seconds is an average above 3 a second, which leaves room for the
        // start-up and for the drag of the physical body.
        Assert.True(moved.Z > 6f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 1.5f, $"moved {moved}");
        var head = SampleRagdoll.Top(pc).Transform.Find("Head")!;
        // The head limit is a little lower than in the standing test, since a walking body bobs; a
        // fallen one would still fail.
        Assert.True(head.Position.Y > 1.3f, $"head at {head.Position.Y}");
        Assert.Equal("DirectionMotion", pc.animatorPlayer!.GetCurrentState(0).Name);
    }

    [Fact]
    public void The_rag_doll_turns_to_face_where_the_camera_looks_and_walks_that_way()
    {
        using var env = new GameTestEnv("samples-turn");
        PlayerController? pc = null;
        env.Host.LoadScene(s =>
        {
            SampleKit.Floor(s);
            pc = SampleKit.Player(s);
            var cam = s.Create("Camera", tag: "MainCamera");
            // A yaw of 90 degrees turns +z to +x. The pitch of 30 makes the camera look down as
            // well, which must not tilt the walking direction.
            cam.Transform.Rotation = Math3D.Euler(30, 90, 0);
            pc.mainCamera = cam.AddComponent<Corvane.Engine.Rendering.Camera>();
        });
        // No key is held during these 2 seconds, so the turn has to come from the camera alone.
        env.Host.RunSeconds(2);
        // A dot product above 0.9 means the root faces within about 26 degrees of +x.
        Assert.True(Vector3.Dot(pc!.Transform.Forward, Vector3.UnitX) > 0.9f, $"facing {pc.Transform.Forward}");
        var start = pc.Transform.Position;
        env.Host.KeyDown(Key.W);
        env.Host.RunSeconds(1);
        var moved = pc.Transform.Position - start;
        Assert.True(moved.X > 3f && MathF.Abs(moved.Z) < 1f, $"moved {moved}");
    }

    [Fact]
    public void A_jump_lifts_the_root_softens_the_balance_and_lands_again()
    {
        using var env = new GameTestEnv("samples-jump");
        PlayerController? pc = null;
        env.Host.LoadScene(s => { SampleKit.Floor(s); pc = SampleKit.Player(s); });
        env.Host.RunFrames(30);
        // Taken after the body has settled, so the rise is measured from its standing height and
        // not from its spawn height.
        float y0 = pc!.Transform.Position.Y;
        env.Host.KeyDown(Key.Space);
        env.Host.RunFrame();
        Assert.True(pc.jumping);
        Assert.Equal(pc.DriveUp, pc.RootDrive);
        Assert.Equal("Jump", pc.animatorPlayer!.GetCurrentState(0).Name);
        float top = y0;
        // The highest point is kept over 30 frames because the root may already be on its way down
        // when the loop ends.
        for (int i = 0; i < 30; i++) { env.Host.RunFrame(); top = MathF.Max(top, pc.Transform.Position.Y); }
        Assert.True(top > y0 + 0.4f, $"rose from {y0} to {top}");
        // Held down, the latch stops a second jump; on landing full balance is back.
        Assert.False(pc.jumping);
        // Waits for ground contact and the full drive together, for at most 240 frames. Space is
        // still down, so the check after it shows that landing alone does not start another jump.
        Assert.True(env.Host.RunUntil(() => !pc.inAir && pc.RootDrive == pc.DriveOn, 240));
        Assert.False(pc.jumping);
    }

    [Fact]
    public void Reaching_raises_the_arm_to_the_animated_target_and_letting_go_drops_it()
    {
        using var env = new GameTestEnv("samples-reach");
        PlayerController? pc = null;
        env.Host.LoadScene(s => { SampleKit.Floor(s); pc = SampleKit.Player(s); });
        env.Host.RunFrames(30);
        var top = SampleRagdoll.Top(pc!).Transform;
        var hand = top.Find("Hand.R")!;
        // The hand's resting height after settling is the base for both limits: more than 0.35
        // above it when reaching, less than 0.2 above it after letting go.
        float rest = hand.Position.Y;
        env.Host.KeyDown(Key.E);
        env.Host.RunSeconds(1);
        var a = pc!.animatorPlayer!;
        Assert.Equal(1f, a.GetLayerWeight(SampleAnimator.RightArmLayer));
        Assert.Equal(("ReachRightArm"), a.GetCurrentState(SampleAnimator.RightArmLayer).Name);
        var joint = top.Find("UpperArm.R")!.SceneObject.GetComponent<ConfigurableJoint>()!;
        // The joint must be driven toward the animator's own arm rotation. The dot product is
        // taken without an absolute value, so the two quaternions must agree in sign as well.
        Assert.True(Quaternion.Dot(joint.TargetRotation, a.UpperRightArm!.LocalRotation) > 0.999f);
        Assert.True(hand.Position.Y > rest + 0.35f, $"hand from {rest} to {hand.Position.Y}");
        env.Host.KeyUp(Key.E);
        env.Host.RunSeconds(1);
        Assert.Equal(0f, a.GetLayerWeight(SampleAnimator.RightArmLayer));
        // The reach blend rests at 0.5 and not at 0 once the key is up; the layer weight of 0 is
        // what takes the arm pose away.
        Assert.Equal(0.5f, a.GetFloat("BlendReachRight"));
        Assert.True(hand.Position.Y < rest + 0.2f, $"hand stayed at {hand.Position.Y}");
    }
}
