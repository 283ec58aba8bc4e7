using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// One cutting plane of a <see cref="MeshCutterBase"/>: its object's world position is a point of the plane, its up
/// axis the plane's normal.
public sealed class MeshCutterPlane : GizmoObject
{
    public MeshCutterPlane() { gizmoType = GIZMO_TYPE.WIRE_DISC; radius = 1f; }

    public Vector3 Point => Transform.Position;
    public Vector3 Normal => Transform.Up;

    /// A plane marker under the parent, through a point (the parent's coordinates) with a normal (likewise).
    public static MeshCutterPlane Create(Transform parent, Vector3 localPoint, Vector3 localNormal, string name = "Cut plane")
    {
        var o = parent.SceneObject.CreateChild(name);
        o.Transform.LocalPosition = localPoint;
        var n = localNormal.LengthSquared() > 1e-12f ? Vector3.Normalize(localNormal) : Vector3.UnitY;
        o.Transform.LocalRotation = Math3D.FromToRotation(Vector3.UnitY, n);
        return o.AddComponent<MeshCutterPlane>();
    }
}
