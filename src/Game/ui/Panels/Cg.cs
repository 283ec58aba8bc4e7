/*
 * Shows, hides and fades canvas groups, and sets the alpha of single graphics. The helpers that
 * change something return without effect on a null or destroyed target, so callers need no check
 * of their own.
 */
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// Canvas-group switches shared by the panels and buttons: shown means visible, usable and active.
public static class Cg
{
    public static void Enable(CanvasGroup? g, float alpha = 1f, bool interactable = true, bool blocksRaycasts = true)
    {
        if (g is null || !g.IsAlive) return;
        g.Alpha = alpha;
        g.Interactable = interactable;
        g.BlocksRaycasts = blocksRaycasts;
        g.SceneObject.SetActive(true);
    }

    public static void Disable(CanvasGroup? g)
    {
        if (g is null || !g.IsAlive) return;
        g.Alpha = 0f;
        g.Interactable = false;
        g.BlocksRaycasts = false;
        g.SceneObject.SetActive(false);
    }

    /// Fades to <paramref name="alpha"/>, runs the callback, then disables the group.
    public static void DisableWithAnim(CanvasGroup? g, float duration, Action? callback, float alpha = 0f, bool interactable = false)
    {
        if (g is null || !g.IsAlive) return;
        g.Interactable = interactable;
        // The callback runs before Disable, so it still finds the group as the fade left it;
        // BlocksRaycasts also keeps its value until then.
        g.TweenFade(alpha, duration).SetUpdate(true).OnComplete(() =>
        {
            callback?.Invoke();
            Disable(g);
            Tweens.Kill(g);
        });
    }

    /// Not usable at once, faded out, then switched off.
    public static void FadeOutAndDeactivate(CanvasGroup? g, float duration)
    {
        if (g is null || !g.IsAlive) return;
        // An older fade still running would pull the alpha its own way, so it is ended first.
        Tweens.Kill(g);
        g.Interactable = false;
        g.BlocksRaycasts = false;
        // The group may be destroyed while it fades, hence the second check.
        g.TweenFade(0f, duration).SetUpdate(true).OnComplete(() => { if (g.IsAlive) g.SceneObject.SetActive(false); });
    }

    public static void SetAlpha(Graphic? g, float a)
    {
        if (g is null || !g.IsAlive) return;
        var c = g.Color;
        c.A = a;
        g.Color = c;
    }

    public static bool Alive(EngineObject? o) => o is not null && o.IsAlive;
}
