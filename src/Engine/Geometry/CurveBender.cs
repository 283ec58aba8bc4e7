using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Geometry;

/// A mesh made ready for bending: a copy of a mesh's vertices, normals, UVs, colours and triangles, turned by a
/// rotation and then scaled by a vector. Its x axis is the one that will run along the curve.
public sealed class SourceMesh
{
    public Mesh Mesh { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }
    internal readonly Vector3[] Vertices, Normals;
    internal readonly Vector2[] Uvs;
    internal readonly Color[] Colors;
    internal readonly int[][] SubMeshes;

    /// The smallest x of the turned and scaled vertices: where the mesh begins along the curve.
    public float MinX { get; }
    /// Its extent along x: how much curve it covers.
    public float Length { get; }

    SourceMesh(Mesh mesh, Quaternion rotation, Vector3 scale)
    {
        Mesh = mesh;
        Rotation = rotation;
        Scale = scale;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        Vertices = new Vector3[v.Length];
        Normals = new Vector3[v.Length];
        var inverse = new Vector3(SafeInverse(scale.X), SafeInverse(scale.Y), SafeInverse(scale.Z));
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(v[i], rotation) * scale;
            Vertices[i] = p;
            min = MathF.Min(min, p.X); max = MathF.Max(max, p.X);
            // A normal goes through the inverse of the scale (the inverse transpose of a scaling is its inverse).
            var normal = i < n.Length ? Vector3.Transform(n[i], rotation) * inverse : Vector3.UnitY;
            Normals[i] = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
        }
        MinX = v.Length == 0 ? 0 : min;
        Length = v.Length == 0 ? 0 : max - min;
        Uvs = mesh.Uvs.Length == v.Length ? (Vector2[])mesh.Uvs.Clone() : new Vector2[v.Length];
        Colors = mesh.Colors.Length == v.Length ? (Color[])mesh.Colors.Clone() : Array.Empty<Color>();
        // A mirroring scale turns every face inside out: the corners go the other way round to keep them outward.
        bool mirrored = scale.X * scale.Y * scale.Z < 0;
        SubMeshes = new int[mesh.SubMeshCount][];
        for (int s = 0; s < SubMeshes.Length; s++)
        {
            var tris = (int[])mesh.GetTriangles(s).Clone();
            if (mirrored)
                for (int i = 0; i + 2 < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
            SubMeshes[s] = tris;
        }
    }

    static float SafeInverse(float x) => MathF.Abs(x) > 1e-12f ? 1f / x : 0f;

    /// The mesh as it is, unturned and unscaled.
    public static SourceMesh Build(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return new SourceMesh(mesh, Quaternion.Identity, Vector3.One);
    }

    /// The same mesh turned by a further rotation (applied before the scale).
    public SourceMesh Rotate(Quaternion rotation) => new(Mesh, Quaternion.Normalize(rotation * Rotation), Scale);

    /// The same mesh scaled by a vector, after its rotation.
    public SourceMesh Scaled(Vector3 scale) => new(Mesh, Rotation, Scale * scale);
}

/// Bends a <see cref="SourceMesh"/> along a <see cref="Spline"/>: the source is laid once along the curve, beginning
/// at the interval's start distance, its x running along the curve and its y and z across it (y up, z to the left),
/// scaled by the nodes' scale there (x across, y up). The result is a mesh of its own, in the spline's coordinates,
/// with normals turned to follow the curve and bounds recomputed; a renderer on the same object is given it. The
/// result is bent again when the source, the interval or the spline's shape changed; beyond the curve's ends the
/// source goes on straight along the end tangents.
public sealed class CurveBender : Component
{
    [NonSerialized] SourceMesh? _source;
    [NonSerialized] Spline? _spline;
    [NonSerialized] float _start;
    [NonSerialized] Mesh? _result;
    [NonSerialized] int _bentVersion = int.MinValue;
    [NonSerialized] bool _dirty = true;

    public SourceMesh? Source
    {
        get => _source;
        set { _source = value; _dirty = true; }
    }

    public Spline? Spline => _spline;
    public float IntervalStart => _start;

    /// Lays the source on <paramref name="spline"/> from <paramref name="startDistance"/> on.
    public void SetInterval(Spline spline, float startDistance)
    {
        ArgumentNullException.ThrowIfNull(spline);
        if (!float.IsFinite(startDistance)) throw new ArgumentException("The interval starts at a finite distance.", nameof(startDistance));
        _spline = spline;
        _start = startDistance;
        _dirty = true;
    }

    /// The bent mesh (bent now when anything it depends on changed); empty without a source or a spline.
    public Mesh Result
    {
        get
        {
            if (_result is null || _result.IsDestroyed) { _result = new Mesh { Name = "Bent mesh" }; _dirty = true; }
            if (_dirty || (_spline is not null && _spline.Version != _bentVersion)) Bend();
            return _result;
        }
    }

    /// Bends the source now.
    public void Compute() { _dirty = true; _ = Result; }

    void Bend()
    {
        _dirty = false;
        var mesh = _result!;
        if (_source is not { } src || _spline is not { } spline || !Alive(spline))
        {
            mesh.Set(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<int>());
            return;
        }
        _bentVersion = spline.Version;
        int n = src.Vertices.Length;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        float length = spline.Length;
        // +x of the source goes along the tangent: a quarter turn about y takes it onto +z, where a sample faces.
        var alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        for (int i = 0; i < n; i++)
        {
            var v = src.Vertices[i];
            float d = _start + (v.X - src.MinX);
            float clamped = System.Math.Clamp(d, 0f, length);
            var sample = spline.GetSampleAtDistance(clamped);
            var turn = sample.Rotation * alongX;
            var across = new Vector3(0f, v.Y * sample.Scale.Y, v.Z * sample.Scale.X);
            vertices[i] = sample.Location + sample.Tangent * (d - clamped) + Vector3.Transform(across, turn);
            var normal = src.Normals[i];
            var scaled = new Vector3(normal.X, normal.Y / NonZero(sample.Scale.Y), normal.Z / NonZero(sample.Scale.X));
            normals[i] = Vector3.Normalize(Vector3.Transform(scaled, turn));
        }
        mesh.Set(vertices, normals, (Vector2[])src.Uvs.Clone(), src.SubMeshes[0], src.Colors.Length == n ? (Color[])src.Colors.Clone() : null);
        if (src.SubMeshes.Length > 1)
        {
            mesh.SubMeshCount = src.SubMeshes.Length;
            for (int s = 1; s < src.SubMeshes.Length; s++) mesh.SetTriangles(src.SubMeshes[s], s);
        }
        mesh.MarkChanged();
        if (SceneObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Mesh = mesh;
    }

    static float NonZero(float x) => MathF.Abs(x) > 1e-6f ? x : 1e-6f;
}
