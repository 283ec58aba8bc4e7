using System.Numerics;

namespace Corvane.Engine.Rendering;

/// Primitive meshes centred on the origin, with outward normals, UVs in 0..1 and clockwise front faces.
public static class Primitives
{
    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); Uv.Add(uv); return V.Count - 1; }

        /// Adds a triangle facing the way its vertex normals point, whatever order the generator produced.
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        /// A grid of (columns+1)×(rows+1) vertices from a point function; returns nothing, adds quads.
        public void Grid(int cols, int rows, Func<float, float, (Vector3 P, Vector3 N)> at, bool flipU = false, Func<float, float, Vector2>? uvAt = null)
        {
            int b = V.Count;
            for (int r = 0; r <= rows; r++)
                for (int c = 0; c <= cols; c++)
                {
                    float u = c / (float)cols, v = r / (float)rows;
                    var (p, n) = at(u, v);
                    Add(p, n, uvAt?.Invoke(u, v) ?? new Vector2(flipU ? 1 - u : u, v));
                }
            int row = cols + 1;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                    Quad(b + r * row + c, b + r * row + c + 1, b + (r + 1) * row + c + 1, b + (r + 1) * row + c);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name };
            m.Set(V.ToArray(), N.ToArray(), Uv.ToArray(), T.ToArray());
            return m;
        }
    }

    // The six faces as (normal, u axis, v axis), u × v chosen so UVs read upright from outside.
    static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2;
        foreach (var (n, u, v) in Faces)
        {
            int i0 = b.V.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1 : -1, sv = k >= 2 ? 1 : -1;
                b.Add((n + u * su + v * sv) * h, n, new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1) => Box(new Vector3(size));

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        if (segments < 3 || rings < 2) throw new ArgumentException("A sphere needs at least 3 segments and 2 rings.");
        var b = new Builder();
        b.Grid(segments, rings, (u, v) =>
        {
            float th = u * MathF.Tau, phi = (1 - v) * MathF.PI;
            var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
            return (n * radius, n);
        });
        return b.Build("Sphere");
    }

    /// A capsule along y: total height includes the two hemispherical caps.
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        if (height < 2 * radius) height = 2 * radius;
        float half = height / 2 - radius;
        var b = new Builder();
        int rows = capRings * 2 + 1;
        b.Grid(segments, rows, (u, v) =>
        {
            float th = u * MathF.Tau;
            int r = (int)MathF.Round(v * rows);
            // Rows 0..capRings: lower cap; capRings+1..rows: upper cap; the band between them is the straight side.
            float phi; float yOff;
            if (r <= capRings) { phi = MathF.PI - r / (float)capRings * MathF.PI / 2; yOff = -half; }
            else { phi = MathF.PI / 2 - (r - capRings - 1) / (float)capRings * MathF.PI / 2; yOff = half; }
            var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
            return (n * radius + new Vector3(0, yOff, 0), n);
        });
        return b.Build("Capsule");
    }

    /// A cylinder along y with flat caps.
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new Builder();
        float hh = height / 2;
        b.Grid(segments, 1, (u, v) =>
        {
            float th = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            return (n * radius + new Vector3(0, v * height - hh, 0), n);
        });
        foreach (float s in new[] { 1f, -1f })
        {
            var n = new Vector3(0, s, 0);
            int c = b.Add(new Vector3(0, hh * s, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.V.Count;
            for (int i = 0; i <= segments; i++)
            {
                float th = i / (float)segments * MathF.Tau;
                b.Add(new Vector3(MathF.Sin(th) * radius, hh * s, MathF.Cos(th) * radius), n,
                      new Vector2(0.5f + MathF.Sin(th) / 2, 0.5f + MathF.Cos(th) / 2));
            }
            for (int i = 0; i < segments; i++) b.Tri(c, first + i, first + i + 1);
        }
        return b.Build("Cylinder");
    }

    /// A cone cut flat at the top along y, from <paramref name="bottomRadius"/> at −height/2 to
    /// <paramref name="topRadius"/> at +height/2, with flat caps (a lamp shade, a traffic cone).
    public static Mesh Frustum(float bottomRadius = 0.5f, float topRadius = 0.25f, float height = 1f, int segments = 24)
    {
        var b = new Builder();
        float hh = height / 2;
        // The side's normal leans up by as much as the side leans in.
        float lean = MathF.Atan2(bottomRadius - topRadius, height);
        b.Grid(segments, 1, (u, v) =>
        {
            float th = u * MathF.Tau;
            var around = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            var n = Vector3.Normalize(around * MathF.Cos(lean) + Vector3.UnitY * MathF.Sin(lean));
            float r = bottomRadius + (topRadius - bottomRadius) * v;
            return (around * r + new Vector3(0, v * height - hh, 0), n);
        });
        foreach (var (y, r) in new[] { (hh, topRadius), (-hh, bottomRadius) })
        {
            if (r <= 1e-6f) continue;
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.V.Count;
            for (int i = 0; i <= segments; i++)
            {
                float th = i / (float)segments * MathF.Tau;
                b.Add(new Vector3(MathF.Sin(th) * r, y, MathF.Cos(th) * r), n, new Vector2(0.5f + MathF.Sin(th) / 2, 0.5f + MathF.Cos(th) / 2));
            }
            for (int i = 0; i < segments; i++) b.Tri(c, first + i, first + i + 1);
        }
        return b.Build("Frustum");
    }

    /// A flat rectangle in the xz plane facing up, optionally split into a grid (for fog and vertex colours).
    public static Mesh Plane(float width = 10, float depth = 10, int subdivisions = 1)
    {
        var b = new Builder();
        int s = System.Math.Max(1, subdivisions);
        b.Grid(s, s, (u, v) => (new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY));
        return b.Build("Plane");
    }

    /// A ramp: flat bottom, a vertical back at +z, and a slope rising from the front edge (−z) to the back.
    public static Mesh Wedge(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2;
        var slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        void Face(Vector3 n, params Vector3[] pts)
        {
            int i0 = b.V.Count;
            for (int k = 0; k < pts.Length; k++)
                b.Add(pts[k], n, new Vector2(k is 1 or 2 ? 1 : 0, k >= 2 ? 1 : 0));
            if (pts.Length == 4) b.Quad(i0, i0 + 1, i0 + 2, i0 + 3); else b.Tri(i0, i0 + 1, i0 + 2);
        }
        Face(-Vector3.UnitY, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        Face(Vector3.UnitZ, P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1));
        Face(slopeN, P(-1, -1, -1), P(1, -1, -1), P(1, 1, 1), P(-1, 1, 1));
        Face(Vector3.UnitX, P(1, -1, -1), P(1, -1, 1), P(1, 1, 1));
        Face(-Vector3.UnitX, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1));
        return b.Build("Wedge");
    }

    /// A box whose edges and corners are rounded with the given radius (clamped to half the smallest side).
    public static Mesh RoundedBox(Vector3 size, float radius = 0.1f, int segments = 4)
    {
        var h = size / 2;
        radius = System.Math.Min(radius, System.Math.Min(h.X, System.Math.Min(h.Y, h.Z)));
        if (radius <= 1e-5f) return Box(size);
        segments = System.Math.Max(1, segments);
        var inner = h - new Vector3(radius);
        var b = new Builder();
        // Grid coordinates along one face axis: `segments` steps around each rounded edge, one across the flat middle.
        int steps = segments * 2 + 1;
        foreach (var (n, u, v) in Faces)
        {
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            float iu = MathF.Abs(Vector3.Dot(inner, u)), iv = MathF.Abs(Vector3.Dot(inner, v));
            float Axis(float t, float half, float inn)
            {
                int k = (int)MathF.Round(t * steps);
                if (k <= segments) return -inn - radius * MathF.Cos(k / (float)segments * MathF.PI / 2);
                int j = k - segments - 1;
                return inn + radius * MathF.Sin(j / (float)segments * MathF.PI / 2);
            }
            b.Grid(steps, steps, (tu, tv) =>
            {
                float cu = Axis(tu, hu, iu), cv = Axis(tv, hv, iv);
                var onBox = n * hn + u * cu + v * cv;
                var core = Vector3.Clamp(onBox, -inner, inner);
                var dir = onBox - core;
                var nn = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : n;
                return (core + nn * radius, nn);
            },
            // UVs by place on the face, not by grid step, so tiled textures keep their size across the flat middle.
            uvAt: (tu, tv) => new Vector2((Axis(tu, hu, iu) / hu + 1) / 2, (Axis(tv, hv, iv) / hv + 1) / 2));
        }
        return b.Build("RoundedBox");
    }

    /// A ring lying in the xz plane around y: <paramref name="radius"/> from the centre to the middle of the tube,
    /// <paramref name="tube"/> the tube's radius; <paramref name="segments"/> around the ring, <paramref name="sides"/>
    /// around the tube.
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 32, int sides = 12)
    {
        if (segments < 3 || sides < 3) throw new ArgumentException("A torus needs at least 3 segments and 3 sides.");
        if (!(tube > 0) || !(radius > tube)) throw new ArgumentException("A torus needs 0 < tube < radius.");
        var b = new Builder();
        b.Grid(segments, sides, (u, v) =>
        {
            float th = u * MathF.Tau, ph = v * MathF.Tau;
            var around = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            var n = around * MathF.Cos(ph) + new Vector3(0, MathF.Sin(ph), 0);
            return (around * radius + n * tube, n);
        });
        return b.Build("Torus");
    }

    /// A cone along y: a flat base of <paramref name="radius"/> at −height/2 and its tip at +height/2.
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        if (segments < 3) throw new ArgumentException("A cone needs at least 3 segments.");
        return Lathe([new Vector2(radius, -height / 2), new Vector2(0f, height / 2)], segments);
    }

    /// An L-shaped block filling the corner of a box of the given size centred on the origin: a foot along the bottom
    /// (−y) and a leg up the left side (−x), both <paramref name="thickness"/> wide, extruded along z. Flat faces.
    public static Mesh LShape(Vector3 size, float thickness)
    {
        var h = size / 2;
        float t = System.Math.Clamp(thickness, 1e-3f, System.Math.Min(size.X, size.Y));
        // The outline, counter-clockwise seen from -z (the front), starting at the outer corner.
        var outline = new[]
        {
            new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, -h.Y + t),
            new Vector2(-h.X + t, -h.Y + t), new Vector2(-h.X + t, h.Y), new Vector2(-h.X, h.Y),
        };
        var b = new Builder();
        // Front and back: fans from the outer corner, which sees every other corner of the L.
        foreach (float side in new[] { -1f, 1f })
        {
            var n = new Vector3(0, 0, side);
            int first = b.V.Count;
            foreach (var p in outline) b.Add(new Vector3(p.X, p.Y, side * h.Z), n, new Vector2((p.X + h.X) / size.X, (p.Y + h.Y) / size.Y));
            for (int i = 1; i + 1 < outline.Length; i++) b.Tri(first, first + i, first + i + 1);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i]; var q = outline[(i + 1) % outline.Length];
            var e = q - p;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            int i0 = b.Add(new Vector3(p.X, p.Y, -h.Z), n, new Vector2(0, 0));
            int i1 = b.Add(new Vector3(q.X, q.Y, -h.Z), n, new Vector2(1, 0));
            int i2 = b.Add(new Vector3(q.X, q.Y, h.Z), n, new Vector2(1, 1));
            int i3 = b.Add(new Vector3(p.X, p.Y, h.Z), n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("LShape");
    }

    /// A solid of revolution about y: the profile's points are (radius, height) from the bottom up; ends with a radius
    /// above zero are closed by flat discs. Smooth sides, hard rims.
    public static Mesh Lathe(ReadOnlySpan<Vector2> profile, int segments = 24)
    {
        if (profile.Length < 2) throw new ArgumentException("A lathe profile needs at least two points.");
        if (segments < 3) throw new ArgumentException("A lathe needs at least 3 segments.");
        var pts = profile.ToArray();
        var b = new Builder();
        float height = System.Math.Max(1e-5f, pts[^1].Y - pts[0].Y);
        // Side normals: perpendicular to the profile, averaged at inner points.
        var normal2 = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var prev = pts[System.Math.Max(0, i - 1)]; var next = pts[System.Math.Min(pts.Length - 1, i + 1)];
            var d = next - prev;
            var n = new Vector2(d.Y, -d.X);
            normal2[i] = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitX;
        }
        b.Grid(segments, pts.Length - 1, (u, v) =>
        {
            int r = (int)MathF.Round(v * (pts.Length - 1));
            float th = u * MathF.Tau;
            var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            var p = pts[r]; var n = normal2[r];
            return (dir * p.X + new Vector3(0, p.Y, 0), Vector3.Normalize(dir * n.X + new Vector3(0, n.Y, 0)));
        }, uvAt: (u, v) => new Vector2(u, (pts[(int)MathF.Round(v * (pts.Length - 1))].Y - pts[0].Y) / height));
        foreach (var (p, s) in new[] { (pts[0], -1f), (pts[^1], 1f) })
        {
            if (p.X <= 1e-5f) continue;
            var n = new Vector3(0, s, 0);
            int c = b.Add(new Vector3(0, p.Y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.V.Count;
            for (int i = 0; i <= segments; i++)
            {
                float th = i / (float)segments * MathF.Tau;
                b.Add(new Vector3(MathF.Sin(th) * p.X, p.Y, MathF.Cos(th) * p.X), n, new Vector2(0.5f + MathF.Sin(th) / 2, 0.5f + MathF.Cos(th) / 2));
            }
            for (int i = 0; i < segments; i++) b.Tri(c, first + i, first + i + 1);
        }
        return b.Build("Lathe");
    }
}
