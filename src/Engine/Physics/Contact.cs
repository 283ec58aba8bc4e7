namespace Corvane.Engine;

/// One contact between two colliders, as reported to contact hooks after the physics step.
public sealed class Contact
{
    /// The collider of the object receiving the hook.
    public Collider? ThisCollider { get; internal set; }
    /// The collider touched.
    public Collider? Collider { get; internal set; }
    public SceneObject? SceneObject => Collider?.OwnerOrNull;
}
