using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;

namespace Corvane.Ondrel;

/// A smooth road through the <see cref="RoadPathPoint"/>s under this object: a uniform Catmull-Rom curve through the
/// points, sampled into short straight segments whose lengths give the road's length. It answers the point at a
/// distance along the road and shows a stretch of it with the base's line renderer. Built once, when created; with
/// --dev it also draws the sampled curve and a marker on every point.
public class RoadPath : Road
{
    public List<RoadPathPoint>? roadPathPointList;
    // Working values of the last computation; callers rely only on the lists and the road's length.
    public float a0, a1, a2, a3, mu2;
    public Vector3 interpolatedPoint;
    public Vector3 p0b, p3b;
    public Color pathColor = new(1f, 0f, 0f, 1f);
    /// Intervals each portion between two points is sampled into; values below 1 count as 1.
    public int pathPrecision = 10;
    public Vector3? point0, point3;
    public Vector3 point1, point2;
    public Vector3 interPos;
    public float length;
    public float segmentLength;
    public float splinePortionLength;
    public List<LineSegmentPoint>? lineSegmentPoints;
    public float linerendererPrecision;
    public float distanceObstacle;

    public static readonly Color PointMarkerColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    [NonSerialized] readonly List<Vector3> _stretch = new();

    /// The intervals per portion actually used: a precision of 0 would sample at 0/0 and a negative one not at all.
    public int EffectivePrecision => System.Math.Max(1, pathPrecision);

    protected override void OnCreated()
    {
        Build();
        if (LaunchOptions.Current.Dev) DrawOverlay();
    }

    public override void INIT()
    {
        if (roadPathPointList is null) Build();
    }

    void Build()
    {
        CurveExtract();
        roadLength = GetPathLength();
    }

    // ---- curve ----
    public float CatmullInterpolate(float y0, float y1, float y2, float y3, float mu)
    {
        a0 = -0.5f * y0 + 1.5f * y1 - 1.5f * y2 + 0.5f * y3;
        a1 = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
        a2 = -0.5f * y0 + 0.5f * y2;
        a3 = y1;
        mu2 = mu * mu;
        return a0 * mu * mu2 + a1 * mu2 + a2 * mu + a3;
    }

    /// The point at parameter t of the portion from p1 to p2; a missing outer point is p1 (or p2) mirrored away
    /// from the other.
    public Vector3 CurveInterpolation(Vector3? p0, Vector3 p1, Vector3 p2, Vector3? p3, float t)
    {
        var b0 = p0 ?? p1 - (p2 - p1);
        var b3 = p3 ?? p2 + (p2 - p1);
        float x = CatmullInterpolate(b0.X, p1.X, p2.X, b3.X, t);
        float y = CatmullInterpolate(b0.Y, p1.Y, p2.Y, b3.Y, t);
        float z = CatmullInterpolate(b0.Z, p1.Z, p2.Z, b3.Z, t);
        p0b = b0; p3b = b3;
        mu2 = t * t;
        interpolatedPoint = new Vector3(x, y, z);
        return interpolatedPoint;
    }

    // ---- sampling and measuring ----
    /// Gathers the points on this object and its active descendants and samples every portion.
    public void CurveExtract()
    {
        roadPathPointList = SceneObject.GetComponentsInChildren<RoadPathPoint>();
        var pts = roadPathPointList;
        if (pts.Count > 0)
        {
            startPosition = pts[0].Transform.Position;
            endPosition = pts[^1].Transform.Position;
        }
        if (pts.Count < 2) return;
        int precision = EffectivePrecision;
        for (int i = 0; i < pts.Count - 1; i++)
        {
            point0 = i == 0 ? null : pts[i - 1].Transform.Position;
            point3 = i + 2 == pts.Count ? null : pts[i + 2].Transform.Position;
            point1 = pts[i].Transform.Position;
            point2 = pts[i + 1].Transform.Position;
            var samples = pts[i].segmentsPositions = new List<Vector3>(precision + 1);
            for (int k = 0; k <= precision; k++)
            {
                interPos = CurveInterpolation(point0, point1, point2, point3, k / (float)precision);
                samples.Add(interPos);
            }
        }
    }

    /// Measures every portion from its samples and returns the total.
    public float GetPathLength()
    {
        if (roadPathPointList is null) CurveExtract();
        var pts = roadPathPointList!;
        length = 0;
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var p = pts[i];
            var lengths = p.segmentsLength = new List<float>();
            splinePortionLength = 0;
            var samples = p.segmentsPositions;
            if (samples is not null)
                for (int k = 0; k + 1 < samples.Count; k++)
                {
                    float d = Vector3.Distance(samples[k], samples[k + 1]);
                    segmentLength = d;
                    length += d;
                    splinePortionLength += d;
                    lengths.Add(d);
                }
            p.splinePortionLength = splinePortionLength;
        }
        return length;
    }

    /// The road point at a distance: the first point's position before the start, the last one's from the full
    /// length on. The sampled lengths choose the portion; inside it the curve parameter grows with the distance.
    public Vector3 GetPathPoint(float dist)
    {
        if (dist < 0) return startPosition;
        if (dist >= roadLength) return endPosition;
        interPos = endPosition;
        length = 0;
        var pts = roadPathPointList;
        if (pts is null) return interPos;
        int n = pts.Count;
        for (int i = 0; i < n - 1; i++)
        {
            splinePortionLength = 0;
            var lengths = pts[i].segmentsLength;
            if (lengths is null) continue;
            for (int k = 0; k < lengths.Count; k++)
            {
                segmentLength = lengths[k];
                length += segmentLength;
                splinePortionLength += segmentLength;
                if (!(dist < length)) continue;
                splinePortionLength -= length - dist;
                point1 = pts[i].Transform.Position;
                point2 = pts[i + 1].Transform.Position;
                point0 = i <= 0 ? null : pts[i - 1].Transform.Position;
                point3 = i + 2 > n - 1 ? null : pts[i + 2].Transform.Position;
                float t = splinePortionLength / pts[i].splinePortionLength;
                interPos = CurveInterpolation(point0, point1, point2, point3, t);
                return interPos;
            }
        }
        return interPos;
    }

    // ---- the drawn stretch ----
    /// Samples the road every <paramref name="precision"/> along its length, plus one sample at the full length.
    public void InitLineRenderer(float precision)
    {
        lineSegmentPoints = new List<LineSegmentPoint>();
        if (roadLength <= 0 || !(precision > 0)) return;
        // Multiples rather than a running sum, so a long road's samples do not drift off the spacing.
        for (int k = 0; k * precision < roadLength; k++)
        {
            float d = k * precision;
            lineSegmentPoints.Add(new LineSegmentPoint(GetPathPoint(d), d));
        }
        lineSegmentPoints.Add(new LineSegmentPoint(GetPathPoint(roadLength), roadLength));
    }

    /// Shows the stretch between the distances <paramref name="start"/> and <paramref name="end"/>: the exact point at
    /// the start, then every sample strictly inside. The samples are rebuilt only when the spacing changes. The
    /// line's texture repeats twice per position; a stretch with fewer than two positions hides the line.
    public void UpdateLineRenderer(float start, float end, float precision)
    {
        if (!(precision > 0) || line is null) return;
        if (precision != linerendererPrecision)
        {
            linerendererPrecision = precision;
            InitLineRenderer(precision);
        }
        _stretch.Clear();
        var samples = lineSegmentPoints!;
        for (int i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            if (!(s.distance > start && s.distance < end)) continue;
            if (_stretch.Count == 0) _stretch.Add(GetPathPoint(start));
            _stretch.Add(s.pos);
        }
        line.SharedMaterial?.SetTextureScale("_MainTex", new Vector2(2 * _stretch.Count, 1));
        if (_stretch.Count < 2)
        {
            line.SceneObject.SetActive(false);
            return;
        }
        line.SceneObject.SetActive(true);
        line.ClearPositions();
        for (int i = 0; i < _stretch.Count; i++) line.AddPosition(_stretch[i]);
    }

    /// The positions of the stretch last shown.
    public IReadOnlyList<Vector3> StretchPositions => _stretch;

    public void UpdateObstaclePositions(float speed) { }

    /// The editor's view of the road, for --dev runs: the sampled curve in <see cref="pathColor"/> and a yellow
    /// marker on every point.
    void DrawOverlay()
    {
        var pts = roadPathPointList;
        if (pts is null || pts.Count < 2) return;
        var overlay = SceneObject.CreateChild("Road overlay");
        var curve = overlay.AddComponent<LineRenderer>();
        curve.StartWidth = curve.EndWidth = 0.05f;
        curve.ColorGradient = ColorGradient.Solid(pathColor);
        for (int i = 0; i < pts.Count - 1; i++)
            if (pts[i].segmentsPositions is { } samples)
                foreach (var p in samples) curve.AddPosition(p);
        var marker = new Material(PointMarkerColor) { Name = "Road point" };
        var ball = Primitives.Sphere(0.25f, 12, 8);
        foreach (var p in pts)
        {
            var m = overlay.CreateChild("Point marker");
            m.Transform.Position = p.Transform.Position;
            var r = m.AddComponent<MeshRenderer>();
            r.Mesh = ball;
            r.SharedMaterial = marker;
            r.CastShadows = false;
        }
    }
}
