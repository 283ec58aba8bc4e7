using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

public static class GameUtils
{
    /// One parameter block shared by the callers that set per-renderer overrides (made once).
    public static readonly MaterialPropertyBlock matPropBlock = new();

    /// The box around every enabled renderer of the object and its active descendants; the empty box at the origin
    /// when none is enabled. A renderer without a mesh draws nothing and adds nothing.
    public static Bounds GetBounds(SceneObject o) => GetBounds(o, -1);

    /// The same, only for renderers on <paramref name="layer"/> (any layer when negative).
    public static Bounds GetBounds(SceneObject o, int layer)
    {
        Bounds? b = null;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.Mesh is null || (layer >= 0 && r.SceneObject.Layer != layer)) continue;
            var rb = r.Bounds;
            if (b is { } acc) { acc.Encapsulate(rb); b = acc; }
            else b = rb;
        }
        return b ?? new Bounds(Vector3.Zero, Vector3.Zero);
    }
}
