using System.Numerics;

namespace Corvane.Engine.Rendering;

/// Puts one mesh together from coloured parts (boxes, flat triangles, other meshes placed by a matrix), each part with
/// its colour in the vertex colours, so a model of several colours draws with one white material. Faces wind the way
/// the engine draws them (Cross(b - a, c - a) points out); flat parts get their own vertices, so their edges stay hard.
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _c = new();
    readonly List<int> _t = new();

    public int VertexCount => _v.Count;
    public int TriangleCount => _t.Count / 3;

    int Add(Vector3 p, Vector3 n, Vector2 uv, Color c) { _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c); return _v.Count - 1; }

    /// A flat triangle facing the side its corners wind towards.
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return this;
        var n = Vector3.Normalize(face);
        int i = Add(a, n, Vector2.Zero, color);
        Add(b, n, Vector2.UnitX, color);
        Add(c, n, Vector2.One, color);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        return this;
    }

    /// A flat four-sided face through its corners in order round it, facing <paramref name="outward"/>, split into
    /// <paramref name="segments"/> strips from the first edge (a–b) to the opposite one (d–c).
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color, int segments = 1)
    {
        segments = System.Math.Max(1, segments);
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0;
        var n = Vector3.Normalize(outward);
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float f = s / (float)segments;
            Add(Vector3.Lerp(a, d, f), n, new Vector2(0, f), color);
            Add(Vector3.Lerp(b, c, f), n, new Vector2(1, f), color);
        }
        for (int s = 0; s < segments; s++)
        {
            int i = first + 2 * s;
            // i, i+1 on one edge of the strip, i+2, i+3 on the next.
            if (flip) { _t.Add(i); _t.Add(i + 3); _t.Add(i + 1); _t.Add(i); _t.Add(i + 2); _t.Add(i + 3); }
            else { _t.Add(i); _t.Add(i + 1); _t.Add(i + 3); _t.Add(i); _t.Add(i + 3); _t.Add(i + 2); }
        }
        return this;
    }

    /// An axis-aligned box; with <paramref name="segmentsX"/> its long faces are split along x (so it bends well).
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, int segmentsX = 1)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // The faces along x are split from their −x edge to their +x edge.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, color, segmentsX);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), -Vector3.UnitY, color, segmentsX);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitZ, color, segmentsX);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ, color, segmentsX);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX, color);
        return this;
    }

    /// Another mesh placed by a matrix, all of it in one colour.
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int first = _v.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < v.Length; i++)
        {
            var normal = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            Add(Vector3.Transform(v[i], transform), normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY,
                i < uv.Length ? uv[i] : Vector2.Zero, color);
        }
        bool mirrored = transform.GetDeterminant() < 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                _t.Add(first + tris[i]);
                _t.Add(first + tris[mirrored ? i + 2 : i + 1]);
                _t.Add(first + tris[mirrored ? i + 1 : i + 2]);
            }
        }
        return this;
    }

    public Mesh Build(string name)
    {
        var m = new Mesh { Name = name };
        m.Set(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray(), _c.ToArray());
        return m;
    }
}
