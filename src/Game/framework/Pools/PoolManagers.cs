using System.Numerics;
using Corvane.Engine;

namespace Corvane.Internal;

/// Base of the game's persistent pool manager: its transform is the root under which the game's pools hang.
public class ICvPoolManager : Component
{
    /// The pool manager of this run (the game's manager publishes itself here when it is created).
    public static ICvPoolManager? Current => FrameworkServices.Current.PoolManager is { IsAlive: true } m ? m : null;

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossLoads();
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        FrameworkServices.Current.PoolManager ??= this;
    }

    protected override void OnDestroyed()
    {
        if (FrameworkServices.Current.PoolManager == this) FrameworkServices.Current.PoolManager = null;
    }

    public virtual void DespawnAll() { }
    public virtual void Despawn(Transform t) { }
}

/// Persistent relay that asks the pool manager to take every instance back before the level scene reloads.
public sealed class CvPoolManagerEventHandler : Component
{
    public ICvPoolManager? poolManager;

    protected override void OnCreated()
    {
        poolManager = SceneObject.FindObjectOfType<ICvPoolManager>();
        SceneObject.KeepAcrossLoads();
    }

    public void DespawnAll()
    {
        if (EngineObject.Alive(poolManager)) poolManager!.DespawnAll();
    }

    public void MainSceneWillBeReloaded() => DespawnAll();
}
