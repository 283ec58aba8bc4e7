using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Reliability;

/// A fall zone's kill is a kill, however the fighter moves when it falls in.
public sealed class FallZoneKillTests : IDisposable
{
    readonly GameTestEnv _env = new("fall-kill", dev: true);

    public FallZoneKillTests() => GameScenes.RegisterAll();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(8f, 0.007f, -1.3f)]    // almost across the blow: the motion factor left 115 of 135 000
    [InlineData(0.2f, 0.011f, -1.35f)]
    [InlineData(0f, 3f, 0f)]           // straight along it
    [InlineData(0f, -9f, 0f)]          // falling
    public void A_computer_fighter_caught_by_a_kill_zone_dies_whatever_its_motion(float x, float y, float z)
    {
        var host = _env.Host;
        SceneManager.Load(GameScenes.Boot);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        Assert.True(host.RunUntil(() => gm.gameHasStarted, 600));
        host.RunSeconds(1);
        FightState.Current.NO_RESPAWN_OPPONENT_WHEN_FALLING = true;
        var zone = gm.level!.SceneObject.GetComponentInChildren<RespawnTrigger>()!;
        zone.deadWhenFall = () => false;
        // The strongest opponent: its health outlives a scratch of the kill.
        var f = gm.opponents.OrderByDescending(o => o.energy).First();
        Assert.True(f.energy > 200f);
        f.Ragdoll_RB[0]!.Velocity = new Vector3(x, y, z);
        zone.Catch(f.Root!.GetComponent<Collider>()!);
        Assert.True(f.isDead);
        host.RunFrames(30);
        Assert.True(f.isDead);
    }
}
