namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 7 (record 6), a aid mission: aid at the north gate. South on the west avenue, left into the north street to the park's north gate: about 45 m, then 15 s of drops.
/// </summary>
public sealed class Level7Layout : MissionLevel
{
    public override int Argument => 6;
    public override string Instruction => "The park's north gate needs aid. Ride down the west avenue, turn left and stop at the pink marker for the drops.";
    public override (Vector3 position, float yaw) Spawn => Lanes.South(-40f, 70f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(-41.75f, 70f), P(-41.75f, 45f), P(-35f, 38.25f), P(-24f, 38.25f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Aid(site, Argument, P(-24f, 40f), P(-24f, 35f));
    }
}
