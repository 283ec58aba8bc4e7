using System.Numerics;

namespace Corvane.Engine.Tweening;

/// The few rotation helpers the tweens need beyond Math3D.
static class TweenMath
{
    const float Deg = 180f / MathF.PI, Rad = MathF.PI / 180f;

    /// Shortest-arc spherical interpolation that does not clamp t (eases overshoot).
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f) { b = Quaternion.Negate(b); dot = -dot; }
        if (dot > 0.9995f)
            return Quaternion.Normalize(new Quaternion(
                a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        float theta = MathF.Acos(dot), sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(new Quaternion(
            a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    // One Euler convention for the whole engine.
    public static Quaternion Euler(Vector3 degrees) => Math3D.Euler(degrees);
    public static Vector3 ToEuler(Quaternion q) => Math3D.ToEuler(q);

    /// Pitch and yaw (degrees) that make the forward axis point along <paramref name="direction"/>.
    public static Vector2 PitchYaw(Vector3 direction)
    {
        float len = direction.Length();
        if (len < 1e-7f) return Vector2.Zero;
        direction /= len;
        return new Vector2(MathF.Asin(Math.Clamp(-direction.Y, -1f, 1f)) * Deg, MathF.Atan2(direction.X, direction.Z) * Deg);
    }

    public static float Wrap(float degrees)
    {
        float w = degrees % 360f;
        if (w < 0f) w += 360f;
        return w >= 360f ? 0f : w;
    }
}
