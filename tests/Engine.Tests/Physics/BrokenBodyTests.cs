/*
 * Feeds NaN, infinite and huge values into bodies and checks that the simulation recovers. A body
 * that was sound before is put back to its last good state and counted in RecoveryCount, while one
 * broken before its first step has no such state and is deactivated. Two small components repeat
 * the fault on every physics step, one through a force and one through the velocity. The captured
 * log shows that the body is named and that repeated faults do not flood it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

/// One bad number must not end the game: the world puts a broken body back and steps on.
public class BrokenBodyTests
{
    /// <summary>
    /// 1e30 passes as finite, so the huge-value cases rely on the distance to the resting place as
    /// well.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static void Capsule(Scene s, string name, Vector3 at, out Rigidbody rb)
    {
        var o = s.Create(name);
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 1.6f;
        rb = o.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData("NaN velocity")]
    [InlineData("infinite spin")]
    [InlineData("speed 1e30")]
    [InlineData("NaN position")]
    [InlineData("position 1e30")]
    [InlineData("NaN force")]
    public void A_body_gone_broken_is_put_back_at_rest_and_the_world_steps_on(string fault)
    {
        using var host = new EngineHost();
        using var log = Log.Capture();
        Rigidbody? broken = null, other = null;
        host.LoadScene(s =>
        {
            Kit.Floor(s);
            Capsule(s, "Fighter", new Vector3(0, 1.2f, 0), out var a);
            broken = a;
            other = Kit.Box(s, "Crate", new Vector3(3, 3, 0));
        });
        host.RunSeconds(2);   // both at rest on the floor
        // Taken before the fault, as the place the body has to come back to.
        var rest = broken!.Transform.Position;

        switch (fault)
        {
            case "NaN velocity": broken.Velocity = new Vector3(float.NaN, 0, 0); break;
            case "infinite spin": broken.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0); break;
            // A finite float, but its square is beyond the float range, so a length worked out
            // from it becomes infinite.
            case "speed 1e30": broken.Velocity = new Vector3(1e30f, 0, 0); break;
            case "NaN position": broken.Transform.Position = new Vector3(float.NaN, 1, 0); break;
            case "position 1e30": broken.Transform.Position = new Vector3(1e30f, 1, 0); break;
            case "NaN force": broken.SceneObject.AddComponent<NaNPusher>(); break;
        }
        host.RunSeconds(1);
        var nan = broken.GetComponent<NaNPusher>();
        // The force is switched off for the last second, so the final state is read with the fault
        // gone.
        if (nan is not null) nan.Enabled = false;
        host.RunSeconds(1);

        Assert.True(Finite(broken.Transform.Position) && Finite(broken.Velocity));
        Assert.True(Vector3.Distance(rest, broken.Transform.Position) < 0.3f, $"{broken.Transform.Position} vs {rest}");
        // A bad force need not count as a recovery or be logged; for that case only the body's
        // final state matters.
        Assert.True(broken.RecoveryCount >= 1 || fault == "NaN force");
        // The other body went on with its life: it fell and rests on the floor.
        Assert.InRange(other!.Transform.Position.Y, 0.4f, 0.6f);
        if (fault != "NaN force") Assert.Contains(log.Lines, l => l.Message.Contains("body 'Fighter' was broken") && l.Message.Contains("last good state"));
    }

    /// Game code feeding the body a non-finite force on every step.
    public sealed class NaNPusher : Component
    {
        protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddForce(new Vector3(float.NaN, 0, 0));
    }

    [Fact]
    public void A_body_broken_on_every_step_is_logged_a_handful_of_times_not_every_step()
    {
        using var host = new EngineHost();
        using var log = Log.Capture();
        Rigidbody? rb = null;
        host.LoadScene(s => { Kit.Floor(s); rb = Kit.Box(s, "Crate", new Vector3(0, 0.5f, 0)); });
        host.RunSeconds(1);
        var breaker = rb!.SceneObject.AddComponent<Breaker>();
        host.RunFrames(300);
        // At least one recovery per frame: the breaker spoils the velocity again on every step,
        // after each repair.
        Assert.True(rb.RecoveryCount >= 300);
        Assert.InRange(log.Count("body 'Crate' was broken"), 1, 3);   // at 1, 10 and 100 recoveries
        Assert.True(Finite(rb.Transform.Position));
    }

    public sealed class Breaker : Component
    {
        protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.Velocity = new Vector3(0, float.NaN, 0);
    }

    [Fact]
    public void A_body_broken_before_its_first_step_leaves_the_world_and_is_named()
    {
        using var host = new EngineHost();
        using var log = Log.Capture();
        Rigidbody? rb = null;
        // The velocity is set while the scene is still loading, so no step has stored a good state
        // to return to.
        host.LoadScene(s => { Kit.Floor(s); rb = Kit.Box(s, "Lost crate", new Vector3(0, 3, 0)); rb.Velocity = new Vector3(float.NaN, 0, 0); });
        host.RunSeconds(1);
        // The whole object is switched off, not just its body.
        Assert.False(rb!.SceneObject.ActiveSelf);
        Assert.Contains(log.Lines, l => l.Message.Contains("body 'Lost crate' was broken") && l.Message.Contains("leaves the world"));
    }
}
