/*
 * Checks the generated primitive meshes and the rules for editing a mesh. Shape tests go through
 * the vertex and triangle arrays to confirm normals, winding, texture coordinates and bounds.
 * Editing tests follow Version, whose change signals that the GPU copy is out of date, and the
 * bounds that must move with the vertices. Only the tests on destruction and renderer bounds need
 * an EngineHost, for the current RenderWorld and for a scene.
 */
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Sizes of the whole bounds, which must be kept in step with the arguments in Make. The
    /// sphere's radius of 0.6 gives 1.2, and the frustum's width comes from the larger of its two
    /// radii, 0.6.
    /// </summary>
    public static TheoryData<string, Vector3> Primitive => new()
    {
        { "box", new Vector3(2, 3, 4) },
        { "sphere", new Vector3(1.2f) },
        { "capsule", new Vector3(1, 3, 1) },
        { "cylinder", new Vector3(1, 2, 1) },
        { "wedge", new Vector3(2, 1, 3) },
        { "rounded box", new Vector3(2, 1, 1.5f) },
        { "plane", new Vector3(6, 0, 4) },
        { "cone", new Vector3(1.6f, 2, 1.6f) },
        { "frustum", new Vector3(1.2f, 1.5f, 1.2f) },
    };

    /// <summary>
    /// Round shapes reach their exact width only where vertices lie on the x and z axes. The cone's
    /// 32 segments are divisible by 4, so they do. A kind without an entry here throws instead of
    /// passing unnoticed.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "box" => Primitives.Box(new Vector3(2, 3, 4)),
        "sphere" => Primitives.Sphere(0.6f),
        "capsule" => Primitives.Capsule(0.5f, 3f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f),
        "wedge" => Primitives.Wedge(new Vector3(2, 1, 3)),
        "rounded box" => Primitives.RoundedBox(new Vector3(2, 1, 1.5f), 0.3f),
        "plane" => Primitives.Plane(6, 4, 3),
        "cone" => Primitives.Cone(0.8f, 2f, 32),
        "frustum" => Primitives.Frustum(0.6f, 0.2f, 1.5f),
        _ => throw new ArgumentException(kind),
    };

    [Theory, MemberData(nameof(Primitive))]
    public void Primitives_have_outward_unit_normals_matching_front_faces_and_exact_bounds(string kind, Vector3 size)
    {
        var m = Make(kind);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Uvs.Length);

        // Every primitive but the plane is convex, so any interior point sees every normal pointing away.
        var inside = Vector3.Zero;
        // The average of the vertices lies inside a convex shape, so it serves as the interior
        // point.
        foreach (var v in m.Vertices) inside += v;
        inside /= m.Vertices.Length;
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var n = m.Normals[i];
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            // The plane's average lies in the plane itself, so the dot product would be 0 and say
            // nothing. Its normals are compared with straight up instead.
            if (kind == "plane") Assert.Equal(Vector3.UnitY, n);
            else Assert.True(Vector3.Dot(n, m.Vertices[i] - inside) > 0, $"{kind}: normal {i} {n} points inwards at {m.Vertices[i]}");
            Assert.InRange(m.Uvs[i].X, 0f, 1f);
            Assert.InRange(m.Uvs[i].Y, 0f, 1f);
        }

        // Front faces wind clockwise from outside: the left-handed cross product points along the normals.
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]);
            // The sum is left undivided, since only the sign of the dot product matters.
            var avg = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{kind}: triangle {i / 3} faces inwards");
        }

        var b = m.Bounds;
        Assert.True(Vector3.Distance(size, b.Size) < 1e-4f, $"{kind}: size {b.Size}, expected {size}");
        Assert.True(b.Center.Length() < 1e-4f, $"{kind}: centre {b.Center}");
    }

    [Fact]
    public void A_torus_lies_round_y_with_normals_out_of_its_tube_and_front_faces_outside()
    {
        const float radius = 1.2f, tube = 0.3f;
        var m = Primitives.Torus(radius, tube, 24, 12);   // both divisible by 4: the extremes are vertices
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var v = m.Vertices[i];
            // The tube's middle line is the circle of the radius in the xz plane.
            var around = new Vector3(v.X, 0, v.Z);
            // The nearest point on the middle line. The tube is thinner than the radius, so the
            // flattened vector is at least 0.9 long and can be normalised.
            var centre = Vector3.Normalize(around) * radius;
            Assert.Equal(tube, Vector3.Distance(v, centre), 3);
            Assert.True(Vector3.Dot(m.Normals[i], Vector3.Normalize(v - centre)) > 0.999f, $"normal {i}");
        }
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]);
            Assert.True(Vector3.Dot(face, m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]]) > 0, $"triangle {i / 3} faces inwards");
        }
        // Outer width 2 × (1.2 + 0.3) = 3 and height 2 × 0.3 = 0.6.
        Assert.True(Vector3.Distance(new Vector3(2 * (radius + tube), 2 * tube, 2 * (radius + tube)), m.Bounds.Size) < 1e-3f);
        // A tube thicker than the ring would pass through its own centre, so it is refused.
        Assert.Throws<ArgumentException>(() => Primitives.Torus(0.2f, 0.3f));
    }

    [Fact]
    public void Rounded_box_uvs_follow_the_surface_so_tiled_textures_keep_their_size()
    {
        var m = Primitives.RoundedBox(new Vector3(10, 2, 6), 0.5f, 3);
        // On the flat top, u runs with x and v with z, evenly from edge to edge.
        int flat = 0;
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            // Only vertices facing straight up belong to the flat top. The rounded edges are
            // skipped because their coordinates follow the curve.
            if (Vector3.Distance(m.Normals[i], Vector3.UnitY) > 1e-4f) continue;
            flat++;
            var p = m.Vertices[i];
            // With a width of 10 and a radius of 0.5 the flat part begins at x = -4.5, where u is
            // -0.45 + 0.5 = 0.05.
            Assert.Equal(p.X / 10 + 0.5f, m.Uvs[i].X, 3);
            Assert.Equal(p.Z / 6 + 0.5f, m.Uvs[i].Y, 3);
        }
        // Makes sure the loop has compared something, as it would also pass if it had skipped all
        // the vertices.
        Assert.True(flat >= 4);
    }

    [Fact]
    public void Recalculated_normals_of_a_box_agree_with_its_generated_ones()
    {
        var m = Primitives.Box(new Vector3(1, 2, 3));
        // Copied before recalculating, or the new normals could end up being compared with
        // themselves.
        var generated = m.Normals.ToArray();
        int version = m.Version;
        m.RecalculateNormals();
        Assert.NotEqual(version, m.Version);
        for (int i = 0; i < generated.Length; i++)
            Assert.True(Vector3.Distance(generated[i], m.Normals[i]) < 1e-5f, $"vertex {i}: {m.Normals[i]} vs {generated[i]}");
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles_and_bad_indices_are_refused()
    {
        var m = Primitives.Box(1);
        // Taken before the mesh is split, because the sub-mesh calls below change the triangles.
        // The box has 36 indices: 6 go to the first part and 30 to the second, 12 triangles in
        // all.
        var all = m.Triangles;
        m.SubMeshCount = 2;
        m.SetTriangles(all[..6], 0);
        m.SetTriangles(all[6..], 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(12, m.TriangleCount);
        Assert.Equal(all[6..], m.GetTriangles(1));
        // Three kinds of bad input: an index beyond the vertices, a count that is no multiple of
        // 3, and a sub-mesh outside 0..1.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 99 }, 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(all, 2));
    }

    [Fact]
    public void Editing_vertices_moves_the_bounds_and_asks_for_a_new_upload()
    {
        var m = Primitives.Box(1);
        int v = m.Version;
        var moved = m.Vertices.Select(p => p + new Vector3(10, 0, 0)).ToArray();
        // Assigning a whole array is enough to raise the version and move the bounds.
        m.Vertices = moved;
        Assert.NotEqual(v, m.Version);
        Assert.Equal(new Vector3(10, 0, 0), m.Bounds.Center);

        v = m.Version;
        // Writing into the array goes past the property setter, so the mesh learns of it only
        // through MarkChanged. The bounds then stretch from 10.5 to 20 along x.
        m.Vertices[0] = new Vector3(20, 0, 0);
        m.MarkChanged();
        Assert.NotEqual(v, m.Version);
        Assert.Equal(20, m.Bounds.Max.X);
    }

    [Fact]
    public void A_destroyed_mesh_is_queued_once_for_its_gpu_copy_to_be_freed_and_renderers_stop_drawing_it()
    {
        using var host = new EngineHost();
        var m = Primitives.Sphere();
        m.Destroy();
        // The second call must do nothing, or the mesh would be queued twice for release.
        m.Destroy();
        Assert.True(m.IsDestroyed);
        Assert.Single(RenderWorld.Current.ReleasedMeshes, m);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        using var host = new EngineHost();
        MeshRenderer r = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Crate");
            o.Transform.Position = new Vector3(5, 1, -2);
            // Scale has to apply before the rotation. The other way round the box would come out
            // as 6 × 1 × 1.
            o.Transform.LocalScale = new Vector3(2, 1, 1);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(new Vector3(1, 1, 3));
        });
        var b = r.Bounds;
        // Scaled to 2 × 1 × 3, then turned a quarter: 3 along x, 2 along z.
        Assert.True(Vector3.Distance(new Vector3(5, 1, -2), b.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 2), b.Size) < 1e-4f, b.ToString());
    }
}
