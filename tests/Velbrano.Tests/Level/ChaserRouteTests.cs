using Velbrano.Game.Content.Level;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Tests.Level;

/// <summary>
/// The chaser of the container levels drives the town's roads: a bike that stops with a block of
/// buildings between it and the car is reached by road, and at no physics step is the car inside
/// a building, a wall or a prop.
/// </summary>
public class ChaserRouteTests
{
    /// <summary>Every physics step: what static solid the car's body overlaps, and where it is.</summary>
    private sealed class CarProbe : Component
    {
        public SceneObject? Car;
        public readonly List<(int step, Vector3 at, string hit)> Hits = new();
        public readonly List<Vector3> Track = new();
        private readonly List<Collider> _found = new();
        private int _step;

        protected override void OnPhysicsStep()
        {
            if (Car == null) return;
            _step++;
            var n = Car.Node;
            Track.Add(n.Position);
            // The car's body: a capsule along its length, 1.8 m wide, clear of the kerbs below it.
            var a = n.Position + Vector3.Transform(new Vector3(0f, 1.15f, -1.2f), n.Rotation);
            var b = n.Position + Vector3.Transform(new Vector3(0f, 1.15f, 1.2f), n.Rotation);
            _found.Clear();
            World.Physics.OverlapCapsule(a, b, 0.9f, _found, hitTriggers: false);
            foreach (var c in _found)
                if (c.AttachedBody == null) Hits.Add((_step, n.Position, c.Object.Name));
        }
    }

    [Theory]
    [InlineData("Level 10")]
    [InlineData("Level 12")]
    public void The_chaser_waits_while_the_instruction_is_read_and_sets_off_at_Lets_ride(string level)
    {
        using var rig = new LevelRig();
        rig.Play(level);
        var g = rig.G;
        var car = rig.World.FindObjectsOfType<EnemyAI>().Single(e => e.Object.ActiveInHierarchy && e.Agent != null).Object;
        var start = car.Node.Position;
        rig.Run(15f); // a slow reader
        Assert.True(g.Instruction!.ActiveSelf);
        Assert.False(g.WinWatchVideo!.ActiveSelf, "caught before the ride began");
        Assert.True(Vector3.Distance(start, car.Node.Position) < 1f, $"the chaser drove {Vector3.Distance(start, car.Node.Position):0} m under the instruction");
        rig.Tap(Key.Enter);
        rig.Run(3f);
        Assert.True(Vector3.Distance(start, car.Node.Position) > 5f, "the chaser did not set off after Let's ride");
    }

    public static TheoryData<string, float, float> StandingBikes => new()
    {
        // Level 10's chaser starts on the east avenue (x = 40) heading north; the bike stops on the
        // east ring road, the shops' block between them.
        { "Level 10", 121.75f, -10f },
        // ... and on the south street, behind the fire station's block.
        { "Level 10", 80f, -121.75f },
        // Level 11's chaser starts out on the quay; the bike stops on the north street past the houses.
        { "Level 11", 0f, 38.25f },
        // Level 12's chaser starts on the east ring road heading south; the bike stops on the west avenue.
        { "Level 12", -38.25f, 10f },
    };

    [Theory]
    [MemberData(nameof(StandingBikes))]
    public void The_chaser_reaches_a_standing_bike_by_road_without_entering_a_building(string level, float x, float z)
    {
        using var rig = new LevelRig();
        rig.Play(level);
        var g = rig.G;
        rig.Click(g.Instruction, "OK");
        var car = rig.World.FindObjectsOfType<EnemyAI>().Single(e => e.Object.ActiveInHierarchy && e.Agent != null).Object;
        var probe = rig.World.CreateObject("CarProbe").AddComponent<CarProbe>();
        probe.Car = car;
        var stand = new Vector3(x, 0.2f, z);
        var start = car.Node.Position;
        // The straight line from the car to the bike crosses buildings: only the roads lead there.
        var line = new List<Collider>();
        rig.World.Physics.OverlapCapsule(new Vector3(start.X, 2f, start.Z), new Vector3(stand.X, 2f, stand.Z), 0.5f, line, hitTriggers: false);
        Assert.Contains(line, c => c.Object.Name == "Building");
        g.interval = 200f; // the clock is not what stops this run
        rig.RideInto(stand);

        bool caught = false;
        for (int s = 0; s < 90 && !caught; s++)
        {
            rig.Step(60);
            caught = g.WinWatchVideo!.ActiveSelf;
        }
        var agent = car.GetComponent<NavigationAgent>()!;
        Assert.True(caught, $"the chaser never reached the bike: car at {car.Node.Position}, bike at {rig.Bike.Node.Position}; "
            + $"path {agent.pathStatus} has {agent.hasPath} pending {agent.pathPending} corners {string.Join(" ", Enumerable.Range(0, agent.path.Count).Select(i => agent.path[i]))} at {agent.currentCorner}");
        Assert.True(probe.Track.Count > 100);
        Assert.True(probe.Hits.Count == 0, "the car entered " + string.Join(", ", probe.Hits.Take(5).Select(h => $"{h.hit} at step {h.step} ({h.at})")));
        // It kept to the roads (and the quay) until the last metres by the bike.
        static bool Paved(Vector3 p) => Game.Content.Town.TownLayout.OnRoad(p.X, p.Z) || (p.X > 124f && p.X < 158f); // roads and the quay
        var offRoad = probe.Track.Where(p => !Paved(p) && Vector3.Distance(p, stand) > 8f).ToList();
        Assert.True(offRoad.Count == 0, $"off the road at {string.Join(" ", offRoad.Take(3))}");
    }
}
