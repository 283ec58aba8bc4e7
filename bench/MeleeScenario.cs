using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// The close-combat items' per-frame costs, on a floor with standing fighters, headless, 1/60 s frames on one core.
/// `waterjet`: the water jet held by one fighter spraying into four others in a row ahead: µs and bytes per frame of
/// the spray's step with its particle collision, against the same spray without it (the difference is the collision).
/// `harpoon-aim`: a loaded harpoon aiming with five fighters selected (five rays through their trigger volumes).
public static class MeleeScenario
{
    [Scenario("waterjet")]
    public static int WaterJet(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Water-jet scenario: a held water jet spraying into four fighters 2.5–5 ahead, headless, 1/60 s frames, pinned to one core.");
        Spray(300, true); // warm-up
        var (with, withBytes, hits, alive) = Spray(1800, true);
        var (without, withoutBytes, _, aliveWithout) = Spray(1800, false);
        Console.WriteLine($"  with collision:    median {with:F1} µs per frame of the spray's step, {withBytes:F1} B allocated/frame, {hits:F1} hits/frame, {alive:F0} drops alive");
        Console.WriteLine($"  without collision: median {without:F1} µs per frame, {withoutBytes:F1} B allocated/frame, {aliveWithout:F0} drops alive");
        Console.WriteLine($"  particle collision: {with - without:F1} µs per frame");
        return 0;
    }

    static Scene Floor(EngineHost host, Action<Scene> fill)
    {
        LayersInt.EnsureNames();
        var data = LevelFile.Parse("""
            { "name": "Range", "blocks": [ { "position": [0, -0.5, 0], "size": [30, 1, 30], "layer": 14 } ],
              "spawns": [ { "position": [0, 0, -12], "player": true }, { "position": [-10, 0, 12] }, { "position": [-5, 0, 12] }, { "position": [5, 0, 12] }, { "position": [10, 0, 12] } ] }
            """, "melee bench");
        Scene scene = null!;
        host.LoadScene(s => { scene = s; LevelFile.Build(s, data); fill(s); });
        return scene;
    }

    static StandingFighter Fighter(Scene s, Vector3 feet, float yaw, string name) =>
        FighterTemplate.Spawn<StandingFighter>(s, feet, yaw, new PlayerColor("BLUE", new Color(0.5f, 0.5f, 0.9f)), name, false, new RagdollSettings(), visuals: false);

    static (double Median, double Bytes, double Hits, double Alive) Spray(int frames, bool collision)
    {
        using var host = new EngineHost();
        StandingFighter holder = null!;
        var targets = new List<StandingFighter>();
        Item jet = null!;
        Floor(host, s =>
        {
            holder = Fighter(s, Vector3.Zero, 0f, "Holder");
            foreach (float z in new[] { 2.5f, 3.3f, 4.1f, 4.9f }) targets.Add(Fighter(s, new Vector3(0.6f, 0, z), 180f, "Target"));
            jet = SpecialItemTemplates.CreateWaterJet(s, new Vector3(3, 0, -3));
        });
        foreach (var f in targets.Append(holder)) f.SetHealth(1e9f);
        host.RunFrames(3);
        jet.Transform.Position = holder.GrabRight!.Transform.Position;
        holder.GrabRight.GrabItem(jet.SceneObject, false);
        var spray = jet.GetComponent<ParticleItemActivation>()!;
        spray.waterJetDuration = float.MaxValue;
        var ps = spray.particleSystem!;
        ps.Collision = collision;
        int hits = 0;
        ps.Collided += _ => hits++;
        host.RunFrames(60);
        // Stepped by hand from here, so only its own work is timed.
        ps.SimulationSpeed = 0f;
        var times = new double[frames];
        long bytes = 0, alive = 0;
        hits = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // The targets are stood back in their row now and then, so the spray keeps meeting them.
            if (i % 240 == 0) for (int k = 0; k < targets.Count; k++) targets[k].Respawn(new Vector3(0.6f, 0, 2.5f + 0.8f * k), Math3D.Euler(0, 180, 0));
            host.RunFrame();
            // A respawn rebuilds the fighters' shapes at the next query: not the spray's cost.
            Physics.SyncTransforms();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ps.Simulate(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            alive += ps.ParticleCount;
        }
        Array.Sort(times);
        return (times[frames / 2], bytes / (double)frames, hits / (double)frames, alive / (double)frames);
    }

    [Scenario("harpoon-aim")]
    public static int HarpoonAim(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Harpoon-aim scenario: a loaded harpoon gun held, five fighters selected 4–9 ahead, headless, pinned to one core.");
        using var host = new EngineHost();
        StandingFighter holder = null!;
        var targets = new List<StandingFighter>();
        Item gunItem = null!;
        Floor(host, s =>
        {
            holder = Fighter(s, Vector3.Zero, 0f, "Holder");
            foreach (var (x, z) in new[] { (-1.5f, 4f), (0.5f, 5f), (1.5f, 6.5f), (2.5f, 8f), (-2.5f, 9f) }) targets.Add(Fighter(s, new Vector3(x, 0, z), 180f, "Target"));
            gunItem = ItemTemplates.Create(s, MeleeTemplates.HarpoonGun, new Vector3(3, 0, -3))!;
        });
        host.RunFrames(3);
        var gun = gunItem.GetComponent<SpireThrower>()!;
        // Held but silent: the aim runs every frame, nothing is fired.
        gun.disabled = true;
        gunItem.Transform.Position = holder.GrabRight!.Transform.Position;
        holder.GrabRight.GrabItem(gunItem.SceneObject, false);
        host.RunFrames(30);
        var harpoon = gun.currentSpire ?? throw new InvalidOperationException("no harpoon loaded");
        gun.playerSelection.Clear();
        gun.playerSelection.AddRange(targets);
        const int n = 20000;
        for (int i = 0; i < 2000; i++) harpoon.DOAimRaycast();
        var times = new double[200];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int r = 0; r < times.Length; r++)
        {
            sw.Restart();
            for (int i = 0; i < n / times.Length; i++) harpoon.DOAimRaycast();
            times[r] = sw.Elapsed.TotalMilliseconds * 1000.0 / (n / times.Length);
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        Array.Sort(times);
        Console.WriteLine($"  aim with 5 selected, standing: median {times[times.Length / 2]:F2} µs per frame's aim, {bytes:F2} B allocated per aim");
        // Turning every time (the aim is knocked off between calls): the harpoon's colliders move against the hand.
        const int turns = 2000;
        var turned = new double[turns];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < turns; i++)
        {
            harpoon.Transform.LookAt(harpoon.Transform.Position + (i % 2 == 0 ? Vector3.UnitX : -Vector3.UnitX));
            sw.Restart();
            harpoon.DOAimRaycast();
            turned[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)turns;
        Array.Sort(turned);
        Console.WriteLine($"  aim with 5 selected, turning each time: median {turned[turns / 2]:F2} µs, {bytes:F0} B allocated per aim (with the knock-off turn)");
        return 0;
    }
}
