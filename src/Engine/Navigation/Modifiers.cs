using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvane.Engine.Navigation;

/// Pulls a grid path tight: keeps only the way-points where the path must turn, so that straight lines between the
/// remaining points stay on walkable, joined nodes. No remaining way-point can be dropped without losing that.
public sealed class FunnelModifier
{
    public void Apply(PathResult path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Error || path.IsRecycled || path.Graph is not { IsScanned: true } g) return;
        Apply(g, path.Waypoints);
    }

    /// Simplifies <paramref name="points"/> in place against <paramref name="graph"/>'s lines of sight.
    public void Apply(GridGraph graph, List<Vector3> points)
    {
        int n = points.Count;
        if (n <= 2 || !graph.IsScanned) return;
        var span = CollectionsMarshal.AsSpan(points);

        // Greedy: from each kept point, go as far along the path as stays in sight. Written in place: the write
        // index never passes the read index.
        int write = 1, anchor = 0;
        while (anchor < n - 1)
        {
            int far = anchor + 1;
            while (far + 1 < n && graph.HasLineOfSight(span[anchor], span[far + 1])) far++;
            span[write++] = span[far];
            anchor = far;
        }
        CollectionsMarshal.SetCount(points, write);

        // Sight is not monotone along a path around obstacles, so a point the greedy pass kept may still be
        // skippable; drop those until none is.
        bool removed = true;
        while (removed && points.Count > 2)
        {
            removed = false;
            for (int k = 1; k < points.Count - 1; k++)
            {
                if (!graph.HasLineOfSight(points[k - 1], points[k + 1])) continue;
                points.RemoveAt(k);
                removed = true;
                k--;
            }
        }
    }
}

/// Rounds the corners of a path: cuts each segment into pieces, then moves every inner point part of the way toward
/// the middle of its neighbours, a few times over. The ends stay where they are.
public sealed class SimpleSmoothModifier
{
    /// Each segment is cut into 2^Subdivisions pieces at least.
    public int Subdivisions = 1;
    /// Segments are also cut so that no piece is longer than this (world units; 0 for no limit).
    public float MaxSegmentLength = 2f;
    /// Smoothing passes.
    public int Iterations = 2;
    /// How far a point moves toward its neighbours' middle per pass (0..1).
    public float Strength = 0.5f;

    const int MaxPiecesPerSegment = 64;

    public void Apply(PathResult path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Error || path.IsRecycled) return;
        Apply(path.Waypoints);
    }

    public void Apply(List<Vector3> points)
    {
        int n = points.Count;
        if (n < 2) return;
        Subdivide(points);
        var span = CollectionsMarshal.AsSpan(points);
        float s = System.Math.Clamp(Strength, 0f, 1f);
        for (int it = 0; it < Iterations; it++)
        {
            var prev = span[0];
            for (int i = 1; i < span.Length - 1; i++)
            {
                var here = span[i];
                var mid = (prev + span[i + 1]) * 0.5f;
                span[i] = Vector3.Lerp(here, mid, s);
                prev = here; // neighbours are read as they were before this pass
            }
        }
    }

    void Subdivide(List<Vector3> points)
    {
        int n = points.Count;
        int minPieces = 1 << System.Math.Clamp(Subdivisions, 0, 6);
        int total = 1;
        for (int i = 0; i < n - 1; i++) total += Pieces(points[i], points[i + 1], minPieces);
        if (total == n) return;

        // Grow the list, then fill it from the back so the originals are read before they are overwritten.
        CollectionsMarshal.SetCount(points, total);
        var span = CollectionsMarshal.AsSpan(points);
        int write = total - 1;
        span[write] = span[n - 1];
        for (int i = n - 2; i >= 0; i--)
        {
            var a = span[i];
            var b = span[write];
            int pieces = Pieces(a, b, minPieces);
            for (int k = pieces - 1; k >= 1; k--) span[--write] = Vector3.Lerp(a, b, (float)k / pieces);
            span[--write] = a;
        }
    }

    int Pieces(Vector3 a, Vector3 b, int minPieces)
    {
        int pieces = minPieces;
        if (MaxSegmentLength > 0)
        {
            float len = Vector3.Distance(a, b);
            int byLength = (int)MathF.Ceiling(len / MaxSegmentLength);
            if (byLength > pieces) pieces = byLength;
        }
        return System.Math.Min(pieces, MaxPiecesPerSegment);
    }
}
