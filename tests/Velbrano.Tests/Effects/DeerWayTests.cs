/*
 * Sends a deer round four trigger markers with a wall across the way and checks that it keeps
 * going without entering the wall. The scene is built in one batch, then one frame runs and the
 * navigation bake is awaited before the walk is timed. During the walk the script counts changes
 * of "next", while the probe gathers positions for the clearance check at the end.
 */
using Velbrano.Game.Effects;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Effects;

/// <summary>The deer walks its round of waypoints round a wall that stands across one leg of it.</summary>
public class DeerWayTests
{
    /// <summary>
    /// The wall covers x 4.5 to 11.5 and z 3.7 to 4.3, so it cuts the straight line from (8, 0) to
    /// (8, 8) in the middle.
    /// </summary>
    private static readonly Vector3 WallCentre = new(8f, 1f, 4f), WallSize = new(7f, 2f, 0.6f);

    private sealed class Probe : Component
    {
        public Node? Deer;
        public readonly List<Vector3> Samples = new();
        /// <summary>
        /// Sampling on physics steps rather than in the frame script records the deer at each step
        /// the probe gets, even where a frame holds several.
        /// </summary>
        protected override void OnPhysicsStep() { if (Deer != null) Samples.Add(Deer.Position); }
    }

    [Fact]
    public void The_deer_goes_round_a_wall_between_two_waypoints()
    {
        using var world = TestWorld.Create();
        var spots = new[] { new Vector3(8, 0, 0), new Vector3(8, 0, 8), new Vector3(0, 0, 8), new Vector3(0, 0, 0) };
        MoveAnimal animal;
        Probe probe;
        using (world.Batch())
        {
            Physics.PhysicsKit.Ground(world);
            var wall = world.CreateObject("Wall");
            wall.Node.Position = WallCentre;
            wall.AddComponent<BoxCollider>().Size = WallSize;
            var points = new Node[spots.Length];
            for (int i = 0; i < spots.Length; i++)
            {
                var p = world.CreateObject($"Nev {i}");
                p.Tag = "Nev";
                p.Node.Position = spots[i] + new Vector3(0, 0.5f, 0);
                var c = p.AddComponent<SphereCollider>();
                c.Radius = 1f;
                c.IsTrigger = true;
                points[i] = p.Node;
            }
            var deer = world.CreateObject("Deer");
            deer.Node.Position = new Vector3(0, 0.5f, 0);
            deer.AddComponent<SphereCollider>().Radius = 0.4f;
            deer.AddComponent<RigidBody>();
            deer.AddComponent<NavigationAgent>().baseOffset = 0.5f;
            animal = deer.AddComponent<MoveAnimal>();
            animal.waypoints = points;
            animal.next = 0;
            probe = world.CreateObject("Probe").AddComponent<Probe>();
            probe.Deer = deer.Node;
        }
        HeadlessHost.RunFrames(world, 1);
        // Waiting here keeps the time spent baking out of the 16 seconds that are measured.
        Assert.True(world.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        int changes = 0, last = animal.next;
        HeadlessHost.Run(world, 16f, script: (_, _) => { if (animal.next != last) { changes++; last = animal.next; } });
        // Round the loop more than once: the wall does not stop it.
        Assert.True(changes >= 5, $"{changes} markers in 16 s");
        Assert.All(probe.Samples, p =>
        {
            // Distance on the ground from the deer's centre to the wall's rectangle; an axis
            // counts as 0 while the deer is within the wall's span on it. At (4, 4) dx is 4 - 3.5
            // = 0.5 and dz is 0, giving 0.5. The limit of 0.35 lets the 0.4 radius overlap by 0.05
            // on contact.
            float dx = MathF.Max(MathF.Abs(p.X - WallCentre.X) - WallSize.X / 2f, 0f), dz = MathF.Max(MathF.Abs(p.Z - WallCentre.Z) - WallSize.Z / 2f, 0f);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 0.35f, $"the deer was in the wall at {p}");
        });
    }
}
