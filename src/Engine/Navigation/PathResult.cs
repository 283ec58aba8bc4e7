using System.Numerics;

namespace Corvane.Engine.Navigation;

/// One point-to-point path request and, once its callback has run, its answer.
/// The way-point list is lent from the module's pool: it stays valid while the callback runs and, after that,
/// only while someone holds a claim. The last release (or an unclaimed callback's return) hands it back.
public sealed class PathResult
{
    readonly PathfindingModule _module;
    // Most paths are claimed by one owner at most: the first claim needs no list.
    object? _firstClaim;
    List<object>? _moreClaims;
    List<Vector3>? _waypoints;
    List<Vector3>? _releasedView;

    internal PathResult(PathfindingModule module, Vector3 start, Vector3 end, Action<PathResult>? callback)
    {
        _module = module;
        Start = start;
        End = end;
        Callback = callback;
    }

    public Vector3 Start { get; private set; }
    public Vector3 End { get; private set; }
    internal Action<PathResult>? Callback { get; private set; }

    /// The graph searched; modifiers check lines of sight against it.
    public GridGraph? Graph { get; internal set; }

    /// Node centres on the ground from the start's node to the goal's node (empty on error or after recycling).
    public List<Vector3> Waypoints => _waypoints ?? (_releasedView ??= new List<Vector3>(0));

    public bool Error { get; private set; }
    public string? ErrorText { get; private set; }
    /// The search has ended and the callback has been (or is being) called.
    public bool IsDone { get; private set; }
    /// Queued and not yet answered.
    public bool IsPending { get; internal set; }
    /// The way-point list went back to the pool; the result holds nothing any more.
    public bool IsRecycled { get; private set; }
    /// Path length over the way-points, in world units.
    public float Length
    {
        get
        {
            var w = Waypoints;
            float sum = 0;
            for (int i = 1; i < w.Count; i++) sum += Vector3.Distance(w[i - 1], w[i]);
            return sum;
        }
    }
    /// Nodes the search expanded.
    public int SearchedNodes { get; internal set; }
    /// The frame the request was made in; it is answered in a later one.
    public int RequestFrame { get; internal set; }
    /// The grid nodes the search ran between and the grid's scan it ran on (−1 until a search began).
    public int StartNode { get; internal set; } = -1;
    public int GoalNode { get; internal set; } = -1;
    public int ScanVersion { get; internal set; } = -1;

    public int ClaimCount => (_firstClaim is null ? 0 : 1) + (_moreClaims?.Count ?? 0);

    /// Keeps the way-points valid beyond the callback until <see cref="Release"/> by the same owner.
    public void Claim(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (IsRecycled) throw new ArgumentException("The path has already been recycled; claim it inside its callback.");
        if (ReferenceEquals(_firstClaim, owner) || IndexInMore(owner) >= 0)
            throw new ArgumentException($"{owner} already claims this path.");
        if (_firstClaim is null) _firstClaim = owner;
        else (_moreClaims ??= new List<object>(1)).Add(owner);
    }

    /// Drops the owner's claim; the last one returns the way-point list to the pool.
    public void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (ReferenceEquals(_firstClaim, owner))
        {
            // The next claim in line becomes the first, so the claims keep their order.
            _firstClaim = null;
            if (_moreClaims is { Count: > 0 }) { _firstClaim = _moreClaims[0]; _moreClaims.RemoveAt(0); }
        }
        else
        {
            int at = IndexInMore(owner);
            if (at < 0) throw new ArgumentException($"{owner} does not claim this path.");
            _moreClaims!.RemoveAt(at);
        }
        if (ClaimCount == 0 && IsDone) Recycle();
    }

    int IndexInMore(object owner)
    {
        for (int i = 0; _moreClaims is not null && i < _moreClaims.Count; i++)
            if (ReferenceEquals(_moreClaims[i], owner)) return i;
        return -1;
    }

    internal bool IsFrom(PathfindingModule module) => ReferenceEquals(_module, module);

    /// A recycled result made ready for a new request, as if new (its keeper vouches nobody else reads it).
    internal void Reuse(Vector3 start, Vector3 end, Action<PathResult>? callback)
    {
        Start = start; End = end; Callback = callback;
        Graph = null;
        Error = false; ErrorText = null;
        IsDone = IsPending = IsRecycled = false;
        SearchedNodes = 0; RequestFrame = 0;
        StartNode = GoalNode = ScanVersion = -1;
    }

    internal bool HasList => _waypoints is not null;

    internal void AttachList(List<Vector3> list) => _waypoints = list;

    internal void Fail(string text)
    {
        Error = true;
        ErrorText = text;
        _waypoints?.Clear();
    }

    internal void MarkDone()
    {
        IsDone = true;
        IsPending = false;
        Callback = null;
    }

    /// After the callback: nobody claimed the path, so it goes back at once.
    internal void RecycleIfUnclaimed()
    {
        if (ClaimCount == 0) Recycle();
    }

    void Recycle()
    {
        if (IsRecycled) return;
        IsRecycled = true;
        var list = _waypoints;
        _waypoints = null;
        if (list is not null) _module.ReturnList(list);
    }

    public override string ToString() =>
        Error ? $"Path {Start} → {End}: error ({ErrorText})" : $"Path {Start} → {End}: {Waypoints.Count} way-points";
}
