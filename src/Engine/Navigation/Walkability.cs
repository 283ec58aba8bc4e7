using System.Numerics;

namespace Corvane.Engine.Navigation;

/// What a probe found in one node's column: whether a walker may stand there, the ground height and its normal.
public readonly record struct NodeSample(bool Walkable, float Height, Vector3 Normal)
{
    /// Nothing to stand on: the node is blocked and sits at the grid's base height.
    public static NodeSample Blocked(float baseHeight) => new(false, baseHeight, Vector3.UnitY);
}

/// Decides, node by node during a scan, where the ground is and whether it is free. Scans call it on the main
/// thread, a budget of nodes per frame, so an implementation may use the physics queries.
public interface IWalkabilityProbe
{
    /// <paramref name="column"/> is the node's centre at the grid's base height (x and z of the node, y of the grid's centre).
    NodeSample Sample(Vector3 column, GridGraph graph);
}

/// A probe over plain delegates: a height map (null where there is no ground) and an optional obstacle test.
/// Good for tools, tests and levels described as data rather than colliders.
public sealed class HeightMapProbe : IWalkabilityProbe
{
    readonly Func<float, float, float?> _groundHeight;
    readonly Func<Vector3, bool>? _blocked;

    /// <param name="groundHeight">ground height at world (x, z), or null where there is none</param>
    /// <param name="blocked">true when the ground point given is covered by an obstacle</param>
    public HeightMapProbe(Func<float, float, float?> groundHeight, Func<Vector3, bool>? blocked = null)
    {
        _groundHeight = groundHeight ?? throw new ArgumentNullException(nameof(groundHeight));
        _blocked = blocked;
    }

    /// Flat ground at the grid's base height with obstacles where <paramref name="blocked"/> says so.
    public static HeightMapProbe Flat(Func<Vector3, bool>? blocked = null) => new(static (_, _) => null, blocked) { FlatAtBase = true };

    bool FlatAtBase { get; init; }

    public NodeSample Sample(Vector3 column, GridGraph graph)
    {
        float? h = FlatAtBase ? column.Y : _groundHeight(column.X, column.Z);
        if (h is not float height) return NodeSample.Blocked(column.Y);
        var ground = new Vector3(column.X, height, column.Z);
        bool free = _blocked is null || !_blocked(ground);
        return new NodeSample(free, height, Vector3.UnitY);
    }
}
