using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The light saber: its blade shows from the start and, once grabbed, glows in the holder's colour. A fighter it
/// kills dies cut (its item's <see cref="DEAD_ANIMATION.CUT"/>).
public class LightSaber : ItemActivation
{
    public const string ColorProperty = "_Color", EmissionProperty = "_EmissionColor";

    /// Switched on at the start: the blade's glow.
    public SceneObject? startInactiveObject;
    /// The glow line along the blade.
    public LineRenderer? saberLight;
    public MeshRenderer? lightSaberMesh;

    protected override void OnSceneStart() => startInactiveObject?.SetActive(true);

    public override void Activate()
    {
        base.Activate();
        if (FirstHolder is not { } holder) return;
        var c = holder.color;
        if (saberLight is not null) saberLight.ColorGradient = new ColorGradient(c.WithAlpha(saberLight.ColorGradient.Evaluate(0f).A), c.WithAlpha(saberLight.ColorGradient.Evaluate(1f).A));
        if (lightSaberMesh is null) return;
        var block = new MaterialPropertyBlock();
        block.SetColor(ColorProperty, c);
        block.SetColor(EmissionProperty, c);
        lightSaberMesh.SetPropertyBlock(block);
    }
}
