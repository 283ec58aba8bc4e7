using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// Moves and turns of the props' parts: through the part's kinematic body when it has one (on the physics step, so
/// it pushes and carries the fighters it meets), else through its transform.
public static class PropMotion
{
    /// Turns a part to a rotation relative to its parent, the shortest way.
    public static Tween TurnLocal(Transform part, Quaternion localRotation, float seconds)
    {
        if (part.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: true } body)
        {
            var world = part.Parent is { } p ? Quaternion.Normalize(p.Rotation * localRotation) : localRotation;
            return body.TweenMoveRotation(world, seconds);
        }
        return part.TweenLocalRotate(localRotation, seconds);
    }

    /// Moves a part to a world position.
    public static Tween MoveTo(Transform part, Vector3 position, float seconds)
    {
        if (part.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: true } body) return body.TweenMovePosition(position, seconds);
        return part.TweenMove(position, seconds);
    }
}
