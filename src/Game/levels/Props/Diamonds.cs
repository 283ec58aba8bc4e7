using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A big diamond on a pedestal that flies off, away from whatever touches it, and is gone: 100 units every 2 s,
/// twice. It credits nothing.
public sealed class DiamondContainer : Component
{
    public const float FlightDistance = 100f, FlightSeconds = 2f;
    public Collider? col;
    /// The diamond's model and its resting place.
    public Transform? t, parent;
    public Transform? coin3DTransform;
    public float tweenSpeedRatio = 1f;
    public Vector3 posTarget;
    /// The flight, held by handle (the pooled tween serves others once it has ended).
    public TweenHandle tween;
    public bool haveTween, alreadyAnimated;

    protected override void OnSceneStart()
    {
        alreadyAnimated = false;
        tweenSpeedRatio = 2f;
    }

    protected override void OnActivated()
    {
        haveTween = false;
        alreadyAnimated = false;
        if (t is null || !Alive(t)) return;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(1f, 3f, 1f);
        if (parent is not null && Alive(parent)) t.Position = parent.Position;
    }

    /// The first touch sends the diamond off; later ones change nothing.
    public void DOOnTriggerEnter(Collider other)
    {
        if (alreadyAnimated || t is null) return;
        alreadyAnimated = true;
        HapticHelper.Selection();
        if (col is not null) col.Enabled = false;
        var from = other.Transform.Position - other.Transform.Up * 3f;
        var away = t.Position - from;
        var direction = away.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(away);
        posTarget = direction * FlightDistance;
        haveTween = true;
        tween = Transform.TweenMove(posTarget, FlightSeconds).SetRelative().SetEase(Ease.Linear)
            .SetLoops(2, LoopType.Incremental).OnComplete(Gone);
    }

    void Gone()
    {
        tween.Kill();
        if (t is not null && parent is not null && Alive(t) && Alive(parent)) t.Position = parent.Position;
        SceneObject.SetActive(false);
    }
}

/// The diamond's trigger: hands every collider that enters it to its container.
public sealed class DiamondCollisionListener : Component
{
    public DiamondContainer? diamondContainer;

    protected override void OnOverlapEnter(Collider other) => diamondContainer?.DOOnTriggerEnter(other);
}
