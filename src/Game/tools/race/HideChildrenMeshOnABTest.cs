using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Lunder;

/// Switches off, when created, every renderer on and under the listed objects that is active in the hierarchy;
/// the objects stay active, and renderers on or under inactive objects are left as they are.
public sealed class HideChildrenMeshOnABTest : Component
{
    public SceneObject?[] ParentsToHide = Array.Empty<SceneObject?>();

    protected override void OnCreated()
    {
        foreach (var o in ParentsToHide)
            if (Alive(o) && o!.ActiveInHierarchy) Hide(o);
    }

    static void Hide(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.AllComponents)
            if (c is MeshRenderer or LineRenderer or TrailRenderer or WorldText) c.Enabled = false;
        foreach (var child in o.Children) Hide(child);
    }
}
