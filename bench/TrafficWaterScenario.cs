using System.Globalization;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// The street and the lagoon of the real game scene. `traffic-water`: each booted headless, the player (the QA auto
/// pilot) and four opponents, the level's own items, 60 s of game time: frame and physics step against the budgets,
/// bytes allocated a frame. `traffic-water-render`: each drawn in a 1280×720 window (under Xvfb when there is no
/// display) while it is played (and level 1 beside them, as the yardstick), three rounds: the median frame time the
/// game's frame probe reports.
/// `traffic-water-props`: the pieces alone: each of the four level files built by the level loader with five standing
/// fighters and the relays raised as in play, the fighters thrown about once (into the traffic, into the water),
/// then 20 s: bytes allocated and milliseconds a frame, with no interface, opponents' thinking or fight.
public static class TrafficWaterScenario
{
    static readonly string[] Levels = { "Crossing", "Lagoon" };

    /// The level number of a named main level of the shipped list.
    static int NumberOf(string name)
    {
        var list = LevelList.Load();
        for (int n = 1; n <= Corvane.Internal.LevelOverride.HighestLevel(list); n++)
            if ((list.GetLevel(n, LevelManager.ListName) as Level)?.data?.Name == name) return n;
        throw new InvalidOperationException($"no level named {name}");
    }

    [Scenario("traffic-water")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine($"Traffic and water scenario: the street and the lagoon of the game scene, headless, {FightScenario.Seconds} s of game time at 1/60 s, pinned to one core.");
        foreach (var name in Levels)
        {
            int level = NumberOf(name);
            var r = Scenarios.WithGameData("traffic", host => FightScenario.Measure(host, trace: false, walk: true, level: level, items: 0));
            Console.WriteLine($"{name} (level {level}): player + {r.Opponents} opponents, {r.ItemCount} items");
            FightScenario.Print(r);
        }
        return 0;
    }

    [Scenario("traffic-water-props")]
    public static int Props(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Traffic and water pieces alone: level file, five standing fighters, 20 s at 1/60 s after 7 s of warm-up, one core.");
        foreach (var file in new[] { "street.json", "station.json", "highway.json", "lagoon.json" })
        {
            using var host = new EngineHost();
            var d = LevelFile.Load(Path.Combine(LevelFile.ShippedFolder, file));
            host.LoadScene(s => LevelFile.Build(s, d));
            host.RunFrame();
            var scene = SceneManager.ActiveScene!;
            var fighters = d.Spawns.Select(sp => (RagdollController)FighterTemplate.Spawn<StandingFighter>(scene, LevelFile.ToVector(sp.Position), sp.Yaw,
                new PlayerColor("BENCH", Color.White), "Bench fighter", visuals: false)).ToList();
            GameSceneAssets.Current.gameHasStarted.Raise(true);
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    host.RunFrame();
                    GameSceneAssets.Current.soUpdate.Raise();
                    Corvane.Internal.FrameworkAssets.Current.onFixedUpdate.Raise(true);
                }
            }
            Frames(120);
            foreach (var f in fighters) foreach (var rb in f.Ragdoll_RB) if (rb is not null) rb.Velocity = new System.Numerics.Vector3(6, 6, 3);
            Frames(300);
            const int frames = 1200;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Frames(frames);
            double ms = sw.Elapsed.TotalMilliseconds / frames, perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {file}: {ms:F3} ms a frame (mean), {perFrame:F0} B allocated a frame"));
        }
        return 0;
    }

    [Scenario("traffic-water-render")]
    public static int Render(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 900;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? Math.Max(1, r) : 3;
        if (RenderScenario.BuildGame("traffic-water-render", out var root, out var dll) is { } failed) return failed;
        Console.WriteLine($"machine: {RenderScenario.Cpu()}, {Environment.ProcessorCount} logical cores, load {RenderScenario.Load()}");
        // The first level, drawn the same way, is the yardstick: the same fighters and interface on plainer ground.
        var levels = Levels.Prepend("Walled arena").ToArray();
        var results = levels.ToDictionary(n => n, _ => new List<double>());
        int failures = 0;
        for (int round = 0; round < rounds; round++)
            foreach (var name in levels)
            {
                var data = Path.Combine(Path.GetTempPath(), "kerfuzz-bench-draw-" + Guid.NewGuid().ToString("N"));
                var env = new Dictionary<string, string> { ["KERFUZZ_LEVEL"] = NumberOf(name).ToString(CultureInfo.InvariantCulture) };
                bool headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
                string cmd = $"\"{dll}\" --dev --autoplay --data-dir \"{data}\" --frames {frames}";
                // The window opens at 80 % of the screen: a 1600×900 virtual screen gives 1280×720.
                string line = headless ? $"-a -s \"-screen 0 1600x900x24\" dotnet {cmd}" : cmd;
                string load = RenderScenario.Load();
                int code = RenderScenario.Exec(headless ? "xvfb-run" : "dotnet", line, root, out var output, probe: true, environment: env);
                try { Directory.Delete(data, true); } catch (IOException) { }
                var m = RenderScenario.Probe().Match(output);
                if (code != 0 || !m.Success) { Console.WriteLine($"{name}: no measurement (exit {code})"); failures++; continue; }
                results[name].Add(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
                Console.WriteLine($"{name}: {m.Groups["frames"].Value} frames in play at {m.Groups["size"].Value}, median {m.Groups["ms"].Value} ms = {m.Groups["fps"].Value} fps, " +
                    $"{m.Groups["calls"].Value} draw calls, {m.Groups["tris"].Value} triangles, processor {m.Groups["cpu"].Value} ms a frame, {m.Groups["msaa"].Value}, load {load}");
            }
        Console.WriteLine("median of the runs:");
        foreach (var (name, list) in results)
        {
            if (list.Count == 0) continue;
            list.Sort();
            double ms = list[list.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {ms:F2} ms = {1000 / ms:F1} fps over {list.Count} runs ({string.Join(" / ", list.Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))} ms)"));
        }
        return failures == 0 ? 0 : 1;
    }
}
