using System.Numerics;

namespace Corvane.Engine.Tweening;

/// A path through waypoints, open or closed, sampled by arc length so that equal steps of
/// <see cref="PointAt"/> move equal distances (constant speed along a tween).
/// The curve is uniform Catmull-Rom; open ends extend their first and last segments straight on.
public sealed class CatmullRomPath
{
    Vector3[] _points = Array.Empty<Vector3>();
    int _count;
    float[] _arc = Array.Empty<float>();
    int _samples;
    bool _closed;
    PathType _type;
    int _resolution;

    public CatmullRomPath() { }

    public CatmullRomPath(ReadOnlySpan<Vector3> points, bool closed = false, PathType type = PathType.CatmullRom, int resolution = 16)
        => Set(points, closed, type, resolution);

    public bool IsClosed => _closed;
    public PathType Type => _type;
    public int PointCount => _count;
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);
    /// Length in world units, measured over the sampled curve.
    public float Length => _samples > 0 ? _arc[_samples] : 0f;
    public int SegmentCount => _count < 2 ? 0 : _closed ? _count : _count - 1;

    /// Rebuilds the path, reusing its buffers when they are large enough.
    /// <paramref name="resolution"/> is the number of arc-length samples per segment.
    public void Set(ReadOnlySpan<Vector3> points, bool closed = false, PathType type = PathType.CatmullRom, int resolution = 16)
    {
        if (points.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        if (resolution < 1) throw new ArgumentException("Resolution must be at least 1.", nameof(resolution));
        if (_points.Length < points.Length) _points = new Vector3[Math.Max(points.Length, _points.Length * 2)];
        points.CopyTo(_points);
        _count = points.Length;
        _closed = closed && _count > 1;
        _type = type;
        _resolution = type == PathType.Linear ? 1 : resolution;
        _samples = SegmentCount * _resolution;
        if (_arc.Length < _samples + 1) _arc = new float[Math.Max(_samples + 1, _arc.Length * 2)];
        _arc[0] = 0f;
        Vector3 prev = Evaluate(0f);
        for (int i = 1; i <= _samples; i++)
        {
            Vector3 p = Evaluate((float)i / _resolution);
            _arc[i] = _arc[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    /// The curve at segment parameter <paramref name="t"/> in [0, SegmentCount]: segment i runs from
    /// point i to point i + 1 (the last one back to point 0 on a closed path).
    public Vector3 Evaluate(float t)
    {
        int segs = SegmentCount;
        if (segs == 0) return _count > 0 ? _points[0] : Vector3.Zero;
        t = Math.Clamp(t, 0f, segs);
        int i = Math.Min((int)t, segs - 1);
        float u = t - i;
        Vector3 p1 = Point(i), p2 = Point(i + 1);
        if (_type == PathType.Linear) return Vector3.Lerp(p1, p2, u);
        Vector3 p0 = Point(i - 1), p3 = Point(i + 2);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// The point at <paramref name="fraction"/> of the path's length (wrapping on a closed path).
    public Vector3 PointAt(float fraction) => Evaluate(ParameterAt(fraction));

    /// The unit direction of travel at <paramref name="fraction"/>.
    public Vector3 DirectionAt(float fraction)
    {
        float step = Length > 0f ? MathF.Min(0.25f, 0.05f / MathF.Max(1f, Length)) : 0.01f;
        Vector3 a = PointAt(_closed ? fraction - step : MathF.Max(0f, fraction - step));
        Vector3 b = PointAt(_closed ? fraction + step : MathF.Min(1f, fraction + step));
        Vector3 d = b - a;
        float len = d.Length();
        return len > 1e-7f ? d / len : Vector3.UnitZ;
    }

    float ParameterAt(float fraction)
    {
        if (_samples == 0) return 0f;
        if (_closed) { fraction %= 1f; if (fraction < 0f) fraction += 1f; }
        else fraction = Math.Clamp(fraction, 0f, 1f);
        float total = _arc[_samples];
        if (total <= 0f) return fraction * SegmentCount;
        float d = fraction * total;
        int lo = 0, hi = _samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_arc[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _arc[hi] - _arc[lo];
        float f = span > 0f ? (d - _arc[lo]) / span : 0f;
        return (lo + f) / _resolution;
    }

    Vector3 Point(int i)
    {
        if (_closed)
        {
            i %= _count;
            if (i < 0) i += _count;
            return _points[i];
        }
        if (i < 0) return 2f * _points[0] - _points[1];
        if (i >= _count) return 2f * _points[_count - 1] - _points[_count - 2];
        return _points[i];
    }
}
