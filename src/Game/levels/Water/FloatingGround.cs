using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Ground that floats: a body whose position is frozen and whose tilt is free. Before play it is held at its rest
/// rotation on every physics step; once play runs it tilts under whoever stands on it and springs back, turned a
/// fraction (5 × the step, 1/12 at 60 steps a second) of the way home every step.
public sealed class FloatingGround : Component
{
    public const float ReturnRate = 5f;

    public Rigidbody? rigidbody;
    /// The rest rotation, taken at creation.
    public Quaternion rotation = Quaternion.Identity;

    protected override void OnCreated()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        rotation = Transform.Rotation;
        EventBindings.Bind(SceneObject, FrameworkAssets.Current.onFixedUpdate, FixedUpdateBoolEvent);
    }

    /// Bound to the physics-step relay, which carries whether play has started.
    public void FixedUpdateBoolEvent(bool gameHasStarted)
    {
        if (rigidbody is not { IsAlive: true } body) return;
        if (!gameHasStarted)
        {
            // Held at rest: no tilt, and no spin stored up for the moment play starts.
            body.Rotation = rotation;
            body.AngularVelocity = Vector3.Zero;
            return;
        }
        // The transform holds the pose of the last step, or one just set by code (the body learns it at the next step).
        body.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, Math.Clamp(Time.FixedDeltaTime * ReturnRate, 0f, 1f));
    }
}

/// A debugging aid on a jointed platform: with --dev it writes the joint's force to the debug log every frame.
public sealed class FloatingPlatform : Component
{
    public Rigidbody? rigidBody;
    public Joint? joint;

    protected override void OnFrame()
    {
        if (Log.DebugEnabled && joint is not null && Alive(joint)) Log.Debug($"FloatingPlatform {Name}: joint force {joint.CurrentForce:0.##}");
    }
}
