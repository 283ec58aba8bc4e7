using System.Numerics;

namespace Corvane.Engine.Tweening;

/// Tweens that move a rigid body through the physics world: on the physics step, by <see cref="Rigidbody.MovePosition"/>
/// and <see cref="Rigidbody.MoveRotation"/>, so a kinematic body sweeps along its way, pushes what is in the way and
/// carries what stands on it (a transform tween would jump it from step to step). Each tween's target is the body, so
/// <c>Tweens.Kill(body)</c> stops them; they end by themselves when the body is destroyed.
public static class RigidbodyTweens
{
    /// The arc-length samples a segment that paths of bodies use unless told otherwise.
    public const int DefaultPathResolution = 10;

    public static Tweener<Vector3> TweenMovePosition(this Rigidbody rb, Vector3 endValue, float duration) =>
        Tweens.To(rb, static o => ((Rigidbody)o).Position, static (o, v) => ((Rigidbody)o).MovePosition(v), endValue, duration)
              .SetUpdate(UpdateType.Physics);

    /// Turns the shortest way to a world rotation.
    public static Tweener<Quaternion> TweenMoveRotation(this Rigidbody rb, Quaternion endValue, float duration) =>
        Tweens.To(rb, static o => ((Rigidbody)o).Rotation, static (o, v) => ((Rigidbody)o).MoveRotation(v), endValue, duration)
              .SetUpdate(UpdateType.Physics);

    /// Follows a path from the body's position through <paramref name="waypoints"/> (world space), sampled
    /// <paramref name="resolution"/> times a segment; <see cref="PathTween.SetLookAhead"/> turns the body along it.
    public static PathTween TweenPath(this Rigidbody body, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D, bool closed = false, int resolution = DefaultPathResolution) =>
        Tweens.Runner.Path(body, static o => ((Rigidbody)o).Position, static (o, v) => ((Rigidbody)o).MovePosition(v), waypoints, duration,
                type, mode, closed, static o => ((Rigidbody)o).Rotation, static (o, q) => ((Rigidbody)o).MoveRotation(q), resolution)
              .SetUpdate(UpdateType.Physics);
}
