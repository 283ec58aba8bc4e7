using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Corvane.Engine;

/// Contacts of the rounded primitive pairs (sphere and capsule against each other, sphere against box) in closed
/// form, registered with Jitter2 in place of its general test. A crowd of fighters is mostly limbs pressed into
/// limbs: Jitter2 answers each such pair with portal refinement and, past two centimetres of depth, an expanding
/// polytope, where the exact answer is the distance between two points or segments. The contact is the one Jitter2
/// would register (the deepest points and the normal from the first shape toward the second): the sphere and capsule
/// give Jitter2 no extra manifold points, and a sphere on a box one that coincides with the deepest point.
internal static class ClosedFormContact
{
    /// Below this distance of the two cores the normal is undefined: Jitter2's general test decides.
    const float Degenerate = 1e-5f;

    /// Detects the pair and registers its contact. True when the pair was answered here (touching or not); false
    /// leaves it to Jitter2's narrow phase (other shape kinds, coinciding centres).
    public static bool TryCollide(World world, ColliderShape a, ColliderShape b)
    {
        // Jitter2 keys a pair's arbiter by the shape ids in this order; keeping it makes the arbiter the same one.
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var ia = a.OriginalShape; var ib = b.OriginalShape;
        bool boxA = ia is BoxShape, boxB = ib is BoxShape;
        if (boxA || boxB)
        {
            if (boxA == boxB || (boxA ? ib : ia) is not SphereShape) return false;
        }
        else if (ia is not (SphereShape or CapsuleShape) || ib is not (SphereShape or CapsuleShape)) return false;

        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        // What Jitter2 skips before testing: two resting bodies, or two that never move.
        if (!ba.Data.IsActive && !bb.Data.IsActive) return true;
        if (ba.Data.MotionType != MotionType.Dynamic && bb.Data.MotionType != MotionType.Dynamic) return true;

        if (!Contact(a, ba, b, bb, out var pA, out var pB, out var normal, out var handled)) return handled;
        world.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, pA.ToJ(), pB.ToJ(), normal.ToJ());
        return true;
    }

    /// The deepest point of each shape inside the other and the unit normal from A toward B. False when there is no
    /// contact; <paramref name="handled"/> then says whether that is the answer (apart) or Jitter2 must decide.
    internal static bool Contact(ColliderShape a, RigidBody ba, ColliderShape b, RigidBody bb,
        out Vector3 pA, out Vector3 pB, out Vector3 normal, out bool handled)
    {
        pA = pB = normal = default;
        handled = true;
        bool boxIsA = a.OriginalShape is BoxShape;
        if (boxIsA || b.OriginalShape is BoxShape)
        {
            var (box, boxBody, ball, ballBody) = boxIsA ? (a, ba, b, bb) : (b, bb, a, ba);
            ClosedFormOverlap.Pose(box, boxBody, out var c, out var q);
            ClosedFormOverlap.Pose(ball, ballBody, out var s, out _);
            if (!SphereBox(s, ((SphereShape)ball.OriginalShape).Radius, c, q, ((BoxShape)box.OriginalShape).Size.ToN() * 0.5f,
                    out var onSphere, out var onBox, out var outward)) return false;
            // The normal runs out of the box toward the sphere; from A toward B it turns when the sphere is A.
            (pA, pB, normal) = boxIsA ? (onBox, onSphere, outward) : (onSphere, onBox, -outward);
            return true;
        }

        Core(a, ba, out var a0, out var a1, out float ra);
        Core(b, bb, out var b0, out var b1, out float rb);
        ClosestOnSegments(a0, a1, b0, b1, out var x, out var y);
        var delta = y - x;
        float distSq = delta.LengthSquared(), reach = ra + rb;
        if (distSq >= reach * reach) return false;
        float dist = MathF.Sqrt(distSq);
        if (dist < Degenerate) { handled = false; return false; }
        normal = delta / dist;
        pA = x + normal * ra;
        pB = y - normal * rb;
        return true;
    }

    /// A rounded shape as its core segment (both ends equal for a sphere) and radius, in the world.
    static void Core(ColliderShape shape, RigidBody body, out Vector3 p0, out Vector3 p1, out float radius)
    {
        ClosedFormOverlap.Pose(shape, body, out var centre, out var rotation);
        if (shape.OriginalShape is CapsuleShape capsule)
        {
            var half = Vector3.Transform(Vector3.UnitY, rotation) * (capsule.Length * 0.5f);
            p0 = centre - half; p1 = centre + half;
            radius = capsule.Radius;
            return;
        }
        p0 = p1 = centre;
        radius = ((SphereShape)shape.OriginalShape).Radius;
    }

    /// The closest points of segments p0–p1 and q0–q1 (either may be a point).
    internal static void ClosestOnSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        const float Tiny = 1e-12f;
        Vector3 d1 = p1 - p0, d2 = q1 - q0, r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny) { s = t = 0f; }
        else if (a <= Tiny) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float bDot = Vector3.Dot(d1, d2), denom = a * e - bDot * bDot;
                // Parallel segments: any s works; the clamps below pick the overlapping stretch's end.
                s = denom > Tiny * a * e ? Math.Clamp((bDot * f - c * e) / denom, 0f, 1f) : 0f;
                t = (bDot * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((bDot - c) / a, 0f, 1f); }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }

    /// A sphere against an oriented box: the sphere's deepest point, the box's, and the unit normal out of the box
    /// toward the sphere. A centre inside the box leaves through the nearest face.
    static bool SphereBox(Vector3 centre, float radius, Vector3 boxCentre, Quaternion boxRotation, Vector3 half,
        out Vector3 onSphere, out Vector3 onBox, out Vector3 outward)
    {
        onSphere = onBox = outward = default;
        var local = Vector3.Transform(centre - boxCentre, Quaternion.Conjugate(boxRotation));
        var nearest = Vector3.Clamp(local, -half, half);
        var gap = local - nearest;
        float gapSq = gap.LengthSquared();
        if (gapSq >= radius * radius) return false;
        Vector3 localNormal;
        if (gapSq > Degenerate * Degenerate)
        {
            localNormal = gap / MathF.Sqrt(gapSq);
        }
        else
        {
            // Inside (or on the surface): the face with the least way out.
            var room = half - Vector3.Abs(local);
            int axis = room.X <= room.Y && room.X <= room.Z ? 0 : room.Y <= room.Z ? 1 : 2;
            float side = (axis == 0 ? local.X : axis == 1 ? local.Y : local.Z) >= 0f ? 1f : -1f;
            localNormal = axis == 0 ? new Vector3(side, 0, 0) : axis == 1 ? new Vector3(0, side, 0) : new Vector3(0, 0, side);
            nearest = local;
            if (axis == 0) nearest.X = side * half.X; else if (axis == 1) nearest.Y = side * half.Y; else nearest.Z = side * half.Z;
        }
        outward = Vector3.Transform(localNormal, boxRotation);
        onBox = boxCentre + Vector3.Transform(nearest, boxRotation);
        onSphere = centre - outward * radius;
        return true;
    }
}
