using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Geometry;

/// One half of a sliced mesh: vertices with normals and UVs, triangles per sub-mesh (the caps in their own), its
/// surface area. Valid until the slicer's next cut.
public sealed class SlicedHalf
{
    readonly List<Vector3> _vertices, _normals;
    readonly List<Vector2> _uvs;
    // Weld id of each vertex on the cut plane (-1 elsewhere): what the caps are joined along.
    internal readonly List<int> Welds;
    readonly List<List<int>> _triangles = new();
    int _subMeshes;

    internal SlicedHalf(int capacity)
    {
        _vertices = new List<Vector3>(capacity); _normals = new List<Vector3>(capacity); _uvs = new List<Vector2>(capacity);
        Welds = new List<int>(capacity);
    }

    public ReadOnlySpan<Vector3> Vertices => CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<Vector3> Normals => CollectionsMarshal.AsSpan(_normals);
    public ReadOnlySpan<Vector2> Uvs => CollectionsMarshal.AsSpan(_uvs);
    public int SubMeshCount => _subMeshes;
    /// The sub-mesh the caps are in.
    public int CapSubMesh { get; private set; }
    /// How many closed loops were capped.
    public int CapCount { get; internal set; }
    /// Total surface area, caps included.
    public float Area { get; private set; }

    public ReadOnlySpan<int> GetTriangles(int subMesh) =>
        (uint)subMesh < (uint)_subMeshes ? CollectionsMarshal.AsSpan(_triangles[subMesh]) : ReadOnlySpan<int>.Empty;

    public int TriangleCount { get { int n = 0; for (int s = 0; s < _subMeshes; s++) n += _triangles[s].Count / 3; return n; } }

    internal void Clear()
    {
        _vertices.Clear(); _normals.Clear(); _uvs.Clear(); Welds.Clear();
        for (int s = 0; s < _triangles.Count; s++) _triangles[s].Clear();
        _subMeshes = 0; CapSubMesh = 0; CapCount = 0; Area = 0;
    }

    internal void Begin(int subMeshes, int capSubMesh)
    {
        while (_triangles.Count < subMeshes) _triangles.Add(new List<int>(64));
        _subMeshes = subMeshes;
        CapSubMesh = capSubMesh;
    }

    internal int AddVertex(Vector3 p, Vector3 n, Vector2 uv, int weld)
    {
        _vertices.Add(p); _normals.Add(n); _uvs.Add(uv); Welds.Add(weld);
        return _vertices.Count - 1;
    }

    internal void AddTriangle(int subMesh, int a, int b, int c)
    {
        if (a == b || b == c || a == c) return;
        var t = _triangles[subMesh];
        t.Add(a); t.Add(b); t.Add(c);
    }

    internal List<int> TrianglesOf(int subMesh) => _triangles[subMesh];

    internal void Finish()
    {
        double area = 0;
        var v = Vertices;
        for (int s = 0; s < _subMeshes; s++)
        {
            var t = CollectionsMarshal.AsSpan(_triangles[s]);
            for (int i = 0; i + 2 < t.Length; i += 3)
                area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5;
        }
        Area = (float)area;
    }

    /// A new mesh holding this half.
    public Mesh ToMesh(string name = "Slice")
    {
        var m = new Mesh { Name = name };
        CopyTo(m);
        return m;
    }

    /// Replaces the mesh's contents with this half (vertices, normals, UVs, one sub-mesh per sub-mesh of the half).
    public void CopyTo(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Set(_vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(), Array.Empty<int>());
        mesh.SubMeshCount = Math.Max(1, _subMeshes);
        for (int s = 0; s < _subMeshes; s++) mesh.SetTriangles(_triangles[s].ToArray(), s);
    }
}
