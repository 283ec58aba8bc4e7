using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// A coin lying in the level after a death burst; the player picks it up, or it flies to the player on a win.
public sealed class PhysicalCoin : Component
{
    public bool collected;
    public Rigidbody? rigidbody;
    /// Raised once when the coin has been picked.
    public Action<PhysicalCoin>? onPicked;

    protected override void OnCreated() => rigidbody ??= GetComponent<Rigidbody>();

    /// The end of a pick-up: the coin is gone.
    public void ForceOnPicked()
    {
        collected = true;
        HapticHelper.MediumImpact();
        onPicked?.Invoke(this);
        onPicked = null;
        Tweens.Kill(Transform);
        Destroy(SceneObject);
    }
}
