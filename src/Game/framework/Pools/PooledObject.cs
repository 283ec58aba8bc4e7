using System.Numerics;
using Corvane.Engine;

namespace Corvane.Internal;

/// A template whose instances are handed out and taken back by one shared pool instead of being made and destroyed.
/// Template-side operations are called on the template, instance-side ones on an instance.
public class PooledObject : TemplateComponent
{
    /// Instances made when the pool is set up (0 = none).
    public int prepoolTotal;
    /// Frames between pre-fill instances once the no-wait run is over; 0 or less makes them all at once.
    public int frameBetweenSpawn;
    /// Pre-fill instances up to this index are made without a wait after them.
    public int numOfInstanceWithNoWait;

    /// On the template: its pool, or none. Not copied into clones.
    [NonSerialized] public ObjectPool? poolInstanceForTemplate;

    [NonSerialized] ObjectPool? _pool;
    [NonSerialized] internal bool IsAvailable;

    /// On an instance: the pool that made it, or none for objects not made by a pool.
    public ObjectPool? Pool { get => _pool; internal set => _pool = value; }

    // ---- template side ----

    /// Creates the template's pool once (and pre-fills it); later calls do nothing while the pool lives.
    public void InitPool(Transform? allPoolParent = null)
    {
        if (EngineObject.Alive(poolInstanceForTemplate)) return;
        var pool = ObjectPool.GetPool(this, allPoolParent);
        poolInstanceForTemplate = pool;
        pool.Prefill();
        pool.SubscribeSceneCleanup();
    }

    ObjectPool? PoolForHandOut()
    {
        // Asking a template without a pool for an instance sets the pool up rather than failing.
        if (!EngineObject.Alive(poolInstanceForTemplate)) InitPool();
        return poolInstanceForTemplate;
    }

    public T? GetPooledInstance<T>() where T : PooledObject => Cast<T>(PoolForHandOut()?.GetObject());
    public T? GetPooledInstance<T>(Vector3 pos) where T : PooledObject => Cast<T>(PoolForHandOut()?.GetObject(pos));
    public T? GetPooledInstance<T>(Quaternion rotation) where T : PooledObject => Cast<T>(PoolForHandOut()?.GetObject(rotation));
    public T? GetPooledInstance<T>(Vector3 pos, Quaternion rotation) where T : PooledObject => Cast<T>(PoolForHandOut()?.GetObject(pos, rotation));
    public T? GetPooledInstance<T>(Transform parent, bool worldPositionStay = false) where T : PooledObject =>
        Cast<T>(PoolForHandOut()?.GetObject(parent, worldPositionStay));

    T? Cast<T>(PooledObject? instance) where T : PooledObject
    {
        if (instance is null) return null;
        if (instance is T t) return t;
        Log.Error($"Pool of '{Name}' made a {instance.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// Returns every instance of this template that is active in the hierarchy.
    public void DespawnAll()
    {
        if (!EngineObject.Alive(poolInstanceForTemplate)) return;
        poolInstanceForTemplate!.DespawnAll();
    }

    /// A new list of every instance the pool made.
    public List<PooledObject> GetAllObjects() =>
        EngineObject.Alive(poolInstanceForTemplate) ? new List<PooledObject>(poolInstanceForTemplate!.allObjects) : new List<PooledObject>();

    // ---- instance side ----

    /// Back to the pool; an object without a live pool is destroyed instead. Returning twice is harmless.
    public void ReturnToPool()
    {
        if (!IsAlive) return;
        if (EngineObject.Alive(_pool)) _pool!.AddObject(this);
        else EngineObject.Destroy(SceneObject);
    }

    public virtual void OnSpawned() { }
    public virtual void OnDespawned() { }
}
