using Velbrano.Game.Content.Level;
using Velbrano.Game.Core;

namespace Velbrano.Tests.Level;

/// <summary>
/// Which way the bike looks when it matters to a player: at the start of every level it faces its
/// way to the first goal, and at a fire or a help point it turns to face what it waits for, so the
/// follow camera shows the water jet or the packs falling whichever way the bike came in; and a
/// level played again from its failure window starts the bike at its spawn, facing its way again.
/// </summary>
public class LevelHeadingTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(0, 12));
    public static TheoryData<int> HeldLevels => new(Enumerable.Range(1, 6));

    /// <summary>Angle in degrees between the bike's forward and the flat direction to <paramref name="to"/>.</summary>
    private static float OffAngle(SceneObject bike, Vector3 to)
    {
        var f = bike.Node.Forward; f.Y = 0f;
        var d = to - bike.Node.Position; d.Y = 0f;
        float cos = Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(d));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Rotations.Rad2Deg;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_the_start_the_bike_faces_its_way_and_the_first_goal_lies_ahead(int argument)
    {
        using var rig = new LevelRig();
        rig.Play($"Level {argument + 1}");
        rig.Click(rig.G.Instruction, "OK");
        rig.Step(10);
        var goal = argument == 0 ? Level1Layout.Checkpoints[0] : MissionBoard.For(rig.World).Destinations[argument]!.Node.Position;
        float toGoal = OffAngle(rig.Bike, goal);
        Assert.True(toGoal < 75f, $"level {argument + 1}: the first goal is {toGoal:0} degrees off the bike's heading");
        if (LevelLayouts.For(argument) is MissionLevel m)
        {
            // The first turn of the way is ahead too: the first riding point more than 8 m away.
            var next = m.RidingLine.First(p => Vector3.Distance(p, m.Spawn.position) > 8f);
            float toWay = OffAngle(rig.Bike, next);
            Assert.True(toWay < 20f, $"level {argument + 1}: the way out is {toWay:0} degrees off the bike's heading");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(9)]
    public void After_try_again_the_bike_starts_at_its_spawn_facing_its_way(int argument)
    {
        using var rig = new LevelRig();
        rig.Play($"Level {argument + 1}");
        var g = rig.G;
        rig.Click(g.Instruction, "OK");
        // Ride off somewhere else and run out of time.
        var body = rig.Bike.GetComponent<RigidBody>()!;
        rig.RideInto(new Vector3(0f, 0f, -41.75f));
        body.Rotation = Rotations.Euler(0f, 200f, 0f);
        g.interval = 0.5f;
        rig.Run(2.2f);
        rig.PressWithKeyboard(LevelRig.ButtonOf(g.WinWatchVideo, "Decline"));
        rig.Run(4.8f);
        rig.Click(g.Pnl_Failure, "Restart");
        rig.Step(3);
        rig.Click(rig.G.Instruction, "OK");
        rig.Step(20);
        var m = Assert.IsAssignableFrom<MissionLevel>(LevelLayouts.For(argument));
        var flat = rig.Bike.Node.Position; flat.Y = 0f;
        Assert.True(Vector3.Distance(flat, m.Spawn.position) < 1f, $"level {argument + 1}: the bike starts again at {rig.Bike.Node.Position}");
        var next = m.RidingLine.First(p => Vector3.Distance(p, m.Spawn.position) > 8f);
        float toWay = OffAngle(rig.Bike, next);
        Assert.True(toWay < 20f, $"level {argument + 1}: after Try again the way out is {toWay:0} degrees off the bike's heading");
    }

    [Theory]
    [MemberData(nameof(HeldLevels))]
    public void Held_at_a_fire_or_a_help_point_the_bike_turns_to_face_it(int argument)
    {
        using var rig = new LevelRig();
        rig.Play($"Level {argument + 1}");
        rig.Click(rig.G.Instruction, "OK");
        var board = MissionBoard.For(rig.World);
        var m = Assert.IsAssignableFrom<MissionLevel>(LevelLayouts.For(argument));
        // Come in along the last leg of the way, as a rider does.
        var line = m.RidingLine;
        var arrival = line[^1] - line[^2];
        var body = rig.Bike.GetComponent<RigidBody>()!;
        body.Rotation = Rotations.Euler(0f, MathF.Atan2(arrival.X, arrival.Z) * Rotations.Rad2Deg, 0f);
        rig.RideInto(board.Destinations[argument]!.Node.Position);
        // Slow frames, as on a busy machine: several physics steps between two frames.
        for (int i = 0; i < 20; i++) rig.World.Frame(0.05f);
        bool watering = board.Fire[argument] != null;
        var target = watering ? board.Fire[argument]!.Node.Position : board.PacksOf(argument)[1]!.Node.Position;
        float off = OffAngle(rig.Bike, target);
        Assert.True(off < 10f, $"level {argument + 1}: held {off:0} degrees away from what it waits for");
        Assert.True(Vector3.Distance(rig.Bike.Node.Position, board.Hold[argument]!.Node.Position) < 0.05f, "not held at its place");
        if (!watering) return;
        // The water itself flies at the fire: the spray's particles head its way on average.
        var jet = board.Water[0]!.GetComponent<ParticleSystem>()!;
        var flow = Vector3.Zero;
        foreach (var p in jet.Particles) flow += p.Velocity;
        var toFire = target - board.Water[0]!.Node.Position;
        flow.Y = toFire.Y = 0f;
        float spray = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flow), Vector3.Normalize(toFire)), -1f, 1f)) * Rotations.Rad2Deg;
        Assert.True(spray < 15f, $"level {argument + 1}: the spray flies {spray:0} degrees off the fire");
    }
}
