using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The shape a level-editor marker is drawn as.
public enum GIZMO_TYPE { SPHERE = 0, WIRE_SPERE = 1, CUBE = 2, WIRE_CUBE = 3, DISC = 4, WIRE_DISC = 5 }

/// A level-editor marker: how an editor would draw it. There is no editor here, so it is data only (a developer scene
/// may draw it); nothing in the game reads it but the queries below.
public class GizmoObject : Component
{
    public GIZMO_TYPE gizmoType = GIZMO_TYPE.SPHERE;
    public bool drawGizmoInPlayMode;
    public float radius = 0.2f;
    public Vector3 cubeSize = Vector3.One;
    public Vector3 normal = Vector3.UnitY;
    public Vector3 center;
    public Color color = new(1f, 0.92156863f, 0.015686275f, 1f);
    public bool hideGizmo;
    public Vector3 pos;

    public bool IsGizmoSphere => gizmoType is GIZMO_TYPE.SPHERE or GIZMO_TYPE.WIRE_SPERE or GIZMO_TYPE.DISC or GIZMO_TYPE.WIRE_DISC;
    public bool IsGizmoCube => gizmoType is GIZMO_TYPE.CUBE or GIZMO_TYPE.WIRE_CUBE;
    public bool IsGizmoDisc => gizmoType is GIZMO_TYPE.DISC or GIZMO_TYPE.WIRE_DISC;
}
