/*
 * Runs rigid bodies through whole scenes and compares where they end up with simple mechanics.
 * Each test builds its bodies in LoadScene, usually runs a frame or more so that they are in the
 * simulation, then changes them and steps on. Results are mostly checked against ranges, since the
 * solver moves in discrete steps and lets contacts settle a little. Exact comparisons are kept for
 * values that nothing should touch.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

public class RigidbodyTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_rests_on_it()
    {
        using var host = new EngineHost();
        Rigidbody? box = null;
        host.LoadScene(s => { Kit.Floor(s); box = Kit.Box(s, "Box", new Vector3(0, 3, 0)); });
        host.RunSeconds(0.5);
        Assert.True(box!.Transform.Position.Y < 2.5f);
        host.RunSeconds(3);
        // The floor's top is y = 0, so a resting centre lies near 0.5, half the box's height.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.56f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(ForceMode.Force, true, 5f)]
    [InlineData(ForceMode.Acceleration, true, 10f)]
    [InlineData(ForceMode.Impulse, false, 5f)]
    [InlineData(ForceMode.VelocityChange, false, 10f)]
    public void Forces_change_velocity_as_their_mode_says(ForceMode mode, bool everyStepForASecond, float expectedSpeed)
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        // Gravity is off so that the push alone sets the speed.
        host.LoadScene(s => { rb = Kit.Box(s, "Mass 2", new Vector3(0, 5, 0), mass: 2); rb.UseGravity = false; rb.AngularDrag = 0; });
        host.RunFrames(1);
        if (everyStepForASecond) rb!.SceneObject.AddComponent<Pusher>().Push = (new Vector3(10, 0, 0), mode);
        else { rb!.AddForce(new Vector3(10, 0, 0), mode); host.RunFrames(1); }
        host.RunSeconds(1);
        if (everyStepForASecond) rb.GetComponent<Pusher>()!.Enabled = false;
        Assert.InRange(rb.Velocity.X, expectedSpeed * 0.97f, expectedSpeed * 1.03f);
    }

    public sealed class Pusher : Component
    {
        public (Vector3 Force, ForceMode Mode) Push;
        int _left = 60;
        /// <summary>
        /// Pushes on the first 60 steps only, which add up to one second, so a step too many in the
        /// run does not raise the final speed.
        /// </summary>
        protected internal override void OnPhysicsStep() { if (_left-- > 0) GetComponent<Rigidbody>()!.AddForce(Push.Force, Push.Mode); }
    }

    [Fact]
    public void Drag_slows_a_body_and_frozen_axes_do_not_move()
    {
        using var host = new EngineHost();
        Rigidbody? dragged = null, frozen = null;
        host.LoadScene(s =>
        {
            dragged = Kit.Box(s, "Dragged", new Vector3(0, 5, 0)); dragged.UseGravity = false; dragged.Drag = 2f;
            frozen = Kit.Box(s, "Frozen", new Vector3(5, 5, 0));
            // Gravity stays on for this body: only the frozen axis holds it at y = 5, and only the
            // frozen rotation stops the spin given below.
            frozen.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        });
        host.RunFrames(1);
        dragged!.Velocity = new Vector3(10, 0, 0);
        frozen!.Velocity = new Vector3(1, 0, 0);
        frozen.AngularVelocity = new Vector3(0, 0, 5);
        host.RunSeconds(1);
        // dv/dt = -2v: about e^-2 of the speed is left after a second.
        Assert.InRange(dragged.Velocity.X, 1.2f, 1.5f);
        Assert.Equal(5f, frozen.Transform.Position.Y, 3);
        // One unit per second from x = 5 ends near 6; the free axis must not be slowed by the
        // frozen ones.
        Assert.True(frozen.Transform.Position.X > 5.9f);
        Assert.True(Kit.AngleDegrees(frozen.Rotation) < 0.5f);
    }

    [Fact]
    public void An_explosion_pushes_bodies_in_range_away_and_spares_the_rest()
    {
        using var host = new EngineHost();
        Rigidbody? near = null, far = null;
        host.LoadScene(s =>
        {
            near = Kit.Ball(s, "Near", new Vector3(2, 0, 0)); near.UseGravity = false;
            far = Kit.Ball(s, "Far", new Vector3(12, 0, 0)); far.UseGravity = false;
        });
        host.RunFrames(1);
        foreach (var rb in new[] { near!, far! }) rb.AddExplosionForce(10, Vector3.Zero, 5, upwardsModifier: 1, ForceMode.Impulse);
        host.RunFrames(1);
        // Linear falloff: 10 × (1 − 2/5) = 6 units of impulse, tilted upwards.
        Assert.InRange(near!.Velocity.Length(), 5.8f, 6.2f);
        Assert.True(near.Velocity.X > 0 && near.Velocity.Y > 0);
        // At distance 12 the body is outside the radius of 5 and has no gravity, so its velocity
        // must be exactly zero.
        Assert.Equal(Vector3.Zero, far!.Velocity);
    }

    [Fact]
    public void A_body_that_leaves_the_world_comes_back_with_its_settings()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        host.LoadScene(s => { Kit.Floor(s); rb = Kit.Box(s, "Item", new Vector3(0, 3, 0), mass: 3); rb.IsKinematic = true; rb.Drag = 1; });
        host.RunSeconds(0.5);
        Assert.Equal(3f, rb!.Transform.Position.Y, 3);
        rb.SceneObject.SetActive(false);
        // Moved while out of the simulation: on return the body must start from the new place, not
        // from where it left.
        rb.Transform.Position = new Vector3(4, 3, 0);
        host.RunFrames(5);
        rb.SceneObject.SetActive(true);
        host.RunSeconds(0.5);
        Assert.Equal(new Vector3(4, 3, 0), rb.Transform.Position);
        Assert.Equal((3f, true, 1f), (rb.Mass, rb.IsKinematic, rb.Drag));
        // Made dynamic again, the body has to fall, which shows it really is back in the
        // simulation.
        rb.IsKinematic = false;
        host.RunSeconds(2);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.56f);
        // The small sphere lies inside the box and clear of the floor, so a second collider left
        // behind by the return would show up here.
        Assert.Single(Physics.OverlapSphere(new Vector3(4, 0.5f, 0), 0.1f));
    }

    [Fact]
    public void A_resting_body_sleeps_and_wakes_when_pushed()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        host.LoadScene(s => { Kit.Floor(s); rb = Kit.Box(s, "Box", new Vector3(0, 0.5f, 0)); });
        host.RunSeconds(4);
        Assert.True(rb!.IsSleeping);
        // The push itself must wake the body; at 5 units per second, five frames lift it by
        // roughly 0.4.
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        host.RunFrames(5);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y > 0.6f);
    }

    [Fact]
    public void A_collider_added_under_a_body_later_joins_it_and_moves_with_it()
    {
        using var host = new EngineHost();
        Rigidbody? rb = null;
        host.LoadScene(s => { rb = Kit.Box(s, "Body", new Vector3(0, 5, 0)); rb.UseGravity = false; });
        host.RunFrames(1);
        var arm = rb!.SceneObject.CreateChild("Arm");
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        var c = arm.AddComponent<SphereCollider>();
        rb.Velocity = new Vector3(0, 0, 1);
        host.RunSeconds(1);
        Assert.Same(rb, c.AttachedRigidbody);
        // After a second the arm is at (2, 5, 1). The ray comes down two units to the side of the
        // body, so only a collider that moved along can be hit.
        Assert.True(Physics.Raycast(new Vector3(2, 10, 1), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.Collider);
    }
}
