/*
 * Checks who owns a path's way-point list and when it goes back to the pool. A path that nobody
 * claims during its callback is recycled once the callback returns, while a claimed one keeps its
 * list until the last owner releases it, after which a later request can be given the same list.
 * The tests compare pool counts, the recycled flag and list identity around each step, and the
 * last one measures what steady requests allocate.
 */
using System.Numerics;
using Corvane.Engine.Navigation;

namespace Corvane.Engine.Tests.Navigation;

public class PathPoolTests
{
    static readonly string[] Map = { "........", "...#....", "...#....", "........" };

    [Fact]
    public void An_unclaimed_path_gives_its_list_back_when_the_callback_returns()
    {
        using var w = new NavWorld(Map).Scanned();
        int countInCallback = 0;
        // Taken as a baseline, so the test does not depend on how many lists the pool already
        // holds.
        int pooledBefore = w.Nav.PooledWaypointLists;
        var p = w.Find((0, 0), (7, 3), claim: false);
        // Find has returned; the callback saw the way-points, now they are gone.
        Assert.True(p.IsRecycled);
        Assert.Empty(p.Waypoints);
        Assert.Equal(pooledBefore + 1, w.Nav.PooledWaypointLists);

        // The count is read inside the callback, the only time an unclaimed path still has its
        // way-points.
        w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(7, 3), q => countInCallback = q.Waypoints.Count);
        w.Host.RunFrame();
        Assert.True(countInCallback > 1);
    }

    [Fact]
    public void A_claimed_path_keeps_its_list_until_the_last_owner_releases_it_and_the_list_is_reused()
    {
        using var w = new NavWorld(Map).Scanned();
        object fighterA = new(), fighterB = new();
        List<Vector3>? lent = null;
        PathResult? kept = null;
        // The first claim must be made inside the callback, or the path would be recycled on
        // return; fighterB can join later because fighterA already holds it.
        w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(7, 3), p => { kept = p; lent = p.Waypoints; p.Claim(fighterA); });
        w.Host.RunFrame();
        kept!.Claim(fighterB);
        int pooled = w.Nav.PooledWaypointLists;

        // Frames going by must not recycle a path that still has owners.
        w.Host.RunFrames(3);
        Assert.False(kept.IsRecycled);
        Assert.Same(lent, kept.Waypoints);
        Assert.NotEmpty(kept.Waypoints);

        kept.Release(fighterA);
        Assert.False(kept.IsRecycled);
        kept.Release(fighterB);
        Assert.True(kept.IsRecycled);
        Assert.Equal(pooled + 1, w.Nav.PooledWaypointLists);

        List<Vector3>? next = null;
        w.Nav.RequestPath(NavWorld.At(7, 0), NavWorld.At(0, 3), p => next = p.Waypoints);
        w.Host.RunFrame();
        // The released list now serves another request, so code that keeps a reference to it past
        // its release would see another path's way-points.
        Assert.Same(lent, next);
    }

    [Fact]
    public void Claim_and_release_mistakes_are_refused()
    {
        using var w = new NavWorld(Map).Scanned();
        var owner = new object();
        var p = w.Find((0, 0), (7, 3), claim: false);

        Assert.Throws<ArgumentException>(() => p.Claim(owner));           // already recycled
        var q = w.Find((0, 0), (7, 3));                                   // claimed by the world
        Assert.Throws<ArgumentException>(() => q.Claim(w));               // twice by one owner
        Assert.Throws<ArgumentException>(() => q.Release(owner));         // never claimed by this one
        q.Release(w);
        Assert.Throws<ArgumentException>(() => q.Release(w));             // released twice
    }

    [Fact]
    public void Steady_requests_allocate_little_once_the_pools_are_warm()
    {
        using var w = new NavWorld(
            "....................",
            "...#######..........",
            ".........#....####..",
            ".........#.......#..",
            "..........#......#..").Scanned();
        var holder = new object();
        PathResult? held = null;
        var funnel = new FunnelModifier();
        var smooth = new SimpleSmoothModifier();
        // The delegate is built once and reused, so the requests measured below do not each pay
        // for a new one.
        Action<PathResult> onPath = p =>
        {
            if (p.Error) return;
            p.Claim(holder);
            // Releasing the previous path returns its list to the pool, so only one path is held
            // between requests. On the first call held is null and nothing is released.
            held?.Release(holder);
            held = p;
            funnel.Apply(p);
            smooth.Apply(p);
        };
        // Starts repeat every 3 requests and goals every 4, so all 12 pairs come up during the 20
        // warm-up requests and the measured ones bring no new route.
        void Ask(int i) => w.Nav.RequestPath(NavWorld.At(i % 3, 0), NavWorld.At(19 - i % 4, 4), onPath);

        for (int i = 0; i < 20; i++) { Ask(i); w.Host.RunFrame(); }
        // This counter covers the current thread only, so it sees the work that RunFrame does on
        // the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { Ask(i); w.Host.RunFrame(); }
        long perRequest = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;

        // A result object and a claim list per request; way-point lists, search arrays and heaps are reused.
        Assert.True(perRequest < 300, $"{perRequest} bytes per request");
    }
}
