using System.Numerics;

namespace Corvane.Engine.Tweening;

/// Moves a position along a path that starts where the target is when the tween starts and runs
/// through the waypoints (back to the start when closed), at constant speed. With
/// <see cref="SetLookAhead"/> it also turns the target to face a point a little further along.
public sealed class PathTween : Tween
{
    object? _state;
    Func<object, Vector3>? _getPosition;
    Action<object, Vector3>? _setPosition;
    Func<object, Quaternion>? _getRotation;
    Action<object, Quaternion>? _setRotation;
    Vector3[] _waypoints = Array.Empty<Vector3>();
    Vector3[] _points = Array.Empty<Vector3>();
    int _waypointCount;
    bool _closed;
    PathType _type;
    PathMode _mode;
    int _resolution = 16;
    float _lookAhead = -1f;
    AxisConstraint _locks;
    Vector3 _startPosition, _startEuler, _loopOffset;

    /// The path being followed (built when the tween starts).
    public CatmullRomPath Path { get; } = new();
    public bool IsClosed => _closed;
    public PathMode Mode => _mode;

    internal void Setup(object target, Func<object, Vector3> getPosition, Action<object, Vector3> setPosition,
        Func<object, Quaternion>? getRotation, Action<object, Quaternion>? setRotation,
        ReadOnlySpan<Vector3> waypoints, float duration, PathType type, PathMode mode, bool closed, int resolution)
    {
        if (waypoints.Length == 0) throw new ArgumentException("A path tween needs at least one waypoint.", nameof(waypoints));
        _state = target ?? throw new ArgumentNullException(nameof(target));
        Target = target;
        _getPosition = getPosition;
        _setPosition = setPosition;
        _getRotation = getRotation;
        _setRotation = setRotation;
        if (_waypoints.Length < waypoints.Length) _waypoints = new Vector3[waypoints.Length];
        waypoints.CopyTo(_waypoints);
        _waypointCount = waypoints.Length;
        DurationSeconds = duration;
        _type = type;
        _mode = mode;
        _closed = closed;
        _resolution = Math.Max(1, resolution);
        EaseKind = Ease.Linear;
    }

    /// Faces the point <paramref name="lookAhead"/> (a fraction of the path, e.g. 0.01) further along;
    /// locked axes keep the rotation they had at start. Top-down paths only turn about y.
    public PathTween SetLookAhead(float lookAhead = 0.01f, AxisConstraint lockRotation = AxisConstraint.None)
    {
        _lookAhead = Math.Clamp(lookAhead, 0.0001f, 0.9999f);
        _locks = lockRotation;
        return this;
    }

    protected override void OnStartup()
    {
        _startPosition = _getPosition!(_state!);
        int n = _waypointCount + 1;
        if (_points.Length < n) _points = new Vector3[n];
        _points[0] = _startPosition;
        for (int i = 0; i < _waypointCount; i++)
            _points[i + 1] = Relative ? _startPosition + _waypoints[i] : _waypoints[i];
        Path.Set(_points.AsSpan(0, n), _closed, _type, _resolution);
        _loopOffset = _closed ? Vector3.Zero : _points[n - 1] - _startPosition;
        if (_getRotation != null) _startEuler = TweenMath.ToEuler(_getRotation(_state!));
    }

    internal override void Apply(int loop, float eased, bool reversed)
    {
        Vector3 offset = loop > 0 && LoopKind == LoopType.Incremental ? _loopOffset * loop : Vector3.Zero;
        Vector3 p = Path.PointAt(eased);
        _setPosition!(_state!, p + offset);
        if (_lookAhead < 0f || _setRotation == null) return;

        // Face the way of travel: ahead going forward, behind on the backward half of a yoyo.
        float sign = reversed ? -1f : 1f;
        float ahead = eased + sign * _lookAhead;
        Vector3 dir;
        if (_closed || (ahead >= 0f && ahead <= 1f)) dir = Path.PointAt(ahead) - p;
        else dir = p - Path.PointAt(eased - sign * _lookAhead);
        if (_mode == PathMode.TopDown) dir.Y = 0f;
        if (dir.LengthSquared() < 1e-12f) return;

        Vector2 pitchYaw = TweenMath.PitchYaw(dir);
        float pitch = _mode == PathMode.TopDown ? _startEuler.X : pitchYaw.X;
        float yaw = pitchYaw.Y;
        float roll = _mode == PathMode.TopDown ? _startEuler.Z : 0f;
        if ((_locks & AxisConstraint.X) != 0) pitch = _startEuler.X;
        if ((_locks & AxisConstraint.Y) != 0) yaw = _startEuler.Y;
        if ((_locks & AxisConstraint.Z) != 0) roll = _startEuler.Z;
        _setRotation(_state!, TweenMath.Euler(new Vector3(pitch, yaw, roll)));
    }

    internal override void Reset()
    {
        base.Reset();
        _state = null;
        _getPosition = null;
        _setPosition = null;
        _getRotation = null;
        _setRotation = null;
        _waypointCount = 0;
        _closed = false;
        _lookAhead = -1f;
        _locks = AxisConstraint.None;
        _resolution = 16;
    }
}
