using System.Numerics;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Geometry;

public sealed class CurveBenderTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    const float Radius = 10f;

    /// A quarter circle in the ground plane, from the origin heading +z to (10, 0, 10) heading +x.
    static Spline QuarterCircle()
    {
        const float k = 0.5523f * Radius;
        var s = SceneObject.CreateTemplate("Spline").AddComponent<Spline>();
        s.AddNode(new SplineNode(Vector3.Zero, new Vector3(0, 0, k)));
        s.AddNode(new SplineNode(new Vector3(Radius, 0, Radius), new Vector3(Radius + k, 0, Radius)));
        return s;
    }

    static CurveBender Bender(Spline spline, Mesh mesh, float start)
    {
        var b = spline.SceneObject.CreateChild("Bent").AddComponent<CurveBender>();
        b.Source = SourceMesh.Build(mesh);
        b.SetInterval(spline, start);
        return b;
    }

    [Fact]
    public void A_bent_box_keeps_its_cross_section_along_a_curve()
    {
        var spline = QuarterCircle();
        // 12 long, 2 wide, 1 high, split every half metre along its length.
        var box = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), new Vector3(12, 1, 2), Color.White, segmentsX: 24).Build("Beam");
        var bent = Bender(spline, box, 1.5f).Result;
        var source = box.Vertices;
        Assert.Equal(source.Length, bent.Vertices.Length);
        for (int i = 0; i < source.Length; i++)
        {
            var centre = spline.GetSampleAtDistance(1.5f + source[i].X + 6f);
            var offset = bent.Vertices[i] - centre.Location;
            // Square to the curve, as high as before and as far to the side: the section is not sheared or squeezed.
            Assert.Equal(0f, Vector3.Dot(offset, centre.Tangent), 2);
            Assert.Equal(source[i].Y, offset.Y, 3);
            Assert.Equal(MathF.Abs(source[i].Z), new Vector2(offset.X, offset.Z).Length(), 2);
            // Its z side is the curve's left.
            var left = Vector3.Cross(centre.Tangent, Vector3.UnitY);
            Assert.Equal(source[i].Z, Vector3.Dot(offset, left), 2);
        }
        // The outer side of a left-to-right bend lies farther from the circle's centre than the inner side.
        var centreOfCircle = new Vector3(Radius, 0, 0);
        var far = bent.Vertices.Max(v => Vector3.Distance(new Vector3(v.X, 0, v.Z), centreOfCircle));
        Assert.Equal(Radius + 1f, far, 1);
        // Normals follow the bend and stay unit; the top still faces up; the bounds hold every vertex.
        for (int i = 0; i < bent.Normals.Length; i++)
        {
            Assert.Equal(1f, bent.Normals[i].Length(), 3);
            if (box.Normals[i] == Vector3.UnitY) Assert.True(bent.Normals[i].Y > 0.999f);
        }
        foreach (var v in bent.Vertices) Assert.True(bent.Bounds.Contains(v));
    }

    [Fact]
    public void Past_the_end_of_the_curve_the_mesh_goes_on_straight()
    {
        var spline = SceneObject.CreateTemplate("Spline").AddComponent<Spline>();
        spline.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 5) }, smooth: false);
        var box = new MeshBuilder().Box(Vector3.Zero, new Vector3(8, 1, 1), Color.White, segmentsX: 8).Build("Long");
        var bent = Bender(spline, box, 0f).Result;
        Assert.Equal(8f, bent.Bounds.Max.Z, 3);
        Assert.Equal(0f, bent.Bounds.Min.Z, 3);
        Assert.Equal(1f, bent.Bounds.Size.X, 3);
    }

    [Fact]
    public void A_rotated_and_scaled_source_is_bent_again_when_the_spline_changes()
    {
        var spline = SceneObject.CreateTemplate("Spline").AddComponent<Spline>();
        spline.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 20) }, smooth: false);
        // A post standing along z, turned to lie along x and made twice as long: 4 along the curve.
        var post = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 2f), Color.White).Build("Post");
        var b = spline.SceneObject.CreateChild("Bent").AddComponent<CurveBender>();
        b.Source = SourceMesh.Build(post).Rotate(Math3D.Euler(0, 90, 0)).Scaled(new Vector3(2, 1, 1));
        Assert.Equal(4f, b.Source.Length, 3);
        b.SetInterval(spline, 3f);
        Assert.Equal(3f, b.Result.Bounds.Min.Z, 1);
        Assert.Equal(7f, b.Result.Bounds.Max.Z, 1);

        spline.nodes[1].Position = spline.nodes[1].Direction = new Vector3(0, 20, 0);
        Assert.Equal(3f, b.Result.Bounds.Min.Y, 1);
        Assert.Equal(7f, b.Result.Bounds.Max.Y, 1);
    }
}
