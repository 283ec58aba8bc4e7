using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Corvane.Engine;

/// Jitter2 and System.Numerics lay out vectors and quaternions the same way (x, y, z[, w]), with the same product convention.
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// A rotation that is safe to hand to Jitter2, which rejects non-unit quaternions.
    public static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.Length();
        if (!(l > 1e-6f) || float.IsInfinity(l)) return Quaternion.Identity;
        return Quaternion.Multiply(q, 1f / l);
    }
}
