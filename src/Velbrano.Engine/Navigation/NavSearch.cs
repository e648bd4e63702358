namespace Velbrano.Engine.Navigation;

/// <summary>How a search ended.</summary>
public enum NavSearchResult
{
    /// <summary>A path to the goal.</summary>
    Found,
    /// <summary>The goal cannot be reached: the path leads to the reached node closest to it.</summary>
    Partial,
    /// <summary>No path at all (the start is not a node of the graph).</summary>
    None,
}

/// <summary>
/// A* over any <see cref="INavGraph"/>. Its working arrays are kept between searches and reset
/// by a run stamp, so a search allocates nothing once they have grown to the graph's size.
/// One search object serves one thread.
/// </summary>
public sealed class NavSearch
{
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();   // run stamp: the node has a cost in this run
    private int[] _closed = Array.Empty<int>(); // run stamp: the node is done in this run
    private int _run;
    private int[] _heapNode = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private int[] _nbNodes = new int[8];
    private float[] _nbCosts = new float[8];

    /// <summary>Most nodes one search expands before it gives the best partial path.</summary>
    public int MaxExpansions { get; set; } = 400_000;

    /// <summary>Nodes the last search expanded.</summary>
    public int Expanded { get; private set; }

    /// <summary>
    /// Finds the cheapest path from <paramref name="start"/> to <paramref name="goal"/> and writes
    /// its nodes, start first, into <paramref name="path"/> (cleared first). When the goal cannot
    /// be reached the path leads to the reached node with the smallest estimate to it.
    /// </summary>
    public NavSearchResult Find<TGraph>(TGraph graph, int start, int goal, float radius, List<int> path) where TGraph : INavGraph
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        int n = graph.NodeCount;
        if ((uint)start >= (uint)n) return NavSearchResult.None;
        Grow(n, graph.MaxNeighbours);
        if (++_run == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _run = 1; }
        _heapCount = 0;
        Expanded = 0;
        bool goalValid = (uint)goal < (uint)n;
        _g[start] = 0f; _parent[start] = -1; _seen[start] = _run;
        Push(start, goalValid ? graph.Estimate(start, goal) : 0f);
        int best = start;
        float bestH = goalValid ? graph.Estimate(start, goal) : float.MaxValue;
        bool found = false;
        var nodes = _nbNodes.AsSpan();
        var costs = _nbCosts.AsSpan();
        while (_heapCount > 0)
        {
            int u = Pop();
            if (_closed[u] == _run) continue;
            _closed[u] = _run;
            if (u == goal) { found = true; best = u; break; }
            if (++Expanded > MaxExpansions) break;
            int k = graph.Neighbours(u, radius, nodes, costs);
            float gu = _g[u];
            for (int i = 0; i < k; i++)
            {
                int v = nodes[i];
                if (_closed[v] == _run) continue;
                float gv = gu + costs[i];
                if (_seen[v] == _run && gv >= _g[v]) continue;
                _seen[v] = _run; _g[v] = gv; _parent[v] = u;
                float h = goalValid ? graph.Estimate(v, goal) : 0f;
                if (h < bestH) { bestH = h; best = v; }
                Push(v, gv + h);
            }
        }
        for (int v = best; v >= 0; v = _parent[v]) path.Add(v);
        path.Reverse();
        return found ? NavSearchResult.Found : NavSearchResult.Partial;
    }

    private void Grow(int n, int maxNeighbours)
    {
        if (_g.Length < n)
        {
            _g = new float[n]; _parent = new int[n]; _seen = new int[n]; _closed = new int[n];
            _run = 0;
        }
        if (_nbNodes.Length < maxNeighbours) { _nbNodes = new int[maxNeighbours]; _nbCosts = new float[maxNeighbours]; }
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapNode[i] = _heapNode[p]; _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapNode[i] = node; _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int last = --_heapCount;
        if (last == 0) return top;
        int node = _heapNode[last];
        float key = _heapKey[last];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= last) break;
            if (c + 1 < last && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= key) break;
            _heapNode[i] = _heapNode[c]; _heapKey[i] = _heapKey[c];
            i = c;
        }
        _heapNode[i] = node; _heapKey[i] = key;
        return top;
    }
}
