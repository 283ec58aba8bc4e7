using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// Level 1's arena with the player and thinking opponents, headless, physics on, 1/60 s frames on one core: the
/// whole frame with the opponents deciding, asking for paths and fighting; the cost of a path request on that
/// arena's grid; and how many opponents still fit in a 1/60 s frame.
public static class OpponentScenario
{
    const double Budget = 1000.0 / 60.0;

    [Scenario("opponents")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Opponents scenario: level 1's arena (walls, boxes, bat, props), the player standing, thinking opponents,");
        Console.WriteLine("single-threaded, 1/60 s frames with one physics step each, pinned to one core.");

        Play(4, 10f); // warm-up
        var four = Play(4, 60f);
        Console.WriteLine($"  player + 4 opponents, 60 s: median {four.Median:F3} ms per frame, p95 {four.P95:F3} ms, " +
                          $"{four.Bytes:F0} B allocated/frame, {four.Requests} path requests ({four.Requests / 60f:F1}/s)");

        var (perRequest, perSearch, nodes) = PathCost(2000);
        Console.WriteLine($"  path request on the arena's grid: {perRequest * 1000:F1} µs per request (queue, search, callback), " +
                          $"{perSearch * 1000:F2} µs per 100 nodes searched, {nodes:F0} nodes per search on average");

        int best = 4;
        foreach (int n in new[] { 8, 12, 16, 20, 24, 30, 36, 44, 52, 60, 70, 80 })
        {
            var r = Play(n, 10f);
            Console.WriteLine($"  player + {n,2} opponents, 10 s: median {r.Median:F3} ms, p95 {r.P95:F3} ms, {r.Requests / 10f:F1} requests/s");
            if (r.Median > Budget) break;
            best = n;
        }
        Console.WriteLine($"  largest number of opponents with a median frame within {Budget:F2} ms: {best}");
        return 0;
    }

    /// The arena with the player and <paramref name="count"/> opponents, each driving itself, the grid scanned.
    internal static (PlayerThrower Player, List<OpponentThrower> Opponents) Arena(Scene s, int count)
    {
        LayersInt.EnsureNames();
        var data = LevelFile.Load(Path.Combine(LevelFile.ShippedFolder, "arena.json"));
        var level = LevelFile.Build(s, data);
        level.Init(0);
        foreach (var z in level.SceneObject.GetComponentsInChildren<LevelFallZone>(true)) z.SceneObject.AddComponent<RespawnTrigger>();

        var player = FighterTemplate.Spawn<PlayerThrower>(s, new Vector3(0, 0, -4), 0f, new PlayerColor("RED", Color.White), "Player", true, new RagdollSettings(), visuals: false);
        player.driveItself = true;
        var list = new List<OpponentThrower>();
        for (int i = 0; i < count; i++)
        {
            // Rows of spots two units apart over the arena's back half, then its front half.
            int col = i % 10, row = i / 10 % 8;
            var at = new Vector3(-9f + 2f * col, 0f, 7f - 2.2f * row);
            var o = FighterTemplate.Spawn<OpponentThrower>(s, at, 180f, new PlayerColor("BLUE", Color.White), $"Opponent {i + 1}", false, new RagdollSettings(), visuals: false);
            o.driveItself = true;
            o.levelRoot = level.Transform;
            o.random = new Random(17 + i);
            o.player = player;
            list.Add(o);
        }
        foreach (var o in list) o.UpdateOpponentList(list);

        var pf = s.Create("Pathfinder").AddComponent<Pathfinder>();
        GameManager.ConfigureGrid(pf.Grid, GameManager.GetBounds(level.SceneObject, LayersInt.Ground));
        return (player, list);
    }

    static void Scan(List<OpponentThrower> opponents)
    {
        foreach (var _ in Pathfinder.Active!.ScanAsync()) { }
        foreach (var o in opponents) o.ScanIsReady();
    }

    static (double Median, double P95, double Bytes, int Requests) Play(int count, float seconds)
    {
        using var host = new EngineHost();
        List<OpponentThrower>? opponents = null;
        host.LoadScene(s => opponents = Arena(s, count).Opponents);
        host.RunFrames(1);
        Scan(opponents!);
        int frames = (int)(seconds * 60f);
        var times = new double[frames];
        var pending = new bool[opponents!.Count];
        int requests = 0;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            for (int k = 0; k < pending.Length; k++)
            {
                bool p = !opponents[k].canSearchNewPath;
                if (p && !pending[k]) requests++;
                pending[k] = p;
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.95)], allocated / (double)frames, requests);
    }

    /// Requests between random walkable points of the arena's scanned grid, answered over frames of a scene with
    /// nothing moving; the time is the frames' time over the requests answered.
    static (double MsPerRequest, double MsPer100Nodes, double NodesPerSearch) PathCost(int count)
    {
        using var host = new EngineHost();
        host.LoadScene(s => Arena(s, 0));
        host.RunFrames(1);
        foreach (var _ in Pathfinder.Active!.ScanAsync()) { }
        var grid = Pathfinder.Active.Grid;
        var nav = PathfindingModule.Current;
        var walkable = new List<Vector3>();
        for (int i = 0; i < grid.NodeCount; i++) if (grid.IsWalkable(i)) walkable.Add(grid.NodePosition(i));
        var random = new Random(5);
        int answered = 0;
        long nodes = 0;
        int failed = 0;
        Action<PathResult> done = p => { answered++; nodes += p.SearchedNodes; if (p.Error) failed++; };
        // Empty frames first, for the frame's own cost without requests.
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) host.RunFrame();
        double empty = sw.Elapsed.TotalMilliseconds / 200.0;
        for (int i = 0; i < count; i++)
            nav.RequestPath(walkable[random.Next(walkable.Count)], walkable[random.Next(walkable.Count)], done);
        int frames = 0;
        sw.Restart();
        while (answered < count && frames < 100000) { host.RunFrame(); frames++; }
        double spent = sw.Elapsed.TotalMilliseconds - frames * empty;
        Console.WriteLine($"  ({walkable.Count} walkable nodes of {grid.NodeCount}; {count} requests answered over {frames} frames, {failed} without a way)");
        return (spent / Math.Max(1, answered), spent / Math.Max(1.0, nodes / 100.0), nodes / (double)Math.Max(1, answered));
    }
}
