using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvane.Engine;

/// How deep a sphere sits inside a collider, and the shortest way out: for things that move themselves out of the
/// level's colliders without being bodies (a sphere cast that starts inside a collider reports no way out).
public static class ColliderPenetration
{
    /// True when a sphere at <paramref name="center"/> overlaps the collider; then moving it by
    /// <paramref name="direction"/> × <paramref name="distance"/> (a unit vector, metres) just separates them.
    public static bool SpherePenetration(this Collider collider, Vector3 center, float radius, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        if (!collider.Registered) return false;
        PhysicsWorld.Current.SyncTransforms();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var at = center.ToJ();
        var identity = JQuaternion.Identity;
        bool found = false;
        foreach (var shape in collider.Shapes)
        {
            if (shape.RigidBody is not { } body) continue;
            var orientation = body.Orientation; var position = body.Position;
            // Shape A is the collider, B the sphere: the normal points from the collider toward the sphere.
            if (!NarrowPhase.MprEpa(shape, sphere, orientation, identity, position, at, out _, out _, out var normal, out var depth)) continue;
            if (found && depth <= distance) continue;
            found = true;
            distance = depth;
            direction = normal.ToN();
        }
        if (found && direction.LengthSquared() > 1e-12f) direction = Vector3.Normalize(direction);
        else if (found) { found = false; distance = 0f; }
        return found;
    }
}
