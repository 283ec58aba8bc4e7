using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

/// A pooled object that goes back to its pool once what it shows has finished. It polls every 4 frames instead of
/// timing itself, so a sound's pitch or a burst's random lifetimes decide when it ends. Switching it off stops the
/// check; switching it on again starts a fresh one.
public abstract class SelfReturningPooledObject : PooledObject
{
    public const int CheckFrames = 4;

    [NonSerialized] Routine? _check;

    /// Frames from activation to the first test.
    protected virtual int FirstCheckFrames => CheckFrames;

    protected abstract bool IsFinished();

    protected override void OnActivated() => _check = StartRoutine(CheckEnd());

    protected override void OnDeactivated()
    {
        StopRoutine(_check);
        _check = null;
    }

    IEnumerator CheckEnd()
    {
        yield return Wait.Frames(FirstCheckFrames);
        while (!IsFinished()) yield return Wait.Frames(CheckFrames);
        _check = null;
        ReturnToPool();
    }
}

/// A pooled particle burst that goes back to its pool once its particles (and its child systems') are gone.
public class CvParticleSystem : SelfReturningPooledObject
{
    /// A burst that is played after the hand-out has started emitting by then.
    public const int FirstParticleCheckFrames = 8;

    public ParticleSystem? particleSystem;

    protected override int FirstCheckFrames => FirstParticleCheckFrames;
    protected override bool IsFinished() => ParticlesGone(particleSystem);

    /// Gone: no live particle here or in a child system and nothing left to emit (a missing system is gone).
    public static bool ParticlesGone(ParticleSystem? ps) => ps is null || !EngineObject.Alive(ps) || !ps.IsAlive(true);
}

/// A pooled burst that returns itself when its particles are gone, exactly as <see cref="CvParticleSystem"/>.
public class CFX_AutodestructWhenNoChildren : CvParticleSystem
{
}

/// A burst placed in a scene by hand: its object is destroyed once its particles are gone (same checks as a
/// pooled burst).
public sealed class DestroyParticleWhenEnded : Component
{
    protected override void OnSceneStart() => StartRoutine(DestroyWhenGone(GetComponent<ParticleSystem>()));

    IEnumerator DestroyWhenGone(ParticleSystem? ps)
    {
        yield return Wait.Frames(CvParticleSystem.FirstParticleCheckFrames);
        while (!CvParticleSystem.ParticlesGone(ps)) yield return Wait.Frames(SelfReturningPooledObject.CheckFrames);
        Destroy(SceneObject);
    }
}
