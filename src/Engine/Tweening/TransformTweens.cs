/*
 * Turns transform properties into tweens by handing the tween runner a target, a getter, a setter,
 * an end value and a duration. The accessors are static lambdas that receive the transform as an
 * object and cast it back, so they capture nothing and need no closure per tween. Start values
 * belong to the tween's startup step, which runs at first play after any delay, so a tween built
 * now can begin from wherever the transform is by then. The Euler rotation methods meet in one
 * private helper that picks quaternion or numeric tweening. No state is kept here; callers
 * configure the returned tween.
 */
using System.Numerics;

namespace Corvane.Engine.Tweening;

/// Tweens of a transform's position, rotation and scale. Each tween's target is the transform,
/// so <c>Tweens.Kill(transform)</c> stops them; they end by themselves when the object is destroyed.
public static class TransformTweens
{
    /// <summary>
    /// Writes the whole world position on each update, so another tween of the same position is
    /// overwritten by whichever runs later. The end point stays fixed in the world even if the
    /// parent moves meanwhile.
    /// </summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, endValue, duration);

    /// <summary>
    /// The end value is relative to the parent, so a parent that moves during the tween carries the
    /// destination with it.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, endValue, duration);

    /// <summary>
    /// The setter reads the position again on each update and replaces only X. Changes made to Y
    /// and Z by physics, scripts or TweenMoveY therefore survive, which a full TweenMove would
    /// overwrite.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).Position.X, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.X = v; tr.Position = p; }, endValue, duration);

    public static Tweener<float> TweenMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).Position.Y, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.Y = v; tr.Position = p; }, endValue, duration);

    public static Tweener<float> TweenMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).Position.Z, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.Z = v; tr.Position = p; }, endValue, duration);

    /// <summary>
    /// Y here is the parent's axis: under a tilted parent the object moves along that tilt, not
    /// straight up in the world.
    /// </summary>
    public static Tweener<float> TweenLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalPosition.Y, static (o, v) => { var tr = (Transform)o; var p = tr.LocalPosition; p.Y = v; tr.LocalPosition = p; }, endValue, duration);

    /// Rotates to the Euler angles <paramref name="endValue"/> (degrees, applied z, x, y) in world space.
    /// The returned tween runs over a quaternion (<see cref="RotateMode.Fast"/>) or over Euler angles (the other modes).
    public static Tween TweenRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: false);

    /// <summary>
    /// Returns the base Tween because the value type depends on the mode: a quaternion for Fast, a
    /// Vector3 of Euler angles otherwise.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: true);

    /// Same as <see cref="TweenRotate"/>.
    public static Tween TweenRotation(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: false);

    /// Same as <see cref="TweenLocalRotate"/>.
    public static Tween TweenLocalRotation(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: true);

    /// Rotates the shortest way to <paramref name="endValue"/>.
    public static Tweener<Quaternion> TweenRotate(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, endValue, duration);

    /// <summary>
    /// The Fast branch of the local Euler overload ends here, chosen by its Quaternion argument.
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v, endValue, duration);

    /// <summary>
    /// Shared by the Euler overloads; local selects which rotation is read and written. For an end
    /// value of 720 on y, starting at yaw 30, Fast goes to yaw 0 the short way, FastBeyond360
    /// counts from 30 to 720, and Incremental counts from 30 to 750.
    /// </summary>
    static Tween Rotate(Transform t, Vector3 endValue, float duration, RotateMode mode, bool local)
    {
        if (mode == RotateMode.Fast)
        {
            // A quaternion holds only an orientation, so turns disappear in this conversion: 450
            // degrees gives the same orientation as 90.
            var q = TweenMath.Euler(endValue);
            return local ? t.TweenLocalRotate(q, duration) : t.TweenRotate(q, duration);
        }
        // Euler angles tweened as numbers keep whole turns; the start is read from the current rotation.
        var tween = local
            ? Tweens.To(t, static o => TweenMath.ToEuler(((Transform)o).LocalRotation), static (o, v) => ((Transform)o).LocalRotation = TweenMath.Euler(v), endValue, duration)
            : Tweens.To(t, static o => TweenMath.ToEuler(((Transform)o).Rotation), static (o, v) => ((Transform)o).Rotation = TweenMath.Euler(v), endValue, duration);
        // Relative makes the end value an amount to add: from yaw 30, an end value of 90 finishes
        // at 120 instead of 90. This leaves the loop type alone, so continuing the turn across
        // loops still needs LoopType.Incremental.
        if (mode == RotateMode.Incremental) tween.SetRelative();
        return tween;
    }

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, endValue, duration);

    /// <summary>
    /// Sets all three axes to the same end value, so a scale of (1, 2, 1) tweened to 0.5 finishes
    /// at (0.5, 0.5, 0.5) and loses its proportions.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float endValue, float duration) =>
        t.TweenScale(new Vector3(endValue), duration);

    /// <summary>
    /// Replaces X in a freshly read scale, so separate X, Y and Z scale tweens can run together
    /// with different durations or eases.
    /// </summary>
    public static Tweener<float> TweenScaleX(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalScale.X, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.X = v; tr.LocalScale = s; }, endValue, duration);

    public static Tweener<float> TweenScaleY(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalScale.Y, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.Y = v; tr.LocalScale = s; }, endValue, duration);

    public static Tweener<float> TweenScaleZ(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalScale.Z, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.Z = v; tr.LocalScale = s; }, endValue, duration);

    /// Follows a path from the current position through <paramref name="waypoints"/> in world space;
    /// <see cref="PathTween.SetLookAhead"/> turns the transform along it.
    public static PathTween TweenPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D, bool closed = false) =>
        Tweens.Runner.Path(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, waypoints, duration,
            type, mode, closed, static o => ((Transform)o).Rotation, static (o, q) => ((Transform)o).Rotation = q);

    /// <summary>
    /// Position and look-ahead rotation both use the parent's space here; mixing local points with
    /// a world rotation would turn the object wrongly under a rotated parent. A span cannot be
    /// stored in a class field, so the waypoints are consumed during this call.
    /// </summary>
    public static PathTween TweenLocalPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D, bool closed = false) =>
        Tweens.Runner.Path(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, waypoints, duration,
            type, mode, closed, static o => ((Transform)o).LocalRotation, static (o, q) => ((Transform)o).LocalRotation = q);

    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shares LocalScale with the TweenScale methods and writes all three axes, so running both at
    /// once on one transform makes them overwrite each other.
    /// </summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, punch, duration, vibrato, elasticity);

    /// <paramref name="punch"/> in Euler degrees.
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(t, static o => TweenMath.ToEuler(((Transform)o).LocalRotation), static (o, v) => ((Transform)o).LocalRotation = TweenMath.Euler(v), punch, duration, vibrato, elasticity);

    /// <summary>
    /// Duration comes before strength here, while TweenPunchPosition takes the vector first;
    /// Tweens.Shake also expects strength first, hence the swapped arguments.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, strength, duration, vibrato, randomness, fadeOut);

    /// <summary>
    /// A call that gives only a duration resolves to this overload, since the vector one requires a
    /// strength. It spreads the number over all axes, so 1 becomes (1, 1, 1).
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, strength, duration, vibrato, randomness, fadeOut);

    /// <paramref name="strength"/> in Euler degrees.
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(t, static o => TweenMath.ToEuler(((Transform)o).LocalRotation), static (o, v) => ((Transform)o).LocalRotation = TweenMath.Euler(v), strength, duration, vibrato, randomness, fadeOut);

    /// Hops to <paramref name="endValue"/> (world position) in <paramref name="jumps"/> jumps of height <paramref name="jumpPower"/>.
    public static Tween TweenJump(this Transform t, Vector3 endValue, float jumpPower, int jumps, float duration) =>
        Tweens.Jump(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, endValue, jumpPower, jumps, duration);

    /// <summary>
    /// The end value and the hops are in the parent's space, so an object on a moving platform
    /// lands at the same spot on the platform.
    /// </summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 endValue, float jumpPower, int jumps, float duration) =>
        Tweens.Jump(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, endValue, jumpPower, jumps, duration);
}
