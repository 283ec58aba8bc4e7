using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Kerfuzz.Tests.Fighters;

namespace Corvane.Kerfuzz.Tests.Opponents;

/// How a computer fighter asks the grid for paths, follows them, and walks straight without one.
public sealed class OpponentNavigationTests : IDisposable
{
    readonly GameTestEnv _env = new("opp-nav");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    /// A floor with a wall across the middle (x from −6 to 6 at z = 0), the fighter south of it, a target north.
    (OpponentThrower Me, Transform Target, Pathfinder Grid) WalledFloor(bool scan = true)
    {
        OpponentThrower? me = null;
        SceneObject? target = null;
        Host.LoadScene(s =>
        {
            FighterKit.Floor(s, Vector3.Zero, new Vector3(30, 1, 30));
            OpponentKit.Wall(s, new Vector3(0, 1f, 0), new Vector3(12, 2f, 1));
            OpponentKit.Player(s, new Vector3(-12, 0, -12));
            me = OpponentKit.Opponent(s, new Vector3(0, 0, -5));
            target = s.Create("Target");
            target.Transform.Position = new Vector3(0, 1.9f, 6);
        });
        Host.RunFrames(1);
        me!.UpdateOpponentList(new List<OpponentThrower> { me });
        var pf = OpponentKit.Grid(me.SceneObject.Scene!);
        if (scan) { pf.ScanAsync().ToList(); me.ScanIsReady(); }
        OpponentKit.Hold(me, OPPONENT_STATE.ATTACK, target!.Transform);
        me.nextScanTimer = 0f;
        return (me, target.Transform, pf);
    }

    [Fact]
    public void Before_the_grid_is_scanned_an_attacker_walks_straight_at_its_target()
    {
        var (me, target, _) = WalledFloor(scan: false);
        Host.RunFrames(2);
        Assert.Equal(target.Position, me.pathTargetPosition);
        Assert.Null(me.playerPath);
        Host.RunSeconds(0.5f);
        Assert.True(me.moveDirection.Z > 0.8f, $"straight north: {me.moveDirection}");
        Assert.Equal(0, PathfindingModule.Current.PendingRequests);
    }

    [Fact]
    public void On_a_scanned_grid_the_attacker_follows_a_path_around_the_wall_and_reaches_the_far_side()
    {
        var (me, target, pf) = WalledFloor();
        Assert.True(Host.RunUntil(() => me.playerPath is not null, 60));
        var w = me.playerPath!.Waypoints;
        Assert.True(w.Count >= 2);
        // Around an end of the wall, never through it.
        Assert.Contains(w, p => MathF.Abs(p.X) > 6f);
        for (int i = 1; i < w.Count; i++) Assert.False(CrossesWall(w[i - 1], w[i]), $"segment {i} {w[i - 1]} → {w[i]} crosses the wall");
        Assert.True(Host.RunUntil(() => me.Root!.Transform.Position.Z > 2f, 60 * 12), $"crossed: at {me.Root!.Transform.Position}");
        Assert.True(me.playerPath!.ClaimCount == 1, "the held path is claimed");
    }

    /// Whether a segment passes through the wall's footprint (x −6..6, z −0.5..0.5), by the slab method.
    static bool CrossesWall(Vector3 a, Vector3 b)
    {
        float t0 = 0f, t1 = 1f;
        foreach (var (p, d, lo, hi) in new[] { (a.X, b.X - a.X, -6f, 6f), (a.Z, b.Z - a.Z, -0.5f, 0.5f) })
        {
            if (MathF.Abs(d) < 1e-9f) { if (p < lo || p > hi) return false; continue; }
            float u = (lo - p) / d, v = (hi - p) / d;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    [Fact]
    public void A_failed_search_stores_nothing_keeps_the_old_path_and_allows_the_next_request()
    {
        var (me, target, _) = WalledFloor();
        Assert.True(Host.RunUntil(() => me.playerPath is not null, 60));
        var held = me.playerPath!;
        me.canSearchNewPath = false;
        // A goal nowhere near walkable ground cannot be reached.
        PathfindingModule.Current.RequestPath(me.Root!.Transform.Position, new Vector3(500, 0, 500), me.OnPathSearched);
        Host.RunFrames(2);
        Assert.True(me.canSearchNewPath);
        Assert.Same(held, me.playerPath);
        Assert.False(held.IsRecycled);
    }

    [Fact]
    public void A_one_point_path_is_followed_as_a_two_point_path_ending_there()
    {
        var (me, _, _) = WalledFloor();
        me.opponentState = OPPONENT_STATE.WAIT;
        var at = me.Root!.Transform.Position;
        PathfindingModule.Current.RequestPath(at, at + new Vector3(0.1f, 0, 0.1f), me.OnPathSearched);
        Host.RunFrames(2);
        var w = me.playerPath!.Waypoints;
        // Doubled, then smoothed: still only that one point, and the fighter already stands by it.
        Assert.True(w.Count >= 2);
        Assert.All(w, p => Assert.Equal(w[0], p));
        Assert.Equal(w.Count - 1, me.currentWaypoint);
        Assert.Equal(w[0], me.pathTargetPosition);
    }

    [Fact]
    public void A_new_path_releases_the_one_held_before()
    {
        var (me, _, _) = WalledFloor();
        Assert.True(Host.RunUntil(() => me.playerPath is not null, 60));
        var first = me.playerPath!;
        Assert.True(Host.RunUntil(() => me.playerPath != first, 60 * 3), "asked again within its spacing");
        Assert.True(first.IsRecycled);
        Assert.Equal(1, me.playerPath!.ClaimCount);
    }

    [Fact]
    public void A_walking_fighter_carries_its_new_requests_in_the_paths_it_let_go()
    {
        var (me, _, _) = WalledFloor();
        me.scanEveryNSeconds = 0.25f;
        var seen = new HashSet<PathResult>();
        int changes = 0;
        PathResult? last = null;
        for (int f = 0; f < 60 * 3; f++)
        {
            Host.RunFrames(1);
            if (me.playerPath is { } p && p != last) { changes++; seen.Add(p); last = p; }
        }
        // Walking around the wall it takes many paths, but they live in two or three results in turn.
        Assert.True(changes >= 5, $"{changes} paths taken");
        Assert.True(seen.Count <= 3, $"{seen.Count} results for {changes} paths");
        Assert.Equal(1, me.playerPath!.ClaimCount);
        Assert.False(me.playerPath.IsRecycled);
    }

    [Fact]
    public void Requests_are_spaced_by_the_fighters_own_interval_and_never_overlap()
    {
        var (me, _, _) = WalledFloor();
        me.scanEveryNSeconds = 1f;
        int requests = 0;
        bool wasPending = false;
        // Far from its target (the wall is in the way for about three seconds): one at once, then one a second.
        for (int f = 0; f < 60 * 2.9f; f++)
        {
            Host.RunFrames(1);
            if (!me.canSearchNewPath && !wasPending) requests++;
            if (!me.canSearchNewPath) Assert.True(PathfindingModule.Current.PendingRequests <= 1);
            wasPending = !me.canSearchNewPath;
        }
        Assert.Equal(3, requests);
    }

    [Fact]
    public void A_fighter_by_its_standing_target_asks_for_no_path_until_the_target_moves_to_another_node()
    {
        var (me, target, _) = WalledFloor();
        // The target at the fighter's own spot: the path's end is reached at once and stays reached.
        target.Position = me.Root!.Transform.Position;
        Assert.True(Host.RunUntil(() => me.playerPath is not null, 60));
        Host.RunSeconds(1f);
        int requests = 0;
        bool wasPending = false;
        void Count()
        {
            if (!me.canSearchNewPath && !wasPending) requests++;
            wasPending = !me.canSearchNewPath;
        }
        for (int f = 0; f < 120; f++) { Host.RunFrames(1); Count(); }
        // Asking on every due frame gave one request every other frame here; a fighter that drifts into the next
        // node may ask again once or twice.
        Assert.True(requests <= 3, $"{requests} requests in 2 s with nothing new to ask");
        Assert.True(me.playerPath!.ClaimCount == 1, "the held path is still held");

        // The target steps three nodes away: asked at the next due frame.
        target.Position = me.Root!.Transform.Position + new Vector3(2.5f, 0, 0);
        var held = me.playerPath;
        Assert.True(Host.RunUntil(() => me.playerPath != held, 10), "asked again as soon as the goal moved");
    }

    [Fact]
    public void The_escape_point_lies_on_the_ground_within_reach_or_is_the_fighters_own_spot()
    {
        var (me, _, _) = WalledFloor();
        var p = me.Root!.Transform.Position;
        for (int i = 0; i < 20; i++)
        {
            var e = me.SearchEmptyPlaceToEscape(30f, 60f);
            Assert.InRange(me.newEmptyPlacePos.Count, 1, 10);
            var flat = new Vector2(e.X - p.X, e.Z - p.Z).Length();
            if (e == p) Assert.Equal(10, me.newEmptyPlacePos.Count);
            else
            {
                Assert.True(flat <= 60f && MathF.Abs(e.X) <= 15f && MathF.Abs(e.Z) <= 15f, $"{e}");
                Assert.Equal(0f, e.Y, 2);
            }
        }
    }
}
