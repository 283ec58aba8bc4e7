/*
 * Checks how kinematic bodies follow the moves they are asked to make, both through tweens over
 * time and through direct calls. The tween tests share a scene with a light box standing on a wide
 * platform, let it settle, start the tween and run past its end before judging platform and rider.
 * The placement test uses a lone platform and looks at the order of calls: setting a pose cancels
 * an earlier move, while a move asked for later still runs.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Simulation;

public class RigidbodyTweenTests
{
    static (Rigidbody Platform, Rigidbody Rider) PlatformWithRider(Scene s)
    {
        // The platform's top is at 0.2 + 0.2 = 0.4 and the rider's half height is 0.3, so the
        // rider starts 0.2 above its resting height of 0.7. The tests run half a second before
        // tweening so that it has landed.
        var platform = Kit.Box(s, "Platform", new Vector3(0, 0.2f, 0), new Vector3(4, 0.4f, 4));
        platform.IsKinematic = true;
        var rider = Kit.Box(s, "Rider", new Vector3(0, 0.9f, 0), new Vector3(0.6f), mass: 2);
        return (platform, rider);
    }

    [Fact]
    public void A_kinematic_body_tweened_along_carries_what_stands_on_it_and_ends_where_it_was_sent()
    {
        using var host = new EngineHost();
        Rigidbody? platform = null, rider = null;
        host.LoadScene(s => (platform, rider) = PlatformWithRider(s));
        host.RunSeconds(0.5);
        var tween = platform!.TweenMovePosition(new Vector3(3, 0.2f, 0), 2f).SetEase(Ease.InOutSine);
        host.RunSeconds(1);
        // One second is half of the two-second tween, and InOutSine is symmetric, so the platform
        // should be near the middle of its path, at x = 1.5.
        Assert.InRange(platform!.Position.X, 1.2f, 1.8f);
        host.RunSeconds(1.5);
        Assert.False(tween.IsActive);
        Assert.True(Vector3.Distance(platform.Position, new Vector3(3, 0.2f, 0)) < 0.01f, $"{platform.Position}");
        Assert.InRange(rider!.Position.X, 2.5f, 3.5f);
        Assert.InRange(rider.Position.Y, 0.6f, 1f);
    }

    [Fact]
    public void A_kinematic_body_turned_by_a_tween_ends_at_the_rotation_and_turns_its_rider_with_it()
    {
        using var host = new EngineHost();
        Rigidbody? platform = null, rider = null;
        host.LoadScene(s =>
        {
            (platform, rider) = PlatformWithRider(s);
            // Off the centre, a turn of the platform shows up as a change of the rider's position:
            // a quarter turn takes it from x = 1.2 to about z = -1.2.
            rider!.Transform.Position = new Vector3(1.2f, 0.9f, 0);
        });
        host.RunSeconds(0.5);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        platform!.TweenMoveRotation(quarter, 2f).SetEase(Ease.InOutSine);
        host.RunSeconds(2.5);
        Assert.True(Kit.AngleDegrees(Quaternion.Inverse(quarter) * platform!.Rotation) < 0.5f);
        // A quarter turn about y takes +x to -z; the rider went round with the platform.
        Assert.True(rider!.Position.Z < -0.7f && MathF.Abs(rider.Position.X) < 0.6f, $"{rider.Position}");
    }
}

public class KinematicPlacementTests
{
    [Fact]
    public void Placing_a_kinematic_body_drops_the_move_it_was_asked_for_before()
    {
        using var host = new EngineHost();
        Rigidbody? platform = null;
        host.LoadScene(s => { platform = Kit.Box(s, "Platform", new Vector3(0, 1, 0)); platform.IsKinematic = true; });
        host.RunFrames(2);
        // Both moves are still pending when the pose is written, as no frame runs in between. If
        // either survived, the next frames would carry the platform towards x = 5 or turn it by
        // one radian.
        platform!.MovePosition(new Vector3(5, 1, 0));
        platform.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        platform.Position = new Vector3(-2, 1, 0);
        platform.Rotation = Quaternion.Identity;
        host.RunFrames(3);
        Assert.True(Vector3.Distance(platform.Position, new Vector3(-2, 1, 0)) < 1e-3f, $"{platform.Position}");
        Assert.True(Kit.AngleDegrees(platform.Rotation) < 0.01f);
        platform.Position = new Vector3(1, 1, 0);
        platform.MovePosition(new Vector3(2, 1, 0));
        host.RunFrames(2);
        Assert.True(Vector3.Distance(platform.Position, new Vector3(2, 1, 0)) < 1e-3f, "a move asked after the placement still runs");
    }
}
