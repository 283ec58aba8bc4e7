using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Gravick;

/// A stepping block that comes back clean each time it becomes active: its running scale and colour tweens are
/// stopped where they are, its scale is 1 and its renderer shows the default material again.
public sealed class Step : Component
{
    public MeshRenderer? renderer;
    public Material? defaultMaterial;

    protected override void OnActivated()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (renderer is null) return;
        // The renderer's own copy is what a tint tweens; the shared default material is never tweened.
        if (renderer.Material is { } own) Tweens.Kill(own);
        renderer.SharedMaterial = defaultMaterial;
    }
}
