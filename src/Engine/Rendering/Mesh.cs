using System.Numerics;

namespace Corvane.Engine.Rendering;

/// Triangle mesh data with optional sub-meshes (one material each). Backends upload it and
/// upload again when <see cref="Version"/> changes; <see cref="Destroy"/> frees the GPU copy.
/// Front faces wind clockwise seen from outside in the left-handed world: Cross(b - a, c - a) points out.
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uvs = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };

    public string Name { get; set; } = "Mesh";
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// Backend-owned GPU data (freed by the backend when the mesh is destroyed).
    public object? GpuHandle { get; set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? throw new ArgumentNullException(nameof(value)); MarkChanged(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? throw new ArgumentNullException(nameof(value)); Version++; } }
    public Vector2[] Uvs { get => _uvs; set { _uvs = value ?? throw new ArgumentNullException(nameof(value)); Version++; } }
    public Color[] Colors { get => _colors; set { _colors = value ?? throw new ArgumentNullException(nameof(value)); Version++; } }

    /// The indices of the first sub-mesh (all of them for a one-part mesh).
    public int[] Triangles { get => _subMeshes[0]; set => SetTriangles(value, 0); }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentException("A mesh has at least one sub-mesh.");
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= (uint)_subMeshes.Count) throw new ArgumentException($"No sub-mesh {subMesh}: the mesh has {_subMeshes.Count}.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        foreach (var i in triangles) if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException("Triangle index out of range.");
        _subMeshes[subMesh] = triangles;
        Version++;
    }

    public int TriangleCount { get { int n = 0; foreach (var s in _subMeshes) n += s.Length / 3; return n; } }

    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("Normals and UVs must match the vertex count.");
        if (colors is not null && colors.Length != 0 && colors.Length != vertices.Length)
            throw new ArgumentException("Colours must match the vertex count.");
        _vertices = vertices; _normals = normals; _uvs = uvs;
        _colors = colors ?? Array.Empty<Color>();
        _subMeshes.Clear(); _subMeshes.Add(Array.Empty<int>());
        SetTriangles(triangles, 0);
        RecalculateBounds();
    }

    /// Call after editing the arrays in place: bounds are recomputed and the GPU copy refreshed.
    public void MarkChanged() { RecalculateBounds(); Version++; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds(min, max);
    }

    /// Area-weighted face normals summed per vertex (shared vertices come out smooth, split ones hard).
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    /// Frees the GPU copy at the next frame; the mesh draws nothing afterwards.
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        RenderWorld.Current.ReleasedMeshes.Add(this);
    }
}
