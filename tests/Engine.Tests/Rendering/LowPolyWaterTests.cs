/*
 * Checks the water's mesh, its wave formula and the link between the component and its material.
 * The grid and wave tests call static functions with plain numbers. The last test needs an
 * EngineHost and one frame before it looks at the MeshRenderer beside the water, which nothing in
 * the test adds by hand.
 */
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

/// The water surface's grid, its material and the waves it is drawn with.
public sealed class LowPolyWaterTests
{
    /// <summary>
    /// The cell count applies to the longer side and the shorter one follows in proportion: 60 × 30
    /// with 30 cells gives cells of 2 units, so 15 along the depth.
    /// </summary>
    [Theory]
    [InlineData(40f, 40f, 20, 20, 20)]
    [InlineData(60f, 30f, 30, 30, 15)]
    [InlineData(10f, 50f, 25, 5, 25)]
    public void The_grid_faces_up_with_cells_of_about_equal_sides(float width, float depth, int cells, int across, int along)
    {
        var m = LowPolyWater.Grid(new Vector2(width, depth), cells);
        // A grid has one more row and column of vertices than of cells: 20 × 20 cells need 21 × 21
        // = 441 vertices and 800 triangles.
        Assert.Equal((across + 1) * (along + 1), m.Vertices.Length);
        Assert.Equal(across * along * 2, m.TriangleCount);
        Assert.True(Vector3.Distance(new Vector3(width, 0, depth), m.Bounds.Size) < 1e-3f);
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // For this winding the cross product points out of the front face, so a positive y
            // means it is visible from above.
            var face = Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]);
            Assert.True(face.Y > 0, $"triangle {i / 3} faces down");
        }
    }

    [Fact]
    public void The_waves_stay_within_the_crest_height_and_move_with_time()
    {
        const float height = 0.4f, length = 8f, speed = 1.5f;
        float most = 0f;
        // Steps of 3 against a wavelength of 8 sample many phases of the waves. The lower limit of
        // 0.1 catches a surface that stays flat.
        for (int x = -20; x <= 20; x += 3)
            for (int z = -20; z <= 20; z += 3)
                most = MathF.Max(most, MathF.Abs(LowPolyWater.HeightAt(x, z, 3.7f, height, length, speed)));
        Assert.InRange(most, 0.1f, height + 1e-4f);
        float sum = 0f;
        // The single heights add up to the full height, so even crests that meet at one point
        // cannot exceed it.
        for (int i = 0; i < LowPolyWater.WaveCount; i++) sum += LowPolyWater.Wave(i, height, length, speed).Height;
        Assert.Equal(height, sum, 4);
        Assert.NotEqual(LowPolyWater.HeightAt(2, 5, 0f, height, length, speed), LowPolyWater.HeightAt(2, 5, 0.5f, height, length, speed));
        // At speed 0 the time must have no effect, so 1 s and 9 s give the same height.
        Assert.Equal(0f, LowPolyWater.HeightAt(2, 5, 1f, height, length, 0f) - LowPolyWater.HeightAt(2, 5, 9f, height, length, 0f), 5);
    }

    [Fact]
    public void The_surface_is_drawn_by_the_water_pass_in_the_colours_the_level_paints()
    {
        using var host = new EngineHost();
        LowPolyWater water = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Water");
            water = o.AddComponent<LowPolyWater>();
            water.Size = new Vector2(30, 20);
        });
        host.RunFrame();
        var r = water.GetComponent<MeshRenderer>()!;
        Assert.Same(water.Material, r.SharedMaterial);
        Assert.True(LowPolyWater.IsWater(r.SharedMaterial));
        Assert.False(LowPolyWater.IsWater(new Material(Color.White)));
        Assert.False(r.ReceiveShadows);
        water.Material.SetColor("_BaseColor", new Color(0.1f, 0.2f, 0.5f));
        water.Material.SetColor("_SpecColor", new Color(0.5f, 0.8f, 1f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.5f), r.SharedMaterial!.GetColor("_BaseColor"));
        // No frame runs between these lines and the check, so ApplyWaves itself has to carry the
        // new height into the material.
        water.WaveHeight = 0.6f;
        water.ApplyWaves();
        Assert.Equal(0.6f, r.SharedMaterial.GetFloat(LowPolyWater.WaveHeightProperty));
    }
}
