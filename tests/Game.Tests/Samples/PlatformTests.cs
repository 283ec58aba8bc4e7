/*
 * Checks a sliding platform that changes direction each time the player's hand grabs it. Build
 * makes the scene and hands its pieces back in a Rig; DropHand then lets the hand fall on the
 * platform, where it welds itself only if Q is held. A grab flips forward, which sets the target
 * of the SlideJoint, and the slide takes time to get there, so direction is checked after a few
 * frames and position after two seconds.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz.Tests.Samples;

public class PlatformTests
{
    /// <summary>
    /// The fields start as null and are filled by Build, which runs while the scene loads, so a Rig
    /// is usable only after LoadScene.
    /// </summary>
    sealed class Rig
    {
        public Platform Platform = null!;
        public SlideJoint Slide = null!;
        public HandController Hand = null!;
        public Rigidbody HandBody = null!;
        public Rigidbody Box = null!;

        /// Drops the hand onto the platform from just above it.
        public void DropHand()
        {
            // Placed relative to the platform's present position, since it may have slid away. The
            // hand falls about 0.5: 0.9 less half the platform's height and the hand's radius.
            HandBody.Teleport(Platform.Transform.Position + new Vector3(0, 0.9f, 0), Quaternion.Identity);
            HandBody.Velocity = Vector3.Zero;
        }
    }

    static Rig Build(Scene s)
    {
        var r = new Rig();
        SampleKit.Floor(s);
        var p = s.Create("Platform", LayersInt.Ground);
        // With this tag and a layer other than the hand's, the platform itself can be grabbed.
        p.Tag = HandController.GrabbableTag;
        p.Transform.Position = new Vector3(0, 0.25f, 0);
        p.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.5f, 2.4f);
        // Kinematic, so the hand and box landing on it cannot push it; only the slide moves it.
        p.AddComponent<Rigidbody>().IsKinematic = true;
        r.Slide = p.AddComponent<SlideJoint>();
        r.Slide.limit = 3f;
        r.Platform = p.AddComponent<Platform>();

        // A bare controller owning one hand: enough for the platform to ask whose hand holds it.
        var pc = s.Create("Controller").AddComponent<PlayerController>();
        pc.useControls = false;
        var h = s.Create("Hand", LayersInt.Player_1);
        h.Transform.Position = new Vector3(-5, 0.15f, 0);
        h.AddComponent<SphereCollider>().Radius = 0.15f;
        r.HandBody = h.AddComponent<Rigidbody>();
        r.HandBody.Mass = 0.5f;
        r.Hand = h.AddComponent<HandController>();
        r.Hand.Left = true;
        // Hand and controller refer to each other, and the platform knows only the controller, so
        // it needs both links to find the hand.
        r.Hand.Player_Controller = pc;
        pc.HandControllerLeft = r.Hand;
        r.Platform.controller = pc;
        r.Box = SampleKit.Box(s, "Box", new Vector3(5, 0.3f, 0));
        return r;
    }

    [Fact]
    public void Each_grab_flips_the_platform_once_and_it_slides_to_its_limit()
    {
        using var env = new GameTestEnv("samples-platform");
        Rig? r = null;
        env.Host.LoadScene(s => r = Build(s));
        env.Host.RunFrames(5);
        Assert.False(r!.Platform.forward);

        env.Host.KeyDown(Key.Q);
        r.DropHand();
        Assert.True(env.Host.RunUntil(() => r.Hand.hasJoint, 60));
        // Gives the platform time to notice the weld before its direction is read.
        env.Host.RunFrames(2);
        Assert.True(r.Platform.forward);
        Assert.Equal(Platform.ForwardTarget, r.Slide.targetPosition);

        // More touches during the same grab leave it as it is.
        r.Box.Teleport(r.Platform.Transform.Position + new Vector3(0.6f, 1f, 0.6f), Quaternion.Identity);
        // The box lands during this wait and adds a second contact. The platform must go on to its
        // limit of 3 instead of turning round.
        env.Host.RunSeconds(2);
        Assert.True(r.Platform.forward);
        Assert.Equal(3f, r.Slide.Offset.Z, 1);

        // Let go and grab again: it heads back.
        env.Host.KeyUp(Key.Q);
        // A frame must pass with the key up for the hand to let go; otherwise the next press would
        // only continue the old grab.
        env.Host.RunFrame();
        env.Host.KeyDown(Key.Q);
        r.DropHand();
        Assert.True(env.Host.RunUntil(() => r.Hand.hasJoint, 60));
        env.Host.RunFrames(2);
        Assert.False(r.Platform.forward);
        Assert.Equal(Vector3.Zero, r.Slide.targetPosition);
        env.Host.RunSeconds(2);
        Assert.Equal(0f, r.Slide.Offset.Z, 1);
    }

    [Fact]
    public void Touches_without_a_grab_leave_the_platform_where_it_is()
    {
        using var env = new GameTestEnv("samples-platform-touch");
        Rig? r = null;
        env.Host.LoadScene(s => r = Build(s));
        // The same contacts as in the other test but without Q, so only the missing grab can
        // explain a platform that stays put.
        r!.DropHand();
        r.Box.Teleport(r.Platform.Transform.Position + new Vector3(0.6f, 1f, 0.6f), Quaternion.Identity);
        env.Host.RunSeconds(1);
        Assert.False(r.Hand.hasJoint);
        Assert.False(r.Platform.forward);
        // The length covers all three axes, so a drift in any direction would show.
        Assert.Equal(0f, r.Slide.Offset.Length(), 3);
    }
}
