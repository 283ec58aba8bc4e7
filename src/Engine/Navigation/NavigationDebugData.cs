using System.Numerics;

namespace Corvane.Engine.Navigation;

/// What a developer overlay needs to draw path-finding: the active grid's nodes and the last answered paths.
/// Recording reuses its lists, so it costs no allocation in steady play.
public sealed class NavigationDebugData
{
    readonly PathfindingModule _module;
    readonly DebugPath[] _ring;
    int _next, _count;

    internal NavigationDebugData(PathfindingModule module, int capacity = 8)
    {
        _module = module;
        _ring = new DebugPath[capacity];
        for (int i = 0; i < capacity; i++) _ring[i] = new DebugPath();
    }

    /// Off: answered paths are not copied.
    public bool RecordPaths { get; set; } = true;

    public GridGraph? Graph => _module.Graph;

    /// Number of recorded paths (at most the ring's capacity).
    public int PathCount => _count;

    /// Recorded path <paramref name="age"/> answers ago (0 = the newest).
    public DebugPath GetPath(int age)
    {
        if ((uint)age >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(age));
        return _ring[(_next - 1 - age + _ring.Length * 2) % _ring.Length];
    }

    /// Calls <paramref name="visit"/> with each node's ground position and walkability.
    public void ForEachNode(Action<Vector3, bool> visit)
    {
        var g = Graph;
        if (g is null || g.NodeCount == 0) return;
        for (int i = 0; i < g.NodeCount; i++) visit(g.NodePosition(i), g.IsWalkable(i));
    }

    internal void Record(PathResult p)
    {
        if (!RecordPaths) return;
        var slot = _ring[_next];
        slot.Points.Clear();
        if (!p.IsRecycled) slot.Points.AddRange(p.Waypoints);
        slot.Start = p.Start;
        slot.End = p.End;
        slot.Error = p.Error;
        slot.Frame = Time.FrameCount;
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
    }
}

/// A copy of an answered path for drawing: way-points as they stood after the callback (modifiers applied).
public sealed class DebugPath
{
    public readonly List<Vector3> Points = new();
    public Vector3 Start, End;
    public bool Error;
    public int Frame;
}
