using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Corvane.Engine;

/// Exact overlap tests of the primitive pairs that crowds ask about most (a fighter's front box against the others'
/// front boxes, a hand's sphere in a front box): each is a handful of dot products, where Jitter2's general test
/// iterates support points. Touching counts as overlapping.
internal static class ClosedFormOverlap
{
    /// A sphere against a box given by its centre, rotation and half extents.
    public static bool SphereBox(Vector3 centre, float radius, Vector3 boxCentre, Quaternion boxRotation, Vector3 half)
    {
        var local = Vector3.Transform(centre - boxCentre, Quaternion.Conjugate(boxRotation));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb) => Vector3.DistanceSquared(a, b) <= (ra + rb) * (ra + rb);

    /// Two oriented boxes, by the separating axis test: their six face normals and nine edge cross products.
    public static bool BoxBox(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = Vector3.Transform(Vector3.UnitX, qa); a[1] = Vector3.Transform(Vector3.UnitY, qa); a[2] = Vector3.Transform(Vector3.UnitZ, qa);
        b[0] = Vector3.Transform(Vector3.UnitX, qb); b[1] = Vector3.Transform(Vector3.UnitY, qb); b[2] = Vector3.Transform(Vector3.UnitZ, qb);
        Span<float> r = stackalloc float[9], abs = stackalloc float[9];
        // Near-parallel edges make a cross product vanish: the small slack keeps that axis from separating wrongly.
        const float Slack = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float d = Vector3.Dot(a[i], b[j]);
                r[i * 3 + j] = d;
                abs[i * 3 + j] = MathF.Abs(d) + Slack;
            }
        var d0 = cb - ca;
        float t0 = Vector3.Dot(d0, a[0]), t1 = Vector3.Dot(d0, a[1]), t2 = Vector3.Dot(d0, a[2]);
        float a0 = ha.X, a1 = ha.Y, a2 = ha.Z, b0 = hb.X, b1 = hb.Y, b2 = hb.Z;

        // A's faces.
        if (MathF.Abs(t0) > a0 + b0 * abs[0] + b1 * abs[1] + b2 * abs[2]) return false;
        if (MathF.Abs(t1) > a1 + b0 * abs[3] + b1 * abs[4] + b2 * abs[5]) return false;
        if (MathF.Abs(t2) > a2 + b0 * abs[6] + b1 * abs[7] + b2 * abs[8]) return false;
        // B's faces.
        if (MathF.Abs(t0 * r[0] + t1 * r[3] + t2 * r[6]) > a0 * abs[0] + a1 * abs[3] + a2 * abs[6] + b0) return false;
        if (MathF.Abs(t0 * r[1] + t1 * r[4] + t2 * r[7]) > a0 * abs[1] + a1 * abs[4] + a2 * abs[7] + b1) return false;
        if (MathF.Abs(t0 * r[2] + t1 * r[5] + t2 * r[8]) > a0 * abs[2] + a1 * abs[5] + a2 * abs[8] + b2) return false;
        // Edge pairs: A's axis i crossed with B's axis j.
        if (MathF.Abs(t2 * r[3] - t1 * r[6]) > a1 * abs[6] + a2 * abs[3] + b1 * abs[2] + b2 * abs[1]) return false;
        if (MathF.Abs(t2 * r[4] - t1 * r[7]) > a1 * abs[7] + a2 * abs[4] + b0 * abs[2] + b2 * abs[0]) return false;
        if (MathF.Abs(t2 * r[5] - t1 * r[8]) > a1 * abs[8] + a2 * abs[5] + b0 * abs[1] + b1 * abs[0]) return false;
        if (MathF.Abs(t0 * r[6] - t2 * r[0]) > a0 * abs[6] + a2 * abs[0] + b1 * abs[5] + b2 * abs[4]) return false;
        if (MathF.Abs(t0 * r[7] - t2 * r[1]) > a0 * abs[7] + a2 * abs[1] + b0 * abs[5] + b2 * abs[3]) return false;
        if (MathF.Abs(t0 * r[8] - t2 * r[2]) > a0 * abs[8] + a2 * abs[2] + b0 * abs[4] + b1 * abs[3]) return false;
        if (MathF.Abs(t1 * r[0] - t0 * r[3]) > a0 * abs[3] + a1 * abs[0] + b1 * abs[8] + b2 * abs[7]) return false;
        if (MathF.Abs(t1 * r[1] - t0 * r[4]) > a0 * abs[4] + a1 * abs[1] + b0 * abs[8] + b2 * abs[6]) return false;
        if (MathF.Abs(t1 * r[2] - t0 * r[5]) > a0 * abs[5] + a1 * abs[2] + b0 * abs[7] + b1 * abs[6]) return false;
        return true;
    }

    /// Where a collider's primitive shape stands in the world on its Jitter2 body: its centre and rotation.
    public static void Pose(ColliderShape shape, RigidBody body, out Vector3 centre, out Quaternion rotation)
    {
        var bodyRotation = body.Orientation.ToN();
        centre = body.Position.ToN() + Vector3.Transform(shape.Translation.ToN(), bodyRotation);
        rotation = Quaternion.Normalize(bodyRotation * shape.LocalRotation);
    }

    /// A query primitive (a box's half extents or a sphere's radius) against a collider's shape, when the pair has a
    /// closed form; null leaves it to the general test.
    public static bool? QueryAgainst(bool queryIsBox, Vector3 half, float radius, Vector3 centre, Quaternion rotation, RigidBodyShape shape, RigidBody body)
    {
        if (shape is not ColliderShape cs) return null;
        switch (cs.OriginalShape)
        {
            case BoxShape box:
            {
                Pose(cs, body, out var c, out var q);
                var h = box.Size.ToN() * 0.5f;
                return queryIsBox ? BoxBox(centre, rotation, half, c, q, h) : SphereBox(centre, radius, c, q, h);
            }
            case SphereShape sphere:
            {
                Pose(cs, body, out var c, out _);
                return queryIsBox ? SphereBox(c, sphere.Radius, centre, rotation, half) : SphereSphere(centre, radius, c, sphere.Radius);
            }
            default:
                return null;
        }
    }
}
