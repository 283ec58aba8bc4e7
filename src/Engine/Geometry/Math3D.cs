using System.Numerics;

namespace Corvane.Engine;

/// Rotation and interpolation helpers on System.Numerics types.
///
/// World conventions: left-handed, y up, z forward, x right. Euler angles are degrees and are
/// applied z first, then x, then y, so <c>Euler(x, y, z) = qy * qx * qz</c> (Hamilton product) and
/// <see cref="Vector3.Transform(Vector3, Quaternion)"/> rotates a vector. A positive angle about an
/// axis turns clockwise when looking along that axis (e.g. +90 about y turns +z into +x).
public static class Math3D
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    // Below this a vector or quaternion is treated as zero; directions from it are meaningless.
    const float ZeroSq = 1e-12f;

    // ---------------------------------------------------------------- scalars

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a == b.
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// Linear re-mapping of value from [inMin, inMax] to [outMin, outMax], not clamped
    /// (values outside the input range extrapolate). A zero-width input range gives outMin.
    public static float Map(float value, float inMin, float inMax, float outMin, float outMax) =>
        inMax == inMin ? outMin : outMin + (value - inMin) * (outMax - outMin) / (inMax - inMin);

    /// Wraps t into [0, length).
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        // Float rounding can land exactly on length for tiny negative inputs.
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    /// Shortest signed difference from current to target in degrees, in (-180, 180].
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// Interpolates angles in degrees along the shortest way round.
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (target > current ? maxDelta : -maxDelta);

    /// True when a and b are equal within a relative tolerance of about one in a million.
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// Critically damped spring towards target (no overshoot). The caller keeps
    /// <paramref name="velocity"/> between calls. Every argument is explicit so a call cannot
    /// silently swap the speed limit and the frame time.
    public static float SmoothDamp(float current, float target, ref float velocity,
                                   float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Cheap Padé-style approximation of exp(-x), accurate enough for frame steps.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float maxChange = maxSpeed * smoothTime;
        float change = Math.Clamp(current - target, -maxChange, maxChange);
        float goal = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = goal + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    // ---------------------------------------------------------------- vectors

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float distSq = d.LengthSquared();
        if (distSq == 0f || (maxDistanceDelta >= 0f && distSq <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + d / MathF.Sqrt(distSq) * maxDistanceDelta;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity,
                                     float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 goal = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = goal + (change + temp) * exp;
        // Passed the target this step: stop on it rather than oscillate.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(sq));
    }

    /// v with its component along onNormal only; zero for a zero normal.
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < ZeroSq ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// v with its component along the plane's normal removed; v itself for a zero normal.
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        return sq < ZeroSq ? v : v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// Unsigned angle between two directions in degrees, [0, 180]; 0 when either is zero.
    public static float Angle(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < ZeroSq || b.LengthSquared() < ZeroSq) return 0f;
        // atan2 keeps precision for nearly parallel vectors, where acos of the dot does not.
        return MathF.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b)) * Rad2Deg;
    }

    /// Angle from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>:
    /// positive when AngleAxis(+angle, axis) turns from towards to.
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    // ---------------------------------------------------------------- rotations

    public static Quaternion AngleAxis(float angleDeg, Vector3 axis)
    {
        float sq = axis.LengthSquared();
        if (sq < ZeroSq) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(sq), angleDeg * Deg2Rad);
    }

    /// Rotation by z degrees about z, then x about x, then y about y (all world axes).
    public static Quaternion Euler(float x, float y, float z)
    {
        double hx = x * (Math.PI / 360.0), hy = y * (Math.PI / 360.0), hz = z * (Math.PI / 360.0);
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);
        // qy * qx * qz expanded, in double so large angles keep their precision.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// Euler angles (degrees, each in [0, 360)) such that Euler(result) is the same rotation as q.
    /// With x at ±90 only y - z (or y + z) is defined; z is then reported as 0.
    public static Vector3 ToEuler(Quaternion q)
    {
        double lenSq = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        if (lenSq < ZeroSq) return Vector3.Zero;
        double inv = 1.0 / Math.Sqrt(lenSq);
        double x = q.X * inv, y = q.Y * inv, z = q.Z * inv, w = q.W * inv;

        // Rotation matrix entries (row, column) that the z-x-y decomposition needs.
        double m00 = 1 - 2 * (y * y + z * z), m01 = 2 * (x * y - w * z), m02 = 2 * (x * z + w * y);
        double m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z), m12 = 2 * (y * z - w * x);
        double m22 = 1 - 2 * (x * x + y * y);

        double sinX = -m12;
        double cosX = Math.Sqrt(m02 * m02 + m22 * m22);
        double ex = Math.Atan2(sinX, cosX), ey, ez;
        if (cosX > 1e-5)
        {
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: y and z turn about the same axis; fold it all into y.
            ez = 0;
            ey = sinX > 0 ? Math.Atan2(m01, m00) : Math.Atan2(-m01, m00);
        }
        return new Vector3(Wrap360(ex), Wrap360(ey), Wrap360(ez));
    }

    static float Wrap360(double radians)
    {
        double deg = radians * (180.0 / Math.PI) % 360.0;
        if (deg < 0) deg += 360.0;
        float f = (float)deg;
        return f >= 360f ? 0f : f;
    }

    /// Rotation whose +z points along forward and whose +y is as close to up as possible.
    /// A zero forward gives identity; a forward parallel to up (or a zero up) turns +z onto
    /// forward by the shortest arc instead.
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < ZeroSq) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f * MathF.Max(up.LengthSquared(), 1f))
            return FromToRotation(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// Rotation mapping +x, +y, +z onto the given orthonormal right, up and forward.
    static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Matrix columns are r, u, f; standard trace-based conversion picking the largest term.
        double m00 = r.X, m10 = r.Y, m20 = r.Z;
        double m01 = u.X, m11 = u.Y, m21 = u.Z;
        double m02 = f.X, m12 = f.Y, m22 = f.Z;
        double trace = m00 + m11 + m22;
        double qx, qy, qz, qw;
        if (trace > 0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2;
            qw = 0.25 * s; qx = (m21 - m12) / s; qy = (m02 - m20) / s; qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2;
            qw = (m21 - m12) / s; qx = 0.25 * s; qy = (m01 + m10) / s; qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2;
            qw = (m02 - m20) / s; qx = (m01 + m10) / s; qy = 0.25 * s; qz = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2;
            qw = (m10 - m01) / s; qx = (m02 + m20) / s; qy = (m12 + m21) / s; qz = 0.25 * s;
        }
        return Quaternion.Normalize(new Quaternion((float)qx, (float)qy, (float)qz, (float)qw));
    }

    /// Shortest-arc rotation turning direction from onto direction to. For opposite directions it
    /// turns 180° about an axis as close to world up as possible, so an upright object stays upright.
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < ZeroSq || to.LengthSquared() < ZeroSq) return Quaternion.Identity;
        Vector3 a = Vector3.Normalize(from), b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-7f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = ProjectOnPlane(Vector3.UnitY, a);
            if (axis.LengthSquared() < 1e-6f) axis = ProjectOnPlane(Vector3.UnitX, a);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// Angle in degrees of the rotation taking a to b, [0, 180]; q and -q count as the same rotation.
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion d = Quaternion.Inverse(SafeNormalize(a)) * SafeNormalize(b);
        float vec = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(vec, MathF.Abs(d.W)) * Rad2Deg;
    }

    /// Normalised linear blend along the shorter way round; t clamped to [0, 1].
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return SafeNormalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// Constant-speed spherical blend along the shorter way round; t clamped to [0, 1].
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = SafeNormalize(a);
        b = SafeNormalize(b);
        double dot = Quaternion.Dot(a, b);
        if (dot < 0) { b = -b; dot = -dot; }
        double wa, wb;
        if (dot > 0.9999)
        {
            // Nearly the same rotation: sin θ is too small to divide by; linear is exact enough.
            wa = 1 - t; wb = t;
        }
        else
        {
            double theta = Math.Acos(Math.Min(dot, 1.0));
            double sin = Math.Sin(theta);
            wa = Math.Sin((1 - t) * theta) / sin;
            wb = Math.Sin(t * theta) / sin;
        }
        return SafeNormalize(new Quaternion(
            (float)(a.X * wa + b.X * wb), (float)(a.Y * wa + b.Y * wb),
            (float)(a.Z * wa + b.Z * wb), (float)(a.W * wa + b.W * wb)));
    }

    /// Turns from towards to by at most maxDegrees (negative moves away); never overshoots.
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return SafeNormalize(to);
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    static Quaternion SafeNormalize(Quaternion q)
    {
        float sq = q.LengthSquared();
        return sq < ZeroSq ? Quaternion.Identity : q * (1f / MathF.Sqrt(sq));
    }
}
