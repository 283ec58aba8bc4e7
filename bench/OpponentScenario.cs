/*
 * Measures whole frames of a running arena and prints medians, 95th percentiles, allocation and
 * path-request rates, through three command-line scenarios. Arena fills a scene and sets up the
 * path grid, but the grid must be scanned and ScanIsReady called on the opponents after the first
 * frame. Play does that in order, times the frames and returns an ArenaRun, which the sweep and
 * the single profiler run both print. PathCost times requests on the same arena without opponents,
 * and the allocation scenario repeats the set-up with a runtime event listener in place of a
 * stopwatch. Engine state is reached through statics such as PhysicsWorld.Current and
 * Pathfinder.Active, so each run creates its own host before touching them.
 */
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
        // A first argument that is not a number falls back to 3 rounds, so "--quick" may stand
        // alone; 0 or a negative number becomes 1.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 3;
        bool quick = args.Contains("--quick");
        // Pinning comes before any run, because the single-core figures depend on it; only the
        // multithreaded pass below lifts it.
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Opponents scenario: level 1's arena (walls, boxes, bat, props) with ten more items, the player standing,");
        Console.WriteLine($"thinking opponents, 1/60 s frames with one physics step each; {rounds} interleaved rounds; load {RatioScenario.Load()}.");

        Play(4, 10f); // warm-up
        var four = Play(4, 60f);
        Console.WriteLine($"  player + 4 opponents, 60 s: median {four.Median:F3} ms per frame, p95 {four.P95:F3} ms, " +
                          $"{four.Bytes:F0} B allocated/frame, {four.Requests} path requests ({four.Requests / 60f:F1}/s)");

        // Steady-state allocation: 5 s to settle, then 30 s.
        foreach (int n in new[] { 5, 60, 100 })
        {
            // Dividing the requests by the seconds and by n gives a rate per opponent: 300
            // requests from 5 opponents in 30 s is 2.00 a second.
            var a = Play(n, quick ? 10f : 30f, settle: 5f);
            Console.WriteLine($"  allocation, player + {n,3} opponents, {(quick ? 10 : 30)} s after 5 s: {a.Bytes:F0} B/frame (median {a.Median:F2} ms, p95 {a.P95:F2} ms), " +
                              $"{a.Requests / (quick ? 10f : 30f) / n:F2} path requests a second per opponent, load {RatioScenario.Load()}");
        }

        if (!quick)
        {
            var (perRequest, perSearch, nodes) = PathCost(2000);
            Console.WriteLine($"  path request on the arena's grid: {perRequest * 1000:F1} µs per request (queue, search, callback), " +
                              $"{perSearch * 1000:F2} µs per 100 nodes searched, {nodes:F0} nodes per search on average");
        }

        // The order matters: the one-core pass relies on the pinning done above, and the second
        // pass undoes it for the rest of the process.
        foreach (bool threads in new[] { false, true })
        {
            if (threads)
            {
                if (Environment.ProcessorCount < 4) { Console.WriteLine("  (fewer than 4 cores: no multithreaded run)"); break; }
                Scenarios.UseAllCores();
            }
            var counts = threads ? new[] { 100, 125, 150, 175, 200 } : new[] { 60, 80, 100, 120, 140 };
            // One list per count, filled by one run each round. The rounds form the outer loop, so
            // a spell of load on the machine spreads over the counts instead of spoiling all the
            // runs of one.
            var runs = new List<ArenaRun>[counts.Length];
            for (int k = 0; k < counts.Length; k++) runs[k] = new();
            for (int round = 0; round < rounds; round++)
                for (int k = 0; k < counts.Length; k++)
                {
                    var res = Play(counts[k], 10f, settle: 2f, threads: threads);
                    runs[k].Add(res);
                    Console.WriteLine($"    round {round + 1}, {(threads ? "multithreaded" : "one core")}, player + {counts[k],3} opponents, 10 s: median {res.Median:F2} ms, p95 {res.P95:F2} ms, processor {res.CpuMs:F2} ms/frame; Jitter2's step median {res.StepMedian:F2} ms, p95 {res.StepP95:F2} ms, the rest median {res.RestMedian:F2} ms, p95 {res.RestP95:F2} ms; load {RatioScenario.Load()}");
                }
            int best = 0;
            bool within = true;
            for (int k = 0; k < counts.Length; k++)
            {
                var rk = runs[k];
                // The median of the rounds' p95 values, so with three rounds a single disturbed
                // one does not decide the verdict.
                double q = Mid(rk, x => x.P95);
                Console.WriteLine($"  {(threads ? "multithreaded step" : "one core")}, player + {counts[k],3} opponents: median {Mid(rk, x => x.Median):F2} ms, p95 {q:F2} ms; Jitter2's step alone median {Mid(rk, x => x.StepMedian):F2} ms, p95 {Mid(rk, x => x.StepP95):F2} ms; the rest median {Mid(rk, x => x.RestMedian):F2} ms, p95 {Mid(rk, x => x.RestP95):F2} ms (medians of {rounds} rounds)");
                // The largest count of an unbroken run from the smallest that stays within the budget.
                within &= q <= Budget;
                // Once a count misses the budget, within stays false, and a larger count that
                // happens to pass is ignored: p95 values of 10, 15, 18 and 16 ms for 60, 80, 100
                // and 120 give 80. A best of 0 means that even the smallest count missed.
                if (within) best = counts[k];
            }
            Console.WriteLine($"  largest number of opponents with a p95 frame within {Budget:F2} ms, {(threads ? $"multithreaded step ({Environment.ProcessorCount} cores)" : "one core")}: {(best == 0 ? $"fewer than {counts[0]}" : best.ToString())}");
            // The floor no game-side change can go under: the physics library's own step at that count.
            int floor = -1;
            // The loop ends at the first count over the budget, and -1 remains when none is.
            for (int k = 0; k < counts.Length && floor < 0; k++) if (Mid(runs[k], x => x.StepP95) > Budget) floor = k;
            Console.WriteLine($"  smallest number whose Jitter2 step alone has a p95 over {Budget:F2} ms: {(floor < 0 ? $"none up to {counts[^1]}" : counts[floor].ToString())}");
        }
        return 0;
    }

    /// The median over the rounds of one figure of their runs.
    static double Mid(List<ArenaRun> runs, Func<ArenaRun, double> figure)
    {
        // Works on a copy, so the caller's list keeps its round order. An even number of runs
        // yields the upper of the two middle values; an empty list would fail on the index.
        var a = runs.Select(figure).ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    /// The arena with the player and <paramref name="count"/> opponents, each driving itself, the grid scanned.
    internal static (PlayerThrower Player, List<OpponentThrower> Opponents) Arena(Scene s, int count)
    {
        LayersInt.EnsureNames();
        var data = LevelFile.Load(Path.Combine(LevelFile.ShippedFolder, "arena.json"));
        var level = LevelFile.Build(s, data);
        level.Init(0);
        // Includes inactive fall zones, since the search is called with true.
        foreach (var z in level.SceneObject.GetComponentsInChildren<LevelFallZone>(true)) z.SceneObject.AddComponent<RespawnTrigger>();

        var player = FighterTemplate.Spawn<PlayerThrower>(s, new Vector3(0, 0, -4), 0f, new PlayerColor("RED", Color.White), "Player", true, new RagdollSettings(), visuals: false);
        player.driveItself = true;
        var list = new List<OpponentThrower>();
        for (int i = 0; i < count; i++)
        {
            // Rows of spots two units apart over the arena, then the same rows shifted by half a spot.
            int col = i % 10, row = i / 10 % 8, layer = i / 80 % 2;
            // For i = 85, col is 5, row 0 and layer 1, which gives x = -9 + 10 + 1 = 2 and z = 7 -
            // 1.1 = 5.9.
            var at = new Vector3(-9f + 2f * col + layer, 0f, 7f - 2.2f * row - 1.1f * layer);
            var o = FighterTemplate.Spawn<OpponentThrower>(s, at, 180f, new PlayerColor("BLUE", Color.White), $"Opponent {i + 1}", false, new RagdollSettings(), visuals: false);
            o.driveItself = true;
            o.levelRoot = level.Transform;
            // A fixed seed for each index repeats the same random sequence from run to run, while
            // neighbours still draw different ones.
            o.random = new Random(17 + i);
            o.player = player;
            list.Add(o);
        }
        // Done in a second pass because the list is complete only after the last spawn.
        foreach (var o in list) o.UpdateOpponentList(list);

        // Five items to a row, 3 units apart: item 7 lands at x = 0, z = 1.5. The template names
        // are reused in turn when there are more items than names.
        for (int i = 0; i < FightScenario.Items; i++)
            ItemTemplates.Create(s, ItemTemplates.Names[i % ItemTemplates.Names.Length], new Vector3(-6f + 3f * (i % 5), 0f, -1.5f + 3f * (i / 5)));

        // The grid only gets its dimensions here, from the bounds of the level's ground layer;
        // callers still have to scan it before paths can be asked for.
        var pf = s.Create("Pathfinder").AddComponent<Pathfinder>();
        GameManager.ConfigureGrid(pf.Grid, GameManager.GetBounds(level.SceneObject, LayersInt.Ground));
        return (player, list);
    }

    /// <summary>
    /// Must follow the frame that comes after loading. The scan is enumerated to its end first, so
    /// no opponent is told the grid is ready while it is still being built.
    /// </summary>
    static void Scan(List<OpponentThrower> opponents)
    {
        foreach (var _ in Pathfinder.Active!.ScanAsync()) { }
        foreach (var o in opponents) o.ScanIsReady();
    }

    /// One run's figures: whole frames, the physics library's step alone, and the rest of each frame.
    internal readonly record struct ArenaRun(double Median, double P95, double Bytes, int Requests, double CpuMs,
        double StepMedian, double StepP95, double RestMedian, double RestP95);

    /// <summary>
    /// The span must come to at least one frame, since the percentiles index into the sorted times.
    /// Settling frames run after the scan and stay out of the figures.
    /// </summary>
    internal static ArenaRun Play(int count, float seconds, float settle = 0f, bool threads = false)
    {
        using var host = new EngineHost();
        PhysicsWorld.Current.Multithreaded = threads;
        List<OpponentThrower>? opponents = null;
        host.LoadScene(s => opponents = Arena(s, count).Opponents);
        host.RunFrames(1);
        Scan(opponents!);
        host.RunFrames((int)(settle * 60f));
        int frames = (int)(seconds * 60f);
        var times = new double[frames];
        var steps = new double[frames];
        var world = PhysicsWorld.Current;
        // Whether each opponent was waiting for a path after the previous frame. All start as
        // false, so a request already under way when timing begins counts once.
        var pending = new bool[opponents!.Count];
        int requests = 0;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            // The library's step time is a running total in seconds, so the difference across the
            // frame is this frame's share.
            double stepBefore = world.LibraryStepSeconds;
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            steps[i] = (world.LibraryStepSeconds - stepBefore) * 1000.0;
            // Counts the moments an opponent goes from free to waiting, not the frames it waits:
            // free, waiting, waiting, free, waiting makes 2. The flag is read only between frames,
            // so a request that starts and ends inside one frame is not seen.
            for (int k = 0; k < pending.Length; k++)
            {
                bool p = !opponents[k].canSearchNewPath;
                if (p && !pending[k]) requests++;
                pending[k] = p;
            }
        }
        // Covers this thread only; what worker threads allocate in a multithreaded run is not
        // included.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Process caches its figures, so without the refresh the second reading could equal the
        // first.
        process.Refresh();
        // Processor time sums all threads of the process, so with several cores it can exceed the
        // frame's elapsed time.
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        // What the frame spends outside the library's step: the game's logic and the engine's own passes.
        var rest = new double[frames];
        // Must come before the sorts, which break the pairing of times[i] with steps[i].
        for (int i = 0; i < frames; i++) rest[i] = times[i] - steps[i];
        Array.Sort(times);
        Array.Sort(steps);
        Array.Sort(rest);
        // For 10 s there are 600 frames, so these are indices 300 and 570. The three arrays are
        // sorted separately, so the step and rest figures need not add up to the whole frame's.
        int mid = frames / 2, tail = (int)(frames * 0.95);
        return new(times[mid], times[tail], allocated / (double)frames, requests, cpu, steps[mid], steps[tail], rest[mid], rest[tail]);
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
        // The fixed seed asks for the same point pairs each run, as long as the grid is the same.
        var random = new Random(5);
        int answered = 0;
        long nodes = 0;
        int failed = 0;
        // Failed searches count as answered too; otherwise the waiting loop below would run to its
        // frame limit whenever a pair has no way between its points.
        Action<PathResult> done = p => { answered++; nodes += p.SearchedNodes; if (p.Error) failed++; };
        // Empty frames first, for the frame's own cost without requests.
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) host.RunFrame();
        // Average cost of a frame without requests, subtracted below so that only the path work
        // remains.
        double empty = sw.Elapsed.TotalMilliseconds / 200.0;
        for (int i = 0; i < count; i++)
            nav.RequestPath(walkable[random.Next(walkable.Count)], walkable[random.Next(walkable.Count)], done);
        int frames = 0;
        sw.Restart();
        // All requests are queued before the first of these frames. The frame limit ends the loop
        // if some are never answered.
        while (answered < count && frames < 100000) { host.RunFrame(); frames++; }
        // With 40 frames taking 120 ms and an empty frame of 0.5 ms, 100 ms remain, which over
        // 2000 requests is 0.05 ms each.
        double spent = sw.Elapsed.TotalMilliseconds - frames * empty;
        Console.WriteLine($"  ({walkable.Count} walkable nodes of {grid.NodeCount}; {count} requests answered over {frames} frames, {failed} without a way)");
        // The lower bounds keep the divisions defined when nothing was answered or searched.
        return (spent / Math.Max(1, answered), spent / Math.Max(1.0, nodes / 100.0), nodes / (double)Math.Max(1, answered));
    }
}

/// Which types the arena's frames allocate, sampled by the runtime about every 100 KB:
/// `dotnet run --project bench -c Release -- opponents-alloc [opponents] [seconds]`.
public static class OpponentAllocationScenario
{
    /// <summary>
    /// Counts allocation samples by type name, and only while On is set, so loading and settling
    /// stay out of the table.
    /// </summary>
    sealed class Sampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Matches by prefix because the runtime adds a version suffix to the event's name.
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            // The field is found by name, so its position in the payload does not matter; a
            // missing or non-text value is counted under "?".
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            // Events arrive on the thread that raised them, so several may update the dictionary
            // at once.
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    [Scenario("opponents-alloc")]
    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
        float seconds = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30f;
        Log.ConsoleEnabled = false;
        using var sampler = new Sampler();
        using var host = new EngineHost();
        List<OpponentThrower>? opponents = null;
        host.LoadScene(s => opponents = OpponentScenario.Arena(s, count).Opponents);
        host.RunFrames(1);
        foreach (var _ in Pathfinder.Active!.ScanAsync()) { }
        foreach (var o in opponents!) o.ScanIsReady();
        // Five seconds of frames to settle before sampling begins.
        host.RunFrames(300);
        sampler.On = true;
        host.RunFrames((int)(seconds * 60));
        sampler.On = false;
        // The number is a count of samples, so 40 stands for roughly 4 MB; rarely allocated types
        // may not show up at all.
        foreach (var (t, n) in sampler.Types.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"  {n,5} × ~100 KB  {t}");
        return 0;
    }
}

/// One arena run for a profiler: `dotnet run --project bench -c Release -- opponents-one [opponents] [seconds] [settle seconds] [--threads]`.
/// KERFUZZ_JITTER_THREADS=N sets the number of threads of Jitter2's pool (the calling one included) for --threads.
public static class OpponentProfileScenario
{
    [Scenario("opponents-one")]
    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100;
        float seconds = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30f;
        // Text that is not a number leaves the default of 2 s, so "100 30 --threads" works without
        // a settle time. The first two arguments are parsed strictly and throw instead.
        float settle = args.Length > 2 && float.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var st) ? st : 2f;
        bool threads = args.Contains("--threads");
        if (!threads) Scenarios.PinToOneCore();
        // Applied before the run starts; a missing, unreadable or non-positive value leaves the
        // pool as it is.
        if (Environment.GetEnvironmentVariable("KERFUZZ_JITTER_THREADS") is { } jt && int.TryParse(jt, out int n) && n >= 1)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(n);
        Log.ConsoleEnabled = false;
        var r = OpponentScenario.Play(count, seconds, settle: settle, threads: threads);
        Console.WriteLine($"player + {count} opponents: median {r.Median:F2} ms, p95 {r.P95:F2} ms, {r.Bytes:F0} B/frame, {r.Requests / seconds / Math.Max(1, count):F2} path requests a second per opponent, processor {r.CpuMs:F2} ms/frame; Jitter2's step alone median {r.StepMedian:F2} ms, p95 {r.StepP95:F2} ms; the rest of the frame median {r.RestMedian:F2} ms, p95 {r.RestP95:F2} ms");
        return 0;
    }
}
