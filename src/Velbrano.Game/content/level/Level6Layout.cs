namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 6 (record 5), a aid mission: aid at the east gate. West along the north street, left down the east avenue to the park's east gate: about 50 m, then 15 s of drops.
/// </summary>
public sealed class Level6Layout : MissionLevel
{
    public override int Argument => 5;
    public override string Instruction => "Take the aid to the park's east gate: left at the east avenue, then stop at the pink marker until all three packs are down.";
    public override (Vector3 position, float yaw) Spawn => Lanes.West(40f, 62f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(62f, 41.75f), P(45f, 41.75f), P(38.25f, 35f), P(38.25f, 8f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Aid(site, Argument, P(40f, 8f), P(35f, 8f));
    }
}
