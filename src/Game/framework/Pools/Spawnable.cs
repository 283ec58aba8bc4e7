using System.Numerics;
using Corvane.Engine;

namespace Corvane.Internal;

/// Places one pooled instance of its template at each stored local position when its scene starts.
/// The pool hangs under the game's pool manager, so every spawner of one template shares it.
public class Spawnable<T> : CvComponent where T : PooledObject
{
    public T? template;
    public List<Vector3> localPositions = new();
    [NonSerialized] public List<T> spawnedList = new();

    protected override void OnCreated()
    {
        spawnedList = new List<T>();
        if (template is null) { Log.Warning($"{Name}: spawner without a template."); return; }
        var manager = ICvPoolManager.Current;
        if (manager is null) Log.Warning($"{Name}: no pool manager yet; the pool of '{template.Name}' stays at the root.");
        template.InitPool(manager?.Transform);
    }

    protected override void OnSceneStart() => SpawnAll();

    public virtual void SpawnAll()
    {
        spawnedList = new List<T>();
        foreach (var p in localPositions)
        {
            var inst = Spawn(p);
            if (inst is not null) spawnedList.Add(inst);
        }
    }

    public virtual T? Spawn(Vector3 localPosition)
    {
        if (template is null) return null;
        var inst = template.GetPooledInstance<T>();
        if (inst is null) return null;
        inst.cachedTransform.SetParent(cachedTransform, true);
        inst.cachedTransform.LocalPosition = localPosition;
        inst.SetActive(true);
        return inst;
    }

    /// Returns every active instance of the template, also those of other spawners and callers.
    public virtual void DespawnAll() => template?.DespawnAll();

    public virtual void MainSceneWillBeReloaded() => DespawnAll();
    public virtual void CvGameEvent_MainSceneWillBeReloaded() => DespawnAll();
}
