using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Corvane.Engine;

/// Spring, damper and force cap of a drive. Jitter2's soft constraints take it as
/// Softness = 1/(c + h·k), Bias = 2·N·h·k/(c + h·k), MaximumTorque = max force (N substeps of length h).
public readonly record struct JointDrive(float Spring, float Damper, float MaximumForce = float.PositiveInfinity)
{
    internal bool IsOff => !(Spring > 0) && !(Damper > 0) || !(MaximumForce > 0);

    internal void Map(out float softness, out float bias)
    {
        var w = PhysicsWorld.Current;
        int n = w.Substeps;
        float h = w.StepSeconds / n;
        float denom = Damper + h * Spring;
        softness = denom > 0 ? 1f / denom : 0f;
        bias = denom > 0 ? 2f * n * h * Spring / denom : 0f;
    }
}

/// Connects this object's rigidbody to another (or to the world when <see cref="ConnectedBody"/> is null).
/// The constraint is made when both bodies are in the world, from their poses at that moment.
public abstract class Joint : Component
{
    Rigidbody? _connected;
    // The world's bookkeeping of this joint is its own: a clone builds its own constraints.
    [NonSerialized] internal readonly List<Constraint> Parts = new(4);
    // The constraints of the last build, switched off while a rebuild between the same bodies is pending: the
    // rebuild initialises them again in place instead of making new ones (a fighter re-anchoring its joints on
    // every respawn and growth step made sixty constraint objects each time).
    [NonSerialized] readonly List<Constraint> _spare = new(4);
    [NonSerialized] internal Rigidbody? OwnBody, BuiltConnected;
    [NonSerialized] internal bool Registered, Pending, Built;
    [NonSerialized] bool _ignorePairAdded;

    /// The other body; null ties this body to the world.
    public Rigidbody? ConnectedBody { get => _connected; set { if (_connected == value) return; _connected = value; Rebuild(); } }

    /// Pivot in this object's local space.
    public Vector3 Anchor { get; set; }
    /// Main axis in this object's local space (hinge axis, twist axis).
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    /// Force above which the joint breaks (newtons); infinite by default.
    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;
    /// Whether the two connected bodies collide with each other.
    public bool EnableCollision { get; set; }

    /// How heavy this body counts inside this joint alone (1: its mass), and the connected body likewise: a chain
    /// whose links differ much in mass solves better when the joints weigh them alike. Jitter2 has no per-constraint
    /// mass scale, so the solver does not see these; they are kept as data, and the first value other than 1 in a
    /// run says so in the log. Must be positive and finite.
    public float MassScale { get => _massScale; set => _massScale = CheckMassScale(value); }
    public float ConnectedMassScale { get => _connectedMassScale; set => _connectedMassScale = CheckMassScale(value); }
    float _massScale = 1f, _connectedMassScale = 1f;

    static float CheckMassScale(float value)
    {
        if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "a joint's mass scale must be positive and finite");
        if (value != 1f && EngineRuntime.Current.GetModule<JointNotices>() is { MassScaleNoted: false } notices)
        {
            notices.MassScaleNoted = true;
            Log.Warning("Joint mass scales are kept but not solved: Jitter2 has no per-constraint mass scale.");
        }
        return value;
    }

    /// Raised once when the joint breaks, with the force or torque that broke it.
    public event Action<Joint, float>? Broken;

    /// Linear and angular load of the last step (newtons, newton-metres).
    public float CurrentForce { get { RefreshLoad(); return _force; } internal set => _force = value; }
    public float CurrentTorque { get { RefreshLoad(); return _torque; } internal set => _torque = value; }
    float _force, _torque;
    int _loadStep = -1;

    /// A joint with a finite break force or torque has its load measured after every step.
    internal bool CanBreak => float.IsFinite(BreakForce) || float.IsFinite(BreakTorque);

    /// The load of a joint that cannot break is measured when read, from the last step's impulses.
    void RefreshLoad()
    {
        if (!Built || CanBreak || EngineRuntime.Current.FindModule<PhysicsWorld>() is not { } w || _loadStep == w.StepIndex) return;
        _loadStep = w.StepIndex;
        MeasureLoad(w.StepSeconds / w.Substeps);
    }

    public bool IsBroken { get; private set; }

    /// Re-captures anchors and rest pose from where the bodies are now.
    public void ResetAnchors() => Rebuild();

    protected internal override void OnActivated() { if (!IsBroken) PhysicsWorld.Current.AddJoint(this); }
    protected internal override void OnDeactivated() => EngineRuntime.Current.FindModule<PhysicsWorld>()?.RemoveJoint(this);

    void Rebuild()
    {
        if (!Registered) return;
        var w = PhysicsWorld.Current;
        if (Built) Release(w);
        w.QueueJoint(this);
    }

    /// Builds the constraints. body1 is the connected body (or the world's null body), body2 this object's body.
    internal void Build(PhysicsWorld pw, Rigidbody own, Rigidbody? connected)
    {
        var world = pw.World;
        var b2 = own.Body!;
        var b1 = connected?.Body ?? world.NullBody;
        var t = Transform;
        var anchor = t.TransformPoint(Anchor);
        var axisWorld = Vector3.Normalize(t.TransformDirection(Axis.LengthSquared() > 1e-12f ? Axis : Vector3.UnitX));
        OwnBody = own; BuiltConnected = connected;
        Create(world, b1, b2, anchor, axisWorld);
        RemoveSpare(world);
        foreach (var c in Parts) c.Tag = this;
        Built = true;
        if (!EnableCollision && connected is not null) { pw.IgnoreBodyPair(own, connected, true); _ignorePairAdded = true; }
    }

    internal bool HasSpare => _spare.Count > 0;

    internal void Destroy(PhysicsWorld pw)
    {
        foreach (var c in Parts)
            if (c.IsValid) pw.World.Remove(c);
        Parts.Clear();
        RemoveSpare(pw.World);
        TearDown(pw);
    }

    /// Unbuilds the joint for a rebuild, keeping its constraints (off) for the next build to take up again.
    void Release(PhysicsWorld pw)
    {
        foreach (var c in Parts)
            if (c.IsValid) { c.IsEnabled = false; _spare.Add(c); }
        Parts.Clear();
        ForgetParts();
        TearDown(pw);
    }

    void RemoveSpare(World world)
    {
        foreach (var c in _spare)
            if (c.IsValid && c.Body1.World == world) world.Remove(c);
        _spare.Clear();
    }

    void TearDown(PhysicsWorld pw)
    {
        if (_ignorePairAdded && OwnBody is not null && BuiltConnected is not null) pw.IgnoreBodyPair(OwnBody, BuiltConnected, false);
        _ignorePairAdded = false;
        Built = false;
        OwnBody = null; BuiltConnected = null;
    }

    protected abstract void Create(World world, RigidBody body1, RigidBody body2, Vector3 anchor, Vector3 axis);

    /// Drops the references to the built constraints (kept aside for a rebuild), as after a destroy: settings
    /// written meanwhile reach the rebuilt ones only.
    protected abstract void ForgetParts();

    internal T Add<T>(World w, RigidBody b1, RigidBody b2) where T : Constraint, new()
    {
        for (int i = 0; i < _spare.Count; i++)
        {
            if (_spare[i] is not T kept || !kept.IsValid || kept.Body1 != b1 || kept.Body2 != b2) continue;
            _spare.RemoveAt(i);
            // As a new one: no impulses carried over from the old anchors.
            kept.ResetWarmStart();
            kept.IsEnabled = true;
            Parts.Add(kept);
            return kept;
        }
        var c = w.CreateConstraint<T>(b1, b2);
        Parts.Add(c);
        return c;
    }

    /// Re-applies drive settings after the substep count changed (the mapping depends on it).
    internal virtual void RemapDrives() { }

    /// Linear and angular impulses of the last substep, as force and torque.
    internal abstract void MeasureLoad(float substep);

    internal void Break(float load)
    {
        IsBroken = true;
        var pw = PhysicsWorld.Current;
        pw.RemoveJoint(this);
        Broken?.Invoke(this, load);
        EngineObject.Destroy(this);
    }

    protected static float Len(JVector v) => v.Length();
}

/// Welds two bodies together (Jitter2 ball socket + fixed angle).
public sealed class FixedJoint : Joint
{
    BallSocket? _socket; FixedAngle? _angle;

    protected override void ForgetParts() { _socket = null; _angle = null; }

    protected override void Create(World w, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis)
    {
        _socket = Add<BallSocket>(w, b1, b2); _socket.Initialize(anchor.ToJ());
        _angle = Add<FixedAngle>(w, b1, b2); _angle.Initialize();
    }

    internal override void MeasureLoad(float h)
    {
        CurrentForce = _socket is { IsValid: true } ? Len(_socket.Impulse) / h : 0;
        CurrentTorque = _angle is { IsValid: true } ? Len(_angle.Impulse) / h : 0;
    }
}

/// Rotation about one axis, with optional limits (degrees) and a spring toward a target angle.
public sealed class HingeJoint : Joint
{
    BallSocket? _socket; HingeAngle? _angle; TwistServo? _servo;

    protected override void ForgetParts() { _socket = null; _angle = null; _servo = null; }
    JointDrive _spring;
    float _target;

    public bool UseLimits { get; set; }
    public float MinAngle { get; set; } = -90f;
    public float MaxAngle { get; set; } = 90f;
    public bool UseSpring { get; set; }

    /// Spring toward <see cref="TargetAngle"/>.
    public JointDrive Spring { get => _spring; set { _spring = value; ApplySpring(); } }
    public float TargetAngle { get => _target; set { _target = value; if (_servo is { IsValid: true }) _servo.TargetAngle = JAngle.FromDegree(value); } }

    /// Current angle about the axis, degrees.
    public float Angle => _angle is { IsValid: true } ? _angle.Angle.Degree : 0f;

    protected override void Create(World w, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis)
    {
        _socket = Add<BallSocket>(w, b1, b2); _socket.Initialize(anchor.ToJ());
        _angle = Add<HingeAngle>(w, b1, b2);
        _angle.Initialize(axis.ToJ(), UseLimits ? AngularLimit.FromDegree(MinAngle, MaxAngle) : AngularLimit.Full);
        _servo = null;
        if (UseSpring)
        {
            _servo = Add<TwistServo>(w, b1, b2);
            _servo.Initialize(axis.ToJ(), JAngle.FromDegree(_target));
            ApplySpring();
        }
    }

    internal override void RemapDrives() => ApplySpring();

    void ApplySpring()
    {
        if (_servo is not { IsValid: true }) return;
        if (_spring.IsOff) { _servo.MaximumTorque = 0; return; }
        _spring.Map(out var s, out var b);
        _servo.Softness = s; _servo.Bias = b; _servo.MaximumTorque = _spring.MaximumForce;
    }

    internal override void MeasureLoad(float h)
    {
        CurrentForce = _socket is { IsValid: true } ? Len(_socket.Impulse) / h : 0;
        float t = _angle is { IsValid: true } ? Len(_angle.Impulse) : 0;
        if (_servo is { IsValid: true }) t += MathF.Abs(_servo.Impulse);
        CurrentTorque = t / h;
    }
}

/// A soft distance between two anchors: a spring and damper acting when the distance leaves [MinDistance, MaxDistance]
/// (both zero: the distance at creation).
public sealed class SpringJoint : Joint
{
    DistanceLimit? _limit;

    protected override void ForgetParts() { _limit = null; }
    public Vector3 ConnectedAnchor { get; set; }
    float _spring = 10f, _damper = 0.2f;
    /// Strength and damping; a change reaches a joint already made at once (a pull that grows as a body comes near).
    public float Spring { get => _spring; set { if (_spring == value) return; _spring = value; RemapDrives(); } }
    public float Damper { get => _damper; set { if (_damper == value) return; _damper = value; RemapDrives(); } }
    public float MinDistance { get; set; }
    public float MaxDistance { get; set; }

    /// Current distance between the anchors.
    public float Distance => _limit is { IsValid: true } ? _limit.Distance : 0f;

    protected override void Create(World w, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis)
    {
        var other = ConnectedBody is { } cb ? cb.Transform.TransformPoint(ConnectedAnchor) : ConnectedAnchor;
        _limit = Add<DistanceLimit>(w, b1, b2);
        if (MaxDistance > 0 || MinDistance > 0)
        {
            _limit.Initialize(other.ToJ(), anchor.ToJ(), LinearLimit.FromMinMax(MathF.Max(0, MinDistance), MathF.Max(MinDistance, MaxDistance)));
            // Jitter2 measures the range from its target distance (the distance at creation): from zero it is the
            // range of distances itself.
            _limit.TargetDistance = 0;
        }
        else
            _limit.Initialize(other.ToJ(), anchor.ToJ());
        RemapDrives();
    }

    internal override void RemapDrives()
    {
        if (_limit is not { IsValid: true }) return;
        new JointDrive(Spring, Damper).Map(out var s, out var b);
        if (s > 0) { _limit.Softness = s; _limit.Bias = b; }
        // A body resting on the spring may sleep: it must feel the new strength.
        _limit.Body2.SetActivationState(true);
    }

    internal override void MeasureLoad(float h)
    {
        CurrentForce = _limit is { IsValid: true } ? MathF.Abs(_limit.Impulse) / h : 0;
        CurrentTorque = 0;
    }
}

/// A ball socket with a swing cone and twist limits about <see cref="Joint.Axis"/>, driven toward
/// <see cref="TargetRotation"/> by a Jitter2 angular servo. With no connected body and <see cref="LockLinear"/> off,
/// it is a pure orientation drive against the world (a rag-doll's balance).
public sealed class ConfigurableJoint : Joint
{
    BallSocket? _socket; ConeLimit? _cone; TwistAngle? _twist; AngularServo? _servo;

    protected override void ForgetParts() { _socket = null; _cone = null; _twist = null; _servo = null; }
    JointDrive _drive;
    Quaternion _target = Quaternion.Identity, _rest = Quaternion.Identity;
    bool _targetWritten;

    /// Pins the anchor (ball socket). Off leaves translation free.
    public bool LockLinear { get; set; } = true;
    /// Half-angle of the swing cone around the axis, degrees; 180 or more: no cone.
    public float SwingLimit { get; set; } = 180f;
    /// Twist about the axis, degrees; a range of 360 or more: free.
    public float TwistMin { get; set; } = -180f;
    public float TwistMax { get; set; } = 180f;

    public JointDrive Drive { get => _drive; set { if (_drive == value) return; _drive = value; ApplyDrive(); } }

    /// Wanted orientation of this body relative to its rest pose, in the connected body's frame (identity: the rest pose).
    /// Any non-zero quaternion is accepted; Jitter2 gets it normalised, and reading returns the value last written.
    public Quaternion TargetRotation
    {
        get => _target;
        set
        {
            if (value.Equals(_target) && _targetWritten) return;
            _target = value;
            WriteTarget();
        }
    }

    /// Current relative orientation from the rest pose (what the drive compares with its target).
    public Quaternion CurrentRotation
    {
        get
        {
            if (_servo is not { IsValid: true }) return Quaternion.Identity;
            var rel = Quaternion.Inverse(_servo.Body1.Orientation.ToN()) * _servo.Body2.Orientation.ToN();
            return Quaternion.Normalize(Quaternion.Inverse(_rest) * rel);
        }
    }

    protected override void Create(World w, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis)
    {
        _socket = null; _cone = null; _twist = null;
        if (LockLinear) { _socket = Add<BallSocket>(w, b1, b2); _socket.Initialize(anchor.ToJ()); }
        if (SwingLimit < 180f)
        {
            _cone = Add<ConeLimit>(w, b1, b2);
            _cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0, MathF.Max(0, SwingLimit)));
        }
        if (TwistMax - TwistMin < 360f)
        {
            _twist = Add<TwistAngle>(w, b1, b2);
            _twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(TwistMin, TwistMax));
        }
        _rest = Quaternion.Normalize(Quaternion.Inverse(b1.Orientation.ToN()) * b2.Orientation.ToN());
        _servo = Add<AngularServo>(w, b1, b2);
        _servo.Initialize(JConvert.SafeNormalize(_rest * JConvert.SafeNormalize(_target)).ToJ());
        _targetWritten = true;
        ApplyDrive();
    }

    void WriteTarget()
    {
        _targetWritten = true;
        if (_servo is not { IsValid: true }) return;
        var t = JConvert.SafeNormalize(_target);
        _servo.TargetRelativeOrientation = JConvert.SafeNormalize(_rest * t).ToJ();
        _servo.Body2.SetActivationState(true);
    }

    internal override void RemapDrives() => ApplyDrive();

    void ApplyDrive()
    {
        if (_servo is not { IsValid: true }) return;
        if (_drive.IsOff) { _servo.IsEnabled = false; return; }
        _drive.Map(out var s, out var b);
        _servo.IsEnabled = true;
        _servo.Softness = s; _servo.Bias = b; _servo.MaximumTorque = _drive.MaximumForce;
        _servo.Body2.SetActivationState(true);
    }

    internal override void MeasureLoad(float h)
    {
        CurrentForce = _socket is { IsValid: true } ? Len(_socket.Impulse) / h : 0;
        float t = 0;
        if (_cone is { IsValid: true }) t += MathF.Abs(_cone.Impulse);
        if (_twist is { IsValid: true }) t += MathF.Abs(_twist.Impulse);
        if (_servo is { IsValid: true, IsEnabled: true }) t += Len(_servo.Impulse);
        CurrentTorque = t / h;
    }
}

/// What the joints have told the log in this run, so each notice comes once.
internal sealed class JointNotices : EngineModule
{
    public bool MassScaleNoted;
}
