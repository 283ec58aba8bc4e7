using System.Numerics;

namespace Corvane.Engine.Geometry;

/// One node of a <see cref="Spline"/>, in the spline's own coordinates: the point the curve passes through and the
/// control point it leaves it towards (the curve arrives from the mirror of that point), the curve's up there (its
/// roll) and the scale of what is laid along the curve there (x across, y up).
[Serializable]
public sealed class SplineNode
{
    public Vector3 Position;
    public Vector3 Direction;
    public Vector3 Up = Vector3.UnitY;
    public Vector2 Scale = Vector2.One;

    public SplineNode() { }
    public SplineNode(Vector3 position, Vector3 direction) { Position = position; Direction = direction; }

    public SplineNode(Vector3 position, Vector3 direction, Vector3 up, Vector2 scale)
    {
        Position = position; Direction = direction; Up = up; Scale = scale;
    }

    public SplineNode Copy() => new(Position, Direction, Up, Scale);
}

/// What the curve is at one distance along it, in the spline's own coordinates. <see cref="Rotation"/> turns +z onto
/// the tangent and +y onto the node ups blended there (made square to the tangent).
public readonly record struct CurveSample(Vector3 Location, Quaternion Rotation, Vector3 Tangent, Vector3 Up, Vector2 Scale, float Distance, int Curve, float TimeInCurve);

/// One cubic curve of a spline, between node <see cref="Index"/> and the next. <see cref="Changed"/> is raised when the
/// spline finds that one of its two nodes has moved (at its next query or <see cref="Spline.Refresh"/>).
public sealed class SplineCurve
{
    internal SplineCurve(int index) { Index = index; }

    public int Index { get; }
    public float Length { get; internal set; }
    public event Action<SplineCurve>? Changed;
    internal void RaiseChanged() => Changed?.Invoke(this);
}

/// A curve through nodes in its object's own coordinates: one cubic Bezier curve between each pair of neighbouring
/// nodes, leaving a node towards its <see cref="SplineNode.Direction"/> and arriving at the next one from the mirror
/// of that node's direction about its position. Distances along it are arc lengths, measured from a table of chords
/// that is rebuilt whenever a node has changed, so nodes may be edited in place; the change notices
/// (<see cref="NodeListChanged"/>, <see cref="SplineCurve.Changed"/>) go out when the spline next looks at its nodes.
public sealed class Spline : Component
{
    /// Chords per curve in the arc-length table.
    public const int SamplesPerCurve = 30;

    public List<SplineNode> nodes = new();

    // The table and the node values it was measured from; a clone measures itself afresh.
    [NonSerialized] float[]? _table;
    [NonSerialized] Vector3[]? _measured;
    [NonSerialized] float _length;
    [NonSerialized] List<SplineCurve>? _curves;
    [NonSerialized] int _version;

    /// Raised when nodes were added or removed.
    public event Action<Spline>? NodeListChanged;

    /// The length of the whole curve (0 with fewer than two nodes).
    public float Length { get { Measure(); return _length; } }

    /// Goes up each time the spline finds its shape changed: a bent mesh compares it to know it is stale.
    public int Version { get { Measure(); return _version; } }

    /// The curves between neighbouring nodes, in order.
    public IReadOnlyList<SplineCurve> Curves { get { Measure(); return _curves!; } }

    /// Measures the nodes now and sends the notices of what changed since the last look.
    public void Refresh() => Measure();

    public void AddNode(SplineNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        nodes.Add(node);
        Measure();
    }

    public void InsertNode(int index, SplineNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        nodes.Insert(index, node);
        Measure();
    }

    public void RemoveNode(int index)
    {
        nodes.RemoveAt(index);
        Measure();
    }

    /// Takes the shape of another spline: copies of its nodes replace these.
    public void CopyShapeFrom(Spline other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        nodes.Clear();
        foreach (var n in other.nodes) nodes.Add(n.Copy());
        Measure();
    }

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
        Measure();
    }

    /// The point at a distance along the curve, in the spline's own coordinates. The distance must lie between 0
    /// and <see cref="Length"/>.
    public Vector3 GetLocationAtDistance(float distance)
    {
        if (!Locate(distance, out int curve, out float t)) return nodes.Count == 0 ? Vector3.Zero : nodes[0].Position;
        return Evaluate(curve, t);
    }

    /// The whole sample at a distance along the curve (between 0 and <see cref="Length"/>).
    public CurveSample GetSampleAtDistance(float distance)
    {
        if (!Locate(distance, out int curve, out float t))
        {
            var n = nodes.Count == 0 ? new SplineNode() : nodes[0];
            var tangent = nodes.Count > 1 ? SafeDirection(nodes[^1].Position - n.Position) : Vector3.UnitZ;
            return Make(n.Position, tangent, n.Up, n.Scale, distance, 0, 0f);
        }
        return GetSample(curve, t, distance);
    }

    /// The sample of curve <paramref name="curve"/> at parameter t in 0..1.
    public CurveSample GetSample(int curve, float t) => GetSample(curve, t, DistanceOf(curve, t));

    CurveSample GetSample(int curve, float t, float distance)
    {
        var a = nodes[curve];
        var b = nodes[curve + 1];
        var up = Vector3.Lerp(a.Up, b.Up, t);
        return Make(Evaluate(curve, t), Tangent(curve, t), up, Vector2.Lerp(a.Scale, b.Scale, t), distance, curve, t);
    }

    static CurveSample Make(Vector3 at, Vector3 tangent, Vector3 up, Vector2 scale, float distance, int curve, float t)
    {
        if (up.LengthSquared() < 1e-12f) up = Vector3.UnitY;
        var rotation = Math3D.LookRotation(tangent, up);
        return new CurveSample(at, rotation, tangent, Vector3.Transform(Vector3.UnitY, rotation), scale, distance, curve, t);
    }

    /// The point of curve <paramref name="curve"/> (from node curve to node curve + 1) at parameter t in 0..1.
    /// Evaluated by repeated interpolation, so a coordinate that all four control points share comes out exactly:
    /// a flat spline stays flat.
    public Vector3 Evaluate(int curve, float t)
    {
        Controls(curve, out var p0, out var p1, out var p2, out var p3);
        var q0 = Lerp(p0, p1, t);
        var q1 = Lerp(p1, p2, t);
        var q2 = Lerp(p2, p3, t);
        var r0 = Lerp(q0, q1, t);
        var r1 = Lerp(q1, q2, t);
        return Lerp(r0, r1, t);
    }

    /// The unit direction of curve <paramref name="curve"/> at parameter t. Where a control point sits on its end (a
    /// straight piece made from points) the derivative vanishes there; the direction then comes from the next-order
    /// term, and for a curve whose points all coincide it is +z.
    public Vector3 Tangent(int curve, float t)
    {
        Controls(curve, out var p0, out var p1, out var p2, out var p3);
        float u = 1 - t;
        var d = 3 * u * u * (p1 - p0) + 6 * u * t * (p2 - p1) + 3 * t * t * (p3 - p2);
        if (d.LengthSquared() > 1e-10f) return Vector3.Normalize(d);
        // Second derivative, then the chord.
        var dd = 6 * u * (p2 - 2 * p1 + p0) + 6 * t * (p3 - 2 * p2 + p1);
        // Near the end the curve bends in from behind: its second derivative points back along the way it came.
        if (dd.LengthSquared() > 1e-10f) return Vector3.Normalize(t > 0.5f ? -dd : dd);
        return SafeDirection(p3 - p0);
    }

    static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitZ;

    void Controls(int curve, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        var a = nodes[curve];
        var b = nodes[curve + 1];
        p0 = a.Position;
        p1 = a.Direction;
        p2 = 2 * b.Position - b.Direction;
        p3 = b.Position;
    }

    static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// The curve and parameter at a distance; false when there is no curve to stand on (fewer than two nodes, or
    /// a length of 0).
    bool Locate(float distance, out int curve, out float t)
    {
        Measure();
        if (float.IsNaN(distance) || distance < 0 || distance > _length)
            throw new ArgumentOutOfRangeException(nameof(distance), distance, $"A distance along this spline lies between 0 and {_length}.");
        curve = 0; t = 0;
        if (nodes.Count < 2 || _length <= 0) return false;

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
        curve = System.Math.Min(lo / SamplesPerCurve, curves - 1);
        t = System.Math.Clamp((lo - curve * SamplesPerCurve + f) / SamplesPerCurve, 0f, 1f);
        return true;
    }

    float DistanceOf(int curve, float t)
    {
        Measure();
        if (_table is null) return 0f;
        float x = System.Math.Clamp(t, 0f, 1f) * SamplesPerCurve;
        int k = System.Math.Min((int)x, SamplesPerCurve - 1);
        int at = curve * SamplesPerCurve + k;
        return _table[at] + (_table[at + 1] - _table[at]) * (x - k);
    }

    void Measure()
    {
        int n = nodes.Count;
        if (_measured is not null && _measured.Length == PerNode * n && Unchanged()) return;
        bool listChanged = _measured is null || _measured.Length != PerNode * n;
        var before = _measured;
        _measured = new Vector3[PerNode * n];
        for (int i = 0; i < n; i++) Store(_measured, i);
        _version++;

        int curves = System.Math.Max(0, n - 1);
        if (_curves is null || _curves.Count != curves)
        {
            _curves = new List<SplineCurve>(curves);
            for (int c = 0; c < curves; c++) _curves.Add(new SplineCurve(c));
        }
        if (n < 2) { _table = null; _length = 0; }
        else
        {
            _table = new float[curves * SamplesPerCurve + 1];
            float total = 0;
            int k = 1;
            for (int c = 0; c < curves; c++)
            {
                float start = total;
                var previous = Evaluate(c, 0);
                for (int s = 1; s <= SamplesPerCurve; s++)
                {
                    var p = Evaluate(c, (float)s / SamplesPerCurve);
                    total += Vector3.Distance(previous, p);
                    _table[k++] = total;
                    previous = p;
                }
                _curves[c].Length = total - start;
            }
            _length = total;
        }

        // The notices go out after the new measure is in place, so a listener that asks again sees it.
        if (listChanged) NodeListChanged?.Invoke(this);
        for (int c = 0; c < curves; c++)
            if (listChanged || CurveMoved(before!, c)) _curves[c].RaiseChanged();
    }

    // What the notices compare of each node: position, direction, up and scale.
    const int PerNode = 4;

    void Store(Vector3[] into, int i)
    {
        var n = nodes[i];
        into[PerNode * i] = n.Position;
        into[PerNode * i + 1] = n.Direction;
        into[PerNode * i + 2] = n.Up;
        into[PerNode * i + 3] = new Vector3(n.Scale, 0f);
    }

    bool CurveMoved(Vector3[] before, int c)
    {
        for (int i = PerNode * c; i < PerNode * (c + 2); i++)
            if (before[i] != _measured![i]) return true;
        return false;
    }

    bool Unchanged()
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            int k = PerNode * i;
            if (n.Position != _measured![k] || n.Direction != _measured[k + 1] || n.Up != _measured[k + 2] || new Vector3(n.Scale, 0f) != _measured[k + 3]) return false;
        }
        return true;
    }
}
