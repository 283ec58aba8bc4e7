using System.Diagnostics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// A long session against a fresh one: the real road played by the QA pilot, headless, for N level loads in one run
/// (default 1000), measuring the level rate (levels per minute of machine time) and the managed memory (after a full
/// collection) every 100 loads; then a fresh run on a copy of that save plays 100 loads at the same level numbers.
/// The last hundred of the long run should go as fast as the fresh run, with the same memory, and the run's census
/// should not have moved. `dotnet run --project bench -c Release -- ageing [loads]`.
public static class AgeingScenario
{
    const int Window = 100;

    [Scenario("ageing")]
    public static int Run(string[] args)
    {
        int loads = args.Length > 0 && int.TryParse(args[0], out int n) && n >= Window ? n : 1000;
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine($"Ageing scenario: {loads} level loads of the real road (auto pilot), then a fresh run on a copy of the save; pinned to one core.");
        var dir = Path.Combine(Path.GetTempPath(), "kerfuzz-bench-ageing-" + Guid.NewGuid().ToString("N"));
        var copy = dir + "-fresh";
        Directory.CreateDirectory(dir);
        try
        {
            var (aged, first, last) = Play(dir, loads, report: true);
            Directory.CreateDirectory(copy);
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            var (fresh, _, _) = Play(copy, Window, report: false);
            double agedRate = aged[^1].Rate, freshRate = fresh[^1].Rate;
            Console.WriteLine($"  long run, last {Window}: {agedRate:F0} levels/min; fresh run on the same save: {freshRate:F0} levels/min " +
                              $"({agedRate / freshRate:P0} of it); memory {aged[0].Megabytes:F1} → {aged[^1].Megabytes:F1} MB, fresh {fresh[^1].Megabytes:F1} MB");
            var grown = first.Differences(last).Where(d => !d.StartsWith("event assets", StringComparison.Ordinal) && !d.StartsWith("objects: active scene", StringComparison.Ordinal)).ToList();
            Console.WriteLine(grown.Count == 0 ? "  census: nothing grew between the first and the last window" : "  census moved: " + string.Join("; ", grown));
            return 0;
        }
        finally
        {
            KeyValueStore.ResetDefault();
            foreach (var d in new[] { dir, copy }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    sealed record Sample(int Loads, int Level, double Rate, double Megabytes);

    /// Plays the road in a new run on the data folder until the given number of level loads; one sample per window.
    static (List<Sample> Samples, RuntimeCensus First, RuntimeCensus Last) Play(string dir, int loads, bool report)
    {
        var saved = LaunchOptions.Current;
        LaunchOptions.Current = new LaunchOptions { DataDir = dir, Headless = true, AutoPlay = true };
        var clock = new ManualClock();
        var rt = EngineRuntime.Reset(clock);
        rt.RethrowHookExceptions = false;
        try
        {
            KeyValueStore.Default = new KeyValueStore(Path.Combine(dir, "prefs.json"));
            CvLocalizationManager.Install();
            GameScenes.RegisterAll();
            SceneManager.Load(GameScenes.Boot);
            AutoPilot.Create();
            MavrinPackages.SaveCheckpoint.EnsureHooks();
            var samples = new List<Sample>();
            RuntimeCensus? first = null, last = null;
            GameManager? seen = null;
            int count = 0;
            var watch = Stopwatch.StartNew();
            double windowStart = 0;
            while (count < loads)
            {
                clock.Advance(1.0 / 60.0);
                rt.RunFrame();
                var gm = GameManager.instance;
                if (gm is null || gm == seen) continue;
                seen = gm;
                if (++count % Window != 0) continue;
                double now = watch.Elapsed.TotalSeconds;
                double rate = Window / Math.Max(1e-6, now - windowStart) * 60.0;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var census = GameCensus.Take();
                first ??= census;
                last = census;
                var s = new Sample(count, gm.currentLevel, rate, GC.GetTotalMemory(false) / 1e6);
                samples.Add(s);
                if (report) Console.WriteLine($"  loads {s.Loads,5} (level {s.Level,4}): {s.Rate,4:F0} levels/min, {s.Megabytes,5:F1} MB managed");
                windowStart = watch.Elapsed.TotalSeconds;
            }
            return (samples, first!, last!);
        }
        finally
        {
            rt.SendAppQuit();
            rt.Shutdown();
            LaunchOptions.Current = saved;
        }
    }
}
