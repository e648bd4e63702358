namespace Velbrano.Engine.Navigation;

/// <summary>
/// Paths over a <see cref="NavGrid"/>: A* over its cells, straightened by pulling the string
/// (each corner is the last cell the line from the one before still reaches in the clear).
/// A start or goal a little inside an obstacle's margin is moved to the nearest walkable cell.
/// </summary>
public sealed class NavGridPlanner : INavPlanner
{
    private readonly NavSearch _search = new();
    private readonly List<int> _cells = new(1024);

    /// <summary>A planner over a grid (not null).</summary>
    public NavGridPlanner(NavGrid grid) => Grid = grid ?? throw new ArgumentNullException(nameof(grid));

    /// <summary>The grid paths are planned over.</summary>
    public NavGrid Grid { get; }

    /// <summary>How far a start point may be from walkable ground and still be planned from (m).</summary>
    public float StartTolerance { get; set; } = 2f;
    /// <summary>How far a destination may be from walkable ground and still count as reached (m, at least three radii).</summary>
    public float GoalTolerance { get; set; } = 1.5f;
    /// <summary>How far the nearest reachable point of an unreachable destination is looked for (m).</summary>
    public float NearestSearch { get; set; } = 40f;

    /// <summary>Nodes the last search expanded.</summary>
    public int LastExpanded => _search.Expanded;

    private bool StartCell(Vector3 from, float r, out int cell)
    {
        if (Grid.TryCell(from, out cell) && Grid.Walkable(cell, r)) return true;
        return Grid.Nearest(from, r, StartTolerance, 0, out cell);
    }

    private float GoalReach(float r) => MathF.Max(GoalTolerance, 3f * r);

    /// <summary>A point off the grid moved onto its edge, where the search for the nearest reachable cell starts.</summary>
    private Vector3 OntoGrid(Vector3 p) => new(
        Math.Clamp(p.X, Grid.OriginX + Grid.Cell * 0.5f, Grid.OriginX + (Grid.Width - 0.5f) * Grid.Cell), p.Y,
        Math.Clamp(p.Z, Grid.OriginZ + Grid.Cell * 0.5f, Grid.OriginZ + (Grid.Depth - 0.5f) * Grid.Cell));

    /// <summary>The destination's own cell when it is walkable in the region, else the nearest such cell within reach.</summary>
    private bool GoalCell(Vector3 to, float r, int region, out int cell)
    {
        if (Grid.TryCell(to, out cell) && Grid.Walkable(cell, r) && Grid.RegionOf(cell) == region) return true;
        return Grid.Nearest(to, r, GoalReach(r), region, out cell);
    }

    /// <summary>Whether the destination lies in the start's region (within the goal tolerance); otherwise the nearest reachable cell centre, or the start when there is none.</summary>
    public bool CanReach(Vector3 from, Vector3 to, float radius, out Vector3 nearest)
    {
        nearest = to;
        if (Grid.IsOpen) return true;
        float r = Grid.Radius(radius);
        if (!StartCell(from, r, out int s)) { nearest = from; return false; }
        int region = Grid.RegionOf(s);
        if (GoalCell(to, r, region, out int g))
        {
            if (!(Grid.TryCell(to, out int own) && own == g)) nearest = Grid.CellCentre(g);
            return true;
        }
        nearest = Grid.Nearest(OntoGrid(to), r, NearestSearch, region, out int near) ? Grid.CellCentre(near) : from;
        return false;
    }

    /// <summary>Plans a pulled-string path over the cells; partial towards the nearest reachable cell when the destination cannot be reached (the facing is not used).</summary>
    public NavPathStatus Plan(Vector3 from, Vector3 forward, Vector3 to, float radius, NavPath path)
    {
        path.Clear();
        if (Grid.IsOpen) { path.Add(to); return NavPathStatus.Complete; }
        float r = Grid.Radius(radius);
        if (!StartCell(from, r, out int s)) return NavPathStatus.Invalid;
        int region = Grid.RegionOf(s);
        bool goalOk = GoalCell(to, r, region, out int g);
        // Unreachable: plan towards the reachable cell nearest to it.
        if (!goalOk && !Grid.Nearest(OntoGrid(to), r, NearestSearch, region, out g)) return NavPathStatus.Invalid;
        var result = _search.Find(Grid, s, g, r, _cells);
        if (_cells.Count == 0) return NavPathStatus.Invalid;
        bool complete = goalOk && result == NavSearchResult.Found;
        int last = _cells.Count - 1;
        Vector3 goalPoint = complete && Grid.TryCell(to, out int own) && own == _cells[last] ? to : Grid.CellCentre(_cells[last]);
        Vector3 P(int k) => k == last ? goalPoint : Grid.CellCentre(_cells[k]);

        Vector3 anchor = from;
        if (!(Grid.TryCell(from, out int fromCell) && fromCell == s)) { anchor = Grid.CellCentre(s); path.Add(anchor); }
        int i = 0;
        while (i < last)
        {
            int j = i + 1;
            while (j < last)
            {
                int k = Math.Min(j + 4, last);
                if (Grid.LineClear(anchor, P(k), r)) { j = k; continue; }
                while (j + 1 < k && Grid.LineClear(anchor, P(j + 1), r)) j++;
                break;
            }
            if (j == last) break;
            anchor = P(j);
            path.Add(anchor);
            i = j;
        }
        path.Add(goalPoint);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }
}
