/*
 * Checks rays, shape casts and overlap queries against small known scenes, along with the layer
 * names and masks that filter them. Many tests share Column, a stack of trigger, crate and floor
 * in which the mask and trigger option decide what a downward query meets first. Others move,
 * copy, relayer or disable objects and query again, in several cases without running a frame, to
 * show that queries follow the change. The allocation tests measure the buffer-filling forms over
 * repeated calls.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class QueryTests
{
    // A column above the origin: a trigger at y = 4, a box on layer 8 at y = 2, the floor at 0.
    static void Column(Scene s)
    {
        // With unit boxes the zone spans y from 3.5 to 4.5 and the crate from 1.5 to 2.5; the
        // distances and overlaps expected below follow from these heights.
        Kit.Floor(s);
        var zone = s.Create("Zone");
        zone.Transform.Position = new Vector3(0, 4, 0);
        var z = zone.AddComponent<BoxCollider>(); z.IsTrigger = true;
        var crate = s.Create("Crate", layer: 8);
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Rays start at y = 10, so the tops at 4.5, 2.5 and 0 give 5.5, 7.5 and 10. The mask ~(1
    /// &lt;&lt; 8) drops only the crate's layer, and 1 &lt;&lt; 8 keeps only that one.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.Everything, QueryTriggerInteraction.Collide, "Zone", 5.5f)]
    [InlineData(LayerMask.Everything, QueryTriggerInteraction.Ignore, "Crate", 7.5f)]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Ignore, "Floor", 10f)]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "Crate", 7.5f)]
    public void A_ray_stops_at_the_first_collider_its_mask_and_trigger_option_allow(int mask, QueryTriggerInteraction triggers, string expected, float distance)
    {
        using var host = new EngineHost();
        host.LoadScene(Column);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit, 100, mask, triggers));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);
    }

    [Fact]
    public void The_global_trigger_switch_and_max_distance_apply()
    {
        using var host = new EngineHost();
        host.LoadScene(Column);
        // The raycasts below pass no trigger option, so this switch decides, and the zone is
        // passed over.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.Collider.Name);
        // The ray ends at y = 5, above everything in the column.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f));
    }

    [Fact]
    public void RaycastAll_lists_hits_nearest_first_and_the_allocation_free_form_honours_its_cap()
    {
        using var host = new EngineHost();
        host.LoadScene(Column);
        var all = Physics.RaycastAll(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), 100, LayerMask.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Zone", "Crate", "Floor" }, all.Select(h => h.Collider.Name));
        // Three colliders lie on the ray but the buffer holds two: the return value is the number
        // written, and the floor, the farthest, is the one left out.
        var two = new RaycastHit[2];
        int n = Physics.RaycastNonAlloc(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), two, 100, LayerMask.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "Zone", "Crate" }, two.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Shape_casts_find_the_surface_facing_them()
    {
        using var host = new EngineHost();
        host.LoadScene(Column);
        Assert.True(Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, out var sphere, 100, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Crate", sphere.Collider.Name);
        // The distance is how far the centre travels, not where the surface lies: 10 - 2.5 - 0.5 =
        // 7.
        Assert.Equal(7f, sphere.Distance, 1);
        Assert.True(sphere.Normal.Y > 0.9f, $"{sphere.Normal}");
        // At x = 3 the box passes beside the column and reaches the floor after 10 - 0.5 = 9.5.
        Assert.True(Physics.BoxCast(new Vector3(3, 10, 0), new Vector3(0.5f), -Vector3.UnitY, out var box, Quaternion.Identity, 100));
        Assert.Equal("Floor", box.Collider.Name);
        Assert.Equal(9.5f, box.Distance, 1);
    }

    [Fact]
    public void Overlaps_honour_masks_triggers_and_the_result_cap()
    {
        using var host = new EngineHost();
        host.LoadScene(Column);
        // The sphere covers y from 1.8 to 4.2, which meets the crate and the zone but not the
        // floor. The names are sorted so that the test does not rely on the order of results.
        var names = Physics.OverlapSphere(new Vector3(0, 3, 0), 1.2f, LayerMask.Everything, QueryTriggerInteraction.Collide).Select(c => c.Name).OrderBy(x => x);
        Assert.Equal(new[] { "Crate", "Zone" }, names);
        Assert.Equal(new[] { "Crate" }, Physics.OverlapSphere(new Vector3(0, 3, 0), 1.2f, LayerMask.Everything, QueryTriggerInteraction.Ignore).Select(c => c.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 3, 0), 1.2f, ~(1 << 8), QueryTriggerInteraction.Ignore));
        Assert.Equal(new[] { "Floor" }, Physics.OverlapBox(new Vector3(5, 0, 0), new Vector3(0.5f)).Select(c => c.Name));
        var one = new Collider[1];
        // The box reaches from y = 0.5 to 4.5, over both crate and zone, yet the one-slot buffer
        // limits the count to 1.
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(new Vector3(0, 2.5f, 0), new Vector3(0.5f, 2f, 0.5f), one, Quaternion.Identity));
        Assert.False(Physics.CheckSphere(new Vector3(8, 6, 0), 1f));
    }

    [Fact]
    public void Queries_see_a_moving_body_where_game_code_put_it()
    {
        using var host = new EngineHost();
        Rigidbody? ball = null;
        host.LoadScene(s => { ball = Kit.Ball(s, "Ball", new Vector3(0, 5, 0)); ball.IsKinematic = true; });
        host.RunFrames(1);
        // No frame runs between this move and the ray, so the query itself has to pick up the new
        // position.
        ball!.Transform.Position = new Vector3(20, 5, 0);
        Assert.True(Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ball, hit.Rigidbody);
    }

    // Twenty crates on the default layer and one ball on layer 8: an overlap asking for layer 8 only tests the
    // few colliders there one by one, and must see the ball where game code has just put it.
    [Fact]
    public void An_overlap_on_a_sparse_layer_sees_a_body_where_game_code_put_it()
    {
        using var host = new EngineHost();
        SceneObject? ball = null;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            // Crates stand at x from -10 to 9 with faces touching. The probe at x = -9.5 below
            // straddles the first two, which is why it expects 2.
            for (int i = 0; i < 20; i++) Kit.Box(s, $"Crate {i}", new Vector3(i - 10, 0.5f, 3));
            ball = s.Create("Ball", layer: 8);
            ball.Transform.Position = new Vector3(0, 2, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().IsKinematic = true;
        });
        host.RunFrames(2);
        var found = new Collider[4];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 2, 0), 0.2f, found, 1 << 8));
        // Again no frame runs: the old place must be empty and the new one occupied at once.
        ball!.Transform.Position = new Vector3(6, 2, -4);
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 2, 0), 0.2f, found, 1 << 8));
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(new Vector3(6, 2.4f, -4), new Vector3(0.2f), found, Quaternion.Identity, 1 << 8));
        Assert.Equal("Ball", found[0].Name);
        // The crates' layer, with more colliders than the list takes, still answers through the tree.
        Assert.Equal(2, Physics.OverlapBoxNonAlloc(new Vector3(-9.5f, 0.5f, 3), new Vector3(0.2f), found, Quaternion.Identity, 1));
        // A copy joins its layer's list as a new collider does.
        var copy = SceneObject.Instantiate(ball);
        copy.Transform.Position = new Vector3(-6, 2, -4);
        host.RunFrames(1);
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(-6, 2, -4), 0.2f, found, 1 << 8));
        Assert.Same(copy, found[0].SceneObject);
        // Only the original changes layer. It must leave the list for layer 8 and be found under
        // mask 1, while its copy stays on layer 8.
        ball.Layer = 0;
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(6, 2, -4), 0.2f, found, 1 << 8));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(6, 2, -4), 0.2f, found, 1));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(-6, 2, -4), 0.2f, found, 1 << 8));
    }

    [Fact]
    public void Picking_under_a_screen_point_casts_the_camera_ray()
    {
        using var host = new EngineHost();
        host.LoadScene(Column);
        // A stand-in camera: straight down from y = 10, one unit per hundred pixels around the screen centre.
        Ray ScreenToRay(Vector2 p) => new(new Vector3((p.X - 640) / 100f, 10, (p.Y - 360) / 100f), -Vector3.UnitY);
        // The screen centre maps to x = 0, straight above the column; triggers are ignored, or the
        // zone would be hit before the crate.
        Assert.True(Physics.PickFromScreen(ScreenToRay, new Vector2(640, 360), out var centre, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("Crate", centre.Collider.Name);
        // Pixel 1000 maps to x = (1000 - 640) / 100 = 3.6, beside the column, so only the floor is
        // below.
        Assert.True(Physics.PickFromScreen(ScreenToRay, new Vector2(1000, 360), out var side));
        Assert.Equal("Floor", side.Collider.Name);
    }

    [Fact]
    public void Layer_names_and_masks_agree()
    {
        using var host = new EngineHost();
        Layers.SetName(14, "Ground");
        Assert.Equal(14, Layers.NameToLayer("Ground"));
        Assert.Equal("Ground", Layers.LayerToName(14));
        // An unknown name gives -1 and does not throw.
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal((1 << 14) | 1, LayerMask.GetMask("Ground", "Default"));
        // Layers run from 0 to 31, one for each bit of the int mask, so 32 is the first number
        // refused.
        Assert.Throws<ArgumentException>(() => Layers.SetName(32, "x"));
    }
}

/// <summary>
/// Covers what the queries cost in memory and whether they follow a collider being switched off and
/// on.
/// </summary>
public class QueryAllocationTests
{
    [Fact]
    public void The_allocation_free_queries_allocate_nothing_once_warm()
    {
        using var host = new EngineHost();
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            for (int i = 0; i < 10; i++) Kit.Box(s, $"Box {i}", new Vector3(i - 5, 0.5f, 0));
        });
        host.RunFrames(5);
        // The buffers are made once, outside the measured calls, so their own allocation is not
        // counted.
        var hits = new RaycastHit[8];
        var cols = new Collider[8];
        var ray = new Ray(new Vector3(-5, 5, 0), new Vector3(1, -0.5f, 0));
        void Queries()
        {
            Physics.Raycast(ray, out _, 50);
            Physics.RaycastNonAlloc(ray, hits, 50);
            Physics.SphereCast(ray, 0.3f, out _, 50);
            Physics.BoxCast(new Vector3(0, 5, 0), new Vector3(0.2f), -Vector3.UnitY, out _, Quaternion.Identity, 50);
            Physics.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 0), 2f, cols);
            Physics.OverlapBoxNonAlloc(new Vector3(0, 0.5f, 0), new Vector3(2f), cols, Quaternion.Identity);
        }
        // Returns the bytes this thread allocates over the given number of calls; other threads do
        // not affect it. Comparing two lengths exposes any cost per call: 24 bytes each would give
        // 2400 for 100 calls and 24000 for 1000.
        long Cost(int calls)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < calls; i++) Queries();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The result is dropped: this run only gets first-use costs out of the way before the
        // measured ones.
        Cost(50);
        // A one-off warm-up allocation inside the runtime may show up in any window; per call there must be none.
        Assert.Equal(Cost(100), Cost(1000));
    }

    [Fact]
    public void A_disabled_collider_is_out_of_the_world_until_enabled_again()
    {
        using var host = new EngineHost();
        SceneObject? floor = null; Rigidbody? box = null;
        host.LoadScene(s => { floor = Kit.Floor(s); box = Kit.Box(s, "Box", new Vector3(0, 0.5f, 0)); });
        // Lets the box settle on the floor first, so the later fall shows that a resting body
        // notices its support has gone.
        host.RunSeconds(0.5);
        var c = floor!.GetComponent<Collider>()!;
        c.Enabled = false;
        // Cast at x = 5, clear of the box, so only the floor could be hit. It must miss with no
        // frame run since the change.
        Assert.False(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 20));
        host.RunSeconds(0.5);
        // The box rested with its centre at 0.5, so a centre below 0 means it has sunk through
        // where the floor's top was.
        Assert.True(box!.Transform.Position.Y < 0);
        c.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 20));
    }
}
