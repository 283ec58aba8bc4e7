using System.Numerics;

namespace Corvane.Engine.Navigation;

/// Placement of a scanned grid: where node (0, 0) starts and how nodes are numbered (index = z × Width + x).
public readonly struct GridLayout
{
    public readonly Vector3 Center;
    public readonly int Width, Depth;
    public readonly float NodeSize;
    /// Corner of node (0, 0) at the grid's base height.
    public readonly Vector3 Origin;

    public GridLayout(Vector3 center, int width, int depth, float nodeSize)
    {
        Center = center; Width = width; Depth = depth; NodeSize = nodeSize;
        Origin = center - new Vector3(width * nodeSize * 0.5f, 0, depth * nodeSize * 0.5f);
    }

    public int NodeCount => Width * Depth;
    public bool Contains(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;
    public int Index(int x, int z) => z * Width + x;

    /// Grid coordinates of a world point, in node units (node centres sit at integer + 0.5).
    public Vector2 ToGrid(Vector3 world) => new((world.X - Origin.X) / NodeSize, (world.Z - Origin.Z) / NodeSize);

    /// The cell a world point falls in; may lie outside the grid.
    public (int x, int z) CellOf(Vector3 world)
    {
        var g = ToGrid(world);
        return ((int)MathF.Floor(g.X), (int)MathF.Floor(g.Y));
    }

    /// A node's centre at the grid's base height.
    public Vector3 ColumnOf(int x, int z) => new(Origin.X + (x + 0.5f) * NodeSize, Center.Y, Origin.Z + (z + 0.5f) * NodeSize);
}

/// A grid graph: Width × Depth square nodes of NodeSize around Center, each walkable or not, on the ground height
/// its probe reported, joined to its eight neighbours unless blocked, too steep a step, or a cut corner.
/// The settings take effect at the next scan; queries read the last scanned state.
public sealed class GridGraph
{
    // Directions: four straight ones first, then the diagonals; diagonal d joins straight d-4 and (d-3) mod 4.
    internal static readonly int[] Dx = { 1, 0, -1, 0, 1, -1, -1, 1 };
    internal static readonly int[] Dz = { 0, 1, 0, -1, 1, 1, -1, -1 };
    internal const float Diagonal = 1.41421356f;

    /// Centre of the grid; its y is the base height nodes start from before the probe finds the ground.
    public Vector3 Center { get; set; }
    public int Width { get; set; } = 10;
    public int Depth { get; set; } = 10;
    public float NodeSize { get; set; } = 0.75f;
    /// The largest height step between neighbouring nodes that still joins them (world units).
    public float MaxClimb { get; set; } = 0.5f;
    /// Ground steeper than this (degrees from horizontal) is not walkable.
    public float MaxSlope { get; set; } = 40f;
    /// How far from a requested start or goal the nearest walkable node may lie (world units, in the ground plane).
    public float MaxNearestNodeDistance { get; set; } = 2f;
    /// Where the scan looks for ground and obstacles; null means the physics-backed default.
    public IWalkabilityProbe? Probe { get; set; }

    // ---- scanned state ----
    GridLayout _layout;
    float[] _height = Array.Empty<float>();
    bool[] _walkable = Array.Empty<bool>();
    byte[] _links = Array.Empty<byte>();
    int[] _area = Array.Empty<int>();
    int[] _floodQueue = Array.Empty<int>();

    /// True once a scan has finished and until the next one starts.
    public bool IsScanned { get; private set; }
    /// Counts finished scans, so holders of node indices can tell they went stale.
    public int ScanVersion { get; private set; }
    /// Placement of the last scan (or of the one in progress).
    public GridLayout Layout => _layout;
    public int NodeCount => _layout.NodeCount;

    public bool IsWalkable(int index) => _walkable[index];
    public bool IsWalkable(int x, int z) => _layout.Contains(x, z) && _walkable[_layout.Index(x, z)];
    public float NodeHeight(int index) => _height[index];
    /// Node centre on the ground.
    public Vector3 NodePosition(int index)
    {
        int w = _layout.Width;
        int x = index % w, z = index / w;
        var c = _layout.ColumnOf(x, z);
        return new Vector3(c.X, _height[index], c.Z);
    }
    /// Neighbour bits (bit d for direction d; straight directions +x, +z, −x, −z, then the diagonals).
    public int Links(int index) => _links[index];
    internal byte[] LinkArray => _links;
    /// Connected region the node belongs to (0 when blocked); two nodes are joined by some path exactly when their areas match.
    public int Area(int index) => _area[index];

    // ---- scanning ----
    IWalkabilityProbe? _scanProbe;
    int _scanNext;
    float _cosMaxSlope;

    /// Fraction of the nodes sampled by the scan in progress (1 when none is running and the grid is scanned).
    public float ScanProgress => _scanProbe is null ? (IsScanned ? 1f : 0f) : _layout.NodeCount == 0 ? 1f : (float)_scanNext / _layout.NodeCount;
    public bool IsScanning => _scanProbe is not null;

    internal void BeginScan(IWalkabilityProbe defaultProbe)
    {
        if (Width <= 0 || Depth <= 0) throw new ArgumentException($"A grid needs at least one node each way (asked for {Width} × {Depth}).");
        if ((long)Width * Depth > 1 << 24) throw new ArgumentException($"A grid of {Width} × {Depth} nodes is too large.");
        if (!(NodeSize > 0)) throw new ArgumentException($"Node size must be positive (was {NodeSize}).");
        _layout = new GridLayout(Center, Width, Depth, NodeSize);
        int n = _layout.NodeCount;
        if (_height.Length != n)
        {
            _height = new float[n]; _walkable = new bool[n]; _links = new byte[n]; _area = new int[n]; _floodQueue = new int[n];
        }
        else
        {
            Array.Clear(_walkable); Array.Clear(_links); Array.Clear(_area);
        }
        Array.Fill(_height, _layout.Center.Y);
        _scanProbe = Probe ?? defaultProbe;
        _scanNext = 0;
        _cosMaxSlope = MathF.Cos(System.Math.Clamp(MaxSlope, 0f, 90f) * (MathF.PI / 180f));
        IsScanned = false;
    }

    /// Samples up to <paramref name="budget"/> nodes; returns true when the scan is complete (links and areas built).
    internal bool ScanStep(int budget)
    {
        var probe = _scanProbe;
        if (probe is null) return true;
        int n = _layout.NodeCount;
        int end = (int)System.Math.Min((long)_scanNext + System.Math.Max(budget, 1), n);
        for (int i = _scanNext; i < end; i++)
        {
            int x = i % _layout.Width, z = i / _layout.Width;
            var s = probe.Sample(_layout.ColumnOf(x, z), this);
            // A probe that gives no normal means flat ground.
            bool flatEnough = _cosMaxSlope <= 0f || s.Normal.LengthSquared() < 1e-12f || Vector3.Normalize(s.Normal).Y >= _cosMaxSlope - 1e-6f;
            _walkable[i] = s.Walkable && flatEnough && float.IsFinite(s.Height);
            _height[i] = float.IsFinite(s.Height) ? s.Height : _layout.Center.Y;
        }
        _scanNext = end;
        if (_scanNext < n) return false;
        BuildLinks();
        BuildAreas();
        _scanProbe = null;
        IsScanned = true;
        ScanVersion++;
        return true;
    }

    internal void AbortScan()
    {
        if (_scanProbe is null) return;
        _scanProbe = null;
        Array.Clear(_walkable); Array.Clear(_links); Array.Clear(_area);
    }

    void BuildLinks()
    {
        int w = _layout.Width, d = _layout.Depth;
        float climb = MaxClimb;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (!_walkable[i]) continue;
                int bits = 0;
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + Dx[k], nz = z + Dz[k];
                    if (!_layout.Contains(nx, nz)) continue;
                    int j = nz * w + nx;
                    if (_walkable[j] && MathF.Abs(_height[j] - _height[i]) <= climb) bits |= 1 << k;
                }
                _links[i] = (byte)bits;
            }
        // A diagonal needs both straight routes around its corner, so paths never cut past a blocked node.
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                int bits = _links[i];
                if (bits == 0) continue;
                for (int k = 4; k < 8; k++)
                {
                    int a = k - 4, b = (k - 3) & 3;
                    if ((bits & (1 << a)) == 0 || (bits & (1 << b)) == 0) continue;
                    int ia = i + Dx[a] + Dz[a] * w, ib = i + Dx[b] + Dz[b] * w;
                    if ((_links[ia] & (1 << b)) == 0 || (_links[ib] & (1 << a)) == 0) continue;
                    int j = i + Dx[k] + Dz[k] * w;
                    if (MathF.Abs(_height[j] - _height[i]) > climb) continue;
                    bits |= 1 << k;
                }
                _links[i] = (byte)bits;
            }
    }

    void BuildAreas()
    {
        int n = _layout.NodeCount, w = _layout.Width, next = 0;
        for (int s = 0; s < n; s++)
        {
            if (!_walkable[s] || _area[s] != 0) continue;
            int area = ++next, head = 0, tail = 0;
            _area[s] = area;
            _floodQueue[tail++] = s;
            while (head < tail)
            {
                int i = _floodQueue[head++];
                int bits = _links[i];
                for (int k = 0; k < 4; k++)
                {
                    if ((bits & (1 << k)) == 0) continue;
                    int j = i + Dx[k] + Dz[k] * w;
                    if (_area[j] != 0) continue;
                    _area[j] = area;
                    _floodQueue[tail++] = j;
                }
            }
        }
    }

    // ---- queries ----
    /// The walkable node nearest to a world point in the ground plane, no farther than <paramref name="maxDistance"/>
    /// and, when <paramref name="area"/> is not 0, in that connected region; −1 when there is none (or the grid is
    /// not scanned).
    public int NearestWalkableNode(Vector3 world, float maxDistance, int area = 0)
    {
        if (!IsScanned || !(maxDistance >= 0) || !float.IsFinite(world.X) || !float.IsFinite(world.Z)) return -1;
        var g0 = _layout.ToGrid(world);
        float reach = maxDistance / _layout.NodeSize + 1;
        if (g0.X < -reach || g0.Y < -reach || g0.X > _layout.Width + reach || g0.Y > _layout.Depth + reach) return -1;
        var (cx, cz) = _layout.CellOf(world);
        if (_layout.Contains(cx, cz) && Fits(_layout.Index(cx, cz), area)) return _layout.Index(cx, cz);
        float ns = _layout.NodeSize;
        var g = _layout.ToGrid(world);
        float maxNodes = maxDistance / ns;
        float best = maxNodes * maxNodes;
        int bestIndex = -1;
        int rings = (int)MathF.Ceiling(maxNodes) + 1;
        for (int r = 1; r <= rings; r++)
        {
            // Every centre on ring r is at least r − 0.5 nodes away.
            float nearest = r - 0.5f;
            if (nearest * nearest > best) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if (!_layout.Contains(x, z)) continue;
                    int i = _layout.Index(x, z);
                    if (!Fits(i, area)) continue;
                    float ex = x + 0.5f - g.X, ez = z + 0.5f - g.Y;
                    float d2 = ex * ex + ez * ez;
                    if (d2 <= best && (bestIndex < 0 || d2 < best || i < bestIndex)) { best = d2; bestIndex = i; }
                }
            }
        }
        return bestIndex;
    }

    bool Fits(int i, int area) => _walkable[i] && (area == 0 || _area[i] == area);

    /// Whether a walker can go straight from <paramref name="a"/> to <paramref name="b"/> (both in the ground plane):
    /// every node the segment crosses is walkable and joined to the next, and corners are passed only where the
    /// diagonal link exists.
    public bool HasLineOfSight(Vector3 a, Vector3 b)
    {
        if (!IsScanned) return false;
        var ga = _layout.ToGrid(a);
        var gb = _layout.ToGrid(b);
        int x = (int)MathF.Floor(ga.X), z = (int)MathF.Floor(ga.Y);
        int xe = (int)MathF.Floor(gb.X), ze = (int)MathF.Floor(gb.Y);
        if (!_layout.Contains(x, z) || !_layout.Contains(xe, ze)) return false;
        int w = _layout.Width;
        int i = z * w + x;
        if (!_walkable[i]) return false;

        float dx = gb.X - ga.X, dz = gb.Y - ga.Y;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = dx != 0 ? (sx > 0 ? x + 1 - ga.X : ga.X - x) * tdx : float.PositiveInfinity;
        float tmz = dz != 0 ? (sz > 0 ? z + 1 - ga.Y : ga.Y - z) * tdz : float.PositiveInfinity;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int dirDiag = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);

        int steps = System.Math.Abs(xe - x) + System.Math.Abs(ze - z);
        while (x != xe || z != ze)
        {
            if (steps-- <= 0) return false; // numerical drift off the segment: refuse rather than guess
            int dir;
            bool moveX = x != xe, moveZ = z != ze;
            if (moveX && moveZ && MathF.Abs(tmx - tmz) <= 1e-5f * MathF.Max(1f, tmx)) dir = dirDiag;
            else if (moveX && (!moveZ || tmx < tmz)) dir = dirX;
            else dir = dirZ;
            if ((_links[i] & (1 << dir)) == 0) return false;
            if (dir == dirDiag) { x += sx; z += sz; tmx += tdx; tmz += tdz; steps--; }
            else if (dir == dirX) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            i = z * w + x;
        }
        return true;
    }
}
