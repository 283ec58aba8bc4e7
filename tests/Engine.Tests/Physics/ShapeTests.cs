/*
 * Covers collision shapes and the mass properties and motion of the bodies that carry them. The
 * tests build a small scene, run it for a set time and compare the resulting pose or bounds with
 * values worked out from the shape's dimensions. Turner is a helper component that turns its own
 * body on each physics step, which gives the paddle test a steady sweep.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Simulation;

public class ShapeTests
{
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule lying", 0.3f)]
    [InlineData("capsule standing", 1.0f)]
    [InlineData("convex mesh", 0.5f)]
    public void Each_shape_comes_to_rest_on_a_static_triangle_mesh_at_its_own_height(string shape, float restY)
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        host.LoadScene(s =>
        {
            var ground = s.Create("Ground");
            var mc = ground.AddComponent<MeshCollider>();
            mc.Mesh = Primitives.Plane(20, 20);
            var o = s.Create(shape);
            o.Transform.Position = new Vector3(0, 2.5f, 0);
            switch (shape)
            {
                // The resting height is the distance from the shape's centre to its lowest point:
                // half the side for the boxes, the radius for the sphere and the lying capsule.
                // Height counts the capsule's round ends, so a standing one of height 2 rests at
                // 1.
                case "box": o.AddComponent<BoxCollider>(); break;
                case "sphere": o.AddComponent<SphereCollider>(); break;
                case "capsule lying": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 2f; c.Axis = CapsuleAxis.X; break; }
                case "capsule standing": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 2f; break; }
                default: { var c = o.AddComponent<MeshCollider>(); c.Mesh = Primitives.Box(Vector3.One); c.Convex = true; break; }
            }
            rb = o.AddComponent<Rigidbody>();
            // A standing capsule balances on a round end and could tip over, which would bring its
            // centre down to 0.3 instead of 1.
            if (shape == "capsule standing") rb.FreezeRotation = true;
        });
        host.RunSeconds(3);
        Assert.InRange(rb!.Transform.Position.Y, restY - 0.06f, restY + 0.06f);
        Assert.True(MathF.Abs(rb.Transform.Position.X) < 0.2f);
    }

    [Fact]
    public void Scale_is_baked_into_shapes_and_bounds()
    {
        using var host = new EngineHost();
        Collider? c = null;
        host.LoadScene(s =>
        {
            var o = s.Create("Scaled");
            o.Transform.Position = new Vector3(1, 2, 3);
            o.Transform.LocalScale = new Vector3(2, 4, 1);
            c = o.AddComponent<BoxCollider>();
        });
        var (min, max) = c!.Bounds;
        // The unit box scaled by (2, 4, 1) has half extents (1, 2, 0.5). Around the centre (1, 2,
        // 3) that gives corners (0, 0, 2.5) and (2, 4, 3.5). No frame is run before the bounds are
        // read.
        Assert.True(Vector3.Distance(min, new Vector3(0, 0, 2.5f)) < 0.05f, $"{min}");
        Assert.True(Vector3.Distance(max, new Vector3(2, 4, 3.5f)) < 0.05f, $"{max}");
    }

    [Fact]
    public void A_centre_of_mass_override_moves_where_the_body_balances()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        host.LoadScene(s => { rb = Kit.Box(s, "Plank", new Vector3(0, 3, 0), new Vector3(2, 0.2f, 0.2f)); rb.UseGravity = false; });
        host.RunFrames(1);
        Assert.True(rb!.CenterOfMass.Length() < 1e-4f);
        rb.CenterOfMass = new Vector3(0.8f, 0, 0);
        host.RunFrames(1);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, new Vector3(0.8f, 3, 0)) < 1e-3f);
        // Spinning about the new centre leaves that point in place.
        rb.AngularVelocity = new Vector3(0, 2, 0);
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, new Vector3(0.8f, 3, 0)) < 0.02f);
        // The object's origin lies 0.8 from the pivot, so a spin has to carry it round. At 2
        // radians per second for one second the straight-line distance would be about 2 * 0.8 *
        // sin(1) = 1.35, well over the limit. This rules out a body that simply stopped turning.
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(0, 3, 0)) > 0.3f);
    }

    [Fact]
    public void MoveRotation_turns_a_kinematic_paddle_that_sweeps_a_ball_aside()
    {
        using var host = new EngineHost();
        Rigidbody? paddle = null, ball = null;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            paddle = Kit.Box(s, "Paddle", new Vector3(0, 0.3f, 0), new Vector3(4, 0.6f, 0.2f));
            paddle.IsKinematic = true;
            paddle.SceneObject.AddComponent<Turner>();
            // The ball's near side is at z = 0.3 and the paddle's face at z = 0.1, so they start
            // apart and the ball moves only once the paddle reaches it.
            ball = Kit.Ball(s, "Ball", new Vector3(1.5f, 0.3f, 0.6f), radius: 0.3f);
        });
        host.RunSeconds(1.5);
        Assert.InRange(Kit.AngleDegrees(paddle!.Rotation), 40f, 180f);
        Assert.True(Vector3.Distance(ball!.Transform.Position, new Vector3(1.5f, 0.3f, 0.6f)) > 0.5f, $"{ball.Transform.Position}");
    }

    public sealed class Turner : Component
    {
        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<Rigidbody>()!;
            // The small turn is multiplied on the left, so it is about the world's y axis. A
            // negative angle swings the +x arm towards +z, where the ball waits. At 1.5 radians
            // per second, 1.5 seconds give about 129 degrees.
            rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.5f * Time.FixedDeltaTime) * rb.Rotation);
        }
    }
}
