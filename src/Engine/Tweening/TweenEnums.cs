namespace Corvane.Engine.Tweening;

public enum LoopType
{
    /// Each loop starts again from the start value.
    Restart,
    /// Odd loops play backwards, so the value swings between start and end.
    Yoyo,
    /// Each loop continues from where the previous ended, adding the change again.
    Incremental,
}

/// Which clock drives a tween.
public enum UpdateType
{
    /// Scaled frame time (stops when the time scale is 0).
    Normal,
    /// Real frame time, independent of the time scale (menus over a paused game).
    Unscaled,
    /// The fixed physics step, so values written to bodies move in step with the simulation.
    Physics,
}

/// How a rotation tween reads its Euler end value.
public enum RotateMode
{
    /// Shortest way to the target orientation; whole turns in the end value are lost.
    Fast,
    /// Euler angles are tweened numerically from the current ones, so 720 on an axis turns twice.
    FastBeyond360,
    /// The end value is added to the current Euler angles: full turns for spinning objects.
    Incremental,
}

/// How a path tween orients its target when looking ahead.
public enum PathMode
{
    /// Pitch and yaw follow the path.
    Full3D,
    /// The path is seen from above: only yaw (about y) follows it.
    TopDown,
}

public enum PathType
{
    /// Straight segments between waypoints.
    Linear,
    /// A smooth Catmull-Rom curve through every waypoint.
    CatmullRom,
}

/// Rotation axes a path tween must not turn about while it looks ahead.
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}
