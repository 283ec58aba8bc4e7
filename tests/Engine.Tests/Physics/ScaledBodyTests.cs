/*
 * Changes the scale of bodies that are already in the physics world and checks that their
 * collision shapes follow. Each test runs frames first so that the shapes exist at the old size,
 * then writes LocalScale and runs one frame before reading the collider's bounds. The first test
 * also lets the box come to rest again, which shows that contacts use the new size and not just
 * the bounds.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class ScaledBodyTests
{
    /// A moving body whose object (or a parent of it) is scaled after it joined the world takes the new size:
    /// its bounds grow and it rests on the floor at its new half height.
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 2f)]
    [InlineData(false, 0.5f)]
    public void Scaling_a_moving_body_after_creation_resizes_its_shapes(bool scaleParent, float s)
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        SceneObject? scaled = null;
        BoxCollider? box = null;
        host.LoadScene(sc =>
        {
            Kit.Floor(sc);
            var parent = sc.Create("Parent");
            var o = parent.CreateChild("Box");
            o.Transform.Position = new Vector3(0, 3, 0);
            box = o.AddComponent<BoxCollider>();
            rb = o.AddComponent<Rigidbody>();
            scaled = scaleParent ? parent : o;
        });
        host.RunSeconds(1.5f);
        Assert.InRange(rb!.Transform.Position.Y, 0.45f, 0.55f);

        // The unit box rests with its centre near 0.5. Scaled by 2 on its own it reaches half a
        // unit into the floor and must be pushed up to 1; scaled by 0.5 it hangs a quarter above
        // the floor and must drop to 0.25.
        scaled!.Transform.LocalScale = new Vector3(s);
        host.RunFrames(1);
        var (min, max) = box!.Bounds;
        Assert.InRange(max.X - min.X, s - 0.05f, s + 0.05f);
        host.RunSeconds(1.5f);
        Assert.InRange(rb.Transform.Position.Y, s * 0.5f - 0.06f, s * 0.5f + 0.06f);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_scaled_body_grows_with_it()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        SphereCollider? ball = null;
        host.LoadScene(sc =>
        {
            var o = sc.Create("Body");
            rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var child = o.CreateChild("Ball");
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            ball = child.AddComponent<SphereCollider>();
        });
        host.RunFrames(2);
        rb!.Transform.LocalScale = new Vector3(3f);
        host.RunFrames(1);
        // The scale acts on the child's offset as well as its size: the centre goes from x = 1 to
        // 3 and the width from 1 to 3.
        var (min, max) = ball!.Bounds;
        Assert.InRange(max.X - min.X, 2.9f, 3.1f);
        Assert.InRange((min.X + max.X) * 0.5f, 2.9f, 3.1f);
    }
}
