using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.LevelEnd;

/// Fighters falling into the real level 1's fall zone: back with a penalty, or dead, by the switches.
public sealed class FallZoneTests : IDisposable
{
    readonly GameTestEnv _env = new("fall", dev: true);
    EngineHost _host => _env.Host;

    public FallZoneTests() => GameScenes.RegisterAll();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(false, false, false, false, FallOutcome.RespawnAsBot)]
    [InlineData(false, true, false, false, FallOutcome.RespawnAsPlayer)]
    [InlineData(false, false, true, false, FallOutcome.RespawnKilled)]
    [InlineData(false, true, true, false, FallOutcome.RespawnKilled)]
    [InlineData(false, false, false, true, FallOutcome.Kill)]
    [InlineData(false, true, false, true, FallOutcome.RespawnAsPlayer)]
    [InlineData(true, false, false, false, FallOutcome.Kill)]
    [InlineData(true, false, true, false, FallOutcome.Kill)]
    [InlineData(true, true, false, true, FallOutcome.RespawnAsPlayer)]
    [InlineData(true, true, true, false, FallOutcome.RespawnKilled)]
    public void First_matching_rule_decides(bool bossLevel, bool isPlayer, bool deadWhenFall, bool noRespawnOpponent, FallOutcome want) =>
        Assert.Equal(want, RespawnTrigger.Decide(bossLevel, isPlayer, deadWhenFall, noRespawnOpponent));

    /// Health lost per fall (the first and a second one at once), whether the fighter dies, whether it is back
    /// near its start. A computer fighter's penalty counts ×1.35 like any blow not from the player.
    [Theory]
    [InlineData(true, false, false, 50f, false)]
    [InlineData(false, false, false, 135f, false)]
    [InlineData(true, true, false, 0f, true)]
    [InlineData(false, true, false, 0f, true)]
    [InlineData(false, false, true, 0f, true)]
    public void A_fighter_falling_in(bool player, bool deadWhenFall, bool noRespawnOpponent, float lost, bool dies)
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        Assert.True(_host.RunUntil(() => gm.gameHasStarted, 600));
        _host.RunSeconds(1);
        FightState.Current.NO_RESPAWN_OPPONENT_WHEN_FALLING = noRespawnOpponent;
        var zone = gm.level!.SceneObject.GetComponentInChildren<RespawnTrigger>()!;
        zone.deadWhenFall = () => deadWhenFall;
        // Opponents' health is drawn: take the strongest, which always outlives one fall's penalty.
        var f = player ? gm.player! : gm.opponents.OrderByDescending(o => o.energy).First();
        float before = f.energy;
        var start = f.startPosition;
        f.Root!.Transform.Position += new Vector3(0, -20, 0);
        var c = f.Root.GetComponent<Collider>()!;
        zone.Catch(c);
        zone.Catch(c);
        _host.RunFrames(3);
        Assert.Equal(dies, f.isDead);
        if (!dies)
        {
            Assert.Equal(lost, before - f.energy, 1);
            var at = f.Root.Transform.Position;
            Assert.True(Vector2.Distance(new(at.X, at.Z), new(start.X, start.Z)) < 1.5f && at.Y > start.Y, $"{at} vs start {start}");
        }
        else if (player) Assert.True(_host.RunUntil(() => gm.showingPopupContinue, 60 * 5));
    }
}
