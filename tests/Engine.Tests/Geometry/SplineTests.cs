using System.Numerics;
using Corvane.Engine.Geometry;

namespace Corvane.Engine.Tests.Geometry;

public sealed class SplineTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    static Spline Make(IReadOnlyList<Vector3> points, bool smooth, bool closed = false)
    {
        var s = SceneObject.CreateTemplate("Spline").AddComponent<Spline>();
        s.SetPoints(points, smooth, closed);
        return s;
    }

    [Fact]
    public void Straight_lines_measure_their_length_and_give_points_by_distance_along_them()
    {
        var s = Make(new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 0, 4) }, smooth: false);
        Assert.Equal(7f, s.Length, 3);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 0), s.GetLocationAtDistance(1.5f)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 2), s.GetLocationAtDistance(5f)) < 1e-3f);
        Assert.Equal(new Vector3(3, 0, 4), s.GetLocationAtDistance(s.Length));
        // A coordinate every node shares comes out exactly, all along.
        var flat = Make(new[] { new Vector3(-3, 0.3f, -4.5f), new Vector3(3, 0.3f, -4.5f) }, smooth: true);
        for (float d = 0; d <= flat.Length; d += 0.13f) Assert.Equal(-4.5f, flat.GetLocationAtDistance(d).Z);
    }

    [Fact]
    public void A_smooth_closed_ring_through_points_on_a_circle_is_as_long_as_the_circle_and_ends_where_it_starts()
    {
        var points = Enumerable.Range(0, 16).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 16), 0, MathF.Sin(i * MathF.Tau / 16)) * 2).ToList();
        var s = Make(points, smooth: true, closed: true);
        Assert.Equal(2 * MathF.PI * 2, s.Length, 1);
        Assert.True(Vector3.Distance(s.GetLocationAtDistance(0), s.GetLocationAtDistance(s.Length)) < 1e-4f);
        for (float d = 0; d < s.Length; d += 0.37f) Assert.Equal(2f, s.GetLocationAtDistance(d).Length(), 1);
    }

    [Fact]
    public void An_edited_node_is_measured_again_and_a_copy_keeps_the_nodes()
    {
        var s = Make(new[] { Vector3.Zero, new Vector3(2, 0, 0) }, smooth: false);
        Assert.Equal(2f, s.Length, 3);
        s.nodes[1].Position = s.nodes[1].Direction = new Vector3(5, 0, 0);
        Assert.Equal(5f, s.Length, 3);

        var copy = SceneObject.Instantiate(s.SceneObject).GetComponent<Spline>()!;
        Assert.Equal(5f, copy.Length, 3);
        Assert.NotSame(s.nodes[1], copy.nodes[1]);
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(2.01f)]
    [InlineData(float.NaN)]
    public void Distances_outside_the_spline_are_refused(float d)
    {
        var s = Make(new[] { Vector3.Zero, new Vector3(2, 0, 0) }, smooth: false);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetLocationAtDistance(d));
    }

    [Fact]
    public void A_spline_of_one_node_has_no_length_and_is_that_point()
    {
        var s = Make(new[] { new Vector3(1, 2, 3) }, smooth: true);
        Assert.Equal(0f, s.Length);
        Assert.Equal(new Vector3(1, 2, 3), s.GetLocationAtDistance(0));
    }
}
