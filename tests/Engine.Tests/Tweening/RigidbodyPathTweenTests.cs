/*
 * Tests tweens on rigid bodies inside a running physics scene, where the result depends on
 * contacts and fixed steps as well as on the tween. Each test builds kinematic bodies in
 * LoadScene, starts tweens on them, runs simulated seconds and compares positions with tolerances.
 * Covered are pushing a dynamic box, facing along a path, stopping on a kill, and finishing a move
 * or a lap.
 */
using System.Numerics;
using Corvane.Engine.Tests.Simulation;
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Tweening;

/// Tweens of rigid bodies move them through the physics: kinematic bodies sweep and push what is in their way.
public sealed class RigidbodyPathTweenTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The body is created as an ordinary box and then made kinematic, so the tween sets its course
    /// and contacts do not push it back.
    /// </summary>
    Rigidbody Kinematic(Scene s, Vector3 at, Vector3 size)
    {
        var rb = Kit.Box(s, "Pusher", at, size, mass: 100);
        rb.IsKinematic = true;
        return rb;
    }

    [Fact]
    public void A_kinematic_path_tween_pushes_a_dynamic_box_along()
    {
        Rigidbody pusher = null!, box = null!;
        _host.LoadScene(s =>
        {
            Kit.Floor(s);
            pusher = Kinematic(s, new Vector3(-6, 1, 0), new Vector3(1, 2, 3));
            box = Kit.Box(s, "Box", new Vector3(-3, 0.5f, 0));
        });
        // Lets the box come to rest on the floor, so that later movement comes from the pusher.
        _host.RunSeconds(0.5);
        pusher.TweenPath(new[] { new Vector3(0, 1, 0.2f), new Vector3(6, 1, 0) }, 3f).SetEase(Ease.Linear);
        _host.RunSeconds(3.2);

        Assert.InRange(pusher.Position.X, 5.9f, 6.1f);
        // The box was in the way: shoved ahead of the pusher, not passed through or left behind.
        Assert.True(box.Position.X > 6.2f, $"box at {box.Position}");
        // Guards the height too: a box pressed into the floor or thrown upwards would also have
        // got out of the way.
        Assert.InRange(box.Position.Y, 0.3f, 1.2f);
    }

    [Fact]
    public void A_path_on_the_physics_clock_faces_along_the_curve_turning_only_about_the_vertical_and_stops_when_killed()
    {
        Rigidbody car = null!;
        _host.LoadScene(s => car = Kinematic(s, new Vector3(0, 1, 0), new Vector3(2, 1, 4)));
        _host.RunFrames(1);
        var tween = car.TweenPath(new[] { new Vector3(10, 4, 10), new Vector3(20, 1, 0) }, 4f, resolution: RigidbodyTweens.DefaultPathResolution)
            .SetEase(Ease.Linear).SetLookAhead(0.01f, AxisConstraint.X | AxisConstraint.Z);
        // No SetUpdate call was made, so the physics clock is the default for a rigid body's path.
        Assert.Equal(UpdateType.Physics, tween.UpdateKind);
        _host.RunSeconds(1);
        var forward = Vector3.Transform(Vector3.UnitZ, car.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, car.Rotation);
        Assert.True(up.Y > 0.999f, $"tilted: up {up}");                  // climbing, but pitch and roll locked
        // After 1 s of 4 the car is still on the leg towards (10, 4, 10), so it should face
        // between +X and +Z.
        Assert.True(forward.X > 0.3f && forward.Z > 0.3f, $"facing {forward}");
        Assert.True(car.Position.Y > 1.5f);                             // the path itself climbs

        Tweens.Kill(car);
        var at = car.Position;
        _host.RunSeconds(1);
        // The path is at least 28.9 units long over 4 s, so a tween still running would carry the
        // car about 7 units in this second. The 0.3 leaves room only for a last bit of motion.
        Assert.True(Vector3.Distance(at, car.Position) < 0.3f);
    }

    [Fact]
    public void A_move_tween_ends_on_its_target_and_a_closed_top_down_loop_comes_home_each_lap()
    {
        Rigidbody mover = null!, looper = null!;
        _host.LoadScene(s =>
        {
            mover = Kinematic(s, Vector3.Zero, Vector3.One);
            looper = Kinematic(s, new Vector3(0, 2, -20), Vector3.One);
        });
        _host.RunFrames(1);
        mover.TweenMovePosition(new Vector3(4, 0, -2), 1f);
        // A closed path ends where it began, so incremental looping adds no offset from lap to
        // lap.
        looper.TweenPath(new[] { new Vector3(8, 5, -20), new Vector3(4, 2, -14) }, 2f, mode: PathMode.TopDown, closed: true)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // Slightly more than the move's 1 s, so that it has finished despite advancing in fixed
        // steps.
        _host.RunSeconds(1.05);
        Assert.True(Vector3.Distance(new Vector3(4, 0, -2), mover.Position) < 0.05f, $"mover at {mover.Position}");
        _host.RunSeconds(2.95);   // two laps in all
        // The looper is still moving at 11 units per second or more, so 0.4 allows for only a few
        // hundredths of a second of timing difference at the end of the lap.
        Assert.True(Vector3.Distance(new Vector3(0, 2, -20), looper.Position) < 0.4f, $"looper at {looper.Position}");
    }
}
