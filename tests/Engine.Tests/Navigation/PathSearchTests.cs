/*
 * Checks path requests on small maps drawn as text, both the routes found and the refusals.
 * Shortest paths are judged by length, ends and links between neighbours instead of a fixed node
 * list, since several routes can tie. Refusals are told apart by a piece of their error text. The
 * usual order is to build a NavWorld, change any grid limits, scan, and then call Find, which runs
 * frames until the callback answers. Other tests spread a search over many frames or repeat it,
 * and there the way-points must match exactly.
 */
using System.Numerics;
using Corvane.Engine.Navigation;

namespace Corvane.Engine.Tests.Navigation;

public class PathSearchTests
{
    /// <summary>
    /// Length of a diagonal step between nodes one unit apart.
    /// </summary>
    static readonly float R2 = MathF.Sqrt(2);

    /// <summary>
    /// Each row holds a name for failure messages, the map, the start's column and row, the goal's
    /// column and row, and the optimum length worked out by hand.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, int, float> ShortestCases => new()
    {
        // Open ground: three diagonal steps and four straight ones.
        { "open field", new[] { "........", "........", "........", "........", "........", "........" }, 0, 0, 7, 3, 4 + 3 * R2 },
        // Round the bottom end of the wall: down-right, down, three across (no cut past the wall's corners), up-right twice.
        { "wall", new[] { "........", "........", "....#...", "....#...", "....#...", "....#...", "........" }, 2, 3, 7, 3, 3 + 3 * R2 },
        // A one-wide serpentine: every bend is a corner that may not be cut, so fifteen straight steps.
        { "serpentine", new[] { ".....#", "####.#", "#....#", "#.####", "#....." }, 0, 0, 5, 4, 15f },
        // A single obstacle between the two diagonal neighbours: the diagonal past it is refused, four straight steps.
        { "no corner cutting", new[] { "......", ".#....", "......" }, 0, 0, 2, 2, 4f },
    };

    [Theory]
    [MemberData(nameof(ShortestCases))]
    public void The_path_is_a_chain_of_grid_links_as_short_as_the_optimum(string name, string[] map, int sx, int sz, int gx, int gz, float optimum)
    {
        using var w = new NavWorld(map).Scanned();
        var p = w.Find((sx, sz), (gx, gz));

        Assert.False(p.Error, $"{name}: {p.ErrorText}");
        Assert.Equal(optimum, p.Length, 3);
        Assert.Equal(NavWorld.At(sx, sz), p.Waypoints[0]);
        Assert.Equal(NavWorld.At(gx, gz), p.Waypoints[^1]);
        // Each step joins neighbours the grid links: nothing through a wall or across a blocked corner.
        for (int i = 1; i < p.Waypoints.Count; i++)
        {
            int a = w.NodeOf(p.Waypoints[i - 1]), b = w.NodeOf(p.Waypoints[i]);
            Assert.True(w.Grid.IsWalkable(b));
            int links = w.Grid.Links(a), width = w.Grid.Layout.Width;
            // Bit k of the links stands for the neighbour at offset k: first +x, +z, -x, -z, then
            // the four diagonals, where one row is width nodes. On a grid 6 wide, going from node
            // 0 to node 7 is offset 1 + width, so bit 4 must be set. A repeated way-point has
            // offset 0, matches nothing and fails.
            bool linked = Enumerable.Range(0, 8).Any(k => (links & (1 << k)) != 0 && a + new[] { 1, width, -1, -width, 1 + width, -1 + width, -1 - width, 1 - width }[k] == b);
            Assert.True(linked, $"{name}: step {i} from node {a} to {b} is not a grid link");
        }
    }

    [Theory]
    [InlineData(4, 2, "blocked")]     // in the middle of a 5 × 5 block: the nearest open node is 3 away, beyond the 1.5 allowed
    [InlineData(30, 2, "blocked")]    // far outside the grid
    public void A_goal_with_no_walkable_node_nearby_is_refused_with_an_error(int gx, int gz, string text)
    {
        using var w = new NavWorld(
            ".........",
            "..#####..",
            "..#####..",
            "..#####..",
            "..#####..",
            "..#####..",
            ".........");
        // The goal at column 4, row 2 is two units from the open node at column 4, row 0, which is
        // past this limit.
        w.Grid.MaxNearestNodeDistance = 1.5f;
        w.Scanned();
        var p = w.Find((0, 0), (gx, gz));

        Assert.True(p.Error);
        Assert.Contains(text, p.ErrorText);
        Assert.Empty(p.Waypoints);
    }

    [Fact]
    public void A_goal_just_inside_an_obstacle_snaps_to_the_nearest_open_node()
    {
        using var w = new NavWorld(
            ".........",
            "..#####..",
            "..#####..",
            ".........");
        w.Grid.MaxNearestNodeDistance = 1.5f;
        w.Scanned();
        // The goal lies in blocked row 1. The centre of the open node above it, at z = 0.5, is 0.9
        // away and within the limit, while the one in row 3 is 2.1 away.
        var p = w.Find(NavWorld.At(0, 0), new Vector3(4.5f, 0, 1.4f));

        Assert.False(p.Error, p.ErrorText);
        Assert.Equal(NavWorld.At(4, 0), p.Waypoints[^1]);
    }

    [Fact]
    public void A_goal_inside_a_wall_goes_to_the_side_the_start_can_reach_even_when_the_other_is_nearer()
    {
        using var w = new NavWorld(
            ".......",
            "#######",
            ".......");
        w.Scanned();
        // In the wall at z = 1, a little nearer the far row (z = 2) than the start's row (z = 0).
        var p = w.Find(NavWorld.At(0, 0), new Vector3(5.5f, 0, 1.6f));

        Assert.False(p.Error, p.ErrorText);
        // Row 0's centre is 1.1 from the goal and row 2's only 0.9, so choosing purely by distance
        // would pick row 2, which the wall cuts off from the start.
        Assert.Equal(NavWorld.At(5, 0), p.Waypoints[^1]);
    }

    [Theory]
    [InlineData(new[] { "....#....", "....#....", "....#...." }, 0, 1, 8, 1)]          // a wall right across
    [InlineData(new[] { ".......", ".......", "...7...", "......." }, 0, 0, 3, 2)]     // a pillar top 2.1 up: too high a step
    [InlineData(new[] { "...#...", "..#.#..", "...#..." }, 0, 0, 3, 1)]                // a hole sealed diagonally: no cut corner leads in
    public void Separated_islands_give_an_error_without_searching(string[] map, int sx, int sz, int gx, int gz)
    {
        using var w = new NavWorld(map).Scanned();
        var p = w.Find((sx, sz), (gx, gz));

        Assert.True(p.Error);
        Assert.Contains("cannot be reached", p.ErrorText);
        // Without an early refusal, a search would have to expand the start's whole island before
        // giving up, so a count of zero is part of the contract.
        Assert.Equal(0, p.SearchedNodes);
    }

    [Fact]
    public void A_staircase_of_small_steps_joins_what_one_big_step_would_not()
    {
        // Steps of 0.3 are within the climb of 0.5; the 0 → 0.6 edge along row 0 is not.
        using var w = new NavWorld(
            "0022",
            "0122",
            "0122").Scanned();
        var p = w.Find((0, 0), (3, 0));

        Assert.False(p.Error, p.ErrorText);
        // Height 0.3 occurs only in column 1 of rows 1 and 2, so such a way-point proves that the
        // path left row 0 to climb in two steps.
        Assert.Contains(p.Waypoints, q => MathF.Abs(q.Y - NavWorld.StepHeight) < 1e-4f);
        Assert.Equal(2 * NavWorld.StepHeight, p.Waypoints[^1].Y, 4);
    }

    [Fact]
    public void Ground_steeper_than_the_slope_limit_is_not_walkable()
    {
        using var host = new EngineHost();
        var tilt = Vector3.Normalize(new Vector3(1, 1, 0)); // 45°
        // Four unit nodes centred on x = 2 have their centres at 0.5, 1.5, 2.5 and 3.5, so the
        // last two are tilted. Their 45° is over the limit of 40.
        var g = new GridGraph { Width = 4, Depth = 1, NodeSize = 1, Center = new Vector3(2, 0, 0.5f), MaxSlope = 40, Probe = new TiltedProbe(tilt, x => x >= 2) };
        var nav = PathfindingModule.Current;
        nav.Graph = g;
        nav.Scan();

        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(i => g.IsWalkable(i)));
    }

    sealed class TiltedProbe(Vector3 normal, Func<float, bool> tilted) : IWalkabilityProbe
    {
        /// <summary>
        /// The first two values are the same for every column, so only the normal can make one node
        /// differ from another.
        /// </summary>
        public NodeSample Sample(Vector3 column, GridGraph graph) => new(true, 0, tilted(column.X) ? normal : Vector3.UnitY);
    }

    [Fact]
    public void A_search_larger_than_the_frame_budget_goes_on_over_frames_and_ends_the_same()
    {
        string[] map =
        {
            "....................",
            ".##################.",
            "...................#",
            "#################..#",
            "....................",
        };
        List<Vector3> unlimited;
        using (var w = new NavWorld(map).Scanned())
            unlimited = w.Find((0, 0), (0, 4)).Waypoints.ToList();

        using var slow = new NavWorld(map).Scanned();
        slow.Nav.ExpansionsPerFrame = 5;
        int frames = 0;
        PathResult? got = null;
        // The claim keeps the way-points alive after the callback, for the comparison at the end.
        slow.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(0, 4), p => { got = p; p.Claim(slow); });
        // The cap turns a search that never ends into a failed assertion instead of an endless
        // loop.
        while (got is null && frames < 200) { slow.Host.RunFrame(); frames++; }

        Assert.NotNull(got);
        Assert.True(frames > 5, $"answered in {frames} frames with 5 expansions a frame");
        // Pausing and resuming must not change how ties are broken, so the nodes must match one by
        // one, not just in length.
        Assert.Equal(unlimited, got!.Waypoints);
    }

    [Fact]
    public void The_same_requests_give_the_same_paths_every_run()
    {
        string[] map = { "..........", "...#......", "...#..#...", "......#...", "..........", };
        List<Vector3>[] Run()
        {
            // Each run builds a fresh world, and the lists are copied before it is disposed.
            using var w = new NavWorld(map).Scanned();
            return new[] { w.Find((0, 2), (9, 2)), w.Find((9, 0), (0, 4)), w.Find((5, 0), (5, 4)) }.Select(p => p.Waypoints.ToList()).ToArray();
        }
        var first = Run();
        var second = Run();
        // Equally short routes exist on this map, so the search has to settle ties the same way in
        // each run.
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], second[i]);
    }

    /// <summary>
    /// NaN makes every ordered comparison false, so a range check that only looks for values too
    /// low or too high would let it through. The other two rows are ordinary numbers far off the
    /// grid.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(1e9f, 0f)]
    [InlineData(-40f, 1f)]
    public void A_start_off_the_grid_or_not_a_number_is_an_error(float x, float z)
    {
        using var w = new NavWorld("....", "....").Scanned();
        var p = w.Find(new Vector3(x, 0, z), NavWorld.At(3, 1));

        Assert.True(p.Error);
        Assert.Contains("near the start", p.ErrorText);
    }

    [Fact]
    public void A_start_and_goal_on_one_node_give_a_single_way_point()
    {
        using var w = new NavWorld("...", "...").Scanned();
        var p = w.Find(new Vector3(1.2f, 0, 0.3f), new Vector3(1.8f, 0, 0.9f));

        Assert.False(p.Error);
        // Both positions lie in column 1, row 0, and the single way-point is that node's centre,
        // not either position asked for.
        Assert.Equal(new[] { NavWorld.At(1, 0) }, p.Waypoints);
    }

    [Fact]
    public void Asking_before_any_scan_is_an_error_not_a_hang()
    {
        // Scanned is left out here on purpose. Find gives up after a limited run of frames, so a
        // request that was never answered would fail the test instead of blocking it.
        using var w = new NavWorld("....");
        var p = w.Find((0, 0), (3, 0));

        Assert.True(p.Error);
        Assert.Contains("not been scanned", p.ErrorText);
    }
}
