using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Tarrow;

/// A path through space as a chain of cubic Bezier segments, one from each node to the next (and back to the first
/// with <see cref="loop"/>), sampled by arc length. It keeps its last samples (points, cumulative lengths, tangents)
/// and shows those up to a chosen length through an optional line renderer.
public sealed class BezierCurve : Component
{
    /// The nodes in path order; gathered from the path's hierarchy when empty at creation and by every extraction.
    public BezierNode[] bezierNodes = [];
    public bool loop;
    /// The step and the stretch flag of the last extraction.
    public float curvePrecision = 0.1f;
    public bool doStretch;
    public LineRenderer? lineRenderer;
    public Color outlineColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// The samples in path order, world space, with the cumulative chord length and the segment's derivative at each.
    public List<Vector3> pointList = new();
    public List<float> distanceList = new();
    public List<Vector3> tangentList = new();
    /// The cumulative length at the last sample.
    public float curveLength;
    /// The samples that the display selected last.
    public List<Vector3> lineRendererPoints = new();

    // Without a line renderer the selection is only kept here.
    readonly List<Vector3> gizmoPoints = new();
    // The sample a new chord is measured from: the previous sample, across segment boundaries.
    Vector3 _previousPoint;

    /// A given-spacings division stops adding samples once the path holds more than this many.
    public const int MaxSpacedPoints = 250;

    /// A path written in code: a root object with the path, one child per node (position, start handle offset,
    /// end handle offset), each with its start handle first and its end handle last. The overlay shows start
    /// handles green and end handles orange.
    public static BezierCurve Create(Scene scene, string name, bool loop, params (Vector3 At, Vector3 Start, Vector3 End)[] nodes)
    {
        var root = scene.Create(name);
        for (int i = 0; i < nodes.Length; i++)
        {
            var n = root.CreateChild($"Node {i}");
            n.Transform.Position = nodes[i].At;
            n.CreateChild("Start handle").AddComponent<BezierControlNode>().Transform.Position = nodes[i].At + nodes[i].Start;
            var end = n.CreateChild("End handle").AddComponent<BezierControlNode>();
            end.Transform.Position = nodes[i].At + nodes[i].End;
            end.color = new Color(1f, 0.4f, 0.2f);
            n.AddComponent<BezierNode>();
        }
        var path = root.AddComponent<BezierCurve>();
        path.loop = loop;
        return path;
    }

    protected override void OnCreated()
    {
        if (bezierNodes is null || bezierNodes.Length == 0) bezierNodes = GatherNodes();
        if (lineRenderer is not null) SetLineColors(lineRenderer);
    }

    /// The nodes on active objects of this object and its descendants, in hierarchy order.
    BezierNode[] GatherNodes() => SceneObject.GetComponentsInChildren<BezierNode>().ToArray();

    int SegmentCount => bezierNodes.Length < 1 ? 0 : bezierNodes.Length - 1 + (loop ? 1 : 0);

    /// Control points of segment k; false when one of its nodes no longer exists.
    bool TryGetSegment(int k, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        var a = bezierNodes[k];
        var b = bezierNodes[(k + 1) % bezierNodes.Length];
        if (!EngineObject.Alive(a) || !EngineObject.Alive(b))
        {
            p0 = p1 = p2 = p3 = default;
            return false;
        }
        p0 = a.Transform.Position;
        p1 = a.StartHandlePosition;
        p2 = b.EndHandlePosition;
        p3 = b.Transform.Position;
        return true;
    }

    // ---- the cubic ----

    /// The point at t, in Bernstein form.
    static Vector3 DeCasteljausAlgorithm(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    static Vector3 DeCasteljausAlgorithmDerivative(float t, Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        -3 * (a - b) + 6 * t * (a - 2 * b + c) - 3 * t * t * (a - 3 * b + 3 * c - d);

    /// The derivative at t of the cubic with control points a, b, c, d.
    public Vector3 GetVelocity(float t, Vector3 a, Vector3 b, Vector3 c, Vector3 d) => DeCasteljausAlgorithmDerivative(t, a, b, c, d);

    static float GetArcLengthIntegrand(float t, Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        DeCasteljausAlgorithmDerivative(t, a, b, c, d).Length();

    /// Arc length from tStart to tEnd by Simpson's rule over 20 intervals (negative when tEnd &lt; tStart).
    static float GetLengthSimpsons(float tStart, float tEnd, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        const int n = 20;
        float h = (tEnd - tStart) / n;
        float ends = GetArcLengthIntegrand(tStart, a, b, c, d) + GetArcLengthIntegrand(tEnd, a, b, c, d);
        float odd = 0, even = 0;
        for (int i = 1; i < n; i += 2) odd += GetArcLengthIntegrand(tStart + i * h, a, b, c, d);
        for (int i = 2; i < n; i += 2) even += GetArcLengthIntegrand(tStart + i * h, a, b, c, d);
        return h / 3 * (ends + 4 * odd + 2 * even);
    }

    /// The parameter at which the arc length d is reached, by Newton's method from t = d / L; not clamped, so a
    /// length outside [0, L] lands on the cubic's extension. A segment without length answers 0.
    static float FindTValue(float d, float totalLength, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        if (!(totalLength > 0) || !float.IsFinite(d)) return 0;
        float t = d / totalLength;
        float next = t;
        for (int i = 0; i < 1001; i++)
        {
            float f = GetArcLengthIntegrand(t, p0, p1, p2, p3);
            if (f == 0) f = 0.00001f;
            float arc = GetLengthSimpsons(0, t, p0, p1, p2, p3);
            next = t - (arc - d) / f;
            if (MathF.Abs(next - t) < 0.001f) return t;
            t = next;
        }
        return next;
    }

    void Append(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var p = DeCasteljausAlgorithm(t, p0, p1, p2, p3);
        curveLength += Vector3.Distance(p, _previousPoint);
        pointList.Add(p);
        distanceList.Add(curveLength);
        tangentList.Add(DeCasteljausAlgorithmDerivative(t, p0, p1, p2, p3));
        _previousPoint = p;
    }

    /// One segment at equal steps from the incoming offset r; returns the offset of the next sample into the next segment.
    float DivideCurveIntoSteps(float precision, bool stretch, float r, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float length = GetLengthSimpsons(0, 1, p0, p1, p2, p3);
        float s = precision > 0 ? precision : 0.1f;
        // Every target r, r + s, … up to the segment's end, so the spacing s carries on across segment boundaries.
        // A hair of slack so a target that lands on the segment's end is not lost to rounding of the length.
        float quotient = (length + s - r) / s + 1e-4f;
        if (!float.IsFinite(quotient) || quotient < 1) return r - length;
        int n = (int)quotient;
        if (stretch) s = length / n;
        float d = r;
        for (int i = 1; i <= n; i++)
        {
            Append(FindTValue(d, length, p0, p1, p2, p3), p0, p1, p2, p3);
            d += s;
        }
        return d - length;
    }

    /// One segment at the successive spacings of the list (consumed); returns the tail carried into the next segment.
    float DivideCurveIntoSteps(List<float> lengths, float r, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float length = GetLengthSimpsons(0, 1, p0, p1, p2, p3);
        float c = -r;
        while (length > 0 && lengths.Count > 0)
        {
            c += lengths[0];
            if (c > length) { c -= lengths[0]; break; }
            lengths.RemoveAt(0);
            Append(FindTValue(c, length, p0, p1, p2, p3), p0, p1, p2, p3);
            if (pointList.Count > MaxSpacedPoints) break;
        }
        return length - c;
    }

    // ---- extraction ----

    /// Samples the whole path at equal arc-length steps of <paramref name="precision"/>: node 0 first (at length 0),
    /// then one sample per step, the path's end included when a step lands on it. Returns <see cref="pointList"/>.
    public List<Vector3> CurveExtract(float precision, bool stretch)
    {
        curvePrecision = precision;
        doStretch = stretch;
        bezierNodes = GatherNodes();
        if (bezierNodes.Length == 0) return new List<Vector3>();
        var first = bezierNodes[0];
        pointList = new List<Vector3>();
        distanceList = new List<float>();
        tangentList = new List<Vector3>();
        var start = first.Transform.Position;
        pointList.Add(start);
        distanceList.Add(0);
        tangentList.Add(3 * (first.StartHandlePosition - start));
        curveLength = 0;
        _previousPoint = start;
        float rest = 0;
        for (int k = 0; k < SegmentCount; k++)
        {
            if (!TryGetSegment(k, out var p0, out var p1, out var p2, out var p3)) return new List<Vector3>();
            rest = DivideCurveIntoSteps(precision, stretch, rest, p0, p1, p2, p3);
        }
        return pointList;
    }

    /// Places samples at the successive spacings of <paramref name="lengths"/> from the path's start (the first one
    /// spacing along), consuming the list; spacings that fit nowhere stay in it. <paramref name="stretch"/> is recorded
    /// only. Returns <see cref="pointList"/>.
    public List<Vector3> CurveExtract(List<float> lengths, bool stretch)
    {
        ArgumentNullException.ThrowIfNull(lengths);
        doStretch = stretch;
        bezierNodes = GatherNodes();
        if (bezierNodes.Length == 0) return new List<Vector3>();
        pointList = new List<Vector3>();
        distanceList = new List<float>();
        tangentList = new List<Vector3>();
        curveLength = 0;
        _previousPoint = bezierNodes[0].Transform.Position;
        float rest = 0;
        for (int k = 0; k < SegmentCount; k++)
        {
            if (!TryGetSegment(k, out var p0, out var p1, out var p2, out var p3)) return new List<Vector3>();
            rest = DivideCurveIntoSteps(lengths, rest, p0, p1, p2, p3);
        }
        return pointList;
    }

    /// The path's arc length: the segments' Simpson lengths over the nodes as they stand (not gathered again).
    public float GetCurveLength()
    {
        if (bezierNodes is null || bezierNodes.Length == 0) return 0;
        float sum = 0;
        for (int k = 0; k < SegmentCount; k++)
            if (TryGetSegment(k, out var p0, out var p1, out var p2, out var p3)) sum += GetLengthSimpsons(0, 1, p0, p1, p2, p3);
        return sum;
    }

    // ---- display ----

    /// Shows every sample from length 0 to <see cref="curveLength"/>, when the path has two nodes or more.
    public void UpdateLineRenderer()
    {
        if (bezierNodes is { Length: >= 2 }) UpdateLineRenderer(0, curveLength);
    }

    /// Shows the samples whose cumulative length lies in [start, end]; fewer than two switch the line off.
    public void UpdateLineRenderer(float start, float end)
    {
        var selection = lineRenderer is not null ? lineRendererPoints : gizmoPoints;
        selection.Clear();
        for (int i = 0; i < pointList.Count && i < distanceList.Count; i++)
        {
            float d = distanceList[i];
            if (start <= d && d <= end) selection.Add(pointList[i]);
        }
        if (lineRenderer is not { } line) return;
        line.Enabled = true;
        line.Loop = loop;
        SetLineColors(line);
        if (selection.Count < 2)
        {
            line.Enabled = false;
            return;
        }
        line.SceneObject.SetActive(true);
        line.SetPositions(selection);
    }

    void SetLineColors(LineRenderer line)
    {
        // A fresh gradient only when the colour changed: the display runs every frame while a hand traces it.
        if (line.ColorGradient.Evaluate(0) != outlineColor || line.ColorGradient.Evaluate(1) != outlineColor)
            line.ColorGradient = ColorGradient.Solid(outlineColor);
    }
}
