using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

/// A trigger round the course: any loose body that falls into it (not the player) is put back at the reset point.
public sealed class ObjectOutOfBound : Component
{
    public Transform? objResetPoint;
    public Rigidbody? rb;

    protected override void OnOverlapEnter(Collider other)
    {
        if (objResetPoint is null) return;
        if (other.SceneObject.Layer == Layers.NameToLayer("Player_1")) return;
        rb = other.AttachedRigidbody;
        if (rb is null || !EngineObject.Alive(rb)) return;
        // Put back at rest: carrying the fall's speed to the reset point would throw it straight off again.
        rb.Teleport(objResetPoint.Position, rb.Rotation);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}

/// A trigger round the course: the rag-doll falling into it is moved back to the reset point as a whole, its
/// pose kept, and (with <see cref="instantCameraUpdate"/>) the camera jumps by the same offset.
public sealed class PlayerOutOfBounds : Component
{
    /// The rag-doll's top object (holding every part) and its root part.
    public SceneObject? Ragdoll_Player;
    public Transform? Ragdoll_Root;
    public Transform? resetPoint;
    public bool instantCameraUpdate = true;
    public Camera? cam;
    public bool checkedTrigger;
    public List<Rigidbody> PlayerPhysics = new();
    public Vector3 storedVelocity;

    protected override void OnSceneStart()
    {
        if (Ragdoll_Player is not null && PlayerPhysics.Count == 0) PlayerPhysics.AddRange(Ragdoll_Player.GetComponentsInChildren<Rigidbody>());
        cam ??= Camera.Main;
    }

    protected override void OnOverlapEnter(Collider other)
    {
        if (checkedTrigger || resetPoint is null || Ragdoll_Root is null || Ragdoll_Player is null) return;
        var layer = Ragdoll_Root.SceneObject.Layer;
        if (other.SceneObject.Layer != layer || !other.SceneObject.Transform.IsChildOf(Ragdoll_Player.Transform)) return;
        checkedTrigger = true;

        var rootBody = Ragdoll_Root.SceneObject.GetComponent<Rigidbody>();
        storedVelocity = rootBody?.Velocity ?? Vector3.Zero;
        // Every part moves by the root's offset, so the joints see no jump.
        var offset = resetPoint.Position - Ragdoll_Root.Position;
        foreach (var b in PlayerPhysics) if (EngineObject.Alive(b)) b.IsKinematic = true;
        foreach (var b in PlayerPhysics)
            if (EngineObject.Alive(b)) b.Teleport(b.Position + offset, b.Rotation);
        foreach (var b in PlayerPhysics)
            if (EngineObject.Alive(b)) { b.IsKinematic = false; b.Velocity = storedVelocity; }
        if (instantCameraUpdate && cam is not null) cam.Transform.Position += offset;
    }

    protected override void OnOverlapExit(Collider other)
    {
        if (Ragdoll_Root is not null && other.SceneObject.Layer == Ragdoll_Root.SceneObject.Layer) checkedTrigger = false;
    }

    protected override void OnPhysicsStep() => checkedTrigger = false;
}
