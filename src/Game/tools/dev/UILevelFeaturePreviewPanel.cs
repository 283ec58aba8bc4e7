using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Internal.UI.Preview3D;

/// A panel that previews the next and a later level feature. It starts hidden; opening shows it without taking input;
/// closing, or any hide, clears the preview objects of both slots.
public sealed class UILevelFeaturePreviewPanel : UIPanelContainer
{
    public UIFeatureElement? nextFeature;
    public UIFeatureElement? laterFeature;

    protected override void OnCreated()
    {
        Hide();
        canvasGroup?.SceneObject.SetActive(false);
    }

    public void DOOPENLevelFeaturePreviewPanel(SceneObject? toSpawn) => Open(nextFeature, toSpawn, true);

    public void DOOPENLevelFeaturePreviewPanelLATER(SceneObject? toSpawn) => Open(laterFeature, toSpawn, false);

    void Open(UIFeatureElement? element, SceneObject? toSpawn, bool isNext)
    {
        canvasGroup?.SceneObject.SetActive(true);
        Show(1f, false, false);
        element?.Show(toSpawn, isNext);
    }

    public void DOCLOSELevelFeaturePreviewPanel()
    {
        Hide();
        canvasGroup?.SceneObject.SetActive(false);
    }

    public override void Hide()
    {
        if (!SUtil.isPlaying) return;
        nextFeature?.CleanChildOfObjectToShowParent();
        laterFeature?.CleanChildOfObjectToShowParent();
        base.Hide();
    }
}
