using System.Numerics;
using Corvane.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvane.Engine;

/// Base of every physics shape. A collider joins the nearest enabled <see cref="Rigidbody"/> on its object or above it
/// (a compound, with the collider's offset from that body); with no body above it, it is static.
public abstract class Collider : Component
{
    bool _isTrigger;
    PhysicsMaterial? _material;

    // The world's bookkeeping of this collider is its own: a clone starts without it (its own id, no shapes, no
    // body) and is registered afresh.
    [NonSerialized] internal readonly int Id = ++_nextId;
    static int _nextId;

    /// The body this collider's shapes belong to; null while static or not in the world.
    [NonSerialized] internal Rigidbody? Home;
    /// A static collider's own Jitter2 body.
    [NonSerialized] internal RigidBody? StaticBody;
    [NonSerialized] internal readonly List<RigidBodyShape> Shapes = new(1);
    /// The shape last built for a moving body while its body is rebuilt: posed again when its geometry still fits.
    [NonSerialized] internal ColliderShape? Spare;
    [NonSerialized] internal bool Registered, Dirty;
    /// Whether its shapes' pair-filter keys wait to be read afresh before the next step.
    [NonSerialized] internal bool FilterStale;
    /// Its place in the world's list of registered colliders on its layer (-1: none).
    [NonSerialized] internal int LayerSlot = -1;
    [NonSerialized] internal int SyncedVersion = int.MinValue;
    /// The colliders this one is told to ignore (both sides keep the other), so destruction can drop the pairs.
    [NonSerialized] internal List<Collider>? IgnoredWith;
    [NonSerialized] internal Vector3 StaticScale;
    /// World scale baked into the shapes of a collider on a moving body; a different scale later rebuilds them.
    [NonSerialized] internal Vector3 BuiltScale;
    // Cache of "does a component near this collider want contact/overlap hooks", good while the world's component
    // version and the collider's body are the ones it was read with.
    [NonSerialized] internal int ListenerStamp = -1;
    [NonSerialized] internal Rigidbody? ListenerHome;
    [NonSerialized] internal HookFlags ListenerFlags;
    [NonSerialized] internal int OverlapListenStep = -1;
    [NonSerialized] internal bool OverlapListening;
    /// Whether this collider's transform tells the world when it moves (not copied to a clone: the clone links its own).
    [NonSerialized] internal bool Linked;

    /// Triggers report overlaps and never push anything.
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; MarkShapesChanged(); } }

    /// Friction and bounciness; null uses the default material (friction 0.6, no bounce).
    public PhysicsMaterial? Material { get => _material; set { _material = value; MarkShapesChanged(); } }
    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// The rigidbody this collider moves with, or null when it is static.
    public Rigidbody? AttachedRigidbody => Home;

    /// World-space bounding box of the collider's shapes (empty at the object's position while not in the world).
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Registered) PhysicsWorld.Current.Flush();
            if (Shapes.Count == 0) { var p = Transform.Position; return (p, p); }
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox);
            return (box.Min.ToN(), box.Max.ToN());
        }
    }

    /// Closest point on the collider's bounds to a world point (the point itself when inside).
    public Vector3 ClosestPointOnBounds(Vector3 p)
    {
        var (min, max) = Bounds;
        return Vector3.Clamp(p, min, max);
    }

    protected internal override void OnActivated() => PhysicsWorld.Current.AddCollider(this);
    protected internal override void OnDeactivated() => EngineRuntime.Current.FindModule<PhysicsWorld>()?.RemoveCollider(this);
    // Its ignored pairs go with it, or every level's fighters would leave theirs behind for good.
    protected internal override void OnDestroyed() => EngineRuntime.Current.FindModule<PhysicsWorld>()?.ForgetIgnores(this);

    /// Rebuilds this collider's shapes at its next use (size or offset changed).
    protected void MarkShapesChanged()
    {
        if (Registered) PhysicsWorld.Current.MarkDirty(this);
    }

    /// Adds this collider's shapes, posed relative to a body frame given in world space (scale baked in).
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 framePosition, Quaternion frameRotation, bool onDynamicBody);

    /// Adds the spare shape posed anew when its geometry is still what <see cref="CreateShapes"/> would make (a hand
    /// that grabs an item rebuilds its body: its own sphere need not be made again); false when new shapes are needed.
    internal virtual bool TryReuseShapes(List<RigidBodyShape> into, Vector3 framePosition, Quaternion frameRotation) => false;

    /// The spare shape when it is detached from every body, taken (at most once).
    protected private ColliderShape? TakeSpare()
    {
        var s = Spare;
        Spare = null;
        return s is { RigidBody: null } ? s : null;
    }

    /// The collider's centre and rotation relative to a body frame, and the world scale to bake into its size.
    protected void RelativePose(Vector3 localCenter, Vector3 framePosition, Quaternion frameRotation, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = Transform;
        var inv = Quaternion.Inverse(frameRotation);
        position = Vector3.Transform(t.TransformPoint(localCenter) - framePosition, inv);
        rotation = Quaternion.Normalize(inv * t.Rotation);
        scale = Vector3.Abs(t.LossyScale);
    }

    internal static ColliderShape Wrap(RigidBodyShape inner, Vector3 offset, Quaternion rotation, Collider owner) =>
        new(inner, offset, rotation, owner);
}

internal interface IColliderShape
{
    Collider Owner { get; }
    /// What the broad phase sorts pairs by, copied from the collider when the shape is made (a change rebuilds it):
    /// whether it is a trigger, and its body's collision group (0: none).
    bool IsTrigger { get; set; }
    int Group { get; set; }
    /// The bit of its collider's layer, kept in step when the object changes layer (queries test it first).
    int LayerBit { get; set; }
    /// What the step's pair filter reads of its collider and body (see <see cref="PairFilterKey"/>).
    ref PairFilterKey Filter { get; }
}

/// A copy of what decides whether a shape may touch another, in one place the step's pair filter reads without a
/// call (the group and layer repeat the shape's own): the collider's body, layer and group, whether it can touch
/// anything at all, and a 64-bit summary of the bodies and colliders it ignores. The filter reads it from the two
/// shapes, which the tree's box test has just brought into cache, instead of reaching through collider, body and
/// object for every pair. It is only trusted while <see cref="Current"/>: a change of ignores,
/// groups, layers, homes or collision switches clears it on the shapes it concerns until they are read again before
/// the next step. The layer matrix is not copied: the filter reads it as it stands.
internal struct PairFilterKey
{
    public bool Current;
    public Rigidbody? Home;
    public int Group, Layer;
    /// A trigger, or its body detects no collisions: it touches nothing.
    public bool Blocked;
    /// Two bits for its body (its collider) and the bits of every body (collider) it ignores: when a shape's bits
    /// are not all among the other's partner bits, the two ignore nothing of each other; when they are, the lists
    /// themselves decide (two bits an id keep that rare for a hand that ignores its whole fighter).
    public ulong BodyBits, BodyPartners, ColliderBits, ColliderPartners;

    public static ulong Bits(int id)
    {
        uint h = (uint)id * 2654435769u;
        return (1UL << (int)(h >> 26)) | (1UL << (int)((h >> 20) & 63));
    }

    /// Whether an id with these bits may be among the partners (never false when it is).
    public static bool MayHold(ulong partners, ulong bits) => bits != 0 && (partners & bits) == bits;
}

/// A primitive shape placed in its body's frame; <see cref="Offset"/> is its place before the centre-of-mass shift.
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Owner { get; }
    public bool IsTrigger { get; set; }
    public int Group { get; set; }
    public int LayerBit { get; set; }
    PairFilterKey _filter;
    public ref PairFilterKey Filter => ref _filter;
    public Vector3 Offset { get; private set; }
    public Quaternion LocalRotation { get; private set; }

    public ColliderShape(RigidBodyShape inner, Vector3 offset, Quaternion rotation, Collider owner)
        : base(inner, offset.ToJ(), rotation.ToJMatrix())
    {
        Owner = owner; Offset = offset; LocalRotation = rotation;
    }

    /// Places the shape anew in its body's frame, as a new one made there would be (the body shifts it to its
    /// centre of mass afterwards).
    public void Pose(Vector3 offset, Quaternion rotation)
    {
        Offset = offset; LocalRotation = rotation;
        Translation = offset.ToJ();
        Transformation = rotation.ToJMatrix();
    }
}

internal sealed class ColliderTriangle(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; set; }
    public int Group { get; set; }
    public int LayerBit { get; set; }
    PairFilterKey _filter;
    public ref PairFilterKey Filter => ref _filter;
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One, _center;
    public Vector3 Size { get => _size; set { _size = value; MarkShapesChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; MarkShapesChanged(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 fp, Quaternion fr, bool onDynamicBody)
    {
        RelativePose(_center, fp, fr, out var p, out var r, out var s);
        var size = Vector3.Max(Vector3.Abs(_size * s), new Vector3(1e-3f));
        into.Add(Wrap(new BoxShape(size.ToJ()), p, r, this));
    }

    internal override bool TryReuseShapes(List<RigidBodyShape> into, Vector3 fp, Quaternion fr)
    {
        if (TakeSpare() is not { OriginalShape: BoxShape box } spare) return false;
        RelativePose(_center, fp, fr, out var p, out var r, out var s);
        var size = Vector3.Max(Vector3.Abs(_size * s), new Vector3(1e-3f));
        if (box.Size.ToN() != size) return false;
        spare.Pose(p, r);
        into.Add(spare);
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f; Vector3 _center;
    public float Radius { get => _radius; set { _radius = value; MarkShapesChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; MarkShapesChanged(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 fp, Quaternion fr, bool onDynamicBody)
    {
        RelativePose(_center, fp, fr, out var p, out var r, out var s);
        float radius = MathF.Max(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f);
        into.Add(Wrap(new SphereShape(radius), p, r, this));
    }

    internal override bool TryReuseShapes(List<RigidBodyShape> into, Vector3 fp, Quaternion fr)
    {
        if (TakeSpare() is not { OriginalShape: SphereShape sphere } spare) return false;
        RelativePose(_center, fp, fr, out var p, out var r, out var s);
        float radius = MathF.Max(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f);
        if (sphere.Radius != radius) return false;
        spare.Pose(p, r);
        into.Add(spare);
        return true;
    }
}

public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// A capsule along one local axis; <see cref="Height"/> is its full length, end caps included.
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f; Vector3 _center; CapsuleAxis _axis = CapsuleAxis.Y;
    public float Radius { get => _radius; set { _radius = value; MarkShapesChanged(); } }
    public float Height { get => _height; set { _height = value; MarkShapesChanged(); } }
    public CapsuleAxis Axis { get => _axis; set { _axis = value; MarkShapesChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; MarkShapesChanged(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 fp, Quaternion fr, bool onDynamicBody)
    {
        RelativePose(_center, fp, fr, out var p, out var r, out var s);
        Size(s, out float radius, out float length);
        into.Add(Wrap(new CapsuleShape(radius, length), p, Quaternion.Normalize(r * ToAxis()), this));
    }

    void Size(Vector3 s, out float radius, out float length)
    {
        float along = _axis switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        float across = _axis switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        radius = MathF.Max(MathF.Abs(_radius) * across, 1e-3f);
        length = MathF.Max(MathF.Abs(_height) * along - 2 * radius, 0f);
    }

    // Jitter2's capsule runs along its local y axis.
    Quaternion ToAxis() => _axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override bool TryReuseShapes(List<RigidBodyShape> into, Vector3 fp, Quaternion fr)
    {
        if (TakeSpare() is not { OriginalShape: CapsuleShape capsule } spare) return false;
        RelativePose(_center, fp, fr, out var p, out var r, out var s);
        Size(s, out float radius, out float length);
        if (capsule.Radius != radius || capsule.Length != length) return false;
        spare.Pose(p, Quaternion.Normalize(r * ToAxis()));
        into.Add(spare);
        return true;
    }
}

/// A collider made from a run-time mesh: its convex hull when <see cref="Convex"/> (the only kind a moving body can have),
/// else the triangles themselves (static only).
public sealed class MeshCollider : Collider
{
    Mesh? _mesh; bool _convex; int _builtVersion = -1;
    public Mesh? Mesh { get => _mesh; set { _mesh = value; MarkShapesChanged(); } }
    public bool Convex { get => _convex; set { _convex = value; MarkShapesChanged(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 fp, Quaternion fr, bool onDynamicBody)
    {
        if (_mesh is null || _mesh.Vertices.Length == 0) return;
        _builtVersion = _mesh.Version;
        RelativePose(Vector3.Zero, fp, fr, out var p, out var r, out var s);
        var verts = _mesh.Vertices;
        if (_convex || onDynamicBody)
        {
            if (!_convex) Log.Warning($"MeshCollider on '{Name}': a moving body needs a convex mesh; using its hull.");
            var pts = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) pts[i] = (verts[i] * s).ToJ();
            into.Add(Wrap(new PointCloudShape(pts), p, r, this));
            return;
        }
        var tris = _mesh.Triangles;
        if (tris.Length < 3) return;
        var baked = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) baked[i] = (p + Vector3.Transform(verts[i] * s, r)).ToJ();
        var mesh = new TriangleMesh(baked, tris, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangle(mesh, i, this));
    }

    /// True when the mesh was edited since the shapes were built.
    internal bool MeshChanged => _mesh is not null && _mesh.Version != _builtVersion;
}
