namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 1 (record 0): a first ride through town. From the west of the south street (z = −40)
/// east past two checkpoints and over the junction with the west avenue, left at the junction
/// with the east avenue (x = 40), up its northbound lane through the third checkpoint to the
/// parking bay by the park: about 200 m.
/// </summary>
public sealed class Level0Layout : LevelLayout
{
    /// <summary>The avenue the level starts on (z of its centre line) and the one it turns into (x).</summary>
    public const float SouthAvenue = -40f, EastAvenue = 40f;
    /// <summary>The eastbound lane's middle on the southern avenue.</summary>
    public const float EastboundLane = SouthAvenue - 1.75f;

    public override int Argument => 0;
    public override string Name => "Level 1";
    public override string Instruction => "Ride through the three yellow checkpoints, then park in the blue bay before the clock runs out.";
    public override int TotalCheckPoints => 3;
    public override (Vector3 position, float yaw) Spawn => (new Vector3(-100f, 0f, EastboundLane), 90f);

    /// <summary>The northbound lane's middle on the east avenue.</summary>
    public const float NorthboundLane = EastAvenue + 1.75f;

    /// <summary>The checkpoints in riding order and the parking bay, for tests and the scripted ride.</summary>
    public static readonly Vector3[] Checkpoints =
    {
        new(-62f, 0f, EastboundLane),
        new(-8f, 0f, EastboundLane),
        new(NorthboundLane, 0f, -24f),
    };
    public static readonly Vector3 Parking = new(NorthboundLane, 0f, 8f);

    /// <summary>The riding line along the lanes, through every goal in order (the scripted ride follows it).</summary>
    public static readonly Vector3[] Route =
    {
        Checkpoints[0], Checkpoints[1],
        new(32f, 0f, EastboundLane), new(NorthboundLane - 0.5f, 0f, -36f),
        Checkpoints[2], Parking,
    };

    public override void Build(LevelSite site)
    {
        foreach (var c in Checkpoints) site.Checkpoint(c);
        site.ParkingSpot(Parking, yaw: 0f, radius: 2.6f);
    }
}
