namespace Corvane.Engine.Tweening;

/// A reference to one life of a pooled tween. Once that tween is killed and reused, the handle
/// reports inactive and its Kill does nothing, so holding one for long is safe.
public readonly struct TweenHandle
{
    readonly Tween? _tween;
    readonly int _version;

    public TweenHandle(Tween? tween)
    {
        _tween = tween;
        _version = tween?.Version ?? 0;
    }

    /// The tween while this life of it lasts, else null.
    public Tween? Tween => _tween != null && _tween.Version == _version && _tween.Alive ? _tween : null;
    public bool IsActive => Tween != null;
    public void Kill(bool complete = false) => Tween?.Kill(complete);
    public void Complete(bool withCallbacks = true) => Tween?.Complete(withCallbacks);

    public static implicit operator TweenHandle(Tween? tween) => new(tween);
}
