using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The collider of one slot of a <see cref="MeshAlongSplineV2"/>: its slot number and its mesh collider, whose mesh,
/// convex and trigger flags and material it reads and writes.
public sealed class SplineMeshColliderContainer : Component
{
    public int id;
    public MeshCollider? meshCollider;

    protected override void OnCreated() => meshCollider ??= SceneObject.GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();

    MeshCollider Collider => meshCollider ??= SceneObject.GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();

    public Mesh? sharedMesh { get => Collider.Mesh; set => Collider.Mesh = value; }
    public bool convex { get => Collider.Convex; set => Collider.Convex = value; }
    public bool isTrigger { get => Collider.IsTrigger; set => Collider.IsTrigger = value; }
    public PhysicsMaterial? sharedMaterial { get => Collider.Material; set => Collider.Material = value; }
}
