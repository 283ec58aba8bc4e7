using System.Numerics;

namespace Corvane.Engine.Navigation;

/// Grid path-finding for one runtime: the active grid, its scan spread over frames, and the queue of path
/// requests answered on later frames on the main thread (after the frame's routines, before late-frame hooks).
/// Everything runs on the main thread in a fixed order, so the same requests give the same paths every run.
public sealed class PathfindingModule : EngineModule
{
    /// The module of the current runtime.
    public static PathfindingModule Current => EngineRuntime.Current.GetModule<PathfindingModule>();

    /// The grid requests search and scans fill; a <see cref="Pathfinder"/> sets it when it becomes active.
    public GridGraph? Graph { get; set; }
    /// The path-finding object of the running scene, if any.
    public Pathfinder? ActivePathfinder { get; internal set; }

    /// Nodes sampled per frame by a background scan (the probe's physics queries are the cost).
    public int ScanNodesPerFrame { get; set; } = 1024;
    /// A* expansions per frame over all searches; a search that runs out goes on in the next frame.
    public int ExpansionsPerFrame { get; set; } = 8000;
    /// Requests answered per frame at most.
    public int MaxPathsPerFrame { get; set; } = 32;
    /// Used when the grid has no probe of its own.
    public IWalkabilityProbe DefaultProbe { get; set; } = new PhysicsWalkabilityProbe();

    /// Raised on the main thread when a scan has finished.
    public event Action<GridGraph>? Scanned;

    readonly GridSearch _search = new();
    readonly Deque<PathResult> _queue = new();
    readonly Stack<List<Vector3>> _listPool = new();
    PathResult? _current;
    int _currentVersion;
    GridGraph? _scanGraph;
    int _scanSteppedFrame = -1;

    public NavigationDebugData DebugData { get; }

    public PathfindingModule() => DebugData = new NavigationDebugData(this);

    // ---- scanning ----
    public bool IsScanning => _scanGraph is not null;
    /// 0..1 over the scan in progress; 1 when the grid is scanned and no scan runs.
    public float ScanProgress => _scanGraph?.ScanProgress ?? (Graph?.IsScanned == true ? 1f : 0f);

    /// Starts a scan of <see cref="Graph"/> that the module advances by <see cref="ScanNodesPerFrame"/> each frame.
    /// A scan already running is dropped and begun again. Requests wait until the scan ends.
    public void StartScan()
    {
        if (Graph is null) { Log.Warning("Path-finding: no grid to scan."); return; }
        BeginScan(Graph);
    }

    /// Starts a scan and returns its steps: each step samples one budget of nodes and yields the progress (0..1),
    /// the last yields 1. The steps last until no scan runs (a rescan started meanwhile is walked too). Meant to be
    /// walked by a routine one step per frame; in a frame where the routine stepped the scan, the module does not
    /// step it again. Walking it in a loop scans at once.
    public IEnumerable<float> ScanAsync()
    {
        if (Graph is null) { Log.Warning("Path-finding: no grid to scan."); return Array.Empty<float>(); }
        BeginScan(Graph);
        return ScanSteps();
    }

    /// Scans the whole grid now.
    public void Scan()
    {
        foreach (var _ in ScanAsync()) { }
    }

    void BeginScan(GridGraph graph)
    {
        _scanGraph?.AbortScan();
        if (_current is not null)
        {
            // The search's node data is about to change under it: ask again on the new grid.
            _queue.PushFront(_current);
            _current = null;
        }
        graph.BeginScan(DefaultProbe);
        _scanGraph = graph;
        _scanSteppedFrame = -1;
    }

    // Walks until no scan of the grid is running any more, so a routine that waits on it never ends early when a
    // rescan replaces the scan it started.
    IEnumerable<float> ScanSteps()
    {
        while (_scanGraph is { } g)
        {
            if (StepScan(g)) break;
            yield return g.ScanProgress;
        }
        yield return 1f;
    }

    bool StepScan(GridGraph g)
    {
        _scanSteppedFrame = Time.FrameCount;
        bool done;
        try { done = g.ScanStep(ScanNodesPerFrame); }
        catch (Exception e)
        {
            // A probe that throws would throw again every frame: give the scan up and leave the grid unscanned.
            g.AbortScan();
            _scanGraph = null;
            if (EngineRuntime.Current.RethrowHookExceptions) throw;
            Log.Exception(e, "Path-finding scan");
            return true;
        }
        if (!done) return false;
        _scanGraph = null;
        Scanned?.Invoke(g);
        return true;
    }

    // ---- requests ----
    /// Queues a search from <paramref name="from"/> to <paramref name="to"/>; <paramref name="callback"/> runs once, on
    /// a later frame, on the main thread. The result's way-points are lent until the callback returns unless claimed.
    public PathResult RequestPath(Vector3 from, Vector3 to, Action<PathResult> callback)
    {
        var p = CreatePath(from, to, callback);
        StartPath(p);
        return p;
    }

    /// <see cref="RequestPath(Vector3, Vector3, Action{PathResult})"/> in <paramref name="recycled"/> instead of a new
    /// result when it is one of this module's and has been recycled: for a caller that keeps the only reference to
    /// its old results (a fighter asking again and again), so steady requests allocate nothing. Anything else is
    /// left alone and a new result made.
    public PathResult RequestPath(Vector3 from, Vector3 to, Action<PathResult> callback, PathResult? recycled)
    {
        if (recycled is not { IsRecycled: true } r || !r.IsFrom(this)) return RequestPath(from, to, callback);
        r.Reuse(from, to, callback);
        StartPath(r);
        return r;
    }

    /// A request not yet queued (see <see cref="StartPath"/>).
    public PathResult CreatePath(Vector3 from, Vector3 to, Action<PathResult>? callback) => new(this, from, to, callback);

    /// Queues a request made by <see cref="CreatePath"/>, at the back or, with <paramref name="pushToFront"/>, the front.
    public void StartPath(PathResult path, bool pushToFront = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.IsPending || path.IsDone) throw new ArgumentException("The path has already been started.");
        path.IsPending = true;
        path.RequestFrame = Time.FrameCount;
        if (pushToFront) _queue.PushFront(path); else _queue.PushBack(path);
    }

    /// Requests not yet answered (including the one being searched).
    public int PendingRequests => _queue.Count + (_current is null ? 0 : 1);
    /// Way-point lists waiting in the pool for the next answers.
    public int PooledWaypointLists => _listPool.Count;

    internal void ReturnList(List<Vector3> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    List<Vector3> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Vector3>(64);

    public override void FrameAdvance(float deltaTime, float unscaledDeltaTime)
    {
        if (_scanGraph is { } g && _scanSteppedFrame != Time.FrameCount) StepScan(g);
        if (_scanGraph is null) ProcessRequests();
    }

    void ProcessRequests()
    {
        if (_current is not null && (_current.Graph != Graph || Graph is null || _currentVersion != Graph.ScanVersion))
        {
            _queue.PushFront(_current);
            _current = null;
        }
        int frame = Time.FrameCount;
        int budget = System.Math.Max(1, ExpansionsPerFrame);
        int answered = 0;
        while (answered < MaxPathsPerFrame)
        {
            if (_current is null)
            {
                if (_queue.Count == 0 || _queue.PeekFront().RequestFrame >= frame) break;
                var next = _queue.PopFront();
                if (!BeginSearch(next)) { Finish(next); answered++; continue; }
                _current = next;
            }
            if (budget <= 0) break;
            var state = _search.Step(ref budget);
            if (state == GridSearch.State.Running) break;
            var p = _current;
            _current = null;
            p.SearchedNodes = _search.Expanded;
            if (state == GridSearch.State.Found) _search.WritePath(p.Waypoints);
            else p.Fail("The goal cannot be reached from the start.");
            Finish(p);
            answered++;
        }
    }

    /// Sets up the search; false when the answer is already known (an error or a one-node path).
    bool BeginSearch(PathResult p)
    {
        var graph = Graph;
        p.Graph = graph;
        // A request put back after a rescan keeps its list.
        if (p.HasList) p.Waypoints.Clear(); else p.AttachList(RentList());
        if (graph is null || !graph.IsScanned) { p.Fail("The grid has not been scanned."); return false; }
        var (start, goal) = EndNodes(graph, p.Start, p.End);
        if (start < 0) { p.Fail("No walkable node near the start."); return false; }
        if (goal < 0) { p.Fail("The goal is blocked: no walkable node near it."); return false; }
        p.StartNode = start; p.GoalNode = goal; p.ScanVersion = graph.ScanVersion;
        if (graph.Area(start) != graph.Area(goal)) { p.Fail("The goal cannot be reached from the start."); return false; }
        if (start == goal) { p.Waypoints.Add(graph.NodePosition(start)); return false; }
        _search.Begin(graph, start, goal);
        _currentVersion = graph.ScanVersion;
        return true;
    }

    /// The nodes a search from <paramref name="from"/> to <paramref name="to"/> runs between (−1 for none). A goal on
    /// walkable ground stays where it is (if that ground cannot be reached, the answer says so); a goal on blocked
    /// ground goes to the nearest node the start can reach, else to the nearest node at all.
    static (int Start, int Goal) EndNodes(GridGraph graph, Vector3 from, Vector3 to)
    {
        int start = graph.NearestWalkableNode(from, graph.MaxNearestNodeDistance);
        if (start < 0) return (-1, -1);
        int goal = graph.NearestWalkableNode(to, 0f);
        if (goal < 0) goal = graph.NearestWalkableNode(to, graph.MaxNearestNodeDistance, graph.Area(start));
        if (goal < 0) goal = graph.NearestWalkableNode(to, graph.MaxNearestNodeDistance);
        return (start, goal);
    }

    /// Whether a request from <paramref name="from"/> to <paramref name="to"/> would search exactly what
    /// <paramref name="held"/> answered: the same scan of the same grid, the same start and goal nodes. Its answer
    /// would be the same path, so asking again brings nothing new. False for an error, a recycled path, or a grid
    /// scanned since.
    public bool RepeatsPath(PathResult? held, Vector3 from, Vector3 to)
    {
        if (held is null || held.IsRecycled || !held.IsDone || held.Error || held.StartNode < 0) return false;
        var graph = Graph;
        if (graph is null || held.Graph != graph || !graph.IsScanned || held.ScanVersion != graph.ScanVersion || IsScanning) return false;
        var (start, goal) = EndNodes(graph, from, to);
        return start == held.StartNode && goal == held.GoalNode;
    }

    void Finish(PathResult p)
    {
        var callback = p.Callback;
        p.MarkDone();
        try
        {
            if (callback is not null)
            {
                if (EngineRuntime.Current.RethrowHookExceptions) callback(p);
                else
                {
                    try { callback(p); }
                    catch (Exception e) { Log.Exception(e, "Path callback"); }
                }
            }
        }
        finally
        {
            DebugData.Record(p);
            p.RecycleIfUnclaimed();
        }
    }

    public override void Shutdown()
    {
        _queue.Clear();
        _current = null;
        _scanGraph?.AbortScan();
        _scanGraph = null;
    }
}

/// A small ring-buffer double-ended queue: pushing and popping at either end allocates nothing once grown.
internal sealed class Deque<T>
{
    T[] _items = new T[16];
    int _head, _count;

    public int Count => _count;

    public void PushBack(T item)
    {
        Grow();
        _items[(_head + _count) & (_items.Length - 1)] = item;
        _count++;
    }

    public void PushFront(T item)
    {
        Grow();
        _head = (_head - 1) & (_items.Length - 1);
        _items[_head] = item;
        _count++;
    }

    public T PeekFront() => _count > 0 ? _items[_head] : throw new InvalidOperationException("Empty.");

    public T PopFront()
    {
        var item = PeekFront();
        _items[_head] = default!;
        _head = (_head + 1) & (_items.Length - 1);
        _count--;
        return item;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = _count = 0;
    }

    void Grow()
    {
        if (_count < _items.Length) return;
        var bigger = new T[_items.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _items[(_head + i) & (_items.Length - 1)];
        _items = bigger;
        _head = 0;
    }
}
