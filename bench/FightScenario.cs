using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// Level 1 of the real game scene, booted headless: the player and four opponents, ten items, physics on; the player
/// (the QA auto pilot) walks at the nearest opponent and punches (its punches go off by themselves in reach) for 60 s
/// of game time.
/// Whatever fighters the game manager spawns take part. `--idle`: the same level with the player standing still;
/// `--trace`: every fighter's health each second.
public static class FightScenario
{
    public const int Items = 10;
    public const int Seconds = 60;

    [Scenario("fight")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine($"Fight scenario: level 1 of the game scene, headless, {Seconds} s of game time at 1/60 s, pinned to one core.");
        var r = Scenarios.WithGameData("fight", host => Measure(host, args.Contains("--trace"), walk: !args.Contains("--idle")));
        Console.WriteLine($"  fighters: player + {r.Opponents} opponents ({r.Kind}), {r.ItemCount} items, fake search {r.SearchSeconds:F2} s before play");
        Print(r);
        return 0;
    }

    /// The frame, step and fight lines of a run.
    internal static void Print(Result r)
    {
        Console.WriteLine($"  frame:   median {r.FrameMedian:F3} ms ({r.FrameMedian / 2.0:F2} of the 2 ms budget), p95 {r.FrameP95:F3} ms, " +
            $"{r.BytesPerFrame:F0} B allocated/frame ({r.BytesPerFrame / 1024.0:F2} of 1 KB)");
        Console.WriteLine($"  physics: median {r.StepMedian:F3} ms per 1/60 s world step ({r.StepMedian:F2} of the 1 ms budget), p95 {r.StepP95:F3} ms");
        Console.WriteLine($"  fight:   {r.Hurt}/{r.Opponents} opponents hurt, {r.Dead} knocked out, player at {r.PlayerFill:P0}; {r.Outcome}");
    }

    internal sealed record Result(int Opponents, string Kind, int ItemCount, double SearchSeconds, double FrameMedian, double FrameP95, double BytesPerFrame,
        double StepMedian, double StepP95, int Hurt, int Dead, float PlayerFill, string Outcome);

    /// <paramref name="level"/>: the level number the run plays (the saved current level); items are added up to
    /// <paramref name="items"/>.
    internal static Result Measure(EngineHost host, bool trace, bool walk, int level = 1, int items = Items)
    {
        // Marks around the physics world step: one module just before the physics module, one just after it.
        var before = host.Runtime.GetModule<StepStart>();
        var after = host.Runtime.GetModule<StepEnd>();
        after.start = before;
        if (level != 1) { KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level); KeyValueStore.Default.Save(); }
        var gm = Scenarios.BootToGame(host);
        var scene = gm.SceneObject.Scene!;
        int have = SceneObject.FindObjectsOfType<Item>().Count;
        for (int i = 0; have < items; i++, have++)
            ItemTemplates.Create(scene, ItemTemplates.Names[i % ItemTemplates.Names.Length], new Vector3(-6f + 3f * (i % 5), 0f, -1.5f + 3f * (i / 5)));
        // The QA pilot plays the player's side through the joystick's own events; idle, a tap on PLAY starts.
        if (walk) AutoPilot.Create().takeLevelEndChoice = false;
        else if (InterfaceTree.Current is { } tree) tree.start.OnClicked();
        else gm.OnClickedButtonStart();
        double t0 = Time.UnscaledTime;
        if (!host.RunUntil(() => gm.gameHasStarted, 600)) throw new InvalidOperationException("play did not start");
        double search = Time.UnscaledTime - t0;
        host.RunFrames(60);

        int frames = Seconds * 60;
        after.times.Clear();
        double? decidedAt = null;
        var (times, bytesPerFrame) = Scenarios.TimeFrames(host, frames, i =>
        {
            if (decidedAt is null && (gm._onSuccess || gm.showingPopupContinue)) decidedAt = i / 60.0;
            if (trace && i % 60 == 0 && gm.player?.Root is { } pr)
                Console.WriteLine($"    {i / 60,2} s: player {gm.player.energyFillAmount:P0} at {pr.Transform.Position:F1}; " +
                    string.Join(" ", gm.opponents.Select(o => $"{o.energyFillAmount:P0}{(o.isDead ? "x" : "")}")));
        });
        var steps = after.times.ToArray();
        Array.Sort(steps);
        int hurt = gm.opponents.Count(o => o.energyFillAmount < 0.999f), dead = gm.opponents.Count(o => o.isDead);
        string kind = string.Join(", ", gm.opponents.Select(o => o.GetType().Name).Distinct());
        string outcome = decidedAt is { } d ? $"level decided {d:F1} s into the measured run ({(gm._onSuccess ? "won" : "lost")})" : "level still running at the end";
        return new Result(gm.opponents.Count, kind, SceneObject.FindObjectsOfType<Item>().Count, search,
            times[frames / 2], times[(int)(frames * 0.95)], bytesPerFrame,
            steps.Length > 0 ? steps[steps.Length / 2] : 0, steps.Length > 0 ? steps[(int)(steps.Length * 0.95)] : 0,
            hurt, dead, gm.player?.energyFillAmount ?? 0f, outcome);
    }

    sealed class StepStart : EngineModule
    {
        public override int Order => -101;
        public long at;
        public override void PhysicsWorldStep(float step) => at = Stopwatch.GetTimestamp();
    }

    sealed class StepEnd : EngineModule
    {
        public override int Order => -99;
        public StepStart? start;
        public readonly List<double> times = new(4096);
        public override void PhysicsWorldStep(float step)
        {
            if (start is not null) times.Add(Stopwatch.GetElapsedTime(start.at).TotalMilliseconds);
        }
    }
}
