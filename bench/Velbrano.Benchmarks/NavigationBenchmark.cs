using System.Diagnostics;
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Engine.Navigation;
using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Benchmarks;

/// <summary>
/// Navigation: how long the walkable grids of the town and of "Level1" take to bake (on the
/// worker; the figure is the bake itself), one path across the town, and 100 agents in "Level1"
/// each planning a new path twice a second while they walk (whole frames: time and bytes).
/// </summary>
public sealed class NavigationBenchmark : IQuickBenchmark
{
    public string Name => "navigation";

    public const int Agents = 100;

    public void Run(Action<string, double, string> report)
    {
        // The town: the static colliders of the shared map.
        using (var town = new World(new WorldOptions { Log = new Log(console: false), Seed = 3 }))
        {
            TownMap.Build(town);
            var geometry = NavGeometry.Capture(town);
            // Taking the shapes is the part of a bake on the main thread, at the end of the scene's build.
            double capture = Median(5, () => geometry = NavGeometry.Capture(town));
            report("navigation.town_capture", capture, $"ms on the main thread ({town.Objects.Count} objects)");
            NavGrid grid = null!;
            double bake = Median(3, () => grid = NavGridBaker.Bake(geometry, new NavBakeSettings()));
            report("navigation.town_bake", bake, $"ms ({grid.Width}×{grid.Depth} cells of {grid.Cell:0.##} m from {geometry.Count} shapes)");
            var planner = new NavGridPlanner(grid);
            var path = new NavPath();
            var from = new Vector3(-132f, 0f, -140f);
            var to = new Vector3(150f, 0f, 150f);
            var status = planner.Plan(from, Vector3.UnitZ, to, 0.4f, path);
            if (status != NavPathStatus.Complete) throw new InvalidOperationException($"no path across the town ({status})");
            double across = QuickRunner.MedianMs(() => planner.Plan(from, Vector3.UnitZ, to, 0.4f, path), 5, rounds: 7, warmupRounds: 1);
            report("navigation.town_path", across, $"ms ({path.LengthFrom(from, 0):0} m, {path.Count} corners, {planner.LastExpanded} cells searched)");
            report("navigation.town_path_allocated", QuickRunner.BytesPerCall(() => planner.Plan(from, Vector3.UnitZ, to, 0.4f, path), 5), "bytes/path");
        }

        // "Level1": its grid, then a hundred walkers re-planning.
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 5 });
        OnFootScenes.Register(world);
        world.LoadSceneNow(OnFootScenes.Level1);
        var level = NavGeometry.Capture(world);
        NavGrid levelGrid = null!;
        double levelBake = Median(5, () => levelGrid = NavGridBaker.Bake(level, new NavBakeSettings()));
        report("navigation.level1_bake", levelBake, $"ms ({levelGrid.Width}×{levelGrid.Depth} cells of {levelGrid.Cell:0.##} m from {level.Count} shapes)");
        // Only the walkers: the scene's fighters and scripts leave, its walls stay.
        foreach (var o in world.Objects.ToArray())
            if (o.Node.Parent == null && (o.GetComponent<FighterAI>() != null || o.GetComponent<SpawnPlayerC>() != null)) world.Destroy(o);
        world.Navigation.Use(levelGrid);
        var walkers = new List<Walker>();
        for (int i = 0; i < Agents; i++)
        {
            var o = world.CreateObject("Walker" + i);
            o.Node.Position = Walker.Somewhere(world, levelGrid);
            var agent = o.AddComponent<NavigationAgent>();
            agent.speed = 3f;
            var w = o.AddComponent<Walker>();
            w.next = i * 0.5f / Agents; // staggered: a few plans every frame
            walkers.Add(w);
        }
        for (int i = 0; i < 240; i++) world.Frame(1f / 60f);
        long plans0 = world.Navigation.PlansMade;
        var sw = Stopwatch.StartNew();
        double frame = QuickRunner.MedianMs(() => world.Frame(1f / 60f), 60, rounds: 9, warmupRounds: 1);
        double perSecond = (world.Navigation.PlansMade - plans0) / (sw.Elapsed.TotalSeconds > 0 ? (world.Time.GameTime - 4f) : 1);
        report("navigation.agents_frame", frame, $"ms/frame ({Agents} agents, {perSecond:0} plans per game second)");
        report("navigation.agents_allocated", QuickRunner.BytesPerCall(() => world.Frame(1f / 60f), 600), "bytes/frame");
    }

    private static double Median(int rounds, Action body)
    {
        body(); // warm-up
        var t = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        return t[rounds / 2];
    }

    /// <summary>Sends its agent to a new random walkable point twice a second.</summary>
    public sealed class Walker : Component
    {
        public float next;
        private NavigationAgent? _agent;

        public static Vector3 Somewhere(World world, NavGrid grid)
        {
            while (true)
            {
                var p = new Vector3(world.Random.Range(-22f, 22f), 0f, world.Random.Range(-24f, 30f));
                if (grid.Walkable(p, 0.4f)) return p;
            }
        }

        protected override void OnFrame()
        {
            _agent ??= GetComponent<NavigationAgent>();
            next -= Time.Delta;
            if (next > 0f) return;
            next += 0.5f;
            _agent!.SetDestination(Somewhere(World, World.Navigation.Grid!));
        }
    }
}
