using System.Numerics;

namespace Corvane.Engine.Tweening;

/// Tweens that move a rigid body through the physics world: on the physics step, by <see cref="Rigidbody.MovePosition"/>
/// and <see cref="Rigidbody.MoveRotation"/>, so a kinematic body sweeps along its way, pushes what is in the way and
/// carries what stands on it (a transform tween would jump it from step to step). Each tween's target is the body.
public static class RigidbodyTweens
{
    public static Tweener<Vector3> TweenMovePosition(this Rigidbody rb, Vector3 endValue, float duration) =>
        Tweens.To(rb, static o => ((Rigidbody)o).Position, static (o, v) => ((Rigidbody)o).MovePosition(v), endValue, duration)
              .SetUpdate(UpdateType.Physics);

    /// Turns the shortest way to a world rotation.
    public static Tweener<Quaternion> TweenMoveRotation(this Rigidbody rb, Quaternion endValue, float duration) =>
        Tweens.To(rb, static o => ((Rigidbody)o).Rotation, static (o, v) => ((Rigidbody)o).MoveRotation(v), endValue, duration)
              .SetUpdate(UpdateType.Physics);
}
