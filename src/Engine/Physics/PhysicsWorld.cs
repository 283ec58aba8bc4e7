using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvane.Engine;

/// The physics module of one runtime: owns the Jitter2 world, keeps it in step with the transforms,
/// and reports contacts and trigger overlaps after each step.
public sealed partial class PhysicsWorld : EngineModule
{
    public static PhysicsWorld Current => EngineRuntime.Current.GetModule<PhysicsWorld>();

    World? _world;
    int _substeps = 1;
    // Rag-doll chains (heavy pelvis, light hands and feet, stiff drives) need more than Jitter2's default 6 iterations
    // to settle: with fewer, a figure that stood up from a heap keeps hopping.
    (int, int) _iterations = (12, 2);
    Vector3 _gravity = new(0, -9.81f, 0);
    readonly uint[] _layerCollides = CreateMatrix();
    readonly HashSet<ulong> _ignoredColliders = new(PairKeys.Comparer);
    /// Body pairs with at least one ignore (the partners themselves live on the bodies).
    int _ignoredBodyPairs;

    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _triggers = new();
    readonly List<Joint> _joints = new();
    readonly List<Joint> _pendingJoints = new();
    readonly List<Collider> _dirtyColliders = new();
    readonly List<Rigidbody> _dirtyBodies = new();
    readonly Dictionary<ulong, IColliderShape> _shapeById = new();
    bool _anyDirty, _stepped;
    int _stepIndex;
    internal int StepIndex => _stepIndex;

    readonly Dictionary<ulong, ContactPair> _contacts = new(PairKeys.Comparer);
    readonly Dictionary<ulong, OverlapPair> _overlaps = new(PairKeys.Comparer);
    readonly Stack<ContactPair> _contactPool = new();
    readonly Stack<OverlapPair> _overlapPool = new();
    readonly List<(int Kind, object Pair)> _events = new();
    readonly List<ulong> _gone = new();
    readonly List<RigidBodyShape> _shapeScratch = new();
    readonly List<IDynamicTreeProxy> _proxyScratch = new();
    readonly List<Arbiter> _arbiterScratch = new();
    readonly List<Joint> _jointScratch = new();

    public override int Order => -100;

    /// The runtime's automatic-simulation switch starts off; a runtime that uses physics simulates unless told otherwise,
    /// so the switch is turned on when the physics module comes into being (turn it off after that to freeze the world).
    public PhysicsWorld()
    {
        var rt = EngineRuntime.Current;
        if (!rt.AutoSimulationDecided) rt.AutoSimulation = true;
    }

    internal World World => _world ??= CreateWorld();
    internal bool HasWorld => _world is not null;

    World CreateWorld()
    {
        var w = new World
        {
            SubstepCount = _substeps,
            SolverIterations = _iterations,
            Gravity = _gravity.ToJ(),
            BroadPhaseFilter = new LayerFilter(this),
            AllowDeactivation = _allowSleep,
        };
        w.DynamicTree.Filter = TreeFilter;
        return w;
    }

    // ---- settings ----
    /// Substeps per physics step (1 by default). Drives are re-mapped when it changes.
    public int Substeps
    {
        get => _substeps;
        set
        {
            if (value < 1) throw new ArgumentException("At least one substep.", nameof(value));
            if (_substeps == value) return;
            _substeps = value;
            if (_world is not null) _world.SubstepCount = value;
            foreach (var j in _joints) if (j.Built) j.RemapDrives();
        }
    }

    /// Solver and relaxation iterations per substep.
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _iterations;
        set { _iterations = value; if (_world is not null) _world.SolverIterations = value; }
    }

    /// Whether resting bodies may fall asleep (on by default).
    public bool AllowSleeping
    {
        get => _allowSleep;
        set { _allowSleep = value; if (_world is not null) _world.AllowDeactivation = value; }
    }
    bool _allowSleep = true;

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world is not null) _world.Gravity = value.ToJ(); }
    }

    /// Whether the world step runs on Jitter2's worker threads (off by default: see docs/decisions.md).
    public bool Multithreaded { get; set; }

    /// Wall time spent in the physics library's own steps since the world was made (our pair filters and
    /// closed-form contacts, which it calls, included): measurements read it to tell that floor from the rest.
    public double LibraryStepSeconds { get; private set; }

    /// The physics library's assembly, for a start-up that compiles code ahead.
    public static System.Reflection.Assembly LibraryAssembly => typeof(World).Assembly;

    /// Whether sphere and capsule pairs (and spheres on boxes) get their contacts in closed form instead of from
    /// Jitter2's general test (on by default; off only to compare the two).
    public bool ClosedFormContacts { get; set; } = true;

    internal float StepSeconds => Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : 1f / 60f;

    public int BodyCount => _bodies.Count;

    /// Whether queries report triggers by default.
    public bool QueriesHitTriggers { get; set; } = true;

    PhysicsQueries? _queries;
    internal PhysicsQueries Queries => _queries ??= new PhysicsQueries(this);

    static uint[] CreateMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    // ---- the step ----
    public override void PhysicsWorldStep(float step)
    {
        PreStep(step);
        StepCatchingArithmetic(step);
        PostStep();
        _stepped = true;
    }

    public override void AfterPhysicsWorldStep()
    {
        if (!_stepped) return;
        _stepped = false;
        _stepIndex++;
        CheckJointLoads();
        CollectContacts();
        CollectOverlaps();
        Dispatch();
    }

    public override void Shutdown()
    {
        _world?.Dispose();
        _world = null;
    }

    void PreStep(float dt)
    {
        SyncTransforms();
        BuildPendingJoints();
        if (_filterStale.Count > 0) RefreshStaleFilters();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.HasMovePosition || rb.HasMoveRotation) ApplyMove(rb, body, dt);
            if (!rb.IsKinematic && (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero))
            {
                body.Velocity = (body.Velocity.ToN() + rb.PendingForce * dt).ToJ();
                body.AngularVelocity = (body.AngularVelocity.ToN() + rb.PendingTorque * dt).ToJ();
            }
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            rb.PreStepVelocity = body.Velocity.ToN();
            // Bad numbers from game code (a NaN force or transform) go no further than here.
            CheckSane(rb, body);
        }
        if (_brokenScratch.Count > 0) RecoverBroken("before the step");
    }

    void ApplyMove(Rigidbody rb, RigidBody body, float dt)
    {
        var curRot = body.Orientation.ToN();
        var targetRot = rb.HasMoveRotation ? rb.MoveTargetRotation : curRot;
        var curObjPos = body.Position.ToN() - Vector3.Transform(rb.FrameCom, curRot);
        var targetPos = rb.HasMovePosition ? rb.MoveTargetPosition : curObjPos;
        rb.HasMovePosition = rb.HasMoveRotation = false;
        if (!rb.IsKinematic)
        {
            // A dynamic body is simply placed.
            rb.Transform.SetPositionAndRotation(targetPos, targetRot);
            body.Position = (targetPos + Vector3.Transform(rb.FrameCom, targetRot)).ToJ();
            body.Orientation = targetRot.ToJ();
            // Its colliders moved with it: nothing to rebuild.
            RecordVersions(rb);
            return;
        }
        var targetCom = targetPos + Vector3.Transform(rb.FrameCom, targetRot);
        body.Velocity = ((targetCom - body.Position.ToN()) / dt).ToJ();
        var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(curRot));
        if (dq.W < 0) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        body.AngularVelocity = w.ToJ();
        rb.MoveApplied = true;
    }

    void PostStep()
    {
        WriteBack(checkSane: true);
        if (_brokenScratch.Count > 0)
        {
            // Rare: a body broken in the step is put back, which moves the transforms below it; those follow their
            // own bodies again.
            RecoverBroken("in the step");
            WriteBack(checkSane: false);
        }
        // Versions last: writing a parent body moves its children's transforms too.
        for (int i = 0; i < _bodies.Count; i++) RecordVersions(_bodies[i]);
    }

    void WriteBack(bool checkSane)
    {
        // The write-back is the world's own: it queues nothing for the next sync.
        _writingBack = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            // A broken body is put back after this pass, not written.
            if (checkSane && !CheckSane(rb, body)) continue;
            var p = body.Position; var q = body.Orientation;
            if (rb.MoveApplied)
            {
                rb.MoveApplied = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            if (p.Equals(rb.LastWrittenPosition) && q.Equals(rb.LastWrittenOrientation) && rb.Transform.Version == rb.SyncedVersion) continue;
            var r = q.ToN();
            rb.Transform.SetWorldPose(p.ToN() - Vector3.Transform(rb.FrameCom, r), r);
            rb.LastWrittenPosition = p; rb.LastWrittenOrientation = q;
        }
        _writingBack = false;
    }

    static void RecordVersions(Rigidbody rb)
    {
        rb.SyncedVersion = rb.Transform.Version;
        foreach (var c in rb.Attached) c.SyncedVersion = c.Transform.Version;
    }

    /// Writes transforms that game code changed into their bodies (and applies pending collider changes).
    /// The step does it by itself; queries do it too. Only transforms that changed since the last sync are looked
    /// at: each object with a body or collider tells the world when its transform (or a parent's) changes.
    public void SyncTransforms()
    {
        Flush();
        if (_moved.Count > 0) SyncMoved();
        for (int i = 0; i < _meshColliders.Count; i++)
            if (_meshColliders[i] is { Registered: true, Home: { } home, MeshChanged: true }) MarkDirty(home);
        Flush();
    }

    // ---- static colliders, for queries that only meet them ----
    // Registered colliders on moving bodies, per layer; a layer with none holds static colliders only.
    readonly int[] _movingOnLayer = new int[32];
    int _movingLayers;
    readonly List<Collider> _statics = new();
    int _staticShapes = -1;
    /// More static shapes than this (a triangle-mesh level) and the broad-phase tree answers faster than a list.
    const int StaticListLimit = 64;

    void SetHome(Collider c, Rigidbody? home)
    {
        if (c.Home == home) return;
        InvalidateFilter(c);
        if (c.Home is not null) CountMoving(c.SceneObject.Layer, -1);
        c.Home = home;
        if (home is not null) CountMoving(c.SceneObject.Layer, +1);
    }

    void CountMoving(int layer, int change)
    {
        int n = _movingOnLayer[layer] += change;
        if (n > 0) _movingLayers |= 1 << layer; else _movingLayers &= ~(1 << layer);
    }

    /// An object with a body or collider changed layer: its colliders on moving bodies count on the new one.
    internal void LayerChanged(SceneObject o, int from, int to)
    {
        foreach (var comp in o.Components)
        {
            if (comp is not Collider { Registered: true } c) continue;
            InvalidateFilter(c);
            if (c.Home is not null) { CountMoving(from, -1); CountMoving(to, +1); }
            foreach (var shape in c.Shapes) ((IColliderShape)shape).LayerBit = 1 << to;
            LeaveLayer(c, from);
            JoinLayer(c, to);
        }
    }

    // ---- registered colliders per layer, for overlap queries on layers that hold few ----
    readonly List<Collider>?[] _onLayer = new List<Collider>?[32];
    readonly int[] _meshesOnLayer = new int[32];
    /// At most this many colliders on a query's layers (and a small share of all) are tested one by one: a front
    /// box in a crowd asks for the few triggers and items among hundreds of limbs, and walking the broad-phase
    /// tree past those limbs cost more than the list.
    const int LayerListLimit = 256;

    void JoinLayer(Collider c, int layer)
    {
        if (c.LayerSlot >= 0) return;
        var list = _onLayer[layer] ??= new List<Collider>();
        c.LayerSlot = list.Count;
        list.Add(c);
        if (c is MeshCollider) _meshesOnLayer[layer]++;
    }

    void LeaveLayer(Collider c, int layer)
    {
        if (c.LayerSlot < 0 || _onLayer[layer] is not { } list || c.LayerSlot >= list.Count || list[c.LayerSlot] != c) return;
        var last = list[^1];
        list[c.LayerSlot] = last;
        last.LayerSlot = c.LayerSlot;
        list.RemoveAt(list.Count - 1);
        c.LayerSlot = -1;
        if (c is MeshCollider) _meshesOnLayer[layer]--;
    }

    /// Whether the mask's layers hold few enough colliders (and no triangle meshes) to be tested one by one.
    internal bool FewOnLayers(int mask)
    {
        int n = 0;
        for (int layer = 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0 || _onLayer[layer] is not { } list) continue;
            if (_meshesOnLayer[layer] > 0) return false;
            n += list.Count;
        }
        return n <= LayerListLimit && n * 4 <= _colliders.Count;
    }

    /// The shapes of the colliders on the mask's layers whose bounding boxes touch the box (triggers only when asked).
    internal void ShapesOnLayers(int mask, bool triggers, in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        for (int layer = 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0 || _onLayer[layer] is not { } list) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsTrigger && !triggers) continue;
                var shapes = c.Shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var shape = shapes[k];
                    var b = shape.WorldBoundingBox;
                    if (!JBoundingBox.Disjoint(in b, in box)) into.Add(shape);
                }
            }
        }
    }

    /// The static colliders, when every layer of the mask holds static colliders only and they are few: a ray
    /// then tests them one by one instead of walking the tree past every moving part in a crowd.
    internal List<Collider>? StaticsOnly(int mask)
    {
        if ((_movingLayers & mask) != 0) return null;
        if (_staticShapes < 0)
        {
            _staticShapes = 0;
            foreach (var c in _statics) _staticShapes += c.Shapes.Count;
        }
        return _staticShapes <= StaticListLimit ? _statics : null;
    }

    // ---- moved transforms ----
    readonly List<Transform> _moved = new();
    readonly List<MeshCollider> _meshColliders = new();
    bool _writingBack;

    internal void TransformMoved(Transform t)
    {
        if (_writingBack) return;
        t.PhysicsQueued = true;
        _moved.Add(t);
    }

    void Link(Transform t)
    {
        t.PhysicsLinks++;
        t.PhysicsLink = this;
        if (!t.PhysicsQueued) TransformMoved(t);
    }

    static void Unlink(Transform t)
    {
        if (--t.PhysicsLinks > 0) return;
        t.PhysicsLinks = 0;
        t.PhysicsLink = null;
    }

    /// Bodies first: a body that moved records its attached colliders as moved with it, so only colliders that moved
    /// on their own rebuild their body's shapes.
    void SyncMoved()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var comps = _moved[i].SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Rigidbody { Registered: true } rb) SyncBody(rb);
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.PhysicsQueued = false;
            var comps = t.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider { Registered: true } c) SyncCollider(c);
        }
        _moved.Clear();
    }

    void SyncBody(Rigidbody rb)
    {
        var t = rb.Transform;
        if (t.Version == rb.SyncedVersion || rb.Body is not { } body) return;
        var r = t.Rotation;
        body.Position = (t.Position + Vector3.Transform(rb.FrameCom, r)).ToJ();
        body.Orientation = r.ToJ();
        rb.LastWrittenPosition = body.Position; rb.LastWrittenOrientation = body.Orientation;
        RecordVersions(rb);
        // A scale change (of the body's object or a parent) moves no pose but re-sizes the shapes.
        foreach (var c in rb.Attached)
            if (c.BuiltScale != c.Transform.LossyScale) { MarkDirty(rb); break; }
    }

    void SyncCollider(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SyncedVersion) return;
        if (c.Home is { } home)
        {
            // Moved against its body: the compound's shapes are rebuilt.
            MarkDirty(home);
            return;
        }
        if (c.StaticBody is null) return;
        if (c.StaticScale != t.LossyScale || c is MeshCollider { MeshChanged: true }) { MarkDirty(c); return; }
        c.StaticBody.Position = t.Position.ToJ();
        c.StaticBody.Orientation = t.Rotation.ToJ();
        c.SyncedVersion = t.Version;
    }

    // ---- registration ----
    internal void AddBody(Rigidbody rb)
    {
        var w = World;
        var body = w.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        rb.Registered = true;
        if (!rb.Linked) { rb.Linked = true; Link(rb.Transform); }
        rb.ApplySettings();
        var t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.FrameCom = Vector3.Zero;
        rb.RestoreVelocities();
        rb.Depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) rb.Depth++;
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > rb.Depth) at--;
        _bodies.Insert(at, rb);
        MarkDirty(rb);
        // Colliders below may belong to this body now.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.Registered) MarkDirty(c);
        foreach (var j in _joints)
            if (!j.Built && (j.ConnectedBody == rb || j.OwnerOrNull == rb.OwnerOrNull)) QueueJoint(j);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.Registered) return;
        var body = rb.Body!;
        _jointScratch.Clear();
        foreach (var j in _joints)
            if (j.Built && (j.OwnBody == rb || j.BuiltConnected == rb)) _jointScratch.Add(j);
        foreach (var j in _jointScratch) { DestroyJoint(j); QueueJoint(j); }
        foreach (var c in rb.Attached)
        {
            // Its shape may serve the body it joins next (an item taken into a hand), once this body lets it go.
            if (c.Shapes is [ColliderShape one]) c.Spare = one;
            ForgetShapes(c);
            SetHome(c, null);
            if (c.Registered) MarkDirty(c);
        }
        rb.Attached.Clear();
        if (_world is not null && body.IsValid) _world.Remove(body);
        rb.Body = null;
        rb.Registered = false;
        if (rb.Linked) { rb.Linked = false; Unlink(rb.Transform); }
        rb.ClearStoredVelocities();
        rb.HasMovePosition = rb.HasMoveRotation = rb.MoveApplied = false;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        rb.Dirty = false;
    }

    internal void AddCollider(Collider c)
    {
        if (!c.Linked) { c.Linked = true; Link(c.Transform); }
        c.Registered = true;
        _colliders.Add(c);
        JoinLayer(c, c.SceneObject.Layer);
        if (c is MeshCollider m) _meshColliders.Add(m);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        Detach(c);
        c.Registered = false;
        if (c.Linked) { c.Linked = false; Unlink(c.Transform); }
        _colliders.Remove(c);
        LeaveLayer(c, c.SceneObject.Layer);
        _triggers.Remove(c);
        if (c is MeshCollider m) _meshColliders.Remove(m);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
        _anyDirty = true;
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (rb.Dirty) return;
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
        _anyDirty = true;
    }

    /// Applies pending body and collider changes: homes, shapes, mass.
    internal void Flush()
    {
        if (!_anyDirty) return;
        _anyDirty = false;
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.Dirty = false;
            if (!c.Registered) continue;
            var home = FindHome(c);
            if (home != c.Home || (home is null && c.StaticBody is null))
            {
                Detach(c);
                SetHome(c, home);
                if (home is not null) { home.Attached.Add(c); MarkDirty(home); }
                else BuildStatic(c);
            }
            else if (home is not null) MarkDirty(home);
            else BuildStatic(c);
            if (c.IsTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
            else _triggers.Remove(c);
        }
        _dirtyColliders.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.Dirty = false;
            if (rb.Registered) BuildBody(rb);
        }
        _dirtyBodies.Clear();
        _anyDirty = false;
    }

    static Rigidbody? FindHome(Collider c)
    {
        for (var o = c.SceneObject; o is not null; o = o.Parent)
            foreach (var comp in o.Components)
                if (comp is Rigidbody { Registered: true } rb) return rb;
        return null;
    }

    void Detach(Collider c)
    {
        if (c.Home is { } home)
        {
            home.Attached.Remove(c);
            if (home.Registered) MarkDirty(home);
            if (c.Shapes is [ColliderShape one]) c.Spare = one;
            ForgetShapes(c);
            SetHome(c, null);
        }
        if (c.StaticBody is { } sb)
        {
            ForgetShapes(c);
            if (_world is not null && sb.IsValid) _world.Remove(sb);
            c.StaticBody = null;
            _statics.Remove(c);
            _staticShapes = -1;
        }
    }

    void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeById.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    void BuildStatic(Collider c)
    {
        var w = World;
        ForgetShapes(c);
        var body = c.StaticBody;
        if (body is null)
        {
            body = w.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            c.StaticBody = body;
        }
        else body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = c.Transform;
        var pos = t.Position; var rot = t.Rotation;
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        _shapeScratch.Clear();
        c.CreateShapes(_shapeScratch, pos, rot, onDynamicBody: false);
        Register(c, _shapeScratch);
        if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        if (!_statics.Contains(c)) _statics.Add(c);
        _staticShapes = -1;
        var m = c.EffectiveMaterial;
        body.Friction = m.Friction; body.Restitution = m.Bounciness;
        c.SyncedVersion = t.Version;
        c.StaticScale = t.LossyScale;
    }

    void Register(Collider c, List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
        {
            c.Shapes.Add(s);
            var cs = (IColliderShape)s;
            cs.IsTrigger = c.IsTrigger; cs.Group = 0; cs.LayerBit = 1 << c.SceneObject.Layer;
            RefreshPairFilter(cs);
            _shapeById[s.ShapeId] = cs;
        }
    }

    void BuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        foreach (var c in rb.Attached)
        {
            // A collider with one primitive shape may get it back, posed anew (see TryReuseShapes).
            if (c.Shapes is [ColliderShape one]) c.Spare = one;
            ForgetShapes(c);
        }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.Transform;
        var fp = t.Position; var fr = t.Rotation;
        _shapeScratch.Clear();
        PhysicsMaterial? material = null;
        foreach (var c in rb.Attached)
        {
            int start = _shapeScratch.Count;
            if (!c.TryReuseShapes(_shapeScratch, fp, fr)) c.CreateShapes(_shapeScratch, fp, fr, onDynamicBody: true);
            c.Spare = null;
            c.BuiltScale = c.Transform.LossyScale;
            for (int i = start; i < _shapeScratch.Count; i++)
            {
                c.Shapes.Add(_shapeScratch[i]);
                var cs = (IColliderShape)_shapeScratch[i];
                cs.IsTrigger = c.IsTrigger; cs.Group = rb.CollisionGroup; cs.LayerBit = 1 << c.SceneObject.Layer;
                RefreshPairFilter(cs);
                _shapeById[_shapeScratch[i].ShapeId] = cs;
            }
            if (!c.IsTrigger) material ??= c.EffectiveMaterial;
        }

        // Jitter2 takes the body position as the centre of mass: shift the shapes so it is.
        Vector3 com;
        if (rb.CenterOfMassOverride is { } over) com = Vector3.Transform(t.TransformPoint(over) - fp, Quaternion.Inverse(fr));
        else
        {
            var sum = Vector3.Zero; float total = 0;
            foreach (var s in _shapeScratch)
            {
                if (s is not ColliderShape cs || cs.Owner.IsTrigger) continue;
                cs.OriginalShape.CalculateMassInertia(out _, out var c0, out var m0);
                sum += (cs.Offset + Vector3.Transform(c0.ToN(), cs.LocalRotation)) * m0;
                total += m0;
            }
            com = total > 0 ? sum / total : Vector3.Zero;
        }
        rb.FrameCom = com;
        foreach (var s in _shapeScratch)
            if (s is ColliderShape cs) cs.Translation = (cs.Offset - com).ToJ();

        if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);

        var inertia = JSymmetricMatrix.Zero; float volume = 0;
        foreach (var s in _shapeScratch)
        {
            if (((IColliderShape)s).Owner.IsTrigger) continue;
            s.CalculateMassInertia(out var ii, out _, out var mi);
            inertia = JSymmetricMatrix.Add(inertia, ii);
            volume += mi;
        }
        if (volume > 0 && inertia.Determinant() > 0)
            inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / volume);
        else
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.Mass / 6f);
        body.SetMassInertia(inertia, rb.Mass);

        material ??= PhysicsMaterial.Default;
        body.Friction = material.Friction;
        body.Restitution = material.Bounciness;

        body.Position = (fp + Vector3.Transform(com, fr)).ToJ();
        body.Orientation = fr.ToJ();
        rb.LastWrittenPosition = body.Position; rb.LastWrittenOrientation = body.Orientation;
        RecordVersions(rb);
    }

    // ---- collision filtering ----
    /// Pairs that can never touch stay out of Jitter2's list of potential pairs, so they cost nothing per step:
    /// triggers (they only report overlaps, found by our own queries) and parts of one collision group. Both are
    /// fixed while the shapes exist: a collider that changes either has its shapes rebuilt.
    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Read from the shapes themselves: the tree calls this for every new overlap of moving shapes. Our own
        // rejections (triggers, one fighter's parts: most of a crowd's overlaps) come before Jitter2's filter, whose
        // type tests cost more.
        if (a is not ColliderShape sa)
        {
            if (a is ColliderTriangle ta && b is IColliderShape ob && (ta.IsTrigger || ob.IsTrigger)) return false;
            return World.DefaultDynamicTreeFilter(a, b);
        }
        if (b is not ColliderShape sb)
        {
            if (b is ColliderTriangle tb && (sa.IsTrigger || tb.IsTrigger)) return false;
            return World.DefaultDynamicTreeFilter(a, b);
        }
        if (sa.IsTrigger || sb.IsTrigger) return false;
        if (sa.Group != 0 && sa.Group == sb.Group) return false;
        // What Jitter2's own filter answers for two body shapes, without its type tests: shapes of one body never pair.
        return sa.RigidBody != sb.RigidBody;
    }

    sealed class LayerFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is ColliderShape sa && b is ColliderShape sb)
            {
                if (!w.ShapesMayCollide(sa, sb)) return false;
                // A pair answered in closed form has its contact registered already: Jitter2 skips its own test.
                return !(w.ClosedFormContacts && ClosedFormContact.TryCollide(w.World, sa, sb));
            }
            // A triangle of a mesh collider with either kind of shape; anything else is not ours to sort.
            return a is not IColliderShape ia || b is not IColliderShape ib || w.ShapesMayCollide(ia, ib);
        }
    }

    /// What <see cref="ShouldCollide"/> answers for the shapes' colliders, read from the shapes' keys while they are
    /// current and the two ignore nothing of each other; the colliders themselves decide otherwise.
    internal bool ShapesMayCollide(IColliderShape a, IColliderShape b)
    {
        ref var ka = ref a.Filter; ref var kb = ref b.Filter;
        if (!ka.Current || !kb.Current
            || PairFilterKey.MayHold(ka.BodyPartners, kb.BodyBits) || PairFilterKey.MayHold(ka.ColliderPartners, kb.ColliderBits))
            return ShouldCollide(a.Owner, b.Owner);
        if (ka.Blocked || kb.Blocked || a.Owner == b.Owner) return false;
        if (ka.Home is { } ha && kb.Home is { } hb)
        {
            if (ha == hb) return false;
            if (ka.Group != 0 && ka.Group == kb.Group) return false;
        }
        return (_layerCollides[ka.Layer] & (1u << kb.Layer)) != 0;
    }

    void RefreshPairFilter(IColliderShape s)
    {
        ref var k = ref s.Filter;
        var c = s.Owner;
        var home = c.Home;
        k.Home = home;
        k.Layer = c.SceneObject.Layer;
        k.Group = home?.CollisionGroup ?? 0;
        k.Blocked = c.IsTrigger || home is { DetectCollisions: false };
        k.BodyBits = home is null ? 0 : PairFilterKey.Bits(home.Id);
        k.BodyPartners = 0;
        if (home?.IgnoredBodies is { } bodies) foreach (var other in bodies) k.BodyPartners |= PairFilterKey.Bits(other.Id);
        k.ColliderBits = PairFilterKey.Bits(c.Id);
        k.ColliderPartners = 0;
        if (c.IgnoredWith is { } colliders) foreach (var other in colliders) k.ColliderPartners |= PairFilterKey.Bits(other.Id);
        k.Current = true;
    }

    // Colliders whose keys a change of their own turned (an ignore, a layer, a home, a body's group or switch): most
    // changes touch a few colliders, and some come every step (each fighter's front trigger steps off its layer
    // for its own overlap test and back), so they are read again alone, on the main thread before the step's pair
    // checks.
    readonly List<Collider> _filterStale = new();

    /// Stops trusting one collider's keys until they are read again before the next step.
    void InvalidateFilter(Collider c)
    {
        foreach (var s in c.Shapes) if (s is IColliderShape cs) cs.Filter.Current = false;
        if (c.FilterStale) return;
        c.FilterStale = true;
        _filterStale.Add(c);
    }

    void InvalidateFilter(Rigidbody rb)
    {
        foreach (var c in rb.Attached) InvalidateFilter(c);
    }

    void RefreshStaleFilters()
    {
        foreach (var c in _filterStale)
        {
            c.FilterStale = false;
            // One removed since has no shapes in the world left to read.
            if (!c.Registered) continue;
            foreach (var s in c.Shapes) if (s is IColliderShape cs) RefreshPairFilter(cs);
        }
        _filterStale.Clear();
    }

    /// The collider a proxy belongs to: exact type tests of our two sealed shape classes (an interface test per
    /// proxy pair costs more than the rest of the filter).
    internal static Collider? OwnerOf(IDynamicTreeProxy? p) =>
        p is ColliderShape cs ? cs.Owner : p is ColliderTriangle ct ? ct.Owner : null;

    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!PairAllowed(a, b)) return false;
        var ra = a.Home; var rb = b.Home;
        if (ra is not null && !ra.DetectCollisions) return false;
        if (rb is not null && !rb.DetectCollisions) return false;
        return true;
    }

    /// Layers, ignores and groups (what triggers obey too).
    internal bool PairAllowed(Collider a, Collider b)
    {
        if (a == b) return false;
        var ra = a.Home; var rb = b.Home;
        if (ra is not null && rb is not null)
        {
            if (ra == rb) return false;
            if (ra.CollisionGroup != 0 && ra.CollisionGroup == rb.CollisionGroup) return false;
            if (ra.IgnoredBodies is { Count: > 0 } ia && rb.IgnoredBodies is { Count: > 0 } ib
                && (ia.Count <= ib.Count ? Holds(ia, rb) : Holds(ib, ra))) return false;
        }
        int la = a.SceneObject.Layer, lb = b.SceneObject.Layer;
        if ((_layerCollides[la] & (1u << lb)) == 0) return false;
        // Both colliders keep their ignore partners: only a pair where both have some is looked up, in the shorter
        // list while it is short.
        if (a.IgnoredWith is { Count: > 0 } ca && b.IgnoredWith is { Count: > 0 } cb)
        {
            var (list, other) = ca.Count <= cb.Count ? (ca, b) : (cb, a);
            if (list.Count <= 8 ? Holds(list, other) : _ignoredColliders.Contains(Key(a.Id, b.Id))) return false;
        }
        return true;
    }

    static bool Holds<T>(List<T> list, T item) where T : class
    {
        foreach (var x in list) if (ReferenceEquals(x, item)) return true;
        return false;
    }

    static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a); ArgumentNullException.ThrowIfNull(b);
        if (ignore) _ignoredColliders.Add(Key(a.Id, b.Id)); else _ignoredColliders.Remove(Key(a.Id, b.Id));
        RememberIgnore(a, b, ignore);
        // Two static colliders never touch: the moving side's contacts are all there is to look at.
        if (ignore && (a.Home ?? b.Home) is { } moving) PurgeContacts(moving);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliders.Contains(Key(a.Id, b.Id));

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32) throw new ArgumentException("Layers are 0–31.");
        if (ignore)
        {
            _layerCollides[layer1] &= ~(1u << layer2);
            _layerCollides[layer2] &= ~(1u << layer1);
            PurgeContacts();
        }
        else
        {
            _layerCollides[layer1] |= 1u << layer2;
            _layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_layerCollides[layer1] & (1u << layer2)) == 0;

    /// Each ignore adds the two bodies to each other's partner list once (two joints between them: twice); the pair is
    /// ignored while any entry is left.
    internal void IgnoreBodyPair(Rigidbody a, Rigidbody b, bool ignore)
    {
        InvalidateFilter(a);
        InvalidateFilter(b);
        if (ignore)
        {
            var partners = a.IgnoredBodies ??= new List<Rigidbody>(2);
            if (!partners.Contains(b)) _ignoredBodyPairs++;
            partners.Add(b);
            (b.IgnoredBodies ??= new List<Rigidbody>(2)).Add(a);
            PurgeContacts(a);
        }
        else if (a.IgnoredBodies is { } partners && partners.Remove(b))
        {
            b.IgnoredBodies!.Remove(a);
            if (!partners.Contains(b)) _ignoredBodyPairs--;
        }
    }

    /// A body's group or collision switch changed: its colliders' keys and its contacts go.
    internal void DropContacts(Rigidbody rb)
    {
        InvalidateFilter(rb);
        PurgeContacts(rb);
    }

    /// Removes every contact the filter no longer allows, so a newly ignored pair lets go at once. A change that
    /// concerns one body (or a pair with one moving side) looks at that body's contacts only.
    void PurgeContacts(Rigidbody? only = null)
    {
        if (_world is null) return;
        _arbiterScratch.Clear();
        if (only is { Body: { } ob }) PurgeFrom(ob);
        else foreach (var rb in _bodies) PurgeFrom(rb.Body!);
        foreach (var a in _arbiterScratch) _world.Remove(a);
        _arbiterScratch.Clear();
    }

    void PurgeFrom(RigidBody body)
    {
        foreach (var arb in body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            if (_shapeById.TryGetValue(cd.Key.Key1, out var sa) && _shapeById.TryGetValue(cd.Key.Key2, out var sb)
                && !ShouldCollide(sa.Owner, sb.Owner) && !_arbiterScratch.Contains(arb))
                _arbiterScratch.Add(arb);
        }
    }

    // ---- joints ----
    internal void AddJoint(Joint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        _joints.Add(j);
        QueueJoint(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Registered) return;
        DestroyJoint(j);
        j.Registered = false;
        j.Pending = false;
        _joints.Remove(j);
        _pendingJoints.Remove(j);
    }

    internal void QueueJoint(Joint j)
    {
        if (j.Pending || !j.Registered) return;
        j.Pending = true;
        _pendingJoints.Add(j);
    }

    internal void DestroyJoint(Joint j)
    {
        if (j.Built || j.HasSpare) j.Destroy(this);
    }

    void BuildPendingJoints()
    {
        for (int i = _pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = _pendingJoints[i];
            var own = j.SceneObject.GetComponent<Rigidbody>();
            var other = j.ConnectedBody;
            if (own is null || !own.Registered || other is { Registered: false }) continue;
            if (other == own) { Log.Warning($"Joint on '{j.Name}' is connected to its own body; ignored."); _pendingJoints.RemoveAt(i); j.Pending = false; continue; }
            _pendingJoints.RemoveAt(i);
            j.Pending = false;
            j.Build(this, own, other);
        }
    }

    internal IEnumerable<Joint> JointsTouching(Rigidbody rb)
    {
        foreach (var j in _joints)
            if (j.Built && (j.OwnBody == rb || j.BuiltConnected == rb)) yield return j;
    }

    void CheckJointLoads()
    {
        float h = StepSeconds / _substeps;
        _jointScratch.Clear();
        foreach (var j in _joints)
        {
            // Only a joint that can break needs its load every step; the others measure it when it is read.
            if (!j.Built || !j.CanBreak) continue;
            j.MeasureLoad(h);
            if (j.CurrentForce > j.BreakForce || j.CurrentTorque > j.BreakTorque) _jointScratch.Add(j);
        }
        foreach (var j in _jointScratch)
            j.Break(j.CurrentForce > j.BreakForce ? j.CurrentForce : j.CurrentTorque);
        _jointScratch.Clear();
    }

    // ---- contacts and overlaps ----
    static HookFlags Listeners(Collider c)
    {
        // Good while no component came or went anywhere and the collider kept its body.
        if (c.ListenerStamp == SceneObject.ComponentsVersion && c.ListenerHome == c.Home) return c.ListenerFlags;
        int stamp = SceneObject.ComponentsVersion;
        var o = c.SceneObject;
        var home = c.Home?.OwnerOrNull;
        var f = HookFlags.None;
        foreach (var comp in o.Components) f |= comp.Hooks;
        if (home is not null && home != o) foreach (var comp in home.Components) f |= comp.Hooks;
        c.ListenerStamp = stamp;
        c.ListenerHome = c.Home;
        c.ListenerFlags = f & (HookFlags.Contact | HookFlags.Overlap);
        return c.ListenerFlags;
    }

    void CollectContacts()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (body.MotionType != MotionType.Dynamic) continue;
            foreach (var arb in body.Contacts)
            {
                // Each contact once: from its first body when that one is dynamic too.
                if (arb.Body1 != body && arb.Body1.MotionType == MotionType.Dynamic) continue;
                // Neither body has a collider that wants contact hooks: nothing to look up.
                if (!MayListenForContacts(arb.Body1) && !MayListenForContacts(arb.Body2)) continue;
                ref var cd = ref arb.Handle.Data;
                if (!_shapeById.TryGetValue(cd.Key.Key1, out var s1) || !_shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
                var c1 = s1.Owner; var c2 = s2.Owner;
                if (c1 == c2) continue;
                if (((Listeners(c1) | Listeners(c2)) & HookFlags.Contact) == 0) continue;
                var key = Key(c1.Id, c2.Id);
                if (!_contacts.TryGetValue(key, out var pair))
                {
                    pair = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
                    pair.Entered = false; pair.Step = -1;
                    if (c1.Id < c2.Id) { pair.A = c1; pair.B = c2; } else { pair.A = c2; pair.B = c1; }
                    _contacts.Add(key, pair);
                }
                if (pair.Step != _stepIndex)
                {
                    pair.Step = _stepIndex;
                    pair.Count = 0;
                    var va = pair.A.Home?.PreStepVelocity ?? Vector3.Zero;
                    var vb = pair.B.Home?.PreStepVelocity ?? Vector3.Zero;
                    pair.RelativeVelocityA = va - vb;
                }
                // Jitter2's normal pushes the second shape along it; seen from A it points from B toward A.
                float sign = pair.A == c1 ? -1f : 1f;
                var p1 = arb.Body1.Position;
                uint mask = cd.UsageMask;
                if ((mask & ContactData.MaskContact0) != 0) AddPoint(pair, cd.Contact0, p1, sign);
                if ((mask & ContactData.MaskContact1) != 0) AddPoint(pair, cd.Contact1, p1, sign);
                if ((mask & ContactData.MaskContact2) != 0) AddPoint(pair, cd.Contact2, p1, sign);
                if ((mask & ContactData.MaskContact3) != 0) AddPoint(pair, cd.Contact3, p1, sign);
            }
        }
        _gone.Clear();
        foreach (var (key, pair) in _contacts)
        {
            if (pair.Step == _stepIndex) _events.Add((pair.Entered ? 1 : 0, pair));
            else { _gone.Add(key); if (pair.Entered) _events.Add((2, pair)); else _contactPool.Push(pair); }
        }
        foreach (var k in _gone) _contacts.Remove(k);
    }

    /// Whether any collider of a body (or a static collider) has a component with contact hooks, cached per step.
    bool MayListenForContacts(RigidBody body)
    {
        switch (body.Tag)
        {
            case Collider c: return (Listeners(c) & HookFlags.Contact) != 0;
            case Rigidbody rb:
                if (rb.ContactListenStep == _stepIndex) return rb.ContactListening;
                bool any = false;
                foreach (var c in rb.Attached)
                    if ((Listeners(c) & HookFlags.Contact) != 0) { any = true; break; }
                rb.ContactListenStep = _stepIndex;
                rb.ContactListening = any;
                return any;
            default: return false;
        }
    }

    static void AddPoint(ContactPair pair, in ContactData.Contact c, JVector body1Position, float sign)
    {
        var point = (body1Position + c.RelativePosition1).ToN();
        pair.Add(new ContactPoint(point, c.Normal.ToN() * sign, c.Impulse));
    }

    void CollectOverlaps()
    {
        if (_triggers.Count == 0 && _overlaps.Count == 0) return;
        var tree = World.DynamicTree;
        bool quietTriggers = false;
        _quietShapes.Clear();
        foreach (var t in _triggers)
        {
            if (!t.Registered) continue;
            // A trigger without listeners of its own pairs only with colliders that listen: those are swept from
            // their side below (a hand's small box meets a few triggers; a torso's big front box meets a crowd).
            if (!ListensForOverlaps(t))
            {
                quietTriggers = true;
                foreach (var ts in t.Shapes) if (ts.RigidBody is not null) _quietShapes.Add(ts);
                continue;
            }
            foreach (var ts in t.Shapes)
            {
                var tb = ts.RigidBody;
                if (tb is null) continue;
                _proxyScratch.Clear();
                tree.Query(_proxyScratch, ts.WorldBoundingBox);
                foreach (var proxy in _proxyScratch)
                {
                    if (OwnerOf(proxy) is not { } oc) continue;
                    if (oc.IsTrigger || oc == t) continue;
                    // Something must move: two static colliders never report.
                    if (t.Home is null && oc.Home is null) continue;
                    if (!PairAllowed(t, oc)) continue;
                    TryOverlap(t, ts, tb, oc, (RigidBodyShape)proxy);
                }
            }
        }
        if (quietTriggers) SweepFromListeners(tree);
        _gone.Clear();
        foreach (var (key, pair) in _overlaps)
        {
            if (pair.Step == _stepIndex) _events.Add((pair.Entered ? 4 : 3, pair));
            else { _gone.Add(key); if (pair.Entered) _events.Add((5, pair)); else _overlapPool.Push(pair); }
        }
        foreach (var k in _gone) _overlaps.Remove(k);
    }

    // The shapes of this step's triggers without listeners, and their bounding boxes side by side.
    readonly List<RigidBodyShape> _quietShapes = new();
    JBoundingBox[] _quietBoxes = new JBoundingBox[64];
    // Their boxes' lower x, sorted, with the list index of each; the boxes one listening shape meets.
    float[] _quietMinX = new float[64];
    int[] _quietByX = new int[64];
    readonly List<int> _quietHits = new();

    /// The first index whose value is not below <paramref name="x"/> in the first <paramref name="count"/> values.
    static int LowerBound(float[] sorted, int count, float x)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
    /// Up to this many quiet trigger shapes, each listening shape tests their boxes one by one: the fighters' front
    /// triggers are a few among hundreds of limbs, and a tree walk from every hand passed those limbs.
    const int QuietListLimit = 256;

    /// Pairs of the triggers that do not listen themselves, found from each listening collider's shapes.
    void SweepFromListeners(DynamicTree tree)
    {
        int quiet = _quietShapes.Count;
        bool list = quiet <= QuietListLimit;
        float widest = 0f;
        if (list)
        {
            if (_quietBoxes.Length < quiet)
            {
                int n = Math.Max(quiet, _quietBoxes.Length * 2);
                _quietBoxes = new JBoundingBox[n]; _quietMinX = new float[n]; _quietByX = new int[n];
            }
            for (int k = 0; k < quiet; k++)
            {
                var box = _quietShapes[k].WorldBoundingBox;
                _quietBoxes[k] = box;
                _quietMinX[k] = box.Min.X;
                _quietByX[k] = k;
                // A box that is not a number on x is found by no range: it takes the one-by-one test instead.
                float w = box.Max.X - box.Min.X;
                widest = float.IsNaN(w) ? float.PositiveInfinity : MathF.Max(widest, w);
            }
            Array.Sort(_quietMinX, _quietByX, 0, quiet);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || !c.Registered || c.Shapes.Count == 0 || !ListensForOverlaps(c)) continue;
            foreach (var ls in c.Shapes)
            {
                if (ls.RigidBody is null) continue;
                if (list)
                {
                    var lb = ls.WorldBoundingBox;
                    // Only boxes starting on x within the widest box's width before this one and before its end
                    // can meet it; they are taken in their list order, as a test of every box would.
                    _quietHits.Clear();
                    if (float.IsFinite(widest) && float.IsFinite(lb.Min.X) && float.IsFinite(lb.Max.X))
                    {
                        float from = lb.Min.X - widest - 1e-3f * (1f + widest + MathF.Abs(lb.Min.X));
                        for (int j = LowerBound(_quietMinX, quiet, from); j < quiet && _quietMinX[j] <= lb.Max.X; j++)
                            if (!JBoundingBox.Disjoint(in lb, in _quietBoxes[_quietByX[j]])) _quietHits.Add(_quietByX[j]);
                        if (_quietHits.Count > 1) _quietHits.Sort();
                    }
                    else
                        for (int k = 0; k < quiet; k++)
                            if (!JBoundingBox.Disjoint(in lb, in _quietBoxes[k])) _quietHits.Add(k);
                    foreach (int k in _quietHits)
                    {
                        var ts = _quietShapes[k];
                        var t = OwnerOf(ts)!;
                        if (t.Home is null && c.Home is null) continue;
                        if (!PairAllowed(t, c)) continue;
                        TryOverlap(t, ts, ts.RigidBody!, c, ls);
                    }
                    continue;
                }
                _proxyScratch.Clear();
                tree.Query(_proxyScratch, ls.WorldBoundingBox);
                foreach (var proxy in _proxyScratch)
                {
                    // The shape's own trigger flag first: most proxies near a hand are other bodies' parts.
                    if (proxy is not ColliderShape { IsTrigger: true } && proxy is not ColliderTriangle { IsTrigger: true }) continue;
                    if (OwnerOf(proxy) is not { IsTrigger: true, Registered: true } t || ListensForOverlaps(t)) continue;
                    if (t.Home is null && c.Home is null) continue;
                    if (!PairAllowed(t, c)) continue;
                    var ts = (RigidBodyShape)proxy;
                    if (ts.RigidBody is not { } tb) continue;
                    TryOverlap(t, ts, tb, c, ls);
                }
            }
        }
    }

    /// Records the trigger's overlap with another collider for this step when their shapes touch (once a step a pair).
    void TryOverlap(Collider t, RigidBodyShape ts, RigidBody tb, Collider oc, RigidBodyShape other)
    {
        var key = Key(t.Id, oc.Id);
        if (_overlaps.TryGetValue(key, out var existing) && existing.Step == _stepIndex) return;
        var ob = other.RigidBody;
        if (ob is null) return;
        if (!ShapesOverlap(ts, tb, other, ob)) return;
        if (existing is null)
        {
            existing = _overlapPool.Count > 0 ? _overlapPool.Pop() : new OverlapPair();
            existing.Trigger = t; existing.Other = oc; existing.Entered = false;
            _overlaps.Add(key, existing);
        }
        existing.Step = _stepIndex;
    }

    /// Whether two shapes on their bodies overlap. A sphere against a box (a hand in a fighter's front trigger, the
    /// commonest pair in a crowd) is answered exactly in closed form; everything else by Jitter2's general test.
    static bool ShapesOverlap(RigidBodyShape a, RigidBody ba, RigidBodyShape b, RigidBody bb)
    {
        if (a is ColliderShape { OriginalShape: BoxShape } boxA && b is ColliderShape { OriginalShape: SphereShape } sphereB)
            return SphereInBox(sphereB, bb, boxA, ba);
        if (a is ColliderShape { OriginalShape: SphereShape } sphereA && b is ColliderShape { OriginalShape: BoxShape } boxB)
            return SphereInBox(sphereA, ba, boxB, bb);
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    static bool SphereInBox(ColliderShape sphere, RigidBody sphereBody, ColliderShape box, RigidBody boxBody)
    {
        ClosedFormOverlap.Pose(sphere, sphereBody, out var centre, out _);
        ClosedFormOverlap.Pose(box, boxBody, out var boxCentre, out var boxRotation);
        return ClosedFormOverlap.SphereBox(centre, ((SphereShape)sphere.OriginalShape).Radius, boxCentre, boxRotation, ((BoxShape)box.OriginalShape).Size.ToN() * 0.5f);
    }

    /// Whether a collider's components (or its body's) want overlap hooks, looked up once per step: a trigger in a
    /// crowd meets the same colliders again and again.
    bool ListensForOverlaps(Collider c)
    {
        if (c.OverlapListenStep == _stepIndex) return c.OverlapListening;
        c.OverlapListenStep = _stepIndex;
        return c.OverlapListening = (Listeners(c) & HookFlags.Overlap) != 0;
    }

    static Contact? s_contact;
    static Collider? s_other;
    static readonly Action<Component> ContactEnter = static c => c.OnContactEnter(s_contact!);
    static readonly Action<Component> ContactStay = static c => c.OnContactStay(s_contact!);
    static readonly Action<Component> ContactExit = static c => c.OnContactExit(s_contact!);
    static readonly Action<Component> OverlapEnter = static c => c.OnOverlapEnter(s_other!);
    static readonly Action<Component> OverlapStay = static c => c.OnOverlapStay(s_other!);
    static readonly Action<Component> OverlapExit = static c => c.OnOverlapExit(s_other!);

    void Dispatch()
    {
        var rt = EngineRuntime.Current;
        // Handlers may add bodies, joints and colliders: the list is walked by index and cleared at the end.
        for (int i = 0; i < _events.Count; i++)
        {
            var (kind, obj) = _events[i];
            if (kind <= 2)
            {
                var pair = (ContactPair)obj;
                if (kind == 0) pair.Entered = true;
                var hook = kind == 0 ? ContactEnter : kind == 1 ? ContactStay : ContactExit;
                string name = kind == 0 ? "OnContactEnter" : kind == 1 ? "OnContactStay" : "OnContactExit";
                s_contact = pair.ForA; Deliver(rt, pair.A, HookFlags.Contact, hook, name);
                s_contact = pair.ForB; Deliver(rt, pair.B, HookFlags.Contact, hook, name);
                if (kind == 2) _contactPool.Push(pair);
            }
            else
            {
                var pair = (OverlapPair)obj;
                if (kind == 3) pair.Entered = true;
                var hook = kind == 3 ? OverlapEnter : kind == 4 ? OverlapStay : OverlapExit;
                string name = kind == 3 ? "OnOverlapEnter" : kind == 4 ? "OnOverlapStay" : "OnOverlapExit";
                s_other = pair.Other; Deliver(rt, pair.Trigger, HookFlags.Overlap, hook, name);
                s_other = pair.Trigger; Deliver(rt, pair.Other, HookFlags.Overlap, hook, name);
                if (kind == 5) _overlapPool.Push(pair);
            }
        }
        _events.Clear();
        s_contact = null; s_other = null;
    }

    static void Deliver(EngineRuntime rt, Collider c, HookFlags flag, Action<Component> hook, string name)
    {
        var o = c.OwnerOrNull;
        if (o is null || o.Destroyed) return;
        DeliverTo(rt, o, flag, hook, name);
        var home = c.Home?.OwnerOrNull;
        if (home is not null && home != o && !home.Destroyed) DeliverTo(rt, home, flag, hook, name);
    }

    static void DeliverTo(EngineRuntime rt, SceneObject o, HookFlags flag, Action<Component> hook, string name)
    {
        var comps = o.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.Hooks & flag) == 0 || comp.Destroyed || !comp.IsActiveAndEnabled) continue;
            rt.Invoke(comp, hook, name);
        }
    }

    // ---- query support ----
    internal bool TryGetCollider(IDynamicTreeProxy? proxy, out Collider collider)
    {
        if (OwnerOf(proxy) is { Registered: true } owner) { collider = owner; return true; }
        collider = null!;
        return false;
    }
}
