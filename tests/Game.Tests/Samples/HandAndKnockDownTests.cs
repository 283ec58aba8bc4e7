/*
 * Checks how a hand welds itself to objects and how a rag-doll is knocked down and recovers. The
 * grab tests share HandUnderBox: a box falls on a resting hand, and with Q held the contact
 * becomes a FixedJoint, visible in hasJoint and GrabbedObject. The knock-down tests watch the
 * controller's RootDrive, which changes between DriveOn and DriveOff. Both depend on real
 * collisions, so frames must run between an action and its check.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz.Tests.Samples;

public class HandAndKnockDownTests
{
    /// A left hand lying on the floor and a box dropped onto it.
    static (HandController Hand, Rigidbody Box) HandUnderBox(Scene s, string tag, int boxLayer)
    {
        SampleKit.Floor(s);
        var h = s.Create("Hand", LayersInt.Player_1);
        // The centre is as high as the sphere's radius, so the hand rests on the floor while the
        // box falls towards it.
        h.Transform.Position = new Vector3(0, 0.15f, 0);
        h.AddComponent<SphereCollider>().Radius = 0.15f;
        h.AddComponent<Rigidbody>().Mass = 0.5f;
        var hand = h.AddComponent<HandController>();
        // Marks the hand as the left one, the one the tests work with Q.
        hand.Left = true;
        var box = SampleKit.Box(s, "Box", new Vector3(0, 1.2f, 0), tag: tag, layer: boxLayer);
        return (hand, box);
    }

    [Theory]
    [InlineData(HandController.GrabbableTag, LayersInt.Item, true, true)]
    [InlineData("Untagged", LayersInt.Item, true, false)]
    [InlineData(HandController.GrabbableTag, LayersInt.Player_1, true, false)]
    [InlineData(HandController.GrabbableTag, LayersInt.Item, false, false)]
    public void A_hand_grabs_only_grabbable_objects_off_its_own_layer_while_its_button_is_held(string tag, int layer, bool held, bool grabs)
    {
        using var env = new GameTestEnv("samples-grab");
        HandController? hand = null; Rigidbody? box = null;
        env.Host.LoadScene(s => (hand, box) = HandUnderBox(s, tag, layer));
        // Pressed before the box lands, so the button is already down at first contact.
        if (held) env.Host.KeyDown(Key.Q);
        env.Host.RunSeconds(1);
        Assert.Equal(grabs, hand!.hasJoint);
        Assert.Equal(grabs ? box : null, hand.GrabbedObject);
        // True only if a joint exists and it is tied to this very box; a missing joint gives
        // false.
        Assert.Equal(grabs, hand.SceneObject.GetComponent<FixedJoint>() is { } j && j.ConnectedBody == box);
    }

    [Fact]
    public void A_held_box_follows_the_hand_until_the_button_is_released()
    {
        using var env = new GameTestEnv("samples-release");
        HandController? hand = null; Rigidbody? box = null;
        env.Host.LoadScene(s => (hand, box) = HandUnderBox(s, HandController.GrabbableTag, LayersInt.Item));
        env.Host.KeyDown(Key.Q);
        env.Host.RunSeconds(1);
        Assert.True(hand!.hasJoint);
        var handBody = hand.SceneObject.GetComponent<Rigidbody>()!;
        var offset = box!.Position - handBody.Position;
        // The velocity is set anew each frame so that gravity and the box's weight cannot slow the
        // lift. Thirty frames at 3 units a second raise the hand by about 1.5.
        for (int i = 0; i < 30; i++) { handBody.Velocity = new Vector3(0, 3, 0); env.Host.RunFrame(); }
        Assert.True(handBody.Position.Y > 1f);
        Assert.True(Vector3.Distance(box.Position - handBody.Position, offset) < 0.1f, "the box kept its place on the hand");

        env.Host.KeyUp(Key.Q);
        env.Host.RunFrame();
        Assert.False(hand.hasJoint);
        Assert.Null(hand.GrabbedObject);
        // The hand forgets the grab within one frame, but the joint component is checked only
        // after a further one.
        env.Host.RunFrame();
        Assert.Null(hand.SceneObject.GetComponent<FixedJoint>());
        // The hand steps aside: the box, no longer held, drops to the floor.
        handBody.IsKinematic = true;
        // Being kinematic, the hand stays where it is put, so it neither falls along nor catches
        // the box.
        handBody.Teleport(handBody.Position + new Vector3(2, 0, 0), handBody.Rotation);
        env.Host.RunSeconds(1);
        Assert.True(box.Position.Y < 0.5f, $"the box fell to {box.Position.Y}");
    }

    [Fact]
    public void A_weld_that_vanishes_is_forgotten()
    {
        using var env = new GameTestEnv("samples-vanish");
        HandController? hand = null; Rigidbody? box = null;
        env.Host.LoadScene(s => (hand, box) = HandUnderBox(s, HandController.GrabbableTag, LayersInt.Item));
        env.Host.KeyDown(Key.Q);
        env.Host.RunSeconds(1);
        Assert.True(hand!.hasJoint);
        // Q stays down, so the grab ends because the box is gone and not because of a release.
        EngineObject.Destroy(box!.SceneObject);
        env.Host.RunFrames(2);
        Assert.False(hand.hasJoint);
        Assert.Null(hand.GrabbedObject);
    }

    [Theory]
    [InlineData(13f, true)]
    [InlineData(7f, false)]
    public void A_part_hit_faster_than_ten_knocks_the_rag_doll_down(float speed, bool knocked)
    {
        using var env = new GameTestEnv("samples-knock");
        PlayerController? pc = null; Rigidbody? part = null;
        env.Host.LoadScene(s =>
        {
            SampleKit.Floor(s);
            pc = SampleKit.Player(s);
            part = SampleKit.Box(s, "Flying part", new Vector3(-10, 0.7f, 5), tag: "Untagged");
            // Without gravity the part hovers clear of the floor while the rag-doll settles, so no
            // early contact counts.
            part.UseGravity = false;
            part.SceneObject.AddComponent<KnockDown>().Player_Controller = pc;
        });
        env.Host.RunFrames(20);
        Assert.Equal(pc!.DriveOn, pc.RootDrive);
        // Dropped while flying sideways, it meets the floor at about its sideways speed.
        part!.Velocity = new Vector3(speed, 0, 0);
        part.UseGravity = true;
        env.Host.RunFrames(30);
        // The part lands well away from the rag-doll, so it is the part's own impact with the
        // floor that switches the drive.
        Assert.Equal(knocked ? pc.DriveOff : pc.DriveOn, pc.RootDrive);
    }

    [Fact]
    public void A_knocked_down_rag_doll_tips_over_and_gets_back_on_its_feet()
    {
        using var env = new GameTestEnv("samples-recover");
        PlayerController? pc = null;
        env.Host.LoadScene(s => { SampleKit.Floor(s); pc = SampleKit.Player(s); });
        env.Host.RunSeconds(1);
        pc!.KnockDown();
        // The same sideways speed for every body topples the rag-doll as a whole; switching the
        // drive off alone gives it no direction to fall.
        foreach (var b in SampleRagdoll.Top(pc).GetComponentsInChildren<Rigidbody>()) b.Velocity = new Vector3(4, 0, 0);
        var head = SampleRagdoll.Top(pc).Transform.Find("Head")!;
        Assert.True(env.Host.RunUntil(() => head.Position.Y < 1.2f, 300), "it falls");
        // Standing needs both the drive back on and ground contact, since the drive alone could
        // return in mid-air.
        Assert.True(env.Host.RunUntil(() => pc.RootDrive == pc.DriveOn && !pc.inAir, 600), "it stands again");
        env.Host.RunSeconds(1);
        Assert.True(head.Position.Y > 1.4f, $"head at {head.Position.Y}");
    }
}
