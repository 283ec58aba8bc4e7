using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Cuts the meshes under <see cref="ObjectContainer"/> along its planes into loose pieces that tumble, shrink and go.
/// Each cut mesh keeps its bigger half (by area); a copy under the container takes the smaller one. The pieces then
/// become bodies with convex colliders from their halves: a piece whose mesh already rides a body of its own (a
/// fighter's part) keeps that body and loses its joints and fighter behaviour; any other mesh gets a new body. The
/// halves are new meshes owned by the pieces and freed with them; shared meshes are never edited.
public abstract class MeshCutterBase : Component
{
    /// Root whose child meshes are cut; copies of cut objects are made under it. Unset: this object.
    public Transform? ObjectContainer;
    /// Cutting planes; filled from the container's children when empty at cut time.
    public List<MeshCutterPlane> planes = new();
    public bool cutMeshAtStart;
    /// How far each side moves away from the plane after a cut.
    public float separation;
    public bool addRigidbody = true;
    public Vector3 addVelocity;
    /// Parent of the pieces after the cut (none: the top of the scene).
    public Transform? newParent;
    /// Layer (by name) and tag given to the pieces when set; empty keeps theirs.
    public string? newLayer;
    public string newTag = "Untagged";
    /// Total mass shared equally by the pieces.
    public float objectMass = 1f;
    public float minDestroyTimer = 4f, maxDestroyTimer = 8f;
    public float scaleDuration = 2f;
    /// Colour of the caps; none: a lighter shade of each cut surface's own colour.
    public Color? capColor;
    /// Collision group of the bodies made for the pieces (0: none): pieces of looks that overlap pass through each other.
    public int pieceCollisionGroup;

    /// The plane being cut with, in the local space of the object being cut.
    public Plane slicePlane;
    /// The slicer, set only during a cut.
    public MeshSlicer? meshCutter;
    /// The halves of the object cut last.
    public SlicedHalf? biggerMesh, smallerMesh;

    public const int SlicerCapacity = 256;
    // One slicer serves every cut (its buffers grow once and are reused); cutting runs on the main thread only.
    static MeshSlicer? s_slicer;

    /// Meshes this cutter made, with the sub-mesh holding their caps.
    readonly Dictionary<Mesh, int> _made = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Material?, Color), Material> _capMaterials = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<SceneObject> _positive = new(), _negative = new();

    protected override void OnSceneStart()
    {
        if (cutMeshAtStart) CutMesh();
    }

    /// Cuts with the component's own settings.
    public List<MeshRenderer>? CutMesh() =>
        CutMesh(separation, addRigidbody, objectMass, addVelocity, newParent, newLayer, newTag, minDestroyTimer, maxDestroyTimer, scaleDuration);

    /// Cuts every mesh under the container by every plane, then makes the pieces physical; returns the pieces' mesh
    /// holders, or none when this cutter may not cut (see <see cref="MayCut"/>).
    public List<MeshRenderer>? CutMesh(float separation, bool addRigidbody, float objectMass, Vector3 addVelocity, Transform? newParent,
        string? newLayer, string? newTag, float minDestroyTimer, float maxDestroyTimer, float scaleDuration)
    {
        var container = ObjectContainer is { IsAlive: true } c ? c : Transform;
        if (!MayCut(container)) return null;
        if (planes.Count == 0) planes.AddRange(container.SceneObject.GetComponentsInChildren<MeshCutterPlane>());
        meshCutter = s_slicer ??= new MeshSlicer(SlicerCapacity);
        try
        {
            foreach (var plane in planes)
            {
                if (plane is null || !plane.IsAlive) continue;
                SliceObjects(container, plane.Point, plane.Normal, separation);
                Destroy(plane.SceneObject);
            }
        }
        finally { meshCutter = null; }
        return MakePieces(container, addRigidbody, objectMass, addVelocity, newParent, newLayer, newTag, minDestroyTimer, maxDestroyTimer, scaleDuration);
    }

    /// Whether the meshes under the container may be cut at all.
    protected virtual bool MayCut(Transform container) => true;

    /// Whether this mesh is cut (and counted) by this cutter.
    protected virtual bool Cuts(Mesh mesh) => true;

    /// Drag given to new pieces.
    protected virtual float PieceDrag => 0f;

    /// Cuts every mesh under the container by one world plane, then moves the two sides apart.
    public void SliceObjects(Vector3 point, Vector3 normal, float separation) =>
        SliceObjects(ObjectContainer is { IsAlive: true } c ? c : Transform, point, normal, separation);

    public void SliceObjects(Transform container, Vector3 point, Vector3 normal, float separation)
    {
        _positive.Clear(); _negative.Clear();
        CollectRenderers(container);
        bool any = false;
        foreach (var r in _renderers)
        {
            var t = r.Transform;
            // The plane in the object's own coordinates: the normal through the transpose of its local-to-world.
            var local = new Vector3(Vector3.Dot(normal, t.TransformVector(Vector3.UnitX)), Vector3.Dot(normal, t.TransformVector(Vector3.UnitY)),
                Vector3.Dot(normal, t.TransformVector(Vector3.UnitZ)));
            float len = local.Length();
            local = len < 1e-5f ? Vector3.Zero : local / len;
            var p = t.InverseTransformPoint(point);
            slicePlane = new Plane(local, -Vector3.Dot(local, p));
            any |= SliceObject(container, slicePlane, r, _positive, _negative);
        }
        if (any) SeparateMeshes(_positive, _negative, normal, separation);
    }

    void CollectRenderers(Transform container)
    {
        _renderers.Clear();
        container.SceneObject.GetComponentsInChildren(_renderers);
        _renderers.RemoveAll(r => r.Mesh is null || !Cuts(r.Mesh));
    }

    /// Cuts one object by a plane in its own coordinates. Cut: the object keeps the bigger half, a copy under the
    /// container takes the smaller (on equal areas the object keeps the negative half). Not cut: the object is sorted
    /// to the side its first vertex lies on.
    public bool SliceObject(Transform container, Plane plane, MeshRenderer renderer, List<SceneObject> positives, List<SceneObject> negatives)
    {
        var slicer = meshCutter ?? (s_slicer ??= new MeshSlicer(SlicerCapacity));
        var mesh = renderer.Mesh!;
        int cap = _made.TryGetValue(mesh, out var known) ? known : -1;
        if (!slicer.Slice(mesh, plane, cap))
        {
            float side = Vector3.Dot(plane.Normal, slicer.FirstVertex) + plane.D;
            (side >= 0f ? positives : negatives).Add(renderer.SceneObject);
            return false;
        }
        bool positiveBigger = slicer.Positive.Area > slicer.Negative.Area;
        biggerMesh = positiveBigger ? slicer.Positive : slicer.Negative;
        smallerMesh = positiveBigger ? slicer.Negative : slicer.Positive;

        var copy = MakeCopy(container, renderer);
        var ownMaterials = renderer.SharedMaterials;
        ReplaceMesh(renderer, biggerMesh, ownMaterials, cap >= 0);
        ReplaceMesh(copy, smallerMesh, ownMaterials, cap >= 0);
        (positiveBigger ? positives : negatives).Add(renderer.SceneObject);
        (positiveBigger ? negatives : positives).Add(copy.SceneObject);
        return true;
    }

    /// The copy that takes the smaller half: the look and a collider only, at the object's world pose and size.
    MeshRenderer MakeCopy(Transform container, MeshRenderer original)
    {
        var src = original.SceneObject;
        var o = container.SceneObject.CreateChild(src.Name);
        o.Layer = src.Layer;
        o.Tag = src.Tag;
        var t = original.Transform;
        o.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        var ps = container.LossyScale; var s = t.LossyScale;
        o.Transform.LocalScale = new Vector3(Div(s.X, ps.X), Div(s.Y, ps.Y), Div(s.Z, ps.Z));
        var r = o.AddComponent<MeshRenderer>();
        r.CastShadows = original.CastShadows;
        r.ReceiveShadows = original.ReceiveShadows;
        var block = new MaterialPropertyBlock();
        original.GetPropertyBlock(block);
        r.SetPropertyBlock(block);
        // Pieces of one fighter pass through each other as its parts did; other copies collide with their twin.
        if (FindBody(t, container) is { } body) o.AddComponent<CutPieceGroup>().collisionGroup = body.CollisionGroup;
        return r;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// Gives the renderer the half (in a mesh of its own), its materials plus the caps', and a convex collider of it.
    void ReplaceMesh(MeshRenderer renderer, SlicedHalf half, Material?[] materials, bool hadCaps)
    {
        var mesh = renderer.Mesh;
        if (mesh is null || !_made.ContainsKey(mesh))
        {
            mesh = new Mesh { Name = (renderer.Mesh?.Name ?? "Mesh") + " piece" };
            renderer.Mesh = mesh;
        }
        half.CopyTo(mesh);
        _made[mesh] = half.CapSubMesh;
        var ms = new Material?[half.SubMeshCount];
        for (int i = 0; i < ms.Length; i++)
        {
            var own = materials.Length == 0 ? null : materials[Math.Min(i, materials.Length - 1)];
            // The caps' sub-mesh keeps the cap material it already had (a second plane adds to the first one's caps).
            ms[i] = i == half.CapSubMesh && !(hadCaps && i < materials.Length) ? CapMaterial(materials.Length == 0 ? null : materials[0]) : own;
        }
        renderer.SharedMaterials = ms;
        var collider = renderer.SceneObject.GetComponent<MeshCollider>();
        if (collider is null || !collider.Enabled)
        {
            foreach (var c in renderer.SceneObject.GetComponents<Collider>()) if (!c.IsTrigger) c.Enabled = false;
            collider ??= renderer.SceneObject.AddComponent<MeshCollider>();
            collider.Enabled = true;
        }
        collider.Mesh = mesh;
        collider.Convex = true;
    }

    Material CapMaterial(Material? surface)
    {
        var colour = capColor ?? Lighter(surface?.Color ?? Color.White);
        if (_capMaterials.TryGetValue((surface, colour), out var m)) return m;
        m = surface?.Clone() ?? new Material();
        m.Name = (surface?.Name ?? "Material") + " cap";
        m.Color = colour;
        m.SetTexture("_MainTex", null);
        m.SetTexture("_Overlay", null);
        _capMaterials[(surface, colour)] = m;
        return m;
    }

    static Color Lighter(Color c) => new(c.R + (1f - c.R) * 0.45f, c.G + (1f - c.G) * 0.45f, c.B + (1f - c.B) * 0.45f, c.A);

    /// Moves every positive object along the normal by the separation and every negative one against it (world space).
    public static void SeparateMeshes(List<SceneObject> positives, List<SceneObject> negatives, Vector3 normal, float separation)
    {
        if (separation == 0f) return;
        foreach (var o in positives) if (o.IsAlive) o.Transform.Position += normal * separation;
        foreach (var o in negatives) if (o.IsAlive) o.Transform.Position -= normal * separation;
    }

    /// The same for two objects, the normal given in the first one's local space.
    public static void SeparateMeshes(Transform a, Transform b, Vector3 localNormal, float separation)
    {
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(a.WorldToLocal));
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        a.Position += n * separation;
        b.Position -= n * separation;
    }

    /// The nearest body at or above the object, strictly inside the container (a body on the container or above it is
    /// the holder's, not a piece's).
    static Rigidbody? FindBody(Transform t, Transform container)
    {
        for (var p = t; p is not null && p != container; p = p.Parent)
            if (p.SceneObject.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }

    sealed class Piece
    {
        public SceneObject Object = null!;
        public readonly List<MeshRenderer> Looks = new();
        public readonly List<Mesh> Owned = new();
    }

    readonly List<Piece> _pieces = new();
    readonly Dictionary<SceneObject, Piece> _pieceOf = new();

    List<MeshRenderer> MakePieces(Transform container, bool addRigidbody, float objectMass, Vector3 addVelocity, Transform? parent,
        string? layerName, string? tag, float minTimer, float maxTimer, float shrink)
    {
        CollectRenderers(container);
        var result = new List<MeshRenderer>(_renderers);
        _pieces.Clear(); _pieceOf.Clear();
        foreach (var r in _renderers)
        {
            var o = FindBody(r.Transform, container)?.SceneObject ?? r.SceneObject;
            if (!_pieceOf.TryGetValue(o, out var piece))
            {
                piece = new Piece { Object = o };
                _pieceOf[o] = piece;
                _pieces.Add(piece);
            }
            piece.Looks.Add(r);
            if (r.Mesh is { } m && _made.ContainsKey(m)) piece.Owned.Add(m);
        }
        int layer = -1;
        if (!string.IsNullOrEmpty(layerName))
        {
            LayersInt.EnsureNames();
            layer = Corvane.Engine.Layers.NameToLayer(layerName);
            if (layer < 0) Log.Warning($"Mesh cutter on '{Name}': no layer named \"{layerName}\"; the pieces keep theirs.");
        }
        // Pieces nested in one another (a fighter's parts hang under its pelvis) are all set loose first.
        if (addRigidbody) foreach (var piece in _pieces) piece.Object.Transform.SetParent(parent, true);
        float mass = objectMass / Math.Max(1, _pieces.Count);
        foreach (var piece in _pieces)
        {
            var o = piece.Object;
            StripFighterParts(o);
            GiveColliders(piece);
            if (addRigidbody)
            {
                var own = o.GetComponent<Rigidbody>();
                var rb = own ?? o.AddComponent<Rigidbody>();
                if (o.GetComponent<CutPieceGroup>() is { } g) rb.CollisionGroup = g.collisionGroup;
                else if (own is null && pieceCollisionGroup != 0) rb.CollisionGroup = pieceCollisionGroup;
                rb.IsKinematic = false;
                rb.Constraints = RigidbodyConstraints.None;
                rb.Mass = MathF.Max(1e-3f, mass);
                if (PieceDrag > 0f) rb.Drag = PieceDrag;
                rb.Velocity = addVelocity;
                Rehome(o);
            }
            if (layer >= 0)
                foreach (var t in o.GetComponentsInChildren<Transform>(true))
                {
                    t.SceneObject.Layer = layer;
                    t.SceneObject.Tag = tag ?? "Untagged";
                }
            var part = o.GetComponent<MeshCutterPart>() ?? o.AddComponent<MeshCutterPart>();
            part.ownedMeshes.AddRange(piece.Owned);
            foreach (var m in piece.Owned) _made.Remove(m);
            part.Init(CvRandom.RandomRange(minTimer, maxTimer), shrink);
        }
        _pieces.Clear(); _pieceOf.Clear();
        return result;
    }

    /// A piece is a look with a collider: joints, hands, feet and the front trigger of a fighter's part go.
    static void StripFighterParts(SceneObject piece)
    {
        foreach (var j in piece.GetComponents<Joint>()) DestroyImmediate(j);
        if (piece.GetComponent<HandContact>() is { } hand) DestroyImmediate(hand);
        if (piece.GetComponent<FeetContact>() is { } foot) DestroyImmediate(foot);
        foreach (var trigger in piece.GetComponentsInChildren<PlayerTrigger>(true))
            if (trigger.SceneObject != piece) DestroyImmediate(trigger.SceneObject); else DestroyImmediate(trigger);
    }

    /// Every piece collides as its halves: a cut look gets its hull (done when cut); when any look of a body was cut,
    /// the body's own solid colliders (made for the whole part) give way to the hulls of all its looks; a piece with
    /// no collider at all gets the hull of its mesh.
    void GiveColliders(Piece piece)
    {
        var o = piece.Object;
        if (piece.Owned.Count > 0)
        {
            foreach (var c in o.GetComponents<Collider>()) if (!c.IsTrigger && c is not MeshCollider) c.Enabled = false;
            foreach (var r in piece.Looks) Hull(r);
            return;
        }
        foreach (var c in o.GetComponentsInChildren<Collider>()) if (c.Enabled && !c.IsTrigger) return;
        foreach (var r in piece.Looks) Hull(r);
    }

    static void Hull(MeshRenderer r)
    {
        if (r.Mesh is null) return;
        var mc = r.SceneObject.GetComponent<MeshCollider>();
        if (mc is not null && mc.Enabled && mc.Mesh == r.Mesh && mc.Convex) return;
        mc ??= r.SceneObject.AddComponent<MeshCollider>();
        mc.Enabled = true;
        mc.Mesh = r.Mesh;
        mc.Convex = true;
    }

    /// Colliders join the body they belong to when registered: after a piece changes parent, they register again.
    static void Rehome(SceneObject piece)
    {
        foreach (var c in piece.GetComponentsInChildren<Collider>())
        {
            if (!c.Enabled) continue;
            c.Enabled = false;
            c.Enabled = true;
        }
    }
}
