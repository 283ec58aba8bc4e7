using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class BezierCurveTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_straight_segment_with_handles_at_thirds_is_sampled_exactly_at_its_target_lengths()
    {
        var path = PathKit.LoadStraight(_host, 0, 7.3f);
        Assert.Equal(7.3f, path.GetCurveLength(), 4);
        var points = path.CurveExtract(0.5f, false);
        // Constant speed: Newton's first estimate d / L is the answer, so each sample sits at its target.
        for (int i = 1; i < points.Count; i++)
        {
            Assert.Equal((i - 1) * 0.5f, points[i].X, 4);
            Assert.Equal(points[i].X, path.distanceList[i], 4);
        }
        Assert.Equal(7.3f, path.tangentList[0].X, 4);   // three times the start handle's offset
    }

    [Theory]
    // One segment of 10.5 at step 1: node 0, then the targets 0, 1, …, 10 (the end of a whole step is sampled on
    // the first call already), on every call alike.
    [InlineData(false, 1, 12, 1f, 10f)]
    [InlineData(false, 2, 12, 1f, 10f)]
    // Stretched, the eleven steps are spread over the whole segment.
    [InlineData(true, 1, 12, 10.5f / 11, 10 * 10.5f / 11)]
    public void Equal_steps_sample_every_target_up_to_the_end(bool stretch, int calls, int count, float step, float last)
    {
        var path = PathKit.LoadStraight(_host, 0, 10.5f);
        List<Vector3> points = null!;
        for (int i = 0; i < calls; i++) points = path.CurveExtract(1f, stretch);
        Assert.Equal(count, points.Count);
        Assert.Equal(0f, path.distanceList[0]);
        Assert.Equal(0f, path.distanceList[1]);
        for (int i = 2; i < count; i++) Assert.Equal((i - 1) * step, path.distanceList[i], 3);
        Assert.Equal(last, path.curveLength, 3);
        Assert.Equal(last, points[^1].X, 3);
    }

    [Fact]
    public void The_next_segment_takes_the_step_on_so_its_first_sample_lies_half_a_unit_past_its_start_node()
    {
        var path = PathKit.LoadStraight(_host, 0, 10.5f, 21f);
        var points = path.CurveExtract(1f, false);
        // Node 0 twice, 0..10 in the first segment, then 11..21 in the second.
        Assert.Equal(23, points.Count);
        Assert.Equal(11f, points[12].X, 3);
        Assert.Equal(21f, points[^1].X, 3);
        for (int i = 2; i < points.Count; i++) Assert.Equal(i - 1f, path.distanceList[i], 3);
    }

    [Theory]
    // One segment of 10: 4 and 8 fit, the third 4 stays in the caller's list.
    [InlineData(new[] { 0f, 10f }, new[] { 4f, 8f }, 1)]
    // Two segments: the remainder 2 carries over, and the chord is measured from the previous sample.
    [InlineData(new[] { 0f, 10f, 20f }, new[] { 4f, 8f, 12f }, 0)]
    public void Given_spacings_place_samples_along_the_path_and_keep_what_does_not_fit(float[] xs, float[] distances, int left)
    {
        var path = PathKit.LoadStraight(_host, xs);
        var spacings = new List<float> { 4, 4, 4 };
        var points = path.CurveExtract(spacings, false);
        Assert.Equal(distances, path.distanceList.Select(d => MathF.Round(d, 3)));
        Assert.Equal(distances, points.Select(p => MathF.Round(p.X, 3)));
        Assert.Equal(left, spacings.Count);
    }

    [Fact]
    public void Many_small_spacings_stop_after_two_hundred_and_fifty_one_samples()
    {
        var path = PathKit.LoadStraight(_host, 0, 40);
        var points = path.CurveExtract(Enumerable.Repeat(0.1f, 300).ToList(), false);
        Assert.Equal(BezierCurve.MaxSpacedPoints + 1, points.Count);
    }

    [Fact]
    public void The_length_of_a_single_node_is_zero_open_and_its_closing_segment_when_looped()
    {
        BezierCurve path = null!;
        var handleStart = new Vector3(3, 0, 0);
        var handleEnd = new Vector3(3, 3, 0);
        _host.LoadScene(s => path = BezierCurve.Create(s, "One node", false, (Vector3.Zero, handleStart, handleEnd)));
        Assert.Equal(0f, path.GetCurveLength());
        path.loop = true;
        // The closing cubic runs from the node through its start handle and its end handle back to the node.
        float polyline = 0;
        var prev = Vector3.Zero;
        for (int i = 1; i <= 4000; i++)
        {
            float t = i / 4000f, u = 1 - t;
            var p = 3 * u * u * t * handleStart + 3 * u * t * t * handleEnd;
            polyline += Vector3.Distance(prev, p);
            prev = p;
        }
        Assert.Equal(polyline, path.GetCurveLength(), polyline * 0.005f);
    }

    [Fact]
    public void The_display_shows_the_samples_in_a_length_range_and_switches_the_line_off_below_two()
    {
        BezierCurve path = null!;
        _host.LoadScene(s =>
        {
            path = PathKit.Straight(s, [0, 5]);
            path.lineRenderer = path.SceneObject.CreateChild("Line").AddComponent<LineRenderer>();
        });
        path.CurveExtract(1f, false);
        var line = path.lineRenderer!;

        path.UpdateLineRenderer(0, 0);   // node 0 twice: a line of zero length, still shown
        Assert.True(line.Enabled);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(path.outlineColor, line.ColorGradient.Evaluate(1));

        path.UpdateLineRenderer(2.5f, 3.5f);   // only the sample at 3
        Assert.False(line.Enabled);
        Assert.Single(path.lineRendererPoints);

        path.UpdateLineRenderer();
        Assert.True(line.Enabled);
        Assert.Equal(path.pointList.Count, line.PositionCount);
    }

    [Fact]
    public void A_path_without_nodes_returns_an_empty_list_and_keeps_its_stored_samples()
    {
        BezierCurve path = null!;
        _host.LoadScene(s => path = s.Create("Empty").AddComponent<BezierCurve>());
        var stored = new List<Vector3> { Vector3.One };
        path.pointList = stored;
        Assert.Empty(path.CurveExtract(1f, false));
        Assert.Empty(path.CurveExtract(new List<float> { 1 }, false));
        Assert.Same(stored, path.pointList);
    }
}
