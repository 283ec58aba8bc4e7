using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Effects;

/// The real game: the boot chain makes the persistent pool manager, a blow shows a pooled damage number under it,
/// and the number is still in its pool after the level reloads.
public sealed class PoolManagerInGameTests : IDisposable
{
    readonly GameTestEnv _env = new("pools", dev: true);
    EngineHost _host => _env.Host;

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_blow_shows_a_pooled_damage_number_that_stays_pooled_across_a_level_reload()
    {
        var gm = GameRoad.BootAndStart(_host);
        _host.RunFrames(5);
        var pm = CvPoolManager.instance;
        Assert.NotNull(pm);
        Assert.Same(pm, FightState.Current.effects);
        var opponent = gm.opponents[0];
        var at = opponent.Root!.Transform.Position;
        // The fight goes on meanwhile: find the number and the burst this blow made, not those of other blows.
        var numbersBefore = pm!.SceneObject.GetComponentsInChildren<ImpactText>().Where(t => t.SceneObject.ActiveSelf).ToHashSet();
        var bloodBefore = pm.bloodParticle!.GetAllObjects().Where(b => b.SceneObject.ActiveInHierarchy).ToHashSet();
        opponent.ReceiveDamage(at, Vector3.UnitX, 30f, 0f, new List<RagdollController> { gm.player! }, false, null);
        var number = pm.SceneObject.GetComponentsInChildren<ImpactText>().Single(t => t.SceneObject.ActiveSelf && !numbersBefore.Contains(t));
        Assert.Equal(CvPoolManager.ShownDamage(30, pm.forceRatio).ToString(System.Globalization.CultureInfo.InvariantCulture), number.text!.Text);
        var blood = pm.bloodParticle.GetAllObjects().Single(b => b.SceneObject.ActiveInHierarchy && !bloodBefore.Contains(b));
        Assert.Same(opponent.Root.Transform, blood.Transform.Parent);

        gm.ReloadLevel();
        Assert.True(_host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } next && next != gm, 600));
        _host.RunFrames(5);

        Assert.Same(pm, CvPoolManager.instance);
        Assert.True(EngineObject.Alive(number) && EngineObject.Alive(blood));
        Assert.False(number.SceneObject.ActiveSelf);
        Assert.Contains(number, number.Pool!.availableObjects);
        Assert.Same(pm.Transform, number.Pool.Transform.Parent);
        // The burst was on the opponent's body: taken back before the level went, it survived the reload.
        Assert.Contains(blood, blood.Pool!.availableObjects);
        Assert.Same(pm, FightState.Current.effects);
    }
}
