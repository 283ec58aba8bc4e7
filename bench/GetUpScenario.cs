using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// Solver settings against fighters getting up from a heap: twenty fighters of the template dropped in a heap four
/// high, knocked out, getting up by themselves after their wait (the standing fighter's own logic), 20 s of play.
/// For each (solver, relaxation) pair: how many stand at the end, how much the standing ones still hop (mean
/// vertical speed of their pelvis over the last 5 s), and the median frame.
/// `dotnet run --project bench -c Release -- getup [solver,relaxation ...]`
public static class GetUpScenario
{
    [Scenario("getup")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        var settings = args.Length > 0
            ? args.Select(a => a.Split(',')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray()
            : new[] { (12, 2), (8, 2), (6, 4), (6, 2), (4, 2) };
        Console.WriteLine($"Get-up scenario: 20 fighters in a heap, knocked out, 20 s, one core; load {RatioScenario.Load()}");
        foreach (var seed in new[] { 1, 2, 3 })
            foreach (var it in settings)
            {
                var (standing, hop, median) = Play(it, seed);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  iterations {it.Item1},{it.Item2}, heap {seed}: {standing}/20 standing at the end, pelvis hop {hop:F3} m/s, median frame {median:F2} ms"));
            }
        return 0;
    }

    static (int Standing, double Hop, double Median) Play((int, int) iterations, int seed)
    {
        using var host = new EngineHost(rethrowHookExceptions: true);
        PhysicsWorld.Current.SolverIterations = iterations;
        var fighters = new List<StandingFighter>();
        var rng = new Random(seed);
        host.LoadScene(s =>
        {
            if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(RagdollController.GroundLayerNumber, "Ground");
            var floor = s.Create("Floor", RagdollController.GroundLayerNumber);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
            for (int i = 0; i < 20; i++)
            {
                int layer = i / 5, k = i % 5;
                var at = new Vector3((k % 3 - 1) * 1.2f + (float)rng.NextDouble() * 0.4f, layer * 3.4f + 0.3f, (k / 3) * 1.1f + (float)rng.NextDouble() * 0.4f);
                fighters.Add(FighterTemplate.Spawn<StandingFighter>(s, at, rng.Next(360), new PlayerColor("F", Color.White), $"Fighter {i + 1}",
                    settings: new RagdollSettings(), visuals: false));
            }
        });
        foreach (var f in fighters) f.ActivateRagdoll();
        int frames = 20 * 60;
        var times = new double[frames];
        double hop = 0; int hopSamples = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (i >= frames - 300)
                foreach (var f in fighters)
                    if (f.balanced && !f.isRagdoll && f.Head!.Transform.Position.Y > 3f) { hop += MathF.Abs(f.Ragdoll_RB[0]!.Velocity.Y); hopSamples++; }
        }
        Array.Sort(times);
        int standing = fighters.Count(f => f.balanced && f.Head!.Transform.Position.Y > 3f);
        return (standing, hopSamples > 0 ? hop / hopSamples : 0, times[frames / 2]);
    }
}
