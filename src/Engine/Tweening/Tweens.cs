using System.Numerics;

namespace Corvane.Engine.Tweening;

/// The tween library's entry points, acting on the current engine runtime's <see cref="TweenRunner"/>.
/// Value tweens default to <see cref="Ease.OutQuad"/>; a duration ≤ 0 completes at the next update.
/// Other modules add extension methods for their own components on top of <see cref="To{T}(object, Func{object, T}, Action{object, T}, T, float)"/>.
public static partial class Tweens
{
    public const Ease DefaultEase = Ease.OutQuad;

    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration) =>
        Runner.To(getter, setter, endValue, duration);

    /// Allocation-free form: pass static lambdas that cast <paramref name="target"/>.
    public static Tweener<T> To<T>(object target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration) =>
        Runner.To(target, getter, setter, endValue, duration);

    public static Sequence Sequence() => Runner.Sequence();

    public static Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = true) =>
        Runner.DelayedCall(delay, action, ignoreTimeScale);

    public static PathTween Path(object target, Func<object, Vector3> getPosition, Action<object, Vector3> setPosition,
        ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D,
        bool closed = false, Func<object, Quaternion>? getRotation = null, Action<object, Quaternion>? setRotation = null) =>
        Runner.Path(target, getPosition, setPosition, waypoints, duration, type, mode, closed, getRotation, setRotation);

    public static Tween Punch(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 punch,
        float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner.Punch(target, getter, setter, punch, duration, vibrato, elasticity);

    public static Tween Shake(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 strength,
        float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner.Shake(target, getter, setter, strength, duration, vibrato, randomness, fadeOut);

    public static Tween Jump(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue,
        float jumpPower, int jumps, float duration) =>
        Runner.Jump(target, getter, setter, endValue, jumpPower, jumps, duration);

    /// Kills the root tweens whose target is, or whose id equals, <paramref name="targetOrId"/>.
    public static int Kill(object targetOrId, bool complete = false) => Runner.Kill(targetOrId, complete);

    public static int Complete(object targetOrId, bool withCallbacks = true) => Runner.Complete(targetOrId, withCallbacks);

    /// Kills every tween and sequence and cancels every pending delayed call.
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    public static bool IsTweening(object targetOrId) => Runner.IsTweening(targetOrId);

    /// Reserves room for this many tweens and sequences; the pools still grow when needed.
    public static void SetCapacity(int tweens, int sequences) => Runner.SetCapacity(tweens, sequences);

    public static int ActiveCount => Runner.ActiveCount;
}
