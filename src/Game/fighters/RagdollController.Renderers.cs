using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Hiding and showing a fighter's look as a whole (the opponents stay hidden while the fake opponent search runs).
public partial class RagdollController
{
    /// True between <see cref="HideRenderers"/> and <see cref="ShowRenderers"/>; pieces put on meanwhile start hidden.
    public bool renderersHidden;
    /// The fighter's other renderers (shoes, skin pieces) that the last hide switched off, to switch on again.
    readonly List<MeshRenderer> _hiddenExtras = new();

    /// Disables the renderers enabled at set-up, and whatever else of the fighter's look is showing.
    public virtual void HideRenderers()
    {
        renderersHidden = true;
        foreach (var r in activeRenderers) if (Alive(r)) r.Enabled = false;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            _hiddenExtras.Add(r);
        }
    }

    /// Enables them again: the set-up's renderers and exactly the others that the hide switched off.
    public virtual void ShowRenderers()
    {
        renderersHidden = false;
        foreach (var r in activeRenderers) if (Alive(r)) r.Enabled = true;
        foreach (var r in _hiddenExtras) if (Alive(r)) r.Enabled = true;
        _hiddenExtras.Clear();
    }
}
