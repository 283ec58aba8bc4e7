using Corvane.Engine;

namespace Corvane.Lunder;

/// Moves a rigid body's centre of mass to a marker when created: a body weighted at its base rights itself.
/// The marker's local position is taken as the body's own space, so the marker is best a direct child of the body.
public sealed class ChangeCenterOfMass : Component
{
    public Transform? newCenterOfMass;
    public Rigidbody? rigidbody;

    protected override void OnCreated()
    {
        if (newCenterOfMass is null || rigidbody is null)
        {
            Log.Debug($"ChangeCenterOfMass on '{SceneObject.Name}': no marker or no body, nothing changed.");
            return;
        }
        rigidbody.CenterOfMass = newCenterOfMass.LocalPosition;
    }
}
