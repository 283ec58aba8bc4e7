/*
 * Checks the data behind the navigation debug overlay after eleven requests answered in a single
 * frame: a short history of recent paths, and the scanned nodes.
 */
using System.Numerics;
using Corvane.Engine.Navigation;

namespace Corvane.Engine.Tests.Navigation;

public class DebugDataTests
{
    [Fact]
    public void The_overlay_data_holds_the_nodes_and_the_last_eight_paths_newest_first_as_left_by_their_callbacks()
    {
        using var w = new NavWorld("......", "..#...", "......").Scanned();
        var funnel = new FunnelModifier();
        for (int i = 0; i < 10; i++)
        {
            // Goals cycle through columns 0 to 5, so the last of these requests goes to 9 % 6 = 3.
            int goal = i % 6;
            w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(goal, 0), p => funnel.Apply(p));
        }
        w.Nav.RequestPath(NavWorld.At(0, 0), NavWorld.At(40, 1), _ => { });
        w.Host.RunFrame();

        var d = w.Nav.DebugData;
        Assert.Equal(8, d.PathCount);
        Assert.True(d.GetPath(0).Error);                       // the goal off the grid, answered last
        Assert.Equal(NavWorld.At(3, 0), d.GetPath(1).End);     // i = 9
        Assert.Equal(new[] { NavWorld.At(0, 0), NavWorld.At(3, 0) }, d.GetPath(1).Points); // funnelled
        // Eight paths give the indices 0 to 7, so 8 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.GetPath(8));

        var blocked = new List<Vector3>();
        int nodes = 0;
        d.ForEachNode((p, walkable) => { nodes++; if (!walkable) blocked.Add(p); });
        // Three rows of six nodes; the blocked one is visited too.
        Assert.Equal(18, nodes);
        Assert.Equal(new[] { NavWorld.At(2, 1) }, blocked);
    }
}
