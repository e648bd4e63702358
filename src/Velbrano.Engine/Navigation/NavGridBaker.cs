using System.Diagnostics;

namespace Velbrano.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from a scene's static shapes. Each cell's column is cut by every
/// shape over it; the ground is the top of the lowest solid with an agent's headroom above it.
/// A cell is an obstacle where it has no ground or stands more than a climb above a neighbour
/// (walls, building roofs, the top of a drop); every cell's clearance is its distance to the
/// nearest obstacle, and cells an agent of the bake radius stands on are grouped into
/// connected regions. Pure computation on plain data: it runs on any thread.
/// </summary>
public static class NavGridBaker
{
    private struct Span { public int Cell; public float Lo, Hi; }

    /// <summary>Bakes the grid of <paramref name="geometry"/>; no shapes give an open plane.</summary>
    public static NavGrid Bake(NavGeometry geometry, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var watch = Stopwatch.StartNew();
        var solids = geometry.Solids;
        if (solids.Count == 0) return NavGrid.CreateOpen(settings);

        // The extent: the scene's smaller shapes with a margin, within everything there is.
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue), allLo = new(float.MaxValue), allHi = new(float.MinValue);
        foreach (var s in solids)
        {
            var a = new Vector2(s.Min.X, s.Min.Z); var b = new Vector2(s.Max.X, s.Max.Z);
            allLo = Vector2.Min(allLo, a); allHi = Vector2.Max(allHi, b);
            if (MathF.Max(b.X - a.X, b.Y - a.Y) > settings.GroundExtent) continue;
            lo = Vector2.Min(lo, a); hi = Vector2.Max(hi, b);
        }
        if (lo.X > hi.X) { lo = allLo; hi = allHi; }
        else
        {
            lo = Vector2.Max(lo - new Vector2(settings.Margin), allLo);
            hi = Vector2.Min(hi + new Vector2(settings.Margin), allHi);
        }
        float extentX = MathF.Max(hi.X - lo.X, settings.CellSize), extentZ = MathF.Max(hi.Y - lo.Y, settings.CellSize);
        float cell = MathF.Max(settings.CellSize, MathF.Sqrt(extentX * extentZ / settings.MaxCells) * 1.001f);
        int w = Math.Max(1, (int)MathF.Ceiling(extentX / cell)), d = Math.Max(1, (int)MathF.Ceiling(extentZ / cell));
        while ((long)w * d > settings.MaxCells) { cell *= 1.05f; w = (int)MathF.Ceiling(extentX / cell); d = (int)MathF.Ceiling(extentZ / cell); }
        int n = w * d;

        // Every shape's vertical extent over every cell middle it covers.
        var spans = new List<Span>(n * 2);
        foreach (var s in solids)
        {
            int x0 = Math.Max(0, (int)MathF.Floor((s.Min.X - lo.X) / cell - 0.5f)), x1 = Math.Min(w - 1, (int)MathF.Ceiling((s.Max.X - lo.X) / cell - 0.5f));
            int z0 = Math.Max(0, (int)MathF.Floor((s.Min.Z - lo.Y) / cell - 0.5f)), z1 = Math.Min(d - 1, (int)MathF.Ceiling((s.Max.Z - lo.Y) / cell - 0.5f));
            for (int z = z0; z <= z1; z++)
            {
                float pz = lo.Y + (z + 0.5f) * cell;
                for (int x = x0; x <= x1; x++)
                {
                    float px = lo.X + (x + 0.5f) * cell;
                    if (Column(s, px, pz, out float a, out float b)) spans.Add(new Span { Cell = z * w + x, Lo = a, Hi = b });
                }
            }
        }

        // Sort the spans by cell (counting sort), then find each cell's ground.
        var start = new int[n + 1];
        foreach (var sp in spans) start[sp.Cell + 1]++;
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        var fill = (int[])start.Clone();
        var los = new float[spans.Count];
        var his = new float[spans.Count];
        foreach (var sp in spans) { int k = fill[sp.Cell]++; los[k] = sp.Lo; his[k] = sp.Hi; }
        spans = null!;

        var heights = new float[n];
        var ground = new bool[n];
        for (int c = 0; c < n; c++)
        {
            int s0 = start[c], s1 = start[c + 1];
            if (s0 == s1) continue;
            // Insertion sort of the cell's few spans by their bottoms.
            for (int i = s0 + 1; i < s1; i++)
            {
                float l = los[i], h = his[i];
                int j = i - 1;
                while (j >= s0 && los[j] > l) { los[j + 1] = los[j]; his[j + 1] = his[j]; j--; }
                los[j + 1] = l; his[j + 1] = h;
            }
            float top = his[s0];
            for (int i = s0 + 1; i < s1; i++)
            {
                if (los[i] - top >= settings.AgentHeight) break; // headroom: the ground is found
                top = MathF.Max(top, his[i]);
            }
            heights[c] = top;
            ground[c] = true;
        }

        // Obstacles: no ground, or the high side of a step too high to climb.
        float climb = settings.Climb(cell);
        var dist = new float[n];
        const float Far = 1e9f;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                bool obstacle = !ground[c];
                if (!obstacle)
                {
                    float h = heights[c];
                    if (x > 0 && ground[c - 1] && h - heights[c - 1] > climb) obstacle = true;
                    else if (x + 1 < w && ground[c + 1] && h - heights[c + 1] > climb) obstacle = true;
                    else if (z > 0 && ground[c - w] && h - heights[c - w] > climb) obstacle = true;
                    else if (z + 1 < d && ground[c + w] && h - heights[c + w] > climb) obstacle = true;
                }
                dist[c] = obstacle ? 0f : Far;
            }
        Chamfer(dist, w, d);
        var clearance = new float[n];
        for (int c = 0; c < n; c++) clearance[c] = (dist[c] - 0.5f) * cell;

        var grid = new NavGrid(settings)
        {
            OriginX = lo.X, OriginZ = lo.Y, Cell = cell, Width = w, Depth = d, Climb = climb, SolidCount = solids.Count,
            Heights = heights, Clearances = clearance,
        };
        grid.Regions = Label(grid, settings.AgentRadius);
        grid.BakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        return grid;
    }

    /// <summary>Two-pass chamfer distance (in cells) to the nearest obstacle; the grid's border counts as one.</summary>
    private static void Chamfer(float[] dist, int w, int d)
    {
        float diag = MathF.Sqrt(2f);
        float At(int x, int z) => (uint)x < (uint)w && (uint)z < (uint)d ? dist[z * w + x] : 0f;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                float v = dist[c];
                if (v == 0f) continue;
                v = MathF.Min(v, At(x - 1, z) + 1f);
                v = MathF.Min(v, At(x, z - 1) + 1f);
                v = MathF.Min(v, At(x - 1, z - 1) + diag);
                v = MathF.Min(v, At(x + 1, z - 1) + diag);
                dist[c] = v;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int c = z * w + x;
                float v = dist[c];
                if (v == 0f) continue;
                v = MathF.Min(v, At(x + 1, z) + 1f);
                v = MathF.Min(v, At(x, z + 1) + 1f);
                v = MathF.Min(v, At(x + 1, z + 1) + diag);
                v = MathF.Min(v, At(x - 1, z + 1) + diag);
                dist[c] = v;
            }
    }

    /// <summary>Connected regions of the cells an agent of <paramref name="radius"/> stands on (flood fill over the grid's own moves).</summary>
    private static int[] Label(NavGrid grid, float radius)
    {
        int n = grid.NodeCount;
        var region = new int[n];
        var queue = new int[n];
        Span<int> nb = stackalloc int[8];
        Span<float> costs = stackalloc float[8];
        int next = 0;
        for (int c = 0; c < n; c++)
        {
            if (region[c] != 0 || grid.Clearances[c] < radius) continue;
            next++;
            int head = 0, tail = 0;
            queue[tail++] = c;
            region[c] = next;
            while (head < tail)
            {
                int u = queue[head++];
                int k = grid.Neighbours(u, radius, nb, costs);
                for (int i = 0; i < k; i++)
                    if (region[nb[i]] == 0) { region[nb[i]] = next; queue[tail++] = nb[i]; }
            }
        }
        return region;
    }

    /// <summary>Where the vertical line at (x, z) is inside the shape, from <paramref name="lo"/> to <paramref name="hi"/>.</summary>
    private static bool Column(in NavGeometry.Solid s, float x, float z, out float lo, out float hi)
    {
        lo = hi = 0f;
        switch (s.Kind)
        {
            case NavGeometry.Kind.Box:
            {
                // The line (x, t, z) in the box's frame is o + t·dir; clip t against the three slabs.
                var o = Vector3.Transform(new Vector3(x, 0f, z), s.ToLocal);
                var dir = Vector3.TransformNormal(Vector3.UnitY, s.ToLocal);
                float t0 = float.MinValue, t1 = float.MaxValue;
                if (!Slab(o.X, dir.X, s.A.X, s.B.X, ref t0, ref t1)) return false;
                if (!Slab(o.Y, dir.Y, s.A.Y, s.B.Y, ref t0, ref t1)) return false;
                if (!Slab(o.Z, dir.Z, s.A.Z, s.B.Z, ref t0, ref t1)) return false;
                if (t0 > t1 || t0 == float.MinValue) return false;
                lo = t0; hi = t1;
                return true;
            }
            case NavGeometry.Kind.Sphere:
            {
                float dx = x - s.A.X, dz = z - s.A.Z, q = s.Radius * s.Radius - dx * dx - dz * dz;
                if (q < 0f) return false;
                float h = MathF.Sqrt(q);
                lo = s.A.Y - h; hi = s.A.Y + h;
                return true;
            }
            case NavGeometry.Kind.Capsule:
            {
                // Spheres along the axis, close enough that their union is the capsule's column.
                var ab = s.B - s.A;
                int steps = Math.Max(1, (int)MathF.Ceiling(ab.Length() / (s.Radius * 0.5f)));
                bool any = false;
                for (int i = 0; i <= steps; i++)
                {
                    var c = s.A + ab * ((float)i / steps);
                    float dx = x - c.X, dz = z - c.Z, q = s.Radius * s.Radius - dx * dx - dz * dz;
                    if (q < 0f) continue;
                    float h = MathF.Sqrt(q);
                    if (!any) { lo = c.Y - h; hi = c.Y + h; any = true; }
                    else { lo = MathF.Min(lo, c.Y - h); hi = MathF.Max(hi, c.Y + h); }
                }
                return any;
            }
            default:
            {
                // A triangle is a surface: where the line meets it, a thin solid just below.
                var a = s.A; var b = s.B; var c = s.C;
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-9f) return false;
                float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                float v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                if (u < 0f || v < 0f || u + v > 1f) return false;
                hi = u * a.Y + v * b.Y + (1f - u - v) * c.Y;
                lo = hi - 0.05f;
                return true;
            }
        }
    }

    private static bool Slab(float o, float dir, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(dir) < 1e-9f) return o >= min && o <= max;
        float a = (min - o) / dir, b = (max - o) / dir;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
