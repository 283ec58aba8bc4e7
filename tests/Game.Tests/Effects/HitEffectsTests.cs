/*
 * Drives the pool manager and its pooled effects inside a GameTestEnv host. LoadManager creates
 * the manager during a scene load; the tests then spawn numbers, blood, coins or labels, run
 * frames or seconds, and look at the effect's state and at its pool's availableObjects. The force
 * level is a saved value: writing it is not enough, since forceRatio follows only when a call such
 * as OnUpgradeCompetence or DespawnAll reads it again.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Effects;

/// Damage numbers and blood bursts grow with the force upgrade level; coins go to the first fighter inside them;
/// every pooled effect goes back to the persistent pool manager.
public sealed class HitEffectsTests : IDisposable
{
    readonly GameTestEnv _env = new("effects");
    EngineHost _host => _env.Host;

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The manager is created before build runs, so objects added by build find it in place. A null
    /// build gives a scene with the manager alone.
    /// </summary>
    CvPoolManager LoadManager(Action<Scene>? build = null)
    {
        CvPoolManager pm = null!;
        _host.LoadScene(s => { pm = CvPoolManager.Create(s, null); build?.Invoke(s); });
        return pm;
    }

    [Theory]
    [InlineData(0, 100, 7, 1, 1, 7)]
    [InlineData(0, 1, 2, 1, 1, 2)]
    [InlineData(0, 0, 1, 1, 1, 2)]
    [InlineData(10, 100, 200, 1, 2, 200)]
    [InlineData(20, 100, 6310, 1, 3, 200)]
    [InlineData(20, 0, 1, 1, 3, 2)]
    public void Sizes_by_force_level(int force, int value, int shown, int min, int max, int cycles)
    {
        Assert.Equal(shown, CvPoolManager.ShownDamage(value, force));
        Assert.Equal((min, max, cycles), CvPoolManager.BloodBurst(value, force));
    }

    [Fact]
    public void A_blow_shows_its_number_rising_and_fading_and_a_blood_burst_of_the_force_size()
    {
        var fx = LoadManager();
        Assert.Equal(0f, fx.forceRatio);
        // The saved force upgrade level is read again when an upgrade is bought.
        new GlobalSavedInt { Name = CvPoolManager.ForceUpgradeName }.value = 10;
        fx.OnUpgradeCompetence(CvPoolManager.ForceUpgradeName);
        Assert.Equal(10f, fx.forceRatio);
        var parent = SceneObject.FindObjectOfType<CvPoolManager>()!.Transform;
        fx.SpawnTextImpact(100, new Vector3(0, 1, 0), Color.White);
        var blood = fx.SpawnParticleBlood(parent, 100, Vector3.Zero, Vector3.UnitZ, Color.White)!;
        var text = fx.SceneObject.GetComponentsInChildren<WorldText>(true).Single();
        Assert.Equal("200", text.Text);
        var b = blood.particleSystem!.Bursts.Single();
        Assert.Equal((1, 2, 200, 0.01f), (b.MinCount, b.MaxCount, b.Cycles, b.Interval));
        // The template keeps its own burst: a later, smaller blow is not sized by this one.
        Assert.NotSame(b, fx.bloodParticle!.particleSystem!.Bursts.Single());
        // After one second the number has climbed about 2 units from y = 1 and is about half
        // faded. The further 1.2 seconds take it past its end, so it is inactive by 2.2 seconds.
        _host.RunSeconds(1);
        Assert.InRange(text.Transform.Position.Y, 2.5f, 3.5f);
        Assert.InRange(text.Alpha, 0.4f, 0.6f);
        _host.RunSeconds(1.2f);
        Assert.Equal(0, ActiveTexts(fx));
        // A finished number is reused rather than a new one made.
        fx.SpawnTextImpact(5, Vector3.Zero, Color.White);
        Assert.Single(fx.SceneObject.GetComponentsInChildren<WorldText>(true));
    }

    /// <summary>
    /// Inactive objects are fetched too and then filtered by their own flag, so a number waiting in
    /// the pool is seen but not counted.
    /// </summary>
    static int ActiveTexts(CvPoolManager fx) =>
        fx.SceneObject.GetComponentsInChildren<ImpactText>(true).Count(t => t.SceneObject.ActiveSelf);

    [Theory]
    [InlineData(LayersInt.Player_1, true, 1)]
    [InlineData(LayersInt.Opponent, true, 0)]
    [InlineData(LayersInt.Ground, false, 0)]
    public void A_coin_is_taken_once_by_the_first_fighter_inside_it(int layer, bool taken, int events)
    {
        int raised = 0;
        var pm = LoadManager(s =>
        {
            var floor = s.Create("Floor", LayersInt.Ground);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            // The two boxes span x from -0.5 to -0.1 and from 0.1 to 0.5, one on either side of
            // the coin at x = 0. With both in reach, an event count of 1 shows that the coin is
            // not collected twice.
            foreach (var x in new[] { -0.3f, 0.3f })
            {
                var f = s.Create("Fighter " + x, layer);
                f.Transform.Position = new Vector3(x, 0.5f, 0);
                f.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);
                if (layer == LayersInt.Player_1) FighterTemplateStub(f);
            }
        });
        var coin = pm.SpawnPhysicalCoin(new Vector3(0, 0.2f, 0))!;
        Assert.Same(SceneManager.ActiveScene, coin.SceneObject.Scene);
        // The event and its counter are attached before any frame runs, so a pick in the first
        // frame is counted.
        coin.onCollectCoinEvent = new CvGameEvent();
        EventBindings.Bind(coin.SceneObject.Scene!.Create("Counter"), coin.onCollectCoinEvent, () => raised++);
        _host.RunFrames(5);
        // A taken coin is destroyed, so being alive is the test here and not membership of a pool.
        Assert.Equal(taken, !EngineObject.Alive(coin));
        Assert.Equal(events, raised);
    }

    /// A fighter marker for the pick: the player's rag-doll root.
    static void FighterTemplateStub(SceneObject o) => o.AddComponent<StandingFighter>().isPlayer = true;

    [Fact]
    public void Despawn_all_returns_every_number_burst_and_label_to_the_persistent_pools()
    {
        SceneObject fighter = null!;
        var pm = LoadManager(s => fighter = s.Create("Fighter root"));
        var text = pm.SpawnTextImpact(40, Vector3.One, Color.White)!;
        var hit = pm.SpawnHitParticle(Vector3.One, Color.White)!;
        var blood = pm.SpawnParticleBlood(fighter.Transform, 40, Vector3.One, Vector3.UnitX, Color.White)!;
        var label = pm.GetFlagAndNickname(fighter.Transform)!;
        Assert.Same(fighter.Transform, blood.Transform.Parent);
        Assert.Same(label, IdentityLabels.Current.Template.GetAllObjects().Single());
        _host.RunFrames(2);
        // The level is saved without calling OnUpgradeCompetence, so the forceRatio of 3 checked
        // below can only come from DespawnAll reading it again.
        new GlobalSavedInt { Name = CvPoolManager.ForceUpgradeName }.value = 3;

        pm.DespawnAll();

        foreach (PooledObject o in new PooledObject[] { text, hit, blood, label })
        {
            Assert.False(o.SceneObject.ActiveSelf, o.Name);
            Assert.Contains(o, o.Pool!.availableObjects);
        }
        Assert.False(label.isSpawned);
        // The blood burst left the fighter: it is not lost with the level.
        Assert.Same(blood.Pool!.Transform, blood.Transform.Parent);
        Assert.Same(pm.Transform, blood.Pool.Transform.Parent);
        Assert.Equal(3f, pm.forceRatio);
        // A number taken back early neither moves on nor returns a second time.
        _host.RunSeconds(2.5f);
        Assert.Single(text.Pool!.availableObjects, o => o == text);
    }

    [Fact]
    public void The_pool_manager_is_the_runs_manager_and_the_fighters_effects_outlive_the_level_scene()
    {
        var pm = LoadManager();
        Assert.Same(pm, CvPoolManager.instance);
        Assert.Same(pm, ICvPoolManager.Current);
        Assert.Equal("POOL MANAGER", pm.SceneObject.Name);
        _host.LoadScene(_ => { }, "Next");
        _host.RunFrames(2);
        Assert.True(EngineObject.Alive(pm));
        Assert.Null(pm.SpawnKeyCollectable(pm.Transform, Vector3.Zero));
    }

    [Fact]
    public void A_timed_effect_returns_after_its_duration_in_real_time_and_switched_off_it_is_not_returned()
    {
        SceneObject holder = null!;
        LoadManager(s => holder = s.Create("Holder"));
        var template = SceneObject.CreateTemplate("TIMED FX").AddComponent<TimedFXPoolObject>();
        // At quarter speed 0.5 seconds of game time would take 2 real seconds. The effect is back
        // after 0.55 seconds, so its timer ignores the time scale.
        Time.TimeScale = 0.25f;
        var fx = template.GetPooledInstance<TimedFXPoolObject>()!.Init(holder.Transform, new Vector3(1, 2, 3), 0.5f);
        Assert.Equal((holder.Transform, new Vector3(1, 2, 3)), (fx.Transform.Parent!, fx.Transform.Position));
        _host.RunSeconds(0.45f);
        Assert.True(fx.SceneObject.ActiveSelf);
        _host.RunSeconds(0.1f);
        Assert.Contains(fx, fx.Pool!.availableObjects);

        var held = template.GetPooledInstance<TimedFXPoolObject>()!.Init(holder.Transform, Vector3.Zero, 0.5f);
        // Switching off ends the timer and switching on does not start a new one: a full second
        // later, twice the duration, the effect is still active and outside its pool.
        held.SceneObject.SetActive(false);
        held.SceneObject.SetActive(true);
        _host.RunSeconds(1f);
        Assert.True(held.SceneObject.ActiveSelf);
        Assert.DoesNotContain(held, held.Pool!.availableObjects);
    }
}
