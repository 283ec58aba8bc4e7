/*
 * Finds a cheapest route between two node indices by following the link bits of a GridGraph. Begin
 * readies the arrays and queues the start; Step is then called, as often as needed, until it stops
 * returning Running; WritePath makes sense only after Found, since it walks the parent indices
 * back from the goal. The link bytes are shared with the graph, not copied, and a rescan with the
 * same node count clears and rewrites them in place.
 */
using System.Numerics;

namespace Corvane.Engine.Navigation;

/// A* over a scanned grid: eight neighbours, straight steps cost 1 and diagonal ones √2 (in nodes), octile
/// heuristic, binary heap with decrease-key. The search can stop after any number of expansions and go on later,
/// so one long search never holds up a frame. Arrays are kept between searches and reset by a stamp, not cleared.
internal sealed class GridSearch
{
    struct Entry
    {
        public int Node;
        public float F, H;
    }

    float[] _g = Array.Empty<float>();
    /// <summary>
    /// An entry of _g or _parent counts only where _seen equals _stamp; _closed equal to _stamp
    /// marks a node already popped. _heapPos holds a node's heap slot and is valid only while the
    /// node is queued.
    /// </summary>
    int[] _parent = Array.Empty<int>(), _seen = Array.Empty<int>(), _closed = Array.Empty<int>(), _heapPos = Array.Empty<int>();
    Entry[] _heap = Array.Empty<Entry>();
    readonly int[] _offset = new int[8];
    int _heapCount, _stamp;
    GridGraph? _graph;
    byte[] _links = Array.Empty<byte>();
    int _goal, _goalX, _goalZ, _width;

    public enum State { Running, Found, Failed }

    /// Nodes taken off the open list by the current search.
    public int Expanded { get; private set; }

    public void Begin(GridGraph graph, int start, int goal)
    {
        int n = graph.NodeCount;
        if (_g.Length != n)
        {
            _g = new float[n];
            _parent = new int[n]; _seen = new int[n]; _closed = new int[n]; _heapPos = new int[n]; _heap = new Entry[n];
            _stamp = 0;
        }
        // Stamps in use start at 1, so the zeros of new or cleared arrays never match. Clearing
        // before the counter can overflow keeps old marks from matching again.
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        _graph = graph;
        _links = graph.LinkArray;
        _width = graph.Layout.Width;
        // At width 10, direction 4 (+1, +1) becomes 11. Step needs no bounds check because links
        // are set only toward nodes inside the grid.
        for (int k = 0; k < 8; k++) _offset[k] = GridGraph.Dx[k] + GridGraph.Dz[k] * _width;
        _goal = goal;
        _goalX = goal % _width; _goalZ = goal / _width;
        _heapCount = 0;
        Expanded = 0;
        _seen[start] = _stamp;
        _g[start] = 0;
        _parent[start] = -1;
        Push(start, start % _width, start / _width, 0f);
    }

    /// <summary>
    /// Takes one from the caller's budget per node popped, so what is left can be spent elsewhere.
    /// With a budget of 0 or less it returns Running untouched, even if the heap is empty.
    /// </summary>
    public State Step(ref int budget)
    {
        var links = _links;
        var g = _g;
        var seen = _seen;
        var closed = _closed;
        var offset = _offset;
        int stamp = _stamp;
        while (budget > 0)
        {
            if (_heapCount == 0) return State.Failed;
            int i = Pop();
            closed[i] = stamp;
            budget--;
            Expanded++;
            // Tested on popping, not on pushing, because a cheaper way to a queued goal may still
            // turn up.
            if (i == _goal) return State.Found;
            int bits = links[i];
            float gi = g[i];
            int x = i % _width, z = i / _width;
            for (int k = 0; k < 8; k++)
            {
                if ((bits & (1 << k)) == 0) continue;
                int j = i + offset[k];
                if (closed[j] == stamp) continue;
                float ng = gi + (k < 4 ? 1f : GridGraph.Diagonal);
                if (seen[j] != stamp)
                {
                    seen[j] = stamp;
                    g[j] = ng;
                    _parent[j] = i;
                    Push(j, x + GridGraph.Dx[k], z + GridGraph.Dz[k], ng);
                }
                else if (ng < g[j])
                {
                    g[j] = ng;
                    _parent[j] = i;
                    int pos = _heapPos[j];
                    // H depends only on node and goal, so it is kept; F can only fall here, so
                    // moving up is enough.
                    _heap[pos].F = ng + _heap[pos].H;
                    Up(pos);
                }
            }
        }
        return State.Running;
    }

    /// Appends the found path's node centres, start first.
    public void WritePath(List<Vector3> into)
    {
        var graph = _graph!;
        int first = into.Count;
        // The start's parent of −1 ends the walk. Only the appended range is reversed, leaving
        // earlier points in place.
        for (int i = _goal; i >= 0; i = _parent[i]) into.Add(graph.NodePosition(i));
        into.Reverse(first, into.Count - first);
    }

    void Push(int node, int x, int z, float g)
    {
        int dx = System.Math.Abs(x - _goalX), dz = System.Math.Abs(z - _goalZ);
        // For dx 5 and dz 2: 7 − 0.586 × 2 ≈ 5.83, the cost of two diagonal and three straight
        // steps.
        float h = dx + dz + (GridGraph.Diagonal - 2f) * System.Math.Min(dx, dz);
        _heap[_heapCount] = new Entry { Node = node, F = g + h, H = h };
        Up(_heapCount++);
    }

    // Lower f first; on equal f the node nearer the goal, which keeps straight runs from fanning out.
    static bool Less(in Entry a, in Entry b) => a.F < b.F || (a.F == b.F && a.H < b.H);

    void Up(int pos)
    {
        var heap = _heap;
        var e = heap[pos];
        while (pos > 0)
        {
            int parent = (pos - 1) >> 1;
            if (!Less(e, heap[parent])) break;
            heap[pos] = heap[parent];
            _heapPos[heap[pos].Node] = pos;
            pos = parent;
        }
        heap[pos] = e;
        _heapPos[e.Node] = pos;
    }

    /// <summary>
    /// Needs a non-empty heap, which Step checks. The last entry refills the root and sinks below
    /// smaller children, with _heapPos updated at each move.
    /// </summary>
    int Pop()
    {
        var heap = _heap;
        int top = heap[0].Node;
        var last = heap[--_heapCount];
        int count = _heapCount;
        if (count > 0)
        {
            int pos = 0;
            while (true)
            {
                int c = 2 * pos + 1;
                if (c >= count) break;
                if (c + 1 < count && Less(heap[c + 1], heap[c])) c++;
                if (!Less(heap[c], last)) break;
                heap[pos] = heap[c];
                _heapPos[heap[pos].Node] = pos;
                pos = c;
            }
            heap[pos] = last;
            _heapPos[last.Node] = pos;
        }
        return top;
    }
}
