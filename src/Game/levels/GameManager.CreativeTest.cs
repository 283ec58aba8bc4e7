using Corvane.Engine;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz;

/// What the creative-test panel asks of the level: its scene side, and the markers and faces re-applied from the
/// tuning switches at once.
public partial class GameManager
{
    /// The scene's creative-test component, held inactive until the panel looks it up.
    public CreativeTest? _creativeTest;

    /// Every fighter's over-head markers shown, or hidden while the tuning switch `hideUIIO` is on.
    public void HideArrows()
    {
        if (level is null) return;
        bool hide = Tuning.hideUIIO.value;
        foreach (var f in Fighters())
            foreach (var p in f.SceneObject.GetComponentsInChildren<ParentUI>(includeInactive: true))
                p.Show(!hide);
    }

    /// Every fighter's face, inactive ones included, takes its face switch again (hidden, or its normal face).
    public void HideFaces()
    {
        if (level is null) return;
        foreach (var f in Fighters())
            foreach (var face in f.SceneObject.GetComponentsInChildren<FaceExpression>(includeInactive: true))
                face.HideFace();
    }

    IEnumerable<RagdollController> Fighters()
    {
        if (player is { } p && Alive(p)) yield return p;
        foreach (var o in opponents) if (Alive(o)) yield return o;
    }
}
