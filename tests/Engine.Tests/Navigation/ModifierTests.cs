/*
 * Runs the path modifiers and the grid's line-of-sight test on small maps drawn as text. The
 * funnel tests find a real path through NavWorld, apply FunnelModifier to it in place and judge
 * the result with HasLineOfSight, which is why that check has its own cases. The smoothing tests
 * hand SimpleSmoothModifier a bare list of points, so they need no engine. A last test passes a
 * failed path through both modifiers.
 */
using System.Numerics;
using Corvane.Engine.Navigation;

namespace Corvane.Engine.Tests.Navigation;

public class ModifierTests
{
    /// <summary>
    /// Each row is a map, then the start's column and row and the goal's column and row.
    /// </summary>
    public static TheoryData<string[], int, int, int, int> Maps => new()
    {
        { new[] { "..........", "..........", "....#.....", "....#.....", "....#.....", "....#.....", ".........." }, 2, 3, 7, 3 },
        { new[] { "............", ".####.......", "....#..###..", "....#....#..", "....####.#..", ".........#.." }, 0, 0, 11, 5 },
        { new[] { ".....#", "####.#", "#....#", "#.####", "#....." }, 0, 0, 5, 4 },
        { new[] { "............", "............", "............" }, 0, 0, 11, 2 },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_funnel_keeps_the_ends_and_only_way_points_that_cannot_be_dropped(string[] map, int sx, int sz, int gx, int gz)
    {
        using var w = new NavWorld(map).Scanned();
        var p = w.Find((sx, sz), (gx, gz));
        // Apply changes the path in place, so the way-points are copied and the length read before
        // it runs.
        var before = p.Waypoints.ToList();
        float lengthBefore = p.Length;

        new FunnelModifier().Apply(p);
        var pts = p.Waypoints;

        Assert.Equal(before[0], pts[0]);
        Assert.Equal(before[^1], pts[^1]);
        Assert.True(pts.Count <= before.Count);
        Assert.True(p.Length <= lengthBefore + 1e-4f);
        for (int i = 1; i < pts.Count; i++)
            Assert.True(w.Grid.HasLineOfSight(pts[i - 1], pts[i]), $"segment {i} leaves the walkable grid");
        // If a way-point's two neighbours see each other, the point is needless, so each inner one
        // must block such a shortcut.
        for (int i = 1; i < pts.Count - 1; i++)
            Assert.False(w.Grid.HasLineOfSight(pts[i - 1], pts[i + 1]), $"way-point {i} could be dropped");
    }

    [Fact]
    public void On_open_ground_the_funnel_leaves_a_straight_line()
    {
        using var w = new NavWorld("............", "............", "............").Scanned();
        var p = w.Find((0, 0), (11, 2));
        // Makes sure the raw path has points to remove; otherwise the check below would pass with
        // a funnel that does nothing.
        Assert.True(p.Waypoints.Count > 2);

        new FunnelModifier().Apply(p);
        Assert.Equal(new[] { NavWorld.At(0, 0), NavWorld.At(11, 2) }, p.Waypoints);
    }

    /// <summary>
    /// Coordinates are world positions with cell centres at the halves, so (0.5, 4.5) is column 0,
    /// row 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4.5f, 4.5f, 4.5f, true)]   // along an open row
    [InlineData(0.5f, 0.5f, 8.5f, 4.5f, false)]  // through the wall
    [InlineData(3.5f, 1.5f, 5.5f, 3.5f, false)]  // diagonally through the gap between two blocks touching at a corner
    [InlineData(0.5f, 0.5f, 20f, 0.5f, false)]   // off the grid
    public void Line_of_sight_follows_walkable_links(float ax, float az, float bx, float bz, bool expected)
    {
        using var w = new NavWorld(
            ".........",
            "....#....",
            "....#....",
            "...#.....",
            ".........").Scanned();
        Assert.Equal(expected, w.Grid.HasLineOfSight(new Vector3(ax, 0, az), new Vector3(bx, 0, bz)));
    }

    [Fact]
    public void Smoothing_keeps_the_ends_adds_points_and_rounds_a_right_angle()
    {
        var pts = new List<Vector3> { new(0, 0, 0), new(4, 0, 0), new(4, 0, 4) };
        new SimpleSmoothModifier { Subdivisions = 2, MaxSegmentLength = 0, Iterations = 3 }.Apply(pts);

        // Two subdivisions cut each of the two segments into four, giving eight pieces and nine
        // points, with the old corner at index 4.
        Assert.Equal(9, pts.Count);
        Assert.Equal(new Vector3(0, 0, 0), pts[0]);
        Assert.Equal(new Vector3(4, 0, 4), pts[^1]);
        // The corner point is pulled inside the bend, and the path stays within the triangle of the original.
        Assert.True(pts[4].X < 4f && pts[4].Z > 0f);
        // The triangle has the corners (0, 0), (4, 0) and (4, 4) in x and z, so z may not exceed
        // x; the small margins are for rounding.
        Assert.All(pts, q => Assert.True(q.X >= -1e-5f && q.X <= 4 + 1e-5f && q.Z >= -1e-5f && q.Z <= q.X + 1e-4f));
        // No turn sharper than the original 90°.
        for (int i = 1; i < pts.Count - 1; i++)
        {
            var a = Vector3.Normalize(pts[i] - pts[i - 1]);
            var b = Vector3.Normalize(pts[i + 1] - pts[i]);
            // A dot product above 0.1 means a turn below about 84°. Two equal neighbouring points
            // would normalize to NaN and fail here as well.
            Assert.True(Vector3.Dot(a, b) > 0.1f, $"turn at {i}");
        }
    }

    [Fact]
    public void Smoothing_cuts_long_segments_to_the_length_limit_and_leaves_a_straight_line_straight()
    {
        var pts = new List<Vector3> { new(0, 0, 0), new(10, 0, 0) };
        new SimpleSmoothModifier { Subdivisions = 0, MaxSegmentLength = 2f }.Apply(pts);

        // Ten units at no more than 2 each need five pieces, so six points at x = 0, 2, 4 and so
        // on to 10.
        Assert.Equal(6, pts.Count);
        for (int i = 0; i < pts.Count; i++) Assert.Equal(2f * i, pts[i].X, 4);
        Assert.All(pts, q => Assert.Equal(0f, q.Z));
    }

    [Fact]
    public void Modifiers_leave_a_failed_path_alone()
    {
        using var w = new NavWorld("..#..", "..#..").Scanned();
        // The wall in column 2 parts start from goal, so the modifiers get an empty way-point list
        // and must neither throw nor add to it.
        var p = w.Find((0, 0), (4, 0));
        Assert.True(p.Error);

        new FunnelModifier().Apply(p);
        new SimpleSmoothModifier().Apply(p);
        Assert.Empty(p.Waypoints);
    }
}
