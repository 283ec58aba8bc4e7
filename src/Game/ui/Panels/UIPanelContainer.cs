using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// A screen shown and hidden as one piece: its canvas, its canvas group and its root object.
public class UIPanelContainer : CvComponent
{
    public CanvasGroup? canvasGroup;
    public Canvas? canvas;
    public SceneObject? rootObject;

    public virtual void Show() => Show(1f, true, true);

    public virtual void Show(float alpha, bool interectable, bool blockraycast)
    {
        if (!SUtil.isPlaying) return;
        rootObject?.SetActive(true);
        if (canvas is not null) canvas.Enabled = true;
        Cg.Enable(canvasGroup, alpha, interectable, blockraycast);
    }

    public virtual void Hide()
    {
        if (!SUtil.isPlaying) return;
        Cg.Disable(canvasGroup);
        if (canvas is not null) canvas.Enabled = false;
    }

    public CanvasGroup? GetCanvasGroup() => canvasGroup;

    /// Shown right now: its group is visible and active.
    public bool IsShown => canvasGroup is not null && canvasGroup.IsAlive && canvasGroup.SceneObject.ActiveInHierarchy
        && canvasGroup.Alpha > 0f && (canvas is null || canvas.Enabled);
}

/// Base of the panels that own a container.
public class UIPanelInterface : CvComponent
{
    public UIPanelContainer? container;
}
