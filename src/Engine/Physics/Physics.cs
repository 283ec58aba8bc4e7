/*
 * Answers rays, shape casts and overlap tests against the physics world. The static entry points
 * normalise directions, fill in defaults and forward to the query object of the current world.
 * Each query there first runs Begin, which stores the layer mask and trigger choice in fields and
 * brings the bodies up to date; the Accept filters then read those fields, so a query must finish
 * before the next starts on the same world. Single casts take the nearest accepted hit, while
 * overlaps gather candidates by bounding box and then test each shape exactly. Methods that return
 * arrays copy them out of buffers shared by later queries.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvane.Engine;

/// A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>
    /// Normalising here lets the casts treat the distance along the ray as a world distance. A
    /// direction no longer than about 1e-10, or one holding NaN, fails the comparison and becomes
    /// +Z. A default(Ray) skips this constructor, so its Direction is zero.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    /// <summary>
    /// Because Direction has unit length, distance is in world units: a ray built from (1,0,0)
    /// along (0,0,5) stores (0,0,1), and GetPoint(3) gives (1,0,3).
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} → {Direction})";
}

/// Whether a query reports trigger colliders.
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// What a ray or shape cast hit.
public struct RaycastHit
{
    public Vector3 Point;
    /// Surface normal at the hit, facing the query.
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>
    /// A query that misses leaves its hit at default, so Collider is null and this and the two
    /// properties below give null instead of throwing.
    /// </summary>
    public readonly Rigidbody? Rigidbody => Collider?.Home;
    public readonly SceneObject? SceneObject => Collider?.OwnerOrNull;
    public readonly Transform? Transform => SceneObject?.Transform;
}

/// Scene queries and global physics settings of the current runtime.
public static class Physics
{
    /// <summary>
    /// Looked up at every use, so calls follow the runtime that is current now instead of holding
    /// on to an earlier world.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// Whether queries report triggers when they are not told (QueryTriggerInteraction.UseGlobal).
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// Writes transform changes made since the last step into the bodies.
    public static void SyncTransforms() => W.SyncTransforms();

    // ---- rays ----
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Going through Ray means the length of the direction does not matter: maxDistance is measured
    /// along the unit vector, so (0,0,1) and (0,0,10) reach equally far.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Queries.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Queries.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    /// Every hit along the ray, nearest first.
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The buffer belongs to the world's queries and is overwritten by the next RaycastAll,
        // hence the copy below. It holds 256 entries, one per collider; beyond that the farthest
        // ones are dropped.
        var buffer = W.Queries.LargeBuffer;
        int n = W.Queries.RaycastAll(ray, buffer, maxDistance, layerMask, triggers);
        return buffer.AsSpan(0, n).ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, triggers);

    /// Writes up to results.Length hits, nearest first; returns how many.
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Queries.RaycastAll(ray, results, maxDistance, layerMask, triggers);

    /// The collider under a screen point, given the camera's screen-to-ray conversion.
    public static bool PickFromScreen(Func<Vector2, Ray> screenToRay, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(screenToRay);
        return Raycast(screenToRay(screenPoint), out hit, maxDistance, layerMask, triggers);
    }

    // ---- shape casts ----
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Queries.SphereCast(origin, radius, new Ray(origin, direction).Direction, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Queries.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The temporary Ray only supplies a unit direction, with +Z for one too short to normalise, so
    /// that the sweep's result can be used as a distance.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Queries.BoxCast(center, halfExtents, orientation, new Ray(center, direction).Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Quaternion.Identity is not a compile-time constant and cannot be a default argument, so this
    /// overload supplies it; distance, mask and trigger handling take their defaults.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit) =>
        BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    // ---- overlaps ----
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A shared buffer again, copied before it is returned. At most 256 colliders are reported,
        // in the order the candidates came and not by distance.
        var buf = W.Queries.ColliderBuffer;
        int n = W.Queries.OverlapSphere(center, radius, buf, layerMask, triggers);
        return buf.AsSpan(0, n).ToArray();
    }

    /// Writes up to results.Length colliders touching the sphere; returns how many.
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Queries.OverlapSphere(center, radius, results, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buf = W.Queries.ColliderBuffer;
        int n = W.Queries.OverlapBox(center, halfExtents, orientation, buf, layerMask, triggers);
        return buf.AsSpan(0, n).ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Queries.OverlapBox(center, halfExtents, orientation, results, layerMask, triggers);

    /// <summary>
    /// The default mask leaves out the Ignore Raycast layer, whereas OverlapSphere looks at all
    /// layers unless told otherwise, so the two can disagree when both are called with defaults.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // With room for one collider the overlap loop stops at the first one found, which is all a
        // yes-or-no answer needs.
        var one = W.Queries.OneCollider;
        return W.Queries.OverlapSphere(center, radius, one, layerMask, triggers) > 0;
    }
}

/// Query machinery of one world: filters are cached delegates reading the current query's settings, so queries allocate nothing.
internal sealed class PhysicsQueries
{
    readonly PhysicsWorld _w;
    /// <summary>
    /// Settings of the running query, written by Begin and read by both Accept methods; the cached
    /// delegates have no other way to receive them.
    /// </summary>
    int _mask;
    bool _hitTriggers;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    /// <summary>
    /// Candidate list reused by RaycastAll and the overlaps; each clears it before filling it, so
    /// its contents mean nothing between queries.
    /// </summary>
    readonly List<IDynamicTreeProxy> _proxies = new();
    internal readonly RaycastHit[] LargeBuffer = new RaycastHit[256];
    internal readonly Collider[] ColliderBuffer = new Collider[256];
    internal readonly Collider[] OneCollider = new Collider[1];

    public PhysicsQueries(PhysicsWorld w)
    {
        _w = w;
        // The delegate types take a proxy, so both assignments bind the proxy overload of Accept,
        // which finds the collider and passes it to the other one.
        _rayPre = Accept;
        _sweepPre = Accept;
    }

    // The shape's own layer bit first: rays and casts through a crowd pass many parts on layers not asked for.
    bool Accept(IDynamicTreeProxy proxy) =>
        (proxy is ColliderShape s ? (s.LayerBit & _mask) != 0 : proxy is not ColliderTriangle t || (t.LayerBit & _mask) != 0)
        && _w.TryGetCollider(proxy, out var c) && Accept(c);

    // The layer mask first: in a crowd most proxies a query meets are on layers it does not ask for.
    bool Accept(Collider c)
    {
        // With mask 5 (layers 0 and 2) a collider on layer 2 gives 1 << 2 = 4 and passes; one on
        // layer 1 gives 2 and is turned away.
        if ((_mask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_hitTriggers) return false;
        return c.IsActiveAndEnabled;
    }

    /// <summary>
    /// Must run before any filter or tree access: it sets what Accept reads and writes pending
    /// transform changes into the bodies, so a query sees objects where they were just moved. False
    /// means there is no world, and callers then report no hits.
    /// </summary>
    bool Begin(int mask, QueryTriggerInteraction q)
    {
        _mask = mask;
        // Collide reports triggers and Ignore drops them whatever the global setting says; only
        // UseGlobal consults it.
        _hitTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && _w.QueriesHitTriggers);
        _w.SyncTransforms();
        return _w.HasWorld;
    }

    /// <summary>
    /// Infinity, NaN and negative distances become 1e9, which stands for no limit and keeps
    /// non-finite numbers out of the tree. Finite values from zero up pass unchanged, so 25 stays
    /// 25 and 0 stays 0.
    /// </summary>
    static float Limit(float d) => float.IsFinite(d) && d >= 0 ? d : 1e9f;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Begin(mask, q)) return false;
        // When the world offers a list of static colliders for this mask, they are scanned
        // directly and the tree is not used.
        if (_w.StaticsOnly(mask) is { } statics) return RaycastStatics(statics, ray, out hit, Limit(maxDistance));
        var tree = _w.World.DynamicTree;
        if (!tree.RayCast(ray.Origin.ToJ(), ray.Direction.ToJ(), Limit(maxDistance), _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        if (!_w.TryGetCollider(proxy, out var c)) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = ray.GetPoint(lambda), Normal = normal.ToN() };
        return true;
    }

    /// The nearest hit among static colliders (the first found wins a tie, as in the tree).
    bool RaycastStatics(List<Collider> statics, Ray ray, out RaycastHit hit, float max)
    {
        hit = default;
        var o = ray.Origin.ToJ(); var d = ray.Direction.ToJ();
        Collider? best = null;
        // Starting at the limit makes one comparison serve both the range check and the search for
        // the nearest. With a limit of 10, a first hit at exactly 10 is kept, a second at 10 loses
        // the tie, and one at 7 replaces it.
        float bestLambda = max;
        JVector bestNormal = default;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (!Accept(c)) continue;
            foreach (var shape in c.Shapes)
            {
                if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > bestLambda || (best is not null && lambda == bestLambda)) continue;
                best = c; bestLambda = lambda; bestNormal = normal;
            }
        }
        if (best is null) return false;
        hit = new RaycastHit { Collider = best, Distance = bestLambda, Point = ray.GetPoint(bestLambda), Normal = bestNormal.ToN() };
        return true;
    }

    public int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        // An empty array returns before any work; the code for a full array below also relies on
        // there being at least one entry to compare with.
        if (results.Length == 0 || !Begin(mask, q)) return 0;
        float max = Limit(maxDistance);
        var o = ray.Origin.ToJ(); var d = ray.Direction.ToJ();
        _proxies.Clear();
        // This tree query takes no length, so it may return shapes beyond the limit; the
        // comparison with max below removes them.
        _w.World.DynamicTree.Query(_proxies, o, d);
        int n = 0;
        foreach (var p in _proxies)
        {
            if (p is not RigidBodyShape shape || !_w.TryGetCollider(p, out var c) || !Accept(c)) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > max) continue;
            // A mesh collider is many triangles: keep its nearest hit only.
            int same = -1;
            for (int i = 0; i < n; i++) if (results[i].Collider == c) { same = i; break; }
            var h = new RaycastHit { Collider = c, Distance = lambda, Point = ray.GetPoint(lambda), Normal = normal.ToN() };
            if (same >= 0) { if (lambda < results[same].Distance) results[same] = h; continue; }
            if (n < results.Length) results[n++] = h;
            else
            {
                // The array is full, so the new hit replaces the farthest one if it is nearer.
                // With two slots holding 3 and 8, a hit at 5 replaces the 8, and a hit at 9 is
                // dropped.
                int far = 0;
                for (int i = 1; i < n; i++) if (results[i].Distance > results[far].Distance) far = i;
                if (lambda < results[far].Distance) results[far] = h;
            }
        }
        // Insertion sort: few hits, and Array.Sort with a comparer allocates.
        for (int i = 1; i < n; i++)
        {
            // Only strictly farther entries are shifted, so hits at equal distance keep the order
            // in which they were stored.
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        return n;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 dir, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Begin(mask, q)) return false;
        var o = origin.ToJ(); var d = dir.ToJ();
        // The radius has a floor of 1e-4, so zero or a negative value still sweeps a tiny sphere.
        // Since d is a unit vector, lambda is the distance travelled.
        if (!_w.World.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), o, d, Limit(maxDistance), _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        return MakeSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 dir, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Begin(mask, q)) return false;
        // Signs are dropped and each side gets a minimum, so the box never becomes flat: (-1, 0,
        // 2) turns into (1, 0.0001, 2).
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f)).ToJ();
        var ori = JConvert.SafeNormalize(orientation).ToJ();
        var c = center.ToJ(); var d = dir.ToJ();
        if (!_w.World.DynamicTree.SweepCastBox(he, ori, c, d, Limit(maxDistance), _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        return MakeSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>
    /// Shared ending of the sphere and box casts. A proxy that belongs to no collider counts as a
    /// miss, and a zero normal stays zero because normalising it would give NaN.
    /// </summary>
    bool MakeSweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (!_w.TryGetCollider(proxy, out var c)) return false;
        var n = normal.ToN();
        // Jitter2 reports the normal from the query toward what it hit; a hit normal faces the query.
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = pointB.ToN(), Normal = n.LengthSquared() > 0 ? -Vector3.Normalize(n) : Vector3.Zero };
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int mask, QueryTriggerInteraction q)
    {
        if (results.Length == 0 || !Begin(mask, q)) return 0;
        float r = MathF.Max(radius, 1e-4f);
        var support = SupportPrimitives.CreateSphere(r);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        // The sphere is handed over twice, as a support shape for the general test and as a
        // Primitive for the closed-form one. Both must describe the same volume, or the answer
        // would depend on which test runs.
        return Overlap(support, JQuaternion.Identity, center.ToJ(), box, results, new Primitive(false, default, r, center, Quaternion.Identity));
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[] results, int mask, QueryTriggerInteraction q)
    {
        if (results.Length == 0 || !Begin(mask, q)) return 0;
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var support = SupportPrimitives.CreateBox(he.ToJ());
        var ori = JConvert.SafeNormalize(orientation);
        // Bounding box of the rotated box.
        var m = Matrix4x4.CreateFromQuaternion(ori);
        // Each world extent sums the absolute contributions of the three rotated half axes. Half
        // extents (2, 1, 1) turned 45° about Z give 0.707·2 + 0.707·1 ≈ 2.12 in X and in Y, and 1
        // in Z. Without the absolute values, opposite signs would cancel and the box would be too
        // small to find every candidate.
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
        return Overlap(support, ori.ToJ(), center.ToJ(), box, results, new Primitive(true, he, 0f, center, ori));
    }

    /// <summary>
    /// The query is the first shape and the collider's shape the second, so orientations and
    /// positions must be passed in that same order. Being generic, it takes a struct support
    /// without boxing it.
    /// </summary>
    static bool Narrow<T>(T support, RigidBodyShape shape, JQuaternion orientation, Jitter2.Dynamics.RigidBody body, JVector position) where T : ISupportMappable
    {
        var bo = body.Orientation; var bp = body.Position;
        return NarrowPhase.Overlap(support, shape, orientation, bo, position, bp);
    }

    /// The query's own shape for the closed-form tests: a box's half extents or a sphere's radius, where it stands.
    readonly record struct Primitive(bool IsBox, Vector3 Half, float Radius, Vector3 Centre, Quaternion Rotation);

    /// <summary>
    /// Gathers candidates whose bounds may meet the box, then confirms them one at a time. Callers
    /// must have run Begin and passed a non-empty array.
    /// </summary>
    int Overlap<T>(T support, JQuaternion orientation, JVector position, JBoundingBox box, Collider[] results, Primitive q) where T : ISupportMappable
    {
        _proxies.Clear();
        // Both branches fill the same list using the layers and trigger setting: one asks the
        // world for the shapes on those layers, the other walks the tree through a sink. Accept
        // still checks each candidate afterwards.
        if (_w.FewOnLayers(_mask)) _w.ShapesOnLayers(_mask, _hitTriggers, box, _proxies);
        else
        {
            var sink = new LayerSink(_proxies, _mask, _hitTriggers);
            _w.World.DynamicTree.Query(ref sink, box);
        }
        int n = 0;
        foreach (var p in _proxies)
        {
            // Stops as soon as the array is full, so a short array holds the first matches found,
            // not the closest.
            if (n >= results.Length) break;
            if (p is not RigidBodyShape shape || shape.RigidBody is not { } body || !_w.TryGetCollider(p, out var c) || !Accept(c)) continue;
            // A collider with several shapes is reported once, and its remaining shapes skip the
            // exact test. A shape that does not overlap leaves no mark, so the collider's other
            // shapes still get their turn.
            bool seen = false;
            for (int i = 0; i < n; i++) if (results[i] == c) { seen = true; break; }
            if (seen) continue;
            // Null from the closed-form test means it has no answer for this pair, and only then
            // does the general narrow-phase test run; a false is final.
            bool overlaps = ClosedFormOverlap.QueryAgainst(q.IsBox, q.Half, q.Radius, q.Centre, q.Rotation, shape, body)
                ?? Narrow(support, shape, orientation, body, position);
            if (overlaps) results[n++] = c;
        }
        return n;
    }
}
