using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Road;

/// Cutting kills in the real game scene on the boot road.
public sealed class SlicingOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("slicing", dev: true);
    EngineHost Host => _env.Host;

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cutting_kill_leaves_pieces_that_are_gone_within_six_seconds_and_five_more_seconds_of_play_log_no_error(bool player)
    {
        var gm = GameRoad.BootAndStart(Host);
        Host.RunSeconds(3);
        using var log = Log.Capture();
        var victim = player ? gm.player! : gm.opponents[0];
        var parts = victim.Ragdoll_RB.Where(rb => rb is not null).Select(rb => rb!).ToArray();
        // Any item whose kill cuts will do: a bat turned into a blade, held across the opponent's chest.
        var blade = ItemTemplates.CreateBat(SceneManager.ActiveScene!, victim.Body!.Transform.Position + Vector3.UnitY * 4f);
        blade.deadAnimation = DEAD_ANIMATION.CUT;
        Host.RunFrames(1);
        blade.Transform.SetPositionAndRotation(victim.Body!.Transform.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
        victim.ReceiveDamage(victim.Body.Transform.Position, Vector3.UnitX, RespawnTrigger.KillDamage, 0f, null, false, blade);
        Assert.True(victim.isDead);
        Assert.True(SceneObject.FindObjectsOfType<MeshCutterPart>().Count > parts.Length);

        // The longest life: 4 s before the shrink and 2 s of it, gone at the end of that frame.
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectsOfType<MeshCutterPart>().Count == 0, 6 * 60 + 6));
        Assert.All(parts, rb => Assert.False(rb.IsAlive));
        Host.RunSeconds(5);
        Assert.Empty(log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        // The camera, the markers and the others go on without the gone parts; a cut player loses the level.
        if (player) Assert.True(InterfaceTree.Current!.gameOver.container!.IsShown);
        else
        {
            Assert.DoesNotContain(victim, gm.cameraParent!.targets);
            Assert.False(gm.player!.isDead);
        }
    }
}
