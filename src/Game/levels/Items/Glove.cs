using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// The boxing glove: every damaging hit puffs it up to 1.5 times its size, and it shrinks back over 0.25 s.
public class Glove : ItemActivation
{
    public const float PuffScale = 1.5f, PuffSeconds = 0.25f;

    public Transform? gloveTransform;
    public Vector3 savedScale = Vector3.One;
    public TweenHandle gloveTween;

    [NonSerialized] bool _remembered;

    protected override void OnCreated()
    {
        base.OnCreated();
        Remember();
    }

    /// The rest scale, taken at creation (or once the glove is set when it was not yet).
    public void Remember()
    {
        if (gloveTransform is null) return;
        savedScale = gloveTransform.LocalScale;
        _remembered = true;
    }

    public override void Activate()
    {
        if (!_remembered) Remember();
        base.Activate();
    }

    public override void Deactivate()
    {
        if (!isActive || disabled) return;
        isActive = false;
        gloveTween.Kill();
        if (gloveTransform is not null) gloveTransform.LocalScale = savedScale;
    }

    public override void OnCollision(RagdollController player, float damage)
    {
        if (!isActive || disabled || !(damage > 0f) || gloveTransform is not { IsAlive: true } glove || glove.Parent is not { } parent) return;
        gloveTween.Kill();
        glove.LocalScale = savedScale * PuffScale;
        float s = parent.LossyScale.X;
        gloveTween = glove.TweenScale(s != 0f ? savedScale / s : savedScale, PuffSeconds).SetEase(Ease.InQuad);
    }

    protected override void OnDestroyed()
    {
        gloveTween.Kill();
        base.OnDestroyed();
    }
}
