/*
 * Moves, reparents, clones and reshapes objects, then checks by downward rays or body poses where
 * physics has them. The tests first run frames so that the objects are in the physics world. Many
 * then make a change and query with no frame in between, so the query itself has to bring the
 * world up to date. HitAt matches the first hit by name, while Below returns the object, which
 * tells a clone from its original.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

/// Queries and steps see every transform change game code made, however it reached the physics object: the world
/// looks only at what moved since the last sync, so each road that moves a body or collider is covered here.
public class SyncTests
{
    /// <summary>
    /// The ray looks at the first collider it meets, so something above the named one makes this
    /// false. Triggers count as hits. From y = 5 a length of 20 reaches down to y = -15.
    /// </summary>
    static bool HitAt(Vector3 from, string name, int layerMask = LayerMask.Everything) =>
        Physics.Raycast(new Ray(from, -Vector3.UnitY), out var hit, 20f, layerMask, QueryTriggerInteraction.Collide) && hit.Collider.Name == name;

    /// What a ray straight down from (x, 5, 0) meets first.
    static SceneObject? Below(float x, int layerMask = LayerMask.Everything) =>
        Physics.Raycast(new Ray(new Vector3(x, 5, 0), -Vector3.UnitY), out var hit, 20f, layerMask) ? hit.Collider.SceneObject : null;

    /// <summary>
    /// With no Rigidbody the box is a static collider. It stands at the origin with the default
    /// size, so a ray at x = 0 meets it and one at x = 4 does not.
    /// </summary>
    static SceneObject Wall(Scene s)
    {
        var wall = s.Create("Wall");
        wall.AddComponent<BoxCollider>();
        return wall;
    }

    [Fact]
    public void A_body_moved_through_a_parent_without_physics_is_found_at_its_new_place_by_the_next_query()
    {
        using var host = new EngineHost();
        SceneObject holder = null!;
        host.LoadScene(s =>
        {
            holder = s.Create("Holder");
            var box = holder.CreateChild("Crate");
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>().IsKinematic = true;
        });
        host.RunFrames(1);
        Assert.True(HitAt(new Vector3(0, 5, 0), "Crate"));
        // The holder has neither collider nor body, so physics can learn of this move only through
        // the child below it. Both the old and the new place are probed, as a stale copy at x = 0
        // would be just as wrong as a missing one at x = 6.
        holder.Transform.Position = new Vector3(6, 0, 0);
        Assert.False(HitAt(new Vector3(0, 5, 0), "Crate"));
        Assert.True(HitAt(new Vector3(6, 5, 0), "Crate"));
    }

    [Fact]
    public void A_collider_moved_against_its_body_rebuilds_the_compound_before_the_next_query()
    {
        using var host = new EngineHost();
        SceneObject arm = null!;
        host.LoadScene(s =>
        {
            var body = s.Create("Body");
            body.AddComponent<BoxCollider>();
            body.AddComponent<Rigidbody>().IsKinematic = true;
            arm = body.CreateChild("Arm");
            arm.Transform.LocalPosition = new Vector3(3, 0, 0);
            arm.AddComponent<SphereCollider>().Radius = 0.5f;
        });
        host.RunFrames(1);
        Assert.True(HitAt(new Vector3(3, 5, 0), "Arm"));
        // The body itself stays put and only the sphere's place within it changes, so moving the
        // body's pose would not be enough: the compound has to be put together again with the
        // sphere at x = -3.
        arm.Transform.LocalPosition = new Vector3(-3, 0, 0);
        Assert.True(HitAt(new Vector3(-3, 5, 0), "Arm"));
        Assert.False(HitAt(new Vector3(3, 5, 0), "Arm"));
    }

    [Fact]
    public void An_item_taken_into_a_hand_joins_its_body_where_it_is_held_and_leaves_it_with_a_body_of_its_own()
    {
        using var host = new EngineHost();
        SceneObject hand = null!, item = null!;
        host.LoadScene(s =>
        {
            hand = s.Create("Hand");
            hand.Transform.Position = new Vector3(0, 3, 0);
            hand.AddComponent<SphereCollider>().Radius = 0.25f;
            hand.AddComponent<Rigidbody>().IsKinematic = true;
            item = s.Create("Item");
            item.Transform.Position = new Vector3(5, 0, 0);
            item.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 0.5f);
            item.AddComponent<Rigidbody>().IsKinematic = true;
        });
        host.RunFrames(1);
        // The shape objects are kept to compare by reference later, which shows whether a shape
        // was reused or replaced.
        var handShape = hand.GetComponent<SphereCollider>()!.Shapes[0];
        var box = item.GetComponent<BoxCollider>()!;
        var itemShape = box.Shapes[0];
        var handBody = hand.GetComponent<Rigidbody>()!;

        // Taken: its body goes, it hangs two units to the hand's side and joins the hand's body there.
        EngineObject.DestroyImmediate(item.GetComponent<Rigidbody>()!);
        item.Transform.SetParent(hand.Transform, false);
        // Written after the parenting, so it is relative to the hand: (0, 3, 0) + (2, 0, 0) puts
        // the item at (2, 3, 0).
        item.Transform.LocalPosition = new Vector3(2, 0, 0);
        Assert.True(HitAt(new Vector3(2, 5, 0), "Item"));
        Assert.False(HitAt(new Vector3(5, 5, 0), "Item"));
        Assert.True(HitAt(new Vector3(0, 5, 0), "Hand"));
        Assert.Same(handBody, box.AttachedRigidbody);
        // The shapes whose size did not change were posed again rather than made anew.
        Assert.Same(handShape, hand.GetComponent<SphereCollider>()!.Shapes[0]);
        Assert.Same(itemShape, box.Shapes[0]);

        // A new size is a new shape.
        box.Size = new Vector3(2, 0.5f, 0.5f);
        // The old box spanned x = 1.5 to 2.5 and the new one spans 1 to 3, so a ray at 2.8 can hit
        // only the new size.
        Assert.True(HitAt(new Vector3(2.8f, 5, 0), "Item"));
        Assert.NotSame(itemShape, box.Shapes[0]);

        // Let go with a body of its own: it falls by itself and the hand keeps only its sphere.
        item.Transform.SetParent(null, true);
        item.AddComponent<Rigidbody>();
        host.RunSeconds(0.5f);
        // Half a second of free fall is about 1.2 units, which takes the item from y = 3 to about
        // 1.8. The hand is kinematic and must not move at all, hence the exact comparison further
        // down.
        Assert.True(item.Transform.Position.Y < 2f, $"fell: {item.Transform.Position}");
        Assert.NotSame(handBody, box.AttachedRigidbody);
        Assert.True(HitAt(new Vector3(0, 5, 0), "Hand"));
        Assert.Equal(new Vector3(0, 3, 0), hand.Transform.Position);
    }

    [Fact]
    public void A_static_collider_moved_twice_between_queries_is_where_it_was_put_last()
    {
        using var host = new EngineHost();
        SceneObject wall = null!;
        host.LoadScene(s => wall = Wall(s));
        host.RunFrames(1);
        wall.Transform.Position = new Vector3(4, 0, 0);
        // No query or frame separates the two writes, so both fall into one sync. The place in
        // between must leave nothing behind, and neither must the first one.
        wall.Transform.Position = new Vector3(8, 0, 0);
        Assert.True(HitAt(new Vector3(8, 5, 0), "Wall"));
        Assert.False(HitAt(new Vector3(4, 5, 0), "Wall"));
        Assert.False(HitAt(new Vector3(0, 5, 0), "Wall"));
    }

    [Fact]
    public void A_falling_body_written_back_by_the_step_is_not_thrown_back_to_an_older_pose()
    {
        // The step writes the body's transform itself; the next sync must leave the body where the step put it.
        using var host = new EngineHost();
        Rigidbody ball = null!;
        host.LoadScene(s => ball = Kit.Ball(s, "Ball", new Vector3(0, 10, 0)));
        host.RunFrames(30);
        float y = ball.Transform.Position.Y;
        Assert.True(y < 9.5f);
        // Syncing by hand runs no step, so a change in the body's position here could come only
        // from the sync writing an older pose over the newer one.
        Physics.SyncTransforms();
        Assert.Equal(y, ball.Position.Y, 4);
        host.RunFrames(1);
        Assert.True(ball.Transform.Position.Y < y);
    }

    [Fact]
    public void A_body_teleported_by_game_code_between_steps_starts_the_next_step_from_there()
    {
        using var host = new EngineHost();
        Rigidbody box = null!;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            box = Kit.Box(s, "Crate", new Vector3(0, 0.5f, 0));
        });
        host.RunFrames(20);
        // The crate has been resting on the floor for a while, so this also moves a settled body.
        // If the step started from the old pose, its result would be written back over the new one
        // and the crate would return to the origin.
        box.Transform.Position = new Vector3(5, 0.5f, 5);
        host.RunFrames(20);
        Assert.Equal(5f, box.Transform.Position.X, 1);
        Assert.Equal(5f, box.Transform.Position.Z, 1);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_convex_mesh_edited_in_place_is_rebuilt_before_the_next_query()
    {
        using var host = new EngineHost();
        var mesh = Corvane.Engine.Rendering.Primitives.Box(Vector3.One);
        MeshCollider onBody = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Hull");
            onBody = o.AddComponent<MeshCollider>();
            onBody.Convex = true;
            onBody.Mesh = mesh;
            o.AddComponent<Rigidbody>().IsKinematic = true;
        });
        host.RunFrames(1);
        Assert.True(HitAt(new Vector3(0.4f, 5, 0), "Hull"));
        var v = mesh.Vertices;
        // The corners go from 0.5 to 0.1 from the centre, so a ray at x = 0.4 now misses while one
        // at x = 0 still hits. The collider keeps the same Mesh object and is not assigned again,
        // so the change has to be noticed through the mesh itself.
        for (int i = 0; i < v.Length; i++) v[i] *= 0.2f;
        mesh.Vertices = v;
        Assert.False(HitAt(new Vector3(0.4f, 5, 0), "Hull"));
        Assert.True(HitAt(new Vector3(0f, 5, 0), "Hull"));
    }

    [Fact]
    public void A_clone_of_a_live_body_is_found_where_game_code_moves_it()
    {
        using var host = new EngineHost();
        Rigidbody crate = null!;
        host.LoadScene(s =>
        {
            crate = Kit.Box(s, "Crate", new Vector3(0, 0.5f, 0));
            crate.IsKinematic = true;
        });
        host.RunFrames(1);
        var copy = SceneObject.Instantiate(crate.SceneObject);
        host.RunFrames(1);
        // The clone starts in the same place as the crate, so only after this move can a ray tell
        // which object physics ties to which body. If the clone shared the original's body, one of
        // the two places would come up wrong.
        copy.Transform.Position = new Vector3(6, 0.5f, 0);
        Assert.Same(copy, Below(6));
        Assert.Same(crate.SceneObject, Below(0));
    }

    [Fact]
    public void A_clone_of_a_live_static_collider_leaves_the_original_where_it_was()
    {
        using var host = new EngineHost();
        SceneObject wall = null!;
        host.LoadScene(s => wall = Wall(s));
        host.RunFrames(1);
        var copy = SceneObject.Instantiate(wall);
        host.RunFrames(1);
        copy.Transform.Position = new Vector3(6, 0, 0);
        // Here a frame runs between the move and the queries, so the result must also hold once
        // the world has stepped.
        host.RunFrames(1);
        Assert.Same(wall, Below(0));
        Assert.Same(copy, Below(6));
    }

    [Fact]
    public void A_ray_asking_for_one_layer_finds_a_moving_body_on_it_a_clone_and_one_moved_onto_it()
    {
        // Rays whose layers hold only static colliders test those alone: the layer count must follow bodies,
        // clones and layer changes.
        using var host = new EngineHost();
        Rigidbody crate = null!, other = null!;
        host.LoadScene(s =>
        {
            var floor = Kit.Floor(s, layer: 14);
            crate = Kit.Box(s, "Crate", new Vector3(0, 0.5f, 0), layer: 14);
            crate.IsKinematic = true;
            other = Kit.Box(s, "Other", new Vector3(-6, 0.5f, 0), layer: 3);
            other.IsKinematic = true;
        });
        host.RunFrames(1);
        // A mask with bit 14 alone, so objects on layer 3 are invisible to these rays and the
        // floor beneath them is hit instead.
        const int ground = 1 << 14;
        Assert.Same(crate.SceneObject, Below(0, ground));
        var copy = SceneObject.Instantiate(crate.SceneObject);
        host.RunFrames(1);
        copy.Transform.Position = new Vector3(6, 0.5f, 0);
        Assert.Same(copy, Below(6, ground));
        Assert.Equal("Floor", Below(-6, ground)?.Name);
        // The same ray hit the floor a moment ago. The change of layer alone, with no frame and no
        // move, has to make the body visible to it.
        other.SceneObject.Layer = 14;
        Assert.Same(other.SceneObject, Below(-6, ground));
        crate.SceneObject.Layer = 3;
        other.SceneObject.Layer = 3;
        // The clone is now the one moving thing on the layer.
        Assert.Same(copy, Below(6, ground));
        // With the clone gone too, the three boxes are all on layer 3 and the static floor is what
        // remains on layer 14, so the rays at 6 and 0 both pass through a box to reach it.
        copy.Layer = 3;
        Assert.Equal("Floor", Below(6, ground)?.Name);
        Assert.Equal("Floor", Below(0, ground)?.Name);
    }
}
