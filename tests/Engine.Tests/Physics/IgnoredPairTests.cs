/*
 * Checks that the physics world forgets ignored collider pairs once one of the colliders is
 * destroyed and keeps them otherwise. The tests register pairs through Physics.IgnoreCollision,
 * destroy objects or replace the scene, run a frame and compare IgnoredPairCount.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class IgnoredPairTests
{
    [Fact]
    public void Ignored_pairs_go_with_a_destroyed_collider_and_stay_for_living_ones()
    {
        using var host = new EngineHost();
        var boxes = new List<Rigidbody>();
        host.LoadScene(s => { for (int i = 0; i < 6; i++) boxes.Add(Kit.Box(s, "Box " + i, new Vector3(i * 3, 1, 0))); });
        host.RunFrame();
        var colliders = boxes.Select(b => b.GetComponent<Collider>()!).ToList();
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++) Physics.IgnoreCollision(colliders[i], colliders[j]);
        var world = PhysicsWorld.Current;
        // Six colliders give 6 × 5 / 2 = 15 pairs, counted without regard to order.
        Assert.Equal(15, world.IgnoredPairCount);

        EngineObject.Destroy(boxes[0].SceneObject);
        boxes[1].SceneObject.SetActive(false);   // only deactivated: its pairs hold
        host.RunFrame();
        // The destroyed box took its five pairs with it.
        Assert.Equal(10, world.IgnoredPairCount);
        boxes[1].SceneObject.SetActive(true);
        Assert.True(Physics.GetIgnoreCollision(colliders[1], colliders[2]));

        // This removes one pair and leaves 9. Box 2 then still has pairs with 1, 4 and 5, so
        // destroying it leaves 6.
        Physics.IgnoreCollision(colliders[2], colliders[3], false);
        EngineObject.Destroy(boxes[2].SceneObject);
        host.RunFrame();
        Assert.Equal(6, world.IgnoredPairCount);
        Assert.True(Physics.GetIgnoreCollision(colliders[4], colliders[5]));
    }

    [Fact]
    public void A_level_built_and_destroyed_a_hundred_times_leaves_no_ignored_pair_behind()
    {
        using var host = new EngineHost();
        for (int level = 0; level < 100; level++)
        {
            var parts = new List<Collider>();
            host.LoadScene(s => { for (int i = 0; i < 15; i++) parts.Add(Kit.Box(s, "Part " + i, new Vector3(i, 1, level)).GetComponent<Collider>()!); });
            // Names each pair in both orders. One level has 105 pairs, so 10,500 would pile up if
            // none were dropped.
            foreach (var a in parts) foreach (var b in parts) if (a != b) Physics.IgnoreCollision(a, b);
            host.RunFrame();
        }
        // Loading an empty scene clears away the last level, which no later level replaces.
        host.LoadScene(_ => { });
        host.RunFrame();
        Assert.Equal(0, PhysicsWorld.Current.IgnoredPairCount);
    }
}
