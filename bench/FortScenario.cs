using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// The fort (assets/levels/fort.json) of the real game scene, booted headless: both turrets fire down the yard
/// and the player, standing, holds a pistol that never runs out (put back into its hand when it is knocked out of
/// it), for 60 s of game time at 1/60 s. It prints the
/// frame times, the most projectiles alive at once and the bytes a shot allocates (one shot of each kind fired
/// on its own: its copy and its burst; then the rest of a bullet's life, sent into a wall).
public static class FortScenario
{
    public const int Seconds = 60;
    /// The fort's place in the level list (main entries 1–3, 5–7, then the fort after the bonus at 8).
    public const int FortLevel = 9;

    [Scenario("fort")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine($"Fort scenario: level {FortLevel} of the game scene, headless, {Seconds} s of game time at 1/60 s, pinned to one core.");
        return Scenarios.WithGameData("fort", host =>
        {
            KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", FortLevel);
            KeyValueStore.Default.Save();
            var gm = Scenarios.BootToGame(host);
            if (gm.level?.data?.Name != "Fort") throw new InvalidOperationException($"level {FortLevel} is not the fort");
            if (InterfaceTree.Current is { } tree)
            {
                // The home screen presents a weapon met for the first time; closed, the tap starts the level.
                if (tree.newItemController.IsVisible) tree.newItemView.Close();
                tree.start.OnClicked();
            }
            else gm.OnClickedButtonStart();
            if (!host.RunUntil(() => gm.gameHasStarted, 600)) throw new InvalidOperationException("play did not start");
            var player = gm.player ?? throw new InvalidOperationException("no player");
            // The player stands the whole minute out.
            player.SetHealth(1e9f);
            var pistol = ItemTemplates.Create(gm.SceneObject.Scene!, WeaponTemplates.Pistol, player.GrabRight!.Transform.Position - Vector3.UnitY * 0.3f)!;
            var gun = pistol.GetComponent<Pistol>()!;
            gun.nbBullets = int.MaxValue;
            host.RunFrames(1);
            player.GrabRight.GrabItem(pistol.SceneObject, false);
            host.RunFrames(60);

            var count = ProjectileCount.Current;
            int frames = Seconds * 60;
            count.ResetPeak();
            long shots = count.fired;
            int gen0 = GC.CollectionCount(0);
            var (times, bytesPerFrame) = Scenarios.TimeFrames(host, frames, i =>
            {
                // Knocked out of the hand, the pistol is put back into it (outside the timed frame).
                if (i % 30 == 0 && pistol.IsAlive && pistol.handList.Count == 0 && player.GrabRight is { HoldsSomething: false } hand)
                {
                    pistol.grabTimer = 0f;
                    pistol.Transform.Position = hand.Transform.Position;
                    hand.GrabItem(pistol.SceneObject, false);
                }
            });
            shots = count.fired - shots;
            int peak = count.peak;
            gen0 = GC.CollectionCount(0) - gen0;

            var perShot = new List<(string Kind, double Bytes)>();
            foreach (var turret in SceneObject.FindObjectsOfType<Turret>().Take(1)) perShot.Add(("turret bullet", Measure(host, turret.Fire)));
            perShot.Add(("pistol bullet", Measure(host, gun.Fire)));
            var (idle, idleMedian) = IdleFrames(host);
            var turretBullet = SceneObject.FindObjectsOfType<Turret>().First().bulletTemplate!;
            double life = LifeBytes(host, turretBullet, idle);

            Console.WriteLine($"  shots:      {shots} in {Seconds} s ({shots / (double)Seconds:F1}/s: two turrets and the pistol), most projectiles alive at once {peak}");
            Console.WriteLine($"  frame:      median {times[frames / 2]:F3} ms, p95 {times[(int)(frames * 0.95)]:F3} ms, {bytesPerFrame:F0} B allocated/frame, worst {times[^1]:F1} ms, {gen0} gen-0 collections");
            foreach (var (kind, fire) in perShot) Console.WriteLine($"  per shot:   {kind}: {fire:F0} B at the shot (the copy of its template, the ignores, the life call, the burst)");
            Console.WriteLine($"  per shot:   the rest of a bullet's life, into a wall (flight, contact, puff, destroy): {life:F0} B");
            Console.WriteLine($"  guns silent: median {idleMedian:F3} ms, {idle:F0} B allocated/frame");
            return 0;
        });
    }

    /// Bytes one call of the shot allocates, averaged over a hundred after a warm-up.
    static double Measure(EngineHost host, Action shot)
    {
        shot();
        host.RunFrames(1);
        const int n = 100;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) shot();
        long after = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1);
        return (after - before) / (double)n;
    }

    /// Bytes and median time of a frame with the guns silent (their pending shots killed) and no projectile left.
    static (double Bytes, double Median) IdleFrames(EngineHost host)
    {
        foreach (var g in SceneObject.FindObjectsOfType<FirearmsBase>()) g.StopPistol();
        host.RunSeconds(14);
        var (times, bytes) = Scenarios.TimeFrames(host, 600);
        return (bytes, times[times.Length / 2]);
    }

    /// Bytes a bullet's life allocates after its shot: 50 turret bullets sent into the fort's back wall from a few
    /// steps away (contact, puff, destroy), after a first volley has warmed the puffs' pool, less the idle frames.
    static double LifeBytes(EngineHost host, PistolBullet template, double idlePerFrame)
    {
        const int n = 50, frames = 120;
        double Volley()
        {
            for (int i = 0; i < n; i++)
            {
                var b = Projectiles.Spawn(template, new Vector3(-10f + i * 0.4f, 2.6f, 9f), Quaternion.Identity)!;
                b.FireBullet(null, Vector3.UnitZ, 10f, null);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(frames);
            return (GC.GetAllocatedBytesForCurrentThread() - before - idlePerFrame * frames) / n;
        }
        Volley();
        return Volley();
    }
}
