namespace Velbrano.Engine.Navigation;

/// <summary>
/// A world's navigation: the walkable grid of the loaded scene, baked on a worker from the
/// scene's static colliders once the scene is built (the first frames run while it bakes, and
/// agents wait with their paths pending), kept per distinct geometry for the run so a scene
/// loaded again finds its grid at once; the queue of agents waiting for a path, served a few
/// a frame; and the agents themselves, so they keep apart.
/// </summary>
public sealed class NavigationSystem
{
    private readonly World _world;
    private readonly Dictionary<ulong, NavGrid> _cache = new();
    private readonly Queue<NavigationAgent> _requests = new();
    internal readonly List<NavigationAgent> Agents = new();
    private Task<NavGrid>? _bake;
    private int _bakeId;
    private NavBakeSettings _settings = new();

    internal NavigationSystem(World world) => _world = world;

    /// <summary>How grids are baked; a change applies from the next bake.</summary>
    public NavBakeSettings BakeSettings
    {
        get => _settings;
        set { ArgumentNullException.ThrowIfNull(value); value.Validate(); _settings = value; }
    }

    /// <summary>The grid of the loaded scene; null while it is baking (or before any bake).</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>The planner over <see cref="Grid"/>.</summary>
    public NavGridPlanner? Planner { get; private set; }

    /// <summary>True while a bake runs on a worker.</summary>
    public bool IsBaking => _bake != null;

    /// <summary>Most agents given a path per frame; the others stay pending until a later frame.</summary>
    public int MaxPlansPerFrame { get; set; } = 12;

    /// <summary>Paths planned since the world started.</summary>
    public long PlansMade { get; private set; }

    /// <summary>Agents waiting for a path.</summary>
    public int PendingPlans => _requests.Count;

    /// <summary>Keep baked grids in the data folder between runs (the game turns it on; tests leave it off).</summary>
    public bool KeepOnDisk { get; set; }

    /// <summary>Where baked grids are kept between runs (the data folder's "navigation" folder), or null when they are not.</summary>
    public string? CacheFolder => KeepOnDisk && _world.DataFolder is { } d ? Path.Combine(d, "navigation") : null;

    /// <summary>Inspect mode draws the walkable area near the camera and every agent's path.</summary>
    public bool ShowInInspect { get; set; } = true;

    /// <summary>Raised on the main thread when a grid is installed.</summary>
    public event Action<NavGrid>? Baked;

    /// <summary>
    /// Takes the scene's static geometry now and bakes its grid on a worker (or at once from the
    /// cache, or as an open plane when there is none). Until it is done <see cref="Grid"/> is null.
    /// </summary>
    public void Rebake()
    {
        var geometry = NavGeometry.Capture(_world);
        var settings = _settings;
        int id = ++_bakeId;
        ulong key = geometry.Hash ^ (settings.StableHash() * 31UL);
        Grid = null; Planner = null;
        if (geometry.Count == 0) { _bake = null; Install(NavGrid.CreateOpen(settings)); return; }
        lock (_cache)
            if (_cache.TryGetValue(key, out var cached)) { _bake = null; Install(cached); return; }
        string scene = _world.CurrentScene?.Name ?? "(none)";
        var log = _world.Log;
        string? file = CacheFolder is { } folder ? Path.Combine(folder, $"{key:x16}.grid") : null;
        var task = Task.Run(() =>
        {
            try
            {
                NavGrid? g = null;
                if (file != null && File.Exists(file))
                {
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    if (NavGridFile.TryRead(file, key, settings, out g, out string? problem)) g!.BakeMilliseconds = watch.Elapsed.TotalMilliseconds;
                    else log.Warning($"The saved walkable area of scene '{scene}' cannot be used ({problem}); it is baked again.");
                }
                if (g == null)
                {
                    g = NavGridBaker.Bake(geometry, settings);
                    if (file != null && !g.IsOpen)
                    {
                        try { NavGridFile.Write(g, key, file); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        { log.Warning($"The walkable area of scene '{scene}' could not be saved for next time ({e.Message})."); }
                    }
                }
                lock (_cache) _cache[key] = g;
                return g;
            }
            catch (Exception e)
            {
                log.Error($"Baking the walkable area of scene '{scene}' failed ({e.Message}); its agents walk in straight lines.");
                return NavGrid.CreateOpen(settings);
            }
        });
        _bake = task;
        task.ContinueWith(t => _world.MainThread.Post(() => { if (id == _bakeId && _bake == task) { _bake = null; Install(t.Result); } }),
            TaskScheduler.Default);
    }

    /// <summary>Waits for a running bake and installs its grid (on the main thread); false when it did not finish in time.</summary>
    public bool WaitForBake(TimeSpan timeout)
    {
        var task = _bake;
        if (task == null) return Grid != null;
        if (!task.Wait(timeout)) return false;
        if (_bake == task) { _bake = null; Install(task.Result); }
        return true;
    }

    /// <summary>Uses a grid made elsewhere (tests, tools) as the scene's grid.</summary>
    public void Use(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        _bakeId++;
        _bake = null;
        Install(grid);
    }

    private void Install(NavGrid grid)
    {
        Grid = grid;
        Planner = new NavGridPlanner(grid);
        if (!grid.IsOpen)
            _world.Log.Info($"Walkable area of scene '{_world.CurrentScene?.Name}': {grid.Width}×{grid.Depth} cells of {grid.Cell:0.##} m from {grid.SolidCount} shapes, {(grid.FromFile ? "read from its saved copy" : "baked")} in {grid.BakeMilliseconds:0} ms.");
        Baked?.Invoke(grid);
    }

    /// <summary>
    /// After a scene is built: bake when the scene has an enabled agent. A scene without one needs
    /// no grid (the level scene holds a chaser that only three levels switch on); when an agent is
    /// switched on later, the grid is baked then (<see cref="AgentEnabled"/>).
    /// </summary>
    internal void SceneBuilt()
    {
        // Agents that came along from the last scene forget its paths and plan afresh here.
        while (_requests.Count > 0) _requests.Dequeue().Unqueued();
        for (int i = 0; i < Agents.Count; i++) Agents[i].ResetPath();
        _bakeWanted = false;
        if (Agents.Count > 0) Rebake();
        else { _bakeId++; _bake = null; Grid = null; Planner = null; }
    }

    private bool _bakeWanted;

    /// <summary>
    /// An agent was switched on. Without a grid or a bake under way, one is baked at the start of
    /// the next frame's planning, so whatever the caller builds in the same frame (a test's ground,
    /// the rest of a level) is in it; during a scene's build, <see cref="SceneBuilt"/> decides.
    /// </summary>
    internal void AgentEnabled(NavigationAgent agent)
    {
        Agents.Add(agent);
        if (Grid == null && _bake == null) _bakeWanted = true;
    }

    /// <summary>An agent asks for a path; it is planned in a later frame, in the order asked.</summary>
    internal void Request(NavigationAgent agent)
    {
        if (Grid == null && _bake == null) Rebake(); // an agent made after the scene was built
        _requests.Enqueue(agent);
    }

    /// <summary>Plans the paths of the first waiting agents (once per frame, by the frame loop).</summary>
    internal void ProcessRequests()
    {
        if (_bakeWanted)
        {
            _bakeWanted = false;
            if (Grid == null && _bake == null && Agents.Count > 0) Rebake();
        }
        // Agents with planners of their own are served while the grid bakes; the others wait in turn.
        int waiting = _requests.Count, made = 0;
        for (int i = 0; i < waiting && made < MaxPlansPerFrame; i++)
        {
            var a = _requests.Dequeue();
            if (!a.IsAlive || !a.IsActiveAndEnabled || !a.pathPending) { a.Unqueued(); continue; }
            if (PlannerFor(a) == null) { _requests.Enqueue(a); continue; }
            a.Plan();
            PlansMade++;
            made++;
        }
    }

    /// <summary>The planner an agent uses: its own, else the scene grid's (null while baking).</summary>
    internal INavPlanner? PlannerFor(NavigationAgent agent) => agent.planner ?? Planner;

    /// <summary>Draws the walkable cells round <paramref name="focus"/> (one flat box per run of cells in a row).</summary>
    public void DrawWalkable(EditorDraw draw, Vector3 focus, float range = 40f, float radius = 0f)
    {
        var g = Grid;
        if (g == null || g.IsOpen) return;
        var old = draw.Color;
        draw.Color = new Color(0.25f, 0.55f, 1f, 0.4f);
        int x0 = Math.Max(0, (int)((focus.X - range - g.OriginX) / g.Cell)), x1 = Math.Min(g.Width - 1, (int)((focus.X + range - g.OriginX) / g.Cell));
        int z0 = Math.Max(0, (int)((focus.Z - range - g.OriginZ) / g.Cell)), z1 = Math.Min(g.Depth - 1, (int)((focus.Z + range - g.OriginZ) / g.Cell));
        for (int z = z0; z <= z1; z++)
        {
            int run = -1;
            for (int x = x0; x <= x1 + 1; x++)
            {
                int c = z * g.Width + x;
                bool walk = x <= x1 && g.Walkable(c, radius) && (run < 0 || MathF.Abs(g.HeightOf(c) - g.HeightOf(z * g.Width + run)) < 0.05f);
                if (walk && run < 0) { run = x; continue; }
                if (walk) continue;
                if (run >= 0)
                {
                    float h = g.HeightOf(z * g.Width + run) + 0.05f;
                    float ax = g.OriginX + run * g.Cell, bx = g.OriginX + x * g.Cell, cz = g.OriginZ + (z + 0.5f) * g.Cell;
                    draw.Box(new Vector3((ax + bx) / 2f, h, cz), new Vector3(bx - ax, 0.02f, g.Cell * 0.9f));
                    run = x <= x1 && g.Walkable(c, radius) ? x : -1;
                }
            }
        }
        draw.Color = old;
    }
}
