using System.Numerics;

namespace Corvane.Engine;

/// Keeps this object's body on a target's pose, eased by a smoothing time. The body is kinematic and moved on the
/// physics step (`MovePosition`, `MoveRotation`), so it carries what is jointed to it: a body hinged to it hangs
/// from it and is dragged along wherever the target goes.
public sealed class SmoothFollow : Component
{
    /// What to follow; none leaves the body where it is.
    public Transform? Target;
    /// Seconds in which the body closes about two thirds of the gap to its target; 0 follows it exactly.
    public float SmoothTime = 0.05f;
    /// Whether the body also turns with its target.
    public bool FollowRotation = true;

    [NonSerialized] Rigidbody? _body;

    /// The share of the gap closed in one step of <paramref name="dt"/> seconds.
    public static float StepShare(float smoothTime, float dt) => smoothTime <= 0f ? 1f : 1f - MathF.Exp(-MathF.Max(0f, dt) / smoothTime);

    protected internal override void OnCreated() => Body();

    Rigidbody? Body()
    {
        if (_body is null || !_body.IsAlive) _body = GetComponent<Rigidbody>();
        if (_body is { IsKinematic: false }) _body.IsKinematic = true;
        return _body;
    }

    protected internal override void OnPhysicsStep()
    {
        if (Target is null || !Target.IsAlive || Body() is not { } rb) return;
        float k = StepShare(SmoothTime, Time.DeltaTime);
        var t = Transform;
        rb.MovePosition(Vector3.Lerp(t.Position, Target.Position, k));
        if (FollowRotation) rb.MoveRotation(Quaternion.Slerp(t.Rotation, Target.Rotation, k));
    }
}
