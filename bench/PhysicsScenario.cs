/*
 * Times headless physics frames for a scene of standing rag-dolls and loose items, and searches
 * for how many rag-dolls fit in real time. Run calls Measure for each load, and Measure builds a
 * fresh host, sets the world's options, loads the scene through Arena, settles it and times the
 * frames. The BenchmarkDotNet class at the end uses the same Arena with its own set-up, so a
 * change there shifts both sets of figures.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Bench;

/// Physics load of an arena: rag-dolls standing on their drives and loose items, stepped headless at 1/60 s.
public static class PhysicsScenario
{
    const double RealTimeBudgetMs = 1000.0 / 60.0;
    /// <summary>
    /// Optional solver setting that Measure copies into each new world; null keeps the world's own
    /// value.
    /// </summary>
    static (int, int)? PhysicsIterations;

    [Scenario("physics")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine($"Physics scenario: single-threaded Jitter2 world, 1/60 s steps, {Environment.ProcessorCount} logical CPUs, pinned to one core.");

        // A throw-away run first: pinned to one core, the JIT's background tiering would otherwise land in the figures.
        Measure(5, 60, warmupSteps: 300, steps: 600, sleeping: true);
        foreach (bool sleeping in new[] { true, false })
        {
            // Takes a first argument such as "8,4"; anything without exactly one comma is ignored,
            // and non-numeric halves throw. The value is static, so it also holds for the rag-doll
            // sweep below.
            if (args.Length > 0 && args[0].Split(',') is [var a, var b]) PhysicsIterations = (int.Parse(a), int.Parse(b));
        var (median, p95, bytes, bodies) = Measure(5, 60, warmupSteps: 120, steps: 600, sleeping);
            Console.WriteLine(sleeping
                ? $"  5 awake rag-dolls + 60 items that may sleep ({bodies} bodies): median {median:F3} ms/step, p95 {p95:F3} ms, {bytes:F0} B allocated/step (target ≤ 1 ms)"
                : $"  5 awake rag-dolls + 60 items kept awake ({bodies} bodies): median {median:F3} ms/step, p95 {p95:F3} ms, {bytes:F0} B allocated/step (worst case)");
        }

        // How many standing rag-dolls fit in one 1/60 s step (kept awake, as fighters in play are).
        int best = 0; double bestMs = 0;
        // The counts must rise, because the loop stops at the first one over the budget and
        // reports the one before it.
        foreach (int n in new[] { 10, 20, 30, 45, 60, 80, 100, 130, 160, 200, 250, 300 })
        {
            var (median, _, _, _) = Measure(n, 0, warmupSteps: 90, steps: 180, sleeping: false);
            Console.WriteLine($"  {n,3} standing rag-dolls: median {median:F3} ms/step ({median / RealTimeBudgetMs * 100:F0}% of real time)");
            if (median > RealTimeBudgetMs) break;
            best = n; bestMs = median;
        }
        Console.WriteLine($"  real time on one core: at least {best} standing rag-dolls ({bestMs:F2} ms per 16.67 ms step; target ≥ 30)");
        return 0;
    }

    /// Builds the scene in a headless host, lets it settle, then times each frame (one physics step each).
    static (double Median, double P95, double BytesPerStep, int Bodies) Measure(int dolls, int items, int warmupSteps, int steps, bool sleeping)
    {
        using var host = new EngineHost(rethrowHookExceptions: true);
        // World options are set after the host exists and before the scene loads, so they hold
        // from the first step.
        PhysicsWorld.Current.AllowSleeping = sleeping;
        if (PhysicsIterations is { } it) PhysicsWorld.Current.SolverIterations = it;
        var standing = new List<PrimitiveRagdoll>();
        host.LoadScene(s => Arena(s, dolls, items, standing));
        // Rag-doll parts are kept awake even when sleeping is allowed, so in that case only the
        // items can drop out of the load.
        foreach (var d in standing) foreach (var p in d.Parts) p.CanSleep = false;
        host.RunFrames(warmupSteps);
        var times = new double[steps];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Read before the notes below are formatted, so their strings do not count as the step's
        // allocation.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A fallen rag-doll is a different load from a standing one, so it is reported; its run
        // still counts.
        foreach (var d in standing)
            if (d.Head.Transform.Position.Y < 1.4f) Console.WriteLine($"    note: {d.Name} is not standing (head at {d.Head.Transform.Position.Y:F2})");
        Array.Sort(times);
        // With 600 steps these are indices 300 and 570 of the sorted times; steps must be at least
        // 1.
        return (times[steps / 2], times[(int)(steps * 0.95)], allocated / (double)steps, PhysicsWorld.Current.BodyCount);
    }

    internal static void Arena(Scene s, int dolls, int items, List<PrimitiveRagdoll> standing)
    {
        var floor = s.Create("Floor");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, where the rag-dolls are
        // placed.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // The smallest square that holds them all: 5 dolls give side 3, and doll index 4 stands at
        // x = (1 - 1.5) × 1.6 = -0.8, z = 1.6. With no dolls side is 0, but the loop that divides
        // by it does not run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(dolls));
        for (int i = 0; i < dolls; i++)
            standing.Add(PrimitiveRagdoll.Build(s, new Vector3((i % side - side / 2f) * 1.6f, 0, (i / side) * 1.6f), $"Ragdoll {i + 1}", visuals: false));
        // A fixed seed, so the items' scatter in z is the same in each run.
        var rng = new Random(7);
        for (int i = 0; i < items; i++)
        {
            var o = s.Create($"Item {i + 1}");
            // Ten to a layer, layers 0.9 apart: index 27 starts at x = 4.8, y = 2.2, with z
            // between 6 and 7.
            o.Transform.Position = new Vector3(-12 + (i % 10) * 2.4f, 0.4f + (i / 10) * 0.9f, 6 + (float)rng.NextDouble());
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.4f, 0.6f); break;
                case 1: o.AddComponent<SphereCollider>().Radius = 0.3f; break;
                default: var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.15f; c.Height = 0.8f; c.Axis = CapsuleAxis.Z; break;
            }
            // Masses run 1, 2, 3, 4 while shapes cycle by three, so the pairs repeat after 12
            // items.
            o.AddComponent<Rigidbody>().Mass = 1f + (i % 4);
        }
    }
}

/// One physics step of the arena load (5 rag-dolls, 60 items, sleeping off), for BenchmarkDotNet.
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _host = new EngineHost();
        // Sleeping is off for the whole world, so the rag-doll list passed below can be dropped
        // without marking its parts.
        PhysicsWorld.Current.AllowSleeping = false;
        _host.LoadScene(s => PhysicsScenario.Arena(s, 5, 60, new List<PrimitiveRagdoll>()));
        _host.RunFrames(120);
    }

    /// <summary>
    /// The world carries on from one call to the next, so each measured step starts where the last
    /// one ended.
    /// </summary>
    [Benchmark]
    public void Step() => _host!.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
