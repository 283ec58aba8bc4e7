using Corvane.Engine;

namespace Corvane.Kerfuzz;

// A kill by a cutting weapon.
public partial class RagdollController
{
    /// Cuts the body along the weapon: a cutter on the fighter, one plane where the item is and turned as it is, the
    /// body's parts as the container. The parts and the cut halves fall apart as loose pieces on the ground layer and
    /// shrink away a few seconds later. Returns the cutter (none when the fighter has no body).
    public MeshCutterComponent? SliceBody(Item item)
    {
        var body = _RagdollRootHelper?.SceneObject ?? Root?.Parent;
        if (body is null || !Alive(item)) return null;
        var cutter = SceneObject.AddComponent<MeshCutterComponent>();
        var plane = SceneObject.CreateChild("plane");
        plane.Transform.SetPositionAndRotation(item.Transform.Position, item.Transform.Rotation);
        cutter.planes.Add(plane.AddComponent<MeshCutterPlane>());
        // The body, not the whole fighter object: what hangs over the fighter (labels, markers, the arrow) is not cut.
        cutter.ObjectContainer = body.Transform;
        cutter.addRigidbody = true;
        cutter.newLayer = "Ground";
        cutter.CutMesh();
        return cutter;
    }
}
