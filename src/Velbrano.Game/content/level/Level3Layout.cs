namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 3 (record 2), a watering mission: fire by the flats. West along the south street, right at the west avenue and north to the flats: about 105 m, then 6 s of watering.
/// </summary>
public sealed class Level3Layout : MissionLevel
{
    public override int Argument => 2;
    public override string Instruction => "The flats on the west avenue are burning. Turn right at the junction, ride up the avenue to the orange marker and water the fire.";
    public override (Vector3 position, float yaw) Spawn => Lanes.West(-40f, 10f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(10f, -38.25f), P(-33f, -38.25f), P(-38.25f, -31f), P(-38.25f, 20f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Watering(site, Argument, P(-40f, 20f), P(-45.3f, 20f));
    }
}
