using Velbrano.Game.Content.Town;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 1 (record 0): a first ride through town, ending at the helipad. West along the south
/// street (z = −40) through two checkpoints across the road, over the junction with the west
/// avenue, then left into the helipad's yard through the third (standing in the yard's mouth, so
/// the turn is part of the checkpoint line instead of a gap a rider at full speed flies past) and
/// into the blue bay beside the pad, where the rider watches the helicopter land: about 110 m, then the landing.
/// </summary>
public sealed class Level1Layout : MissionLevel
{
    /// <summary>The street the level starts on (z of its centre line).</summary>
    public const float SouthAvenue = -40f;
    /// <summary>The westbound lane's middle on that street.</summary>
    public const float WestboundLane = SouthAvenue + 1.75f;

    public override int Argument => 0;
    public override string Name => "Level 1";
    public override string Instruction => "Ride west through the yellow checkpoints. After the junction, slow down and turn left into the helipad yard through the third one, then park in the blue bay and watch the helicopter land.";
    public override int TotalCheckPoints => 3;
    public override (Vector3 position, float yaw) Spawn => (new Vector3(30f, 0f, WestboundLane), 270f);

    /// <summary>The checkpoints in riding order and the parking bay, for tests and the scripted ride.</summary>
    public static readonly Vector3[] Checkpoints =
    {
        new(0f, 0f, SouthAvenue),
        new(-30f, 0f, SouthAvenue),
        new(-56f, 0f, -50f),
    };
    public static readonly Vector3 Parking = TownLayout.Anchor("Helipad.Parking").Position;

    /// <summary>The riding line along the lanes, through every goal in order (the scripted rides follow it).</summary>
    public static readonly Vector3[] Route =
    {
        new(30f, 0f, WestboundLane), new(0f, 0f, WestboundLane), new(-30f, 0f, WestboundLane), new(-48f, 0f, WestboundLane - 1f), new(-56f, 0f, -50f), Parking,
    };

    public override IReadOnlyList<Vector3> RidingLine => Route;

    public override void Build(LevelSite site)
    {
        // Checkpoints across the whole road (its 8 m width), so a rider in either lane takes them; the
        // third fills the yard's mouth the same way.
        foreach (var c in Checkpoints) site.Checkpoint(c, radius: 4.6f);
        site.ParkingSpot(Parking, yaw: 0f, radius: 2.6f);
        MissionKit.Landing(site, Parking, TownLayout.Anchor("Helipad.Parking").Yaw);
    }
}
