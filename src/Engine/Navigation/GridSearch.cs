using System.Numerics;

namespace Corvane.Engine.Navigation;

/// A* over a scanned grid: eight neighbours, straight steps cost 1 and diagonal ones √2 (in nodes), octile
/// heuristic, binary heap with decrease-key. The search can stop after any number of expansions and go on later,
/// so one long search never holds up a frame. Arrays are kept between searches and reset by a stamp, not cleared.
internal sealed class GridSearch
{
    float[] _g = Array.Empty<float>(), _f = Array.Empty<float>(), _h = Array.Empty<float>();
    int[] _parent = Array.Empty<int>(), _seen = Array.Empty<int>(), _closed = Array.Empty<int>(), _heapPos = Array.Empty<int>();
    int[] _heap = Array.Empty<int>();
    int _heapCount, _stamp;
    GridGraph? _graph;
    int _start, _goal, _goalX, _goalZ, _width;

    public enum State { Running, Found, Failed }

    /// Nodes taken off the open list by the current search.
    public int Expanded { get; private set; }

    public void Begin(GridGraph graph, int start, int goal)
    {
        int n = graph.NodeCount;
        if (_g.Length != n)
        {
            _g = new float[n]; _f = new float[n]; _h = new float[n];
            _parent = new int[n]; _seen = new int[n]; _closed = new int[n]; _heapPos = new int[n]; _heap = new int[n];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        _graph = graph;
        _width = graph.Layout.Width;
        _start = start; _goal = goal;
        _goalX = goal % _width; _goalZ = goal / _width;
        _heapCount = 0;
        Expanded = 0;
        Open(start, -1, 0f);
    }

    public State Step(ref int budget)
    {
        var graph = _graph!;
        while (budget > 0)
        {
            if (_heapCount == 0) return State.Failed;
            int i = Pop();
            _closed[i] = _stamp;
            budget--;
            Expanded++;
            if (i == _goal) return State.Found;
            int bits = graph.Links(i);
            float gi = _g[i];
            for (int k = 0; k < 8; k++)
            {
                if ((bits & (1 << k)) == 0) continue;
                int j = i + GridGraph.Dx[k] + GridGraph.Dz[k] * _width;
                if (_closed[j] == _stamp) continue;
                float ng = gi + (k < 4 ? 1f : GridGraph.Diagonal);
                if (_seen[j] != _stamp) Open(j, i, ng);
                else if (ng < _g[j])
                {
                    _g[j] = ng;
                    _parent[j] = i;
                    _f[j] = ng + _h[j];
                    Up(_heapPos[j]);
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
        for (int i = _goal; i >= 0; i = _parent[i]) into.Add(graph.NodePosition(i));
        into.Reverse(first, into.Count - first);
    }

    /// Length of the found path in nodes.
    public float FoundCost => _g[_goal];

    void Open(int j, int parent, float g)
    {
        _seen[j] = _stamp;
        _g[j] = g;
        _parent[j] = parent;
        int dx = System.Math.Abs(j % _width - _goalX), dz = System.Math.Abs(j / _width - _goalZ);
        float h = dx + dz + (GridGraph.Diagonal - 2f) * System.Math.Min(dx, dz);
        _h[j] = h;
        _f[j] = g + h;
        _heap[_heapCount] = j;
        _heapPos[j] = _heapCount;
        Up(_heapCount++);
    }

    // Lower f first; on equal f the node nearer the goal, which keeps straight runs from fanning out.
    bool Less(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && _h[a] < _h[b]);

    void Up(int pos)
    {
        int node = _heap[pos];
        while (pos > 0)
        {
            int parent = (pos - 1) >> 1;
            int p = _heap[parent];
            if (!Less(node, p)) break;
            _heap[pos] = p; _heapPos[p] = pos;
            pos = parent;
        }
        _heap[pos] = node; _heapPos[node] = pos;
    }

    int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            int pos = 0;
            while (true)
            {
                int c = 2 * pos + 1;
                if (c >= _heapCount) break;
                if (c + 1 < _heapCount && Less(_heap[c + 1], _heap[c])) c++;
                if (!Less(_heap[c], last)) break;
                _heap[pos] = _heap[c]; _heapPos[_heap[pos]] = pos;
                pos = c;
            }
            _heap[pos] = last; _heapPos[last] = pos;
        }
        return top;
    }
}
