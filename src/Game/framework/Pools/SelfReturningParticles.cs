using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

/// A pooled particle burst that goes back to its pool once its particles (and its child systems') are gone.
/// It polls instead of timing itself, so random lifetimes and sub-emitters decide when it ends.
public class CvParticleSystem : PooledObject
{
    /// Frames before the first test: a burst that is played after the hand-out has started emitting by then.
    public const int FirstCheckFrames = 8;
    public const int CheckFrames = 4;

    public ParticleSystem? particleSystem;
    [NonSerialized] Routine? _check;

    protected override void OnActivated() => _check = StartRoutine(CheckEnd());

    protected override void OnDeactivated()
    {
        StopRoutine(_check);
        _check = null;
    }

    IEnumerator CheckEnd()
    {
        yield return WaitUntilGone(particleSystem);
        _check = null;
        ReturnToPool();
    }

    /// Gone: no live particle here or in a child system and nothing left to emit (a missing system is gone).
    public static bool ParticlesGone(ParticleSystem? ps) => ps is null || !EngineObject.Alive(ps) || !ps.IsAlive(true);

    /// Waits 8 frames, then tests every 4 frames until the particles are gone.
    public static IEnumerator WaitUntilGone(ParticleSystem? ps)
    {
        yield return Wait.Frames(FirstCheckFrames);
        while (!ParticlesGone(ps)) yield return Wait.Frames(CheckFrames);
    }
}

/// A pooled burst that returns itself when its particles are gone, exactly as <see cref="CvParticleSystem"/>.
public class CFX_AutodestructWhenNoChildren : CvParticleSystem
{
}

/// A burst placed in a scene by hand: its object is destroyed once its particles are gone.
public sealed class DestroyParticleWhenEnded : Component
{
    protected override void OnSceneStart() => StartRoutine(DestroyWhenGone(GetComponent<ParticleSystem>()));

    IEnumerator DestroyWhenGone(ParticleSystem? ps)
    {
        yield return CvParticleSystem.WaitUntilGone(ps);
        Destroy(SceneObject);
    }
}
