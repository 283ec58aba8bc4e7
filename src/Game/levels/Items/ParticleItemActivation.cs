using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// A timed particle effect of an item (the water jets' spray): shown while the item is held, for
/// <see cref="waterJetDuration"/> seconds of play in all, after which it is off for good. On bonus levels the time
/// is not used up.
public class ParticleItemActivation : ItemActivation
{
    public ParticleSystem? particleSystem;
    /// Running time left, in seconds.
    public float waterJetDuration = 10f;

    // Hidden from the start; the item is set by the template.
    protected override void OnCreated() => Show(false);

    void Show(bool on) => particleSystem?.SceneObject.SetActive(on);

    public override void Activate()
    {
        if (isActive || disabled) return;
        Show(true);
        isActive = true;
    }

    public override void Deactivate()
    {
        if (!isActive || disabled) return;
        Show(false);
        isActive = false;
    }

    public override void DoUpdate(bool hasGameStarted)
    {
        if (!isActive || !hasGameStarted || IsBonusLevel) return;
        waterJetDuration -= Time.DeltaTime;
        if (waterJetDuration >= 0f) return;
        Show(false);
        isActive = false;
        disabled = true;
    }
}
