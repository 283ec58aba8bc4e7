using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvane.Engine;

public enum ForceMode
{
    /// Continuous force in newtons, scaled by the step and the mass.
    Force,
    /// Continuous acceleration, scaled by the step only.
    Acceleration,
    /// Instant change of momentum, scaled by the mass.
    Impulse,
    /// Instant change of velocity.
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// A simulated body: one Jitter2 rigid body made of the colliders on this object and below it.
/// Its settings live here, so the body can leave the world (object deactivated) and come back exactly as it was.
public sealed partial class Rigidbody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic, _detectCollisions = true, _ccd;
    RigidbodyConstraints _constraints;
    Vector3? _centerOfMass;
    Vector3 _velocity, _angularVelocity;

    // The world's bookkeeping of this body is its own: a clone starts without it (its own id, no Jitter2 body, no
    // colliders yet) and is registered afresh.
    [NonSerialized] internal readonly int Id = ++_nextId;
    static int _nextId;
    [NonSerialized] internal RigidBody? Body;
    /// The bodies this one is ignored with, once per ignore (a joint's two bodies, mostly): a pair check scans the
    /// shorter of the two lists, a few references, where a hash lookup per pair per step cost more.
    [NonSerialized] internal List<Rigidbody>? IgnoredBodies;
    [NonSerialized] internal readonly List<Collider> Attached = new();
    [NonSerialized] internal readonly List<Joint> Joints = new();
    [NonSerialized] internal bool Dirty, Registered;
    [NonSerialized] internal int SyncedVersion = int.MinValue, Depth;
    /// Centre of mass in the body frame (the transform's position and rotation, world units).
    [NonSerialized] internal Vector3 FrameCom;
    [NonSerialized] internal JVector LastWrittenPosition; [NonSerialized] internal JQuaternion LastWrittenOrientation;
    [NonSerialized] internal Vector3 PendingForce, PendingTorque, PreStepVelocity, PreStepAngularVelocity;
    [NonSerialized] internal bool HasMovePosition, HasMoveRotation, MoveApplied;
    [NonSerialized] internal Vector3 MoveTargetPosition; [NonSerialized] internal Quaternion MoveTargetRotation;
    [NonSerialized] internal int ContactListenStep = -1;
    [NonSerialized] internal bool ContactListening;
    /// Whether this body's transform tells the world when it moves (not copied to a clone: the clone links its own).
    [NonSerialized] internal bool Linked;

    /// Bodies sharing a non-zero group never collide with each other (the parts of one rag-doll).
    public int CollisionGroup
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            if (Body is null) return;
            PhysicsWorld.Current.DropContacts(this);
            // The broad phase sorts pairs by group when shapes join it: rebuilt, they are sorted afresh.
            MarkDirty();
        }
    }
    int _group;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentException("Mass must be positive and finite.", nameof(value));
            _mass = value; MarkDirty();
        }
    }

    /// Linear drag per second (0 = none).
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); ApplyDamping(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); ApplyDamping(); } }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; } }

    /// A kinematic body moves only as told (MovePosition/MoveRotation or its transform) and pushes dynamic ones.
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null)
            {
                var v = Body.Velocity; var w = Body.AngularVelocity;
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
                else { Body.Velocity = v; Body.AngularVelocity = w; }
                Body.SetActivationState(true);
            }
        }
    }

    /// Off: the body passes through everything (its shapes are left out of the broad phase).
    public bool DetectCollisions { get => _detectCollisions; set { _detectCollisions = value; if (Body is not null) PhysicsWorld.Current.DropContacts(this); } }

    /// Continuous collision detection for fast bodies.
    public bool ContinuousCollision { get => _ccd; set { _ccd = value; if (Body is not null) Body.EnableCcd = value; } }

    public RigidbodyConstraints Constraints { get => _constraints; set { _constraints = value; if (Body is not null) Body.AllowedMotion = ToMotionAxes(value); } }
    public bool FreezeRotation { get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation; set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation; }

    /// Centre of mass in the object's local space. Setting it overrides the one computed from the colliders.
    public Vector3 CenterOfMass
    {
        get
        {
            Flush();
            if (_centerOfMass is { } c) return c;
            var t = Transform;
            return t.InverseTransformPoint(t.Position + Vector3.Transform(FrameCom, t.Rotation));
        }
        set { _centerOfMass = value; MarkDirty(); }
    }
    public void ResetCenterOfMass() { _centerOfMass = null; MarkDirty(); }
    internal Vector3? CenterOfMassOverride => _centerOfMass;

    public Vector3 WorldCenterOfMass { get { Flush(); return Body is null ? Transform.TransformPoint(CenterOfMass) : Body.Position.ToN(); } }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToN();
        set
        {
            _velocity = value;
            if (Body is null || Body.MotionType == MotionType.Static) return;
            Body.Velocity = value.ToJ();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// Radians per second, world space.
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToN();
        set
        {
            _angularVelocity = value;
            if (Body is null || Body.MotionType == MotionType.Static) return;
            Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// The body's pose in the world (the transform's after the last step). Setting it places the body there at once
    /// and drops a move still waiting for the next step (the later order wins).
    public Vector3 Position
    {
        get { Flush(); return Body is null ? Transform.Position : Body.Position.ToN() - Vector3.Transform(FrameCom, Body.Orientation.ToN()); }
        set { HasMovePosition = false; Transform.Position = value; }
    }
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation.ToN();
        set { HasMoveRotation = false; Transform.Rotation = value; }
    }

    /// Off keeps the body awake even at rest (a fighter in play); on by default.
    public bool CanSleep { get => _canSleep; set { _canSleep = value; ApplySleep(); } }
    bool _canSleep = true;

    void ApplySleep()
    {
        if (Body is null) return;
        Body.DeactivationTime = _canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(365);
        if (!_canSleep) Body.SetActivationState(true);
    }

    public bool IsSleeping => Body is not null && !Body.IsActive;
    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    // ---- forces ----
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicNow || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force / _mass; break;
            case ForceMode.Acceleration: PendingForce += force; break;
            case ForceMode.Impulse: AddVelocity(force / _mass); break;
            case ForceMode.VelocityChange: AddVelocity(force); break;
        }
        Body!.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// Torque in world space; its effect follows the body's inertia.
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicNow || !IsFinite(torque)) return;
        var accel = mode is ForceMode.Force or ForceMode.Impulse ? ApplyInverseInertia(torque) : torque;
        if (mode is ForceMode.Force or ForceMode.Acceleration) PendingTorque += accel;
        else
        {
            var w = Body!.AngularVelocity.ToN() + accel;
            Body.AngularVelocity = w.ToJ();
        }
        Body!.SetActivationState(true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicNow || !IsFinite(force)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Body!.Position.ToN(), force), mode);
    }

    /// A blast at <paramref name="origin"/>: full force at the centre falling linearly to nothing at <paramref name="radius"/>;
    /// <paramref name="upwardsModifier"/> lowers the apparent origin so bodies are thrown upwards.
    public void AddExplosionForce(float force, Vector3 origin, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicNow) return;
        var com = Body!.Position.ToN();
        var d = com - origin;
        float dist = d.Length();
        if (radius > 0 && dist > radius) return;
        var from = origin - new Vector3(0, upwardsModifier, 0);
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        float scale = radius > 0 ? 1f - dist / radius : 1f;
        AddForce(dir * (force * scale), mode);
    }

    void AddVelocity(Vector3 dv)
    {
        var v = Body!.Velocity.ToN() + dv;
        Body.Velocity = v.ToJ();
    }

    Vector3 ApplyInverseInertia(Vector3 t)
    {
        ref var d = ref Body!.Data;
        return JVector.Transform(t.ToJ(), d.InverseInertiaWorld).ToN();
    }

    // ---- kinematic moves ----
    /// Moves the body to a pose on the next physics step: a kinematic body sweeps there and pushes what is in the way;
    /// a dynamic body is placed there.
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        MoveTargetPosition = position; HasMovePosition = true;
        Body?.SetActivationState(true);
    }

    public void MoveRotation(Quaternion rotation)
    {
        MoveTargetRotation = JConvert.SafeNormalize(rotation); HasMoveRotation = true;
        Body?.SetActivationState(true);
    }

    /// Places the body and every body joined to it by joints at a new pose, keeping their relative poses and velocities.
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Flush();
        rotation = JConvert.SafeNormalize(rotation);
        var oldPos = Transform.Position; var oldRot = Transform.Rotation;
        var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(oldRot));
        foreach (var rb in JointGroup())
        {
            var t = rb.Transform;
            var p = position + Vector3.Transform(t.Position - oldPos, delta);
            var r = Quaternion.Normalize(delta * t.Rotation);
            t.SetPositionAndRotation(p, r);
            if (rb.Body is not null)
            {
                rb.Velocity = Vector3.Transform(rb.Velocity, delta);
                rb.AngularVelocity = Vector3.Transform(rb.AngularVelocity, delta);
            }
        }
        PhysicsWorld.Current.SyncTransforms();
    }

    /// This body and every body reachable from it through joints.
    public List<Rigidbody> JointGroup()
    {
        var seen = new List<Rigidbody> { this };
        for (int i = 0; i < seen.Count; i++)
            foreach (var j in PhysicsWorld.Current.JointsTouching(seen[i]))
            {
                var own = j.OwnBody;
                if (own is not null && !seen.Contains(own)) seen.Add(own);
                var other = j.ConnectedBody;
                if (other is not null && !seen.Contains(other)) seen.Add(other);
            }
        return seen;
    }

    bool IsDynamicNow
    {
        get
        {
            if (Body is null) return false;
            return !_isKinematic;
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- world bookkeeping ----
    protected internal override void OnActivated() => PhysicsWorld.Current.AddBody(this);
    protected internal override void OnDeactivated() => EngineRuntime.Current.FindModule<PhysicsWorld>()?.RemoveBody(this);

    void MarkDirty() { if (Registered) PhysicsWorld.Current.MarkDirty(this); }
    void Flush() { if (Registered) PhysicsWorld.Current.Flush(); }

    internal void ApplySettings()
    {
        var b = Body!;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.AllowedMotion = ToMotionAxes(_constraints);
        b.EnableCcd = _ccd;
        ApplyDamping();
        ApplySleep();
    }

    internal void ApplyDamping()
    {
        if (Body is null) return;
        float dt = Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : 1f / 60f;
        // Drag d slows v by dv/dt = -d v; per step that is a factor 1/(1 + d dt).
        static float F(float d, float dt) => Math.Clamp(d * dt / (1f + d * dt), 0f, 1f);
        Body.Damping = (F(_drag, dt), F(_angularDrag, dt));
    }

    /// Velocities the body starts with when it (re-)enters the world.
    internal void RestoreVelocities()
    {
        if (Body is null || _isKinematic) return;
        Body.Velocity = _velocity.ToJ();
        Body.AngularVelocity = _angularVelocity.ToJ();
    }

    /// A body that left the world comes back at rest unless velocities are set meanwhile.
    internal void ClearStoredVelocities() { _velocity = default; _angularVelocity = default; }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
