/*
 * Keeps each object's local pose as the stored truth and derives its world matrix, inverse matrix
 * and world rotation only when they are read. Setters write local values, converting world input
 * through the parent's cache, and then call Invalidate, which marks the subtree stale. A world
 * read goes through EnsureWorld, which climbs to the parent first and clears flags on the way
 * down. A clean transform therefore has clean ancestors, and a stale one has only stale
 * descendants. Code that writes the local fields or the parent link directly must call Invalidate
 * afterwards to keep that rule.
 */
using System.Numerics;

namespace Corvane.Engine;

/// Position, rotation and scale of an object relative to its parent, with the world matrix cached.
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true, _inverseDirty = true;

    /// Bumped on every change of this transform or a parent; renderers and physics compare it.
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int i) => ChildList[i];
    /// <summary>
    /// This is the live list, not a copy, so reparenting or reordering children inside a foreach
    /// over it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Invalidate(); } }
    /// <summary>
    /// Normalizing on each write stops repeated products, as in Rotate, from drifting away from
    /// unit length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Invalidate(); } }

    /// <summary>
    /// Angles are recomputed from the quaternion, each in [0, 360), so they may read back
    /// differently: an x of -10 comes back as about 350.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => Math3D.ToEuler(_localRotation);
        set => LocalRotation = Math3D.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left to leave the
        // local part.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Math3D.ToEuler(Rotation);
        set => Rotation = Math3D.Euler(value);
    }

    /// World scale as the product of local scales (exact without rotated non-uniform parents).
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Setting a direction replaces the whole rotation, whatever it was before: Forward takes its
    /// roll from world up, while Up and Right use the shortest arc from the world axis.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Math3D.LookRotation(value, Vector3.UnitY); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Math3D.FromToRotation(Vector3.UnitY, value); }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = Math3D.FromToRotation(Vector3.UnitX, value); }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Directions are only rotated and keep their length; TransformVector also applies scale, and
    /// TransformPoint applies scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A local delta is turned but not scaled, so moving by (0, 0, 2) covers 2 world units even
    /// when the object's scale is 3.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Math3D.Euler(eulerDegrees);
        // The left factor is applied last, so q on the left turns about world axes and q on the
        // right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Math3D.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object by the same q so it keeps its
        // facing relative to the point. With the point at the origin, 90 degrees about y takes (0,
        // 0, 1) to (1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the current rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Math3D.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. It
        // runs before anything is changed, so a refusal leaves the hierarchy intact.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new ArgumentException("A transform cannot become its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // The world pose has to be read while the old parent is still linked; after the link
        // changes these getters would answer for the new one.
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }

        var obj = SceneObject;
        var oldScene = obj.OwnerScene;
        if (_parent is null) oldScene?.RemoveRoot(obj);
        else _parent.ChildList.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            // A detached object stays in the scene it was in and becomes one of its roots; with no
            // scene it is simply left without a parent.
            SetSceneRecursive(obj, oldScene);
            oldScene?.AddRoot(obj);
        }
        else
        {
            parent.ChildList.Add(this);
            SetSceneRecursive(obj, parent.SceneObject.OwnerScene);
        }

        if (keepWorld)
        {
            Invalidate();
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // With keepWorld false, this is the call that discards the matrices cached under the old
        // parent. It precedes RefreshHierarchy, so that call sees the links, scene and pose
        // already settled.
        Invalidate();
        Lifecycle.RefreshHierarchy(obj);
    }

    /// <summary>
    /// Gives the local scale for a wanted world scale: 2 under a parent of 4 gives 0.5. Under a
    /// parent scale of nearly zero no quotient is usable, so the world value is kept as the local
    /// one.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.OwnerScene = scene;
        foreach (var c in o.Transform.ChildList) SetSceneRecursive(c.SceneObject, scene);
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent.ChildList.IndexOf(this);
        // A root is ranked among its scene's roots; without a scene the answer is 0.
        return SceneObject.OwnerScene?.RootList.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.ChildList;
        if (list is null)
        {
            var roots = SceneObject.OwnerScene?.RootList;
            if (roots is null) return;
            roots.Remove(SceneObject);
            roots.Insert(System.Math.Clamp(index, 0, roots.Count), SceneObject);
            return;
        }
        // Removal comes first, so the index refers to the list without this item: moving A to 2 in
        // A, B, C leaves B, C and inserts at the end. Clamping to the shortened count is what lets
        // int.MaxValue mean last.
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// Called on the parent when a child's order changed (layout groups listen).
    protected virtual void OnSiblingOrderChanged() { }

    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;

    public bool IsChildOf(Transform other)
    {
        // The walk begins at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// Parents a freshly cloned child without running hooks (the clone's hooks run once it is placed).
    internal void SetParentSilently(Transform parent)
    {
        // Neither a previous parent's list nor the owning scene is updated, so the child must not
        // already be linked elsewhere.
        _parent = parent;
        parent.ChildList.Add(this);
        Invalidate();
    }

    internal void DetachForDestroy()
    {
        // Only the parent's list is changed: _parent keeps its value, and a root's entry in its
        // scene is not touched here.
        _parent?.ChildList.Remove(this);
    }

    /// Places this transform at a world pose with one change (what SetPositionAndRotation does with two).
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            // Writing the fields instead of the properties leaves a single Invalidate at the end,
            // so the version rises once and the subtree is walked at most once.
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, _parent.WorldToLocal);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        Invalidate();
    }

    // ---- physics link ----
    /// The physics world holding a body or collider of this object: told when this transform changes, so a sync
    /// looks at what moved instead of every body.
    internal PhysicsWorld? PhysicsLink;
    internal int PhysicsLinks;
    /// <summary>
    /// While this is true, changes are not reported to PhysicsLink again; this class only reads it.
    /// </summary>
    internal bool PhysicsQueued;

    // ---- cache ----
    protected void Invalidate()
    {
        // Already stale means the whole subtree is stale too, so the walk over the children can be
        // skipped.
        if (_dirty)
        {
            Version++;
            if (PhysicsLink is not null && !PhysicsQueued) PhysicsLink.TransformMoved(this);
            return;
        }
        MarkDirty(this);
    }

    static void MarkDirty(Transform t)
    {
        t._dirty = true;
        t._inverseDirty = true;
        t.Version++;
        if (t.PhysicsLink is not null && !t.PhysicsQueued) t.PhysicsLink.TransformMoved(t);
        foreach (var c in t.ChildList)
            if (!c._dirty) MarkDirty(c);
            else
            {
                // This child's descendants are already stale, so the recursion stops here.
                c.Version++;
                if (c.PhysicsLink is not null && !c.PhysicsQueued) c.PhysicsLink.TransformMoved(c);
            }
    }

    void EnsureWorld()
    {
        if (!_dirty) return;
        // With row vectors the leftmost factor acts first: scale, then rotation, then translation.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's property refreshes its ancestors first. A child at local (1, 0,
            // 0) under an unrotated parent at (10, 0, 0) with scale 2 lands at (12, 0, 0).
            _localToWorld = local * _parent.LocalToWorld;
            // Rotation is composed separately because the matrix also holds scale, and possibly
            // shear, which would distort a rotation extracted from it.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
        // The inverse is left for WorldToLocal to compute, so transforms that never need it don't
        // pay for it.
        _inverseDirty = true;
    }
}
