using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.App.Labs;

/// The frame relays a lab's components bind to, shared by the labs.
internal static class LabRelays
{
    /// The per-physics-step relay of this run, made here when the scene was started on its own (no boot road).
    public static CvGameEventBool PhysicsStep(Scene scene)
    {
        if (FixedUpdateManager.instance is { OnFixedUpdate: { } existing }) return existing;
        var relay = scene.Create(FixedUpdateManager.ObjectName).AddComponent<FixedUpdateManager>();
        relay.OnFixedUpdate = new FixedUpdateBoolEvent { Name = "FixedUpdateBoolEvent" };
        return relay.OnFixedUpdate;
    }
}
