using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Internal;
using Corvane.Kerfuzz;
using LevelController = Corvane.Kerfuzz.GameManager;
using Xunit.Abstractions;

namespace Corvane.Kerfuzz.Tests.Opponents;

/// Level 1 of the real game scene played headless: the opponents think, walk, fight and end the level.
public sealed class OpponentPlayTests : IDisposable
{
    readonly GameTestEnv _env = new("opp-play", dev: true);
    readonly ITestOutputHelper _out;
    EngineHost Host => _env.Host;

    public OpponentPlayTests(ITestOutputHelper o) { _out = o; GameScenes.RegisterAll(); }
    public void Dispose() => _env.Dispose();

    LevelController Play()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        Host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        return gm;
    }

    /// Steers the player at the nearest living opponent, as a player who fights does.
    static void Fight(LevelController gm)
    {
        if (gm.player is not PlayerThrower p || p.isDead || p.Root is null) return;
        var me = p.Root.Transform.Position;
        var near = gm.thinkingOpponents.Where(o => !o.isDead && o.Root != null && o.Root.Transform.Position.Y > -2f)
            .OrderBy(o => Vector3.Distance(o.Root!.Transform.Position, me)).FirstOrDefault();
        if (near is null) { if (p.isTouchDown) p.OnJoystickEnd(); return; }
        if (!p.isTouchDown) p.OnJoystickStart();
        var d = near.Root!.Transform.Position - me;
        p.OnJoystickMove(Vector2.Normalize(new Vector2(d.X, d.Z)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Probe(bool fight)
    {
        var gm = Play();
        var opp = gm.thinkingOpponents;
        int throws = 0, grabs = 0;
        var held = new HashSet<OpponentThrower>();
        var seen = new HashSet<Item>();
        for (int f = 0; f < 60 * 90 && gm.endGameRoutine is null; f++)
        {
            if (fight) Fight(gm);
            Host.RunFrames(1);
            foreach (var it in SceneObject.FindObjectsOfType<Item>())
            {
                if (it.thrownBySomeone && it.thrownByThisPlayer is OpponentThrower) { if (seen.Add(it)) throws++; }
                else seen.Remove(it);
            }
            foreach (var o in opp) { if (o.IsHolding) { if (held.Add(o)) grabs++; } else held.Remove(o); }
            if (f % 60 == 0)
            {
                var line = $"t={f / 60} P {gm.player!.energy:0} throws {throws} grabs {grabs}";
                foreach (var o in opp)
                    line += $"| {o.Name[^1]} {o.opponentState} e{o.energy:0} {(o.isDead ? "DEAD" : "")}{(o.IsHolding ? "H" : "")}{(o.balanced ? "" : "K")} at {o.Root!.Transform.Position.X:0.0},{o.Root.Transform.Position.Z:0.0} ";
                _out.WriteLine(line);
            }
        }
        _out.WriteLine($"end: P {gm.player!.energy} fell {gm.player.Root!.Transform.Position.Y:0.0} routine {gm.endGameRoutine is not null} player dead {gm.player!.isDead} at t={Time.TimeSinceLevelLoad:0} throws {throws}");
    }

    void Old(LevelController gm)
    {
        var opp = gm.thinkingOpponents;
        _out.WriteLine($"opponents {opp.Count}, grid {gm.pathfinder?.Grid.Width}x{gm.pathfinder?.Grid.Depth} scanned {gm.pathfinder?.Grid.IsScanned}");
        for (int s = 0; s < 40; s++)
        {
            Host.RunSeconds(1);
            var line = $"t={s + 1} P {gm.player!.energy:0} ";
            foreach (var o in opp)
                line += $"| {o.Name[^1]} {o.opponentState} e{o.energy:0} {(o.isDead ? "DEAD" : "")}{(o.IsHolding ? "H" : "")}{(o.balanced ? "" : "K")} at {o.Root!.Transform.Position.X:0.0},{o.Root.Transform.Position.Z:0.0} path{o.playerPath?.Waypoints.Count} ";
            _out.WriteLine(line);
        }
    }
}
