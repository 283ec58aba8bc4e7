using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace MavrinPackages;

/// Point and segment helpers on the plane.
public static class Geometry
{
    /// The parameter of p's projection on the line through a and b (a at 0, b at 1), unclamped; 0 when a = b.
    public static float PointTimeOnLine(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        return len > 0f ? Vector2.Dot(ab, p - a) / len : 0f;
    }

    public static float PointTimeOnSegment(Vector2 a, Vector2 b, Vector2 p) => Math.Clamp(PointTimeOnLine(a, b, p), 0f, 1f);

    public static Vector2 PointOnLine(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 PointOnLine(Vector2 a, Vector2 b, Vector2 p) => PointOnLine(a, b, PointTimeOnLine(a, b, p));
    public static Vector2 PointOnSegment(Vector2 a, Vector2 b, Vector2 p) => PointOnLine(a, b, PointTimeOnSegment(a, b, p));

    public static float DistancePointToLine(Vector2 a, Vector2 b, Vector2 p) => Vector2.Distance(p, PointOnLine(a, b, p));

    /// The point turned counter-clockwise about the pivot by the angle in degrees.
    public static Vector2 RotatePoint(Vector2 point, Vector2 pivot, float degrees)
    {
        float t = degrees * Math3D.Deg2Rad, c = MathF.Cos(t), s = MathF.Sin(t);
        var d = point - pivot;
        return pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// The distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>. A point
    /// whose projection falls within the first 5 % of the way from A is measured to A (<paramref name="isFirstEnd"/>),
    /// one beyond 95 % to B (<paramref name="isSecondEnd"/>); otherwise to its projection, which is written. A segment
    /// of no length is its one point: measured to A, as a first end.
    public static float NearestPointOnSegment(Vector2 a, Vector2 b, Vector2 p, ref bool isFirstEnd, ref bool isSecondEnd, ref Vector2 projection)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 0 ? System.Math.Clamp(Vector2.Dot(ab, p - a) / lengthSquared, 0f, 1f) : 0f;
        if (t < 0.05f)
        {
            isFirstEnd = true;
            isSecondEnd = false;
            return Vector2.Distance(p, a);
        }
        isFirstEnd = false;
        if (t > 0.95f)
        {
            isSecondEnd = true;
            return Vector2.Distance(p, b);
        }
        projection = a + ab * t;
        isSecondEnd = false;
        return Vector2.Distance(p, projection);
    }
}

/// Plays four particle effects on demand (sample controls of the packages).
public class Control : Component
{
    public ParticleSystem? explosion, explosionUp, fountain, screenExplosion;

    public void UseExplosion() => explosion?.Play();
    public void UseExplosionUp() => explosionUp?.Play();
    public void UseScreenExplosion() => screenExplosion?.Play();

    /// The fountain runs until asked again.
    public void UseFountain()
    {
        if (fountain is null) return;
        if (fountain.IsEmitting) fountain.Stop();
        else fountain.Play();
    }
}
