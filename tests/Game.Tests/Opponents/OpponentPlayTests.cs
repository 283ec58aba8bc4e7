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

    [Fact]
    public void Probe()
    {
        var gm = Play();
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
