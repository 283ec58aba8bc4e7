using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Geometry;

/// Splits a mesh by a plane into two closed halves. Triangles that cross the plane are split, the cut edges of each
/// half are welded into loops, and each closed loop gets a flat cap (ear clipping; concave loops and loops with holes
/// too) facing out of its half, with planar UVs, wound as <see cref="Mesh"/> wants (Cross(b - a, c - a) points out).
/// Chains that do not close (open meshes) get no cap. The input mesh is only read, never changed, so shared primitive
/// meshes stay intact; the halves live in buffers reused by the next cut.
public sealed class MeshSlicer
{
    /// A half closer to the plane than this at its farthest point (in the mesh's units) is a sliver: not a cut.
    public const float MinimumThickness = 0.01f;

    readonly SlicedHalf _positive, _negative;

    // Per cut, reused: distances and sides of the input's vertices, each vertex's index in either half.
    float[] _distance = Array.Empty<float>();
    sbyte[] _side = Array.Empty<sbyte>();
    int[] _inPositive = Array.Empty<int>(), _inNegative = Array.Empty<int>();
    int[] _weldOfVertex = Array.Empty<int>();
    readonly Dictionary<long, Crossing> _crossings;
    readonly PointWelder _welder;
    readonly CapBuilder _caps;

    Vector3[] _v = Array.Empty<Vector3>(), _n = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    bool _hasNormals, _hasUvs;
    Vector3 _planeNormal;
    float _planeD, _epsilon;

    struct Crossing { public int Positive, Negative; }

    public MeshSlicer(int capacity = 256)
    {
        if (capacity < 0) throw new ArgumentException("A slicer's capacity cannot be negative.", nameof(capacity));
        _positive = new SlicedHalf(capacity);
        _negative = new SlicedHalf(capacity);
        _crossings = new Dictionary<long, Crossing>(capacity / 4);
        _welder = new PointWelder(capacity / 4);
        _caps = new CapBuilder(capacity / 4);
    }

    /// The half on the side the plane's normal points into.
    public SlicedHalf Positive => _positive;
    /// The half behind the plane.
    public SlicedHalf Negative => _negative;

    /// The first vertex of the mesh last given to <see cref="Slice(Mesh, Plane, int)"/> (zero for an empty mesh): the
    /// point a caller tests to tell on which side an uncut mesh lies.
    public Vector3 FirstVertex { get; private set; }

    public bool Slice(Mesh mesh, Vector3 point, Vector3 normal, int capSubMesh = -1)
    {
        float len = normal.Length();
        if (!(len > 1e-12f)) return Slice(mesh, new Plane(Vector3.Zero, 0f), capSubMesh);
        var n = normal / len;
        return Slice(mesh, new Plane(n, -Vector3.Dot(n, point)), capSubMesh);
    }

    /// Slices the mesh by the plane, given in the mesh's own coordinates. True when the plane cuts it into two halves
    /// that are both solid (at least four points off one plane and <see cref="MinimumThickness"/> deep); then
    /// <see cref="Positive"/> and <see cref="Negative"/> hold them. The caps go into sub-mesh
    /// <paramref name="capSubMesh"/> (a new last sub-mesh when negative or beyond the mesh's own).
    public bool Slice(Mesh mesh, Plane plane, int capSubMesh = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _positive.Clear(); _negative.Clear();
        _v = mesh.Vertices;
        FirstVertex = _v.Length > 0 ? _v[0] : Vector3.Zero;
        float nl = plane.Normal.Length();
        if (_v.Length < 4 || !(nl > 1e-12f) || !float.IsFinite(nl) || !float.IsFinite(plane.D)) return false;
        _planeNormal = plane.Normal / nl;
        _planeD = plane.D / nl;
        _n = mesh.Normals; _hasNormals = _n.Length == _v.Length;
        _uv = mesh.Uvs; _hasUvs = _uv.Length == _v.Length;

        var b = mesh.Bounds;
        float scale = MathF.Max(1e-3f, (b.Max - b.Min).Length());
        _epsilon = MathF.Max(1e-7f, 1e-6f * scale);
        if (!Classify()) return false;

        int subMeshes = mesh.SubMeshCount;
        int cap = capSubMesh < 0 || capSubMesh >= subMeshes ? subMeshes : capSubMesh;
        int halfSubMeshes = Math.Max(subMeshes, cap + 1);
        _positive.Begin(halfSubMeshes, cap);
        _negative.Begin(halfSubMeshes, cap);
        EnsureVertexMaps(_v.Length);
        _crossings.Clear();
        _welder.Begin(MathF.Max(1e-6f, 1e-5f * scale));

        for (int s = 0; s < subMeshes; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3) Split(s, tris[t], tris[t + 1], tris[t + 2]);
        }

        _caps.Build(_positive, _welder, -_planeNormal);
        _caps.Build(_negative, _welder, _planeNormal);
        _positive.Finish();
        _negative.Finish();
        return IsSolid(_positive) && IsSolid(_negative);
    }

    /// Signed distances and sides; false when every vertex lies on one side (or on the plane): nothing to cut.
    bool Classify()
    {
        int count = _v.Length;
        if (_distance.Length < count) { _distance = new float[count]; _side = new sbyte[count]; }
        bool anyPositive = false, anyNegative = false;
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.Dot(_planeNormal, _v[i]) + _planeD;
            if (!float.IsFinite(d)) return false;
            _distance[i] = d;
            sbyte s = d > _epsilon ? (sbyte)1 : d < -_epsilon ? (sbyte)-1 : (sbyte)0;
            _side[i] = s;
            anyPositive |= s > 0; anyNegative |= s < 0;
        }
        return anyPositive && anyNegative;
    }

    void EnsureVertexMaps(int count)
    {
        if (_inPositive.Length < count)
        {
            _inPositive = new int[count]; _inNegative = new int[count]; _weldOfVertex = new int[count];
        }
        Array.Fill(_inPositive, -1, 0, count);
        Array.Fill(_inNegative, -1, 0, count);
        Array.Fill(_weldOfVertex, -1, 0, count);
    }

    // The clipped polygons of one triangle: at most four corners each, as indices into the halves.
    readonly int[] _polyP = new int[4], _polyN = new int[4];

    void Split(int subMesh, int a, int b, int c)
    {
        if ((uint)a >= (uint)_v.Length || (uint)b >= (uint)_v.Length || (uint)c >= (uint)_v.Length) return;
        int sa = _side[a], sb = _side[b], sc = _side[c];
        bool anyP = sa > 0 || sb > 0 || sc > 0, anyN = sa < 0 || sb < 0 || sc < 0;
        if (!anyP && !anyN)
        {
            // A face lying in the plane bounds the material behind it: it goes with the half it faces away from.
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            bool toPositiveSide = Vector3.Dot(face, _planeNormal) > 0;
            var half = toPositiveSide ? _negative : _positive;
            half.AddTriangle(subMesh, Keep(half, a), Keep(half, b), Keep(half, c));
            return;
        }
        if (!anyN) { _positive.AddTriangle(subMesh, Keep(_positive, a), Keep(_positive, b), Keep(_positive, c)); return; }
        if (!anyP) { _negative.AddTriangle(subMesh, Keep(_negative, a), Keep(_negative, b), Keep(_negative, c)); return; }

        int np = 0, nn = 0;
        Span<int> corner = stackalloc int[3] { a, b, c };
        for (int k = 0; k < 3; k++)
        {
            int i = corner[k], j = corner[(k + 1) % 3];
            int si = _side[i], sj = _side[j];
            if (si >= 0) _polyP[np++] = Keep(_positive, i);
            if (si <= 0) _polyN[nn++] = Keep(_negative, i);
            if (si * sj < 0)
            {
                var x = Cross(i, j);
                _polyP[np++] = x.Positive;
                _polyN[nn++] = x.Negative;
            }
        }
        Fan(_positive, subMesh, _polyP, np);
        Fan(_negative, subMesh, _polyN, nn);
    }

    static void Fan(SlicedHalf half, int subMesh, int[] poly, int count)
    {
        for (int k = 1; k + 1 < count; k++) half.AddTriangle(subMesh, poly[0], poly[k], poly[k + 1]);
    }

    /// The half's copy of an input vertex (made on first use); vertices on the plane are welded for the caps.
    int Keep(SlicedHalf half, int i)
    {
        var map = half == _positive ? _inPositive : _inNegative;
        if (map[i] >= 0) return map[i];
        int weld = -1;
        if (_side[i] == 0)
        {
            if (_weldOfVertex[i] < 0) _weldOfVertex[i] = _welder.Weld(_v[i]);
            weld = _weldOfVertex[i];
        }
        int k = half.AddVertex(_v[i], _hasNormals ? _n[i] : Vector3.Zero, _hasUvs ? _uv[i] : Vector2.Zero, weld);
        map[i] = k;
        return k;
    }

    /// Where the edge i–j crosses the plane, in both halves. The point is interpolated from the edge's lesser end
    /// by position, so an edge shared by split vertices (hard edges, seams) gives the same point from either face.
    Crossing Cross(int i, int j)
    {
        long key = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
        if (_crossings.TryGetValue(key, out var found)) return found;
        int from = i, to = j;
        if (Less(_v[j], _v[i])) (from, to) = (j, i);
        float df = _distance[from], dt = _distance[to];
        float t = df / (df - dt);
        var p = Vector3.Lerp(_v[from], _v[to], t);
        var n = _hasNormals ? Vector3.Lerp(_n[from], _n[to], t) : Vector3.Zero;
        if (n.LengthSquared() > 1e-20f) n = Vector3.Normalize(n);
        var uv = _hasUvs ? Vector2.Lerp(_uv[from], _uv[to], t) : Vector2.Zero;
        int weld = _welder.Weld(p);
        var x = new Crossing { Positive = _positive.AddVertex(p, n, uv, weld), Negative = _negative.AddVertex(p, n, uv, weld) };
        _crossings[key] = x;
        return x;
    }

    static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    /// At least four points off one plane, and reaching <see cref="MinimumThickness"/> away from the cut.
    bool IsSolid(SlicedHalf half)
    {
        var v = half.Vertices;
        if (v.Length < 4 || half.TriangleCount < 4) return false;
        float deepest = 0f;
        foreach (var p in v) deepest = MathF.Max(deepest, MathF.Abs(Vector3.Dot(_planeNormal, p) + _planeD));
        if (deepest < MinimumThickness) return false;
        float tol = _epsilon * 10f;
        var p0 = v[0];
        Vector3 p1 = p0, p2 = p0, p3 = p0;
        float best = -1f;
        foreach (var x in v) { float m = Vector3.DistanceSquared(x, p0); if (m > best) { best = m; p1 = x; } }
        var axis = p1 - p0;
        if (axis.LengthSquared() <= tol * tol) return false;
        best = -1f;
        foreach (var x in v) { float m = Vector3.Cross(axis, x - p0).LengthSquared(); if (m > best) { best = m; p2 = x; } }
        var normal = Vector3.Cross(axis, p2 - p0);
        float nl = normal.Length();
        if (nl <= tol * axis.Length()) return false;
        normal /= nl;
        best = -1f;
        foreach (var x in v) { float m = MathF.Abs(Vector3.Dot(normal, x - p0)); if (m > best) { best = m; p3 = x; } }
        return best > tol;
    }
}

/// Joins points closer than a tolerance into one id (a hash grid of cells the tolerance wide).
internal sealed class PointWelder
{
    readonly Dictionary<(int, int, int), int> _head;
    readonly List<int> _next;
    public readonly List<Vector3> Points;
    float _cell;

    public PointWelder(int capacity)
    {
        _head = new Dictionary<(int, int, int), int>(capacity);
        _next = new List<int>(capacity);
        Points = new List<Vector3>(capacity);
    }

    public void Begin(float tolerance)
    {
        _head.Clear(); _next.Clear(); Points.Clear();
        _cell = tolerance;
    }

    public int Count => Points.Count;

    public int Weld(Vector3 p)
    {
        int cx = (int)MathF.Floor(p.X / _cell), cy = (int)MathF.Floor(p.Y / _cell), cz = (int)MathF.Floor(p.Z / _cell);
        float tol2 = _cell * _cell;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                    if (_head.TryGetValue((cx + dx, cy + dy, cz + dz), out int i))
                        for (; i >= 0; i = _next[i])
                            if (Vector3.DistanceSquared(Points[i], p) <= tol2) return i;
        int id = Points.Count;
        Points.Add(p);
        var key = (cx, cy, cz);
        _next.Add(_head.TryGetValue(key, out int first) ? first : -1);
        _head[key] = id;
        return id;
    }
}

/// Finds a half's open edges on the cut plane, chains them into loops and fills each closed loop with a cap.
internal sealed class CapBuilder
{
    readonly HashSet<long> _open;
    readonly List<(int From, int To)> _edges;
    int[] _start = Array.Empty<int>(), _order = Array.Empty<int>();
    bool[] _used = Array.Empty<bool>();
    readonly List<int> _loopPoints = new(64);
    readonly List<(int Start, int Count, float Area)> _loops = new(8);
    readonly List<int> _allLoopPoints = new(128);
    readonly EarClipper _clipper = new();

    public CapBuilder(int capacity)
    {
        _open = new HashSet<long>(capacity);
        _edges = new List<(int, int)>(capacity);
    }

    static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    /// Caps the half facing <paramref name="outward"/>.
    public void Build(SlicedHalf half, PointWelder welder, Vector3 outward)
    {
        _open.Clear(); _edges.Clear(); _loops.Clear(); _allLoopPoints.Clear();
        var welds = half.Welds;
        for (int s = 0; s < half.SubMeshCount; s++)
        {
            var t = half.TrianglesOf(s);
            for (int i = 0; i + 2 < t.Count; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    int u = welds[t[i + k]], v = welds[t[i + (k + 1) % 3]];
                    if (u < 0 || v < 0 || u == v) continue;
                    // Edges met in both directions are inner edges; what is left over is the rim of the cut.
                    if (!_open.Remove(Key(v, u))) _open.Add(Key(u, v));
                }
        }
        if (_open.Count < 3) return;
        foreach (var k in _open) _edges.Add(((int)(k >> 32), (int)(k & 0xffffffff)));

        // Edges by their start point (counting sort), so a loop can be walked edge to edge.
        int points = welder.Count;
        if (_start.Length < points + 1) _start = new int[points + 1];
        Array.Clear(_start, 0, points + 1);
        foreach (var e in _edges) _start[e.From + 1]++;
        for (int i = 0; i < points; i++) _start[i + 1] += _start[i];
        if (_order.Length < _edges.Count) { _order = new int[_edges.Count]; _used = new bool[_edges.Count]; }
        Array.Clear(_used, 0, _edges.Count);
        Span<int> fill = points <= 256 ? stackalloc int[points] : new int[points];
        fill.Clear();
        for (int e = 0; e < _edges.Count; e++) { var f = _edges[e].From; _order[_start[f] + fill[f]++] = e; }

        // The cap runs each rim edge the other way round, so it closes the half with the same winding.
        var u0 = Perpendicular(outward);
        var v0 = Vector3.Cross(outward, u0);
        var pts = welder.Points;
        for (int e0 = 0; e0 < _edges.Count; e0++)
        {
            if (_used[e0]) continue;
            _used[e0] = true;
            _loopPoints.Clear();
            int start = _edges[e0].From, cur = _edges[e0].To;
            _loopPoints.Add(start);
            bool closed = false;
            for (int guard = 0; guard <= _edges.Count; guard++)
            {
                if (cur == start) { closed = true; break; }
                _loopPoints.Add(cur);
                int next = -1;
                for (int i = _start[cur]; i < _start[cur + 1]; i++)
                    if (!_used[_order[i]]) { next = _order[i]; break; }
                if (next < 0) break;
                _used[next] = true;
                cur = _edges[next].To;
            }
            if (!closed || _loopPoints.Count < 3) continue;
            _loopPoints.Reverse();
            double area = 0;
            for (int i = 0; i < _loopPoints.Count; i++)
            {
                var a = pts[_loopPoints[i]]; var b = pts[_loopPoints[(i + 1) % _loopPoints.Count]];
                area += (double)Vector3.Dot(a, u0) * Vector3.Dot(b, v0) - (double)Vector3.Dot(b, u0) * Vector3.Dot(a, v0);
            }
            _loops.Add((_allLoopPoints.Count, _loopPoints.Count, (float)(area / 2)));
            _allLoopPoints.AddRange(_loopPoints);
        }
        if (_loops.Count == 0) return;
        _clipper.Triangulate(half, pts, _allLoopPoints, _loops, u0, v0, outward);
    }

    static Vector3 Perpendicular(Vector3 n)
    {
        var a = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(a, n));
    }
}

/// Ear clipping of cap loops in the plane's 2-D coordinates; loops wound the other way inside an outer loop are holes,
/// joined to it by a bridge first.
internal sealed class EarClipper
{
    readonly List<Vector2> _p = new(128);
    readonly List<int> _ring = new(128), _hole = new(64), _prev = new(128), _next = new(128);
    readonly List<int> _holes = new(8), _outers = new(8);

    public void Triangulate(SlicedHalf half, List<Vector3> points, List<int> loopPoints, List<(int Start, int Count, float Area)> loops,
        Vector3 u, Vector3 v, Vector3 outward)
    {
        _outers.Clear(); _holes.Clear();
        for (int l = 0; l < loops.Count; l++)
        {
            if (MathF.Abs(loops[l].Area) < 1e-12f) continue;
            (loops[l].Area > 0 ? _outers : _holes).Add(l);
        }
        // Smallest outer loops first: a hole belongs to the smallest outer loop around it.
        for (int i = 1; i < _outers.Count; i++)
            for (int j = i; j > 0 && loops[_outers[j]].Area < loops[_outers[j - 1]].Area; j--)
                (_outers[j], _outers[j - 1]) = (_outers[j - 1], _outers[j]);
        var holeOf = _holes.Count > 0 ? new List<int>?[_outers.Count] : null;
        foreach (var h in _holes)
        {
            var at = Flat(points[loopPoints[loops[h].Start]], u, v);
            int owner = -1;
            for (int k = 0; k < _outers.Count && owner < 0; k++)
                if (Inside(at, points, loopPoints, loops[_outers[k]], u, v)) owner = k;
            if (owner >= 0) (holeOf![owner] ??= new List<int>()).Add(h);
        }
        int capSub = half.CapSubMesh;
        for (int k = 0; k < _outers.Count; k++)
        {
            var outer = loops[_outers[k]];
            _ring.Clear();
            for (int i = 0; i < outer.Count; i++) _ring.Add(loopPoints[outer.Start + i]);
            if (holeOf?[k] is { } hs)
            {
                hs.Sort((a, b) => MaxX(points, loopPoints, loops[b], u).CompareTo(MaxX(points, loopPoints, loops[a], u)));
                foreach (var h in hs) Bridge(points, loopPoints, loops[h], u, v);
            }
            Clip(half, points, u, v, outward, capSub);
            half.CapCount++;
        }
    }

    static Vector2 Flat(Vector3 p, Vector3 u, Vector3 v) => new(Vector3.Dot(p, u), Vector3.Dot(p, v));

    static float MaxX(List<Vector3> points, List<int> loopPoints, (int Start, int Count, float Area) loop, Vector3 u)
    {
        float m = float.NegativeInfinity;
        for (int i = 0; i < loop.Count; i++) m = MathF.Max(m, Vector3.Dot(points[loopPoints[loop.Start + i]], u));
        return m;
    }

    static bool Inside(Vector2 q, List<Vector3> points, List<int> loopPoints, (int Start, int Count, float Area) loop, Vector3 u, Vector3 v)
    {
        bool inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var a = Flat(points[loopPoints[loop.Start + i]], u, v);
            var b = Flat(points[loopPoints[loop.Start + j]], u, v);
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// Splices a hole into the ring: from the hole's rightmost point to a ring point it can see, round the hole and back.
    void Bridge(List<Vector3> points, List<int> loopPoints, (int Start, int Count, float Area) hole, Vector3 u, Vector3 v)
    {
        _hole.Clear();
        for (int i = 0; i < hole.Count; i++) _hole.Add(loopPoints[hole.Start + i]);
        int m = 0;
        for (int i = 1; i < _hole.Count; i++) if (Vector3.Dot(points[_hole[i]], u) > Vector3.Dot(points[_hole[m]], u)) m = i;
        var mp = Flat(points[_hole[m]], u, v);
        // The nearest ring edge the ray from the hole's rightmost point to +x meets, and its end further right.
        int best = -1; float bestX = float.PositiveInfinity;
        for (int i = 0; i < _ring.Count; i++)
        {
            var a = Flat(points[_ring[i]], u, v); var b = Flat(points[_ring[(i + 1) % _ring.Count]], u, v);
            if (MathF.Min(a.Y, b.Y) > mp.Y || MathF.Max(a.Y, b.Y) < mp.Y || a.Y == b.Y) continue;
            float x = a.X + (mp.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x < mp.X || x >= bestX) continue;
            bestX = x;
            best = a.X > b.X ? i : (i + 1) % _ring.Count;
        }
        if (best < 0) return;
        // A ring point inside the triangle (hole point, hit, chosen end) would block the bridge: take the one nearest
        // the ray instead.
        var bp = Flat(points[_ring[best]], u, v);
        var hit = new Vector2(bestX, mp.Y);
        float bestAngle = float.PositiveInfinity;
        int chosen = best;
        for (int i = 0; i < _ring.Count; i++)
        {
            if (i == best) continue;
            var q = Flat(points[_ring[i]], u, v);
            if (q.X < mp.X || !InTriangle(q, mp, hit, bp)) continue;
            float angle = MathF.Abs(MathF.Atan2(q.Y - mp.Y, q.X - mp.X));
            if (angle < bestAngle) { bestAngle = angle; chosen = i; }
        }
        var spliced = new List<int>(_ring.Count + _hole.Count + 2);
        for (int i = 0; i <= chosen; i++) spliced.Add(_ring[i]);
        for (int i = 0; i <= _hole.Count; i++) spliced.Add(_hole[(m + i) % _hole.Count]);
        for (int i = chosen; i < _ring.Count; i++) spliced.Add(_ring[i]);
        _ring.Clear();
        _ring.AddRange(spliced);
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(a, b, q), d2 = Cross(b, c, q), d3 = Cross(c, a, q);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// Clips ears off the ring (wound counter-clockwise in the plane's coordinates) into cap triangles.
    void Clip(SlicedHalf half, List<Vector3> points, Vector3 u, Vector3 v, Vector3 outward, int capSub)
    {
        int n = _ring.Count;
        if (n < 3) return;
        // The cap's own vertices: flat normals and planar UVs.
        int first = half.Vertices.Length;
        _p.Clear();
        for (int i = 0; i < n; i++)
        {
            var pos = points[_ring[i]];
            var flat = Flat(pos, u, v);
            _p.Add(flat);
            half.AddVertex(pos, outward, flat, -1);
        }
        _prev.Clear(); _next.Clear();
        for (int i = 0; i < n; i++) { _prev.Add((i + n - 1) % n); _next.Add((i + 1) % n); }
        var tris = half.TrianglesOf(capSub);
        int remaining = n, cur = 0, stall = 0;
        while (remaining > 3)
        {
            int a = _prev[cur], c = _next[cur];
            if (IsEar(a, cur, c) || stall > remaining)
            {
                // With no ear left (rounding, touching loops) the flattest corner goes anyway, so the cap still closes.
                Emit(tris, first, a, cur, c);
                _next[a] = c; _prev[c] = a;
                remaining--;
                stall = 0;
                cur = c;
                continue;
            }
            cur = c;
            stall++;
        }
        Emit(tris, first, _prev[cur], cur, _next[cur]);
    }

    static void Emit(List<int> tris, int first, int a, int b, int c)
    {
        tris.Add(first + a); tris.Add(first + b); tris.Add(first + c);
    }

    bool IsEar(int a, int b, int c)
    {
        var pa = _p[a]; var pb = _p[b]; var pc = _p[c];
        if (Cross(pa, pb, pc) <= 0) return false;
        for (int i = _next[c]; i != a; i = _next[i])
        {
            var q = _p[i];
            if (q == pa || q == pb || q == pc) continue;
            if (InTriangle(q, pa, pb, pc)) return false;
        }
        return true;
    }
}
