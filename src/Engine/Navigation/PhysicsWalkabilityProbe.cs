using System.Numerics;

namespace Corvane.Engine.Navigation;

/// The default probe: a ray straight down finds the ground, then an overlap test just above it looks for obstacles.
/// A level usually narrows <see cref="GroundMask"/> to its ground layer, so the ray passes through walls to the
/// floor and the overlap test then finds the wall standing on it.
public sealed class PhysicsWalkabilityProbe : IWalkabilityProbe
{
    public enum Shape { Sphere, Box }

    /// Layers the ground ray may stop on.
    public int GroundMask = LayerMask.DefaultRaycastLayers;
    /// Layers whose colliders block a node.
    public int ObstacleMask = LayerMask.DefaultRaycastLayers;
    /// The ray starts this far above the grid's base height…
    public float RayHeight = 20f;
    /// …and goes down to this far below it. Ground outside that band does not count.
    public float RayDepth = 2f;
    public Shape ObstacleShape = Shape.Sphere;
    /// Width of the obstacle test in node sizes (1 = a node's width).
    public float Diameter = 1f;
    /// Height of the box test above its lift (the sphere test ignores it).
    public float Height = 1.5f;
    /// The test starts this far above the ground, so steps a walker can climb do not block.
    public float Lift = 0.4f;
    /// Bodies that move on their own (fighters, loose items) neither carry ground nor block: a scan taken while
    /// they stand somewhere should not leave holes under them.
    public bool IgnoreMovingBodies = true;

    readonly RaycastHit[] _hits = new RaycastHit[16];
    readonly Collider[] _overlaps = new Collider[16];

    public NodeSample Sample(Vector3 column, GridGraph graph)
    {
        var top = column + new Vector3(0, RayHeight, 0);
        var ray = new Ray(top, -Vector3.UnitY);
        int n = Physics.RaycastNonAlloc(ray, _hits, RayHeight + RayDepth, GroundMask, QueryTriggerInteraction.Ignore);
        int ground = -1;
        for (int i = 0; i < n; i++)
        {
            if (IgnoreMovingBodies && IsMoving(_hits[i].Collider)) continue;
            ground = i;
            break; // nearest first
        }
        if (ground < 0) return NodeSample.Blocked(column.Y);
        var hit = _hits[ground];
        // Only the top of something is ground: a ray that starts inside a solid reports its far side.
        if (hit.Normal.Y <= 0f) return NodeSample.Blocked(column.Y);

        float radius = 0.5f * Diameter * graph.NodeSize;
        var point = hit.Point;
        int m = ObstacleShape == Shape.Sphere
            ? Physics.OverlapSphereNonAlloc(point + new Vector3(0, Lift + radius, 0), radius, _overlaps, ObstacleMask, QueryTriggerInteraction.Ignore)
            : Physics.OverlapBoxNonAlloc(point + new Vector3(0, Lift + Height * 0.5f, 0), new Vector3(radius, Height * 0.5f, radius), _overlaps, Quaternion.Identity, ObstacleMask, QueryTriggerInteraction.Ignore);
        bool blocked = false;
        for (int i = 0; i < m && !blocked; i++)
        {
            var c = _overlaps[i];
            if (c == hit.Collider) continue; // the ground itself
            if (IgnoreMovingBodies && IsMoving(c)) continue;
            blocked = true;
        }
        Array.Clear(_overlaps, 0, m);
        return new NodeSample(!blocked, point.Y, hit.Normal);
    }

    static bool IsMoving(Collider? c) => c?.AttachedRigidbody is { IsKinematic: false };
}
