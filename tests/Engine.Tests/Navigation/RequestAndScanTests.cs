/*
 * Drives the pathfinding module frame by frame over a small text map and checks when scans advance
 * and when requests are answered. Scans and searches both work to per-frame budgets, so the tests
 * set a small budget, run a known number of frames and compare exact counts. Requests sit in a
 * queue that the host's frames drain, and a running scan holds them back. The later tests cover
 * refused grids, the component that owns a grid, and how path results are claimed, released and
 * reused.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine.Navigation;

namespace Corvane.Engine.Tests.Navigation;

public class RequestAndScanTests
{
    /// <summary>
    /// Ten columns by five rows, indexed as x and z; '#' blocks nodes (4, 2) and (5, 2).
    /// </summary>
    static readonly string[] Open = { "..........", "..........", "....##....", "..........", ".........." };

    sealed class Asker : Component
    {
        /// <summary>
        /// -1 means not yet: OnFrame uses it to ask just once, and an answer that never came would
        /// fail the frame comparison.
        /// </summary>
        public int AskedInFrame = -1, AnsweredInFrame = -1;
        public bool AnsweredInsideCall;
        bool _inCall;

        protected internal override void OnFrame()
        {
            if (AskedInFrame >= 0) return;
            AskedInFrame = Time.FrameCount;
            // The flag is up only while RequestPath runs, so a callback made from inside that call
            // would copy true.
            _inCall = true;
            PathfindingModule.Current.RequestPath(NavWorld.At(0, 0), NavWorld.At(9, 4), _ =>
            {
                AnsweredInsideCall = _inCall;
                AnsweredInFrame = Time.FrameCount;
            });
            _inCall = false;
        }
    }

    [Fact]
    public void A_request_made_during_a_frame_is_answered_in_a_later_frame_not_inside_the_call()
    {
        using var w = new NavWorld(Open).Scanned();
        w.Host.LoadScene(s => s.Create("asker").AddComponent<Asker>());
        var asker = SceneObject.FindObjectOfType<Asker>()!;
        w.Host.RunFrames(3);

        Assert.False(asker.AnsweredInsideCall);
        Assert.True(asker.AskedInFrame > 0);
        Assert.Equal(asker.AskedInFrame + 1, asker.AnsweredInFrame);
    }

    [Fact]
    public void Requests_are_answered_in_order_and_a_request_pushed_to_the_front_goes_first()
    {
        using var w = new NavWorld(Open).Scanned();
        var order = new List<string>();
        w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(9, 0), _ => order.Add("a"));
        w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(9, 1), _ => order.Add("b"));
        // CreatePath only builds the request; it joins the queue at StartPath, here last in time
        // but first in line.
        var urgent = w.Nav.CreatePath(NavWorld.At(0, 0), NavWorld.At(9, 2), _ => order.Add("urgent"));
        w.Nav.StartPath(urgent, pushToFront: true);

        Assert.Empty(order);
        Assert.Equal(3, w.Nav.PendingRequests);
        w.Host.RunFrame();
        Assert.Equal(new[] { "urgent", "a", "b" }, order);
        Assert.Equal(0, w.Nav.PendingRequests);
        // A request that has already been answered cannot be queued a second time.
        Assert.Throws<ArgumentException>(() => w.Nav.StartPath(urgent));
    }

    [Fact]
    public void Only_so_many_paths_are_answered_per_frame()
    {
        using var w = new NavWorld(Open).Scanned();
        w.Nav.MaxPathsPerFrame = 2;
        int answered = 0;
        // Five requests at two per frame leave one for the third frame, hence 2, 2, 1.
        for (int i = 0; i < 5; i++) w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(9, 4), _ => answered++);

        var perFrame = new List<int>();
        for (int f = 0; f < 3; f++) { int before = answered; w.Host.RunFrame(); perFrame.Add(answered - before); }
        Assert.Equal(new[] { 2, 2, 1 }, perFrame);
    }

    [Fact]
    public void A_background_scan_with_a_small_budget_reports_rising_progress_and_ends_once()
    {
        using var w = new NavWorld(Open); // 50 nodes
        w.Nav.ScanNodesPerFrame = 8;
        int ended = 0;
        w.Nav.Scanned += g => { Assert.Same(w.Grid, g); ended++; };
        // StartScan samples nothing itself: the first 8 nodes fall to the next frame, so progress
        // starts at 8/50.
        w.Nav.StartScan();

        var progress = new List<float>();
        for (int f = 0; f < 10; f++) { w.Host.RunFrame(); progress.Add(w.Nav.ScanProgress); }

        Assert.Equal(new[] { 8, 16, 24, 32, 40, 48 }.Select(n => n / 50f), progress.Take(6));
        // The seventh frame takes the last two nodes. The frames after it must neither move the
        // progress nor raise Scanned again.
        Assert.All(progress.Skip(6), p => Assert.Equal(1f, p));
        Assert.Equal(1, ended);
        Assert.False(w.Nav.IsScanning);
        Assert.True(w.Grid.IsScanned);
        Assert.False(w.Grid.IsWalkable(4, 2));
    }

    sealed class ScanRoutine : Component
    {
        public readonly List<float> Seen = new();
        public bool Ready;
        public int ReadyFrame;

        protected internal override void OnSceneStart() => StartRoutine(Scan());

        IEnumerator Scan()
        {
            // Each value is one step of the scan, and yielding after it hands the frame back.
            // Ready is set only once the enumeration has run out.
            foreach (var p in PathfindingModule.Current.ScanAsync())
            {
                Seen.Add(p);
                yield return null;
            }
            Ready = true;
            ReadyFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_walking_the_scan_advances_it_one_budget_per_frame_up_to_one()
    {
        using var w = new NavWorld(Open);
        w.Nav.ScanNodesPerFrame = 20;
        w.Host.LoadScene(s => s.Create("manager").AddComponent<ScanRoutine>());
        var r = SceneObject.FindObjectOfType<ScanRoutine>()!;
        w.Host.RunFrames(5);

        // 20 of 50 nodes per frame gives 0.4, 0.8 and then 1 for the last ten. Advancing twice in
        // one frame would skip a value.
        Assert.Equal(new[] { 0.4f, 0.8f, 1f }, r.Seen);
        Assert.True(r.Ready);
        Assert.True(w.Grid.IsScanned);
    }

    [Fact]
    public void A_routine_waiting_on_a_scan_that_a_rescan_replaced_ends_only_when_the_grid_is_scanned()
    {
        using var w = new NavWorld(Open);
        w.Nav.ScanNodesPerFrame = 20;
        w.Host.LoadScene(s => s.Create("manager").AddComponent<ScanRoutine>());
        var r = SceneObject.FindObjectOfType<ScanRoutine>()!;
        w.Host.RunFrame();
        // The first 20 nodes are thrown away, so three more budgets are needed while the routine
        // still walks its old enumeration.
        w.Nav.StartScan(); // begins again from the first node
        w.Host.RunFrames(6);

        Assert.True(r.Ready);
        Assert.Equal(1f, r.Seen[^1]);
        Assert.True(w.Grid.IsScanned);
        // More than three values shows that the routine saw progress from before the restart as
        // well as the three steps of the new scan.
        Assert.True(r.Seen.Count > 3, string.Join(", ", r.Seen));
    }

    sealed class FailingProbe : IWalkabilityProbe
    {
        public int Calls;
        /// <summary>
        /// The count rises before the comparison, so the thirtieth call throws and is itself
        /// counted.
        /// </summary>
        public NodeSample Sample(Vector3 column, GridGraph graph) => ++Calls == 30 ? throw new InvalidOperationException("probe broke") : new(true, 0, Vector3.UnitY);
    }

    [Fact]
    public void A_probe_that_throws_ends_the_scan_once_and_leaves_the_grid_unscanned()
    {
        using var w = new NavWorld(Open);
        var probe = new FailingProbe();
        w.Grid.Probe = probe;
        w.Nav.ScanNodesPerFrame = 20;
        w.Nav.StartScan();

        w.Host.RunFrame();
        // The first frame samples 20 nodes; the second fails on its tenth and the exception comes
        // out of RunFrame to the caller.
        Assert.Throws<InvalidOperationException>(() => w.Host.RunFrame());
        w.Host.RunFrames(3);

        // Still 30 after three more frames: the failed scan is dropped, not retried.
        Assert.Equal(30, probe.Calls);
        Assert.False(w.Nav.IsScanning);
        Assert.False(w.Grid.IsScanned);
        // A search on an unscanned grid ends in an error result, not an exception.
        Assert.True(w.Find((0, 0), (9, 4)).Error);
    }

    [Fact]
    public void Requests_made_during_a_scan_wait_for_it_and_see_the_new_grid()
    {
        using var w = new NavWorld(Open).Scanned();
        // Wall the map off between x = 4 and 5, then rescan slowly with a request pending.
        for (int z = 0; z < 5; z++) w.Set(5, z, '#');
        w.Nav.ScanNodesPerFrame = 10;
        w.Nav.StartScan();
        PathResult? got = null;
        w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(9, 4), p => got = p);

        // Four frames cover 40 of the 50 nodes, so the scan is still running and the request must
        // still wait.
        w.Host.RunFrames(4);
        Assert.Null(got);
        Assert.True(w.Host.RunUntil(() => got is not null, 10));
        // The old grid had a way through along its open rows; an error proves the search ran on
        // the new one.
        Assert.True(got!.Error);
        Assert.True(w.Grid.IsScanned);
    }

    [Fact]
    public void A_rescan_started_mid_search_restarts_that_search_on_the_new_grid()
    {
        using var w = new NavWorld(Open).Scanned();
        // Two expansions per frame stretch the search over many frames, leaving room to rescan in
        // the middle of it.
        w.Nav.ExpansionsPerFrame = 2;
        PathResult? got = null;
        w.Nav.RequestPath(NavWorld.At(0, 2), NavWorld.At(9, 2), p => { got = p; p.Claim(w); });
        w.Host.RunFrames(2); // the search is under way
        Assert.Null(got);

        for (int x = 0; x < 10; x++) w.Set(x, 1, '#');
        for (int x = 0; x < 10; x++) w.Set(x, 3, '#');
        // The old way had to leave row 2 to get round the block. Now rows 1 and 3 are walls and
        // row 2 is open, so any node kept from the old search would show as a z other than 2.5.
        w.Set(4, 2, '.'); w.Set(5, 2, '.');
        w.Nav.Scan();
        Assert.True(w.Host.RunUntil(() => got is not null, 200));

        Assert.False(got!.Error, got.ErrorText);
        Assert.All(got.Waypoints, p => Assert.Equal(2.5f, p.Z));
    }

    [Theory]
    [InlineData(0, 5, 1f)]
    [InlineData(5, -1, 1f)]
    [InlineData(5, 5, 0f)]
    [InlineData(5, 5, float.NaN)]
    [InlineData(100_000, 100_000, 1f)]
    public void A_grid_that_cannot_exist_is_refused_when_its_scan_starts(int width, int depth, float nodeSize)
    {
        using var w = new NavWorld(Open);
        w.Grid.Width = width;
        w.Grid.Depth = depth;
        w.Grid.NodeSize = nodeSize;

        // Setting the sizes does not throw; the check comes with StartScan, which must leave no
        // scan running behind it.
        Assert.Throws<ArgumentException>(() => w.Nav.StartScan());
        Assert.False(w.Nav.IsScanning);
    }

    [Fact]
    public void A_pathfinder_object_makes_its_grid_the_active_one_while_enabled()
    {
        using var host = new EngineHost();
        host.LoadScene(s => s.Create("A*").AddComponent<Pathfinder>().Grid.Width = 6);
        var pf = Pathfinder.Active;

        Assert.NotNull(pf);
        Assert.Same(pf!.Grid, PathfindingModule.Current.Graph);
        // No frame runs here: walking the enumeration is enough to carry the scan to its end.
        foreach (var _ in pf.ScanAsync()) { }
        Assert.True(pf.Grid.IsScanned);

        pf.Enabled = false;
        Assert.Null(Pathfinder.Active);
        Assert.Null(PathfindingModule.Current.Graph);
    }

    [Fact]
    public void A_request_repeats_a_held_path_only_with_the_same_start_and_goal_nodes_on_the_same_scan()
    {
        using var w = new NavWorld(Open).Scanned();
        var held = w.Find((0, 0), (9, 4));
        // The offsets stay under half a node, so both points fall in the same nodes as the held
        // path's ends.
        var inStart = NavWorld.At(0, 0) + new Vector3(0.3f, 0, -0.3f);
        var inGoal = NavWorld.At(9, 4) + new Vector3(-0.2f, 0, 0.4f);

        Assert.True(w.Nav.RepeatsPath(held, inStart, inGoal), "other points of the same two nodes");
        Assert.False(w.Nav.RepeatsPath(held, NavWorld.At(1, 0), NavWorld.At(9, 4)), "another start node");
        Assert.False(w.Nav.RepeatsPath(held, NavWorld.At(0, 0), NavWorld.At(8, 4)), "another goal node");
        Assert.False(w.Nav.RepeatsPath(null, inStart, inGoal));

        var failed = w.Find(NavWorld.At(0, 0), new Vector3(500, 0, 500));
        Assert.True(failed.Error);
        Assert.False(w.Nav.RepeatsPath(failed, NavWorld.At(0, 0), new Vector3(500, 0, 500)), "a failed search is asked again");

        // The map is unchanged, but a new scan alone is enough to make the held path out of date.
        w.Nav.Scan();
        Assert.False(w.Nav.RepeatsPath(held, inStart, inGoal), "the grid was scanned since");
        held.Release(w);
        Assert.False(w.Nav.RepeatsPath(held, inStart, inGoal), "a recycled path holds nothing");
    }

    [Fact]
    public void A_recycled_result_carries_a_new_request_and_one_still_held_is_left_alone()
    {
        using var w = new NavWorld(Open).Scanned();
        var first = w.Find((0, 0), (9, 4));
        // A copy, because a recycled result is refilled in place and its own list would change
        // under the comparison.
        var expected = first.Waypoints.ToList();
        PathResult? answered = null;

        // Still claimed: a new result is made and the held one keeps its way-points.
        var other = w.Nav.RequestPath(NavWorld.At(0, 4), NavWorld.At(9, 0), p => answered = p, first);
        Assert.NotSame(first, other);
        w.Host.RunFrame();
        Assert.Same(other, answered);
        Assert.Equal(expected, first.Waypoints);

        first.Release(w);
        Assert.True(first.IsRecycled);
        answered = null;
        // With its claim released, the same object comes back, pending at once, and is claimed
        // again in the callback so that it outlives the frame.
        var again = w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(9, 4), p => { answered = p; p.Claim(w); }, first);
        Assert.Same(first, again);
        Assert.False(again.IsRecycled);
        Assert.True(again.IsPending);
        w.Host.RunFrame();
        Assert.Same(first, answered);
        Assert.True(again.IsDone);
        Assert.False(again.Error);
        Assert.Equal(expected, again.Waypoints);
    }
}
