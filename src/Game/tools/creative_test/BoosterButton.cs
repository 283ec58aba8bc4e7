using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;

namespace Corvane.Internal.TestApp;

/// A pulsing button with an animated hide and an optional clean-up of its effect and of its own canvas.
public sealed class BoosterButton : Component
{
    public const float PulseScale = 1.25f, PulseSeconds = 0.25f, HideSeconds = 0.25f;

    /// The button's own canvas; Deactivate destroys its object for good.
    public Canvas? canvas;
    /// The part that pulses and shrinks.
    public RectTransform? objectToHide;
    /// Optional effect template whose live instances HideFX returns to their pool.
    public TimedFXPoolObject? boosterAtStartFX;

    public void ShowButton()
    {
        if (objectToHide is null) return;
        objectToHide.SceneObject.SetActive(true);
        objectToHide.LocalScale = Vector3.One;
        Tweens.Kill(objectToHide);
        objectToHide.TweenScale(PulseScale, PulseSeconds).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    public void HideButton(bool fast, bool desactivate)
    {
        if (objectToHide is null) return;
        var o = objectToHide;
        Tweens.Kill(o);
        if (fast)
        {
            o.SceneObject.SetActive(false);
            if (desactivate) Deactivate();
            return;
        }
        o.TweenScale(0f, HideSeconds).SetEase(Ease.InQuad).OnComplete(() =>
        {
            Tweens.Kill(o);
            o.SceneObject.SetActive(false);
            if (desactivate) Deactivate();
        });
    }

    public void Deactivate()
    {
        if (canvas is not null && Alive(canvas)) Destroy(canvas.SceneObject);
    }

    public void HideFX() => boosterAtStartFX?.DespawnAll();

    protected override void OnDeactivated() => Stop();
    protected override void OnDestroyed() => Stop();

    void Stop()
    {
        if (objectToHide is not null) Tweens.Kill(objectToHide);
    }
}
