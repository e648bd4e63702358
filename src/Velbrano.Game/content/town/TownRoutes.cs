namespace Velbrano.Game.Content.Town;

/// <summary>
/// The town's roads as a graph a car plans its way over: the junctions of <see cref="TownLayout.Roads"/>,
/// the road pieces between them, stubs from the east ring road out onto the quay and a lane down
/// the quay. A car drives on the right, so a planned path runs along the lanes and turns at
/// junctions; it never turns back on a road (no U-turns), so the search runs over directed road
/// pieces. The last stretch leaves the lane for the destination only where the scene's walkable
/// grid shows the car has room; otherwise the path ends on the lane beside it.
/// </summary>
public sealed class TownRoutes : INavPlanner, INavGraph
{
    /// <summary>The lane down the quay (x, m).</summary>
    public const float QuayLane = 140f;
    /// <summary>Cost added for a turn at a junction (m), so a straight road is preferred to zig-zags.</summary>
    public const float TurnCost = 6f;

    private readonly World _world;
    private readonly List<Vector2> _nodes = new();
    private readonly List<(int a, int b, float lane)> _roads = new();
    // Directed piece e = 2·road + (0: a→b, 1: b→a); node 2·roads is the goal.
    private int[][] _next = Array.Empty<int[]>();
    private readonly NavSearch _search = new();
    private readonly List<int> _found = new(64);
    private int _goalRoad = -1;
    private Vector2 _goalPoint;

    public TownRoutes(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        var R = TownLayout.Roads;
        int J(int i, int j) => j * R.Length + i;
        for (int j = 0; j < R.Length; j++)
            for (int i = 0; i < R.Length; i++) _nodes.Add(new Vector2(R[i], R[j]));
        int quay = _nodes.Count;
        for (int j = 0; j < R.Length; j++) _nodes.Add(new Vector2(QuayLane, R[j]));
        for (int j = 0; j < R.Length; j++)
            for (int i = 0; i + 1 < R.Length; i++)
            {
                _roads.Add((J(i, j), J(i + 1, j), TownLayout.LaneOffset)); // along X at z = R[j]
                _roads.Add((J(j, i), J(j, i + 1), TownLayout.LaneOffset)); // along Z at x = R[j]
            }
        // The quay stubs keep to the middle of the road: the quay's lamps stand close to its lanes.
        for (int j = 0; j < R.Length; j++) _roads.Add((J(R.Length - 1, j), quay + j, 0f));
        for (int j = 0; j + 1 < R.Length; j++) _roads.Add((quay + j, quay + j + 1, TownLayout.LaneOffset));
        var next = new List<int>[_roads.Count * 2];
        for (int e = 0; e < next.Length; e++) next[e] = new List<int>();
        for (int e = 0; e < next.Length; e++)
        {
            var (_, to) = Ends(e);
            for (int f = 0; f < next.Length; f++)
            {
                if (f >> 1 == e >> 1) continue; // no U-turn on the same road
                if (Ends(f).from == to) next[e].Add(f);
            }
        }
        _next = next.Select(l => l.ToArray()).ToArray();
    }

    /// <summary>The routes of a world's town, made once per world.</summary>
    public static TownRoutes For(World world) => world.Service(static w => new TownRoutes(w));

    /// <summary>Road pieces between junctions.</summary>
    public int RoadCount => _roads.Count;

    /// <summary>Width the car needs round its middle when it leaves the lane (m).</summary>
    public float CarClearance { get; set; } = 1.2f;

    private (int from, int to) Ends(int e)
    {
        var (a, b, _) = _roads[e >> 1];
        return (e & 1) == 0 ? (a, b) : (b, a);
    }

    private Vector2 Dir(int e)
    {
        var (f, t) = Ends(e);
        return Vector2.Normalize(_nodes[t] - _nodes[f]);
    }

    private static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    /// <summary>The point of lane <paramref name="e"/> beside the road point <paramref name="p"/>.</summary>
    private Vector2 OnLane(int e, Vector2 p) => p + Right(Dir(e)) * _roads[e >> 1].lane;

    /// <summary>The road piece nearest a point, preferring pieces along <paramref name="heading"/>; the projection onto its centre line.</summary>
    private int NearestRoad(Vector2 p, Vector2 heading, out Vector2 onRoad, out float t)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        onRoad = p; t = 0f;
        for (int r = 0; r < _roads.Count; r++)
        {
            var a = _nodes[_roads[r].a]; var b = _nodes[_roads[r].b];
            var ab = b - a;
            float len = ab.Length();
            float u = Math.Clamp(Vector2.Dot(p - a, ab) / (len * len), 0f, 1f);
            var q = a + ab * u;
            float along = heading == Vector2.Zero ? 1f : MathF.Abs(Vector2.Dot(ab / len, heading));
            float score = Vector2.Distance(p, q) + (1f - along) * 3f;
            if (score < bestScore) { bestScore = score; best = r; onRoad = q; t = u; }
        }
        return best;
    }

    // ----- the graph the search runs over: directed road pieces, and the goal

    public int NodeCount => _roads.Count * 2 + 1;
    public int MaxNeighbours => 5;

    public int Neighbours(int node, float radius, Span<int> nodes, Span<float> costs)
    {
        if (node >= _roads.Count * 2) return 0;
        int k = 0;
        var d = Dir(node);
        foreach (var f in _next[node])
        {
            float turn = Vector2.Dot(d, Dir(f)) > 0.9f ? 0f : TurnCost;
            float len = Vector2.Distance(_nodes[Ends(f).from], _nodes[Ends(f).to]);
            nodes[k] = f; costs[k++] = len + turn;
            if (f >> 1 == _goalRoad)
            {
                // Into the goal's road piece: the goal is that far along it.
                nodes[k] = _roads.Count * 2;
                costs[k++] = Vector2.Distance(_nodes[Ends(f).from], _goalPoint) + turn;
            }
        }
        return k;
    }

    public float Estimate(int from, int to)
    {
        if (from >= _roads.Count * 2) return 0f;
        return Vector2.Distance(_nodes[Ends(from).to], _goalPoint);
    }

    // ----- planning

    public bool CanReach(Vector3 from, Vector3 to, float radius, out Vector3 nearest)
    {
        var g = new Vector2(to.X, to.Z);
        int road = NearestRoad(g, Vector2.Zero, out var onRoad, out _);
        nearest = to;
        if (road < 0) return false;
        if (TownLayout.OnRoad(to.X, to.Z) || Clear(new Vector3(onRoad.X, to.Y, onRoad.Y), to, radius)) return true;
        nearest = new Vector3(onRoad.X, to.Y, onRoad.Y);
        return false;
    }

    private bool Clear(Vector3 a, Vector3 b, float radius)
    {
        var grid = _world.Navigation.Grid;
        return grid != null && grid.LineClear(a, b, MathF.Max(radius, CarClearance));
    }

    public NavPathStatus Plan(Vector3 from, Vector3 forward, Vector3 to, float radius, NavPath path)
    {
        path.Clear();
        var p = new Vector2(from.X, from.Z);
        var h = new Vector2(forward.X, forward.Z);
        if (h.LengthSquared() > 1e-6f) h = Vector2.Normalize(h); else h = Vector2.UnitY;
        int startRoad = NearestRoad(p, h, out var startOn, out float startT);
        var g = new Vector2(to.X, to.Z);
        _goalRoad = NearestRoad(g, Vector2.Zero, out _goalPoint, out float goalT);
        if (startRoad < 0 || _goalRoad < 0) return NavPathStatus.Invalid;
        // The start: the way along the start road the car faces.
        var sa = _nodes[_roads[startRoad].a]; var sb = _nodes[_roads[startRoad].b];
        int start = 2 * startRoad + (Vector2.Dot(sb - sa, h) >= 0f ? 0 : 1);
        float y = from.Y;
        Vector3 At(Vector2 v) => new(v.X, y, v.Y);

        bool sameRoadAhead = _goalRoad == startRoad && ((start & 1) == 0 ? goalT >= startT : goalT <= startT);
        if (!sameRoadAhead)
        {
            _search.Find(this, start, _roads.Count * 2, radius, _found);
            if (_found.Count < 2 || _found[^1] != _roads.Count * 2) return NavPathStatus.Invalid;
            // The goal stands for the goal road's piece that leaves the last junction.
            int end = Ends(_found[^2]).to;
            _found[^1] = Ends(2 * _goalRoad).from == end ? 2 * _goalRoad : 2 * _goalRoad + 1;
            // Lane corners where the way turns (or moves across to another lane).
            for (int i = 0; i + 1 < _found.Count; i++)
            {
                int e = _found[i], f = _found[i + 1];
                var node = _nodes[Ends(e).to];
                var de = Dir(e); var df = Dir(f);
                float le = _roads[e >> 1].lane, lf = _roads[f >> 1].lane;
                if (Vector2.Dot(de, df) > 0.9f)
                {
                    if (MathF.Abs(le - lf) > 0.01f) { path.Add(At(node + Right(de) * le)); path.Add(At(node + Right(df) * lf)); }
                    continue;
                }
                path.Add(At(node + Right(de) * le + Right(df) * lf));
            }
            start = _found[^1];
        }
        // A goal on the asphalt is driven at straight from the last turn; one off the road is
        // reached from the lane beside it when there is room for the car, else the lane is the end.
        if (TownLayout.OnRoad(to.X, to.Z))
        {
            path.Add(to);
            return NavPathStatus.Complete;
        }
        var laneGoal = OnLane(start, _goalPoint);
        path.Add(At(laneGoal));
        if (Clear(At(laneGoal), to, radius))
        {
            path.Add(to);
            return NavPathStatus.Complete;
        }
        return NavPathStatus.Partial;
    }
}
