/*
 * Cuts meshes with planes and checks the two halves by geometry instead of by exact vertex lists.
 * Slice returns whether the cut counts and leaves its result in the slicer's Positive and Negative
 * halves, which the helpers then test for closed surfaces, enclosed volume and the facing of the
 * caps. Positive is the half the plane normal points into, so its cap faces against the normal.
 * The shapes are ones whose volumes are known or can be measured before the cut.
 */
using System.Numerics;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Geometry;

public sealed class MeshSlicerTests
{
    /// <summary>
    /// The halves belong to the slicer and are refilled by the next Slice, so a test reads them, or
    /// copies them with ToMesh, before cutting again.
    /// </summary>
    readonly MeshSlicer _slicer = new(256);

    /// Every edge, by position, is shared by exactly two triangles running it in opposite directions.
    static void AssertClosed(SlicedHalf half, string what)
    {
        var v = half.Vertices;
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Corners that differ only in normal or texture coordinate must count as one point, so
            // positions are matched on a grid of 0.0001: 0.50001 and 0.5 both become 5000.
            var k = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            // The count is read before the new entry goes in, so ids run 0, 1, 2 and so on.
            if (!ids.TryGetValue(k, out int id)) ids[k] = id = ids.Count;
            return id;
        }
        var directed = new Dictionary<(int, int), int>();
        // All sub meshes go into one edge table, because the rim of the sides finds its partners
        // only in the cap.
        for (int s = 0; s < half.SubMeshCount; s++)
        {
            var t = half.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                int a = Id(v[t[i]]), b = Id(v[t[i + 1]]), c = Id(v[t[i + 2]]);
                // A triangle whose corners fall on the same grid point has no area, and its edges
                // would upset the counts.
                if (a == b || b == c || a == c) continue;
                foreach (var e in new[] { (a, b), (b, c), (c, a) }) directed[e] = directed.GetValueOrDefault(e) + 1;
            }
        }
        // Triangles (0,1,2) and (1,0,3) share an edge properly: one runs 0->1, the other 1->0. A
        // count of two means a flipped or doubled triangle; a missing reverse edge means a gap.
        foreach (var ((a, b), n) in directed)
        {
            Assert.True(n == 1, $"{what}: edge {a}->{b} is run {n} times");
            Assert.True(directed.GetValueOrDefault((b, a)) == 1, $"{what}: edge {a}->{b} has no partner (a hole)");
        }
    }

    /// Volume enclosed by the half (positive for outward-facing triangles).
    static float Volume(SlicedHalf half) => Volume(half.ToMesh());

    /// Volume enclosed by the mesh (positive for outward-facing triangles).
    static float Volume(Mesh m)
    {
        // Adds the signed volumes of the tetrahedra between the origin and each triangle. This is
        // right only for a closed mesh, wherever the origin lies. For a centred cube of side 2,
        // each face contributes 4/3 and the six make 8.
        double vol = 0;
        var v = m.Vertices;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
                vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
        }
        return (float)vol;
    }

    /// Every cap triangle and cap normal faces <paramref name="outward"/>.
    static void AssertCapFaces(SlicedHalf half, Vector3 outward)
    {
        var v = half.Vertices; var n = half.Normals;
        var t = half.GetTriangles(half.CapSubMesh);
        Assert.True(t.Length >= 3, "the half has a cap");
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product points the way the winding faces, independent of the stored
            // normals, which are compared separately below.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The small negative margin lets triangles of almost no area pass, whose direction is
            // just rounding noise.
            Assert.True(Vector3.Dot(face, outward) >= -1e-6f, $"cap triangle {i / 3} faces {face}");
            Assert.True(Vector3.Distance(n[t[i]], outward) < 1e-4f);
        }
    }

    [Fact]
    public void A_cube_cut_through_its_middle_gives_two_closed_halves_with_outward_caps_whose_volumes_add_up()
    {
        var cube = Primitives.Box(2f);
        Assert.True(_slicer.Slice(cube, Vector3.Zero, Vector3.UnitY));
        foreach (var (half, outward, name) in new[] { (_slicer.Positive, -Vector3.UnitY, "top"), (_slicer.Negative, Vector3.UnitY, "bottom") })
        {
            AssertClosed(half, name);
            AssertCapFaces(half, outward);
            Assert.Equal(1, half.CapCount);
            // Half of the 2×2×2 cube: 2×2×1.
            Assert.Equal(4f, Volume(half), 3);
            // Sides 2×1 four times, the outer face and the cap 2×2 each.
            Assert.Equal(16f, half.Area, 3);
        }
        Assert.All(_slicer.Positive.Vertices.ToArray(), p => Assert.True(p.Y >= -1e-5f));
        // With no sub mesh asked for, the cap gets a new one behind the mesh's own, so its index
        // equals the old count.
        Assert.Equal(cube.SubMeshCount, _slicer.Positive.CapSubMesh);
    }

    [Theory]
    [InlineData("sphere", 0.3f, 0.8f, 0.1f, 0.2f)]
    [InlineData("cylinder", 1f, 0f, 0f, 0.3f)]
    [InlineData("cylinder", 0.2f, 1f, 0.4f, -0.5f)]
    [InlineData("capsule", 0f, 1f, 0f, 0.7f)]
    [InlineData("rounded box", 1f, 1f, 1f, 0.2f)]
    [InlineData("lathe", 0.3f, 1f, 0f, 0.5f)]
    public void Primitives_cut_at_a_slant_stay_closed_and_keep_their_volume(string shape, float nx, float ny, float nz, float offset)
    {
        // The last arm takes any name not listed, here "lathe".
        Mesh mesh = shape switch
        {
            "sphere" => Primitives.Sphere(0.5f, 20, 14),
            "cylinder" => Primitives.Cylinder(0.5f, 1.5f, 20),
            "capsule" => Primitives.Capsule(0.4f, 1.6f, 16, 6),
            "rounded box" => Primitives.RoundedBox(new Vector3(1.2f, 0.8f, 1f), 0.2f, 3),
            _ => Primitives.Lathe(new[] { new Vector2(0.3f, 0), new Vector2(0.5f, 0.4f), new Vector2(0.25f, 1f), new Vector2(0.35f, 1.3f) }, 18),
        };
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        // As n has length one, n * offset is a point of the plane at that distance from the
        // origin.
        Assert.True(_slicer.Slice(mesh, n * offset, n));
        AssertClosed(_slicer.Positive, shape + " +");
        AssertClosed(_slicer.Negative, shape + " -");
        AssertCapFaces(_slicer.Positive, -n);
        AssertCapFaces(_slicer.Negative, n);
        // Compared with the uncut mesh and not with a formula, since a sphere made of flat facets
        // holds less than a true one.
        Assert.Equal(Volume(mesh), Volume(_slicer.Positive) + Volume(_slicer.Negative), 3);
    }

    /// <summary>
    /// The unit cube reaches 0.5 along an axis and √3/2 = 0.8660254 along its diagonal, so those
    /// distances just touch it. The sliver cases do cross it, but leave a slab 0.005 thick or a tip
    /// about 0.006 high; pieces that thin are refused as well.
    /// </summary>
    [Theory]
    [InlineData("misses", 0f, 1f, 0f, 2f)]
    [InlineData("along the top face", 0f, 1f, 0f, 0.5f)]
    [InlineData("along the bottom face", 0f, -1f, 0f, 0.5f)]
    [InlineData("through one corner", 1f, 1f, 1f, 0.8660254f)]
    [InlineData("a sliver off the top", 0f, 1f, 0f, 0.495f)]
    [InlineData("a sliver off a corner", 1f, 1f, 1f, 0.86f)]
    public void Planes_that_miss_or_only_graze_a_cube_do_not_cut(string _, float nx, float ny, float nz, float distance)
    {
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        Assert.False(_slicer.Slice(Primitives.Box(1f), n * distance, n));
    }

    [Fact]
    public void A_plane_through_an_edge_and_a_vertex_cuts_without_slivers()
    {
        // The diagonal plane through two opposite edges: every vertex of the cut lies on original corners.
        var cube = Primitives.Box(1f);
        // The plane x + y = 0 holds the cube's vertical-in-z edges at (0.5, -0.5) and (-0.5, 0.5),
        // so four corners lie on it instead of to one side.
        var n = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(_slicer.Slice(cube, Vector3.Zero, n));
        AssertClosed(_slicer.Positive, "+"); AssertClosed(_slicer.Negative, "-");
        Assert.Equal(0.5f, Volume(_slicer.Positive), 3);
        Assert.Equal(0.5f, Volume(_slicer.Negative), 3);
        // Through a corner and across the cube: an uneven cut, still whole.
        var m = Vector3.Normalize(new Vector3(1, 2, 0.5f));
        Assert.True(_slicer.Slice(cube, new Vector3(0.5f, -0.5f, 0.5f), m));
        AssertClosed(_slicer.Positive, "+"); AssertClosed(_slicer.Negative, "-");
        // The two parts are unequal, so only their sum, the whole cube, is checked.
        Assert.Equal(1f, Volume(_slicer.Positive) + Volume(_slicer.Negative), 3);
    }

    [Fact]
    public void An_L_shape_cut_across_both_legs_gets_two_caps_a_side_and_the_input_mesh_is_unchanged()
    {
        var l = Primitives.LShape(new Vector3(3, 3, 1), 1f);
        // Copies, so that a change made in place to the mesh's own arrays would show in the
        // comparison below.
        var vertices = l.Vertices.ToArray(); var normals = l.Normals.ToArray(); var triangles = l.Triangles.ToArray();
        int version = l.Version;
        // Across the corner: the tips of both legs on one side, the corner on the other.
        var n = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(_slicer.Slice(l, n * -0.3f, n));
        // The plane crosses the two legs apart from each other, so the cut has two separate
        // outlines and each needs its own cap.
        Assert.Equal(2, _slicer.Positive.CapCount);
        Assert.Equal(2, _slicer.Negative.CapCount);
        AssertClosed(_slicer.Positive, "tips"); AssertClosed(_slicer.Negative, "corner");
        // The L has an area of 3×1 + 2×1 = 5 and is 1 deep.
        Assert.Equal(5f, Volume(_slicer.Positive) + Volume(_slicer.Negative), 3);
        Assert.Equal(vertices, l.Vertices);
        Assert.Equal(normals, l.Normals);
        Assert.Equal(triangles, l.Triangles);
        Assert.Equal(version, l.Version);
    }

    [Fact]
    public void A_cut_along_the_L_gives_one_concave_cap_per_side()
    {
        var l = Primitives.LShape(new Vector3(3, 3, 1), 1f);
        Assert.True(_slicer.Slice(l, new Vector3(0, 0, 0.1f), Vector3.UnitZ));
        foreach (var (half, outward) in new[] { (_slicer.Positive, -Vector3.UnitZ), (_slicer.Negative, Vector3.UnitZ) })
        {
            Assert.Equal(1, half.CapCount);
            AssertClosed(half, "L");
            AssertCapFaces(half, outward);
        }
        // The cap is the L's own outline: area 5.
        var v = _slicer.Positive.Vertices; var t = _slicer.Positive.GetTriangles(_slicer.Positive.CapSubMesh);
        float cap = 0;
        // Areas are added without sign, so triangles that overlap or spill into the notch of the L
        // would push the sum above 5.
        for (int i = 0; i < t.Length; i += 3) cap += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
        Assert.Equal(5f, cap, 3);
        // The L spans z from -0.5 to 0.5, so a cut at 0.1 leaves 0.4 of its depth on the positive
        // side.
        Assert.Equal(5f * 0.4f, Volume(_slicer.Positive), 3);
    }

    [Fact]
    public void A_hollow_tube_cut_across_gets_a_ring_shaped_cap()
    {
        var tube = Tube(outer: 1f, inner: 0.5f, height: 2f);
        Assert.True(_slicer.Slice(tube, new Vector3(0, 0.25f, 0), Vector3.UnitY));
        AssertClosed(_slicer.Positive, "upper"); AssertClosed(_slicer.Negative, "lower");
        // The cut yields an outer and an inner loop, but the inner one is a hole in the same cap,
        // not a cap of its own.
        Assert.Equal(1, _slicer.Positive.CapCount);
        // The 2×2 outline less the 1×1 hole leaves 3. The tube runs from y = -1 to 1, so a cut at
        // 0.25 leaves heights of 0.75 and 1.25.
        float wall = 2f * 2f - 1f * 1f;
        Assert.Equal(wall * 0.75f, Volume(_slicer.Positive), 3);
        Assert.Equal(wall * 1.25f, Volume(_slicer.Negative), 3);
    }

    [Fact]
    public void An_open_chain_of_an_open_mesh_gets_no_cap()
    {
        var sheet = Primitives.Plane(2, 2, 4);
        // A flat sheet cut across: two open strips, no caps. They have no depth, so they do not count as a cut.
        Assert.False(_slicer.Slice(sheet, Vector3.Zero, Vector3.UnitX));
        Assert.Equal(0, _slicer.Positive.CapCount);
        // The halves are filled even though Slice returned false, so that result does not mean
        // they are empty.
        Assert.True(_slicer.Positive.TriangleCount > 0);
    }

    [Fact]
    public void The_slicer_reuses_its_halves_and_tells_the_first_vertex_of_the_last_mesh()
    {
        var big = Primitives.Box(2f);
        Assert.True(_slicer.Slice(big, Vector3.Zero, Vector3.UnitX));
        var small = Primitives.Box(0.5f);
        Assert.False(_slicer.Slice(small, new Vector3(5, 0, 0), Vector3.UnitX));
        // The first vertex is updated even when the plane misses the mesh.
        Assert.Equal(small.Vertices[0], _slicer.FirstVertex);
        Assert.True(_slicer.Slice(small, new Vector3(0.1f, 0, 0), Vector3.UnitX));
        // The small box spans x from -0.25 to 0.25, so a cut at 0.1 leaves 0.15 here and 0.35 on
        // the other side. Triangles left over from the bigger cube would spoil the volume.
        Assert.Equal(0.5f * 0.5f * 0.15f, Volume(_slicer.Positive), 4);
        var mesh = _slicer.Negative.ToMesh("left");
        Assert.Equal(_slicer.Negative.SubMeshCount, mesh.SubMeshCount);
        Assert.Equal(0.5f * 0.5f * 0.35f, Volume(mesh), 4);
    }

    [Fact]
    public void Caps_go_into_the_sub_mesh_asked_for_so_a_second_cut_adds_to_the_first_caps()
    {
        Assert.True(_slicer.Slice(Primitives.Box(1f), Vector3.Zero, Vector3.UnitX));
        // Takes the half out as a mesh of its own, because the second cut refills the slicer's
        // halves.
        var half = _slicer.Positive.ToMesh();
        Assert.Equal(2, half.SubMeshCount);
        // Index 1 is where the first cut put its cap. Naming it keeps the count at two, where the
        // default would open a third sub mesh.
        Assert.True(_slicer.Slice(half, Vector3.Zero, Vector3.UnitY, capSubMesh: 1));
        Assert.Equal(2, _slicer.Positive.SubMeshCount);
        Assert.Equal(1, _slicer.Positive.CapSubMesh);
        AssertClosed(_slicer.Positive, "quarter");
        Assert.Equal(0.25f, Volume(_slicer.Positive), 3);
    }

    [Fact]
    public void A_bad_plane_or_a_tiny_mesh_cuts_nothing()
    {
        Assert.False(_slicer.Slice(Primitives.Box(1f), Vector3.Zero, Vector3.Zero));
        // A NaN in the normal must be turned down like the zero normal above.
        Assert.False(_slicer.Slice(Primitives.Box(1f), new Plane(new Vector3(float.NaN, 1, 0), 0)));
        var triangle = new Mesh();
        triangle.Set(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new Vector3[3], new Vector2[3], new[] { 0, 1, 2 });
        Assert.False(_slicer.Slice(triangle, Vector3.Zero, Vector3.UnitX));
    }

    /// A square tube along y: outer and inner walls and the two ring ends, as quads facing out of the material.
    static Mesh Tube(float outer, float inner, float height)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var tris = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            // Each quad gets four vertices of its own, so neighbouring faces can keep different
            // flat normals at the same corner.
            int i = v.Count;
            v.AddRange(new[] { a, b, c, d });
            n.AddRange(new[] { outward, outward, outward, outward });
            // Picks the winding that faces outward, so callers may list corners either way round.
            // For the first outer wall the cross product points to -z while outward is +z, so the
            // order is reversed; the inner wall, with the same corner order and opposite normal,
            // keeps it.
            int[] order = Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0 ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
            foreach (var k in order) tris.Add(i + k);
        }
        float h = height / 2;
        var corners = new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1), new Vector2(1, -1) };
        for (int k = 0; k < 4; k++)
        {
            // The last corner pairs with the first again, which closes the ring.
            var p = corners[k]; var q = corners[(k + 1) % 4];
            // The sum of two neighbouring corners points to the middle of their side: (1,1) and
            // (-1,1) give (0,2), so the wall faces +z. The second coordinate stands for z.
            var side = Vector3.Normalize(new Vector3(p.X + q.X, 0, p.Y + q.Y));
            Vector3 At(Vector2 c, float r, float y) => new(c.X * r, y, c.Y * r);
            Quad(At(p, outer, -h), At(q, outer, -h), At(q, outer, h), At(p, outer, h), side);
            Quad(At(p, inner, -h), At(q, inner, -h), At(q, inner, h), At(p, inner, h), -side);
            // Each ring end is made of four trapezoids that meet along the corner diagonals, so
            // they share those edges and the tube is closed.
            Quad(At(p, inner, h), At(q, inner, h), At(q, outer, h), At(p, outer, h), Vector3.UnitY);
            Quad(At(p, inner, -h), At(q, inner, -h), At(q, outer, -h), At(p, outer, -h), -Vector3.UnitY);
        }
        var m = new Mesh();
        m.Set(v.ToArray(), n.ToArray(), new Vector2[v.Count], tris.ToArray());
        return m;
    }
}
