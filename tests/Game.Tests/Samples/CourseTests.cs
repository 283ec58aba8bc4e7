/*
 * Checks the parts of a sample obstacle course: out-of-bounds resets, doors worked by pressure
 * plates, and the goal plate. Scenes are put together with SampleKit, and bodies either fall into
 * a trigger or are teleported on and off a plate. The effect shows only after frames have run,
 * because triggers and door animation advance with the host. Doors are read through their
 * animator's "open" flag, which switches, and its "state" value, which moves gradually.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz.Tests.Samples;

public class CourseTests
{
    [Theory]
    [InlineData(LayersInt.Item, true)]
    [InlineData(LayersInt.Player_1, false)]
    public void A_loose_body_falling_out_of_bounds_is_put_back_at_rest_but_not_the_player(int layer, bool reset)
    {
        using var env = new GameTestEnv("samples-oob");
        Rigidbody? box = null; Transform? point = null;
        env.Host.LoadScene(s =>
        {
            LayersInt.EnsureNames();
            point = s.Create("Reset point").Transform;
            point.Position = new Vector3(3, 5, 2);
            // The trigger is 4 high around y = -10, so it reaches from -12 to -8 and catches the
            // box on its way down from 0.
            SampleKit.Trigger(s, "Out of bounds", new Vector3(0, -10, 0), new Vector3(50, 4, 50)).AddComponent<ObjectOutOfBound>().objResetPoint = point;
            box = SampleKit.Box(s, "Box", new Vector3(0, 0, 0), layer: layer);
        });
        // One wait serves both outcomes: a box that is left alone sinks below -9, and one that was
        // put back shows up above 4, near the reset point at 5.
        Assert.True(env.Host.RunUntil(() => box!.Position.Y < -9f || box.Position.Y > 4f, 300));
        if (reset)
        {
            Assert.True(Vector3.Distance(point!.Position, box!.Position) < 0.2f, $"box at {box.Position}");
            // Back at rest, not carrying the fall's speed.
            Assert.True(box.Velocity.Y > -1f, $"velocity {box.Velocity}");
        }
        else Assert.True(box!.Position.Y < -9f);
    }

    [Fact]
    public void The_rag_doll_falling_out_of_bounds_comes_back_whole_at_the_reset_point()
    {
        using var env = new GameTestEnv("samples-player-oob");
        PlayerController? pc = null; Transform? point = null;
        env.Host.LoadScene(s =>
        {
            point = s.Create("Reset point").Transform;
            point.Position = new Vector3(20, 1.2f, 0);
            // The floor lies only around x = 20, under the reset point, so the rag-doll falls at
            // first and has ground only after the reset.
            SampleKit.Floor(s, new Vector3(20, 0, 0), 10);
            pc = SampleKit.Player(s);
            var pob = SampleKit.Trigger(s, "Out of bounds", new Vector3(0, -10, 0), new Vector3(50, 4, 50)).AddComponent<PlayerOutOfBounds>();
            pob.Ragdoll_Player = SampleRagdoll.Top(pc);
            pob.Ragdoll_Root = pc.Transform;
            pob.resetPoint = point;
        });
        Assert.True(env.Host.RunUntil(() => pc!.Transform.Position.X > 15f, 300), "the rag-doll was put back");
        var parts = SampleRagdoll.Top(pc!).GetComponentsInChildren<Rigidbody>();
        // Every body must have moved with the root; a part left behind would be far more than 1.5
        // away.
        Assert.All(parts, p => Assert.True(Vector3.Distance(p.Position, pc!.Transform.Position) < 1.5f, $"{p.Name} at {p.Position}"));
        // A part left kinematic would hang in the air instead of falling with the rest.
        Assert.All(parts, p => Assert.False(p.IsKinematic));
        env.Host.RunSeconds(2);
        Assert.True(pc!.Transform.Position.Y > 0.3f, "it lands on the ground there");
    }

    /// <summary>
    /// The plate reaches 0.8 to each side of the origin and the box waits at x = 5, so the door
    /// stays shut until a test moves the box.
    /// </summary>
    static (SingleBoxDoorButton Plate, SampleAnimator Door, Rigidbody Box) PlateScene(Scene s)
    {
        SampleKit.Floor(s);
        var plate = SampleKit.Trigger(s, "Plate", new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1f, 1.6f)).AddComponent<SingleBoxDoorButton>();
        var door = s.Create("Door").AddComponent<SampleAnimator>();
        plate.door.Add(door);
        var box = SampleKit.Box(s, "Box", new Vector3(5, 0.3f, 0));
        return (plate, door, box);
    }

    [Fact]
    public void A_plate_door_opens_by_0_02_a_frame_while_pressed_and_closes_the_same_way()
    {
        using var env = new GameTestEnv("samples-door");
        SampleAnimator? door = null; Rigidbody? box = null;
        env.Host.LoadScene(s => { var p = PlateScene(s); door = p.Door; box = p.Box; });
        env.Host.RunFrames(10);
        Assert.Equal(0f, door!.GetFloat("state"));
        box!.Teleport(new Vector3(0, 0.3f, 0), Quaternion.Identity);
        Assert.True(env.Host.RunUntil(() => door.GetBool("open"), 10));
        var states = new List<float>();
        // At 0.02 a frame the door needs 50 frames to go from 0 to 1, so 60 are enough to reach
        // the end.
        for (int i = 0; i < 60; i++) { env.Host.RunFrame(); states.Add(door.GetFloat("state")); }
        // Compares only the first 40 readings, which lie well before the cap at 1, where the steps
        // stop.
        for (int i = 1; i < 40; i++) Assert.Equal(0.02f, states[i] - states[i - 1], 4);
        Assert.Equal(1f, states[^1]);

        box.Teleport(new Vector3(5, 0.3f, 0), Quaternion.Identity);
        Assert.True(env.Host.RunUntil(() => !door.GetBool("open"), 10));
        // Measured from the current value, because closing may already have begun in the frame
        // that cleared the flag. Ten frames then take off 10 × 0.02 = 0.2.
        float before = door.GetFloat("state");
        env.Host.RunFrames(10);
        Assert.Equal(before - 0.2f, door.GetFloat("state"), 3);
        env.Host.RunFrames(60);
        Assert.Equal(0f, door.GetFloat("state"));
    }

    /// <summary>
    /// Each number is the plate a box is put on. Two boxes on plate 0 still press one plate, so the
    /// door must count plates and not boxes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, false)]
    [InlineData(new[] { 0, 0 }, false)]
    [InlineData(new[] { 0, 1 }, true)]
    [InlineData(new[] { 0, 0, 1 }, true)]
    public void A_two_plate_door_opens_only_with_both_plates_pressed(int[] boxesOnPlates, bool opens)
    {
        using var env = new GameTestEnv("samples-multi");
        MultiBoxDoor? door = null; SampleAnimator? anim = null;
        env.Host.LoadScene(s =>
        {
            SampleKit.Floor(s);
            var o = s.Create("Door");
            door = o.AddComponent<MultiBoxDoor>();
            anim = o.AddComponent<SampleAnimator>();
            door.door.Add(anim);
            for (int p = 0; p < 2; p++)
            {
                var b = SampleKit.Trigger(s, "Plate", new Vector3(p * 6, 0.5f, 0), new Vector3(2f, 1f, 2f)).AddComponent<MultiBoxDoorButton>();
                b.controller = door;
                door.buttons.Add(b);
            }
            for (int i = 0; i < boxesOnPlates.Length; i++)
                SampleKit.Box(s, "Box " + i, new Vector3(boxesOnPlates[i] * 6 + (i % 2 == 0 ? -0.4f : 0.4f), 0.3f, 0), 0.5f);
        });
        env.Host.RunFrames(30);
        Assert.Equal(opens, door!.open);
        Assert.Equal(opens, anim!.GetBool("open"));
        Assert.Equal(opens ? 2 : 1, door.pressedButtons);
        Assert.Equal(opens, anim.GetFloat("state") > 0.5f);
    }

    [Fact]
    public void A_plate_with_two_boxes_stays_pressed_until_both_are_gone()
    {
        using var env = new GameTestEnv("samples-two-boxes");
        SampleAnimator? door = null; Rigidbody? a = null, b = null;
        env.Host.LoadScene(s =>
        {
            var p = PlateScene(s); door = p.Door; a = p.Box;
            // The second box starts on the plate, and the first joins it by teleport on the other
            // side.
            b = SampleKit.Box(s, "Box 2", new Vector3(0.4f, 0.3f, 0), 0.5f);
        });
        a!.Teleport(new Vector3(-0.4f, 0.3f, 0), Quaternion.Identity);
        env.Host.RunFrames(10);
        Assert.True(door!.GetBool("open"));
        // With one box gone the other still presses the plate, so a single exit must not release
        // it.
        a.Teleport(new Vector3(5, 0.3f, 0), Quaternion.Identity);
        env.Host.RunFrames(5);
        Assert.True(door.GetBool("open"));
        b!.Teleport(new Vector3(-5, 0.3f, 0), Quaternion.Identity);
        env.Host.RunFrames(5);
        Assert.False(door.GetBool("open"));
    }

    [Fact]
    public void The_goal_plate_shows_its_billboard_only_for_the_right_box()
    {
        using var env = new GameTestEnv("samples-final");
        FinalBoxButton? goal = null; SceneObject? board = null; Rigidbody? wrong = null, right = null;
        env.Host.LoadScene(s =>
        {
            SampleKit.Floor(s);
            goal = SampleKit.Trigger(s, "Goal", new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 2f)).AddComponent<FinalBoxButton>();
            // The right box is known by its object name, which has to match the one given to it
            // below.
            goal.CorrectBox = "Golden Crate";
            board = s.Create("Billboard");
            goal.billboard = board;
            wrong = SampleKit.Box(s, "Crate 1", new Vector3(5, 0.3f, 0));
            right = SampleKit.Box(s, "Golden Crate", new Vector3(-5, 0.3f, 0));
        });
        env.Host.RunFrames(5);
        // The scene set-up does not hide the billboard, so the goal plate has to do it.
        Assert.False(board!.ActiveSelf);
        wrong!.Teleport(new Vector3(0, 0.3f, 0), Quaternion.Identity);
        env.Host.RunFrames(5);
        Assert.False(board.ActiveSelf);
        // The wrong box is still on the plate, so the right one must count even in company.
        right!.Teleport(new Vector3(0.6f, 0.3f, 0.6f), Quaternion.Identity);
        env.Host.RunFrames(5);
        Assert.True(board.ActiveSelf && goal!.correct);
        // Only the wrong box remains now, and it must not keep the billboard up.
        right.Teleport(new Vector3(-5, 0.3f, 0), Quaternion.Identity);
        env.Host.RunFrames(5);
        Assert.False(board.ActiveSelf);
    }
}
