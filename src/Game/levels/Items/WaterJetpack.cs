using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// The water jetpack: held, it lifts its holder until it is <see cref="maxHeight"/> above where it was grabbed and
/// hovers there, kept upright; let go, the holder gets a brief push down.
public class WaterJetpack : ItemActivation
{
    public float force = 10f;
    public float maxHeight = 5f;
    public Vector3 _forceVector;
    public float _firstHeight;
    public RagdollController? _controller;

    public static readonly Vector3 ReleasePush = new(-1f, -1f, -1f);

    protected override void OnCreated()
    {
        base.OnCreated();
        _forceVector = Vector3.UnitY * force;
    }

    public override void Activate()
    {
        base.Activate();
        _firstHeight = Transform.Position.Y;
        _controller = FirstHolder;
    }

    public override void DoUpdate(bool hasGameStarted)
    {
        if (!isActive || !hasGameStarted || _controller is not { IsAlive: true } c) return;
        Transform.Rotation = Quaternion.Identity;
        float y = Transform.Position.Y, top = _firstHeight + maxHeight;
        // Below the top: a lift; above it: the climb is cancelled, so it hovers at the top.
        if (y < top) c.TweenBodyPunchForce(_forceVector, 1f, Ease.OutSine);
        else if (y > top) c.TweenBodyPunchForce(Vector3.UnitY * -(c.Ragdoll_RB[0]?.Velocity.Y ?? 0f), 1f, Ease.OutSine);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        if (_controller is { IsAlive: true } c) c.TweenBodyPunchForce(ReleasePush, 1f, Ease.OutSine);
    }
}
