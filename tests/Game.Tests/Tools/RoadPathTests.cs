/*
 * Checks RoadPath, which turns its child points into a smooth curve measured by distance, and the
 * line that draws a stretch of it. Road builds a scene with the given points and precision; the
 * tests then query positions by distance, inspect the stored samples, or ask for a stretch and
 * look at the line. Most use the straight road from A to B, where the right answers can be worked
 * out by hand. The last ones cover precisions below one and roads with no points or a single one.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Ondrel;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class RoadPathTests : IDisposable
{
    readonly GameTestEnv _env = new("road");
    public void Dispose() => _env.Dispose();

    RoadPath Road(int precision, params Vector3[] points)
    {
        RoadPath road = null!;
        _env.Host.LoadScene(s =>
        {
            var o = s.Create("Road");
            // The object stays inactive until points, precision and line are in place, because the
            // path is computed when the component wakes. Added to an active object, it would wake
            // with none of them set.
            o.SetActive(false);
            foreach (var p in points) o.CreateChild("Point").AddComponent<RoadPathPoint>().Transform.Position = p;
            road = o.AddComponent<RoadPath>();
            road.pathPrecision = precision;
            var line = s.Create("Line").AddComponent<LineRenderer>();
            // A material of its own, since drawing a stretch writes the texture tiling into it.
            line.SharedMaterial = new Material();
            road.line = line;
            o.SetActive(true);
        });
        return road;
    }

    /// <summary>
    /// Ten units apart along z, so the point at distance d is simply (1, 0, 2 + d).
    /// </summary>
    static readonly Vector3 A = new(1, 0, 2), B = new(1, 0, 12);

    [Fact]
    public void Two_points_make_a_straight_road_walked_at_a_constant_rate_with_its_ends_outside()
    {
        var road = Road(10, A, B);
        Assert.Equal(10f, road.roadLength, 4);
        // The curve needs a neighbour beyond each end, made by mirroring: (1, 0, -8) before A and
        // (1, 0, 22) after B.
        Assert.Equal(A - (B - A), road.p0b);
        Assert.Equal(B + (B - A), road.p3b);
        // With precision 10 the samples lie one unit apart, so 2.5, 3.3 and 9.99 fall between two
        // of them and test the interpolation.
        foreach (float d in new[] { 0f, 2.5f, 3.3f, 9.99f })
            Assert.True(Vector3.Distance(A + (B - A) * d / 10f, road.GetPathPoint(d)) < 1e-4f, $"at {d}");
        // Moving the point after the build shows that the ends come from stored positions: a
        // distance below zero still answers the old A.
        road.roadPathPointList![0].Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal(A, road.GetPathPoint(-0.001f));
        Assert.Equal(B, road.GetPathPoint(road.roadLength));
    }

    [Fact]
    public void Every_portion_keeps_eleven_samples_and_ten_lengths_and_the_curve_passes_through_every_point()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 3), new Vector3(8, 0, -1), new Vector3(12, 1, 2) };
        var road = Road(10, pts);
        for (int i = 0; i < 3; i++)
        {
            var p = road.roadPathPointList![i];
            // Ten steps have eleven ends, hence one position more than lengths.
            Assert.Equal(11, p.segmentsPositions!.Count);
            Assert.Equal(10, p.segmentsLength!.Count);
            Assert.Equal(p.segmentsLength.Sum(), p.splinePortionLength, 4);
            Assert.True(Vector3.Distance(pts[i], p.segmentsPositions[0]) < 1e-4f);
            Assert.True(Vector3.Distance(pts[i + 1], p.segmentsPositions[^1]) < 1e-4f);
        }
        // A portion belongs to the point it starts from, so the last point has none and its list
        // stays null.
        Assert.Null(road.roadPathPointList![3].segmentsPositions);
        Assert.Equal(road.roadPathPointList.Take(3).Sum(p => p.splinePortionLength), road.roadLength, 3);
    }

    [Theory]
    [InlineData(2.5f, new[] { 0f, 2.5f, 5f, 7.5f, 10f })]
    [InlineData(3f, new[] { 0f, 3f, 6f, 9f, 10f })]
    public void The_line_samples_the_road_at_its_spacing_and_once_more_at_the_end(float spacing, float[] distances)
    {
        var road = Road(10, A, B);
        road.InitLineRenderer(spacing);
        // At 3 the regular samples stop at 9 and the end is added at 10. At 2.5 the last sample
        // already falls on the end, which must not appear twice.
        Assert.Equal(distances, road.lineSegmentPoints!.Select(p => p.distance));
        Assert.Equal(B, road.lineSegmentPoints![^1].pos);
    }

    [Fact]
    public void A_stretch_shows_its_exact_start_then_the_samples_inside_and_tiles_its_texture_twice_a_position()
    {
        var road = Road(10, A, B);
        road.UpdateLineRenderer(2, 8, 2.5f);
        var line = road.line!;
        Assert.True(line.SceneObject.ActiveSelf);
        // The stretch from 2 to 8 gives its start at 2 and the samples at 2.5, 5 and 7.5. The end
        // at 8 gets no position of its own, and four positions at two tiles each make the 8
        // checked below.
        Assert.Equal(4, line.PositionCount);
        var expected = new[] { 2f, 2.5f, 5f, 7.5f }.Select(d => A + (B - A) * d / 10f).ToArray();
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], line.Positions[i]) < 1e-4f);
        Assert.Equal(new Vector2(8, 1), line.SharedMaterial!.GetTextureScale("_MainTex"));

        // No sample inside: nothing to draw, the line goes away.
        road.UpdateLineRenderer(2.6f, 4.9f, 2.5f);
        Assert.False(line.SceneObject.ActiveSelf);
        // A spacing of zero or less changes nothing.
        road.UpdateLineRenderer(0, 10, 0);
        road.UpdateLineRenderer(0, 10, -1);
        Assert.False(line.SceneObject.ActiveSelf);
        // The rejected spacings must not overwrite the last valid one.
        Assert.Equal(2.5f, road.linerendererPrecision);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_precision_below_one_samples_each_portion_once_without_not_a_number(int precision)
    {
        var road = Road(precision, A, B, new Vector3(6, 0, 14));
        var p = road.roadPathPointList![0];
        // Zero and -3 both act as a single step with two positions, which avoids dividing by zero.
        Assert.Equal(2, p.segmentsPositions!.Count);
        // The portion from A to B alone measures 10, so the third point must push the total above
        // that.
        Assert.True(float.IsFinite(road.roadLength) && road.roadLength > 10f);
        var mid = road.GetPathPoint(road.roadLength / 2);
        Assert.True(float.IsFinite(mid.X) && float.IsFinite(mid.Y) && float.IsFinite(mid.Z));
    }

    [Fact]
    public void With_no_points_or_one_the_road_has_no_length_and_answers_its_ends()
    {
        var none = Road(10);
        // With no points there is no end to answer with, so positions come back as the zero vector
        // and a requested stretch hides the line.
        Assert.Equal(0f, none.roadLength);
        Assert.Equal(Vector3.Zero, none.GetPathPoint(3));
        none.UpdateLineRenderer(0, 5, 1);
        Assert.False(none.line!.SceneObject.ActiveSelf);
        var one = Road(10, A);
        Assert.Equal(0f, one.roadLength);
        // A single point is both ends of the road, so distances before and after it give the same
        // place.
        Assert.Equal(A, one.GetPathPoint(-1));
        Assert.Equal(A, one.GetPathPoint(1));
    }
}
