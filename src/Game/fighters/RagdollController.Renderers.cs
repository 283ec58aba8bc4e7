using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Hiding and showing a fighter's look as a whole (the opponents stay hidden while the fake opponent search runs).
public partial class RagdollController
{
    /// True between <see cref="HideRenderers"/> and <see cref="ShowRenderers"/>; skin pieces put on meanwhile start hidden.
    public bool renderersHidden;

    /// Disables the renderers that were enabled at set-up, and the skin pieces worn over them.
    public virtual void HideRenderers()
    {
        renderersHidden = true;
        foreach (var r in activeRenderers) if (Alive(r)) r.Enabled = false;
        SetSkinPieces(false);
    }

    /// Enables them again.
    public virtual void ShowRenderers()
    {
        renderersHidden = false;
        foreach (var r in activeRenderers) if (Alive(r)) r.Enabled = true;
        SetSkinPieces(true);
    }

    void SetSkinPieces(bool on)
    {
        foreach (var part in new[] { Head, Body })
        {
            if (part is null) continue;
            foreach (var child in part.Transform.Children)
                if (child.SceneObject.Name == SkinHelper.PieceRootName)
                    foreach (var r in child.SceneObject.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = on;
        }
    }
}
