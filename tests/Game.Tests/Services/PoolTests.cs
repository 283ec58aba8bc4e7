/*
 * Tests the object pool that hands out copies of a template and takes them back. Probe is a pooled
 * object that counts its hooks, Template makes one with chosen prefill settings, and ProbeSpawner
 * places probes at fixed positions. A pool is set up by InitPool or by the first hand-out, and is
 * then reached through poolInstanceForTemplate. Its allObjects list holds the instances it has
 * made and availableObjects those free to hand out, and the tests mostly check that the two stay
 * consistent through prefill, return and scene changes.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

/// <summary>
/// The counters are per instance, so a test can tell which hooks ran on one particular object and
/// how often.
/// </summary>
public sealed class Probe : PooledObject
{
    public int Created, Spawned, Despawned;
    protected override void OnCreated() => Created++;
    public override void OnSpawned() => Spawned++;
    public override void OnDespawned() => Despawned++;
}

/// <summary>
/// A component has to be a closed type to be added to an object, so the generic spawner is fixed to
/// Probe here.
/// </summary>
public sealed class ProbeSpawner : Spawnable<Probe> { }

public sealed class PoolTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the defaults nothing is prefilled and instances are made on demand. The template is
    /// created outside the scene, so it can be made before or after a scene is loaded.
    /// </summary>
    static Probe Template(string name = "Coin", int prepool = 0, int frames = 0, int noWait = 0)
    {
        var p = SceneObject.CreateTemplate(name).AddComponent<Probe>();
        p.prepoolTotal = prepool;
        p.frameBetweenSpawn = frames;
        p.numOfInstanceWithNoWait = noWait;
        return p;
    }

    [Fact]
    public void Prefill_at_once_makes_inactive_instances_and_hands_out_the_last_one_first()
    {
        _host.LoadScene(_ => { });
        var t = Template(prepool: 3);
        t.InitPool();
        var pool = t.poolInstanceForTemplate!;

        Assert.Equal("Coin Pool", pool.SceneObject.Name);
        Assert.Equal(3, pool.allObjectCount);
        Assert.All(pool.allObjects, o =>
        {
            Assert.False(o.SceneObject.ActiveSelf);
            Assert.Same(pool.Transform, o.Transform.Parent);
            Assert.Equal(0, ((Probe)o).Created);          // no hook ran on a pre-filled instance
        });

        var first = t.GetPooledInstance<Probe>()!;
        // Instances are handed out from the end of the list: of the three prefilled ones, index 2
        // goes first.
        Assert.Same(pool.allObjects[2], first);
        Assert.True(first.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, first.Spawned);

        first.ReturnToPool();
        // A returned instance goes to the end of the free list, so it is the next one handed out,
        // before the two that have waited longer.
        Assert.Same(first, t.GetPooledInstance<Probe>());
        t.InitPool();                             // a second set-up keeps the pool
        Assert.Same(pool, t.poolInstanceForTemplate);
    }

    [Fact]
    public void Staged_prefill_makes_instances_on_schedule_straight_into_the_pool_and_the_host_leaves_after_the_last()
    {
        _host.LoadScene(_ => { });
        var a = Template("A", prepool: 5, frames: 2, noWait: 1);
        var b = Template("B", prepool: 2, frames: 4, noWait: -1);
        a.InitPool();
        b.InitPool();
        var pa = a.poolInstanceForTemplate!;
        var pb = b.poolInstanceForTemplate!;

        // A: 0, 1, 2 at once, then one every 2 frames; B: 0, then 1 after 4 frames.
        var expectedA = new[] { 3, 3, 4, 4, 5, 5, 5, 5 };
        var expectedB = new[] { 1, 1, 1, 1, 2, 2, 2, 2 };
        for (int f = 0; f < expectedA.Length; f++)
        {
            // The counts are read before the frame runs, so entry f is the state after f frames. A
            // has 3 at frame 0, 4 at frame 2 and 5 at frame 4.
            Assert.Equal(expectedA[f], pa.allObjectCount);
            Assert.Equal(expectedB[f], pb.allObjectCount);
            // Each staged instance is free as soon as it exists, so the two counts match at every
            // step.
            Assert.Equal(pa.allObjectCount, pa.availableObjects.Count);
            Assert.All(pa.allObjects, o => Assert.False(o.SceneObject.ActiveSelf));
            _host.RunFrame();
        }
        // A ends at frame 7 (6 + one frame), B at frame 9 (8 + one frame): the host stays for B.
        Assert.NotNull(RoutineHost.instance);
        // The loop ran 8 frames, so these two bring it to 10, past the end of B at frame 9.
        _host.RunFrames(2);
        Assert.Null(RoutineHost.instance);
        // The static reference is cleared first; one more frame lets the host object itself leave
        // the scene.
        _host.RunFrame();
        Assert.Empty(SceneObject.FindObjectsOfType<RoutineHost>());
    }

    [Fact]
    public void An_instance_taken_and_returned_during_a_staged_prefill_is_listed_once()
    {
        _host.LoadScene(_ => { });
        var t = Template(prepool: 3, frames: 2, noWait: -1);
        t.InitPool();
        // The first instance is made at once even with noWait at -1, so this takes it while the
        // other two are still to come. The prefill that follows must not list it again.
        var got = t.GetPooledInstance<Probe>()!;
        got.ReturnToPool();
        _host.RunFrames(10);

        var pool = t.poolInstanceForTemplate!;
        // The first check shows that each instance is free once the prefill is over, the second
        // that none of them is listed twice.
        Assert.Equal(pool.allObjects.Count, pool.availableObjects.Distinct().Count());
        Assert.Equal(pool.availableObjects.Count, pool.availableObjects.Distinct().Count());
    }

    [Fact]
    public void A_second_return_does_not_list_the_instance_twice_so_two_users_never_share_it()
    {
        _host.LoadScene(_ => { });
        var t = Template();
        var one = t.GetPooledInstance<Probe>()!;   // no InitPool: the hand-out sets the pool up
        Assert.NotNull(t.poolInstanceForTemplate);
        one.ReturnToPool();
        // The second return must change nothing: no new entry and no second despawn hook. A
        // doubled entry would give x and y the same object.
        one.ReturnToPool();

        Assert.Single(t.poolInstanceForTemplate!.availableObjects);
        Assert.Equal(1, one.Despawned);
        var x = t.GetPooledInstance<Probe>()!;
        var y = t.GetPooledInstance<Probe>()!;
        Assert.NotSame(x, y);
    }

    [Fact]
    public void DespawnAll_returns_only_instances_active_in_the_hierarchy()
    {
        var hidden = default(SceneObject)!;
        _host.LoadScene(s => { hidden = s.Create("Hidden"); hidden.SetActive(false); });
        var t = Template();
        var a = t.GetPooledInstance<Probe>()!;
        var b = t.GetPooledInstance<Probe>()!;
        // This instance is active itself but sits under an inactive parent, so it is not active in
        // the hierarchy and DespawnAll has to leave it where it is.
        var c = t.GetPooledInstance<Probe>(hidden.Transform)!;

        t.DespawnAll();

        var pool = t.poolInstanceForTemplate!;
        // Compared as sets because the order in which DespawnAll returns them does not matter.
        Assert.Equal(new PooledObject[] { a, b }.ToHashSet(), pool.availableObjects.ToHashSet());
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.Same(hidden.Transform, c.Transform.Parent);
    }

    /// <summary>
    /// Three instances with different fates: placed was not made by a pool, so returning it
    /// destroys it; inScene hangs under a scene object and dies with the scene; the third is
    /// returned and survives in the pool.
    /// </summary>
    [Fact]
    public void Return_without_a_pool_destroys_and_a_scene_unload_drops_dead_entries()
    {
        SceneObject placed = null!, holder = null!;
        _host.LoadScene(s => { placed = s.Create("Placed"); placed.AddComponent<Probe>(); holder = s.Create("Holder"); });
        var t = Template();
        var inScene = t.GetPooledInstance<Probe>(holder.Transform)!;
        t.GetPooledInstance<Probe>()!.ReturnToPool();

        placed.GetComponent<Probe>()!.ReturnToPool();
        // The destroyed object is checked only after a frame has run.
        _host.RunFrame();
        Assert.False(placed.IsAlive);

        _host.LoadScene(_ => { }, "Next");
        var pool = t.poolInstanceForTemplate!;
        Assert.True(pool.IsAlive);                       // the holder survives scene loads
        Assert.False(inScene.IsAlive);
        // The pool outlives the scene, so an entry for the dead inScene would be a reference to a
        // destroyed object. Only the returned instance is left to hand out.
        Assert.DoesNotContain(pool.allObjects, o => !o.IsAlive);
        Assert.Single(pool.availableObjects);
    }

    [Fact]
    public void A_spawner_places_instances_under_the_pool_manager_pool_and_takes_them_back()
    {
        var t = Template("Gem");
        ProbeSpawner spawner = null!;
        _host.LoadScene(s =>
        {
            s.Create("POOL MANAGER").AddComponent<ICvPoolManager>();
            var o = s.Create("Spawner");
            o.Transform.LocalPosition = new Vector3(10, 0, 0);
            spawner = o.AddComponent<ProbeSpawner>();
            spawner.template = t;
            spawner.localPositions = new() { new Vector3(1, 0, 0), new Vector3(0, 2, 0) };
        });
        // The spawner fills its positions during this frame, so the pool and spawnedList are read
        // only after it.
        _host.RunFrame();

        Assert.Same(ICvPoolManager.Current!.Transform, t.poolInstanceForTemplate!.Transform.Parent);
        Assert.Equal(2, spawner.spawnedList.Count);
        // The positions are relative to the spawner at x = 10: (1, 0, 0) becomes (11, 0, 0) and
        // (0, 2, 0) becomes (10, 2, 0).
        Assert.Equal(new Vector3(11, 0, 0), spawner.spawnedList[0].Transform.Position);
        Assert.Equal(new Vector3(10, 2, 0), spawner.spawnedList[1].Transform.Position);

        // Instances have to go back before the scene is reloaded, while they are still alive, so
        // the pool can hand them out again.
        spawner.MainSceneWillBeReloaded();
        Assert.Equal(2, t.poolInstanceForTemplate!.availableObjects.Count);
        Assert.All(spawner.spawnedList, i => Assert.False(i.SceneObject.ActiveSelf));
    }
}
