using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace CorvaneZorbel;

/// Watches an emitter: once its particles are gone it hands its own transform to the pool manager; an emitter
/// switched off first has its particles cleared. Switching this object off clears them too.
public sealed class ParticleDespawn : Component
{
    public ParticleSystem? emitter;
    [NonSerialized] Routine? _check;

    protected override void OnActivated() => _check = StartRoutine(WatchEmitter());

    protected override void OnDeactivated()
    {
        if (_check is { IsRunning: true }) StopRoutine(_check);
        _check = null;
        if (EngineObject.Alive(emitter)) emitter!.Clear(true);
    }

    IEnumerator WatchEmitter()
    {
        emitter ??= GetComponent<ParticleSystem>();
        // The engine's particle systems start at once (no start delay), so there is nothing to wait for first.
        while (!CvParticleSystem.ParticlesGone(emitter) && emitter!.SceneObject.ActiveInHierarchy) yield return Wait.Frame;
        _check = null;
        if (!CvParticleSystem.ParticlesGone(emitter))
        {
            emitter!.Clear(true);
            yield break;
        }
        ICvPoolManager.Current?.Despawn(Transform);
    }
}
