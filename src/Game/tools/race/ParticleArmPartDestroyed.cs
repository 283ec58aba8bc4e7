using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Lunder;

/// Debris along a destroyed arm: two to four particles at each part's position, with a breaking sound while the
/// game runs. The first parts of a long arm tend to break one per frame, the rest all at once.
public sealed class ParticleArmPartDestroyed : CvComponent
{
    public const string SoundName = "SOUND BREAK LEG";
    public const string DeckName = "ARMS_DESTRUCTION";

    /// The shared game-started flag: the sound plays only while it is true.
    public GlobalBool? gameHasStaretd;
    public ParticleSystem? particle;
    /// Where the next particles start; none means wherever the debris effect's shape puts them.
    public Vector3? emitParams;
    /// Draws the particle count of each part.
    public Random random = CvRandom.Random;

    protected override void OnCreated() => emitParams = null;

    /// The arm's parts are gone: a medium haptic, then the burst along their world positions.
    public void OnDestryArmPart(List<Vector3> positions)
    {
        HapticHelper.MediumImpact();
        if (positions is null) return;
        if (particle is null)
        {
            Log.Warning($"ParticleArmPartDestroyed on '{SceneObject.Name}' has no particle system; no debris shown.");
            return;
        }
        StartRoutine(COSpawnParticle(positions));
    }

    // The list is read as the burst goes: parts added meanwhile break too.
    IEnumerator COSpawnParticle(List<Vector3> positions)
    {
        for (int i = 0; i < positions.Count; i++)
        {
            emitParams = positions[i];
            int n = random.Next(2, 5);
            if (EngineObject.Alive(particle)) particle!.Emit(n, positions[i]);
            if (gameHasStaretd is { value: true }) SoundManager.PlayFX(SoundName);
            int d = CvRandom.GetRandom100(DeckName);
            if (i < d / 4) yield return null;
        }
    }

    protected override void OnDeactivated() => StopAllRoutines();
    protected override void OnDestroyed() => StopAllRoutines();
}
