/*
 * Checks splines by their measured length, by the location, tangent, rotation and scale found at a
 * distance along them, and by the notices sent when nodes change. SplineTests builds its splines
 * from bare points through SetPoints; SplineSampleTests adds explicit nodes through AddNode, so it
 * can choose each node's direction, up and scale. Both classes keep an EngineHost in a field:
 * xunit makes a new instance for each test case and disposes it afterwards, so a host exists
 * before the static Make creates a scene object.
 */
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
        // The legs are 3 and 4 long, 7 in all, so distance 5 lies 2 into the second leg, at (3, 0,
        // 2).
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
        // Sixteen points 22.5° apart on radius 2, the first not repeated at the end. Only closed:
        // true adds the last piece, without which the length would fall about 0.79 short.
        var points = Enumerable.Range(0, 16).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 16), 0, MathF.Sin(i * MathF.Tau / 16)) * 2).ToList();
        var s = Make(points, smooth: true, closed: true);
        // The circumference is about 12.57. Both sides are rounded to one decimal, which leaves
        // room for a curve that only approximates the circle between its points.
        Assert.Equal(2 * MathF.PI * 2, s.Length, 1);
        Assert.True(Vector3.Distance(s.GetLocationAtDistance(0), s.GetLocationAtDistance(s.Length)) < 1e-4f);
        for (float d = 0; d < s.Length; d += 0.37f) Assert.Equal(2f, s.GetLocationAtDistance(d).Length(), 1);
    }

    [Fact]
    public void An_edited_node_is_measured_again_and_a_copy_keeps_the_nodes()
    {
        var s = Make(new[] { Vector3.Zero, new Vector3(2, 0, 0) }, smooth: false);
        Assert.Equal(2f, s.Length, 3);
        // Direction is a point in the same space as Position, not an offset, so it moves along to
        // keep the piece straight. Nothing is called between the edit and reading Length, so that
        // read must notice the change itself.
        s.nodes[1].Position = s.nodes[1].Direction = new Vector3(5, 0, 0);
        Assert.Equal(5f, s.Length, 3);

        var copy = SceneObject.Instantiate(s.SceneObject).GetComponent<Spline>()!;
        Assert.Equal(5f, copy.Length, 3);
        Assert.NotSame(s.nodes[1], copy.nodes[1]);
    }

    /// <summary>
    /// One value just past each end of a spline of length 2, and NaN, which a plain pair of "less
    /// than" and "greater than" checks would let through.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(2.01f)]
    [InlineData(float.NaN)]
    public void Distances_outside_the_spline_are_refused(float d)
    {
        var s = Make(new[] { Vector3.Zero, new Vector3(2, 0, 0) }, smooth: false);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetLocationAtDistance(d));
    }

    /// <summary>
    /// With a single node there is no curve to measure; distance 0 is both start and end and must
    /// still give the node.
    /// </summary>
    [Fact]
    public void A_spline_of_one_node_has_no_length_and_is_that_point()
    {
        var s = Make(new[] { new Vector3(1, 2, 3) }, smooth: true);
        Assert.Equal(0f, s.Length);
        Assert.Equal(new Vector3(1, 2, 3), s.GetLocationAtDistance(0));
    }
}

public sealed class SplineSampleTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    static Spline Make(params SplineNode[] nodes)
    {
        var s = SceneObject.CreateTemplate("Spline").AddComponent<Spline>();
        foreach (var n in nodes) s.AddNode(n);
        return s;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void A_straight_spline_samples_its_line_facing_along_it(float d)
    {
        // Each handle reaches 3 past its node on a span of 10, so a cubic's parameter does not
        // advance evenly with distance. Sampling at 2.5 shows that distances are converted and not
        // used as a plain fraction.
        var s = Make(new SplineNode(Vector3.Zero, new Vector3(3, 0, 0)), new SplineNode(new Vector3(10, 0, 0), new Vector3(13, 0, 0)));
        Assert.Equal(10f, s.Length, 3);
        var sample = s.GetSampleAtDistance(d);
        Near(new Vector3(d, 0, 0), sample.Location);
        Near(Vector3.UnitX, sample.Tangent);
        // A sample's rotation turns local +z onto the tangent and local +y onto the up.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, sample.Rotation));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, sample.Rotation));
        Assert.Equal(d, sample.Distance, 3);
    }

    [Fact]
    public void A_straight_piece_made_from_points_still_has_a_direction_at_its_ends()
    {
        var s = SceneObject.CreateTemplate("Spline").AddComponent<Spline>();
        s.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 4) }, smooth: false);
        // A cubic's derivative vanishes at an end whose handle sits on its node, and normalizing
        // zero gives NaN. Near would reject that, since NaN is never below the tolerance.
        Near(Vector3.UnitZ, s.GetSampleAtDistance(0).Tangent);
        Near(Vector3.UnitZ, s.GetSampleAtDistance(s.Length).Tangent);
    }

    [Fact]
    public void A_sample_turns_with_the_tangent_and_rolls_with_the_node_ups()
    {
        // A quarter circle of radius 10 from +z heading to +x heading, its up rolled a quarter turn on the way.
        const float k = 0.5523f * 10f;
        // A cubic Bezier comes close to a quarter circle when its handles are 0.5523 of the
        // radius. The second Direction lies beyond its node at 10 + k, so the arriving handle has
        // to be its mirror image at 10 − k.
        var s = Make(new SplineNode(Vector3.Zero, new Vector3(0, 0, k), Vector3.UnitY, Vector2.One),
                     new SplineNode(new Vector3(10, 0, 10), new Vector3(10 + k, 0, 10), -Vector3.UnitZ, new Vector2(2, 3)));
        Assert.Equal(MathF.PI * 5f, s.Length, 1);

        var start = s.GetSampleAtDistance(0);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, start.Rotation));
        var end = s.GetSampleAtDistance(s.Length);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, end.Rotation));
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, end.Rotation), 0.02f);
        Assert.Equal(new Vector2(2, 3), end.Scale);

        var mid = s.GetSampleAtDistance(s.Length / 2);
        var forward = Vector3.Transform(Vector3.UnitZ, mid.Rotation);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), forward, 0.02f);
        // Up stays square to the way the curve goes, halfway between its two node ups.
        var up = Vector3.Transform(Vector3.UnitY, mid.Rotation);
        // The ups are +y and −z. Blending them equally and removing the part along forward gives
        // about (0.41, 0.82, −0.41), which fits the ranges below.
        Assert.Equal(0f, Vector3.Dot(up, forward), 3);
        Assert.True(up.Y is > 0.5f and < 0.9f && up.Z < -0.2f, $"up {up}");
        Assert.True(Vector2.Distance(new Vector2(1.5f, 2f), mid.Scale) < 0.02f, $"scale {mid.Scale}");
    }

    [Fact]
    public void Node_list_and_curve_notices_go_out_when_the_nodes_change()
    {
        var s = Make(new SplineNode(Vector3.Zero, Vector3.UnitX), new SplineNode(new Vector3(4, 0, 0), new Vector3(5, 0, 0)));
        int lists = 0;
        // Subscribed after the first two nodes are in, so only the third one is counted.
        s.NodeListChanged += _ => lists++;
        s.AddNode(new SplineNode(new Vector3(8, 0, 0), new Vector3(9, 0, 0)));
        Assert.Equal(1, lists);
        Assert.Equal(2, s.Curves.Count);

        var moved = new List<int>();
        foreach (var c in s.Curves) c.Changed += curve => moved.Add(curve.Index);
        int version = s.Version;
        s.nodes[2].Position = new Vector3(8, 2, 0);
        s.Refresh();
        // Node 2 belongs to curve 1 alone, so curve 0 must stay silent and curve 1 must report
        // exactly once. Moving a node raises Version but is no change to the node list.
        Assert.Equal(new[] { 1 }, moved);
        Assert.True(s.Version > version);
        Assert.Equal(1, lists);

        var copy = SceneObject.CreateTemplate("Copy").AddComponent<Spline>();
        copy.CopyShapeFrom(s);
        Assert.Equal(s.Length, copy.Length, 4);
        Assert.NotSame(s.nodes[0], copy.nodes[0]);
    }
}
