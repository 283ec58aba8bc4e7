using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Kerfuzz;

/// Breaks into all its triangles (<see cref="MeshTriangulator"/>) when a press begins on its collider, picked under
/// the pointer through the main camera. A press on the interface in front of it does not count.
public sealed class Structure : Component
{
    protected override void OnFrame()
    {
        if (!Input.GetPointerDown() || EventSystem.IsPointerOverUI()) return;
        if (Camera.Main is not { } cam) return;
        if (!Physics.PickFromScreen(cam.ScreenPointToRay, Input.PointerPosition, out var hit, cam.FarClip)) return;
        if (hit.Collider.SceneObject != SceneObject) return;
        MeshTriangulator.Triangulate(Transform);
    }
}
