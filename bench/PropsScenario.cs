/*
 * Measures what level props cost per frame, through two console scenarios that print their figures
 * and return 0. The ball pit scenario builds a small level in a headless host, takes the pool's
 * step out of the normal frame and times it by hand, first at rest and then with a body moving
 * through. The mall scenario boots the real game scene from a temporary save, lets the auto pilot
 * play, and times whole frames. Both discard a warm-up run before the reported ones, and both
 * change process-wide state such as logging and core pinning.
 */
using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// The level props' costs: the ball pit's own simulation, and whole levels with props played by the QA pilot.
/// `ballpit`: 150 balls resting, then a body wading through them (µs and bytes per frame of the pit's step).
/// `mall [--level n] [--seconds s] [--runs r] [--seed k]`: the mall level (or level n) of the real game scene, booted
/// headless, the player played by the QA auto pilot, 1/60 s frames on one core; median and p95 frame against the 2 ms
/// budget, and how each run ended.
public static class PropsScenario
{
    /// <summary>
    /// Used when --level is absent or not a number.
    /// </summary>
    public const int MallLevel = 13;

    [Scenario("ballpit")]
    public static int BallPit(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Ball-pit scenario: 150 balls of radius 0.2 in a pit of radius 4 on a floor, headless, 1/60 s frames, pinned to one core.");
        // Its result is dropped; 300 frames is exactly one full crossing of the wading path, so
        // both phases run their code once before the real figures.
        PitRun(300); // warm-up
        var (rest, restBytes, wade, wadeBytes, pushes) = PitRun(1200);
        Console.WriteLine($"  resting: median {rest:F1} µs per frame of the pit's step, {restBytes:F0} B allocated/frame");
        Console.WriteLine($"  a body wading through at 2 m/s: median {wade:F1} µs per frame, {wadeBytes:F0} B allocated/frame, {pushes:F1} pushes/frame");
        return 0;
    }

    /// <summary>
    /// Times are medians in microseconds; bytes and pushes are means per frame.
    /// </summary>
    static (double Resting, double RestingBytes, double Wading, double WadingBytes, double Pushes) PitRun(int frames)
    {
        using var host = new EngineHost();
        LayersInt.EnsureNames();
        var data = LevelFile.Parse("""
            { "name": "Pit", "blocks": [ { "position": [0, -0.5, 0], "size": [30, 1, 30], "layer": 14 } ],
              "spawns": [ { "position": [0, 0, -12], "player": true }, { "position": [-10, 0, 12] }, { "position": [-5, 0, 12] }, { "position": [5, 0, 12] }, { "position": [10, 0, 12] } ],
              "props": [ { "template": "BallPit", "position": [0, 0, 0] } ] }
            """, "ball pit bench");
        Level? level = null;
        // The builder runs inside LoadScene, and the level it hands out is needed on the very next
        // line.
        host.LoadScene(s => level = LevelFile.Build(s, data));
        var pool = level!.SceneObject.GetComponentInChildren<BallPool>()!;
        host.RunFrame();
        // Stepped by hand from here, so only its own work is timed.
        pool.Enabled = false;
        // Found by name, so renaming OnFrame compiles but makes this scenario throw when the
        // delegate is created.
        var step = typeof(BallPool).GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // A bound delegate keeps the cost and allocations of a reflective invoke out of the
        // measured call.
        var call = (Action)Delegate.CreateDelegate(typeof(Action), pool, step);
        // Two seconds of game time for the balls to settle, in the same order as the measured
        // loop: host frame, then the pit's step.
        for (int i = 0; i < 120; i++) { host.RunFrame(); call(); }

        var leg = level.SceneObject.CreateChild("Leg");
        leg.Layer = LayersInt.Player_1;
        // At x = -5 the leg waits outside the pit's radius of 4, so it can exist during the
        // resting measurement without touching the pit.
        leg.Transform.Position = new Vector3(-5, 0.5f, 0);
        leg.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.98f, 0.5f);
        var body = leg.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        double Measure(int n, bool wading, out double bytesPerFrame, out double pushes)
        {
            var times = new double[n];
            long total = 0; long pushed = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < n; i++)
            {
                // Crosses 10 units in 300 frames, or 5 s, which gives the 2 m/s along x; frame 150
                // is at x = 0, and frame 300 jumps back to -5. The sine adds a sideways sway of up
                // to 1.5.
                if (wading) body.MovePosition(new Vector3(-5f + 10f * (i % 300) / 300f, 0.5f, MathF.Sin(i * 0.02f) * 1.5f));
                host.RunFrame();
                // Read after the host's frame and before the stopwatch starts, so neither the
                // engine's allocations nor this call enters the figures.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                call();
                times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
                total += GC.GetAllocatedBytesForCurrentThread() - before;
                pushed += pool.pushesLastFrame;
            }
            Array.Sort(times);
            bytesPerFrame = total / (double)n;
            pushes = pushed / (double)n;
            return times[n / 2];
        }
        // Resting must come first, because wading disturbs the balls.
        var rest = Measure(frames, false, out var restBytes, out _);
        var wade = Measure(frames, true, out var wadeBytes, out var pushes);
        return (rest, restBytes, wade, wadeBytes, pushes);
    }

    [Scenario("mall")]
    public static int Mall(string[] args)
    {
        int level = Arg(args, "--level", MallLevel), seconds = Arg(args, "--seconds", 60), runs = Arg(args, "--runs", 1), seed = Arg(args, "--seed", 1);
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = args.Contains("--log");
        Console.WriteLine($"Level scenario: level {level} of the game scene, headless, the QA pilot playing, {seconds} s of game time at 1/60 s, pinned to one core.");
        // Five seconds of game time.
        Play(level, 5, seed, trace: false); // a throw-away run first, so JIT tiering stays out of the figures
        for (int r = 0; r < runs; r++)
        {
            // Successive seeds make the runs differ yet repeatable: --seed 4 --runs 3 plays seeds
            // 4, 5 and 6.
            var result = Play(level, seconds, seed + r, args.Contains("--trace"));
            Console.WriteLine($"  run {r + 1} (seed {seed + r}): {result.Level}: player + {result.Opponents} opponents; frame median {result.Median:F3} ms " +
                $"({result.Median / 2.0:F2} of the 2 ms budget), p95 {result.P95:F3} ms, {result.Bytes:F0} B allocated/frame; {result.Outcome}");
        }
        return 0;
    }

    /// Where the game keeps the level the player has reached.
    const string SavedLevelKey = "GlobalPlayerPrefsInt_CurrentLevel";

    static int Arg(string[] args, string name, int fallback)
    {
        // A missing name, a name without a following value and a value that is not an integer all
        // give the fallback.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    sealed record Result(string Level, int Opponents, double Median, double P95, double Bytes, string Outcome);

    /// <summary>
    /// Plays one run in its own temporary data folder and throws if the game scene or the start of
    /// play is not reached in the allotted frames.
    /// </summary>
    static Result Play(int level, int seconds, int seed, bool trace)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerfuzz-bench-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var saved = LaunchOptions.Current;
        LaunchOptions.Current = new LaunchOptions { DataDir = dir };
        try
        {
            // Declared inside the try, so the host is disposed before the finally block resets the
            // store and deletes its folder.
            using var host = new EngineHost(randomSeed: seed);
            // The level is the saved progress of this run's fresh store, as a player who got there (no --dev).
            KeyValueStore.Default = new KeyValueStore(Path.Combine(dir, "store.json"));
            KeyValueStore.Default.SetInt(SavedLevelKey, level);
            KeyValueStore.Default.Save();
            GameScenes.RegisterAll();
            SceneManager.Load(GameScenes.Boot);
            if (!host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 3000))
                throw new InvalidOperationException("the boot road did not reach the game scene");
            host.RunFrames(2);
            var gm = SceneObject.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("no game manager");
            var pilot = AutoPilot.Create();
            pilot.takeLevelEndChoice = false;
            if (!host.RunUntil(() => gm.gameHasStarted, 900)) throw new InvalidOperationException("play did not start");
            // One more second of play goes unmeasured, so the outcome's time counts from after it.
            host.RunFrames(60);
            int frames = seconds * 60;
            var times = new double[frames];
            var sw = new Stopwatch();
            double? decidedAt = null;
            // Read after the times array is allocated, so that array is not counted; lines printed
            // by --trace are, though they fall outside the frame times.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                host.RunFrame();
                times[i] = sw.Elapsed.TotalMilliseconds;
                // Keeps the first frame that shows the end: i = 90 gives 1.5 s.
                if (decidedAt is null && gm.levelHasEnded) decidedAt = i / 60.0;
                if (trace && i % 30 == 0 && gm.player?.Root is { } pr)
                    Console.WriteLine($"    {i / 60.0,4:F1} s: player {gm.player.energyFillAmount:P0} at {pr.Transform.Position:F1}; " +
                        string.Join(" ", gm.opponents.Select(o => $"{o.energyFillAmount:P0}{(o.isDead ? "x" : "")}@{o.Root?.Transform.Position:F0}")));
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Sorting loses the frame order, so it waits until the loop is over.
            Array.Sort(times);
            // Judged after the last frame; an ended level without a living player counts as lost.
            bool won = gm.levelHasEnded && gm.player is { } p && !p.isDead;
            string outcome = decidedAt is { } d ? $"{(won ? "won" : "lost")} {d:F1} s into the measured run" : "still fighting at the end";
            int alive = gm.opponents.Count(o => !o.isDead);
            if (decidedAt is null) outcome += $" ({alive} opponents standing, player at {gm.player?.energyFillAmount:P0})";
            // For 60 s there are 3600 sorted frames: the median is index 1800 and p95 index 3420.
            return new Result(gm.level?.data?.Name ?? "?", gm.opponents.Count, times[frames / 2], times[(int)(frames * 0.95)], allocated / (double)frames, outcome);
        }
        finally
        {
            LaunchOptions.Current = saved;
            KeyValueStore.ResetDefault();
            // A folder that cannot be deleted because of an I/O error is left behind instead of
            // failing the run.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
