using System.Numerics;
using Corvane.Engine.Geometry;

namespace Corvane.Lunder;

/// Reads a spline as a flat shape: samples of its horizontal plane, their bounding box, and clamping into a window.
public static class SplinesAnalysisUtility
{
    /// stepsCount + 1 points at equal distances along the spline, from its start to its end: the x and z of each
    /// point in the spline's own coordinates. A negative count gives none.
    public static List<Vector2> Get2DSampleFromSpline(Spline s, int stepsCount)
    {
        var points = new List<Vector2>(System.Math.Max(0, stepsCount + 1));
        float length = s.Length;
        float step = length / stepsCount;
        for (int i = 0; i <= stepsCount; i++)
        {
            float d = step * i;
            // The spline takes distances from 0 to its length only; rounding can carry the last step past it, and a
            // spline without length (or no steps) gives no step at all.
            if (d > s.Length) d = s.Length;
            if (float.IsNaN(d) || d < 0) d = 0;
            var location = s.GetLocationAtDistance(d);
            points.Add(new Vector2(location.X, location.Z));
        }
        return points;
    }

    /// The bounding box of 2-D points; an empty collection gives the starting values (minima at the largest float,
    /// maxima at its negative).
    public static void GetExtremsFromArray(IEnumerable<Vector2> array, out float minX, out float maxX, out float minY, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = -float.MaxValue;
        foreach (var p in array)
        {
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
    }

    /// The bounding box of 3-D points, by the same rule per axis.
    public static void GetExtremsFromArray(IEnumerable<Vector3> array, out float minX, out float maxX, out float minY, out float maxY,
        out float minZ, out float maxZ)
    {
        minX = minY = minZ = float.MaxValue;
        maxX = maxY = maxZ = -float.MaxValue;
        foreach (var p in array)
        {
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
            if (p.Z < minZ) minZ = p.Z;
            if (p.Z > maxZ) maxZ = p.Z;
        }
    }

    /// Clamps every point in place: each coordinate raised to the minimum's, then lowered to the maximum's. A
    /// coordinate that is not a number ends on the minimum.
    public static void ClampArray(List<Vector2> l, Vector2 min, Vector2 max)
    {
        for (int i = 0; i < l.Count; i++)
        {
            var p = l[i];
            float x = p.X > min.X ? p.X : min.X;
            float y = p.Y > min.Y ? p.Y : min.Y;
            x = x < max.X ? x : max.X;
            y = y < max.Y ? y : max.Y;
            l[i] = new Vector2(x, y);
        }
    }
}
