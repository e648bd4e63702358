namespace Velbrano.Engine.Navigation;

/// <summary>
/// A scene's walkable area as a grid of square cells seen from above: each cell has the height of
/// the ground an agent stands on there, its clearance (the distance to the nearest wall, drop or
/// step too high to climb) and the connected region it belongs to. A scene without static
/// geometry has an open grid: every point is walkable and reachable in a straight line.
/// Baked by <see cref="NavGridBaker"/>; read-only afterwards, so any thread may read it.
/// </summary>
public sealed class NavGrid : INavGraph
{
    internal float[] Heights = Array.Empty<float>();
    internal float[] Clearances = Array.Empty<float>();
    internal int[] Regions = Array.Empty<int>();
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    internal NavGrid(NavBakeSettings settings) { Settings = settings; }

    /// <summary>An open plane: everything walkable, paths are straight lines.</summary>
    public static NavGrid CreateOpen(NavBakeSettings? settings = null) => new(settings ?? new NavBakeSettings()) { IsOpen = true };

    /// <summary>The settings it was baked with.</summary>
    public NavBakeSettings Settings { get; }
    /// <summary>True for the open plane of a scene without static geometry.</summary>
    public bool IsOpen { get; private init; }
    /// <summary>World x of the grid's south-west corner (m).</summary>
    public float OriginX { get; internal init; }
    /// <summary>World z of the grid's south-west corner (m).</summary>
    public float OriginZ { get; internal init; }
    /// <summary>Side of a cell (m).</summary>
    public float Cell { get; internal init; }
    /// <summary>Cells along x.</summary>
    public int Width { get; internal init; }
    /// <summary>Cells along z.</summary>
    public int Depth { get; internal init; }
    /// <summary>Largest height step between neighbouring cells an agent crosses.</summary>
    public float Climb { get; internal init; }
    /// <summary>How long the bake took (ms).</summary>
    public double BakeMilliseconds { get; internal set; }
    /// <summary>Number of shapes it was baked from.</summary>
    public int SolidCount { get; internal init; }
    /// <summary>True when it was read from the walkable-area cache on disk rather than baked.</summary>
    public bool FromFile { get; internal init; }

    /// <summary>One node per cell, numbered row by row from the south-west corner (z * <see cref="Width"/> + x).</summary>
    public int NodeCount => Width * Depth;
    /// <summary>Eight: the four sides and the four diagonals.</summary>
    public int MaxNeighbours => 8;

    /// <summary>Cells an agent of the bake radius can stand on.</summary>
    public int WalkableCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Clearances.Length; i++) if (Clearances[i] >= Settings.AgentRadius) n++;
            return n;
        }
    }

    /// <summary>The radius a path is planned for: never narrower than the grid's own agent.</summary>
    public float Radius(float agentRadius) => MathF.Max(agentRadius, Settings.AgentRadius);

    /// <summary>The cell under a point, or false outside the grid.</summary>
    public bool TryCell(Vector3 p, out int cell)
    {
        cell = -1;
        if (IsOpen) return false;
        float fx = (p.X - OriginX) / Cell, fz = (p.Z - OriginZ) / Cell;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth)) return false;
        cell = (int)fz * Width + (int)fx;
        return true;
    }

    /// <summary>The middle of a cell on its ground.</summary>
    public Vector3 CellCentre(int cell)
    {
        int x = cell % Width, z = cell / Width;
        return new Vector3(OriginX + (x + 0.5f) * Cell, Heights[cell], OriginZ + (z + 0.5f) * Cell);
    }

    /// <summary>Distance from the cell's middle to the nearest obstacle (m; negative on an obstacle).</summary>
    public float ClearanceOf(int cell) => Clearances[cell];

    /// <summary>The ground height of a cell.</summary>
    public float HeightOf(int cell) => Heights[cell];

    /// <summary>The connected region of a cell for the grid's agent (0: not walkable).</summary>
    public int RegionOf(int cell) => Regions[cell];

    /// <summary>True when an agent of <paramref name="radius"/> can stand in the cell.</summary>
    public bool Walkable(int cell, float radius) => Clearances[cell] >= Radius(radius);

    /// <summary>True when an agent of <paramref name="radius"/> can stand at the point.</summary>
    public bool Walkable(Vector3 p, float radius) => IsOpen || (TryCell(p, out int c) && Walkable(c, radius));

    /// <summary>
    /// True when an agent of <paramref name="radius"/> walks the straight line from a to b: every
    /// cell it crosses is walkable for it and no step between them is too high.
    /// </summary>
    public bool LineClear(Vector3 a, Vector3 b, float radius)
    {
        if (IsOpen) return true;
        float r = Radius(radius);
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.5f)));
        if (!TryCell(a, out int prev) || Clearances[prev] < r) return false;
        for (int s = 1; s <= steps; s++)
        {
            float t = (float)s / steps;
            if (!TryCell(new Vector3(a.X + dx * t, 0f, a.Z + dz * t), out int c)) return false;
            if (c == prev) continue;
            if (Clearances[c] < r || MathF.Abs(Heights[c] - Heights[prev]) > Climb) return false;
            prev = c;
        }
        return true;
    }

    /// <summary>
    /// The walkable cell for an agent of <paramref name="radius"/> nearest to a point, within
    /// <paramref name="maxDistance"/>, in <paramref name="region"/> (0: any region).
    /// </summary>
    public bool Nearest(Vector3 p, float radius, float maxDistance, int region, out int cell)
    {
        cell = -1;
        if (IsOpen) return false;
        float r = Radius(radius);
        int cx = (int)MathF.Floor((p.X - OriginX) / Cell), cz = (int)MathF.Floor((p.Z - OriginZ) / Cell);
        int rings = (int)MathF.Ceiling(maxDistance / Cell);
        float bestD = float.MaxValue;
        for (int ring = 0; ring <= rings; ring++)
        {
            // A cell on ring k is at least (k - 1) cells away: stop once no ring can beat the best.
            if (cell >= 0 && (ring - 1) * Cell > MathF.Sqrt(bestD)) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * Math.Max(ring, 1))
                {
                    if ((uint)x >= (uint)Width) continue;
                    int i = z * Width + x;
                    if (Clearances[i] < r || (region != 0 && Regions[i] != region)) continue;
                    float ox = OriginX + (x + 0.5f) * Cell - p.X, oz = OriginZ + (z + 0.5f) * Cell - p.Z;
                    float d = ox * ox + oz * oz;
                    if (d < bestD && d <= maxDistance * maxDistance) { bestD = d; cell = i; }
                }
            }
        }
        return cell >= 0;
    }

    /// <summary>The neighbouring cells with room for the radius and within a climb of this one, costed by distance (m); diagonals only where both sides are open.</summary>
    public int Neighbours(int node, float radius, Span<int> nodes, Span<float> costs)
    {
        float r = Radius(radius);
        int w = Width;
        int x = node % w, z = node / w;
        float h = Heights[node];
        int k = 0;
        bool e = Step(x + 1, z, h, r, out int ie), wv = Step(x - 1, z, h, r, out int iw);
        bool n = Step(x, z + 1, h, r, out int inn), s = Step(x, z - 1, h, r, out int isv);
        if (e) { nodes[k] = ie; costs[k++] = Cell; }
        if (wv) { nodes[k] = iw; costs[k++] = Cell; }
        if (n) { nodes[k] = inn; costs[k++] = Cell; }
        if (s) { nodes[k] = isv; costs[k++] = Cell; }
        // Diagonals only where both sides are open, so a path never cuts a corner.
        float d = Cell * Sqrt2;
        if (e && n && Step(x + 1, z + 1, h, r, out int i1)) { nodes[k] = i1; costs[k++] = d; }
        if (wv && n && Step(x - 1, z + 1, h, r, out int i2)) { nodes[k] = i2; costs[k++] = d; }
        if (e && s && Step(x + 1, z - 1, h, r, out int i3)) { nodes[k] = i3; costs[k++] = d; }
        if (wv && s && Step(x - 1, z - 1, h, r, out int i4)) { nodes[k] = i4; costs[k++] = d; }
        return k;
    }

    private bool Step(int x, int z, float fromHeight, float r, out int i)
    {
        i = -1;
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return false;
        i = z * Width + x;
        return Clearances[i] >= r && MathF.Abs(Heights[i] - fromHeight) <= Climb;
    }

    /// <summary>The eight-way grid distance between two cells (m), ignoring walls.</summary>
    public float Estimate(int from, int to)
    {
        int dx = Math.Abs(from % Width - to % Width), dz = Math.Abs(from / Width - to / Width);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * Sqrt2) * Cell;
    }
}
