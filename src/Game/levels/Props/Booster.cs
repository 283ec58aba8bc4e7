using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A booster pad's trigger: the player's first touch plays the booster sound and a heavy haptic and puts the pad's
/// lit arrows out (its own object goes inactive). It pushes nobody.
public sealed class BoosterScript : Component
{
    public const string Sound = "SOUND BOOSTER";
    public bool hasStarted;

    protected override void OnOverlapEnter(Collider other)
    {
        if (hasStarted || !PropTags.IsPlayer(other)) return;
        hasStarted = true;
        SoundManager.PlayFX(Sound);
        HapticHelper.HeavyImpact();
        SceneObject.SetActive(false);
    }
}
