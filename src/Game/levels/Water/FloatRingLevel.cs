using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// Marks a water level: every fighter created while it stands gets a swim ring. A level file asks for it with
/// "floatRing": true.
public sealed class FloatRingLevel : Component
{
    protected override void OnCreated()
    {
        var created = FighterAssets.Current.onRagdollControllerCreated;
        var listener = SceneObject.AddComponent<RagdollControllerKfzEventListener>();
        listener.soGameEvent = created;
        listener.response.AddListener(OnRagdollCreated);
        if (listener.IsActiveAndEnabled) created.RegisterListener(listener);
    }

    /// Bound to the fighter-created event.
    public void OnRagdollCreated(RagdollController fighter)
    {
        if (fighter is null || !Alive(fighter)) return;
        fighter.InitFloatRing();
    }
}
