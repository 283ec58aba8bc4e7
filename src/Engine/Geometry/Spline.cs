using System.Numerics;

namespace Corvane.Engine.Geometry;

/// One node of a <see cref="Spline"/>, in the spline's own coordinates: the point the curve passes through and the
/// control point it leaves it towards (the curve arrives from the mirror of that point).
[Serializable]
public sealed class SplineNode
{
    public Vector3 Position;
    public Vector3 Direction;

    public SplineNode() { }
    public SplineNode(Vector3 position, Vector3 direction) { Position = position; Direction = direction; }
}

/// A curve through nodes in its object's own coordinates: one cubic Bezier curve between each pair of neighbouring
/// nodes, leaving a node towards its <see cref="SplineNode.Direction"/> and arriving at the next one from the mirror
/// of that node's direction about its position. Distances along it are arc lengths, measured from a table of chords
/// that is rebuilt whenever a node has changed, so nodes may be edited in place.
public sealed class Spline : Component
{
    /// Chords per curve in the arc-length table.
    public const int SamplesPerCurve = 30;

    public List<SplineNode> nodes = new();

    // The table and the node values it was measured from; a clone measures itself afresh.
    [NonSerialized] float[]? _table;
    [NonSerialized] Vector3[]? _measured;
    [NonSerialized] float _length;

    /// The length of the whole curve (0 with fewer than two nodes).
    public float Length { get { Measure(); return _length; } }

    /// Replaces the nodes by ones through the given points: with <paramref name="smooth"/>, a curve whose tangent at
    /// each point runs from the point before to the point after it; otherwise straight lines between the points.
    /// <paramref name="closed"/> joins the last point back to the first (and, when smooth, bends round it).
    public void SetPoints(IReadOnlyList<Vector3> points, bool smooth, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        nodes.Clear();
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            Vector3 dir = p;
            if (smooth && n > 1)
            {
                var before = i > 0 ? points[i - 1] : closed ? points[n - 1] : p;
                var after = i < n - 1 ? points[i + 1] : closed ? points[0] : p;
                dir = p + (after - before) / 6f;
            }
            nodes.Add(new SplineNode(p, dir));
        }
        if (closed && n > 1) nodes.Add(new SplineNode(nodes[0].Position, nodes[0].Direction));
    }

    /// The point at a distance along the curve, in the spline's own coordinates. The distance must lie between 0
    /// and <see cref="Length"/>.
    public Vector3 GetLocationAtDistance(float distance)
    {
        Measure();
        if (float.IsNaN(distance) || distance < 0 || distance > _length)
            throw new ArgumentOutOfRangeException(nameof(distance), distance, $"A distance along this spline lies between 0 and {_length}.");
        if (nodes.Count == 0) return Vector3.Zero;
        if (nodes.Count == 1 || _length <= 0) return nodes[0].Position;

        var table = _table!;
        int curves = nodes.Count - 1;
        // The chord that holds the distance, then the parameter in proportion along it.
        int lo = 0, hi = table.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (table[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = table[hi] - table[lo];
        float f = span > 0 ? (distance - table[lo]) / span : 0f;
        int curve = System.Math.Min(lo / SamplesPerCurve, curves - 1);
        float t = (lo - curve * SamplesPerCurve + f) / SamplesPerCurve;
        return Evaluate(curve, System.Math.Clamp(t, 0f, 1f));
    }

    /// The point of curve <paramref name="curve"/> (from node curve to node curve + 1) at parameter t in 0..1.
    /// Evaluated by repeated interpolation, so a coordinate that all four control points share comes out exactly:
    /// a flat spline stays flat.
    public Vector3 Evaluate(int curve, float t)
    {
        var a = nodes[curve];
        var b = nodes[curve + 1];
        var p0 = a.Position;
        var p1 = a.Direction;
        var p2 = 2 * b.Position - b.Direction;
        var p3 = b.Position;
        var q0 = Lerp(p0, p1, t);
        var q1 = Lerp(p1, p2, t);
        var q2 = Lerp(p2, p3, t);
        var r0 = Lerp(q0, q1, t);
        var r1 = Lerp(q1, q2, t);
        return Lerp(r0, r1, t);
    }

    static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    void Measure()
    {
        int n = nodes.Count;
        if (_measured is not null && _measured.Length == 2 * n && Unchanged()) return;
        _measured = new Vector3[2 * n];
        for (int i = 0; i < n; i++) { _measured[2 * i] = nodes[i].Position; _measured[2 * i + 1] = nodes[i].Direction; }
        if (n < 2) { _table = null; _length = 0; return; }

        int curves = n - 1;
        _table = new float[curves * SamplesPerCurve + 1];
        float total = 0;
        int k = 1;
        for (int c = 0; c < curves; c++)
        {
            var previous = Evaluate(c, 0);
            for (int s = 1; s <= SamplesPerCurve; s++)
            {
                var p = Evaluate(c, (float)s / SamplesPerCurve);
                total += Vector3.Distance(previous, p);
                _table[k++] = total;
                previous = p;
            }
        }
        _length = total;
    }

    bool Unchanged()
    {
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].Position != _measured![2 * i] || nodes[i].Direction != _measured[2 * i + 1]) return false;
        return true;
    }
}
