using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Cuts only when every mesh under it can be read on the processor side (in this engine every mesh can), and may give
/// its pieces a little drag.
public sealed class MeshCutterComponent : MeshCutterBase
{
    public bool addDrag;

    protected override float PieceDrag => addDrag ? 0.5f : 0f;

    protected override bool MayCut(Transform container)
    {
        foreach (var r in container.SceneObject.GetComponentsInChildren<MeshRenderer>())
            if (r.Mesh is { } m && !Readable(m)) return false;
        return true;
    }

    /// A mesh's data stays on the processor side for its whole life: only one released with its object is gone.
    public static bool Readable(Mesh mesh) => !mesh.IsDestroyed;
}
