using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A pooled effect that goes back to its pool after a set time (independent of the time scale).
public class TimedFXPoolObject : PooledObject
{
    public Vector3 offset;
    [NonSerialized] protected TweenHandle _killTween;
    [NonSerialized] Action? _returnToPool;

    /// Parents and places the effect; a negative duration keeps it out until someone returns it.
    public TimedFXPoolObject Init(Transform? parent, Vector3 position, float duration)
    {
        Transform.SetParent(parent, true);
        Transform.Position = position;
        _killTween.Kill();
        if (duration >= 0f) _killTween = Tweens.DelayedCall(duration, _returnToPool ??= ReturnToPool, ignoreTimeScale: true);
        return this;
    }

    protected override void OnDeactivated()
    {
        _killTween.Kill();
        _killTween = default;
    }
}

/// The burst of a collected coin: it jumps up, settles, swells and shrinks away, turning twice a second.
public class CoinCollectedPoolObject : TimedFXPoolObject
{
    [NonSerialized] TweenHandle _onCollectFX;

    protected override void OnActivated()
    {
        Transform.LocalScale = Vector3.One;
        // Relative moves start from where the effect is placed (the tweens read their start when they begin).
        _onCollectFX = Tweens.Sequence()
            .Insert(0f, Transform.TweenLocalMoveY(6f, 0.3f).SetRelative())
            .Insert(0.3f, Transform.TweenLocalMoveY(-1f, 0.1f).SetRelative())
            .Insert(0.4f, Transform.TweenScale(1.1f, 0.1f))
            .Insert(0.5f, Transform.TweenScale(0f, 0.1f));
    }

    protected override void OnFrame() =>
        Transform.LocalRotation = Math3D.Euler(0f, Time.Now % 1f * 720f, 0f);

    protected override void OnDeactivated()
    {
        _onCollectFX.Kill();
        _onCollectFX = default;
        base.OnDeactivated();
    }
}
