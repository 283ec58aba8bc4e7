using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// A scaffolding that, once knocked down to <see cref="pushHeight"/> or lower, is shoved away along the world's
/// backward axis for as long as it lies that low.
public sealed class Scaffolding : Component
{
    public Rigidbody? myRigidbody;
    public float pushHeight = 10f;
    public float force = 500f;

    protected override void OnCreated() => myRigidbody ??= GetComponent<Rigidbody>();

    // On the physics step: a force given every rendered frame would push harder the faster the frames come.
    protected override void OnPhysicsStep()
    {
        if (myRigidbody is null || !Alive(myRigidbody) || Transform.LocalPosition.Y > pushHeight) return;
        myRigidbody.AddForce(new Vector3(0f, 0f, -force), ForceMode.Force);
    }
}
