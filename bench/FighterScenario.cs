/*
 * Times headless frames of standing fighters through two entry points that share one arena
 * builder: a console scenario, which discards one run and reports the next, and a BenchmarkDotNet
 * class, which times single frames. Both load the arena into a new host and run untimed frames
 * first, so loading and settling stay out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// Five fighters standing on their drives (balance check, step prediction and walk cycle each frame and step),
/// stepped headless at 1/60 s, one physics step per frame.
public static class FighterScenario
{
    [Scenario("fighters")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Fighters scenario: five standing fighters, single-threaded Jitter2 world, 1/60 s steps, pinned to one core.");
        // The result is dropped: this pass gets the code JIT-compiled before the reported one,
        // which starts again in a new host.
        Measure(300, 600);
        var (median, p95, bytes, standing) = Measure(180, 1200);
        Console.WriteLine($"  5 fighters: median {median:F3} ms per frame (one physics step), p95 {p95:F3} ms, {bytes:F0} B allocated/frame, {standing}/5 standing at the end");
        return 0;
    }

    internal static List<StandingFighter> Arena(Scene s, int count = 5)
    {
        if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(14, "Ground");
        // Centred at -0.5 with height 1, the floor has its top at y = 0, the height the fighters
        // are spawned at.
        var floor = s.Create("Floor", 14);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var list = new List<StandingFighter>();
        // Integer division centres the row on x = 0: five fighters stand at -6, -3, 0, 3 and 6.
        for (int i = 0; i < count; i++)
            list.Add(FighterTemplate.Spawn<StandingFighter>(s, new Vector3((i - count / 2) * 3f, 0, 0), 180,
                new PlayerColor("F", Color.White), $"Fighter {i + 1}", settings: new RagdollSettings(), visuals: false));
        return list;
    }

    static (double Median, double P95, double Bytes, int Standing) Measure(int warmup, int frames)
    {
        using var host = new EngineHost();
        List<StandingFighter>? fighters = null;
        host.LoadScene(s => fighters = Arena(s));
        host.RunFrames(warmup);
        var times = new double[frames];
        var sw = new Stopwatch();
        // Read after the array and stopwatch exist, so they are not counted; only this thread's
        // allocations are.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting loses the frame order but gives percentiles by index: of 1200 frames, 600 is the
        // median and 1140 the p95.
        Array.Sort(times);
        int standing = fighters!.Count(f => f.balanced && f.Head!.Transform.Position.Y > 3f);
        return (times[frames / 2], times[(int)(frames * 0.95)], allocated / (double)frames, standing);
    }
}

/// One headless frame of five standing fighters, for BenchmarkDotNet.
[MemoryDiagnoser]
public class FighterFrameBenchmark
{
    EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.LoadScene(s => FighterScenario.Arena(s));
        _host.RunFrames(120);
    }

    [Benchmark] public void Frame() => _host!.RunFrame();

    [GlobalCleanup] public void Cleanup() => _host?.Dispose();
}
