using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Navigation;

/// <summary>
/// Agents on a baked walkable grid: a yard cut in two by a wall with one gate, and a closed pen.
/// Every test loads the yard as a scene (so the grid bakes on its worker like a game scene's)
/// and samples the agents at every physics step.
/// </summary>
public class NavigationTests
{
    private static readonly (Vector3 centre, Vector3 size)[] Walls =
    {
        (new Vector3(-11.5f, 1.25f, 0f), new Vector3(20f, 2.5f, 0.6f)),  // wall from x = -21.5 to -1.5
        (new Vector3(11.5f, 1.25f, 0f), new Vector3(20f, 2.5f, 0.6f)),   // wall from x = 1.5 to 21.5: the gate is |x| < 1.5
        (new Vector3(12f, 1.25f, 8f), new Vector3(4.6f, 2.5f, 0.6f)),    // the pen round (12, 10)
        (new Vector3(12f, 1.25f, 12f), new Vector3(4.6f, 2.5f, 0.6f)),
        (new Vector3(10f, 1.25f, 10f), new Vector3(0.6f, 2.5f, 4.6f)),
        (new Vector3(14f, 1.25f, 10f), new Vector3(0.6f, 2.5f, 4.6f)),
    };

    /// <summary>Records where every agent is at every physics step.</summary>
    private sealed class Probe : Component
    {
        public readonly List<NavigationAgent> Agents = new();
        public readonly List<(int step, NavigationAgent agent, Vector3 at)> Samples = new();
        private int _step;
        protected override void OnPhysicsStep()
        {
            _step++;
            foreach (var a in Agents) Samples.Add((_step, a, a.Node.Position));
        }
    }

    /// <summary>Sends its agent after a node every frame, the way a chasing AI does.</summary>
    private sealed class Chase : Component
    {
        public Node? target;
        public NavigationAgent? agent;
        protected override void OnFrame() { if (target != null) agent!.SetDestination(target.Position); }
    }

    private static (World world, Probe probe) Yard(params Vector3[] agents) => Yard(null, null, agents);

    /// <summary>The yard with a data folder (where baked grids are kept), its warnings collected from the start.</summary>
    private static (World world, Probe probe) Yard(string? dataDir, List<string>? warnings, params Vector3[] agents)
    {
        var w = dataDir == null ? TestWorld.Create() : new World(new WorldOptions { Log = new Log(console: false), Seed = 1, DataFolder = dataDir });
        if (warnings != null) w.Log.Logged += (level, line) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(line); };
        w.Navigation.KeepOnDisk = dataDir != null;
        w.Scenes.Add("Yard", world =>
        {
            var g = world.CreateObject("Ground");
            g.Node.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            foreach (var (c, s) in Walls)
            {
                var o = world.CreateObject("Wall");
                o.Node.Position = c;
                o.AddComponent<BoxCollider>().Size = s;
            }
            var probe = world.CreateObject("Probe").AddComponent<Probe>();
            for (int i = 0; i < agents.Length; i++)
            {
                var a = world.CreateObject("Agent" + i);
                a.Node.Position = agents[i];
                var agent = a.AddComponent<NavigationAgent>();
                agent.speed = 4f;
                agent.radius = 0.4f;
                agent.stoppingDistance = 0.3f;
                probe.Agents.Add(agent);
            }
        });
        Assert.True(w.LoadSceneNow("Yard"));
        return (w, w.FindObjectsOfType<Probe>().Single());
    }

    private static void Run(World w, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++) w.Frame(TestWorld.Frame);
    }

    /// <summary>Ground distance from a point to the nearest wall's footprint (negative inside).</summary>
    private static float ToWalls(Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var (c, s) in Walls)
        {
            float dx = MathF.Max(MathF.Abs(p.X - c.X) - s.X / 2f, 0f), dz = MathF.Max(MathF.Abs(p.Z - c.Z) - s.Z / 2f, 0f);
            bool inside = MathF.Abs(p.X - c.X) < s.X / 2f && MathF.Abs(p.Z - c.Z) < s.Z / 2f;
            best = MathF.Min(best, inside ? -1f : MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    private static void NeverInAWall(Probe probe)
    {
        Assert.NotEmpty(probe.Samples);
        foreach (var (step, agent, at) in probe.Samples)
            Assert.True(ToWalls(at) >= agent.radius - 0.05f, $"{agent.Object.Name} was {ToWalls(at):0.00} m from a wall at step {step} ({at})");
    }

    [Fact]
    public void The_grid_bakes_on_a_worker_while_the_agent_heads_straight_with_its_path_pending()
    {
        var (w, probe) = Yard(new Vector3(-8f, 0f, -8f));
        var agent = probe.Agents[0];
        // Right after the build the scene runs while the grid bakes: the agent heads straight for
        // its point until the planned path comes.
        if (w.Navigation.IsBaking)
        {
            Assert.True(agent.SetDestination(new Vector3(8f, 0f, 8f)));
            Assert.True(agent.pathPending);
            Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
            Assert.Equal(1, agent.path.Count);
        }
        Assert.True(w.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        var grid = w.Navigation.Grid!;
        Assert.False(grid.IsOpen);
        // The wall is not walkable, the gate and both sides are, and one region joins them.
        Assert.False(grid.Walkable(new Vector3(-8f, 0f, 0f), 0.4f));
        Assert.True(grid.Walkable(new Vector3(0f, 0f, 0f), 0.4f));
        Assert.True(grid.TryCell(new Vector3(-8f, 0f, -8f), out int a));
        Assert.True(grid.TryCell(new Vector3(8f, 0f, 8f), out int b));
        Assert.Equal(grid.RegionOf(a), grid.RegionOf(b));
        // Inside the pen is walkable but cut off.
        Assert.True(grid.TryCell(new Vector3(12f, 0f, 10f), out int pen) && grid.Walkable(pen, 0.4f));
        Assert.NotEqual(grid.RegionOf(a), grid.RegionOf(pen));
        // A wider agent does not fit the 3 m gate's middle once it keeps 1.6 m from its posts.
        Assert.False(grid.Walkable(new Vector3(0f, 0f, 0f), 1.6f));
    }

    [Fact]
    public void An_agent_goes_through_the_gate_on_a_straightened_path_and_stops_at_its_destination()
    {
        var (w, probe) = Yard(new Vector3(-4f, 0f, -10f));
        var agent = probe.Agents[0];
        Assert.True(w.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        var goal = new Vector3(14f, 0f, 2f);
        Assert.True(agent.SetDestination(goal));
        w.Frame(TestWorld.Frame);
        Assert.True(agent.hasPath);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        // Pulled tight: a corner or two by the gate, not a cell-by-cell staircase; every leg in the clear.
        var path = agent.path;
        Assert.InRange(path.Count, 2, 4);
        Assert.Equal(goal, path[path.Count - 1]);
        var grid = w.Navigation.Grid!;
        var from = new Vector3(-4f, 0f, -10f);
        for (int i = 0; i < path.Count; i++) { Assert.True(grid.LineClear(from, path[i], agent.radius)); from = path[i]; }
        // The leg that crosses the wall's line crosses it in the gate, clear of its posts.
        from = new Vector3(-4f, 0f, -10f);
        int crossing = 0;
        for (int i = 0; i < path.Count; i++)
        {
            var to = path[i];
            if (MathF.Sign(from.Z) != MathF.Sign(to.Z))
            {
                float x = from.X + (to.X - from.X) * (0f - from.Z) / (to.Z - from.Z);
                Assert.InRange(x, -1.5f + agent.radius - 0.05f, 1.5f - agent.radius + 0.05f);
                crossing++;
            }
            from = to;
        }
        Assert.Equal(1, crossing);
        float planned = agent.remainingDistance;
        Assert.True(planned > Vector3.Distance(new Vector3(-4f, 0f, -10f), goal) + 1.5f, $"the path ({planned:0.0} m) does not go round the wall");

        Run(w, 8f);
        NeverInAWall(probe);
        Assert.False(agent.hasPath);
        Assert.True(Vector3.Distance(agent.Node.Position, goal) <= 0.35f, $"stopped at {agent.Node.Position}");
        // It crossed the wall's line only in the gate.
        var crossings = probe.Samples.Zip(probe.Samples.Skip(1)).Where(p => MathF.Sign(p.First.at.Z) != MathF.Sign(p.Second.at.Z)).ToList();
        Assert.NotEmpty(crossings);
        Assert.All(crossings, c => Assert.InRange(c.First.at.X, -1.5f, 1.5f));
    }

    [Theory]
    [InlineData(12f, 10f)]   // inside the closed pen
    [InlineData(80f, 80f)]   // off the grid
    public void An_unreachable_destination_is_refused_and_the_agent_stands(float x, float z)
    {
        var start = new Vector3(-8f, 0f, -8f);
        var (w, probe) = Yard(start);
        var agent = probe.Agents[0];
        Assert.True(w.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        // Walking somewhere first: the refusal also stops it.
        Assert.True(agent.SetDestination(new Vector3(-8f, 0f, -14f)));
        Run(w, 0.2f);
        var target = new Vector3(x, 0f, z);
        Assert.False(agent.SetDestination(target));
        Assert.False(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(NavPathStatus.Invalid, agent.pathStatus);
        var grid = w.Navigation.Grid!;
        var near = agent.nearestReachable;
        Assert.True(grid.Walkable(near, agent.radius), $"nearest reachable {near} is not walkable");
        Assert.True(grid.TryCell(near, out int nc));
        Assert.True(grid.TryCell(agent.Node.Position, out int ac));
        Assert.Equal(grid.RegionOf(ac), grid.RegionOf(nc));
        Assert.True(Vector3.Distance(near, target) < (x > 50f ? 90f : 4f), $"nearest reachable {near} is far from {target}");
        var standing = agent.Node.Position;
        probe.Samples.Clear();
        Run(w, 2f);
        Assert.All(probe.Samples, s => Assert.Equal(standing, s.at));
        // The nearest reachable point is a destination it takes.
        Assert.True(agent.SetDestination(near));
        Run(w, 20f);
        Assert.True(Vector3.Distance(agent.Node.Position, near) < 0.5f, $"at {agent.Node.Position}, not at {near}");
        NeverInAWall(probe);
    }

    [Fact]
    public void A_moving_target_is_followed_round_the_wall_with_plans_at_a_bounded_rate()
    {
        var (w, probe) = Yard(new Vector3(-6f, 0f, -6f));
        var agent = probe.Agents[0];
        agent.repathDistance = 1f;
        agent.repathInterval = 0.5f;
        var target = w.CreateObject("Target");
        target.Node.Position = new Vector3(-6f, 0f, 6f); // across the wall from the agent
        var chase = w.CreateObject("Chaser").AddComponent<Chase>();
        chase.agent = agent; chase.target = target.Node;
        Assert.True(w.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        long plans0 = w.Navigation.PlansMade;
        // The target walks east along the far side at 2 m/s for 6 s, then waits.
        for (int i = 0; i < 360; i++)
        {
            target.Node.Position += new Vector3(2f / 60f, 0f, 0f);
            w.Frame(TestWorld.Frame);
        }
        Run(w, 4f);
        long plans = w.Navigation.PlansMade - plans0;
        // 12 m of moves past a 1 m threshold, no more than twice a second: it plans again, but not every frame.
        Assert.InRange(plans, 3, 10 * 2 + 1);
        Assert.True(Vector3.Distance(agent.Node.Position, target.Node.Position) < 0.6f, $"agent at {agent.Node.Position}, target at {target.Node.Position}");
        NeverInAWall(probe);
    }

    [Fact]
    public void Agents_sent_to_one_point_keep_apart()
    {
        var starts = Enumerable.Range(0, 6).Select(i => new Vector3(-12f + i * 1.5f, 0f, -10f)).ToArray();
        var (w, probe) = Yard(starts);
        Assert.True(w.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        var goal = new Vector3(-6f, 0f, -4f);
        foreach (var a in probe.Agents) Assert.True(a.SetDestination(goal));
        Run(w, 6f);
        var at = probe.Agents.Select(a => a.Node.Position).ToList();
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
                Assert.True(Vector3.Distance(at[i], at[j]) > 0.6f, $"agents {i} and {j} stand {Vector3.Distance(at[i], at[j]):0.00} m apart");
        Assert.All(at, p => Assert.True(Vector3.Distance(p, goal) < 3f, $"{p} is far from the goal"));
        NeverInAWall(probe);
    }

    [Fact]
    public void A_scene_without_static_geometry_is_an_open_plane_and_a_second_load_reuses_the_grid()
    {
        var w = TestWorld.Create();
        w.Scenes.Add("Empty", world => world.CreateObject("Walker").AddComponent<NavigationAgent>());
        Assert.True(w.LoadSceneNow("Empty"));
        Assert.True(w.Navigation.Grid!.IsOpen);
        var agent = w.FindObjectsOfType<NavigationAgent>().Single();
        Assert.True(agent.SetDestination(new Vector3(30f, 0f, 40f)));
        w.Frame(TestWorld.Frame);
        Assert.Equal(1, agent.path.Count);

        var (yard, _) = Yard(Vector3.Zero);
        Assert.True(yard.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        var first = yard.Navigation.Grid;
        Assert.True(yard.LoadSceneNow("Yard"));
        Assert.False(yard.Navigation.IsBaking);
        Assert.Same(first, yard.Navigation.Grid);
    }

    [Fact]
    public void A_switched_off_agent_bakes_no_grid_until_it_is_switched_on_and_then_finds_the_gate()
    {
        // The level scene keeps its chaser switched off in most levels: no grid is baked for it
        // then; switched on, its grid bakes and its way still goes round the wall.
        var (w, probe) = Yard();
        Assert.False(w.Navigation.IsBaking);
        var agent = w.CreateObject("Chaser").AddComponent<NavigationAgent>();
        agent.Node.Position = new Vector3(-10f, 0f, -6f);
        agent.radius = 0.4f;
        agent.Object.SetActive(false);
        for (int i = 0; i < 5; i++) w.Frame(TestWorld.Frame);
        Assert.False(w.Navigation.IsBaking);
        Assert.Null(w.Navigation.Grid);

        agent.Object.SetActive(true);
        probe.Agents.Add(agent);
        w.Frame(TestWorld.Frame);
        Assert.True(w.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        Assert.False(w.Navigation.Grid!.IsOpen);
        Assert.True(agent.SetDestination(new Vector3(-10f, 0f, 6f)));
        Run(w, 12f);
        Assert.True(Vector3.Distance(agent.Node.Position, new Vector3(-10f, 0f, 6f)) < 1f, $"the agent stopped at {agent.Node.Position}");
        Assert.Contains(probe.Samples, s => MathF.Abs(s.at.Z) < 0.5f && MathF.Abs(s.at.X) < 1.5f);
        NeverInAWall(probe);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("cells of another size")]
    public void A_baked_grid_is_kept_on_disk_and_a_damaged_copy_is_refused_and_baked_again(string damage)
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-nav-").FullName;
        try
        {
            var (first, _) = Yard(dir, null, Vector3.Zero);
            Assert.True(first.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
            var baked = first.Navigation.Grid!;
            Assert.False(baked.FromFile);
            first.Dispose();
            string file = Directory.GetFiles(Path.Combine(dir, "navigation"), "*.grid").Single();
            var bytes = File.ReadAllBytes(file);
            switch (damage)
            {
                case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
                case "garbage": File.WriteAllBytes(file, bytes.Select((b, i) => (byte)(i * 7 + 3)).ToArray()); break;
                case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
                case "cells of another size":
                    // The grid's width (after the header, the key, the settings and the origin) doubled.
                    int at = 4 + 4 + 8 + 8 * 4 + 3 * 4;
                    BitConverter.GetBytes(BitConverter.ToInt32(bytes, at) * 2).CopyTo(bytes, at);
                    File.WriteAllBytes(file, bytes);
                    break;
            }
            var warnings = new List<string>();
            var (second, probe) = Yard(dir, warnings, Vector3.Zero);
            using (second)
            {
                Assert.True(second.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
                var grid = second.Navigation.Grid!;
                Assert.Equal(damage == "none", grid.FromFile);
                // Read or baked again, it is the same walkable area.
                Assert.Equal((baked.Width, baked.Depth, baked.WalkableCount), (grid.Width, grid.Depth, grid.WalkableCount));
                Assert.False(grid.Walkable(new Vector3(-8f, 0f, 0f), 0.4f));
                if (damage != "none")
                {
                    lock (warnings) Assert.Contains(warnings, l => l.Contains("cannot be used") && l.Contains("baked again"));
                    // The damaged copy was replaced by a good one.
                    var (third, _) = Yard(dir, null, Vector3.Zero);
                    using (third)
                    {
                        Assert.True(third.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
                        Assert.True(third.Navigation.Grid!.FromFile);
                    }
                }
                _ = probe;
            }
        }
        finally { TempDirs.Remove(dir); }
    }

    public static TheoryData<NavBakeSettings, string> BadSettings => new()
    {
        { new NavBakeSettings { AgentRadius = 0f }, "AgentRadius" },
        { new NavBakeSettings { CellSize = float.NaN }, "CellSize" },
        { new NavBakeSettings { MaxSlope = 90f }, "MaxSlope" },
        { new NavBakeSettings { StepHeight = -1f }, "StepHeight" },
        { new NavBakeSettings { MaxCells = 3 }, "MaxCells" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bake_settings_that_make_no_sense_are_refused_and_the_old_ones_kept(NavBakeSettings bad, string named)
    {
        var w = TestWorld.Create();
        var before = w.Navigation.BakeSettings;
        var e = Assert.ThrowsAny<ArgumentException>(() => w.Navigation.BakeSettings = bad);
        Assert.Contains(named, e.Message);
        Assert.Same(before, w.Navigation.BakeSettings);
    }
}
