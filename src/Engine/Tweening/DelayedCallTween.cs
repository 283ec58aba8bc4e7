namespace Corvane.Engine.Tweening;

/// A timer that runs one action at its end; a tween so that it pools, pauses and dies with KillAll.
sealed class DelayedCallTween : Tween
{
    internal Action? Action;

    internal override void OnReachedEnd() => Action?.Invoke();

    internal override void Reset()
    {
        base.Reset();
        Action = null;
    }
}
