using System.Numerics;

namespace MavrinPackages;

/// Plane geometry helpers of the meta features.
public static class Geometry
{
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
