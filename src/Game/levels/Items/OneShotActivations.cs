using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// Gives the item's body its constraints when the item is let go (a traffic cone stays upright once dropped).
public class RemoveConstraintsOnActivate : ItemActivation
{
    public RigidbodyConstraints constraints;
    /// Set upright first (its heading kept): frozen tilts would otherwise freeze the item as the hand left it.
    public bool uprightOnRelease;

    public override void Deactivate()
    {
        if (!isActive || disabled) return;
        base.Deactivate();
        if (item?.rigidbody is not { IsAlive: true } rb) return;
        if (uprightOnRelease)
        {
            var heading = Vector3.Transform(Vector3.UnitZ, rb.Transform.Rotation) with { Y = 0f };
            if (heading.LengthSquared() < 1e-6f) heading = Vector3.Transform(Vector3.UnitY, rb.Transform.Rotation) with { Y = 0f };
            rb.Transform.Rotation = heading.LengthSquared() > 1e-6f ? Math3D.LookRotation(Vector3.Normalize(heading), Vector3.UnitY) : Quaternion.Identity;
            rb.AngularVelocity = Vector3.Zero;
        }
        rb.Constraints = constraints;
    }
}

/// A fixture (a street lamp): its body stays kinematic until the first grab, which pulls it loose.
public class Building : ItemActivation
{
    public bool isFirstActivation = true;

    public override void Activate()
    {
        if (isFirstActivation)
        {
            isFirstActivation = false;
            if (item?.rigidbody is { IsAlive: true } rb) rb.IsKinematic = false;
        }
        base.Activate();
    }
}

/// A hinged thing (a sign on its post): a grab breaks the hinge and it comes free. It is never active itself.
public class Teacher : ItemActivation
{
    public HingeJoint? join;

    public override void Activate()
    {
        if (Alive(join)) Destroy(join!);
        join = null;
    }

    public override void Deactivate() { }
}
