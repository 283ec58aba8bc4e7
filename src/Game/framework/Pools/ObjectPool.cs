using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Internal;

/// The instances of one pooled template, on a holder object that survives scene loads.
/// Hand-out and return touch only the end of the available list (last in, first out).
public sealed class ObjectPool : Component
{
    public PooledObject? template;
    public readonly List<PooledObject> availableObjects = new();
    public readonly List<PooledObject> allObjects = new();
    public int allObjectCount;

    [NonSerialized] SceneObject? _staging;
    [NonSerialized] bool _cleanupSubscribed;

    /// Makes the holder "{template} Pool" under poolParent (or at the root) with its pool.
    public static ObjectPool GetPool(PooledObject template, Transform? poolParent)
    {
        ArgumentNullException.ThrowIfNull(template);
        bool rect = poolParent is not null && poolParent.GetType() != typeof(Transform);
        Transform? own = rect ? (Transform)Activator.CreateInstance(poolParent!.GetType())! : null;
        // Made straight into the set that survives scene loads.
        var holder = new SceneObject(template.SceneObject.Name + " Pool", own, SceneManager.PersistentScene);
        var pool = holder.AddComponent<ObjectPool>();
        if (poolParent is not null) holder.Transform.SetParent(poolParent, !rect);
        pool.template = template;
        return pool;
    }

    internal void SubscribeSceneCleanup()
    {
        if (_cleanupSubscribed) return;
        _cleanupSubscribed = true;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroyed()
    {
        if (_cleanupSubscribed) SceneManager.SceneUnloaded -= OnSceneUnloaded;
        _cleanupSubscribed = false;
    }

    // Handed-out instances parented under the unloaded scene died with it.
    void OnSceneUnloaded(Scene _) => DropDestroyed();

    void DropDestroyed()
    {
        allObjects.RemoveAll(static o => !o.IsAlive);
        availableObjects.RemoveAll(static o => !o.IsAlive);
    }

    // ---- pre-fill ----

    internal void Prefill()
    {
        if (template is null || template.prepoolTotal <= 0) return;
        if (template.frameBetweenSpawn <= 0)
        {
            for (int i = 0; i < template.prepoolTotal; i++) MakeAvailable();
            return;
        }
        RoutineHost.RunRoutine(COInitPool(template.prepoolTotal, template.numOfInstanceWithNoWait, template.frameBetweenSpawn));
    }

    /// Spreads the pre-fill over frames. Instances go straight into the available list, inactive, so nothing
    /// handed out in the meantime can be listed twice when the pre-fill ends.
    IEnumerator COInitPool(int total, int noWait, int frames)
    {
        for (int i = 0; i < total; i++)
        {
            if (!IsAlive) yield break;
            MakeAvailable();
            if (i > noWait) yield return Wait.Frames(frames);
        }
        yield return Wait.Frame;
    }

    /// One more instance, inactive from the start (no hook runs on it until it is handed out).
    void MakeAvailable()
    {
        var inst = Instantiate(inactive: true);
        if (inst is null) return;
        inst.IsAvailable = true;
        availableObjects.Add(inst);
    }

    PooledObject? Instantiate(bool inactive)
    {
        if (template is null || !template.IsAlive) { Log.Error($"Pool '{Name}' has no template."); return null; }
        PooledObject inst;
        if (inactive)
        {
            // Cloned under a switched-off staging object so that no creation or activation hook runs.
            if (_staging is null || !_staging.IsAlive)
            {
                _staging = SceneObject.CreateChild("staging");
                _staging.SetActive(false);
            }
            inst = SceneObject.Instantiate(template, _staging.Transform);
            inst.SceneObject.SetActive(false);
            inst.Transform.SetParent(Transform, false);
        }
        else inst = SceneObject.Instantiate(template, Transform);
        allObjects.Add(inst);
        allObjectCount++;
        inst.Pool = this;
        return inst;
    }

    /// Makes one more instance under the pool and lists it, without touching its activity or calling a hook.
    public PooledObject? DOInstantiate() => Instantiate(inactive: false);

    // ---- hand-out ----

    public PooledObject? GetObject()
    {
        PooledObject? inst = null;
        while (availableObjects.Count > 0)
        {
            var last = availableObjects[^1];
            availableObjects.RemoveAt(availableObjects.Count - 1);
            if (!last.IsAlive) continue;
            inst = last;
            inst.IsAvailable = false;
            inst.SceneObject.SetActive(true);
            break;
        }
        if (inst is null)
        {
            inst = Instantiate(inactive: false);
            if (inst is null) return null;
        }
        inst.OnSpawned();
        return inst;
    }

    public PooledObject? GetObject(Vector3 pos)
    {
        var o = GetObject();
        if (o is not null) o.Transform.Position = pos;
        return o;
    }

    public PooledObject? GetObject(Quaternion rot)
    {
        var o = GetObject();
        if (o is not null) o.Transform.Rotation = rot;
        return o;
    }

    public PooledObject? GetObject(Vector3 pos, Quaternion rot)
    {
        var o = GetObject();
        if (o is null) return null;
        o.Transform.Position = pos;
        o.Transform.Rotation = rot;
        return o;
    }

    public PooledObject? GetObject(Transform parent, bool worldPositionStay = false)
    {
        var o = GetObject();
        o?.Transform.SetParent(parent, worldPositionStay);
        return o;
    }

    // ---- return ----

    /// Takes an instance back. An instance that is already available stays listed once.
    public void AddObject(PooledObject instance)
    {
        if (instance is null || !instance.IsAlive) return;
        if (instance.IsAvailable)
        {
            instance.SceneObject.SetActive(false);
            return;
        }
        instance.IsAvailable = true;
        instance.SceneObject.SetActive(false);
        bool rect = instance.Transform.GetType() != typeof(Transform);
        instance.Transform.SetParent(Transform, !rect);
        instance.OnDespawned();
        availableObjects.Add(instance);
    }

    /// Returns every instance that is active in the hierarchy; one under an inactive parent stays out.
    public void DespawnAll()
    {
        DropDestroyed();
        allObjectCount = allObjects.Count;
        for (int i = 0; i < allObjectCount && i < allObjects.Count; i++)
        {
            var o = allObjects[i];
            if (o.IsAlive && o.SceneObject.ActiveInHierarchy) o.ReturnToPool();
        }
    }
}
