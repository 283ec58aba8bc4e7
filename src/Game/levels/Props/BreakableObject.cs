using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A prop that its cutter cuts apart when a fighter's body strikes it faster than <see cref="minimumSpeedToBreak"/>.
public sealed class BreakableObject : Component
{
    public MeshCutterComponent? meshCutterComp;
    /// The prop's body: held in place until the cut lifts its constraints.
    public Rigidbody? myRigidBody;
    public float minimumSpeedToBreak = 5f;
    public bool hasBeenCuted;

    public const int PlayerLayer = 10, OpponentLayer = 11;

    protected override void OnSceneStart() => meshCutterComp ??= GetComponentInChildren<MeshCutterComponent>();

    /// Whether a strike at this speed breaks the prop: only a faster one than the threshold.
    public static bool Breaks(float speed, float minimum) => speed > minimum;

    protected override void OnContactEnter(Contact contact)
    {
        if (hasBeenCuted || contact.SceneObject is not { } other || other.Layer is not (PlayerLayer or OpponentLayer)) return;
        if (contact.Rigidbody is not { } hitter) return;
        // The speed of the strike itself: the body's velocity after the step has already been slowed by the prop.
        var velocity = hitter.Velocity;
        float speed = MathF.Max(velocity.Length(), contact.RelativeVelocity.Length());
        if (Log.DebugEnabled) Log.Debug($"{Name}: struck by {other.Name} at {speed:0.00} m/s (breaks above {minimumSpeedToBreak:0.00})");
        if (!Breaks(speed, minimumSpeedToBreak)) return;
        Break(hitter.Mass, velocity);
    }

    /// Cuts the prop now: its pieces take the striking body's mass and velocity and land on the ground layer.
    public List<Corvane.Engine.Rendering.MeshRenderer>? Break(float mass, Vector3 velocity)
    {
        if (hasBeenCuted) return null;
        hasBeenCuted = true;
        if (myRigidBody is { IsAlive: true } rb) rb.Constraints = RigidbodyConstraints.None;
        if (meshCutterComp is not { IsAlive: true } cutter) return null;
        var pieces = cutter.CutMesh(cutter.separation, true, mass, velocity, null, "Ground", "Untagged",
            cutter.minDestroyTimer, cutter.maxDestroyTimer, cutter.scaleDuration);
        // A holder body left with nothing to collide with would fall for ever.
        if (myRigidBody is { IsAlive: true } left && left.GetComponent<MeshCutterPart>() is null && !HoldsColliders(left.SceneObject))
            DestroyImmediate(left);
        return pieces;
    }

    static bool HoldsColliders(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Collider>()) if (c.Enabled && !c.IsTrigger) return true;
        return false;
    }
}
