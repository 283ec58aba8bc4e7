using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

// A kill by a cutting weapon.
public partial class RagdollController
{
    /// Cuts the body along the weapon: one plane where the item is and turned as it is.
    public MeshCutterComponent? SliceBody(Item item) =>
        Alive(item) ? SliceBody(item.Transform.Position, item.Transform.Rotation) : null;

    /// Cuts the body by the plane through the point whose normal is the rotation's up: a cutter on the fighter, the
    /// plane as its one "plane" child, the body's parts as the container. The parts and the cut halves fall apart as
    /// loose pieces on the ground layer and shrink away a few seconds later. Returns the cutter (none without a body).
    public MeshCutterComponent? SliceBody(Vector3 point, Quaternion rotation)
    {
        var body = _RagdollRootHelper?.SceneObject ?? Root?.Parent;
        if (body is null) return null;
        var cutter = SceneObject.AddComponent<MeshCutterComponent>();
        var plane = SceneObject.CreateChild("plane");
        plane.Transform.SetPositionAndRotation(point, rotation);
        cutter.planes.Add(plane.AddComponent<MeshCutterPlane>());
        // The body, not the whole fighter object: what hangs over the fighter (labels, markers, the arrow) is not cut.
        cutter.ObjectContainer = body.Transform;
        cutter.addRigidbody = true;
        cutter.newLayer = "Ground";
        cutter.CutMesh();
        return cutter;
    }
}
